using FiveHands.Platform.Engine;

namespace FiveHands.Content;

/// <summary>One avatar of the catalogue: its two pictures, its price and whether a new player has it.</summary>
public sealed record AvatarDefinition(Picture Small, Picture Large, int Price, bool UnlockedAtStart);

/// <summary>
/// The starting record of a new player, the level curve and the catalogue of avatars and rank
/// titles. Tuned by playtesting; the record itself keeps whatever the player has since earned.
/// </summary>
public static class PlayerDefaults
{
    public const int StartingChips = 1000;
    public const int StartingFriendsChips = 1000;
    public const int StartingLevel = 1;
    public const int StartingPointsForLevel = 0;
    public const int StartingAvatarIndex = 0;

    /// <summary>Level points needed to leave level 1; each level needs this much more, in percent.</summary>
    public const int RequiredPointsForFirstLevel = 100;
    public const int PercentageIncreasePerLevel = 10;

    /// <summary>Chips paid for leaving level 1; each level pays this much more, in percent.</summary>
    public const int ChipsRewardForFirstLevel = 100;
    public const int ChipsPercentageRewardIncreasePerLevel = 30;

    public const int AvatarCount = PictureIds.AvatarCount;
    public const int AvatarsUnlockedAtStart = 6;
    public const int AvatarPixels = AvatarArt.SmallSize;
    public const int LargeAvatarPixels = AvatarArt.LargeSize;

    /// <summary>Nominal price of a locked avatar; avatars are unlocked by watching an advertisement, not bought.</summary>
    public const int LockedAvatarPrice = 2500;

    /// <summary>Rank titles, lowest first.</summary>
    public static IReadOnlyList<string> RankTitles { get; } = ["Rookie", "Regular", "Card Shark", "High Roller", "Legend"];

    /// <summary>The highest level that still bears each title of <see cref="RankTitles"/>; ascending.</summary>
    public static IReadOnlyList<int> RankTitleMaxLevels { get; } = [5, 10, 20, 40, 9999];

    /// <summary>The picture id of the small picture of avatar <paramref name="index"/>.</summary>
    public static string AvatarPictureId(int index) => PictureIds.Avatar(index);

    /// <summary>The picture id of the full-screen picture of avatar <paramref name="index"/>.</summary>
    public static string LargeAvatarPictureId(int index) => PictureIds.AvatarLarge(index);

    /// <summary>The avatar catalogue, in index order.</summary>
    public static IReadOnlyList<AvatarDefinition> Avatars { get; } = BuildAvatars();

    private static AvatarDefinition[] BuildAvatars()
    {
        var avatars = new AvatarDefinition[AvatarCount];
        for (int i = 0; i < AvatarCount; i++)
        {
            bool unlocked = i < AvatarsUnlockedAtStart;
            avatars[i] = new AvatarDefinition(
                new Picture(AvatarPictureId(i), AvatarPixels, AvatarPixels),
                new Picture(LargeAvatarPictureId(i), LargeAvatarPixels, LargeAvatarPixels),
                unlocked ? 0 : LockedAvatarPrice,
                unlocked);
        }
        return avatars;
    }
}
