using System.Text;
using FiveHands.Platform.Rooms;

namespace FiveHands.Online;

/// <summary>
/// Private rooms: created under a five-digit code, joined by that code, the host's table
/// choice sent to the guest, and the host's start.
/// </summary>
internal sealed class PrivateRooms
{
    public const int CodeLength = 5;
    /// <summary>Fresh codes tried when a drawn code is already in use, before giving up.</summary>
    public const int CodeAttempts = 8;

    private readonly NetworkManager _m;
    private bool _creating;
    private bool _joining;
    private int _attempts;

    public PrivateRooms(NetworkManager manager) => _m = manager;

    /// <summary>A create or join was asked for and not answered yet.</summary>
    public bool IsPending => _creating || _joining;

    private IRoomService Service => _m.RoomService;

    public void CreatePrivateRoom()
    {
        _creating = true;
        _joining = false;
        _attempts = 0;
        CreateUnderNewCode();
    }

    private void CreateUnderNewCode()
    {
        _attempts++;
        Service.CreateRoom(NewCode(), NetworkManager.PrivateRoomOptions());
    }

    /// <summary>Five digits, each drawn on its own; text, so a leading 0 stays.</summary>
    public string NewCode()
    {
        var code = new StringBuilder(CodeLength);
        for (int i = 0; i < CodeLength; i++) code.Append((char)('0' + _m.Random.Range(0, 10)));
        return code.ToString();
    }

    // A code already in use gets a new code, instead of a lobby that shows none.
    public void OnCreateRoomFailed(string reason)
    {
        if (!_creating) return;
        if (_attempts < CodeAttempts && Service.IsConnected)
        {
            _m.Log.Info("private room code taken, drawing another: " + reason);
            CreateUnderNewCode();
            return;
        }
        _creating = false;
        _m.Log.Warn("Could not create a private room: " + reason);
        _m.Screens.Exit?.ReturnToMenuWithMessage(NetworkManager.ConnectionLostText);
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
        _m.Screens.Match?.SetSecondPlayerData(guest.Name, guest.AvatarIndex, guest.Level);
        _m.DrawSeats();
    }

    /// <summary>On the guest: the host's kept announcement.</summary>
    public void RPC_SendHostDataToSecondPlayer(PrivatePlayerCard host)
    {
        if (!_m.isInLobby || !_m.isPrivateMatchmaking || Service.IsMasterClient) return;
        _m.IsPaired = true;
        _m.Screens.PrivateLobby?.SetOtherPlayerDataToPlayerTwo(host.Name, host.AvatarIndex, host.Level, host.FriendsChips);
        _m.Screens.Match?.SetSecondPlayerData(host.Name, host.AvatarIndex, host.Level);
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
