using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace FiveHands.RoomServer;

/// <summary>
/// The room service's SignalR face: each method only unwraps the connection's session and
/// hands the call to the transport-free <see cref="RoomController"/>.
/// </summary>
public sealed class RoomHub : Hub<IRoomClient>, IRoomHub
{
    private const string SessionKey = "room-session";
    private static readonly Task<HubReply> s_success = Task.FromResult(HubReply.Success);
    private readonly RoomController _rooms;
    private readonly RoomLifetimeManager _connections;
    private readonly ILogger<RoomHub> _logger;

    public RoomHub(RoomController rooms, HubLifetimeManager<RoomHub> connections, ILogger<RoomHub> logger)
    {
        _rooms = rooms;
        _connections = (RoomLifetimeManager)connections;
        _logger = logger;
    }

    public override Task OnConnectedAsync()
    {
        // The lifetime manager has registered the connection before the hub hears of it.
        HubConnectionContext connection = _connections.Find(Context.ConnectionId)
            ?? throw new InvalidOperationException("A connection the lifetime manager does not know.");
        string address = ClientAddress.Key(Context.GetHttpContext()?.Connection.RemoteIpAddress);
        Context.Items[SessionKey] = _rooms.Attach(new SignalRPeer(connection, _logger), address);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (exception is not null) _logger.LogWarning("rooms: {Peer} dropped: {Reason}", Context.ConnectionId, exception.Message);
        if (Context.Items.TryGetValue(SessionKey, out object? value) && value is RoomSession session)
        {
            _rooms.Detach(session, exception is null ? "disconnected" : "connection lost");
            ((SignalRPeer)session.Peer).Complete();
        }
        return Task.CompletedTask;
    }

    public Task<HubReply> Hello(string region, string nickName) => Run(s => _rooms.Hello(s, region, nickName));
    public Task<HubReply> CreateRoom(RoomOptions options) => Run(s => _rooms.CreateRoom(s, options));
    public Task<HubReply> CreatePrivateRoom(RoomOptions options) => Run(s => _rooms.CreatePrivateRoom(s, options));
    public Task<HubReply> JoinRoom(string name) => Run(s => _rooms.JoinRoom(s, name));
    public Task<HubReply> JoinRandomRoom(Dictionary<string, string>? expectedProperties, int expectedMaxPlayers) =>
        Run(s => _rooms.JoinRandomRoom(s, expectedProperties, expectedMaxPlayers));
    public Task<HubReply> LeaveRoom() => Run(_rooms.LeaveRoom);
    public Task<HubReply> SetNickName(string nickName) => Run(s => _rooms.SetNickName(s, nickName));
    public Task<HubReply> SetRoomProperties(Dictionary<string, string> properties) => Run(s => _rooms.SetRoomProperties(s, properties));
    public Task<HubReply> SetRoomOpen(bool isOpen) => Run(s => _rooms.SetRoomOpen(s, isOpen));
    public Task<HubReply> SetRoomVisible(bool isVisible) => Run(s => _rooms.SetRoomVisible(s, isVisible));
    public Task<HubReply> SetAllowKick(bool allow) => Run(s => _rooms.SetAllowKick(s, allow));
    public Task<HubReply> KickMember(int actor) => Run(s => _rooms.KickMember(s, actor));
    public Task<HubReply> SendRpc(int viewId, string method, RpcTarget target, RpcArg[] args) =>
        Run(s => _rooms.SendRpc(s, viewId, method, target, args));

    private Task<HubReply> Run(Func<RoomSession, HubReply> call)
    {
        if (!Context.Items.TryGetValue(SessionKey, out object? value) || value is not RoomSession session)
            return Task.FromResult(HubReply.Fail(RoomErrors.NotConnected, "No session."));
        try
        {
            HubReply reply = call(session);
            return ReferenceEquals(reply, HubReply.Success) ? s_success : Task.FromResult(reply);
        }
        catch (Exception ex)
        {
            // A fault in one call must not take the connection or the room down with it.
            _logger.LogError(ex, "rooms: {Peer} call failed", session.Peer.Id);
            return Task.FromResult(HubReply.Fail(RoomErrors.Internal, "The server could not handle that call."));
        }
    }
}
