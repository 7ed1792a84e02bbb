namespace FiveHands.Platform.Rooms;

/// <summary>
/// All state of one room as plain data, with no lock and no transport: the single server keeps
/// it under the room's lock, a room grain keeps it as its own. Only <see cref="RoomRules"/> changes it.
/// </summary>
public sealed class RoomState
{
    internal RoomState(string name, RoomOptions options, int maxPlayers, bool isPrivate, RoomSource openedBy)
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
    }

    public string Name { get; }
    /// <summary>The source that opened the room: it counts against that address and subnet until it ends.</summary>
    internal RoomSource OpenedBy { get; }
    /// <summary>Named by a drawn code, never listed.</summary>
    public bool IsPrivate { get; }
    internal volatile bool IsOpen;
    internal volatile bool IsVisible;
    internal readonly int MaxPlayers;
    internal readonly Dictionary<string, string> Properties;
    internal readonly string[] LobbyProperties;
    internal readonly bool BroadcastPropertyChanges;
    internal readonly bool CleanupBufferOnLeave;
    internal readonly List<MemberState> Members = new();
    /// <summary>Buffered calls, kept for members who join later, in room order.</summary>
    internal readonly RoomBuffer Buffer = new();
    /// <summary>Members the master kicked: their address and seat nickname may not join or be taken again.</summary>
    internal readonly List<(string Address, string NickName)> Kicked = new();
    /// <summary>Buffered bytes beyond the room's own, by the source they are counted against.</summary>
    internal readonly Dictionary<RoomSource, int> ExcessBySource = new();
    /// <summary>Their sum.</summary>
    internal int ExcessBytes;
    internal int MasterActor;
    /// <summary>The next member number; numbers are never handed out twice in a room's life.</summary>
    internal int NextActor = 1;
    /// <summary>Set when the last member left; a dead room is never joined again.</summary>
    internal volatile bool IsDead;

    internal MemberState? Member(int actor)
    {
        foreach (MemberState m in Members) if (m.Actor == actor) return m;
        return null;
    }

    internal bool IsFull => Members.Count >= MaxPlayers;

    /// <summary>Whether a random join could take the room now.</summary>
    internal bool IsListed => !IsDead && IsOpen && IsVisible && !IsFull;

    internal RoomSnapshot Snapshot(int localActor, string token = "", int holdSeconds = 0) => new(
        Name, IsOpen, IsVisible, MaxPlayers, new(Properties), LobbyProperties,
        Members.Select(m => new MemberDto(m.Actor, m.NickName)).ToArray(), MasterActor, localActor,
        token, holdSeconds, Members.Where(m => m.Inactive).Select(m => m.Actor).ToArray());

    internal RoomStateDto State() => new(IsOpen, IsVisible, new(Properties));
}

/// <summary>One member of a room as its rules see it: who it is, what it keeps buffered, and where its events go.</summary>
public sealed class MemberState
{
    internal MemberState(int actor, string nickName, RoomSource source, bool allowKick, MemberStream stream)
    {
        Actor = actor;
        NickName = nickName;
        Source = source;
        AllowKick = allowKick;
        Stream = stream;
    }

    public int Actor { get; }
    public string NickName { get; internal set; }
    public RoomSource Source { get; }
    internal bool AllowKick { get; set; }
    /// <summary>Where this member's room events are delivered, in room order.</summary>
    public IRoomPeer Peer => Stream;
    /// <summary>The member's numbered stream, handed to whichever connection holds the seat now.</summary>
    internal MemberStream Stream { get; }
    /// <summary>Bytes of buffered calls this member keeps in its room.</summary>
    internal int BufferedBytes;
    /// <summary>The part of them beyond the room's own, counted against this member's address and subnet.</summary>
    internal int BufferedExcess;
    /// <summary>Set when the member leaves (or is kicked); it is never in the room again.</summary>
    internal volatile bool HasLeft;
    /// <summary>SHA-256 of the member's rejoin token; the token itself is never kept.</summary>
    internal byte[]? TokenHash;
    /// <summary>The referee holds this member's seat if its connection ends.</summary>
    internal bool SeatHeld;
    /// <summary>The connection ended and the seat is held until <see cref="Hold"/> runs out.</summary>
    internal bool Inactive;
    /// <summary>When the connection ended, on the room's clock: a room taken back elsewhere holds the seat for what is left.</summary>
    internal DateTimeOffset? InactiveSince;
    internal IDisposable? Hold;
}
