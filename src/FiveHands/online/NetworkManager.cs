using System.Globalization;
using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Rooms;
using FiveHands.Progress;

namespace FiveHands.Online;

/// <summary>
/// The game's only client of the room service. Lives under the persistent root for the whole
/// run, connects once when it starts, and pumps the service's queued events every frame so
/// that they are handled on the main thread. The work behind its operations is done by three
/// small pieces: random matchmaking with the bot fall-back, private rooms, and presence (focus,
/// pause and kick); the manager keeps the shared state, the seat draw and the match start.
/// </summary>
public sealed class NetworkManager : Node, IMessageContext, IBotMatchSource
{
    /// <summary>The room service's cached best region; removed at start so no earlier choice is reused.</summary>
    public const string key_BestRegion = "rooms.bestRegion";
    /// <summary>The fixed region every client connects with.</summary>
    public const string str_Region = "eu";
    public const int ManagerViewId = MessageViews.Manager;
    public const string JoinFailedText = "Game does not exist. Please recheck room code";
    public const string ConnectionLostText = "The connection to the game server was lost. Please try again in a moment.";
    /// <summary>Seconds between attempts to reach the room service again after it dropped.</summary>
    public const float ReconnectDelay = 3f;

    /// <summary>The current app's room connection.</summary>
    public static NetworkManager? Instance => InstanceRegistry.Current.Get<NetworkManager>();

    private readonly InstanceRegistry _instances = InstanceRegistry.Current;

    public NetworkView myView;
    public string str_TableIndex = "";
    public string str_TablePropertyName = "TableType";
    public bool shouldWaitForPlayerIfPaused;
    public RoomMember? inactivePlayer;
    public bool isInLobby;
    public bool hasConnectedToRoomService;
    public bool isPrivateMatchmaking;
    public float flt_CurrentWaitTimePassed;
    public float flt_MaxWaitTime;
    public bool shouldCalculateWaitTime;
    public bool isPlayingFakeMultiplayer;
    public string str_FakeAIName = "";
    public int fakeLevelAI;
    public int fakeAvatarIndex;

    private readonly IPreferenceStore _preferences;
    private readonly int?[] _seatOwners = new int?[RoomMessages.SeatCount];
    private float _reconnectIn = -1f;
    private ReturnTicket? _returning;
    private ReturnTicket? _givingUp;

    public NetworkManager(IRoomService roomService, IPreferenceStore preferences, IRandom? random = null, ILobbyPlayer? player = null)
        : base(nameof(NetworkManager))
    {
        RoomService = roomService;
        _preferences = preferences;
        Random = random ?? new SeededRandom(0);
        Player = player ?? new AnonymousPlayer();
        myView = new NetworkView(roomService, ManagerViewId);
        Matchmaking = new RandomMatchmaking(this);
        PrivateRooms = new PrivateRooms(this);
        Presence = new Presence(this);
        Rejoin = new MatchRejoin(this);
        Rematch = new Rematch(this);
        _instances.Set(this);
    }

    public IRoomService RoomService { get; }
    public IRandom Random { get; }
    public ILobbyPlayer Player { get; set; }
    public MessageLimits Limits { get; set; } = new();

    /// <summary>The screens of the loaded main set; set by it each time it is built.</summary>
    public OnlineScreens Screens
    {
        get => _screens;
        set
        {
            _screens = value;
            Rematch.MainSetBuilt();
        }
    }

    private OnlineScreens _screens = new();

    /// <summary>Another match after an online match that was played out, while both players are still in the room.</summary>
    public Rematch Rematch { get; }

    /// <summary>The bot's names, drawn from for the bot match.</summary>
    public Content.AIFakeNames FakeNames { get; set; } = new();

    internal RandomMatchmaking Matchmaking { get; }
    internal PrivateRooms PrivateRooms { get; }
    internal Presence Presence { get; }
    internal MatchRejoin Rejoin { get; }

    /// <summary>The wall clock a kept ticket's hold is counted on (it outlives the run).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The record's ticket back to the running match.</summary>
    internal ReturnTicketStore Tickets => _tickets ??= new ReturnTicketStore(_preferences, Log);

    private ReturnTicketStore? _tickets;

    /// <summary>This device's connection to its running match is being made again.</summary>
    public bool IsReconnecting => Rejoin.IsReconnecting;

    /// <summary>Whole seconds the room still holds this device's seat while it reconnects.</summary>
    public int ReconnectSecondsLeft => Rejoin.SecondsLeft;

    /// <summary>The opponent of the coming or running match, as the lobby announced them.</summary>
    internal PlayerCard? Opponent { get; private set; }

    /// <summary>This device's seat of the coming or running match; -1 until the seats are drawn.</summary>
    public int LocalSeat { get; private set; } = -1;

    /// <summary>The opponent's announcement has been handled: both players are in the lobby.</summary>
    public bool IsPaired { get; internal set; }

    public ILog Log => Engine?.Log ?? NullLog.Instance;

    int? IMessageContext.MasterActor => RoomService.CurrentRoom?.MasterActor;
    int? IMessageContext.LocalActor => RoomService.CurrentRoom?.Local.ActorNumber;
    int? IMessageContext.SeatOwner(int seat) => SeatOwnerActor(seat);

    /// <summary>Actor number of the member on <paramref name="seat"/>, once the seats are drawn.</summary>
    internal int? SeatOwnerActor(int seat) => (uint)seat < (uint)_seatOwners.Length ? _seatOwners[seat] : null;

    // The bot match's identity, as the computer match reads it.
    bool IBotMatchSource.isPlayingFakeMultiplayer => isPlayingFakeMultiplayer;
    string IBotMatchSource.str_FakeAIName => str_FakeAIName;
    int IBotMatchSource.fakeAvatarIndex => fakeAvatarIndex;
    int IBotMatchSource.fakeLevelAI => fakeLevelAI;

    protected override void Start()
    {
        RoomService.Connected += OnConnectedToMaster;
        RoomService.Disconnected += OnDisconnected;
        RoomService.JoinedRoom += OnJoinedRoom;
        RoomService.JoinRandomFailed += Matchmaking.OnJoinRandomFailed;
        RoomService.JoinRoomFailed += PrivateRooms.OnJoinRoomFailed;
        RoomService.CreateRoomFailed += OnCreateRoomFailed;
        RoomService.PlayerLeft += OnPlayerLeftRoom;
        RoomService.Reconnecting += OnReconnecting;
        RoomService.Reconnected += OnReconnected;
        RoomService.RejoinFailed += OnRejoinFailed;
        RoomService.MemberInactive += OnMemberInactive;
        RoomService.MemberReturned += OnMemberReturned;
        myView.Received += OnMessage;
        RoomService.MessageReceived += Rematch.OnMessage;
        if (Engine is not null) Engine.AppFocusChanged += Presence.OnApplicationFocus;
        _preferences.DeleteKey(key_BestRegion);
        ConnectToRoomService();
    }

    internal void ConnectToRoomService() => RoomService.Connect(str_Region);

    /// <summary>A random room: named by the service, listed, open, two players, searchable by its table.</summary>
    public RoomOptions RandomRoomOptions() => new()
    {
        IsVisible = true,
        IsOpen = true,
        MaxPlayers = 2,
        CustomProperties = new() { [str_TablePropertyName] = str_TableIndex },
        LobbyProperties = [str_TablePropertyName],
        BroadcastPropertyChanges = true,
        CleanupBufferOnLeave = true,
    };

    /// <summary>A private room: named by its code, unlisted, open, two players, no properties.</summary>
    public static RoomOptions PrivateRoomOptions() => new()
    {
        IsVisible = false,
        IsOpen = true,
        MaxPlayers = 2,
        BroadcastPropertyChanges = true,
        CleanupBufferOnLeave = true,
    };

    // ---- Operations other parts call ----

    /// <summary>Random matchmaking for the selected table.</summary>
    public void JoinARandomRoom() => Matchmaking.JoinARandomRoom();

    /// <summary>Creates a private room under a new code.</summary>
    public void CreatePrivateRoom() => PrivateRooms.CreatePrivateRoom();

    /// <summary>Joins the private room named by the code (already trimmed and upper-cased by the entry screen).</summary>
    public void JoinCustomRoom(string _roomCode) => PrivateRooms.JoinCustomRoom(_roomCode);

    /// <summary>The host's table choice, sent to the guest.</summary>
    public void MasterClientChangePrivateRoomSettings(int _sliderValue) => PrivateRooms.ChangeSettings(_sliderValue);

    /// <summary>The host's start button: starts the private match on both devices.</summary>
    public void StartPrivateGame() => PrivateRooms.StartPrivateGame();

    /// <summary>The search screen's countdown ended; on the master client this starts the random match.</summary>
    public void CountdownCompleted() => Matchmaking.CountdownCompleted();

    /// <summary>Asks the service to remove the member that stayed in the background.</summary>
    public void ForceKickInactivePlayer() => Presence.ForceKickInactivePlayer();

    /// <summary>
    /// A restarted game asks for its seat in the match it was in: the table waits under the
    /// reconnecting overlay until the room takes the seat back and its referee's snapshot
    /// arrives; a refusal raises <see cref="ReturnRefused"/>. Nothing is charged.
    /// </summary>
    public void ReturnToMatch(ReturnTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        StoreLocalPlayer();
        StoreOpponent(new PlayerCard(ticket.OpponentName, ticket.OpponentAvatar, ticket.OpponentLevel));
        _returning = ticket;
        Rejoin.Returning(ticket);
        isPrivateMatchmaking = ticket.IsPrivate;
        AskSeatBack(ticket);
    }

    /// <summary>The room would not give a restarted game its seat back: the match is lost.</summary>
    public event Action? ReturnRefused;

    /// <summary>
    /// A restarted game gives up the match it was in, which it has already counted as lost: the
    /// seat is taken back only to be left at once, so the room ends the match for the opponent
    /// now instead of at the end of the hold. Without the room the hold runs out as before.
    /// </summary>
    public void GiveUpMatch(ReturnTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        _givingUp = ticket;
        AskSeatBack(ticket);
    }

    public bool IsMasterClient() => RoomService.IsMasterClient;

    /// <summary>The current room's name, which is a private room's code.</summary>
    public string GetRooomCode() => RoomService.CurrentRoom?.Name ?? "";

    /// <summary>A game mode was chosen on the main menu: whatever came before was not a bot match.</summary>
    public void ClearBotMatch() => isPlayingFakeMultiplayer = false;

    public void LeaveRoom()
    {
        Matchmaking.StopWaitTimer();
        shouldWaitForPlayerIfPaused = false;
        isInLobby = false;
        IsPaired = false;
        PrivateRooms.Forget();
        Rematch.Forget();
        Rejoin.Forget();
        _returning = null;
        // A seat being taken back is given up: the attempts stop, and the service is reached again as after any drop.
        if (RoomService.State == RoomConnectionState.Reconnecting)
        {
            RoomService.Disconnect();
            return;
        }
        if (!RoomService.InRoom) return;
        hasConnectedToRoomService = false;
        RoomService.LeaveRoom();
    }

    // ---- Per frame ----

    protected override void Update(float dt)
    {
        RoomService.DispatchPending();
        Matchmaking.Tick(dt);
        Rejoin.Tick(dt);
        if (_reconnectIn >= 0f)
        {
            _reconnectIn -= dt;
            if (_reconnectIn < 0f && RoomService.State == RoomConnectionState.Disconnected) ConnectToRoomService();
        }
    }

    protected override void OnDestroyed()
    {
        RoomService.Connected -= OnConnectedToMaster;
        RoomService.Disconnected -= OnDisconnected;
        RoomService.JoinedRoom -= OnJoinedRoom;
        RoomService.JoinRandomFailed -= Matchmaking.OnJoinRandomFailed;
        RoomService.JoinRoomFailed -= PrivateRooms.OnJoinRoomFailed;
        RoomService.CreateRoomFailed -= OnCreateRoomFailed;
        RoomService.PlayerLeft -= OnPlayerLeftRoom;
        RoomService.Reconnecting -= OnReconnecting;
        RoomService.Reconnected -= OnReconnected;
        RoomService.RejoinFailed -= OnRejoinFailed;
        RoomService.MemberInactive -= OnMemberInactive;
        RoomService.MemberReturned -= OnMemberReturned;
        myView.Received -= OnMessage;
        RoomService.MessageReceived -= Rematch.OnMessage;
        myView.Dispose();
        _instances.Clear(this);
    }

    // ---- Room service events ----

    // Also raised after every room left: the service is back on its matchmaking server.
    private void OnConnectedToMaster(string region)
    {
        hasConnectedToRoomService = true;
        _reconnectIn = -1f;
        Log.Info("Connection done : " + region);
    }

    // The service is gone. A player waiting in a lobby is told and sent back to the menu rather
    // than left waiting for an opponent who can never arrive; the connection is tried again.
    private void OnDisconnected(string reason)
    {
        hasConnectedToRoomService = false;
        _givingUp = null;
        Log.Warn("Room service connection lost: " + reason);
        bool wasWaiting = isInLobby || Matchmaking.IsSearching || PrivateRooms.IsPending;
        Matchmaking.StopWaitTimer();
        Matchmaking.Forget();
        PrivateRooms.Forget();
        Rematch.Forget();
        isInLobby = false;
        IsPaired = false;
        ClearSeats();
        if (wasWaiting)
        {
            if (Screens.Exit is { } exit) exit.ReturnToMenuWithMessage(ConnectionLostText);
            else Log.Error("No lobby exit to tell the player that the connection was lost");
        }
        Presence.OnConnectionLost();
        // A server of another protocol version refuses every attempt alike.
        _reconnectIn = RoomService.ProtocolRefusal is null ? ReconnectDelay : -1f;
    }

    private void AskSeatBack(ReturnTicket ticket) =>
        RoomService.RejoinRoom(new RejoinTicket(ticket.Room, ticket.Actor, ticket.Token, (int)MathF.Ceiling(ticket.HoldSeconds)));

    // ---- A running match over a dropped connection ----

    private bool IsMatchRunning => shouldWaitForPlayerIfPaused && Screens.Match is { IsOnlineMatchRunning: true };

    /// <summary>This device's connection dropped while the room holds its seat: the overlay counts the hold down while the service retries.</summary>
    private void OnReconnecting(int secondsLeft)
    {
        if (!IsMatchRunning && _returning is null) return;
        if (!Rejoin.IsReconnecting) Log.Info("Reconnecting to the match: " + secondsLeft.ToString(CultureInfo.InvariantCulture) + " s of hold");
        Rejoin.Reconnecting(secondsLeft);
    }

    /// <summary>The seat is back; with <paramref name="snapshotFollows"/> the referee's snapshot rebuilds the table, else what was missed follows in order.</summary>
    private void OnReconnected(bool snapshotFollows)
    {
        if (!Rejoin.IsReconnecting) return;
        Log.Info("Back in the match" + (snapshotFollows ? "; the table is rebuilt from the referee's snapshot" : ""));
        Rejoin.Back(RoomService.Ticket);
    }

    /// <summary>
    /// The seat could not be taken back. A restarted game's return is refused; a match this
    /// device was playing ends as it does for a lost connection.
    /// </summary>
    private void OnRejoinFailed(string reason)
    {
        if (_givingUp is not null)
        {
            _givingUp = null;
            Log.Info("The room did not take the given-up seat back (its hold runs out there): " + reason);
            return;
        }
        if (_returning is not null)
        {
            Log.Info("The room did not give the seat back: " + reason);
            _returning = null;
            Rejoin.Forget();
            ReturnRefused?.Invoke();
            return;
        }
        if (!Rejoin.IsReconnecting) return;
        Log.Warn("The match's seat could not be taken back: " + reason);
        Rejoin.Forget();
        Presence.OnConnectionLost();
    }

    /// <summary>The opponent's connection dropped: the room holds their seat and the match pauses for it.</summary>
    private void OnMemberInactive(RoomMember member, int holdSeconds)
    {
        if (!IsMatchRunning || SeatOf(member) is not int seat || seat == LocalSeat) return;
        Log.Info("Opponent reconnecting: seat " + seat.ToString(CultureInfo.InvariantCulture) + " held for " + holdSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        Screens.Match!.SeatHeldPauseStatus(true, seat, holdSeconds);
    }

    private void OnMemberReturned(RoomMember member)
    {
        if (!IsMatchRunning || SeatOf(member) is not int seat || seat == LocalSeat) return;
        Log.Info("Opponent back: seat " + seat.ToString(CultureInfo.InvariantCulture));
        Screens.Match!.SeatHeldPauseStatus(false, seat, 0f);
    }

    private int? SeatOf(RoomMember member)
    {
        for (int seat = 0; seat < _seatOwners.Length; seat++)
            if (_seatOwners[seat] == member.ActorNumber) return seat;
        return null;
    }

    /// <summary>The match begins here: its seat's ticket goes into the record while it runs.</summary>
    private void KeepTicket()
    {
        if (RoomService.Ticket is not { } ticket || Opponent is not { } opponent) return;
        Rejoin.Keep(new ReturnTicket
        {
            Room = ticket.Room, Actor = ticket.Actor, Token = ticket.Token, HoldSeconds = ticket.HoldSeconds,
            Seat = LocalSeat, Table = Screens.Match?.currentSelectedTableIndex ?? 0, IsPrivate = isPrivateMatchmaking,
            OpponentName = opponent.Name, OpponentAvatar = opponent.AvatarIndex, OpponentLevel = opponent.Level,
            AliveAt = Clock.GetUtcNow(),
        });
    }

    /// <summary>The room gave a restarted game its seat back: the match goes on here where the referee's snapshot puts it, with nothing charged.</summary>
    private void ResumeMatch(ReturnTicket ticket)
    {
        _returning = null;
        RoomService.SetAllowKick(true);
        isInLobby = false;
        isPlayingFakeMultiplayer = false;
        IsPaired = true;
        ClearSeats();
        if (RoomService.CurrentRoom is not { } room || Screens.Match is not { } match)
        {
            Log.Error("rejoined without a room or a table");
            return;
        }
        LocalSeat = ticket.Seat;
        _seatOwners[ticket.Seat] = room.Local.ActorNumber;
        foreach (RoomMember m in room.Members)
            if (m.ActorNumber != room.Local.ActorNumber) _seatOwners[1 - ticket.Seat] = m.ActorNumber;
        Log.Info("LOCAL SEAT: " + LocalSeat.ToString(CultureInfo.InvariantCulture) + " (returned)");
        shouldWaitForPlayerIfPaused = true;
        Rejoin.Back(RoomService.Ticket);
        match.isMultiplayerGame = true;
        match.SetLocalPlayerIndex(LocalSeat);
        match.SetGameRunningStatus();
        match.ResumeGame();
    }

    private void OnJoinedRoom()
    {
        if (_givingUp is not null)
        {
            _givingUp = null;
            Log.Info("Left the match given up");
            LeaveRoom();
            return;
        }
        if (_returning is { } ticket)
        {
            ResumeMatch(ticket);
            return;
        }
        // A kick from the master client is honoured, so an absent player can be removed.
        RoomService.SetAllowKick(true);
        isInLobby = true;
        isPlayingFakeMultiplayer = false;
        IsPaired = false;
        ClearSeats();
        Matchmaking.Forget();
        if (isPrivateMatchmaking) PrivateRooms.OnJoinedRoom();
        else Matchmaking.OnJoinedRoom();
    }

    private void OnCreateRoomFailed(string reason)
    {
        if (isPrivateMatchmaking) PrivateRooms.OnCreateRoomFailed(reason);
        else Matchmaking.OnCreateRoomFailed(reason);
    }

    private void OnPlayerLeftRoom(RoomMember member)
    {
        Log.Info("Other player left room");
        Rematch.OpponentLeft();
        IOnlineMatchStage? match = Screens.Match;
        if (match is { IsOnlineMatchRunning: true })
        {
            HandleDisconnectedPlayer(match);
            return;
        }
        if (!isInLobby) return;
        IsPaired = false;
        ClearSeats();
        if (isPrivateMatchmaking) PrivateRooms.OnPlayerLeftLobby();
        else Matchmaking.OnPlayerLeftLobby();
    }

    private static void HandleDisconnectedPlayer(IOnlineMatchStage match) => match.OpponentLeftFromMultiplayerGame(MatchEnding.OpponentLeft);

    private void OnMessage(RoomMessage message)
    {
        switch (message.Method)
        {
            case nameof(RoomMessages.RPC_SendMasterClientDataToSecondPlayer):
                if (RoomMessages.RPC_SendMasterClientDataToSecondPlayer.TryRead(message, this, out PlayerCard host)) Matchmaking.RPC_SendMasterClientDataToSecondPlayer(host);
                break;
            case nameof(RoomMessages.RPC_SecondPlayerJoined):
                if (RoomMessages.RPC_SecondPlayerJoined.TryRead(message, this, out PlayerCard guest)) Matchmaking.RPC_SecondPlayerJoined(guest);
                break;
            case nameof(RoomMessages.RPC_SetBothPlayerInfo):
                if (RoomMessages.RPC_SetBothPlayerInfo.TryRead(message, this, out int draw)) RPC_SetBothPlayerInfo(draw, message.Sender);
                break;
            case nameof(RoomMessages.RPC_StartGame):
                if (RoomMessages.RPC_StartGame.TryRead(message, this, out _)) RPC_StartGame();
                break;
            case nameof(RoomMessages.RPC_SendHostDataToSecondPlayer):
                if (RoomMessages.RPC_SendHostDataToSecondPlayer.TryRead(message, this, out PrivatePlayerCard privateHost)) PrivateRooms.RPC_SendHostDataToSecondPlayer(privateHost);
                break;
            case nameof(RoomMessages.RPC_SecondPlayerJoinedInPrivateMatchmaking):
                if (RoomMessages.RPC_SecondPlayerJoinedInPrivateMatchmaking.TryRead(message, this, out PrivatePlayerCard privateGuest)) PrivateRooms.RPC_SecondPlayerJoinedInPrivateMatchmaking(privateGuest);
                break;
            case nameof(RoomMessages.RPC_ChangedPrivateRoomSettings):
                if (RoomMessages.RPC_ChangedPrivateRoomSettings.TryRead(message, this, out int table)) PrivateRooms.RPC_ChangedPrivateRoomSettings(table);
                break;
            case nameof(RoomMessages.RPC_StartPrivateGame):
                if (RoomMessages.RPC_StartPrivateGame.TryRead(message, this, out _)) RPC_StartPrivateGame();
                break;
            case nameof(RoomMessages.RPC_PlayerWentToBackground):
                if (RoomMessages.RPC_PlayerWentToBackground.TryRead(message, this, out Absence absence)) Presence.RPC_PlayerWentToBackground(absence);
                break;
            case nameof(RoomMessages.RPC_PlayerReturned):
                if (RoomMessages.RPC_PlayerReturned.TryRead(message, this, out int seat)) Presence.RPC_PlayerReturned(seat);
                break;
            default:
                Log.Warn($"dropped {message.Method} from {message.Sender}: no such message on the manager's view");
                break;
        }
    }

    // ---- Shared by both kinds of room ----

    /// <summary>The master client draws the seats; the draw goes to both devices in server order.</summary>
    internal void DrawSeats()
    {
        int draw = Random.Range(0, RoomMessages.SeatCount);
        RoomMessages.RPC_SetBothPlayerInfo.Send(RoomService, draw);
    }

    /// <summary>The master client takes the drawn seat, the other member the other one.</summary>
    private void RPC_SetBothPlayerInfo(int _randomTurnIndex, RoomMember master)
    {
        if (!isInLobby) return;
        if (_randomTurnIndex != 0) Log.Info("HOST IS PLAYER - 2");
        int masterSeat = _randomTurnIndex != 0 ? 1 : 0;
        ClearSeats();
        _seatOwners[masterSeat] = master.ActorNumber;
        if (RoomService.CurrentRoom is { } room)
        {
            foreach (RoomMember m in room.Members)
                if (m.ActorNumber != master.ActorNumber) _seatOwners[1 - masterSeat] = m.ActorNumber;
        }
        LocalSeat = RoomService.IsMasterClient ? masterSeat : 1 - masterSeat;
        Log.Info("LOCAL SEAT: " + LocalSeat.ToString(CultureInfo.InvariantCulture));
    }

    private void RPC_StartGame()
    {
        if (!CanStart()) return;
        Screens.FindingPlayer?.CountdownCompletedForMasterClient();
        StartMatch();
    }

    private void RPC_StartPrivateGame()
    {
        if (!CanStart()) return;
        Screens.PrivateLobby?.GameStarted();
        StartMatch();
    }

    // A start before both players and both seats are known would begin a match with nobody
    // on one side; the master never sends one, so it can only be stale or forged.
    private bool CanStart()
    {
        if (isInLobby && IsPaired && LocalSeat >= 0 && Screens.Match is not null) return true;
        Log.Warn("dropped a match start: the lobby is not ready");
        return false;
    }

    private void StartMatch()
    {
        IOnlineMatchStage match = Screens.Match!;
        isInLobby = false;
        shouldWaitForPlayerIfPaused = true;
        match.isMultiplayerGame = true;
        match.SetLocalPlayerIndex(LocalSeat);
        match.SetGameRunningStatus();
        KeepTicket();
        // Nobody else may find or join the room now. Only the master controls the room.
        if (RoomService.IsMasterClient)
        {
            RoomService.SetRoomOpen(false);
            RoomService.SetRoomVisible(false);
        }
        match.StartGame();
    }

    /// <summary>
    /// The new match the referee started after a played-out one, in the same room: this device on
    /// <paramref name="seat"/>, the other member on the other seat. False (and the room is left) when it cannot start here.
    /// </summary>
    internal bool StartRematch(int seat)
    {
        if (RoomService.CurrentRoom is not { } room || room.Members.Count != RoomMessages.SeatCount)
        {
            Log.Warn("no new match: the other player is not in the room any more");
            LeaveRoom();
            return false;
        }
        ClearSeats();
        LocalSeat = seat;
        foreach (RoomMember m in room.Members) _seatOwners[m.ActorNumber == room.Local.ActorNumber ? seat : 1 - seat] = m.ActorNumber;
        isInLobby = true;
        IsPaired = true;
        if (!CanStart())
        {
            LeaveRoom();
            return false;
        }
        StartMatch();
        return true;
    }

    internal void ClearSeats()
    {
        LocalSeat = -1;
        Array.Fill(_seatOwners, null);
    }

    /// <summary>The local player's display name, cut to what a receiver accepts.</summary>
    internal PlayerCard LocalCard()
    {
        string name = Player.str_PlayerName;
        if (name.Length > Limits.MaxNameLength) name = name[..Limits.MaxNameLength];
        if (name.Trim().Length == 0) name = "Player";
        return new PlayerCard(name, Math.Clamp(Player.avatarIndex, 0, Limits.AvatarCount - 1), Math.Clamp(Player.level, 1, Limits.MaxLevel));
    }

    /// <summary>Stores the opponent in slot 1 of the match facade, and keeps them for the match's ticket.</summary>
    internal void StoreOpponent(PlayerCard opponent)
    {
        Opponent = opponent;
        Screens.Match?.SetSecondPlayerData(opponent.Name, opponent.AvatarIndex, opponent.Level);
    }

    /// <summary>Stores the local player in slot 0 of the match facade.</summary>
    internal PlayerCard StoreLocalPlayer()
    {
        PlayerCard me = LocalCard();
        Screens.Match?.SetMyData(me.Name, me.AvatarIndex, me.Level);
        return me;
    }

    private sealed class AnonymousPlayer : ILobbyPlayer
    {
        public string str_PlayerName => "Player";
        public int avatarIndex => 0;
        public int level => 1;
        public int chipsFriends => 0;
    }
}
