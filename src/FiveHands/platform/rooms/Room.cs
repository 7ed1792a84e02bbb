namespace FiveHands.Platform.Rooms;

/// <summary>
/// A room of the single server: its rules and state, the lock that puts all its calls in one
/// order, and its place in the random-join index. It is also the host its rules run on here:
/// the referee's clock under the same lock, the buffer limits shared through the controller.
/// </summary>
public sealed class Room : IRoomRulesHost
{
    private readonly RoomController _controller;

    internal Room(RoomState state, long order, RoomController controller)
    {
        _controller = controller;
        Order = order;
        Rules = new RoomRules(state, controller.Limits, this);
    }

    internal readonly object Gate = new();
    internal RoomRules Rules { get; }
    internal RoomState State => Rules.State;
    public string Name => State.Name;
    public bool IsPrivate => State.IsPrivate;
    /// <summary>Creation order: random join prefers the room that has waited longest.</summary>
    public long Order { get; }
    /// <summary>Where the random-join index holds the room now; none while it cannot be joined at random.</summary>
    internal string[] IndexKeys = [];

    TimeProvider IRoomRulesHost.Time => _controller.Time;
    ILog IRoomRulesHost.Log => _controller.Log;

    IDisposable IRoomRulesHost.Every(TimeSpan period, Action tick) =>
        // Real periods on the system's timer; how far the match clock moves is the referee's to read from its time source.
        TimeProvider.System.CreateTimer(_ =>
        {
            lock (Gate) tick();
        }, null, period, period);

    string? IRoomRulesHost.TakeBufferExcess(RoomSource source, int bytes) => _controller.TakeBufferExcess(source, bytes);
    void IRoomRulesHost.ReleaseBufferExcess(RoomSource source, int bytes) => _controller.ReleaseBufferExcess(source, bytes);
    void IRoomRulesHost.BufferedBytesChanged(int bytes) => _controller.BufferedBytesChanged(bytes);
    void IRoomRulesHost.KeptBytesChanged(int bytes) => _controller.KeptBytesChanged(bytes);

    IDisposable IRoomRulesHost.After(TimeSpan delay, Action action)
    {
        ITimer? timer = null;
        timer = _controller.Time.CreateTimer(_ =>
        {
            lock (Gate)
            {
                timer?.Dispose();
                try { action(); }
                catch (Exception ex) { _controller.Log.Error($"rooms: '{Name}' failed on a timer: {ex.Message}"); }
            }
        }, null, delay, Timeout.InfiniteTimeSpan);
        return timer;
    }

    void IRoomRulesHost.MembersChanged(bool ended) => _controller.MembersChanged(this, ended);
}

/// <summary>
/// Where rooms live. In-memory for one server; a scale-out (a backplane or rooms as grains)
/// replaces this one seam.
/// </summary>
public interface IRoomDirectory
{
    bool TryAdd(Room room);
    Room? Find(string name);
    void Remove(Room room);
    int Count { get; }
}

/// <summary>The single-process directory.</summary>
public sealed class InMemoryRoomDirectory : IRoomDirectory
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    public bool TryAdd(Room room) => _rooms.TryAdd(room.Name, room);
    public Room? Find(string name) => _rooms.TryGetValue(name, out Room? room) ? room : null;
    public void Remove(Room room) => _rooms.TryRemove(new KeyValuePair<string, Room>(room.Name, room));
    public int Count => _rooms.Count;
}
