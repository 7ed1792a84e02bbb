using System.Globalization;

namespace FiveHands.Progress;

/// <summary>
/// The names under which the player's record is kept in the preference store. The texts are
/// the stored format: changing one loses that value for every existing player.
/// </summary>
public sealed class UserKeys
{
    public string key_HasAcceptedTerms { get; } = "HasAcceptedTerms";
    public string key_TotalChips { get; } = "TotalChips";
    public string key_FriendsChips { get; } = "FriendsChips";
    public string key_PlayerName { get; } = "PlayerName";
    public string key_CurrentLevel { get; } = "Current Level";
    public string key_CurrentPointsForLevel { get; } = "Current Points For Level";
    public string key_CurrentSelectedAvatarIndex { get; } = "SelectedAvatarIndex";

    /// <summary>The prefix of the per-avatar keys; see <see cref="AvatarUnlockStatusKey"/>.</summary>
    public string key_AvatarUnlockStatus { get; } = "AvatarUnlockStatus";

    public string key_MusicValue { get; } = "MusicValue";
    public string key_SoundValue { get; } = "SoundValue";
    public string key_RateValue { get; } = "RateValue";
    public string key_MatchesPlayed { get; } = "TotalMatchesPlayed";
    public string key_MatchesWon { get; } = "TotalMatchesWon";
    public string key_LongestWinStreak { get; } = "LongestWinStreak";
    public string key_CurrentWinStreak { get; } = "CurrentWinStreak";
    public string key_TotalWinningsNormalChips { get; } = "TotalWinningsNormalChips";
    public string key_TotalWinningsFriendsChips { get; } = "TotalWinningsFriendsChips";

    /// <summary>1 while matches against the computer use the expert opponent; missing means off.</summary>
    public string key_ExpertOpponent { get; } = "ExpertOpponent";

    /// <summary>
    /// The entry fee of a match that was started and not yet settled. Present at start-up or on
    /// the home screen, it is a match the player left (or the game was closed or killed during):
    /// it counts as lost for the streak and the winnings, and the key goes.
    /// </summary>
    public string key_OpenMatchEntryFee { get; } = "OpenMatchEntryFee";

    /// <summary>The unlock key of one avatar: the prefix and the index in plain decimal ("AvatarUnlockStatus7").</summary>
    public string AvatarUnlockStatusKey(int _index) => key_AvatarUnlockStatus + _index.ToString(CultureInfo.InvariantCulture);
}
