using FiveHands.Platform;
using FiveHands.Platform.Rooms;
using Orleans.Placement;

namespace FiveHands.RoomCluster;

/// <summary>
/// A room of the cluster. Orleans runs one call of a grain at a time, which gives the room its
/// one order as the single server's lock does; the same <see cref="RoomRules"/> decide. Every
/// change is written to storage before the call is answered or anything it produced is
/// delivered, so a room whose silo dies comes back elsewhere as it was. A buffered call is kept
/// as one entry beside the record; a plain relay writes nothing, as members' stream numbers are
/// reserved ahead in blocks and a room that comes back goes on past the reserved ones, telling
/// each member where its stream resumes. Events go out per front-end, numbered within this
/// activation, so each front-end delivers them in room order.
/// </summary>
[RandomPlacement]
internal sealed class RoomGrain(
    [PersistentState("room", ClusterSetup.Storage)] IPersistentState<RoomRecord> saved,
    IRoomBufferStore buffer,
    RoomGrainServices services,
    FrontEndWatch watch) : Grain, IRoomGrain, IRoomRulesHost
{
    /// <summary>The code of the refusal of an <see cref="Open"/> under a name in use.</summary>
    public const string NameTaken = "NameTaken";

    private readonly Guid _epoch = Guid.NewGuid();
    private readonly Dictionary<string, long> _sent = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Delivery>> _outbox = new(StringComparer.Ordinal);
    private Dictionary<string, IRoomObserver> _frontEnds = new(StringComparer.Ordinal);
    private RoomRules? _rules;
    private RoomLimits _limits = RoomLimits.Default;
    private long _order;
    private string[] _indexKeys = [];
    private Guid _incarnation;
    // The kept entries of the room's buffered calls, in the buffer's order, with their senders.
    private readonly List<(long Id, int Sender)> _entries = new();
    private long _nextEntry = 1;
    // Per member: its stream numbers up to here are reserved in the record.
    private readonly Dictionary<int, long> _reserved = new();
    private LimitScope _scope = LimitScope.Cluster;
    // Bytes beyond the room's own that the sender's source granted for the call now being applied.
    private (RoomSource Source, int Bytes)? _granted;
    // Bytes the rules gave back, returned to their sources once what changed is kept.
    private readonly List<(RoomSource Source, int Bytes)> _released = new();

    /// <summary>Stream numbers a member may be given past what the record says before it is written again.</summary>
    internal const int SeqBlock = 1024;

    private string Name => this.GetPrimaryKeyString();

    private string BufferKey => Name + "/" + _incarnation.ToString("N");

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (saved.RecordExists && saved.State.Name.Length > 0) await Restore(saved.State);
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (_rules is not null) ClusterMetrics.Rooms.Dec();
        watch.Forget(Name);
        return Task.CompletedTask;
    }

    private async Task Restore(RoomRecord record)
    {
        _limits = record.Limits ?? RoomLimits.Default;
        _order = record.Order;
        _indexKeys = record.IndexKeys;
        _incarnation = record.Incarnation;
        _frontEnds = new(record.FrontEnds, StringComparer.Ordinal);
        _scope = new LimitScope(record.LimitScope);
        IReadOnlyList<BufferedEntry> buffered = await buffer.LoadAsync(BufferKey);
        RoomState state = record.Restore((frontEnd, connection) => new OutboxPeer(this, frontEnd, connection), buffered);
        foreach (BufferedEntry e in buffered)
        {
            _nextEntry = Math.Max(_nextEntry, e.Id + 1);
            if (state.Member(e.Call.SenderActor) is not null || !state.CleanupBufferOnLeave) _entries.Add((e.Id, e.Call.SenderActor));
        }
        // What the room keeps beyond its own is still counted against its sources: they count for the whole cluster.
        Start(state);
        if (record.Referee is { } referee) _rules!.RestoreReferee(referee);
        _rules!.Restored();
        // Each member's stream jumps past the numbers its last activation may have used: each is
        // told where it goes on, with the room as it is now, before anything else. A member away
        // hears it when it comes back.
        foreach (MemberState m in state.Members.ToArray())
            if (!m.Inactive) _rules.Resync(m, 0, keepToken: true);
        await WriteRecord();
        Watch();
        if (_entries.Count < buffered.Count) await buffer.RemoveAsync(BufferKey, buffered.Select(e => e.Id).Except(_entries.Select(e => e.Id)).ToArray());
    }

    private void Start(RoomState state)
    {
        _rules = new RoomRules(state, _limits, this);
        if (services.Referees is { } referees) _rules.StartReferee(referees);
        ClusterMetrics.Rooms.Inc();
    }

    public async Task<RoomCallResult> Open(OpenRequest request, MemberCard opener, IRoomObserver front)
    {
        if (_rules is not null) return new(HubReply.Fail(NameTaken, "That name is in use."));
        _limits = request.Limits;
        _scope = new LimitScope(request.LimitScope);
        _order = services.Time.GetTimestamp();
        _incarnation = Guid.NewGuid();
        Start(new RoomState(Name, request.Options, request.MaxPlayers, request.IsPrivate, opener.Source));
        MemberState member = Enter(opener, front);
        return await Commit(opener.FrontEnd, HubReply.Done(Name), member);
    }

    public async Task<RoomCallResult> Join(MemberCard joiner, IRoomObserver front)
    {
        if (_rules is null) return Absent(RoomErrors.JoinRefused, "absent");
        if (_rules.JoinProblem(joiner.NickName, joiner.Address) is { } why) return new(HubReply.Fail(RoomErrors.JoinRefused, why));
        MemberState member = Enter(joiner, front);
        return await Commit(joiner.FrontEnd, HubReply.Done(Name), member);
    }

    public async Task<RoomCallResult> JoinRandom(Dictionary<string, string>? expected, int expectedMaxPlayers, MemberCard joiner, IRoomObserver front)
    {
        if (_rules is null) return Absent(RoomErrors.NoMatchFound, "absent");
        if (!_rules.FitsRandomJoin(expected, expectedMaxPlayers)) return new(RoomController.NoMatch);
        MemberState member = Enter(joiner, front);
        return await Commit(joiner.FrontEnd, HubReply.Done(Name), member);
    }

    // Asked for a room that is not there: nothing is kept for the asker.
    private RoomCallResult Absent(string code, string why)
    {
        DeactivateOnIdle();
        return new(HubReply.Fail(code, why));
    }

    public async Task<RoomCallResult> Leave(MemberRef who, string reason, bool notifyLeaver)
    {
        if (Find(who) is not { } member) return s_notInRoom;
        bool ended = _rules!.Leave(member, reason, notifyLeaver);
        return await Commit(who.FrontEnd, HubReply.Success, ended: ended);
    }

    public async Task<RoomCallResult> Drop(MemberRef who, string reason)
    {
        if (Find(who) is not { } member) return s_notInRoom;
        if (_rules!.Drop(member)) return await Commit(who.FrontEnd, HubReply.Success);
        bool ended = _rules.Leave(member, reason, notifyLeaver: false);
        return await Commit(who.FrontEnd, HubReply.Success, ended: ended);
    }

    public async Task<RoomCallResult> Rejoin(MemberCard joiner, int actor, string token, long lastSeq, IRoomObserver front)
    {
        if (_rules is null) return Absent(RoomErrors.JoinRefused, "absent");
        var connection = new OutboxPeer(this, joiner.FrontEnd, joiner.Connection);
        if (_rules.Rejoin(actor, token, lastSeq, connection, out IRoomClientConnection? replaced) is not { } member)
            return new(HubReply.Fail(RoomErrors.JoinRefused, $"seat {actor} not taken back"));
        _frontEnds[joiner.FrontEnd] = front;
        replaced?.Abort("a new connection took its seat");
        services.Log.Info($"rooms: '{Name}' seat #{actor} taken back through front-end {joiner.FrontEnd}");
        RoomCallResult result = await Commit(joiner.FrontEnd, HubReply.Done(Name), member);
        return result with { AllowKick = member.AllowKick };
    }

    public Task Touch()
    {
        if (_rules is null) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public async Task FrontEndLost(string frontEnd)
    {
        if (_rules is null) return;
        bool ended = false;
        foreach (MemberState m in _rules.State.Members.ToArray())
        {
            if (m.HasLeft || m.Inactive || ((OutboxPeer)m.Stream.Connection).FrontEnd != frontEnd) continue;
            // Should the front-end live after all, the member's connection there is closed and it comes back with its token.
            m.Stream.Connection.Abort("its front-end stopped answering");
            if (!_rules.Drop(m)) ended |= _rules.Leave(m, "connection lost", notifyLeaver: false);
        }
        await Commit("", HubReply.Success, ended: ended);
        _frontEnds.Remove(frontEnd);
    }

    private static string FrontEndOf(MemberState m) => ((OutboxPeer)m.Stream.Connection).FrontEnd;

    // The front-ends the silo's watch asks after for this room: those its present members are on.
    private string[] _watched = [];

    private void Watch()
    {
        if (_rules is null)
        {
            if (_watched.Length > 0) watch.Forget(Name);
            _watched = [];
            return;
        }
        List<MemberState> members = _rules.State.Members;
        bool same = true;
        foreach (MemberState m in members)
            if (!m.Inactive && Array.IndexOf(_watched, FrontEndOf(m)) < 0) same = false;
        foreach (string f in _watched)
        {
            bool used = false;
            foreach (MemberState m in members) used |= !m.Inactive && FrontEndOf(m) == f;
            same &= used;
        }
        if (same) return;
        _watched = members.Where(m => !m.Inactive).Select(FrontEndOf).Distinct(StringComparer.Ordinal).ToArray();
        watch.Track(Name, _watched.Where(_frontEnds.ContainsKey).Select(f => KeyValuePair.Create(f, _frontEnds[f])).ToArray());
    }

    public Task<RoomCallResult> Rename(MemberRef who, string nickName) => Change(who, (rules, m) => rules.Rename(m, nickName));

    public Task<RoomCallResult> SetProperties(MemberRef who, Dictionary<string, string> properties) => Change(who, (rules, m) => rules.SetProperties(m, properties));

    public Task<RoomCallResult> SetOpen(MemberRef who, bool isOpen) => Change(who, (rules, m) => rules.SetOpen(m, isOpen));

    public Task<RoomCallResult> SetVisible(MemberRef who, bool isVisible) => Change(who, (rules, m) => rules.SetVisible(m, isVisible));

    public Task<RoomCallResult> SetAllowKick(MemberRef who, bool allow) => Change(who, (_, m) =>
    {
        m.AllowKick = allow;
        return null;
    });

    public Task<RoomCallResult> Kick(MemberRef who, int actor) => Change(who, (rules, m) =>
    {
        if (rules.Kick(m, actor, out MemberState? kicked) is { } refusal) return refusal;
        kicked!.Peer.Abort("kicked by the master client");
        return null;
    });

    public Task<RoomCallResult> Resync(MemberRef who, long lastSeq) => Change(who, (rules, m) =>
    {
        rules.Resync(m, lastSeq);
        return null;
    });

    public async Task<RoomCallResult> SendRpc(MemberRef who, int viewId, string method, RpcTarget target, RpcArg[] args)
    {
        if (Find(who) is not { } member) return s_notInRoom;
        // What passes the room's own bytes is counted by the sender's source for the whole cluster, asked before the rules take the call.
        int wanted = _rules!.BufferExcessOf(member, viewId, method, target, args);
        if (wanted > 0)
        {
            if (await TakeExcess(member.Source, wanted) is { } full) return new(HubReply.Fail(RoomErrors.BufferFull, full));
            _granted = (member.Source, wanted);
        }
        RoomState room = _rules.State;
        int count = room.Buffer.Count, excess = room.ExcessBytes;
        HubReply reply = _rules.SendRpc(member, viewId, method, target, args);
        if (_granted is { } unused)
        {
            // The rules refused the call for a reason of their own, or the referee took it.
            _granted = null;
            _released.Add(unused);
        }
        // A buffered call is kept as an entry of its own; a relay keeps nothing unless it used up a member's reserved numbers.
        BufferedEntry? added = null;
        if (room.Buffer.Count > count)
        {
            added = new BufferedEntry(_nextEntry++, new RpcDto(viewId, method, member.Actor, args), room.ExcessBytes - excess, member.Source.Address, member.Source.Subnet);
            _entries.Add((added.Id, member.Actor));
        }
        return await Commit(who.FrontEnd, reply, persist: false, added: added);
    }

    // Each change a member asks for is a write to the storage every room shares: a room gets so
    // many a second, so that members changing their rooms over and over within their call rate
    // cannot spend the writes of the whole cluster. A match asks for a handful.
    private TokenBucket? _changes;
    internal const double ChangeBurst = 20, ChangesPerSecond = 2;
    private static readonly RoomCallResult s_changingTooFast = new(HubReply.Fail(RoomErrors.RateLimited, "This room is changing too fast; wait a little and try again."));

    private async Task<RoomCallResult> Change(MemberRef who, Func<RoomRules, MemberState, HubReply?> change)
    {
        if (Find(who) is not { } member) return s_notInRoom;
        if (!(_changes ??= new TokenBucket(ChangeBurst, ChangesPerSecond, services.Time)).TryTake()) return s_changingTooFast;
        if (change(_rules!, member) is { } refusal) return await Commit(who.FrontEnd, refusal, persist: false);
        return await Commit(who.FrontEnd, HubReply.Success);
    }

    private static readonly RoomCallResult s_notInRoom = new(HubReply.Fail(RoomErrors.NotInRoom, "Not in a room."));

    private MemberState? Find(MemberRef who) =>
        _rules?.State.Member(who.Actor) is { Stream.Connection: OutboxPeer peer } member && peer.FrontEnd == who.FrontEnd && peer.Id == who.Connection ? member : null;

    private MemberState Enter(MemberCard card, IRoomObserver front)
    {
        _frontEnds[card.FrontEnd] = front;
        return _rules!.Join(card.NickName, card.Source, card.AllowKick, new OutboxPeer(this, card.FrontEnd, card.Connection));
    }

    /// <summary>
    /// Keeps what changed (the call <paramref name="added"/> to the buffer; the record when
    /// <paramref name="persist"/> or a member's reserved numbers ran out; calls dropped from the
    /// buffer), or clears the room when it ended; updates its listing; then hands out what the
    /// call produced: the caller's front-end's share in the reply, the others' to their observers.
    /// </summary>
    private async Task<RoomCallResult> Commit(string callerFrontEnd, HubReply reply, MemberState? member = null, bool ended = false, bool persist = true,
        BufferedEntry? added = null)
    {
        RoomRules rules = _rules!;
        try
        {
            if (ended)
            {
                await saved.ClearStateAsync();
                await buffer.ClearAsync(BufferKey);
            }
            else
            {
                if (added is not null) await buffer.AddAsync(BufferKey, added);
                if (persist || ReservedRunOut() || RefereeMovedOn) await WriteRecord();
                // After the record: a room that comes back between the two drops a departed sender's calls itself.
                if (DroppedEntries() is { Count: > 0 } dropped) await buffer.RemoveAsync(BufferKey, dropped);
            }
            await Relist(RandomRoomIndex.ListingKeys(rules.State));
        }
        catch
        {
            // What is in memory is ahead of what was kept: start again from what was kept.
            _outbox.Clear();
            DeactivateOnIdle();
            throw;
        }
        await GiveBackExcess();
        if (ended)
        {
            _rules = null;
            ClusterMetrics.Rooms.Dec();
            // The room counted against its opener's source and, if private, the cluster's codes until now.
            RoomSource opener = rules.State.OpenedBy;
            await GiveBack(_scope.Source(GrainFactory, opener.Subnet).ReleaseRoom(opener.Address), "its opener's room");
            if (rules.State.IsPrivate) await GiveBack(_scope.Shared(GrainFactory, ClusterLimits.PrivateRooms).Remove(1), "its private room's place");
            DeactivateOnIdle();
        }
        DeliveryBatch? mine = Flush(callerFrontEnd, ended);
        Watch();
        return new RoomCallResult(reply, member?.Actor ?? 0, member?.NickName ?? "", mine);
    }

    // The referee's match is written whenever it moved on: a move, a draw, a seat taken, a player away.
    private bool RefereeMovedOn => _rules!.RefereeChanges != _refereeWritten;
    private long _refereeWritten;

    private async Task WriteRecord()
    {
        RoomState room = _rules!.State;
        _refereeWritten = _rules.RefereeChanges;
        _reserved.Clear();
        foreach (MemberState m in room.Members) _reserved[m.Actor] = m.Stream.Seq + SeqBlock;
        saved.State = RoomRecord.Of(room, _limits, _order, RandomRoomIndex.ListingKeys(room), _frontEnds, _incarnation, m => _reserved[m.Actor], _scope.Name, _rules.SaveReferee());
        await saved.WriteStateAsync();
    }

    // Whether a member was given numbers past those the record reserves for it.
    private bool ReservedRunOut()
    {
        foreach (MemberState m in _rules!.State.Members)
            if (m.Stream.Seq > _reserved.GetValueOrDefault(m.Actor)) return true;
        return false;
    }

    // The entries of calls the rules dropped: those of senders who left a room that drops them.
    private List<long>? DroppedEntries()
    {
        RoomState room = _rules!.State;
        if (_entries.Count == room.Buffer.Count) return null;
        List<long> dropped = _entries.Where(e => room.Member(e.Sender) is null).Select(e => e.Id).ToList();
        _entries.RemoveAll(e => room.Member(e.Sender) is null);
        if (_entries.Count != room.Buffer.Count)
            services.Log.Error($"rooms: '{Name}' keeps {_entries.Count} buffered entries for {room.Buffer.Count} calls");
        return dropped;
    }

    private async Task Relist(string[] keys)
    {
        if (keys.AsSpan().SequenceEqual(_indexKeys)) return;
        foreach (string key in _indexKeys.Except(keys)) await GrainFactory.GetGrain<ILobbyIndexGrain>(LobbyIndexGrain.KeyOf(key)).Unlist(Name);
        foreach (string key in keys.Except(_indexKeys)) await GrainFactory.GetGrain<ILobbyIndexGrain>(LobbyIndexGrain.KeyOf(key)).List(Name, _order);
        _indexKeys = keys;
    }

    private DeliveryBatch? Flush(string? callerFrontEnd, bool ended)
    {
        DeliveryBatch? mine = null;
        foreach ((string frontEnd, List<Delivery> items) in _outbox)
        {
            if (items.Count == 0) continue;
            long seq = _sent[frontEnd] = _sent.GetValueOrDefault(frontEnd) + 1;
            var batch = new DeliveryBatch(Name, _epoch, seq, items.ToArray(), ended);
            items.Clear();
            ClusterMetrics.Deliveries.Inc(batch.Items.Length);
            if (frontEnd == callerFrontEnd) mine = batch;
            else if (_frontEnds.TryGetValue(frontEnd, out IRoomObserver? observer)) _ = observer.Deliver(batch);
        }
        return mine;
    }

    internal void Post(string frontEnd, Delivery delivery)
    {
        if (!_outbox.TryGetValue(frontEnd, out List<Delivery>? items)) _outbox[frontEnd] = items = new();
        items.Add(delivery);
    }

    TimeProvider IRoomRulesHost.Time => services.Time;
    ILog IRoomRulesHost.Log => services.Log;

    private bool HasDeliveries => _outbox.Values.Any(items => items.Count > 0);

    IDisposable IRoomRulesHost.Every(TimeSpan period, Action tick) =>
        this.RegisterGrainTimer(async _ =>
        {
            tick();
            if (!HasDeliveries || _rules is null) return;
            // What the referee said is numbered in the members' streams: past the reserved numbers, they are kept before it goes out.
            try
            {
                if (ReservedRunOut() || RefereeMovedOn) await WriteRecord();
            }
            catch
            {
                _outbox.Clear();
                DeactivateOnIdle();
                throw;
            }
            Flush(null, ended: false);
        }, period, period);

    // A limit that cannot be asked refuses: the room's own bytes, which a match lives in, never come here.
    private async Task<string?> TakeExcess(RoomSource source, int bytes)
    {
        try
        {
            return await _scope.Source(GrainFactory, source.Subnet).TakeBuffered(source.Address, bytes, _limits.MaxBufferedBytesPerAddress,
                    _limits.MaxBufferedBytesPerSubnet, _limits.MaxBufferedBytesTotal) switch
            {
                SourceVerdict.Allowed => null,
                SourceVerdict.SourceFull => RoomController.NetworkBufferFullMessage,
                _ => RoomController.ServerBufferFullMessage,
            };
        }
        catch (Exception ex)
        {
            services.Log.Warn($"rooms: '{Name}' could not count buffered bytes in the cluster: {ex.Message}");
            return RoomController.ServerBufferFullMessage;
        }
    }

    private async Task GiveBackExcess()
    {
        if (_released.Count == 0) return;
        (RoomSource Source, int Bytes)[] due = _released.ToArray();
        _released.Clear();
        foreach ((RoomSource source, int bytes) in due) await GiveBack(_scope.Source(GrainFactory, source.Subnet).ReleaseBuffered(source.Address, bytes), "buffered bytes");
    }

    // A count that cannot be given back holds its source to a little less, never to more.
    private async Task GiveBack(Task giveBack, string what)
    {
        try
        {
            await giveBack;
        }
        catch (Exception ex)
        {
            services.Log.Warn($"rooms: '{Name}' could not give back {what} in the cluster: {ex.Message}");
        }
    }

    string? IRoomRulesHost.TakeBufferExcess(RoomSource source, int bytes)
    {
        if (_granted is { } granted && granted.Source == source && granted.Bytes == bytes)
        {
            _granted = null;
            return null;
        }
        return RoomController.ServerBufferFullMessage;
    }

    void IRoomRulesHost.ReleaseBufferExcess(RoomSource source, int bytes) => _released.Add((source, bytes));
    void IRoomRulesHost.BufferedBytesChanged(int bytes) => ClusterMetrics.BufferedBytes.Inc(bytes);
    void IRoomRulesHost.KeptBytesChanged(int bytes) { }

    IDisposable IRoomRulesHost.After(TimeSpan delay, Action action) =>
        this.RegisterGrainTimer(async _ =>
        {
            action();
            bool ended = _endedByRules;
            _endedByRules = false;
            if (_rules is not null) await Commit("", HubReply.Success, ended: ended);
        }, delay, Timeout.InfiniteTimeSpan);

    // Set when the rules ended the room on their own; the commit that follows clears the room.
    private bool _endedByRules;

    void IRoomRulesHost.MembersChanged(bool ended) => _endedByRules |= ended;
}

/// <summary>A member's connection as its room grain reaches it: every event goes into the grain's outbox for the member's front-end.</summary>
internal sealed class OutboxPeer(RoomGrain room, string frontEnd, string connection) : IRoomClientConnection
{
    public string FrontEnd => frontEnd;
    public string Id => connection;
    public void Joined(long seq, RoomSnapshot snapshot) => Post(DeliveryKind.Joined, seq, snapshot: snapshot);
    public void Left(string reason) => Post(DeliveryKind.Left, 0, text: reason);
    public void PlayerEntered(long seq, MemberDto member) => Post(DeliveryKind.PlayerEntered, seq, member: member);
    public void PlayerLeft(long seq, MemberDto member) => Post(DeliveryKind.PlayerLeft, seq, member: member);
    public void MasterChanged(long seq, int actor) => Post(DeliveryKind.MasterChanged, seq, actor: actor);
    public void Rpc(long seq, RpcDto message) => room.Post(frontEnd, new Delivery(connection, DeliveryKind.Rpc, seq, Rpc: message));
    public void RoomChanged(long seq, RoomStateDto state) => room.Post(frontEnd, new Delivery(connection, DeliveryKind.RoomChanged, seq, State: state));
    public void NickNameChanged(long seq, MemberDto member) => Post(DeliveryKind.NickNameChanged, seq, member: member);
    public void MemberInactive(long seq, MemberHoldDto hold) => room.Post(frontEnd, new Delivery(connection, DeliveryKind.MemberInactive, seq, Hold: hold));
    public void MemberActive(long seq, int actor) => Post(DeliveryKind.MemberActive, seq, actor: actor);
    public void SeatHeld(long seq, int holdSeconds) => Post(DeliveryKind.SeatHeld, seq, actor: holdSeconds);
    public void Kicked(string reason) => Post(DeliveryKind.Kicked, 0, text: reason);
    public void Abort(string reason) => Post(DeliveryKind.Abort, 0, text: reason);

    private void Post(DeliveryKind kind, long seq, int actor = 0, string? text = null, MemberDto? member = null, RoomSnapshot? snapshot = null) =>
        room.Post(frontEnd, new Delivery(connection, kind, seq, actor, text, Member: member, Snapshot: snapshot));
}
