/*
 * Supplies the values DataManager copies into its record when it is constructed. The starting
 * figures stand for a new player and also serve as defaults for keys missing from a stored record.
 */
using FiveHands.Content;

namespace FiveHands.Progress;

/// <summary>
/// The configured part of the player record: what a new player starts with, the level curve and
/// the rank titles. Defaults come from <see cref="PlayerDefaults"/>.
/// </summary>
public sealed record DataManagerConfig
{
    public int StartingChips { get; init; } = PlayerDefaults.StartingChips;
    public int StartingFriendsChips { get; init; } = PlayerDefaults.StartingFriendsChips;
    public int StartingLevel { get; init; } = PlayerDefaults.StartingLevel;
    public int StartingPointsForLevel { get; init; } = PlayerDefaults.StartingPointsForLevel;
    /// <summary>
    /// An index into Avatars; DataManager's constructor throws when it lies outside that list.
    /// </summary>
    public int StartingAvatarIndex { get; init; } = PlayerDefaults.StartingAvatarIndex;

    public int StartingMatchesPlayed { get; init; }
    public int StartingMatchesWon { get; init; }
    public int StartingLongestWinStreak { get; init; }
    public int StartingCurrentWinStreak { get; init; }
    public int StartingTotalWinningsNormalChips { get; init; }
    public int StartingTotalWinningsFriendsChips { get; init; }

    /// <summary>
    /// Base of the level curve, which DataManager grows one level at a time with integer division.
    /// From 100 points at 25 percent, level 2 needs 125 and level 3 needs 156.
    /// </summary>
    public int RequiredPointsForFirstLevel { get; init; } = PlayerDefaults.RequiredPointsForFirstLevel;
    public int PercentageIncreasePerLevel { get; init; } = PlayerDefaults.PercentageIncreasePerLevel;
    public int ChipsRewardForFirstLevel { get; init; } = PlayerDefaults.ChipsRewardForFirstLevel;
    public int ChipsPercentageRewardIncreasePerLevel { get; init; } = PlayerDefaults.ChipsPercentageRewardIncreasePerLevel;

    public IReadOnlyList<string> LevelTitles { get; init; } = PlayerDefaults.RankTitles;
    /// <summary>
    /// Inclusive upper level for the title at the same position. The first bound that fits wins, so
    /// bounds must ascend, and the two lists need equal counts.
    /// </summary>
    public IReadOnlyList<int> LevelNumberForTitle { get; init; } = PlayerDefaults.RankTitleMaxLevels;

    public IReadOnlyList<AvatarDefinition> Avatars { get; init; } = PlayerDefaults.Avatars;
}
