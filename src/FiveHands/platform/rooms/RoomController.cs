namespace FiveHands.Platform.Rooms;

/// <summary>
/// The single server's room service, independent of the transport: the SignalR hub and the
/// in-process test hub both delegate here. It makes every check that belongs to a connection
/// (its rate, its greeting, the shape of its arguments, the throttles and shares per address
/// and subnet) and keeps the rooms, then hands each call to the room's <see cref="RoomRules"/>
/// under that room's own lock, so all calls of a room are applied in one order and a busy room
/// never holds up another. Nothing a client sends is trusted: a refused call gets an error
/// reply and a log line.
/// </summary>
public sealed class RoomController
{
    private readonly RoomLimits _limits;
    private readonly TimeProvider _time;
    private readonly ILog _log;
    private readonly IRoomDirectory _rooms;
    private readonly HashSet<string> _regions;
    private long _roomOrder;
    private int _privateRooms;
    private volatile bool _stopping;

    /// <param name="referees">Makes each new room's referee; null: rooms only relay.</param>
    public RoomController(RoomLimits limits, TimeProvider time, ILog log, IEnumerable<string>? regions = null, IRoomDirectory? directory = null,
        IRoomRefereeFactory? referees = null)
    {
        _referees = referees;
        _limits = limits;
        _time = time;
        _log = log;
        _rooms = directory ?? new InMemoryRoomDirectory();
        _regions = new HashSet<string>(regions ?? ["eu"], StringComparer.Ordinal);
        _failedJoins = new SourceThrottle(limits.FailedJoins, time);
        _privateOpens = new SourceThrottle(limits.PrivateRoomsOpened, time);
        _randomOpens = new SourceThrottle(limits.RandomRoomsOpened, time);
    }

    private readonly IRoomRefereeFactory? _referees;
    private readonly SourceThrottle _failedJoins;
    private readonly SourceThrottle _privateOpens;
    private readonly SourceThrottle _randomOpens;
    private readonly SourceShares _roomsHeld = new();
    private readonly SourceShares _bufferExcess = new();
    private readonly RandomRoomIndex _index = new();
    private long _bufferedBytes;

    /// <summary>Bytes of buffered calls all rooms hold together.</summary>
    public long BufferedBytes => Interlocked.Read(ref _bufferedBytes);
    /// <summary>Bytes of deliveries kept for members who may rejoin, over all rooms (each member's bounded by <see cref="RoomLimits.MaxKeptBytesPerMember"/>).</summary>
    public long KeptBytes => Interlocked.Read(ref _keptBytes);
    private long _keptBytes;
    /// <summary>Rooms a random join could take now.</summary>
    public int ListedRooms => _index.Count;

    public RoomLimits Limits => _limits;
    public int RoomCount => _rooms.Count;
    internal TimeProvider Time => _time;
    internal ILog Log => _log;

    /// <param name="address">The client's network address: the throttles and the kick memory hold per address and subnet.</param>
    public RoomSession Attach(IRoomClientConnection peer, string address) => Attach(peer, RoomSource.Parse(address));

    public RoomSession Attach(IRoomClientConnection peer, RoomSource source) => new(peer, source,
        new TokenBucket(_limits.CallBurst, _limits.CallsPerSecond, _time),
        _failedJoins.ForConnection(), _privateOpens.ForConnection(), _randomOpens.ForConnection());

    /// <summary>Rooms opened from this address that are still alive.</summary>
    public long RoomsHeldBy(string address) => _roomsHeld.OfAddress(address);

    /// <summary>
    /// The server is going down: connections closing from now on are not news to the others.
    /// A player whose opponent vanished with the server must not be told the opponent left
    /// (which would end a running match as a win) but only that the server is gone.
    /// </summary>
    public void ShutDown() => _stopping = true;

    internal bool Stopping => _stopping;

    /// <summary>
    /// The connection is gone: leave its room as a member who left, unless the room holds the
    /// member's seat (a running match), which keeps the member away for the hold window.
    /// </summary>
    public void Detach(RoomSession session, string reason)
    {
        Room? room = session.Room;
        if (room is not null && !_stopping)
        {
            lock (room.Gate)
            {
                if (session.MemberOf(room) is { } member)
                {
                    if (room.Rules.Drop(member)) session.Exit();
                    else Remove(room, session, member, reason, notifyLeaver: false);
                }
            }
        }
        session.Closed = true;
    }

    /// <summary>A greeting without a protocol version comes from a build older than any this server speaks.</summary>
    public HubReply Hello(RoomSession s, string? region, string? nickName)
    {
        if (!Metered(s)) return Refuse(s, "Hello", s_rateLimited);
        return Refuse(s, "Hello", RoomProtocol.Mismatch(0, RoomProtocol.Version)!);
    }

    public HubReply Greet(RoomSession s, int protocolVersion, string? region, string? nickName)
    {
        const string op = "Greet";
        if (!Metered(s)) return Refuse(s, op, s_rateLimited);
        if (s.HasGreeted) return Refuse(s, op, RoomErrors.BadRequest, "Already connected.");
        if (RoomProtocol.Mismatch(protocolVersion, RoomProtocol.Version) is { } mismatch)
        {
            _log.Warn($"rooms: {s.Peer.Id} speaks protocol {protocolVersion}, this server {RoomProtocol.Version}");
            return Refuse(s, op, mismatch);
        }
        if (region is null || !_regions.Contains(region))
            return Refuse(s, op, RoomErrors.UnknownRegion, $"Unknown region '{Clip(region)}'.");
        if (!ValidNick(nickName)) return Refuse(s, op, RoomErrors.BadRequest, "Bad nickname.");
        s.Region = region;
        s.NickName = nickName!;
        s.HasGreeted = true;
        return HubReply.Done(region);
    }

    /// <summary>A room under a name of the server's choice that nobody can guess: a random room.</summary>
    public HubReply CreateRoom(RoomSession s, RoomOptions? options) => Create(s, "CreateRoom", options, isPrivate: false);

    /// <summary>
    /// An unlisted room under a free five-digit code drawn uniformly by a cryptographic
    /// generator. Clients never name rooms: a create that could fail on a taken name would tell
    /// anyone which codes are in use.
    /// </summary>
    public HubReply CreatePrivateRoom(RoomSession s, RoomOptions? options) => Create(s, "CreatePrivateRoom", options, isPrivate: true);

    private HubReply Create(RoomSession s, string op, RoomOptions? options, bool isPrivate)
    {
        if (OpeningRefusal(s, op, options, isPrivate, s.Room is not null, out int max) is { } refused) return refused;
        if (isPrivate && Interlocked.Increment(ref _privateRooms) > _limits.MaxPrivateRooms)
        {
            Interlocked.Decrement(ref _privateRooms);
            _roomsHeld.Remove(s.Source, 1);
            return Refuse(s, op, RoomErrors.NoFreeCode, NoFreeCodeMessage);
        }
        // A private code is drawn until a free one turns up; at most half the codes are in use,
        // so that is a couple of draws.
        for (int attempt = 0; attempt < MaxNameDraws; attempt++)
        {
            string name = DrawName(isPrivate);
            var room = new Room(new RoomState(name, options!, max, isPrivate, s.Source), Interlocked.Increment(ref _roomOrder), this);
            lock (room.Gate)
            {
                if (!_rooms.TryAdd(room)) continue;
                if (_referees is not null) room.Rules.StartReferee(_referees);
                Enter(room, s);
                _index.Relist(room);
            }
            return HubReply.Done(room.Name);
        }
        if (isPrivate) Interlocked.Decrement(ref _privateRooms);
        _roomsHeld.Remove(s.Source, 1);
        return Refuse(s, op, RoomErrors.NoFreeCode, NoFreeCodeMessage);
    }

    internal const string NoFreeCodeMessage = "No private room can be opened now; try again later.";
    internal const int MaxNameDraws = 64;

    /// <summary>A fresh room name: a five-digit code for a private room, an unguessable one otherwise.</summary>
    internal static string DrawName(bool isPrivate) => isPrivate
        ? System.Security.Cryptography.RandomNumberGenerator.GetInt32(PrivateCodeSpace).ToString("D5", System.Globalization.CultureInfo.InvariantCulture)
        : Guid.NewGuid().ToString("N");

    /// <summary>
    /// The checks of a room opening that belong to the connection and its source; null: go on,
    /// with the source's room share and its opening rate taken (<see cref="ReleaseRoomHeld"/> gives the share back).
    /// </summary>
    internal HubReply? OpeningRefusal(RoomSession s, string op, RoomOptions? options, bool isPrivate, bool inRoom, out int max)
    {
        max = 0;
        if (Admit(s, op) is { } refused) return refused;
        if (inRoom) return Refuse(s, op, RoomErrors.AlreadyInRoom, "Leave the current room first.");
        if (options is null) return Refuse(s, op, RoomErrors.BadRequest, "Room options are missing.");
        if (options.MaxPlayers < 0 || options.MaxPlayers > _limits.MaxPlayersCap)
            return Refuse(s, op, RoomErrors.BadRequest, $"Maximum players must be 0 to {_limits.MaxPlayersCap}.");
        if (!ValidProperties(options.CustomProperties, out string? why)) return Refuse(s, op, RoomErrors.BadRequest, why!);
        string[] listed = options.LobbyProperties ?? [];
        if (listed.Length > _limits.MaxProperties || listed.Any(k => !ValidKey(k)))
            return Refuse(s, op, RoomErrors.BadRequest, "Bad lobby property list.");
        if (isPrivate && options.IsVisible) return Refuse(s, op, RoomErrors.BadRequest, "A private room is not listed.");

        max = options.MaxPlayers == 0 ? _limits.MaxPlayersCap : options.MaxPlayers;
        // Rooms held first, so a refusal there costs none of the rate.
        if (!_roomsHeld.TryAdd(s.Source, 1, _limits.MaxRoomsPerAddress, _limits.MaxRoomsPerSubnet, long.MaxValue))
            return Refuse(s, op, RoomErrors.TooManyRooms, RoomErrors.TooManyRoomsHeldMessage);
        if (!(isPrivate ? _privateOpens.TryTake(s.PrivateRoomsOpened, s.Source) : _randomOpens.TryTake(s.RandomRoomsOpened, s.Source)))
        {
            _roomsHeld.Remove(s.Source, 1);
            return Refuse(s, op, RoomErrors.TooManyRooms, RoomErrors.TooManyRoomsOpenedMessage);
        }
        return null;
    }

    /// <summary>A room opened from this source has ended (or its opening failed).</summary>
    internal void ReleaseRoomHeld(RoomSource source) => _roomsHeld.Remove(source, 1);

    /// <summary>Private codes are five digits, leading zeros included.</summary>
    public const int PrivateCodeSpace = 100_000;

    public HubReply JoinRoom(RoomSession s, string? name)
    {
        const string op = "JoinRoom";
        if (JoinRefusal(s, op, name, s.Room is not null) is { } refused) return refused;

        Room? room = _rooms.Find(name!);
        string? reason = room is null ? "absent" : null;
        if (room is not null)
        {
            lock (room.Gate)
            {
                reason = room.Rules.JoinProblem(s.NickName, s.Address);
                if (reason is null)
                {
                    Enter(room, s);
                    _index.Relist(room);
                    return HubReply.Done(room.Name);
                }
            }
        }
        return FailedJoin(s, op, name!, reason!);
    }

    /// <summary>The checks of a join by name that belong to the connection; null: go and look.</summary>
    internal HubReply? JoinRefusal(RoomSession s, string op, string? name, bool inRoom)
    {
        if (Admit(s, op) is { } refused) return refused;
        if (inRoom) return Refuse(s, op, RoomErrors.AlreadyInRoom, "Leave the current room first.");
        if (name is null || !ValidName(name)) return Refuse(s, op, RoomErrors.BadRequest, "Bad room name.");
        // Checked before looking, so a guesser learns nothing once throttled.
        if (!_failedJoins.MayTry(s.FailedJoins, s.Source))
            return Refuse(s, op, RoomErrors.TooManyAttempts, "Too many failed attempts; wait a little and try again.");
        return null;
    }

    /// <summary>A join by name found no room it may join: it counts against the source, and the reply never says why.</summary>
    internal HubReply FailedJoin(RoomSession s, string op, string name, string reason)
    {
        _failedJoins.TryTake(s.FailedJoins, s.Source);
        Refuse(s, op, RoomErrors.JoinRefused, $"'{Clip(name)}' {reason}");
        return HubReply.Fail(RoomErrors.JoinRefused, RoomErrors.JoinRefusedMessage);
    }

    public HubReply JoinRandomRoom(RoomSession s, Dictionary<string, string>? expected, int expectedMaxPlayers)
    {
        const string op = "JoinRandomRoom";
        if (RandomJoinRefusal(s, op, expected, expectedMaxPlayers, s.Room is not null) is { } refused) return refused;

        // Oldest waiting room first, from the index. A room may change between the index and
        // its lock, so everything is checked again there; one that no longer fits is skipped.
        var tried = new HashSet<Room>();
        var candidates = new List<Room>(MaxCandidates);
        for (int round = 0; round < 4; round++)
        {
            candidates.Clear();
            _index.Candidates(expected, candidates, tried, MaxCandidates);
            if (candidates.Count == 0) break;
            foreach (Room room in candidates)
            {
                tried.Add(room);
                lock (room.Gate)
                {
                    if (!room.Rules.FitsRandomJoin(expected, expectedMaxPlayers)) continue;
                    Enter(room, s);
                    _index.Relist(room);
                    return HubReply.Done(room.Name);
                }
            }
        }
        return s_noMatch;
    }

    internal HubReply? RandomJoinRefusal(RoomSession s, string op, Dictionary<string, string>? expected, int expectedMaxPlayers, bool inRoom)
    {
        if (Admit(s, op) is { } refused) return refused;
        if (inRoom) return Refuse(s, op, RoomErrors.AlreadyInRoom, "Leave the current room first.");
        if (!ValidProperties(expected, out string? why)) return Refuse(s, op, RoomErrors.BadRequest, why!);
        if (expectedMaxPlayers < 0) return Refuse(s, op, RoomErrors.BadRequest, "Bad maximum players filter.");
        return null;
    }

    /// <summary>The reply to a random join that found no room.</summary>
    internal static HubReply NoMatch => s_noMatch;

    // A random join looks at this many rooms at a time and at most four times as many in all.
    internal const int MaxCandidates = 16;
    private static readonly HubReply s_noMatch = HubReply.Fail(RoomErrors.NoMatchFound, "No match found.");
    private static readonly HubReply s_rateLimited = HubReply.Fail(RoomErrors.RateLimited, "Too many calls; slow down.");
    private static readonly Task<HubReply> s_rateLimitedTask = Task.FromResult(s_rateLimited);
    private static readonly Task<HubReply> s_noMatchTask = Task.FromResult(s_noMatch);

    /// <summary>A completed task for a reply the controller shares between calls, so a transport need not make one per call.</summary>
    public static Task<HubReply>? SharedReplyTask(HubReply reply) =>
        ReferenceEquals(reply, s_rateLimited) ? s_rateLimitedTask : ReferenceEquals(reply, s_noMatch) ? s_noMatchTask : null;

    public HubReply LeaveRoom(RoomSession s)
    {
        const string op = "LeaveRoom";
        if (Admit(s, op) is { } refused) return refused;
        Room? room = s.Room;
        if (room is null) return Refuse(s, op, RoomErrors.NotInRoom, "Not in a room.");
        lock (room.Gate)
        {
            if (s.MemberOf(room) is not { } member) return Refuse(s, op, RoomErrors.NotInRoom, "Not in a room.");
            Remove(room, s, member, "left", notifyLeaver: true);
        }
        return HubReply.Success;
    }

    /// <summary>
    /// A member's new connection takes its seat back with the token of its last join. Whatever
    /// is wrong with the ticket, the reply is the one a wrong room name gets, and it counts as a failed join.
    /// </summary>
    public HubReply RejoinRoom(RoomSession s, string? name, int actor, string? token, long lastSeq)
    {
        const string op = "RejoinRoom";
        if (Admit(s, op) is { } refused) return refused;
        if (s.Room is not null) return Refuse(s, op, RoomErrors.AlreadyInRoom, "Leave the current room first.");
        if (name is null || !ValidName(name)) return Refuse(s, op, RoomErrors.BadRequest, "Bad room name.");
        // Checked before looking, so a guesser learns nothing once throttled.
        if (!_failedJoins.MayTry(s.FailedJoins, s.Source))
            return Refuse(s, op, RoomErrors.TooManyAttempts, "Too many failed attempts; wait a little and try again.");

        if (token is not null && lastSeq >= 0 && _rooms.Find(name) is { } room)
        {
            IRoomClientConnection? replaced = null;
            lock (room.Gate)
            {
                if (room.Rules.Rejoin(actor, token, lastSeq, s.Peer, out replaced) is { } member)
                {
                    s.NickName = member.NickName;
                    s.AllowKick = member.AllowKick;
                    s.Enter(room, member);
                    _index.Relist(room);
                }
                else room = null;
            }
            if (room is not null)
            {
                _log.Info($"rooms: {s.Peer.Id} took seat #{actor} of '{room.Name}' back");
                replaced?.Abort("a new connection took its seat");
                return HubReply.Success;
            }
        }
        _failedJoins.TryTake(s.FailedJoins, s.Source);
        Refuse(s, op, RoomErrors.JoinRefused, $"'{Clip(name)}' seat {actor} not taken back");
        return HubReply.Fail(RoomErrors.JoinRefused, RoomErrors.JoinRefusedMessage);
    }

    /// <summary>The member saw a gap in its stream after <paramref name="lastSeq"/>: it gets what followed, or a snapshot.</summary>
    public HubReply Resync(RoomSession s, long lastSeq)
    {
        const string op = "Resync";
        if (Admit(s, op) is { } refused) return refused;
        if (lastSeq < 0) return Refuse(s, op, RoomErrors.BadRequest, "Bad delivery number.");
        Room? room = s.Room;
        if (room is null) return Refuse(s, op, RoomErrors.NotInRoom, "Not in a room.");
        lock (room.Gate)
        {
            if (s.MemberOf(room) is not { } member) return Refuse(s, op, RoomErrors.NotInRoom, "Not in a room.");
            room.Rules.Resync(member, lastSeq);
        }
        return HubReply.Success;
    }

    public HubReply SetNickName(RoomSession s, string? nickName)
    {
        const string op = "SetNickName";
        if (NickRefusal(s, op, nickName) is { } refused) return refused;
        Room? room = s.Room;
        if (room is null)
        {
            s.NickName = nickName!;
            return HubReply.Success;
        }
        lock (room.Gate)
        {
            if (s.MemberOf(room) is { } member && room.Rules.Rename(member, nickName!) is { } refusal) return Refuse(s, op, refusal);
            s.NickName = nickName!;
        }
        return HubReply.Success;
    }

    internal HubReply? NickRefusal(RoomSession s, string op, string? nickName)
    {
        if (Admit(s, op) is { } refused) return refused;
        if (!ValidNick(nickName)) return Refuse(s, op, RoomErrors.BadRequest, "Bad nickname.");
        return null;
    }

    /// <summary>The shape of a properties change; null: it may go to the room.</summary>
    internal HubReply? PropertiesRefusal(RoomSession s, string op, Dictionary<string, string>? properties) =>
        properties is null || !ValidProperties(properties, out _) ? Admit(s, op) ?? Refuse(s, op, RoomErrors.BadRequest, "Bad properties.") : null;

    public HubReply SetRoomProperties(RoomSession s, Dictionary<string, string>? properties)
    {
        const string op = "SetRoomProperties";
        if (PropertiesRefusal(s, op, properties) is { } refused) return refused;
        return ChangeRoom(s, op, (rules, member) => rules.SetProperties(member, properties!));
    }

    public HubReply SetRoomOpen(RoomSession s, bool isOpen) =>
        ChangeRoom(s, "SetRoomOpen", (rules, member) => rules.SetOpen(member, isOpen));

    public HubReply SetRoomVisible(RoomSession s, bool isVisible) =>
        ChangeRoom(s, "SetRoomVisible", (rules, member) => rules.SetVisible(member, isVisible));

    public HubReply SetAllowKick(RoomSession s, bool allow)
    {
        if (Admit(s, "SetAllowKick") is { } refused) return refused;
        Room? room = s.Room;
        if (room is null)
        {
            s.AllowKick = allow;
            return HubReply.Success;
        }
        lock (room.Gate)
        {
            s.AllowKick = allow;
            if (s.MemberOf(room) is { } member) member.AllowKick = allow;
        }
        return HubReply.Success;
    }

    /// <summary>Honoured only from the master client, against a member who allowed it; the server closes the connection itself.</summary>
    public HubReply KickMember(RoomSession s, int actor)
    {
        const string op = "KickMember";
        if (Admit(s, op) is { } refused) return refused;
        Room? room = s.Room;
        if (room is null) return Refuse(s, op, RoomErrors.NotInRoom, "Not in a room.");
        MemberState? target;
        lock (room.Gate)
        {
            if (s.MemberOf(room) is not { } member) return Refuse(s, op, RoomErrors.NotInRoom, "Not in a room.");
            if (room.Rules.Kick(member, actor, out target) is { } refusal) return Refuse(s, op, refusal);
            _index.Relist(room);
        }
        _log.Info($"rooms: {s.Peer.Id} kicked {target!.Peer.Id} from '{room.Name}'");
        target.Peer.Abort("kicked by the master client");
        return HubReply.Success;
    }

    public HubReply SendRpc(RoomSession s, int viewId, string? method, RpcTarget target, RpcArg[]? args)
    {
        const string op = "SendRpc";
        if (RpcRefusal(s, op, viewId, method, target, ref args) is { } refused) return refused;

        Room? room = s.Room;
        if (room is null) return Refuse(s, op, RoomErrors.NotInRoom, "Not in a room.");
        lock (room.Gate)
        {
            if (s.MemberOf(room) is not { } member) return Refuse(s, op, RoomErrors.NotInRoom, "Not in a room.");
            HubReply reply = room.Rules.SendRpc(member, viewId, Intern(method!), target, args!);
            return reply.Ok ? HubReply.Success : Refuse(s, op, reply);
        }
    }

    /// <summary>The checks of a remote call that belong to the connection: its rate and its arguments' shape.</summary>
    internal HubReply? RpcRefusal(RoomSession s, string op, int viewId, string? method, RpcTarget target, ref RpcArg[]? args)
    {
        if (Admit(s, op) is { } refused) return refused;
        if (viewId < 0) return Refuse(s, op, RoomErrors.BadRequest, "Bad view id.");
        if (method is null || method.Length == 0 || method.Length > _limits.MaxMethodNameLength || method.AsSpan().ContainsAnyExcept(MethodChars))
            return Refuse(s, op, RoomErrors.BadRequest, "Bad method name.");
        if (!Enum.IsDefined(target)) return Refuse(s, op, RoomErrors.BadRequest, "Unknown delivery kind.");
        args ??= [];
        if (args.Length > _limits.MaxArgs) return Refuse(s, op, RoomErrors.BadRequest, $"At most {_limits.MaxArgs} arguments.");
        foreach (RpcArg arg in args)
        {
            if (ArgProblem(arg) is { } problem) return Refuse(s, op, RoomErrors.BadRequest, problem);
        }
        return null;
    }

    // The connection becomes a member; a nickname another member holds is dropped for good.
    private static void Enter(Room room, RoomSession s)
    {
        MemberState member = room.Rules.Join(s.NickName, s.Source, s.AllowKick, s.Peer);
        s.NickName = member.NickName;
        s.Enter(room, member);
    }

    private void Remove(Room room, RoomSession s, MemberState member, string reason, bool notifyLeaver)
    {
        s.Exit();
        MembersChanged(room, room.Rules.Leave(member, reason, notifyLeaver));
    }

    internal string? TakeBufferExcess(RoomSource source, int bytes) => TakeBufferExcess(_bufferExcess, _limits, source, bytes);

    /// <summary>Counts buffered bytes beyond a room's own against the source's and the total's shares; null when taken, else why not.</summary>
    internal static string? TakeBufferExcess(SourceShares shares, RoomLimits limits, RoomSource source, int bytes) =>
        shares.TryAdd(source, bytes, limits.MaxBufferedBytesPerAddress, limits.MaxBufferedBytesPerSubnet, limits.MaxBufferedBytesTotal) ? null
        : shares.Total + bytes > limits.MaxBufferedBytesTotal ? ServerBufferFullMessage
        : NetworkBufferFullMessage;

    internal const string ServerBufferFullMessage = "The server keeps no more buffered calls.";
    internal const string NetworkBufferFullMessage = "Your network keeps no more buffered calls.";

    internal void ReleaseBufferExcess(RoomSource source, int bytes) => _bufferExcess.Remove(source, bytes);

    internal void BufferedBytesChanged(int bytes) => Interlocked.Add(ref _bufferedBytes, bytes);

    internal void KeptBytesChanged(int bytes) => Interlocked.Add(ref _keptBytes, bytes);

    /// <summary>The rules took members out of <paramref name="room"/> on their own; under its lock.</summary>
    internal void MembersChanged(Room room, bool ended)
    {
        _index.Relist(room);
        if (!ended) return;
        _rooms.Remove(room);
        if (room.IsPrivate) Interlocked.Decrement(ref _privateRooms);
        _roomsHeld.Remove(room.State.OpenedBy, 1);
    }

    private HubReply ChangeRoom(RoomSession s, string op, Func<RoomRules, MemberState, HubReply?> change)
    {
        if (Admit(s, op) is { } refused) return refused;
        Room? room = s.Room;
        if (room is null) return Refuse(s, op, RoomErrors.NotInRoom, "Not in a room.");
        lock (room.Gate)
        {
            if (s.MemberOf(room) is not { } member) return Refuse(s, op, RoomErrors.NotInRoom, "Not in a room.");
            if (change(room.Rules, member) is { } refusal) return Refuse(s, op, refusal);
            _index.Relist(room);
        }
        return HubReply.Success;
    }

    internal HubReply? Admit(RoomSession s, string op)
    {
        if (!Metered(s)) return Refuse(s, op, s_rateLimited);
        if (!s.HasGreeted) return Refuse(s, op, RoomErrors.NotConnected, "Say hello first.");
        return null;
    }

    /// <summary>
    /// Takes a call from the connection's bucket. A refusal costs a counter and a shared
    /// reply; a connection that keeps flooding for several seconds is closed.
    /// </summary>
    private bool Metered(RoomSession s)
    {
        // Closing: whatever it sent before is refused without more ado.
        if (s.FloodClosed) return false;
        bool ok = s.Calls.TryTake();
        s.RefusedInARow = ok ? 0 : s.RefusedInARow + 1;
        long second = _time.GetTimestamp() / _time.TimestampFrequency;
        if (s.Flood.Note(!ok, second, _limits.FloodRefusalsPerSecond, _limits.FloodSeconds) && !s.Closed && !s.FloodClosed)
        {
            s.FloodClosed = true;
            _log.Warn($"rooms: {s.Peer.Id} kept calling beyond its rate for {_limits.FloodSeconds} s; closing it");
            s.Peer.Abort("kept calling beyond its rate limit");
            FloodClosed?.Invoke(s);
        }
        return ok;
    }

    /// <summary>A connection was closed for flooding; a transport may keep its address out for a while.</summary>
    public event Action<RoomSession>? FloodClosed;

    /// <summary>
    /// How long the transport should hold back the reply to a call the controller just
    /// refused: nothing for the first few refusals in a row, then <see cref="RoomLimits.RefusalStall"/>.
    /// </summary>
    public TimeSpan StallFor(RoomSession s, HubReply reply) =>
        ReferenceEquals(reply, s_rateLimited) && s.RefusedInARow > _limits.FreeRefusals && !s.FloodClosed ? _limits.RefusalStall : TimeSpan.Zero;

    internal HubReply Refuse(RoomSession s, string op, string code, string message) => Refuse(s, op, HubReply.Fail(code, message));

    internal HubReply Refuse(RoomSession s, string op, HubReply reply)
    {
        // A flooding client must not flood the log as well.
        int logged = Interlocked.Increment(ref s.RefusalsLogged);
        if (logged <= MaxRefusalsLogged) _log.Warn($"rooms: {s.Peer.Id} {op} refused: {reply.Code} ({reply.Message})");
        else if (logged == MaxRefusalsLogged + 1) _log.Warn($"rooms: {s.Peer.Id} keeps making refused calls; no more are logged for it");
        return reply;
    }

    private const int MaxRefusalsLogged = 50;

    // Buffered calls live until their room ends; one copy of each method name keeps them small.
    // Bounded, so a client inventing names cannot grow it.
    private const int MaxInternedNames = 4096;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _names = new(StringComparer.Ordinal);

    internal string Intern(string name)
    {
        if (_names.TryGetValue(name, out string? known)) return known;
        return _names.Count < MaxInternedNames ? _names.GetOrAdd(name, name) : name;
    }
    private static readonly System.Buffers.SearchValues<char> MethodChars =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_");

    private string? ArgProblem(RpcArg arg)
    {
        switch (arg.Kind)
        {
            case RpcArgKind.String:
                if (arg.Text is null) return "A string argument has no text.";
                if (arg.Text.Length > _limits.MaxStringLength) return "A string argument is too long.";
                return null;
            case RpcArgKind.Float:
                return float.IsFinite(arg.Float) ? null : "A float argument is not finite.";
            case RpcArgKind.Int:
            case RpcArgKind.Bool:
            case RpcArgKind.Member:
                return null;
            default:
                return "Unknown argument type.";
        }
    }

    private bool ValidName(string name) =>
        name.Length > 0 && name.Length <= _limits.MaxNameLength && !name.Any(char.IsControl) && name.Trim().Length == name.Length;

    // The game sends its seat number; anything else (another member's name, direction overrides) is refused.
    private bool ValidNick(string? nick) =>
        nick is not null && (nick.Length == 0 || (_limits.SeatNickNamesOnly
            ? nick is "0" or "1"
            : nick.Length <= _limits.MaxNameLength && !nick.Any(c => char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)));

    private bool ValidKey(string? key) => key is not null && key.Length > 0 && key.Length <= _limits.MaxNameLength && !key.Any(char.IsControl);

    private bool ValidProperties(Dictionary<string, string>? properties, out string? problem)
    {
        problem = null;
        if (properties is null) return true;
        if (properties.Count > _limits.MaxProperties) problem = "Too many properties.";
        else if (properties.Any(p => !ValidKey(p.Key) || p.Value is null || p.Value.Length > _limits.MaxPropertyValueLength))
            problem = "Bad property.";
        return problem is null;
    }

    private static string Clip(string? text) => text is null ? "" : text.Length <= 40 ? text : text[..40];
}
