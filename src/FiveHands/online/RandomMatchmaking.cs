using System.Globalization;
using FiveHands.Platform.Rooms;

namespace FiveHands.Online;

/// <summary>
/// Random one-on-one matchmaking for the chosen table: join a listed room of that table or
/// create one, wait a drawn 5 to 9 seconds alone, and fall back to the bot match when nobody
/// came. Pairs the two devices through their announcements; the master client starts the match.
/// </summary>
internal sealed class RandomMatchmaking
{
    /// <summary>The wait alone in a new room: whole seconds from 5 to 9.</summary>
    public const int MinWaitSeconds = 5, MaxWaitSeconds = 9;

    private readonly NetworkManager _m;

    public RandomMatchmaking(NetworkManager manager) => _m = manager;

    /// <summary>A search was asked for and its room is not joined yet.</summary>
    public bool IsSearching { get; private set; }

    private IRoomService Service => _m.RoomService;

    public void JoinARandomRoom()
    {
        _m.str_TableIndex = (_m.Screens.Match?.currentSelectedTableIndex ?? 0).ToString(CultureInfo.InvariantCulture);
        IsSearching = true;
        Service.JoinRandomRoom(new Dictionary<string, string> { [_m.str_TablePropertyName] = _m.str_TableIndex });
    }

    public void OnJoinRandomFailed(string reason)
    {
        if (!IsSearching) return;
        _m.Log.Info("Failed to join a room , no Room exists");
        Service.CreateRoom(_m.RandomRoomOptions());
    }

    // Creating a random room fails only when the service refuses (limits, lost link): the player
    // is told rather than left on a search that will never find anyone.
    public void OnCreateRoomFailed(string reason)
    {
        if (!IsSearching) return;
        IsSearching = false;
        _m.Log.Warn("Could not create a random room: " + reason);
        _m.Screens.Exit?.ReturnToMenuWithMessage(NetworkManager.ConnectionLostText);
    }

    public void Forget() => IsSearching = false;

    public void OnJoinedRoom()
    {
        IsSearching = false;
        if (!Service.IsMasterClient)
        {
            // Guest: an existing room was found.
            PlayerCard me = _m.StoreLocalPlayer();
            RoomMessages.RPC_SecondPlayerJoined.Send(Service, me);
            return;
        }
        // The room was just created: wait alone for a while.
        _m.flt_MaxWaitTime = _m.Random.Range(MinWaitSeconds, MaxWaitSeconds + 1);
        _m.flt_CurrentWaitTimePassed = 0f;
        _m.shouldCalculateWaitTime = true;
        HostAnnouncement();
    }

    /// <summary>The master's announcement, kept by the server for whoever joins later.</summary>
    private void HostAnnouncement()
    {
        PlayerCard me = _m.StoreLocalPlayer();
        RoomMessages.RPC_SendMasterClientDataToSecondPlayer.Send(Service, me);
        _m.Screens.FindingPlayer?.EnableLeaveButtonForMasterClient();
    }

    public void Tick(float dt)
    {
        if (!_m.shouldCalculateWaitTime) return;
        _m.flt_CurrentWaitTimePassed += dt;
        if (_m.flt_CurrentWaitTimePassed < _m.flt_MaxWaitTime) return;
        StopWaitTimer();
        StartSinglePlayerGame();
    }

    public void StopWaitTimer() => _m.shouldCalculateWaitTime = false;

    /// <summary>Nobody came: leave the empty room and count down to a computer match presented as a person.</summary>
    private void StartSinglePlayerGame()
    {
        _m.shouldWaitForPlayerIfPaused = false;
        _m.isInLobby = false;
        _m.IsPaired = false;
        if (Service.InRoom) Service.LeaveRoom();
        if (_m.Screens.Match is { } match) match.isMultiplayerGame = false;
        _m.isPlayingFakeMultiplayer = true;
        _m.str_FakeAIName = _m.FakeNames.GetAFakeName(_m.Random);
        _m.fakeAvatarIndex = _m.Random.Range(0, _m.Limits.AvatarCount);
        _m.fakeLevelAI = _m.Random.Range(1, _m.Player.level + 2);
        AddABotToTheFindingMatchScreen();
    }

    private void AddABotToTheFindingMatchScreen() =>
        _m.Screens.FindingPlayer?.SetOtherPlayerDataToPlayerTwo(_m.str_FakeAIName, _m.fakeAvatarIndex, _m.fakeLevelAI);

    /// <summary>On the master client: a guest announced itself.</summary>
    public void RPC_SecondPlayerJoined(PlayerCard guest)
    {
        // One opponent per lobby: a repeated announcement would draw the seats again mid-countdown.
        if (!_m.isInLobby || _m.isPrivateMatchmaking || !Service.IsMasterClient || _m.IsPaired) return;
        StopWaitTimer();
        _m.IsPaired = true;
        _m.Screens.FindingPlayer?.SetOtherPlayerDataToPlayerTwo(guest.Name, guest.AvatarIndex, guest.Level);
        _m.StoreOpponent(guest);
        _m.DrawSeats();
    }

    /// <summary>On the guest: the host's kept announcement arrived after the join.</summary>
    public void RPC_SendMasterClientDataToSecondPlayer(PlayerCard host)
    {
        if (!_m.isInLobby || _m.isPrivateMatchmaking || Service.IsMasterClient) return;
        _m.IsPaired = true;
        _m.Screens.FindingPlayer?.SetOtherPlayerDataToPlayerTwo(host.Name, host.AvatarIndex, host.Level);
        _m.StoreOpponent(host);
    }

    /// <summary>Only the master client's countdown starts the match.</summary>
    public void CountdownCompleted()
    {
        if (!Service.InRoom || !Service.IsMasterClient || !_m.isInLobby || !_m.IsPaired) return;
        RoomMessages.RPC_StartGame.Send(Service, default);
    }

    /// <summary>The opponent left before the start: search again as master, without the bot timer.</summary>
    public void OnPlayerLeftLobby()
    {
        _m.Screens.FindingPlayer?.PlayerLeftDuringCountdown();
        HostAnnouncement();
    }
}
