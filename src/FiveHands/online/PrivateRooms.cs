using FiveHands.Platform.Rooms;

namespace FiveHands.Online;

/// <summary>
/// Private rooms: created under a five-digit code, joined by that code, the host's table
/// choice sent to the guest, and the host's start.
/// </summary>
internal sealed class PrivateRooms
{
    public const int CodeLength = 5;
    public const string NoRoomText = "No private room can be opened right now. Please try again in a moment.";

    private readonly NetworkManager _m;
    private bool _creating;
    private bool _joining;

    public PrivateRooms(NetworkManager manager) => _m = manager;

    /// <summary>A create or join was asked for and not answered yet.</summary>
    public bool IsPending => _creating || _joining;

    private IRoomService Service => _m.RoomService;

    /// <summary>
    /// The service draws a free code and names the room by it; a client never names a room, so
    /// a code already in use cannot happen and no create tells anyone which codes exist.
    /// </summary>
    public void CreatePrivateRoom()
    {
        _creating = true;
        _joining = false;
        Service.CreatePrivateRoom(NetworkManager.PrivateRoomOptions());
    }

    // Refused only when the service cannot open a room now: the player is told and sent back
    // rather than left in a lobby without a code.
    public void OnCreateRoomFailed(string reason)
    {
        if (!_creating) return;
        _creating = false;
        _m.Log.Warn("Could not create a private room: " + reason);
        _m.Screens.Exit?.ReturnToMenuWithMessage(NoRoomText);
    }

    public void JoinCustomRoom(string _roomCode)
    {
        _joining = true;
        _creating = false;
        Service.JoinRoom(_roomCode);
    }

    /// <summary>Every failure reads the same: a wrong code, a full room and a closed room are not told apart.</summary>
    public void OnJoinRoomFailed(string reason)
    {
        if (!_joining) return;
        _joining = false;
        _m.Log.Info("join by code failed: " + reason);
        _m.Screens.PlayWithFriends?.JoinRoomFailed(NetworkManager.JoinFailedText);
    }

    public void Forget()
    {
        _creating = false;
        _joining = false;
    }

    public void OnJoinedRoom()
    {
        _creating = false;
        _joining = false;
        if (Service.IsMasterClient) HostAnnouncement();
        else GuestAnnouncement();
    }

    /// <summary>The master's announcement with its friends chips, kept for the guest; the code is shown.</summary>
    private void HostAnnouncement()
    {
        PlayerCard me = _m.StoreLocalPlayer();
        RoomMessages.RPC_SendHostDataToSecondPlayer.Send(Service, WithChips(me));
        _m.Screens.PrivateLobby?.SetInitialRoomData(_m.GetRooomCode());
    }

    private void GuestAnnouncement()
    {
        _m.Screens.PlayWithFriends?.JoinedRoom();
        _m.Screens.PrivateLobby?.EnableLeaveButtonForMasterClient();
        PlayerCard me = _m.StoreLocalPlayer();
        RoomMessages.RPC_SecondPlayerJoinedInPrivateMatchmaking.Send(Service, WithChips(me));
    }

    private PrivatePlayerCard WithChips(PlayerCard me) => new(me.Name, me.AvatarIndex, me.Level, Math.Max(0, _m.Player.chipsFriends));

    /// <summary>On the host: the guest arrived.</summary>
    public void RPC_SecondPlayerJoinedInPrivateMatchmaking(PrivatePlayerCard guest)
    {
        if (!_m.isInLobby || !_m.isPrivateMatchmaking || !Service.IsMasterClient || _m.IsPaired) return;
        _m.Log.Info("second player joined private room");
        _m.IsPaired = true;
        _m.Screens.PrivateLobby?.SetOtherPlayerDataToPlayerTwo(guest.Name, guest.AvatarIndex, guest.Level, guest.FriendsChips);
        _m.StoreOpponent(new PlayerCard(guest.Name, guest.AvatarIndex, guest.Level));
        _m.DrawSeats();
    }

    /// <summary>On the guest: the host's kept announcement.</summary>
    public void RPC_SendHostDataToSecondPlayer(PrivatePlayerCard host)
    {
        if (!_m.isInLobby || !_m.isPrivateMatchmaking || Service.IsMasterClient) return;
        _m.IsPaired = true;
        _m.Screens.PrivateLobby?.SetOtherPlayerDataToPlayerTwo(host.Name, host.AvatarIndex, host.Level, host.FriendsChips);
        _m.StoreOpponent(new PlayerCard(host.Name, host.AvatarIndex, host.Level));
    }

    public void ChangeSettings(int _sliderValue)
    {
        if (!Service.InRoom || !Service.IsMasterClient) return;
        RoomMessages.RPC_ChangedPrivateRoomSettings.Send(Service, _sliderValue);
    }

    /// <summary>On the guest: the host moved the table choice.</summary>
    public void RPC_ChangedPrivateRoomSettings(int _value)
    {
        if (!_m.isInLobby || Service.IsMasterClient) return;
        _m.Screens.PrivateLobby?.UpdateBetSettings(_value);
    }

    public void StartPrivateGame()
    {
        if (!Service.InRoom || !Service.IsMasterClient || !_m.IsPaired) return;
        RoomMessages.RPC_StartPrivateGame.Send(Service, default);
    }

    /// <summary>The other player left the lobby: this one is the host now and announces itself again.</summary>
    public void OnPlayerLeftLobby()
    {
        _m.Screens.PrivateLobby?.PlayerLeftInLobby();
        HostAnnouncement();
    }
}
