namespace FiveHands.Platform.Rooms;

/// <summary>
/// A room's referee: the server-side authority over the match its members play. The room
/// rules call it in the room's one order (under its lock, or in its grain's turn), for every remote call a
/// member makes, and when a member leaves; it answers by sending to members one at a time.
/// </summary>
public interface IRoomReferee
{
    /// <summary>
    /// A member's call. Null: not the referee's business, the call is relayed as usual.
    /// Otherwise the call is the referee's and is never relayed: the reply goes to the caller
    /// (a refusal with its code, or success).
    /// </summary>
    HubReply? OnCall(int senderActor, int viewId, string method, RpcTarget target, RpcArg[] args);

    /// <summary>A member left the room (or its held seat ran out).</summary>
    void OnMemberLeft(int actor);

    /// <summary>A held seat's connection ended: its owner is away until it comes back or the hold runs out.</summary>
    void OnMemberInactive(int actor);

    /// <summary>
    /// A member came back on a new connection (after a drop, a restart of its game, or a gap in
    /// its stream). With <paramref name="wantsSnapshot"/> it needs what its seat may see now.
    /// </summary>
    void OnMemberBack(int actor, bool wantsSnapshot);

    /// <summary>The room is gone: stop every clock.</summary>
    void OnClosed();

    /// <summary>
    /// The referee's whole state as text, for a room that may go on elsewhere (a cluster keeps it
    /// with the room before anything the referee said is delivered); null when it keeps none.
    /// It may hold every card, so it stays with the server.
    /// </summary>
    string? Save() => null;

    /// <summary>
    /// Counts the changes to what <see cref="Save"/> gives, its clock's ticks aside (a restore
    /// makes those up from the time the record was written): while it stands still, nothing need be written.
    /// </summary>
    long Changes => 0;

    /// <summary>
    /// Takes back what <see cref="Save"/> gave, before the room is called again; its clocks run
    /// again from here. A record it cannot read ends its match (logged), and changes nothing else.
    /// </summary>
    void Restore(string saved) { }
}

/// <summary>Makes the referee of a new room.</summary>
public interface IRoomRefereeFactory
{
    IRoomReferee Create(IRefereeRoom room);
}

/// <summary>What a referee may do with its room. Every member is called in the room's one order (under its lock, or in its grain's turn).</summary>
public interface IRefereeRoom
{
    string Name { get; }
    TimeProvider Time { get; }
    ILog Log { get; }
    int MasterActor { get; }
    IReadOnlyList<int> MemberActors { get; }
    string? Property(string key);

    /// <summary>Hands <paramref name="message"/> to one member; nothing when it is no longer in the room.</summary>
    void Send(int actor, RpcDto message);

    /// <summary>
    /// The members whose seats are held when their connection ends (the seated players of a
    /// running match); empty frees every held seat at once.
    /// </summary>
    void HoldSeats(IReadOnlyCollection<int> actors);

    /// <summary>
    /// Calls <paramref name="tick"/> in the room's one order every <paramref name="period"/> until
    /// the room closes or the returned handle is disposed; the referee reads how much time
    /// passed from <see cref="Time"/>.
    /// </summary>
    IDisposable Every(TimeSpan period, Action tick);
}

/// <summary>The room rules' side of <see cref="IRefereeRoom"/>: the room's state, and the clock of whoever runs its rules.</summary>
internal sealed class RefereeRoom(RoomState room, IRoomRulesHost host, Action<IReadOnlyCollection<int>> holdSeats) : IRefereeRoom
{
    private readonly List<IDisposable> _timers = new();

    public string Name => room.Name;
    public TimeProvider Time => host.Time;
    public ILog Log => host.Log;
    public int MasterActor => room.MasterActor;
    public IReadOnlyList<int> MemberActors => room.Members.Select(m => m.Actor).ToArray();
    public string? Property(string key) => room.Properties.TryGetValue(key, out string? value) ? value : null;

    public void Send(int actor, RpcDto message) => room.Member(actor)?.Peer.Rpc(message);

    public void HoldSeats(IReadOnlyCollection<int> actors) => holdSeats(actors);

    public IDisposable Every(TimeSpan period, Action tick)
    {
        if (room.IsDead) return NoTimer.Instance;
        IDisposable timer = host.Every(period, () =>
        {
            if (room.IsDead) return;
            try { tick(); }
            catch (Exception ex) { host.Log.Error($"rooms: the referee of '{room.Name}' failed on its clock: {ex.Message}"); }
        });
        _timers.Add(timer);
        return timer;
    }

    private sealed class NoTimer : IDisposable
    {
        public static readonly NoTimer Instance = new();
        public void Dispose() { }
    }

    /// <summary>Stops the clocks; in the room's order.</summary>
    public void Close()
    {
        foreach (IDisposable timer in _timers) timer.Dispose();
        _timers.Clear();
    }
}
