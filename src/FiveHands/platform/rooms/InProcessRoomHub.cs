namespace FiveHands.Platform.Rooms;

/// <summary>
/// A room server inside the test process, with the real server's rules (it runs the same
/// <see cref="RoomController"/>). Several <see cref="InProcessRoomService"/> clients connect to
/// one hub to play each other without sockets. Calls are handled synchronously, so a headless
/// test is deterministic; events still arrive only through each client's DispatchPending.
/// </summary>
public sealed class InProcessRoomHub
{
    private readonly RoomLimits _limits;
    private readonly TimeProvider _time;
    private readonly ILog _log;
    private readonly string _region;
    private readonly List<InProcessRoomService> _clients = new();

    /// <param name="limits">Defaults to <see cref="RoomLimits.Relaxed"/>: a fast-forwarded match would trip the real rate limits.</param>
    /// <param name="referees">Makes each room's referee, as the real server does; null: rooms only relay.</param>
    public InProcessRoomHub(RoomLimits? limits = null, TimeProvider? time = null, ILog? log = null, string region = "eu", IRoomRefereeFactory? referees = null)
    {
        _referees = referees;
        _limits = limits ?? RoomLimits.Relaxed;
        _time = time ?? TimeProvider.System;
        _log = log ?? NullLog.Instance;
        _region = region;
        Controller = NewController();
    }

    internal RoomController Controller { get; private set; }

    public int RoomCount => Controller.RoomCount;

    /// <summary>Drops every connection and forgets every room, as a server restart does.</summary>
    public void Restart()
    {
        InProcessRoomService[] clients;
        lock (_clients) clients = _clients.ToArray();
        // The old rooms vanish with the old controller: nobody hears of anyone else leaving.
        Controller = NewController();
        foreach (InProcessRoomService client in clients) client.DropByServer("The server went away.", detach: false, final: true);
    }

    internal void Register(InProcessRoomService client) { lock (_clients) _clients.Add(client); }
    internal void Unregister(InProcessRoomService client) { lock (_clients) _clients.Remove(client); }

    private readonly IRoomRefereeFactory? _referees;

    private RoomController NewController() => new(_limits, _time, _log, [_region], referees: _referees);
}

/// <summary>A client of an <see cref="InProcessRoomHub"/>.</summary>
public sealed class InProcessRoomService : RoomServiceBase
{
    private static int s_ids;
    private readonly InProcessRoomHub _server;
    private readonly string _address;
    private Connection? _connection;

    /// <param name="address">The network address the server sees; all clients share loopback's unless told otherwise.</param>
    /// <param name="protocolVersion">The version this client announces; only tests of a mismatch change it.</param>
    public InProcessRoomService(InProcessRoomHub server, ILog? log = null, string address = "127.0.0.1", int protocolVersion = RoomProtocol.Version,
        TimeProvider? time = null)
        : base(log, RoomLimits.Default.MaxMessageBytes, protocolVersion, time)
    {
        _server = server;
        _address = address;
    }

    protected override IRoomHub? Hub => _connection;

    protected override Task OpenAsync()
    {
        _connection = new Connection(this, _server.Controller, "local-" + Interlocked.Increment(ref s_ids), _address);
        _server.Register(this);
        return Task.CompletedTask;
    }

    protected override Task CloseAsync()
    {
        DropByServer("Disconnected.");
        return Task.CompletedTask;
    }

    protected override Task CloseTransportAsync()
    {
        Connection? connection = _connection;
        _connection = null;
        if (connection is null) return Task.CompletedTask;
        _server.Unregister(this);
        connection.Controller.Detach(connection.Session, "disconnected");
        return Task.CompletedTask;
    }

    /// <summary>
    /// Cuts this client's link as a lost network would: no leave is sent, the server sees the
    /// connection end (at once, or only when told with <see cref="ServerNoticesCut"/> when
    /// <paramref name="serverNotices"/> is false), and the client sees its connection lost.
    /// </summary>
    public void CutTransport(bool serverNotices = true)
    {
        Connection? connection = _connection;
        _connection = null;
        if (connection is null) return;
        _server.Unregister(this);
        connection.Cut = true;
        if (serverNotices) connection.Controller.Detach(connection.Session, "connection lost");
        else _halfOpen = connection;
        OnClosed("Connection lost: the link was cut.");
    }

    /// <summary>The server notices the cut of <see cref="CutTransport"/> made with <c>serverNotices: false</c>.</summary>
    public void ServerNoticesCut()
    {
        Connection? connection = Interlocked.Exchange(ref _halfOpen, null);
        connection?.Controller.Detach(connection.Session, "connection lost");
    }

    private Connection? _halfOpen;

    internal void DropByServer(string reason, bool detach = true, bool final = false)
    {
        Connection? connection = _connection;
        _connection = null;
        if (connection is null) return;
        _server.Unregister(this);
        if (detach) connection.Controller.Detach(connection.Session, reason);
        OnClosed(reason, final);
    }

    private void Aborted(Connection connection, string reason)
    {
        // A connection cut earlier is no longer this client's: closing it by the server is news to nobody.
        if (connection.Cut)
        {
            if (ReferenceEquals(_halfOpen, connection)) ServerNoticesCut();
            return;
        }
        if (!ReferenceEquals(_connection, connection)) return;
        DropByServer(reason);
    }

    /// <summary>One connection: the hub calls go straight to the controller, its events straight into the client's queue.</summary>
    private sealed class Connection : IRoomHub, IRoomClientConnection
    {
        /// <summary>The link was cut: nothing more reaches the client over it.</summary>
        public volatile bool Cut;

        private readonly InProcessRoomService _owner;

        public Connection(InProcessRoomService owner, RoomController controller, string id, string address)
        {
            _owner = owner;
            Controller = controller;
            Id = id;
            Session = controller.Attach(this, address);
        }

        public RoomController Controller { get; }
        public RoomSession Session { get; }
        public string Id { get; }

        public Task<HubReply> Hello(string region, string nickName) => Done(Controller.Hello(Session, region, nickName));
        public Task<HubReply> Greet(int protocolVersion, string region, string nickName) => Done(Controller.Greet(Session, protocolVersion, region, nickName));
        public Task<HubReply> CreateRoom(RoomOptions options) => Done(Controller.CreateRoom(Session, options));
        public Task<HubReply> CreatePrivateRoom(RoomOptions options) => Done(Controller.CreatePrivateRoom(Session, options));
        public Task<HubReply> JoinRoom(string name) => Done(Controller.JoinRoom(Session, name));
        public Task<HubReply> JoinRandomRoom(Dictionary<string, string>? expectedProperties, int expectedMaxPlayers) =>
            Done(Controller.JoinRandomRoom(Session, expectedProperties, expectedMaxPlayers));
        public Task<HubReply> LeaveRoom() => Done(Controller.LeaveRoom(Session));
        public Task<HubReply> SetNickName(string nickName) => Done(Controller.SetNickName(Session, nickName));
        public Task<HubReply> SetRoomProperties(Dictionary<string, string> properties) => Done(Controller.SetRoomProperties(Session, properties));
        public Task<HubReply> SetRoomOpen(bool isOpen) => Done(Controller.SetRoomOpen(Session, isOpen));
        public Task<HubReply> SetRoomVisible(bool isVisible) => Done(Controller.SetRoomVisible(Session, isVisible));
        public Task<HubReply> SetAllowKick(bool allow) => Done(Controller.SetAllowKick(Session, allow));
        public Task<HubReply> KickMember(int actor) => Done(Controller.KickMember(Session, actor));
        public Task<HubReply> SendRpc(int viewId, string method, RpcTarget target, RpcArg[] args) =>
            Done(Controller.SendRpc(Session, viewId, method, target, args));

        public Task<HubReply> RejoinRoom(string name, int actor, string token, long lastSeq) =>
            Done(Controller.RejoinRoom(Session, name, actor, token, lastSeq));
        public Task<HubReply> Resync(long lastSeq) => Done(Controller.Resync(Session, lastSeq));

        private static Task<HubReply> Done(HubReply reply) => Task.FromResult(reply);

        public void Joined(long seq, RoomSnapshot room) { if (!Cut) _owner.OnJoined(seq, room); }
        public void Left(string reason) { if (!Cut) _owner.OnLeft(reason); }
        public void PlayerEntered(long seq, MemberDto member) { if (!Cut) _owner.OnPlayerEntered(seq, member); }
        public void PlayerLeft(long seq, MemberDto member) { if (!Cut) _owner.OnPlayerLeft(seq, member); }
        public void MasterChanged(long seq, int actor) { if (!Cut) _owner.OnMasterChanged(seq, actor); }
        public void Rpc(long seq, RpcDto message) { if (!Cut) _owner.OnRpc(seq, message); }
        public void RoomChanged(long seq, RoomStateDto state) { if (!Cut) _owner.OnRoomChanged(seq, state); }
        public void NickNameChanged(long seq, MemberDto member) { if (!Cut) _owner.OnNickNameChanged(seq, member); }
        public void MemberInactive(long seq, MemberHoldDto hold) { if (!Cut) _owner.OnMemberInactive(seq, hold); }
        public void MemberActive(long seq, int actor) { if (!Cut) _owner.OnMemberActive(seq, actor); }
        public void SeatHeld(long seq, int holdSeconds) { if (!Cut) _owner.OnSeatHeld(seq, holdSeconds); }
        public void Kicked(string reason) { if (!Cut) _owner.OnKicked(reason); }
        public void Abort(string reason) => _owner.Aborted(this, reason);
    }
}
