using System.Globalization;
using FiveHands.Core;
using FiveHands.Platform.Rooms;

namespace FiveHands.Online;

/// <summary>
/// Presence during a running online match: the app going to the background and coming back
/// is announced to both devices, the match pauses for the absent seat, and the absent member
/// is removed when the pause runs out. Outside a running online match focus changes send nothing.
/// </summary>
internal sealed class Presence
{
    /// <summary>How long the background announcement may take to leave before the app may be suspended.</summary>
    public static readonly TimeSpan FlushTimeout = TimeSpan.FromMilliseconds(500);

    private readonly NetworkManager _m;

    public Presence(NetworkManager manager) => _m = manager;

    private IRoomService Service => _m.RoomService;

    /// <summary>The window lost (false) or regained (true) focus, or was minimised or restored.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (!_m.shouldWaitForPlayerIfPaused) return;
        if (!hasFocus)
        {
            if (!Service.InRoom || Service.LocalMember is not { } me || _m.LocalSeat < 0) return;
            RoomMessages.RPC_PlayerWentToBackground.Send(Service, new Absence(me, _m.LocalSeat));
            Flush();
            return;
        }
        // The link is being made again: the room still holds the seat, and the outcome is the rejoin's.
        if (_m.IsReconnecting) return;
        if (Service.InRoom)
        {
            _m.Log.Info("IN ROOM AFTER DC");
            RoomMessages.RPC_PlayerReturned.Send(Service, _m.LocalSeat);
            Flush();
            return;
        }
        GotKicked(MatchEnding.AwayTooLong);
    }

    /// <summary>Removed while away (or the link dropped): the match ends as a loss for this player; nothing is sent.</summary>
    private void GotKicked(MatchEnding why)
    {
        _m.Log.Info("GOT KICKED");
        _m.shouldWaitForPlayerIfPaused = false;
        _m.inactivePlayer = null;
        _m.Screens.Match?.EndAsKicked(why);
    }

    /// <summary>
    /// The service dropped. A player who has the window is told at once; one who is away learns
    /// it on return, as a player removed while away does.
    /// </summary>
    public void OnConnectionLost()
    {
        if (!_m.shouldWaitForPlayerIfPaused) return;
        if (_m.Engine is { HasAppFocus: false }) return;
        GotKicked(MatchEnding.ConnectionLost);
    }

    public void RPC_PlayerWentToBackground(Absence absence)
    {
        if (_m.Screens.Match is not { IsOnlineMatchRunning: true } match) return;
        _m.Log.Info("LEFT");
        _m.inactivePlayer = absence.InactivePlayer;
        match.MultiplayerGamePauseStatus(true, absence.Seat);
    }

    public void RPC_PlayerReturned(int _playerIndex)
    {
        if (_m.Screens.Match is not { IsOnlineMatchRunning: true } match) return;
        _m.Log.Info("RETURNED");
        if (_m.inactivePlayer is { } away && _m.SeatOwnerActor(_playerIndex) == away.ActorNumber) _m.inactivePlayer = null;
        match.MultiplayerGamePauseStatus(false, _playerIndex);
    }

    /// <summary>
    /// The pause ran out. The master removes an absent guest. Nobody can remove an absent master,
    /// so the one who stayed ends the match as a win and leaves; and a device whose own player is
    /// the absent one ends it as a loss, so both sides agree however the absence ends.
    /// </summary>
    public void ForceKickInactivePlayer()
    {
        if (_m.inactivePlayer is not { } away || !Service.InRoom) return;
        if (away.ActorNumber == Service.LocalMember?.ActorNumber)
        {
            _m.Log.Info("AWAY PAST THE PAUSE LIMIT");
            GotKicked(MatchEnding.AwayTooLong);
            return;
        }
        if (Service.IsMasterClient)
        {
            _m.Log.Info("KICK " + away.ActorNumber.ToString(CultureInfo.InvariantCulture));
            Service.Kick(away);
            return;
        }
        _m.Log.Info("MASTER AWAY PAST THE PAUSE LIMIT: the match is won");
        _m.inactivePlayer = null;
        _m.Screens.Match?.OpponentLeftFromMultiplayerGame(MatchEnding.OpponentAway);
    }

    private void Flush()
    {
        if (!Service.Flush(FlushTimeout)) _m.Log.Warn("presence message still on its way after " + FlushTimeout.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms");
    }
}
