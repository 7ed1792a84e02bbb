namespace FiveHands.Platform.Rooms;

// Wire contract between the room server and its clients. Both sides compile these same types,
// so a renamed field breaks the build instead of the protocol.

/// <summary>
/// The version of this contract. A client greets with its version and a server of another
/// version refuses it, so two builds that would misread each other never share a room.
/// </summary>
public static class RoomProtocol
{
    /// <summary>Raise it with every change a peer of the previous build would misread.</summary>
    public const int Version = 4;

    /// <summary>What a client newer than its server tells the player.</summary>
    public const string ServerOutdatedMessage = "This game is newer than the room server";

    /// <summary>What a client older than its server tells the player.</summary>
    public const string ClientOutdatedMessage = "Please update the game to play online";

    /// <summary>The refusal a server of version <paramref name="serverVersion"/> gives a client of <paramref name="clientVersion"/>; null when they match.</summary>
    public static HubReply? Mismatch(int clientVersion, int serverVersion) =>
        clientVersion == serverVersion ? null
        : clientVersion > serverVersion ? HubReply.Fail(RoomErrors.ServerOutdated, ServerOutdatedMessage)
        : HubReply.Fail(RoomErrors.ClientOutdated, ClientOutdatedMessage);

    /// <summary>
    /// The error a server closes every connection with as it stops: the rooms are gone with it,
    /// so a client reports the loss instead of trying to take a seat back.
    /// </summary>
    public const string ServerStoppedMessage = "The room server stopped.";

    /// <summary>The sender stamped on what the room's referee sends; members are numbered from 1.</summary>
    public const int RefereeActor = 0;

    /// <summary>Whether a refusal says the two sides speak different versions (retrying cannot help).</summary>
    public static bool IsMismatch(HubReply reply) => reply.Code is RoomErrors.ServerOutdated or RoomErrors.ClientOutdated;
}

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget
{
    /// <summary>The room's master client only; a master sending this handles it itself.</summary>
    MasterClient = 0,
    /// <summary>Every member except the sender.</summary>
    Others = 1,
    /// <summary>Every member except the sender; kept for later joiners.</summary>
    OthersBuffered = 2,
    /// <summary>Every member; the sender handles its own copy at once, locally. Kept for later joiners.</summary>
    AllBuffered = 3,
    /// <summary>Every member, the sender's own copy included, all in the room's one server order.</summary>
    AllViaServer = 4,
    /// <summary>As <see cref="AllViaServer"/>, and kept for later joiners.</summary>
    AllBufferedViaServer = 5,
    /// <summary>
    /// The room's referee only, never another member: a player's intent in a refereed match.
    /// The referee's own messages reach one member at a time, each stamped with <see cref="RoomProtocol.RefereeActor"/>.
    /// </summary>
    Referee = 6,
}

/// <summary>The type of one positional argument of a remote call.</summary>
public enum RpcArgKind
{
    String = 0,
    Int = 1,
    Float = 2,
    Bool = 3,
    /// <summary>A member of the room, carried as its actor number.</summary>
    Member = 4,
}

/// <summary>
/// One positional argument on the wire. Only the field named by <see cref="Kind"/> is
/// meaningful. A struct: a relayed call's arguments are one array, not one object each.
/// </summary>
public readonly record struct RpcArg(RpcArgKind Kind, string? Text = null, int Int = 0, float Float = 0f, bool Bool = false)
{
    public static RpcArg Of(string value) => new(RpcArgKind.String, Text: value);
    public static RpcArg Of(int value) => new(RpcArgKind.Int, Int: value);
    public static RpcArg Of(float value) => new(RpcArgKind.Float, Float: value);
    public static RpcArg Of(bool value) => new(RpcArgKind.Bool, Bool: value);
    public static RpcArg OfMember(int actorNumber) => new(RpcArgKind.Member, Int: actorNumber);

    /// <summary>A string, int, float, bool or <see cref="RoomMember"/> as it goes on the wire; any other type throws.</summary>
    public static RpcArg From(object? value) => value switch
    {
        string s => Of(s),
        int n => Of(n),
        float f => Of(f),
        bool b => Of(b),
        RoomMember m => OfMember(m.ActorNumber),
        _ => throw new ArgumentException($"A room message cannot carry {value?.GetType().Name ?? "null"}.", nameof(value)),
    };
}

/// <summary>
/// How a room is created. Defaults suit a private room: invisible, open, two players, no
/// properties, property changes broadcast, a leaver's buffered calls removed. The server names
/// every room itself: a private room by a code it draws, any other by a name nobody can guess.
/// </summary>
public sealed record RoomOptions
{
    public bool IsVisible { get; init; }
    public bool IsOpen { get; init; } = true;
    /// <summary>1 to the server's cap; 0 means the cap.</summary>
    public int MaxPlayers { get; init; } = 2;
    public Dictionary<string, string>? CustomProperties { get; init; }
    /// <summary>Keys of <see cref="CustomProperties"/> that random join may filter on.</summary>
    public string[]? LobbyProperties { get; init; }
    public bool BroadcastPropertyChanges { get; init; } = true;
    public bool CleanupBufferOnLeave { get; init; } = true;
}

/// <summary>A member as the wire names it.</summary>
public sealed record MemberDto(int Actor, string NickName);

/// <summary>
/// The room as the joiner sees it right after joining, or coming back. <see cref="Token"/>
/// takes the joiner's seat back on a new connection (<see cref="IRoomHub.RejoinRoom"/>) while the
/// member is in the room or within <see cref="HoldSeconds"/> of its connection ending in a
/// running match; it is this member's alone, and a new one comes with every join and rejoin.
/// <see cref="Resumed"/>: the answer to a rejoin or a resync, which continues the member's stream
/// after <see cref="IRoomClient"/> delivery number <see cref="ResumesAfter"/>; what followed comes
/// next (the missed deliveries, or with <see cref="SnapshotFollows"/> the referee's seat snapshot).
/// </summary>
public sealed record RoomSnapshot(
    string Name,
    bool IsOpen,
    bool IsVisible,
    int MaxPlayers,
    Dictionary<string, string> Properties,
    string[] LobbyProperties,
    MemberDto[] Members,
    int MasterActor,
    int LocalActor,
    string Token = "",
    int HoldSeconds = 0,
    int[]? InactiveActors = null,
    bool Resumed = false,
    long ResumesAfter = 0,
    bool SnapshotFollows = false);

/// <summary>A member whose connection ended in a running match: its seat is kept for <see cref="HoldSeconds"/>.</summary>
public sealed record MemberHoldDto(int Actor, int HoldSeconds);

/// <summary>Open/visible flags and properties after a change.</summary>
public sealed record RoomStateDto(bool IsOpen, bool IsVisible, Dictionary<string, string> Properties);

/// <summary>A remote call as delivered; the server stamps the sender, never the client.</summary>
public sealed record RpcDto(int ViewId, string Method, int SenderActor, RpcArg[] Args);

/// <summary>The answer to every client call. <see cref="Code"/> is one of <see cref="RoomErrors"/>.</summary>
public sealed record HubReply(bool Ok, string? Code = null, string? Message = null, string? Value = null)
{
    public static readonly HubReply Success = new(true);
    public static HubReply Done(string value) => new(true, Value: value);
    public static HubReply Fail(string code, string message) => new(false, code, message);
}

/// <summary>Error codes of refused calls.</summary>
public static class RoomErrors
{
    public const string NotConnected = "not_connected";
    public const string BadRequest = "bad_request";
    public const string RateLimited = "rate_limited";
    public const string NoMatchFound = "no_match_found";
    public const string JoinRefused = "join_refused";
    public const string TooManyAttempts = "too_many_attempts";
    /// <summary>No private room can be opened now: every code the server may hand out is in use.</summary>
    public const string NoFreeCode = "no_free_code";
    /// <summary>The client's address or subnet opened rooms too often, or holds too many.</summary>
    public const string TooManyRooms = "too_many_rooms";
    public const string AlreadyInRoom = "already_in_room";
    public const string NotInRoom = "not_in_room";
    public const string BufferFull = "buffer_full";
    public const string NotMaster = "not_master";
    public const string KickNotAllowed = "kick_not_allowed";
    public const string UnknownMember = "unknown_member";
    public const string UnknownRegion = "unknown_region";
    public const string Internal = "internal";
    /// <summary>A call for the room's referee in a room that has none.</summary>
    public const string NoReferee = "no_referee";
    /// <summary>In a refereed match only the referee deals, draws, moves for a seat and ends; members send it intents.</summary>
    public const string RefereeOnly = "referee_only";
    /// <summary>An intent before the room's match started.</summary>
    public const string MatchNotStarted = "match_not_started";
    /// <summary>An intent after the match ended.</summary>
    public const string MatchOver = "match_over";
    /// <summary>Another match was asked for with no played-out match, or with a player gone.</summary>
    public const string NoMatchToPlayAgain = "no_match_to_play_again";
    /// <summary>An intent for a seat the sender does not own, or from a member without a seat.</summary>
    public const string NotYourSeat = "not_your_seat";
    /// <summary>A move or pick while it is not the seat's turn.</summary>
    public const string NotYourTurn = "not_your_turn";
    /// <summary>A move of a hand position the seat does not hold.</summary>
    public const string NoSuchCard = "no_such_card";
    /// <summary>A placement on a full column.</summary>
    public const string ColumnFull = "column_full";
    /// <summary>A second discard in one match.</summary>
    public const string DiscardUsed = "discard_used";
    /// <summary>A retry of a move already applied: it is applied once.</summary>
    public const string RepeatedCall = "repeated_call";
    /// <summary>The client speaks a newer protocol than the server.</summary>
    public const string ServerOutdated = "server_outdated";
    /// <summary>The client speaks an older protocol than the server (or none: it greeted the old way).</summary>
    public const string ClientOutdated = "client_outdated";

    /// <summary>
    /// The one reply to a failed join by name, whether the room is absent, full or closed:
    /// distinct replies would tell a code guesser which codes exist.
    /// </summary>
    public const string JoinRefusedMessage = "No open room with that name.";
    public const string TooManyRoomsOpenedMessage = "Too many rooms were opened from your network; wait a little and try again.";
    public const string TooManyRoomsHeldMessage = "Your network has too many rooms open; try again once one has ended.";
}

/// <summary>Calls a client makes on the server. The hub path is <see cref="Path"/>.</summary>
public interface IRoomHub
{
    const string Path = "/rooms";

    /// <summary>
    /// The greeting of clients that announce no protocol version: always refused with
    /// <see cref="RoomErrors.ClientOutdated"/>, so an old build tells its player to update.
    /// </summary>
    Task<HubReply> Hello(string region, string nickName);
    /// <summary>The first call of a connection: the client's protocol version, region and nickname. The reply carries the region.</summary>
    Task<HubReply> Greet(int protocolVersion, string region, string nickName);
    /// <summary>Creates and joins a room under a unique name of the server's choice; the reply carries it.</summary>
    Task<HubReply> CreateRoom(RoomOptions options);
    /// <summary>Creates and joins an unlisted room under a free five-digit code the server draws; the reply carries the code.</summary>
    Task<HubReply> CreatePrivateRoom(RoomOptions options);
    Task<HubReply> JoinRoom(string name);
    Task<HubReply> JoinRandomRoom(Dictionary<string, string>? expectedProperties, int expectedMaxPlayers);
    Task<HubReply> LeaveRoom();
    Task<HubReply> SetNickName(string nickName);
    Task<HubReply> SetRoomProperties(Dictionary<string, string> properties);
    Task<HubReply> SetRoomOpen(bool isOpen);
    Task<HubReply> SetRoomVisible(bool isVisible);
    Task<HubReply> SetAllowKick(bool allow);
    Task<HubReply> KickMember(int actor);
    Task<HubReply> SendRpc(int viewId, string method, RpcTarget target, RpcArg[] args);
    /// <summary>
    /// Takes seat <paramref name="actor"/> of room <paramref name="name"/> back with its token, from
    /// the lobby. A wrong, expired or used token is refused exactly as a wrong room name is, and
    /// counts as a failed join. <paramref name="lastSeq"/> is the last delivery the client applied
    /// (0: none, a snapshot is wanted); the seat's old connection, if still open, is closed.
    /// </summary>
    Task<HubReply> RejoinRoom(string name, int actor, string token, long lastSeq);
    /// <summary>The client saw a gap after delivery <paramref name="lastSeq"/>: it is sent what followed, or a snapshot.</summary>
    Task<HubReply> Resync(long lastSeq);
}

/// <summary>
/// Calls the server makes on a client, in the room's one order. Every delivery of a room
/// carries the number of the member's stream in that room, counted from 1 at the join; a rejoin
/// names the last one applied. <see cref="Left"/> and <see cref="Kicked"/> end the stream and carry none.
/// </summary>
public interface IRoomClient
{
    Task Joined(long seq, RoomSnapshot room);
    Task Left(string reason);
    Task PlayerEntered(long seq, MemberDto member);
    Task PlayerLeft(long seq, MemberDto member);
    Task MasterChanged(long seq, int actor);
    Task Rpc(long seq, RpcDto message);
    Task RoomChanged(long seq, RoomStateDto state);
    Task NickNameChanged(long seq, MemberDto member);
    /// <summary>Another member's connection ended in a running match; its seat is held.</summary>
    Task MemberInactive(long seq, MemberHoldDto hold);
    /// <summary>A held member came back on a new connection.</summary>
    Task MemberActive(long seq, int actor);
    /// <summary>From now on a drop of this connection keeps the member's seat for <paramref name="holdSeconds"/> (a match runs); 0: no longer.</summary>
    Task SeatHeld(long seq, int holdSeconds);
    Task Kicked(string reason);
}
