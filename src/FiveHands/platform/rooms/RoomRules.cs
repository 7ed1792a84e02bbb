namespace FiveHands.Platform.Rooms;

/// <summary>
/// What one room's rules need from whoever runs them: the single server runs them under the
/// room's lock, a room grain in its turns. Limits shared with other rooms live here, behind the host.
/// </summary>
public interface IRoomRulesHost
{
    TimeProvider Time { get; }
    ILog Log { get; }

    /// <summary>Calls <paramref name="tick"/> in the room's one order every <paramref name="period"/> until the handle is disposed.</summary>
    IDisposable Every(TimeSpan period, Action tick);

    /// <summary>Counts buffered bytes beyond the room's own against the sender's source and the whole service; null when taken, else why not.</summary>
    string? TakeBufferExcess(RoomSource source, int bytes);

    void ReleaseBufferExcess(RoomSource source, int bytes);

    /// <summary>The room's buffered calls grew (or shrank, negative) by this many bytes.</summary>
    void BufferedBytesChanged(int bytes);

    /// <summary>The deliveries kept for members who may rejoin grew (or shrank) by this many bytes.</summary>
    void KeptBytesChanged(int bytes);

    /// <summary>Calls <paramref name="action"/> once, in the room's one order, after <paramref name="delay"/> on <see cref="Time"/>, unless disposed first.</summary>
    IDisposable After(TimeSpan delay, Action action);

    /// <summary>
    /// The rules took members out on their own (a held seat ran out, or the match that held it
    /// ended): the room may have to be listed again, or with <paramref name="ended"/> forgotten.
    /// </summary>
    void MembersChanged(bool ended);
}

/// <summary>
/// The rules of one room, on its <see cref="RoomState"/>: who joins and leaves, who is master,
/// who may change or close the room, kick a member, and where each call goes or is kept. It
/// knows no transport and no lock: its caller runs one call at a time per room, and it reaches
/// members only through their <see cref="IRoomPeer"/>. Checks that belong to a connection (its
/// rates, its greeting, the shape of its arguments) are made before it is called.
/// </summary>
public sealed class RoomRules
{
    private readonly RoomLimits _limits;
    private readonly IRoomRulesHost _host;
    private IRoomReferee? _referee;
    private RefereeRoom? _refereeRoom;

    public RoomRules(RoomState state, RoomLimits limits, IRoomRulesHost host)
    {
        State = state;
        _limits = limits;
        _host = host;
    }

    public RoomState State { get; }

    /// <summary>Gives the room a referee, before its first member joins.</summary>
    public void StartReferee(IRoomRefereeFactory referees)
    {
        _refereeRoom = new RefereeRoom(State, _host, HoldSeats);
        _referee = referees.Create(_refereeRoom);
    }

    /// <summary>The referee's state as text, for a room that may go on elsewhere; null without a referee.</summary>
    public string? SaveReferee() => _referee?.Save();

    /// <summary>See <see cref="IRoomReferee.Changes"/>: when it moved on since the last <see cref="SaveReferee"/>, the referee has news to keep.</summary>
    public long RefereeChanges => _referee?.Changes ?? 0;

    /// <summary>A room taken back elsewhere: its referee (given by <see cref="StartReferee"/>) takes back what it saved.</summary>
    public void RestoreReferee(string saved) => _referee?.Restore(saved);

    /// <summary>Why a joiner by name may not join now (for the log only: the joiner is told nothing); null: it may.</summary>
    public string? JoinProblem(string nickName, string address) =>
        State.IsDead ? "absent" : !State.IsOpen ? "closed" : State.IsFull ? "full" : WasKicked(nickName, address) ? "kicked before" : null;

    /// <summary>Whether a random join with these filters may take the room now.</summary>
    public bool FitsRandomJoin(Dictionary<string, string>? expected, int expectedMaxPlayers)
    {
        if (State.IsDead || !State.IsOpen || !State.IsVisible || State.IsFull) return false;
        if (expectedMaxPlayers != 0 && State.MaxPlayers != expectedMaxPlayers) return false;
        if (expected is null) return true;
        foreach ((string key, string value) in expected)
        {
            // Only listed properties are searchable.
            if (Array.IndexOf(State.LobbyProperties, key) < 0) return false;
            if (!State.Properties.TryGetValue(key, out string? actual) || actual != value) return false;
        }
        return true;
    }

    /// <summary>
    /// Adds a member; a nickname another member has already is dropped. The joiner sees its join
    /// first, then every buffered call in the order sent; the others see it enter.
    /// </summary>
    public MemberState Join(string nickName, RoomSource source, bool allowKick, IRoomClientConnection connection)
    {
        if (NickTaken(null, nickName)) nickName = "";
        var stream = new MemberStream(connection);
        stream.Start(KeptDeliveries, _limits.MaxKeptBytesPerMember, _host.KeptBytesChanged);
        var member = new MemberState(State.NextActor++, nickName, source, allowKick, stream);
        if (State.Members.Count == 0) State.MasterActor = member.Actor;
        var dto = new MemberDto(member.Actor, member.NickName);
        foreach (MemberState m in State.Members) m.Peer.PlayerEntered(dto);
        State.Members.Add(member);
        stream.Joined(State.Snapshot(member.Actor, NewToken(member)));
        State.Buffer.ReplayTo(stream);
        return member;
    }

    // Only a refereed room holds seats, so only there is anything kept for a rejoin.
    private int KeptDeliveries => _referee is not null && _limits.SeatHold > TimeSpan.Zero ? _limits.MaxKeptDeliveries : 0;

    private int HoldSeconds => (int)Math.Ceiling(_limits.SeatHold.TotalSeconds);

    /// <summary>
    /// A room taken back elsewhere (its referee's match too): each member's stream keeps its
    /// latest deliveries again, and each held seat whose member is away waits for what is left
    /// of its hold, counted from when the member went.
    /// </summary>
    public void Restored()
    {
        DateTimeOffset now = _host.Time.GetUtcNow();
        foreach (MemberState m in State.Members)
        {
            m.Stream.KeepFromHere(KeptDeliveries, _limits.MaxKeptBytesPerMember, _host.KeptBytesChanged);
            if (!m.Inactive) continue;
            m.Stream.Held = true;
            TimeSpan left = _limits.SeatHold - (now - (m.InactiveSince ?? now));
            ArmHold(m, left < TimeSpan.Zero ? TimeSpan.Zero : left);
        }
    }

    /// <summary>A fresh rejoin token for the member: 128 bits from the cryptographic source, of which only the hash is kept.</summary>
    private static string NewToken(MemberState member)
    {
        Span<byte> bytes = stackalloc byte[16];
        System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);
        member.TokenHash = System.Security.Cryptography.SHA256.HashData(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>
    /// The referee names the seats held on a drop; each member whose standing changes is told. A
    /// seat no longer held whose member is away is freed at once: the match that held it is over.
    /// </summary>
    private void HoldSeats(IReadOnlyCollection<int> actors)
    {
        if (_limits.SeatHold <= TimeSpan.Zero) return;
        var freed = new List<MemberState>();
        foreach (MemberState m in State.Members.ToArray())
        {
            bool held = actors.Contains(m.Actor);
            if (held == m.SeatHeld) continue;
            m.SeatHeld = held;
            if (!held && m.Inactive) freed.Add(m);
            else m.Peer.SeatHeld(held ? HoldSeconds : 0);
        }
        foreach (MemberState m in freed)
        {
            if (m.HasLeft) continue;
            _host.Log.Info($"rooms: '{State.Name}' frees #{m.Actor}'s held seat: its match is over");
            _host.MembersChanged(Leave(m, "the match ended while away", notifyLeaver: false));
        }
    }

    /// <summary>
    /// A member's connection ended without a leave. A held seat keeps the member, inactive, for
    /// the hold window: the others are told, the referee stops its clock, and the member's
    /// deliveries are kept for its return. False: the seat is not held, the member should leave.
    /// </summary>
    public bool Drop(MemberState member)
    {
        if (!member.SeatHeld || member.HasLeft) return false;
        if (member.Inactive) return true;
        member.Inactive = true;
        member.InactiveSince = _host.Time.GetUtcNow();
        member.Stream.Held = true;
        var hold = new MemberHoldDto(member.Actor, HoldSeconds);
        foreach (MemberState m in State.Members) if (m != member) m.Peer.MemberInactive(hold);
        _host.Log.Info($"rooms: '{State.Name}' holds #{member.Actor}'s seat for {hold.HoldSeconds} s");
        ArmHold(member, _limits.SeatHold);
        _referee?.OnMemberInactive(member.Actor);
        return true;
    }

    private void ArmHold(MemberState member, TimeSpan left) =>
        member.Hold = _host.After(left, () =>
        {
            if (member.HasLeft || !member.Inactive) return;
            _host.Log.Info($"rooms: '{State.Name}' #{member.Actor}'s hold ran out");
            _host.MembersChanged(Leave(member, "the hold ran out", notifyLeaver: false));
        });

    /// <summary>
    /// A new connection takes seat <paramref name="actor"/> back with the token of the member's
    /// last join; null when no member of that number is here or the token is not its own, and
    /// nothing changes then. The token is used up: the member gets a new one in its resumed snapshot.
    /// <paramref name="replaced"/> is the seat's previous connection when it was still open.
    /// </summary>
    public MemberState? Rejoin(int actor, string token, long lastSeq, IRoomClientConnection connection, out IRoomClientConnection? replaced)
    {
        replaced = null;
        if (State.IsDead || State.Member(actor) is not { HasLeft: false, TokenHash: { } hash } member || !TokenMatches(token, hash)) return null;
        bool wasAway = member.Inactive;
        if (!wasAway) replaced = member.Stream.Connection;
        member.Hold?.Dispose();
        member.Hold = null;
        member.Inactive = false;
        member.InactiveSince = null;
        member.Stream.MoveTo(connection);
        Resume(member, lastSeq);
        if (wasAway)
        {
            foreach (MemberState m in State.Members) if (m != member) m.Peer.MemberActive(member.Actor);
        }
        return member;
    }

    /// <summary>
    /// The member saw a gap in its stream after <paramref name="lastSeq"/>: what followed again, or
    /// a snapshot. With <paramref name="keepToken"/> (a room that came back elsewhere tells its
    /// members where their streams go on) the member's token stands, as the news may never reach it.
    /// </summary>
    public void Resync(MemberState member, long lastSeq, bool keepToken = false) => Resume(member, lastSeq, keepToken);

    // The room as it is now, carrying on after what the member applied: the kept deliveries since
    // under their numbers, or, when they are not all kept (or it applied none), the referee's snapshot.
    private void Resume(MemberState member, long lastSeq, bool keepToken = false)
    {
        bool replay = member.Stream.CanReplayAfter(lastSeq);
        RoomSnapshot room = State.Snapshot(member.Actor, keepToken ? "" : NewToken(member), member.SeatHeld ? HoldSeconds : 0) with
        {
            Resumed = true,
            ResumesAfter = replay ? lastSeq : member.Stream.Seq,
            SnapshotFollows = !replay,
        };
        member.Stream.Resumed(room, room.ResumesAfter);
        if (replay) member.Stream.ReplayAfter(lastSeq);
        _referee?.OnMemberBack(member.Actor, wantsSnapshot: !replay);
    }

    private static bool TokenMatches(string token, byte[] hash)
    {
        if (token.Length != 32) return false;
        Span<byte> bytes = stackalloc byte[16];
        if (Convert.FromHexString(token, bytes, out _, out int written) != System.Buffers.OperationStatus.Done || written != 16) return false;
        Span<byte> given = stackalloc byte[32];
        System.Security.Cryptography.SHA256.HashData(bytes, given);
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(given, hash);
    }

    /// <summary>
    /// Takes a member out; true when it was the last and the room has ended. The new master is
    /// announced before the leave, so a leave handler already sees who is master.
    /// </summary>
    public bool Leave(MemberState member, string reason, bool notifyLeaver)
    {
        State.Members.Remove(member);
        member.HasLeft = true;
        member.TokenHash = null;
        member.Hold?.Dispose();
        member.Hold = null;
        member.Stream.Stop();
        int actor = member.Actor;
        if (State.CleanupBufferOnLeave && member.BufferedBytes > 0)
        {
            _host.BufferedBytesChanged(-State.Buffer.RemoveSender(actor));
            ReleaseExcess(member.Source, member.BufferedExcess);
        }
        member.BufferedBytes = 0;
        member.BufferedExcess = 0;
        if (notifyLeaver) member.Peer.Left(reason);
        if (State.Members.Count == 0)
        {
            State.IsDead = true;
            _refereeRoom?.Close();
            _referee?.OnClosed();
            _host.BufferedBytesChanged(-State.Buffer.Release());
            foreach ((RoomSource source, int bytes) in State.ExcessBySource) _host.ReleaseBufferExcess(source, bytes);
            State.ExcessBySource.Clear();
            State.ExcessBytes = 0;
            return true;
        }
        if (State.MasterActor == actor)
        {
            State.MasterActor = State.Members.Min(m => m.Actor);
            foreach (MemberState m in State.Members) m.Peer.MasterChanged(State.MasterActor);
        }
        var dto = new MemberDto(actor, member.NickName);
        foreach (MemberState m in State.Members) m.Peer.PlayerLeft(dto);
        _referee?.OnMemberLeft(actor);
        return false;
    }

    /// <summary>A member's new nickname, told to everyone; a refusal when another member has it or its seat was kicked.</summary>
    public HubReply? Rename(MemberState member, string nickName)
    {
        if (NickTaken(member, nickName)) return HubReply.Fail(RoomErrors.BadRequest, "Another member has that nickname.");
        if (SeatKicked(nickName)) return HubReply.Fail(RoomErrors.BadRequest, "That seat's player was disconnected; the seat stays theirs.");
        member.NickName = nickName;
        var dto = new MemberDto(member.Actor, member.NickName);
        foreach (MemberState m in State.Members) m.Peer.NickNameChanged(dto);
        return null;
    }

    /// <summary>Properties set by the master client; the room stays as it was when the result would be too many.</summary>
    public HubReply? SetProperties(MemberState by, Dictionary<string, string> properties) => Change(by, masterOnly: true, room =>
    {
        foreach ((string key, string value) in properties) room.Properties[key] = value;
        return room.Properties.Count > _limits.MaxProperties ? "Too many properties." : null;
    });

    /// <summary>Any member may close the room (both devices do at a match's start); only the master reopens it.</summary>
    public HubReply? SetOpen(MemberState by, bool isOpen) => Change(by, masterOnly: isOpen, room =>
    {
        room.IsOpen = isOpen;
        return null;
    });

    public HubReply? SetVisible(MemberState by, bool isVisible) => Change(by, masterOnly: true, room =>
    {
        room.IsVisible = isVisible;
        return null;
    });

    private HubReply? Change(MemberState by, bool masterOnly, Func<RoomState, string?> change)
    {
        if (masterOnly && State.MasterActor != by.Actor) return HubReply.Fail(RoomErrors.NotMaster, "Only the master client may change the room.");
        var before = new Dictionary<string, string>(State.Properties);
        if (change(State) is { } problem)
        {
            State.Properties.Clear();
            foreach ((string k, string v) in before) State.Properties[k] = v;
            return HubReply.Fail(RoomErrors.BadRequest, problem);
        }
        RoomStateDto state = State.State();
        if (State.BroadcastPropertyChanges)
        {
            foreach (MemberState m in State.Members) m.Peer.RoomChanged(state);
        }
        else
        {
            by.Peer.RoomChanged(state);
        }
        return null;
    }

    /// <summary>
    /// Honoured only from the master client, against another member who allowed it. The kicked
    /// member is told and taken out; closing its connection is the caller's.
    /// </summary>
    public HubReply? Kick(MemberState by, int actor, out MemberState? kicked)
    {
        kicked = null;
        if (State.MasterActor != by.Actor) return HubReply.Fail(RoomErrors.NotMaster, "Only the master client may disconnect a member.");
        MemberState? target = State.Member(actor);
        if (target is null || target == by) return HubReply.Fail(RoomErrors.UnknownMember, "No such other member in the room.");
        if (!target.AllowKick) return HubReply.Fail(RoomErrors.KickNotAllowed, "That member does not allow being disconnected.");
        target.Peer.Kicked("Disconnected by the master client.");
        // The kicked player may not come back to this room: not from its address, not as its seat.
        State.Kicked.Add((target.Source.Address, target.NickName));
        Leave(target, "kicked", notifyLeaver: false);
        kicked = target;
        return null;
    }

    /// <summary>
    /// A member's remote call, its arguments already checked for shape. The referee sees it
    /// first; what the referee takes is never relayed. Otherwise it goes where its delivery kind
    /// says, and a buffered call is kept for later joiners within the room's and the sender's bounds.
    /// </summary>
    public HubReply SendRpc(MemberState sender, int viewId, string method, RpcTarget target, RpcArg[] args)
    {
        foreach (RpcArg arg in args)
        {
            if (arg.Kind == RpcArgKind.Member && State.Member(arg.Int) is null)
                return HubReply.Fail(RoomErrors.UnknownMember, "A member argument names nobody in the room.");
        }
        if (_referee?.OnCall(sender.Actor, viewId, method, target, args) is { } verdict) return verdict;
        if (target == RpcTarget.Referee) return HubReply.Fail(RoomErrors.NoReferee, "This room has no referee for that call.");
        bool buffered = IsBuffered(target);
        var message = new RpcDto(viewId, method, sender.Actor, args);
        int size = 0, excess = 0;
        if (buffered)
        {
            size = RoomBuffer.SizeOf(message);
            if (State.Buffer.Count >= _limits.MaxBufferedPerRoom || State.Buffer.Bytes + size > _limits.MaxBufferedBytesPerRoom)
                return HubReply.Fail(RoomErrors.BufferFull, "The room keeps no more buffered calls.");
            if (sender.BufferedBytes + size > _limits.MaxBufferedBytesPerConnection)
                return HubReply.Fail(RoomErrors.BufferFull, "This member keeps no more buffered calls.");
            // Only what passes the room's own bytes counts against the sender's address and
            // subnet and the server: a match never waits for room used elsewhere.
            excess = ExcessOf(size);
            if (excess > 0 && _host.TakeBufferExcess(sender.Source, excess) is { } full) return HubReply.Fail(RoomErrors.BufferFull, full);
        }
        switch (target)
        {
            case RpcTarget.MasterClient:
                State.Member(State.MasterActor)?.Peer.Rpc(message);
                break;
            case RpcTarget.Others:
            case RpcTarget.OthersBuffered:
            case RpcTarget.AllBuffered:
                foreach (MemberState m in State.Members) if (m != sender) m.Peer.Rpc(message);
                break;
            default:
                foreach (MemberState m in State.Members) m.Peer.Rpc(message);
                break;
        }
        if (buffered)
        {
            State.Buffer.Add(message, size);
            _host.BufferedBytesChanged(size);
            sender.BufferedBytes += size;
            if (excess > 0)
            {
                sender.BufferedExcess += excess;
                State.ExcessBytes += excess;
                State.ExcessBySource[sender.Source] = State.ExcessBySource.GetValueOrDefault(sender.Source) + excess;
            }
        }
        return HubReply.Success;
    }

    /// <summary>
    /// The bytes beyond the room's own that this call would count against its sender's source if
    /// it were kept now; 0 for a call that is not kept. A host whose shares are counted elsewhere
    /// asks them for this much before <see cref="SendRpc"/>.
    /// </summary>
    public int BufferExcessOf(MemberState sender, int viewId, string method, RpcTarget target, RpcArg[] args) =>
        IsBuffered(target) ? ExcessOf(RoomBuffer.SizeOf(new RpcDto(viewId, method, sender.Actor, args))) : 0;

    private static bool IsBuffered(RpcTarget target) => target is RpcTarget.OthersBuffered or RpcTarget.AllBuffered or RpcTarget.AllBufferedViaServer;

    private int ExcessOf(int size) => Math.Max(0, State.Buffer.Bytes + size - _limits.BufferedBytesKeptPerRoom - State.ExcessBytes);

    private void ReleaseExcess(RoomSource source, int bytes)
    {
        if (bytes == 0) return;
        _host.ReleaseBufferExcess(source, bytes);
        State.ExcessBytes -= bytes;
        int left = State.ExcessBySource.GetValueOrDefault(source) - bytes;
        if (left > 0) State.ExcessBySource[source] = left;
        else State.ExcessBySource.Remove(source);
    }

    private bool NickTaken(MemberState? except, string nick)
    {
        if (nick.Length == 0) return false;
        foreach (MemberState m in State.Members) if (m != except && m.NickName == nick) return true;
        return false;
    }

    private bool WasKicked(string nickName, string address) =>
        SeatKicked(nickName) || State.Kicked.Exists(k => k.Address == address);

    // A kicked seat stays out of play for the room's life: nobody joins as it or takes it later.
    private bool SeatKicked(string nick) =>
        nick.Length > 0 && State.Kicked.Exists(k => k.NickName == nick);
}
