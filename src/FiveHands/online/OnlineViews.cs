using FiveHands.Core;
namespace FiveHands.Online;

/// <summary>The search screen of a random match, as the room connection tells it what happens.</summary>
public interface IFindingPlayerScreen
{
    void EnableLeaveButtonForMasterClient();
    /// <summary>Shows the found opponent (a real player or the bot) and begins the countdown.</summary>
    void SetOtherPlayerDataToPlayerTwo(string _playerName, int _avatarIndex, int _level);
    /// <summary>The opponent left before the start: back to searching.</summary>
    void PlayerLeftDuringCountdown();
    /// <summary>The match starts: to the game view.</summary>
    void CountdownCompletedForMasterClient();
}

/// <summary>The private room entry screen (create, or join by code).</summary>
public interface IPlayWithFriendsScreen
{
    void JoinRoomFailed(string _message);
    void JoinedRoom();
}

/// <summary>The private lobby: both players, the code, the host's table choice.</summary>
public interface IPrivateLobbyScreen
{
    void SetInitialRoomData(string _roomName);
    void EnableLeaveButtonForMasterClient();
    void SetOtherPlayerDataToPlayerTwo(string _playerName, int _avatarIndex, int _level, int _secondPlayerChips);
    void UpdateBetSettings(int _currentValue);
    void PlayerLeftInLobby();
    void GameStarted();
}

/// <summary>Where the player is sent when the room service is lost in a lobby.</summary>
public interface ILobbyExit
{
    /// <summary>Closes every lobby screen, shows the main menu and <paramref name="_message"/>.</summary>
    void ReturnToMenuWithMessage(string _message);
}

/// <summary>The match facade and the online match as the room connection drives them.</summary>
public interface IOnlineMatchStage
{
    bool isMultiplayerGame { get; set; }
    int currentSelectedTableIndex { get; }
    void SetMyData(string _name, int _avatarIndex, int _level);
    void SetSecondPlayerData(string _name, int _avatarIndex, int _level);
    /// <summary>Charges this device's player and starts the active controller.</summary>
    void StartGame();
    /// <summary>Takes up the match this player was in before the game was restarted: nothing is charged.</summary>
    void ResumeGame();
    void SetLocalPlayerIndex(int _index);
    void SetGameRunningStatus();
    /// <summary>The online match controller's <c>isGameRunning</c>.</summary>
    bool IsOnlineMatchRunning { get; }
    /// <summary>The opponent left (or stayed away) during the match: this player wins, for the reason given.</summary>
    void OpponentLeftFromMultiplayerGame(MatchEnding why);
    void MultiplayerGamePauseStatus(bool isPause, int _playerIndex);
    /// <summary>The room holds (or gave back) the seat of a player whose connection dropped: the match pauses for it meanwhile.</summary>
    void SeatHeldPauseStatus(bool _isHeld, int _playerIndex, float _holdSeconds);
    /// <summary>This player was removed while away, or lost the connection: the match ends as a loss; nothing is sent.</summary>
    void EndAsKicked(MatchEnding why);
}

/// <summary>The local player as the lobby announces it.</summary>
public interface ILobbyPlayer
{
    string str_PlayerName { get; }
    int avatarIndex { get; }
    int level { get; }
    int chipsFriends { get; }
}

/// <summary>The screens of the loaded main set the room connection talks to; replaced with every load.</summary>
public sealed class OnlineScreens
{
    public IFindingPlayerScreen? FindingPlayer { get; init; }
    public IPlayWithFriendsScreen? PlayWithFriends { get; init; }
    public IPrivateLobbyScreen? PrivateLobby { get; init; }
    public ILobbyExit? Exit { get; init; }
    public IOnlineMatchStage? Match { get; init; }
}
