using System.Threading.Channels;
using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace FiveHands.RoomServer;

/// <summary>
/// Delivers one connection's room events strictly in the order the rooms produced them. Rooms
/// only enqueue (under their lock, never waiting on a socket); one loop per connection sends.
/// A client that falls this far behind is dropped rather than allowed to grow memory.
/// </summary>
internal sealed class SignalRPeer : IRoomPeer
{
    private const int MaxQueued = 4096;
    private readonly HubCallerContext _context;
    private readonly IRoomClient _client;
    private readonly ILogger _logger;
    private readonly Channel<Func<IRoomClient, Task>> _queue =
        Channel.CreateBounded<Func<IRoomClient, Task>>(new BoundedChannelOptions(MaxQueued) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });

    public SignalRPeer(HubCallerContext context, IRoomClient client, ILogger logger)
    {
        _context = context;
        _client = client;
        _logger = logger;
        Id = context.ConnectionId;
        _ = Task.Run(PumpAsync);
    }

    public string Id { get; }

    public void Joined(RoomSnapshot room) => Post(c => c.Joined(room));
    public void Left(string reason) => Post(c => c.Left(reason));
    public void PlayerEntered(MemberDto member) => Post(c => c.PlayerEntered(member));
    public void PlayerLeft(MemberDto member) => Post(c => c.PlayerLeft(member));
    public void MasterChanged(int actor) => Post(c => c.MasterChanged(actor));
    public void Rpc(RpcDto message) => Post(c => c.Rpc(message));
    public void RoomChanged(RoomStateDto state) => Post(c => c.RoomChanged(state));
    public void NickNameChanged(MemberDto member) => Post(c => c.NickNameChanged(member));
    public void Kicked(string reason) => Post(c => c.Kicked(reason));

    public void Abort(string reason) => Post(_ =>
    {
        _logger.LogInformation("rooms: closing {Peer}: {Reason}", Id, reason);
        _context.Abort();
        return Task.CompletedTask;
    });

    public void Complete() => _queue.Writer.TryComplete();

    private void Post(Func<IRoomClient, Task> send)
    {
        if (_queue.Writer.TryWrite(send)) return;
        if (_queue.Writer.TryComplete())
        {
            _logger.LogWarning("rooms: {Peer} fell too far behind; closing it", Id);
            _context.Abort();
        }
    }

    private async Task PumpAsync()
    {
        try
        {
            await foreach (Func<IRoomClient, Task> send in _queue.Reader.ReadAllAsync())
            {
                await send(_client);
            }
        }
        catch (Exception ex)
        {
            _logger.LogDebug(ex, "rooms: {Peer} send loop ended", Id);
            _queue.Writer.TryComplete();
        }
    }
}
