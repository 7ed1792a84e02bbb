using System.Collections.Concurrent;
using FiveHands.Platform.Rooms;
using FiveHands.RoomServer;
using Orleans.Runtime;

namespace FiveHands.RoomCluster;

/// <summary>
/// A SignalR front-end of the cluster. Every check that belongs to a connection (its greeting,
/// its rate and flood close, the shape of its arguments, the throttles and shares of its
/// address and subnet, the failed-join throttle) is the single server's own, made here before
/// any grain is called; the room's rules run in its grain. The rooms reach this front-end's
/// members through one observer, and their events go out in each room's order.
/// </summary>
internal sealed class ClusterRoomFront : IRoomFront, IRoomObserver, IDisposable
{
    private static readonly HubReply s_fault = HubReply.Fail(RoomErrors.Internal, "The room service could not handle that call; try again.");
    private readonly RoomController _checks;
    private readonly IGrainFactory _grains;
    private readonly ILogger _logger;
    private readonly string _id = Guid.NewGuid().ToString("N");
    private readonly ConcurrentDictionary<string, Connection> _connections = new(StringComparer.Ordinal);
    private readonly DeliveryOrder _order;
    private IRoomObserver? _self;

    private readonly LimitScope _scope;

    public ClusterRoomFront(RoomController checks, IGrainFactory grains, ILogger<ClusterRoomFront> logger, LimitScope scope, IClusterMembershipService? membership = null)
    {
        if (membership is not null) _ = WatchSilosAsync(membership);
        _checks = checks;
        _grains = grains;
        _logger = logger;
        _scope = scope;
        _order = new DeliveryOrder(Dispatch, checks.Time, TimeSpan.FromSeconds(2), logger);
    }

    /// <summary>This front-end's name in the rooms' member lists.</summary>
    public string Id => _id;

    private sealed class Connection(RoomSession session)
    {
        public RoomSession Session => session;
        public string Id => session.Peer.Id;
        public volatile Place? Place;
    }

    /// <summary>The room a connection is in, its member number there, and whether it opened the room (its source holds it meanwhile).</summary>
    private sealed record Place(string Room, int Actor, bool Opened);

    // The observer is made on first use: a silo hosting this front-end must be running by then.
    private IRoomObserver Self => _self ??= _grains.CreateObjectReference<IRoomObserver>(this);

    private IRoomGrain Room(string name) => _grains.GetGrain<IRoomGrain>(name);

    public RoomSession Attach(IRoomClientConnection peer, RoomSource source)
    {
        RoomSession session = _checks.Attach(peer, source);
        _connections[peer.Id] = new Connection(session);
        ClusterMetrics.Connections.Inc();
        return session;
    }

    public void Detach(RoomSession session, string reason)
    {
        _checks.Detach(session, reason);
        if (!_connections.TryRemove(session.Peer.Id, out Connection? c)) return;
        ClusterMetrics.Connections.Dec();
        if (c.Place is not { } place) return;
        Unseat(c, place);
        // A front-end going down leaves its members where they are: the others must not hear
        // that they left, which would end a running match as a win. The rooms hear it from the
        // silos' watch once this front-end no longer answers, and hold their seats.
        if (_checks.Stopping) return;
        _ = DropQuietly(place, c.Id, reason);
    }

    // The connection ended without a leave: a running match holds the member's seat, else it leaves.
    private async Task DropQuietly(Place place, string connection, string reason)
    {
        try
        {
            RoomCallResult r = await Room(place.Room).Drop(new MemberRef(_id, connection, place.Actor), reason);
            if (r.Mine is { } batch) _order.Accept(batch);
        }
        catch (Exception ex)
        {
            _logger.LogWarning("rooms: {Connection} could not leave '{Room}': {Reason}", connection, place.Room, ex.Message);
        }
    }

    public Task<HubReply> Hello(RoomSession s, string? region, string? nickName) => Reply(s, _checks.Hello(s, region, nickName));

    public Task<HubReply> Greet(RoomSession s, int protocolVersion, string? region, string? nickName) =>
        Reply(s, _checks.Greet(s, protocolVersion, region, nickName));

    public Task<HubReply> CreateRoom(RoomSession s, RoomOptions? options) => Open(s, "CreateRoom", options, isPrivate: false);

    public Task<HubReply> CreatePrivateRoom(RoomSession s, RoomOptions? options) => Open(s, "CreatePrivateRoom", options, isPrivate: true);

    // The front-end's own checks first (they cost no grain call); then the source's counts for
    // the whole cluster, then the cluster's private-room count. A limit that cannot be asked refuses.
    private async Task<HubReply> Open(RoomSession s, string op, RoomOptions? options, bool isPrivate)
    {
        Connection c = Of(s);
        if (_checks.OpeningRefusal(s, op, options, isPrivate, c.Place is not null, out int max) is { } refused) return await Reply(s, refused);
        RoomSource source = s.Source;
        ISourceLimitGrain counts = _scope.Source(_grains, source.Subnet);
        IClusterLimitGrain privateRooms = _scope.Shared(_grains, ClusterLimits.PrivateRooms);
        bool held = false, counted = false, opening = false;
        try
        {
            SourceVerdict verdict = await counts.TakeOpening(source.Address, isPrivate, isPrivate ? _checks.Limits.PrivateRoomsOpened : _checks.Limits.RandomRoomsOpened,
                _checks.Limits.MaxRoomsPerAddress, _checks.Limits.MaxRoomsPerSubnet);
            if (verdict != SourceVerdict.Allowed)
            {
                _checks.ReleaseRoomHeld(source);
                return await Reply(s, _checks.Refuse(s, op, RoomErrors.TooManyRooms,
                    verdict == SourceVerdict.SourceFull ? RoomErrors.TooManyRoomsHeldMessage : RoomErrors.TooManyRoomsOpenedMessage));
            }
            held = true;
            if (isPrivate)
            {
                if (!await privateRooms.TryAdd(1, _checks.Limits.MaxPrivateRooms))
                {
                    _checks.ReleaseRoomHeld(source);
                    return await Reply(s, _checks.Refuse(s, op, RoomErrors.NoFreeCode, RoomController.NoFreeCodeMessage));
                }
                counted = true;
            }
            var request = new OpenRequest(options!, max, isPrivate, _checks.Limits, _scope.Name);
            for (int attempt = 0; attempt < RoomController.MaxNameDraws; attempt++)
            {
                string name = RoomController.DrawName(isPrivate);
                opening = true;
                RoomCallResult r = await Room(name).Open(request, Card(c), Self);
                opening = false;
                if (r.Reply.Code == RoomGrain.NameTaken) continue;
                (held, counted) = (false, false);
                Settle(c, name, r, opened: true);
                return await Reply(s, r.Reply);
            }
            _checks.ReleaseRoomHeld(source);
            return await Reply(s, _checks.Refuse(s, op, RoomErrors.NoFreeCode, RoomController.NoFreeCodeMessage));
        }
        catch (Exception ex)
        {
            // A room whose opening got no answer may be open all the same; it gives its counts back when it ends.
            if (opening) (held, counted) = (false, false);
            _checks.ReleaseRoomHeld(source);
            return await Fault(s, op, ex);
        }
        finally
        {
            if (counted) _ = Forget(privateRooms.Remove(1), "a private room's place");
            if (held) _ = Forget(counts.ReleaseRoom(source.Address), "a room held");
        }
    }

    // A count given back in the background: if it cannot be, the source is held to a little less until its grain forgets it.
    private async Task Forget(Task giveBack, string what)
    {
        try
        {
            await giveBack;
        }
        catch (Exception ex)
        {
            _logger.LogWarning("rooms: {What} could not be given back in the cluster: {Reason}", what, ex.Message);
        }
    }

    public async Task<HubReply> JoinRoom(RoomSession s, string? name)
    {
        const string op = "JoinRoom";
        Connection c = Of(s);
        if (_checks.JoinRefusal(s, op, name, c.Place is not null) is { } refused) return await Reply(s, refused);
        try
        {
            // The try is taken before the room is asked, so guesses in flight at once cannot overdraw the source.
            SourceTake taken = await TakeJoinTry(s);
            if (taken == SourceTake.Refused) return await Reply(s, _checks.Refuse(s, op, RoomErrors.TooManyAttempts, TooManyAttemptsMessage));
            RoomCallResult r = await Room(name!).Join(Card(c), Self);
            if (!r.Reply.Ok) return await Reply(s, _checks.FailedJoin(s, op, name!, r.Reply.Message ?? "absent"));
            _ = Forget(_scope.Source(_grains, s.Source.Subnet).GiveJoinTryBack(s.Source.Address, _checks.Limits.FailedJoins, taken), "a join's try");
            Settle(c, name!, r, opened: false);
            return await Reply(s, r.Reply);
        }
        catch (Exception ex)
        {
            return await Fault(s, op, ex);
        }
    }

    private const string TooManyAttemptsMessage = "Too many failed attempts; wait a little and try again.";

    /// <summary>
    /// Takes a try from the source's failed-join budgets of the whole cluster, for anything that
    /// looks a room up by what the client names; a lookup that succeeds gives it back.
    /// </summary>
    private Task<SourceTake> TakeJoinTry(RoomSession s) => _scope.Source(_grains, s.Source.Subnet).TakeJoinTry(s.Source.Address, _checks.Limits.FailedJoins);

    public async Task<HubReply> JoinRandomRoom(RoomSession s, Dictionary<string, string>? expected, int expectedMaxPlayers)
    {
        const string op = "JoinRandomRoom";
        Connection c = Of(s);
        if (_checks.RandomJoinRefusal(s, op, expected, expectedMaxPlayers, c.Place is not null) is { } refused) return await Reply(s, refused);
        try
        {
            // Oldest waiting room first; each is asked itself, since it may have changed since it was listed.
            Dictionary<string, string>? filters = expected is null ? null : new(expected);
            ILobbyIndexGrain index = _grains.GetGrain<ILobbyIndexGrain>(LobbyIndexGrain.KeyOf(RandomRoomIndex.LookupKey(expected)));
            var tried = new List<string>();
            for (int round = 0; round < 4; round++)
            {
                string[] candidates = await index.Oldest(RoomController.MaxCandidates, tried.ToArray());
                if (candidates.Length == 0) break;
                foreach (string name in candidates)
                {
                    tried.Add(name);
                    RoomCallResult r = await Room(name).JoinRandom(filters, expectedMaxPlayers, Card(c), Self);
                    if (!r.Reply.Ok) continue;
                    Settle(c, name, r, opened: false);
                    return await Reply(s, r.Reply);
                }
            }
            return await Reply(s, RoomController.NoMatch);
        }
        catch (Exception ex)
        {
            return await Fault(s, op, ex);
        }
    }

    public async Task<HubReply> LeaveRoom(RoomSession s)
    {
        const string op = "LeaveRoom";
        if (_checks.Admit(s, op) is { } refused) return await Reply(s, refused);
        return await InRoom(s, op, (room, me) => room.Leave(me, "left", notifyLeaver: true), leaves: true);
    }

    public async Task<HubReply> SetNickName(RoomSession s, string? nickName)
    {
        const string op = "SetNickName";
        if (_checks.NickRefusal(s, op, nickName) is { } refused) return await Reply(s, refused);
        if (Of(s).Place is null)
        {
            s.NickName = nickName!;
            return HubReply.Success;
        }
        HubReply reply = await InRoom(s, op, (room, me) => room.Rename(me, nickName!));
        if (reply.Ok) s.NickName = nickName!;
        return reply;
    }

    public async Task<HubReply> SetRoomProperties(RoomSession s, Dictionary<string, string>? properties)
    {
        const string op = "SetRoomProperties";
        if ((_checks.PropertiesRefusal(s, op, properties) ?? _checks.Admit(s, op)) is { } refused) return await Reply(s, refused);
        // A copy with the default comparer: the one the transport made its dictionary with is not for the cluster to carry.
        var copy = new Dictionary<string, string>(properties!);
        return await InRoom(s, op, (room, me) => room.SetProperties(me, copy));
    }

    public async Task<HubReply> SetRoomOpen(RoomSession s, bool isOpen)
    {
        const string op = "SetRoomOpen";
        if (_checks.Admit(s, op) is { } refused) return await Reply(s, refused);
        return await InRoom(s, op, (room, me) => room.SetOpen(me, isOpen));
    }

    public async Task<HubReply> SetRoomVisible(RoomSession s, bool isVisible)
    {
        const string op = "SetRoomVisible";
        if (_checks.Admit(s, op) is { } refused) return await Reply(s, refused);
        return await InRoom(s, op, (room, me) => room.SetVisible(me, isVisible));
    }

    public async Task<HubReply> SetAllowKick(RoomSession s, bool allow)
    {
        const string op = "SetAllowKick";
        if (_checks.Admit(s, op) is { } refused) return await Reply(s, refused);
        s.AllowKick = allow;
        if (Of(s).Place is null) return HubReply.Success;
        return await InRoom(s, op, (room, me) => room.SetAllowKick(me, allow));
    }

    public async Task<HubReply> KickMember(RoomSession s, int actor)
    {
        const string op = "KickMember";
        if (_checks.Admit(s, op) is { } refused) return await Reply(s, refused);
        HubReply reply = await InRoom(s, op, (room, me) => room.Kick(me, actor));
        if (reply.Ok) _checks.Log.Info($"rooms: {s.Peer.Id} kicked member {actor} of its room");
        return reply;
    }

    public async Task<HubReply> SendRpc(RoomSession s, int viewId, string? method, RpcTarget target, RpcArg[]? args)
    {
        const string op = "SendRpc";
        long start = _checks.Time.GetTimestamp();
        if (_checks.RpcRefusal(s, op, viewId, method, target, ref args) is { } refused) return await Reply(s, refused);
        string name = _checks.Intern(method!);
        HubReply reply = await InRoom(s, op, (room, me) => room.SendRpc(me, viewId, name, target, args!));
        ClusterMetrics.RelaySeconds.Observe(_checks.Time.GetElapsedTime(start).TotalSeconds);
        return reply;
    }

    /// <summary>
    /// A member's new connection, on this front-end or any other, takes its seat back with the
    /// token of its last join. The checks are a join's, before any grain is called; whatever is
    /// wrong with the ticket, the reply is the one a wrong room name gets, and it counts as a failed join.
    /// </summary>
    public async Task<HubReply> RejoinRoom(RoomSession s, string? name, int actor, string? token, long lastSeq)
    {
        const string op = "RejoinRoom";
        Connection c = Of(s);
        if (_checks.JoinRefusal(s, op, name, c.Place is not null) is { } refused) return await Reply(s, refused);
        try
        {
            SourceTake taken = await TakeJoinTry(s);
            if (taken == SourceTake.Refused) return await Reply(s, _checks.Refuse(s, op, RoomErrors.TooManyAttempts, TooManyAttemptsMessage));
            RoomCallResult? r = token is null || lastSeq < 0 ? null : await Room(name!).Rejoin(Card(c), actor, token, lastSeq, Self);
            if (r is not { Reply.Ok: true }) return await Reply(s, _checks.FailedJoin(s, op, name!, r?.Reply.Message ?? $"seat {actor} not taken back"));
            _ = Forget(_scope.Source(_grains, s.Source.Subnet).GiveJoinTryBack(s.Source.Address, _checks.Limits.FailedJoins, taken), "a rejoin's try");
            Settle(c, name!, r, opened: false);
            c.Session.AllowKick = r.AllowKick;
            _checks.Log.Info($"rooms: {s.Peer.Id} took seat #{actor} of '{name}' back");
            return await Reply(s, HubReply.Success);
        }
        catch (Exception ex)
        {
            return await Fault(s, op, ex);
        }
    }

    public async Task<HubReply> Resync(RoomSession s, long lastSeq)
    {
        const string op = "Resync";
        if (_checks.Admit(s, op) is { } refused) return await Reply(s, refused);
        if (lastSeq < 0) return await Reply(s, _checks.Refuse(s, op, RoomErrors.BadRequest, "Bad delivery number."));
        // A batch this front-end passed over (lost with a dead silo) shows as a gap: the room fills it in.
        return await InRoom(s, op, (room, me) => room.Resync(me, lastSeq));
    }

    // A call on the connection's room: a room that no longer holds the member means the member is out.
    private async Task<HubReply> InRoom(RoomSession s, string op, Func<IRoomGrain, MemberRef, Task<RoomCallResult>> call, bool leaves = false)
    {
        Connection c = Of(s);
        if (c.Place is not { } place) return await Reply(s, _checks.Refuse(s, op, RoomErrors.NotInRoom, "Not in a room."));
        RoomCallResult r;
        try
        {
            r = await call(Room(place.Room), new MemberRef(_id, c.Id, place.Actor));
        }
        catch (Exception ex)
        {
            return await Fault(s, op, ex);
        }
        if (leaves || r.Reply.Code == RoomErrors.NotInRoom) Unseat(c, place);
        if (r.Mine is { } batch) _order.Accept(batch);
        return await Reply(s, r.Reply.Ok ? HubReply.Success : _checks.Refuse(s, op, r.Reply));
    }

    // The member is out of the room (it left, was kicked, or the room lost it); once only.
    private void Unseat(Connection c, Place place)
    {
        lock (c)
        {
            if (c.Place != place) return;
            c.Place = null;
        }
        if (place.Opened) _checks.ReleaseRoomHeld(c.Session.Source);
    }

    private void Settle(Connection c, string room, RoomCallResult r, bool opened)
    {
        c.Place = new Place(room, r.Actor, opened);
        c.Session.NickName = r.NickName;
        if (r.Mine is { } batch) _order.Accept(batch);
    }

    private MemberCard Card(Connection c) =>
        new(_id, c.Id, c.Session.NickName, c.Session.Source.Address, c.Session.Source.Subnet, c.Session.AllowKick);

    private Connection Of(RoomSession s) =>
        _connections.TryGetValue(s.Peer.Id, out Connection? c) ? c : throw new InvalidOperationException("A connection this front-end does not know.");

    private Task<HubReply> Reply(RoomSession s, HubReply reply)
    {
        if (!reply.Ok) ClusterMetrics.Refusals.WithLabels(reply.Code ?? "").Inc();
        return HubReplies.Of(_checks, s, reply);
    }

    private Task<HubReply> Fault(RoomSession s, string op, Exception ex)
    {
        // A room that cannot be reached (its silo just died, the call timed out) is an error
        // for this call only; the member may try again once the room is back.
        _logger.LogWarning("rooms: {Peer} {Op} failed in the cluster: {Reason}", s.Peer.Id, op, ex.Message);
        return Reply(s, s_fault);
    }

    public Task Deliver(DeliveryBatch batch)
    {
        _order.Accept(batch);
        return Task.CompletedTask;
    }

    /// <summary>
    /// A room is a grain that lives while it is called: one whose silo died is back elsewhere only
    /// once called again, and until then its clocks stand still (a held seat's hold, a turn that
    /// runs out). So when a silo is declared dead, every room this front-end has members in is
    /// called once, and those that were there come back at once.
    /// </summary>
    private async Task WatchSilosAsync(IClusterMembershipService membership)
    {
        var dead = new HashSet<SiloAddress>();
        bool first = true;
        try
        {
            await foreach (ClusterMembershipSnapshot snapshot in membership.MembershipUpdates)
            {
                if (_stopped) return;
                bool lost = false;
                foreach (ClusterMember m in snapshot.Members.Values)
                    if (m.Status == SiloStatus.Dead && dead.Add(m.SiloAddress)) lost = true;
                // The first snapshot holds the silos that died before this one started.
                if (lost && !first) _ = TouchRoomsAsync();
                first = false;
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _logger.LogWarning("rooms: the front-end stopped watching the silos: {Reason}", ex.Message);
        }
    }

    private async Task TouchRoomsAsync()
    {
        string[] rooms = _connections.Values.Select(c => c.Place?.Room).OfType<string>().Distinct(StringComparer.Ordinal).ToArray();
        await Parallel.ForEachAsync(rooms, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (room, _) =>
        {
            try
            {
                await Room(room).Touch();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                _logger.LogWarning("rooms: '{Room}' did not answer after a silo died: {Reason}", room, ex.Message);
            }
        });
    }

    public Task Ping() => _stopped ? Task.FromException(new ObjectDisposedException(nameof(ClusterRoomFront))) : Task.CompletedTask;

    private void Dispatch(Delivery d)
    {
        if (!_connections.TryGetValue(d.Connection, out Connection? c)) return;
        IRoomClientConnection peer = c.Session.Peer;
        switch (d.Kind)
        {
            case DeliveryKind.Joined: peer.Joined(d.Seq, d.Snapshot!); break;
            case DeliveryKind.Left: peer.Left(d.Text ?? ""); break;
            case DeliveryKind.PlayerEntered: peer.PlayerEntered(d.Seq, d.Member!); break;
            case DeliveryKind.PlayerLeft: peer.PlayerLeft(d.Seq, d.Member!); break;
            case DeliveryKind.MasterChanged: peer.MasterChanged(d.Seq, d.Actor); break;
            case DeliveryKind.Rpc: peer.Rpc(d.Seq, d.Rpc!); break;
            case DeliveryKind.RoomChanged: peer.RoomChanged(d.Seq, d.State!); break;
            case DeliveryKind.NickNameChanged: peer.NickNameChanged(d.Seq, d.Member!); break;
            case DeliveryKind.MemberInactive: peer.MemberInactive(d.Seq, d.Hold!); break;
            case DeliveryKind.MemberActive: peer.MemberActive(d.Seq, d.Actor); break;
            case DeliveryKind.SeatHeld: peer.SeatHeld(d.Seq, d.Actor); break;
            case DeliveryKind.Kicked:
                if (c.Place is { } place) Unseat(c, place);
                peer.Kicked(d.Text ?? "");
                break;
            case DeliveryKind.Abort: peer.Abort(d.Text ?? ""); break;
        }
    }

    public void Dispose()
    {
        _stopped = true;
        _order.Dispose();
    }

    // Once stopped, the front-end no longer answers the rooms' watch, though the process (and its cluster client) may live on.
    private volatile bool _stopped;
}
