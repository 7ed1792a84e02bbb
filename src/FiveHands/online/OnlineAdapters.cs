/*
 * Carries the room connection's calls to the match facade of the loaded main set, and the lobby's
 * reads to the player record. The stage adapter keeps no state of its own: it looks up the
 * facade's online controller on every call that needs it, so a controller attached later is picked
 * up. Without a controller such calls are skipped, some of them with a log line. When a match ends
 * early, the reason goes onto the facade before the call that ends it.
 */
using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Progress;

namespace FiveHands.Online;

/// <summary>The online match controller's end for a player who was removed while away.</summary>
public interface IKickableMatch
{
    /// <summary>Ends the running match as a loss for this player, with the winner's clean-up; sends nothing.</summary>
    void EndAsKicked();
}

/// <summary>The match facade of the loaded main set, as the room connection drives it.</summary>
public sealed class GameHandlerOnlineStage(GameHandler facade, ILog log) : IOnlineMatchStage
{
    public bool isMultiplayerGame
    {
        get => facade.isMultiplayerGame;
        set => facade.isMultiplayerGame = value;
    }

    public int currentSelectedTableIndex => facade.currentSelectedTableIndex;

    public void SetMyData(string _name, int _avatarIndex, int _level) => facade.SetMyData(_name, _avatarIndex, _level);

    public void SetSecondPlayerData(string _name, int _avatarIndex, int _level) => facade.SetSecondPlayerData(_name, _avatarIndex, _level);

    public void StartGame()
    {
        // Only an online start needs the controller; with isMultiplayerGame false the call goes
        // through even when there is none.
        if (facade.isMultiplayerGame && facade.multiplayerGame is null)
        {
            log.Warn("StartGame: this main set has no online match controller");
            return;
        }
        facade.StartGame();
    }

    public void ResumeGame()
    {
        if (facade.multiplayerGame is null)
        {
            log.Warn("ResumeGame: this main set has no online match controller");
            return;
        }
        facade.ResumeGame();
    }

    public void SetLocalPlayerIndex(int _index)
    {
        if (facade.multiplayerGame is not null) facade.SetLocalPlayerIndex(_index);
    }

    public void SetGameRunningStatus()
    {
        if (facade.multiplayerGame is not null) facade.SetGameRunningStatus();
    }

    /// <summary>
    /// No controller counts as not running, so callers need no null check of their own.
    /// </summary>
    public bool IsOnlineMatchRunning => facade.multiplayerGame?.isGameRunning ?? false;

    public void OpponentLeftFromMultiplayerGame(MatchEnding why)
    {
        // The reason is stored only while the match runs, so a late call cannot overwrite how a
        // finished match ended. The call below is forwarded either way.
        if (IsOnlineMatchRunning) facade.matchEnding = why;
        facade.OpponentLeftFromMultiplayerGame();
    }

    public void MultiplayerGamePauseStatus(bool isPause, int _playerIndex) => facade.MultiplayerGamePauseStatus(isPause, _playerIndex);

    public void SeatHeldPauseStatus(bool _isHeld, int _playerIndex, float _holdSeconds) => facade.SeatHeldPauseStatus(_isHeld, _playerIndex, _holdSeconds);

    public void EndAsKicked(MatchEnding why)
    {
        if (IsOnlineMatchRunning) facade.matchEnding = why;
        // The type test also fails on null, so a missing controller ends in the error log.
        if (facade.multiplayerGame is IKickableMatch match) match.EndAsKicked();
        else log.Error("EndAsKicked: no online match to end");
    }
}

/// <summary>The player record as the lobby announces it.</summary>
public sealed class DataManagerLobbyPlayer(DataManager data) : ILobbyPlayer
{
    public string str_PlayerName => data.str_PlayerName;
    public int avatarIndex => data.avatarIndex;
    public int level => data.level;
    public int chipsFriends => data.chipsFriends;
}
