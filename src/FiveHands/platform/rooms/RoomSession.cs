namespace FiveHands.Platform.Rooms;

/// <summary>
/// One connection's standing with the room service: what the front keeps per connection (its
/// buckets, its greeting, its nickname) and the room it is in. The room and the member change
/// only under that room's lock.
/// </summary>
public sealed class RoomSession
{
    internal RoomSession(IRoomClientConnection peer, RoomSource source, TokenBucket calls, TokenBucket failedJoins, TokenBucket privateRooms, TokenBucket randomRooms)
    {
        Peer = peer;
        Source = source;
        Calls = calls;
        FailedJoins = failedJoins;
        PrivateRoomsOpened = privateRooms;
        RandomRoomsOpened = randomRooms;
    }

    /// <summary>This connection; a member's events reach it through the member's stream while it holds the seat.</summary>
    public IRoomClientConnection Peer { get; }
    public RoomSource Source { get; }
    /// <summary>The address key the per-address limits count this connection under.</summary>
    public string Address => Source.Address;
    public bool HasGreeted { get; internal set; }
    public string Region { get; internal set; } = "";
    public string NickName { get; internal set; } = "";
    internal bool AllowKick { get; set; }
    internal TokenBucket Calls { get; }
    internal TokenBucket FailedJoins { get; }
    internal TokenBucket PrivateRoomsOpened { get; }
    internal TokenBucket RandomRoomsOpened { get; }

    // One reference for the pair, so a read outside the room's lock never sees half of a change.
    private volatile Place? _place;

    private sealed record Place(Room Room, MemberState Member);

    /// <summary>The room this connection is a member of; null once it left, was kicked, or a new connection took its seat.</summary>
    internal Room? Room => Holds(_place) is { } p ? p.Room : null;

    /// <summary>This connection as a member of <see cref="Room"/>.</summary>
    internal MemberState? Member => Holds(_place) is { } p ? p.Member : null;

    private Place? Holds(Place? place) =>
        place is { Member.HasLeft: false } p && ReferenceEquals(p.Member.Stream.Connection, Peer) ? p : null;

    /// <summary>Its member number in the room; 0 outside one.</summary>
    internal int Actor => Member?.Actor ?? 0;

    /// <summary>This connection as a member of <paramref name="room"/>, if it still is one.</summary>
    internal MemberState? MemberOf(Room room) => Holds(_place) is { } p && p.Room == room ? p.Member : null;

    internal void Enter(Room room, MemberState member) => _place = new Place(room, member);

    internal void Exit() => _place = null;

    internal bool Closed;
    internal volatile bool FloodClosed;
    /// <summary>Calls refused by the rate limit since the last one accepted.</summary>
    internal int RefusedInARow;
    internal int RefusalsLogged;
    internal readonly FloodWatch Flood = new();
}

/// <summary>
/// Whether a connection keeps calling beyond its rate: counted per second, and a connection
/// that spends several seconds in a row mostly refused is closed.
/// </summary>
internal sealed class FloodWatch
{
    private long _second = long.MinValue;
    private int _refused;
    private int _badSeconds;

    /// <summary>Counts one call; true once the connection has flooded for <paramref name="seconds"/> seconds running.</summary>
    public bool Note(bool refused, long nowSecond, int refusedPerSecond, int seconds)
    {
        if (nowSecond != _second)
        {
            bool wasBad = _refused >= refusedPerSecond;
            _badSeconds = wasBad && nowSecond == _second + 1 ? _badSeconds + 1 : 0;
            _second = nowSecond;
            _refused = 0;
        }
        if (refused) _refused++;
        return _badSeconds >= seconds;
    }
}
