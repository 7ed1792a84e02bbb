namespace FiveHands.Platform.Rooms;

/// <summary>One connection's standing with the room service. Fields that name a room change only under that room's lock.</summary>
public sealed class RoomSession
{
    internal RoomSession(IRoomClientConnection connection, RoomSource source, TokenBucket calls, TokenBucket failedJoins, TokenBucket privateRooms, TokenBucket randomRooms)
    {
        Connection = connection;
        Stream = new MemberStream(connection);
        Source = source;
        Calls = calls;
        FailedJoins = failedJoins;
        PrivateRoomsOpened = privateRooms;
        RandomRoomsOpened = randomRooms;
    }

    /// <summary>What the room logic tells this member: numbered, kept where a seat may be held, and handed to <see cref="Connection"/>.</summary>
    public IRoomPeer Peer => Stream;
    internal MemberStream Stream { get; }
    public IRoomClientConnection Connection { get; }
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
    internal volatile Room? Room;
    internal int Actor;
    internal bool Closed;
    internal volatile bool FloodClosed;
    /// <summary>Calls refused by the rate limit since the last one accepted.</summary>
    internal int RefusedInARow;
    internal int RefusalsLogged;
    /// <summary>Bytes of buffered calls this connection keeps in its room.</summary>
    internal int BufferedBytes;
    /// <summary>The part of them beyond the room's own, counted against this connection's address and subnet.</summary>
    internal int BufferedExcess;
    internal readonly FloodWatch Flood = new();
    /// <summary>SHA-256 of the member's rejoin token; the token itself is never kept.</summary>
    internal byte[]? TokenHash;
    /// <summary>The connection ended in a running match and the seat is held for the member until <see cref="HoldTimer"/> fires.</summary>
    internal bool Inactive;
    /// <summary>The referee holds this member's seat if its connection ends.</summary>
    internal bool SeatHeld;
    internal ITimer? HoldTimer;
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

/// <summary>All state of one room. Every read and write happens under <see cref="Gate"/>.</summary>
public sealed class Room
{
    internal Room(string name, RoomOptions options, int maxPlayers, long order, bool isPrivate, RoomSource openedBy)
    {
        Name = name;
        OpenedBy = openedBy;
        IsPrivate = isPrivate;
        IsOpen = options.IsOpen;
        IsVisible = options.IsVisible;
        MaxPlayers = maxPlayers;
        Properties = options.CustomProperties is null ? new() : new(options.CustomProperties);
        LobbyProperties = options.LobbyProperties is null ? [] : [.. options.LobbyProperties];
        BroadcastPropertyChanges = options.BroadcastPropertyChanges;
        CleanupBufferOnLeave = options.CleanupBufferOnLeave;
        Order = order;
    }

    internal readonly object Gate = new();
    public string Name { get; }
    /// <summary>The source that opened the room: it counts against that address and subnet until it ends.</summary>
    internal RoomSource OpenedBy { get; }
    /// <summary>Named by a drawn code, never listed.</summary>
    public bool IsPrivate { get; }
    /// <summary>Creation order: random join prefers the room that has waited longest.</summary>
    public long Order { get; }
    internal volatile bool IsOpen;
    internal volatile bool IsVisible;
    internal readonly int MaxPlayers;
    internal readonly Dictionary<string, string> Properties;
    internal readonly string[] LobbyProperties;
    internal readonly bool BroadcastPropertyChanges;
    internal readonly bool CleanupBufferOnLeave;
    internal readonly List<RoomSession> Members = new();
    /// <summary>Buffered calls, kept for members who join later, in room order.</summary>
    internal readonly RoomBuffer Buffer = new();
    /// <summary>Where the random-join index holds the room now; none while it cannot be joined at random.</summary>
    internal string[] IndexKeys = [];
    /// <summary>Members the master kicked: their address and seat nickname may not join or be taken again.</summary>
    internal readonly List<(string Address, string NickName)> Kicked = new();
    /// <summary>Buffered bytes beyond the room's own, by the source they are counted against.</summary>
    internal readonly Dictionary<RoomSource, int> ExcessBySource = new();
    /// <summary>Their sum.</summary>
    internal int ExcessBytes;
    internal int MasterActor;
    internal int NextActor = 1;
    /// <summary>The room's referee, if the server runs one; reached only under <see cref="Gate"/>.</summary>
    internal IRoomReferee? Referee;
    internal RefereeRoom? RefereeRoom;
    /// <summary>Set when the last member left; a dead room is never joined again.</summary>
    internal volatile bool IsDead;

    internal RoomSession? Member(int actor)
    {
        foreach (RoomSession m in Members) if (m.Actor == actor) return m;
        return null;
    }

    internal bool IsFull => Members.Count >= MaxPlayers;

    internal RoomSnapshot Snapshot(int localActor, string token = "", int holdSeconds = 0) => new(
        Name, IsOpen, IsVisible, MaxPlayers, new(Properties), LobbyProperties,
        Members.Select(m => new MemberDto(m.Actor, m.NickName)).ToArray(), MasterActor, localActor,
        token, holdSeconds, Members.Where(m => m.Inactive).Select(m => m.Actor).ToArray());

    internal RoomStateDto State() => new(IsOpen, IsVisible, new(Properties));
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
