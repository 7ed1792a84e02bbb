namespace FiveHands.Platform.Rooms;

/// <summary>Where the client stands with the room service.</summary>
public enum RoomConnectionState
{
    Disconnected,
    Connecting,
    /// <summary>Connected and in no room: matchmaking is possible.</summary>
    InLobby,
    InRoom,
    /// <summary>
    /// The connection dropped while the room held this client's seat: the room is still
    /// <see cref="IRoomService.CurrentRoom"/> and the client is taking the seat back on its own.
    /// </summary>
    Reconnecting,
}

/// <summary>
/// The realtime room service as the game sees it. Calls return at once; their outcome arrives
/// as an event. Every event and message is queued and raised only from
/// <see cref="DispatchPending"/>, which the game calls once per frame on its main thread, so
/// handlers never run on a pool thread and the state read in a handler matches the event.
/// </summary>
public interface IRoomService : IDisposable
{
    RoomConnectionState State { get; }
    bool IsConnected { get; }
    bool InRoom { get; }
    /// <summary>The region the service reported on connection.</summary>
    string? Region { get; }
    string NickName { get; }
    RoomInfo? CurrentRoom { get; }
    RoomMember? LocalMember { get; }
    RoomMember? MasterClient { get; }
    bool IsMasterClient { get; }

    /// <summary>
    /// Set when the server refused this client's protocol version: the text for the player
    /// (<see cref="RoomProtocol.ServerOutdatedMessage"/> or <see cref="RoomProtocol.ClientOutdatedMessage"/>).
    /// Connecting again cannot help until one side is updated.
    /// </summary>
    string? ProtocolRefusal { get; }

    /// <summary>
    /// What takes this client's seat back: set on joining a room, renewed on every rejoin, null
    /// once the room is left. A game keeps it while a match runs, so that after a restart it can
    /// still <see cref="RejoinRoom"/>; its token is a secret and is never logged.
    /// </summary>
    RejoinTicket? Ticket { get; }

    /// <summary>Connects with a fixed region; <see cref="Connected"/> or <see cref="Disconnected"/> follows.</summary>
    void Connect(string region);
    void Disconnect();
    /// <summary>Creates and joins a room under a unique name the service assigns (a random room).</summary>
    void CreateRoom(RoomOptions options);
    /// <summary>
    /// Creates and joins an unlisted room under a free five-digit code that the service draws;
    /// once <see cref="JoinedRoom"/> is raised, <see cref="CurrentRoom"/>'s name is the code.
    /// </summary>
    void CreatePrivateRoom(RoomOptions options);
    void JoinRoom(string name);
    /// <summary>Joins an open, visible room whose listed properties equal <paramref name="expectedProperties"/>; 0 players means any size.</summary>
    void JoinRandomRoom(IReadOnlyDictionary<string, string>? expectedProperties, int expectedMaxPlayers = 0);
    void LeaveRoom();
    /// <summary>
    /// From the lobby, takes back the seat a stored ticket names (a game restarted during its
    /// match). <see cref="JoinedRoom"/> then <see cref="Reconnected"/> with a snapshot to follow,
    /// or <see cref="RejoinFailed"/> with the text of a wrong room code.
    /// </summary>
    void RejoinRoom(RejoinTicket ticket);
    /// <summary>The game's nickname is its seat number, "0" or "1", unique in the room.</summary>
    void SetNickName(string nickName);
    /// <summary>Master client only.</summary>
    void SetRoomProperties(IReadOnlyDictionary<string, string> properties);
    /// <summary>Closing is open to every member; reopening to the master client only.</summary>
    void SetRoomOpen(bool isOpen);
    /// <summary>Master client only.</summary>
    void SetRoomVisible(bool isVisible);
    /// <summary>Whether the master client may have the server disconnect this client.</summary>
    void SetAllowKick(bool allow);
    /// <summary>Asks the server to disconnect a member; honoured only from the master client, for a member who allowed it.</summary>
    void Kick(RoomMember member);

    /// <summary>
    /// A remote call on view <paramref name="viewId"/>. Arguments are string, int, float, bool or
    /// <see cref="RoomMember"/>; any other type throws. With <see cref="RpcTarget.AllBuffered"/>
    /// the local copy is queued at once, without the server.
    /// </summary>
    void SendRpc(int viewId, string method, RpcTarget target, params object?[] args);

    /// <summary>Completes when every call made so far has reached the server and been answered.</summary>
    Task FlushAsync();
    /// <summary>Waits for <see cref="FlushAsync"/> up to <paramref name="timeout"/>; false if it ran out.</summary>
    bool Flush(TimeSpan timeout);

    /// <summary>Raises every queued event and message, in order. Main thread only.</summary>
    void DispatchPending();

    /// <summary>Reached the lobby: after connecting, and again after leaving a room. Carries the region.</summary>
    event Action<string>? Connected;
    /// <summary>The connection is gone (or could not be made). Carries the reason.</summary>
    event Action<string>? Disconnected;
    event Action? JoinedRoom;
    event Action? LeftRoom;
    event Action<string>? CreateRoomFailed;
    event Action<string>? JoinRoomFailed;
    event Action<string>? JoinRandomFailed;
    event Action<RoomMember>? PlayerEntered;
    event Action<RoomMember>? PlayerLeft;
    event Action<RoomMember>? MasterClientSwitched;
    event Action<RoomMessage>? MessageReceived;
    event Action? RoomPropertiesChanged;
    /// <summary>Any other refused call: the operation's name and the server's reason.</summary>
    event Action<string, string>? OperationFailed;

    /// <summary>
    /// The connection dropped while the seat is held: the client retries on its own. Raised at the
    /// drop and as each whole second of the hold passes, with the seconds left.
    /// </summary>
    event Action<int>? Reconnecting;
    /// <summary>
    /// The seat is back (after a drop, or a gap in the deliveries). True: the room's deliveries
    /// since were lost and the referee's seat snapshot comes next; false: what was missed follows
    /// in order and play simply goes on.
    /// </summary>
    event Action<bool>? Reconnected;
    /// <summary>
    /// The seat could not be taken back: the hold ran out or the ticket was refused. Carries the
    /// text a wrong room code gets (<see cref="RoomErrors.JoinRefusedMessage"/>). The client is then
    /// out of the room: in the lobby if a server answered, else <see cref="Disconnected"/> follows.
    /// </summary>
    event Action<string>? RejoinFailed;
    /// <summary>Another member's connection dropped in a running match; its seat is held for the seconds given.</summary>
    event Action<RoomMember, int>? MemberInactive;
    /// <summary>A held member took its seat back.</summary>
    event Action<RoomMember>? MemberReturned;
}

/// <summary>
/// What takes a seat back on a new connection: the room, the member's actor number, its secret
/// token and the hold the server allows after a drop (0 while no match holds the seat).
/// <see cref="ExpiresAt"/> is set when this client saw its connection drop: the hold's end on
/// this client's clock. The server alone decides; a ticket it does not know is refused like a wrong code.
/// </summary>
public sealed record RejoinTicket(string Room, int Actor, string Token, int HoldSeconds, DateTimeOffset? ExpiresAt = null)
{
    // The token is a secret: a ticket that reaches a log line shows only where it points.
    public override string ToString() => $"seat #{Actor} of '{Room}'";
}

/// <summary>A member of the current room. The same object stands for the member while it stays.</summary>
public sealed class RoomMember
{
    internal RoomMember(int actorNumber, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    /// <summary>The member's connection dropped and its seat is held for it.</summary>
    public bool IsInactive { get; internal set; }
    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

/// <summary>The current room as last reported by the service.</summary>
public sealed class RoomInfo
{
    private readonly List<RoomMember> _members = new();

    internal RoomInfo(RoomSnapshot snapshot)
    {
        Name = snapshot.Name;
        MaxPlayers = snapshot.MaxPlayers;
        LobbyProperties = snapshot.LobbyProperties;
        Apply(new RoomStateDto(snapshot.IsOpen, snapshot.IsVisible, snapshot.Properties));
        foreach (MemberDto m in snapshot.Members)
            _members.Add(new RoomMember(m.Actor, m.NickName, m.Actor == snapshot.LocalActor) { IsInactive = snapshot.InactiveActors?.Contains(m.Actor) == true });
        Local = Find(snapshot.LocalActor)!;
        MasterActor = snapshot.MasterActor;
    }

    public string Name { get; }
    public bool IsOpen { get; private set; }
    public bool IsVisible { get; private set; }
    public int MaxPlayers { get; }
    public IReadOnlyList<string> LobbyProperties { get; }
    public IReadOnlyDictionary<string, string> Properties { get; private set; } = new Dictionary<string, string>();
    public IReadOnlyList<RoomMember> Members => _members;
    public RoomMember Local { get; }
    internal int MasterActor { get; set; }
    public RoomMember? Master => Find(MasterActor);

    public RoomMember? Find(int actor)
    {
        foreach (RoomMember m in _members) if (m.ActorNumber == actor) return m;
        return null;
    }

    internal RoomMember Add(MemberDto dto)
    {
        var member = new RoomMember(dto.Actor, dto.NickName, false);
        _members.Add(member);
        return member;
    }

    internal RoomMember Remove(MemberDto dto)
    {
        RoomMember member = Find(dto.Actor) ?? new RoomMember(dto.Actor, dto.NickName, false);
        _members.Remove(member);
        return member;
    }

    internal void Apply(RoomStateDto state)
    {
        IsOpen = state.IsOpen;
        IsVisible = state.IsVisible;
        Properties = new Dictionary<string, string>(state.Properties);
    }
}

/// <summary>A received remote call. Arguments are string, int, float, bool or <see cref="RoomMember"/>, in the order sent.</summary>
public sealed record RoomMessage(int ViewId, string Method, RoomMember Sender, IReadOnlyList<object?> Args);
