using FiveHands.Core;
using FiveHands.Platform.Engine;

namespace FiveHands.Ui;

/// <summary>
/// The player's record as the screens read and change it: balances, profile, switches and the
/// flags the home screen keeps. Every change is stored at once; balances tell the header first.
/// </summary>
public interface IPlayerRecord : IAudioSwitches, IMatchRecord
{
    new bool isSoundOn { get; }
    bool hasAcceptedTerms { get; }
    int chips { get; }
    int chipsFriends { get; }
    string str_PlayerName { get; }
    int level { get; }
    int currentPointsForLevel { get; }
    int requiredPointsForCurrentLevel { get; }
    int avatarIndex { get; }
    bool isExpertOpponentOn { get; }
    int matchesPlayed { get; }
    int matchesWon { get; }
    int longestWinStreak { get; }
    int totalWinningsNormalChips { get; }
    int totalWinningsFriendsChips { get; }
    IReadOnlyList<string> all_Levels { get; }
    IReadOnlyList<int> all_LevelNumberForTitle { get; }
    int chipsToReward { get; }

    /// <summary>Set when the player accepts the offer of more chips; the home screen opens the shop and clears it.</summary>
    bool wantsToBuyChips { get; set; }

    /// <summary>Set at start-up; the home screen flips it each time it starts.</summary>
    bool hasGameLoadedFirstTime { get; set; }

    /// <summary>The header, while it exists.</summary>
    IHeaderView? Header { get; set; }

    /// <summary>The profile screen, while it exists.</summary>
    IProfileView? Profile { get; set; }

    void UpdatePlayerName(string _name);
    void UpdateCurrentAvatar(int _avatarIndex);
    void AvatarUnlockUpdated(int _index);
    Picture GetPlayerAvatar(int _index);
    Picture GetPlayerLargeAvatar(int _index);
    bool GetAvatarUnlockStatus(int _index);
    int TotalAvatarCount();
    string GetLevelTitle(int _level);
    void UpdateMusicValue(bool _status, int _value);
    void UpdateSoundValue(bool _status, int _value);
    void UpdateExpertOpponent(bool _status);
    void AcceptedTermsAndConditions();
    void UpdateRateValue();
    int GetRateValue();

    /// <summary>Settles a match left before its settlement as a loss; true when there was one.</summary>
    bool SettleAbandonedMatch();
}

/// <summary>The header's chip counters and profile area.</summary>
public interface IHeaderView
{
    /// <summary>Counts the normal chips text from <paramref name="_from"/> to <paramref name="_to"/>. Called before the balance changes.</summary>
    void CountNormalChips(int _from, int _to);

    /// <summary>Counts the friends chips text from <paramref name="_from"/> to <paramref name="_to"/>. Called before the balance changes.</summary>
    void CountFriendsChips(int _from, int _to);

    /// <summary>Rebuilds the name, avatar and level shown in the header.</summary>
    void RefreshProfile();
}

/// <summary>The profile screen's profile view.</summary>
public interface IProfileView
{
    void RefreshProfile();
}

