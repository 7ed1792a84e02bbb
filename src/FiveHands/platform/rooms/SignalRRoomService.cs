using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace FiveHands.Platform.Rooms;

/// <summary>The room service over SignalR, against our room server.</summary>
public sealed class SignalRRoomService : RoomServiceBase
{
    private readonly Uri _hubUrl;
    private readonly TimeSpan _serverTimeout;
    private readonly Task? _serverReady;
    private HubConnection? _connection;
    private Proxy? _hub;

    /// <param name="serverUrl">The server's base address, e.g. http://127.0.0.1:5170.</param>
    /// <param name="serverTimeout">A server silent this long counts as gone.</param>
    /// <param name="protocolVersion">The version this client announces; only tests of a mismatch change it.</param>
    /// <param name="serverReady">Ends once the server is there to connect to (found or started beside the game); the first connection waits for it.</param>
    public SignalRRoomService(Uri serverUrl, ILog? log = null, TimeSpan? serverTimeout = null, int protocolVersion = RoomProtocol.Version, Task? serverReady = null,
        TimeProvider? time = null)
        : base(log, RoomLimits.Default.MaxMessageBytes, protocolVersion, time)
    {
        _hubUrl = new Uri(serverUrl, IRoomHub.Path);
        _serverTimeout = serverTimeout ?? TimeSpan.FromSeconds(15);
        _serverReady = serverReady;
    }

    protected override IRoomHub? Hub => _hub;

    private System.Net.WebSockets.ClientWebSocket? _socket;

    /// <summary>Cuts the link as a lost network would: the socket is dropped without a close or a leave.</summary>
    public void CutTransport() => _socket?.Abort();

    protected override async Task OpenAsync()
    {
        if (_serverReady is { IsCompleted: false } ready)
        {
            try
            {
                await ready.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                // the connection below fails and says so
            }
        }
        if (_connection is { } stale)
        {
            _connection = null;
            await stale.DisposeAsync().ConfigureAwait(false);
        }
        // WebSockets straight away (the server offers no negotiation), and the compact binary protocol.
        HubConnection connection = new HubConnectionBuilder()
            .WithUrl(_hubUrl, o =>
            {
                o.SkipNegotiation = true;
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
                // Kept so that a test can cut the link as a lost network would (see CutTransport).
                o.WebSocketFactory = async (context, cancel) =>
                {
                    var socket = new System.Net.WebSockets.ClientWebSocket();
                    await socket.ConnectAsync(context.Uri, cancel).ConfigureAwait(false);
                    _socket = socket;
                    return socket;
                };
            })
            .AddMessagePackProtocol()
            .Build();
        connection.ServerTimeout = _serverTimeout;
        connection.KeepAliveInterval = TimeSpan.FromSeconds(5);
        connection.HandshakeTimeout = TimeSpan.FromSeconds(5);
        connection.On<long, RoomSnapshot>(nameof(IRoomClient.Joined), OnJoined);
        connection.On<string>(nameof(IRoomClient.Left), OnLeft);
        connection.On<long, MemberDto>(nameof(IRoomClient.PlayerEntered), OnPlayerEntered);
        connection.On<long, MemberDto>(nameof(IRoomClient.PlayerLeft), OnPlayerLeft);
        connection.On<long, int>(nameof(IRoomClient.MasterChanged), OnMasterChanged);
        connection.On<long, RpcDto>(nameof(IRoomClient.Rpc), OnRpc);
        connection.On<long, RoomStateDto>(nameof(IRoomClient.RoomChanged), OnRoomChanged);
        connection.On<long, MemberDto>(nameof(IRoomClient.NickNameChanged), OnNickNameChanged);
        connection.On<long, MemberHoldDto>(nameof(IRoomClient.MemberInactive), OnMemberInactive);
        connection.On<long, int>(nameof(IRoomClient.MemberActive), OnMemberActive);
        connection.On<long, int>(nameof(IRoomClient.SeatHeld), OnSeatHeld);
        connection.On<string>(nameof(IRoomClient.Kicked), OnKicked);
        connection.Closed += ex =>
        {
            // Only the current connection's end concerns the player.
            if (!ReferenceEquals(_connection, connection)) return Task.CompletedTask;
            _hub = null;
            if (ex is not null) Log.Warn($"rooms: the connection closed: {ex.GetType().Name}: {ex.Message}");
            bool serverStopped = ex is HubException && ex.Message.Contains(RoomProtocol.ServerStoppedMessage, StringComparison.Ordinal);
            OnClosed(ex is null ? "Disconnected." : "Connection lost: " + ex.Message, final: serverStopped);
            return Task.CompletedTask;
        };
        _connection = connection;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await connection.StartAsync(timeout.Token).ConfigureAwait(false);
        _hub = new Proxy(connection);
    }

    protected override async Task CloseAsync()
    {
        HubConnection? connection = _connection;
        _connection = null;
        _hub = null;
        if (connection is null) return;
        // Its own Closed event is ignored now that it is no longer current; report it here.
        await connection.DisposeAsync().ConfigureAwait(false);
        OnClosed("Disconnected.");
    }

    protected override async Task CloseTransportAsync()
    {
        HubConnection? connection = _connection;
        _connection = null;
        _hub = null;
        if (connection is not null) await connection.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Typed calls onto the hub connection.</summary>
    private sealed class Proxy(HubConnection c) : IRoomHub
    {
        public Task<HubReply> Hello(string region, string nickName) => c.InvokeAsync<HubReply>(nameof(Hello), region, nickName);

        // A server that does not know the call is older than this contract.
        public async Task<HubReply> Greet(int protocolVersion, string region, string nickName)
        {
            try
            {
                return await c.InvokeAsync<HubReply>(nameof(Greet), protocolVersion, region, nickName).ConfigureAwait(false);
            }
            catch (HubException)
            {
                return HubReply.Fail(RoomErrors.ServerOutdated, RoomProtocol.ServerOutdatedMessage);
            }
        }
        public Task<HubReply> CreateRoom(RoomOptions options) => c.InvokeAsync<HubReply>(nameof(CreateRoom), options);
        public Task<HubReply> CreatePrivateRoom(RoomOptions options) => c.InvokeAsync<HubReply>(nameof(CreatePrivateRoom), options);
        public Task<HubReply> JoinRoom(string name) => c.InvokeAsync<HubReply>(nameof(JoinRoom), name);
        public Task<HubReply> JoinRandomRoom(Dictionary<string, string>? expectedProperties, int expectedMaxPlayers) =>
            c.InvokeAsync<HubReply>(nameof(JoinRandomRoom), expectedProperties, expectedMaxPlayers);
        public Task<HubReply> LeaveRoom() => c.InvokeAsync<HubReply>(nameof(LeaveRoom));
        public Task<HubReply> SetNickName(string nickName) => c.InvokeAsync<HubReply>(nameof(SetNickName), nickName);
        public Task<HubReply> SetRoomProperties(Dictionary<string, string> properties) => c.InvokeAsync<HubReply>(nameof(SetRoomProperties), properties);
        public Task<HubReply> SetRoomOpen(bool isOpen) => c.InvokeAsync<HubReply>(nameof(SetRoomOpen), isOpen);
        public Task<HubReply> SetRoomVisible(bool isVisible) => c.InvokeAsync<HubReply>(nameof(SetRoomVisible), isVisible);
        public Task<HubReply> SetAllowKick(bool allow) => c.InvokeAsync<HubReply>(nameof(SetAllowKick), allow);
        public Task<HubReply> KickMember(int actor) => c.InvokeAsync<HubReply>(nameof(KickMember), actor);
        public Task<HubReply> SendRpc(int viewId, string method, RpcTarget target, RpcArg[] args) =>
            c.InvokeAsync<HubReply>(nameof(SendRpc), viewId, method, target, args);
        public Task<HubReply> RejoinRoom(string name, int actor, string token, long lastSeq) =>
            c.InvokeAsync<HubReply>(nameof(RejoinRoom), name, actor, token, lastSeq);
        public Task<HubReply> Resync(long lastSeq) => c.InvokeAsync<HubReply>(nameof(Resync), lastSeq);
    }
}
