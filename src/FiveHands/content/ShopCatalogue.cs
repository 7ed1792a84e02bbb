namespace FiveHands.Content;

/// <summary>The chip packs of the shop and the store products that sell them.</summary>
public static class ShopCatalogue
{
    /// <summary>Entry 0 is the free amount paid for a sponsor card; entries 1 and up are the packs of products 0 to 3.</summary>
    public static IReadOnlyList<int> NormalChipsValue { get; } = [150, 5_000, 25_000, 100_000, 500_000];

    /// <summary>Entry 0 is free; entries 1 and up are the packs of products 4 to 7.</summary>
    public static IReadOnlyList<int> FriendsChipsValue { get; } = [100, 1_000, 5_000, 20_000, 100_000];

    /// <summary>The store listing's product identifiers by product index.</summary>
    public static IReadOnlyList<string> Products { get; } =
    [
        "fivehands.chips.normal.1", "fivehands.chips.normal.2", "fivehands.chips.normal.3", "fivehands.chips.normal.4",
        "fivehands.chips.friends.1", "fivehands.chips.friends.2", "fivehands.chips.friends.3", "fivehands.chips.friends.4",
    ];

    /// <summary>The sandbox store's prices by product index, in US dollars.</summary>
    public static IReadOnlyList<string> SandboxPrices { get; } = ["0.99", "3.99", "9.99", "29.99", "0.99", "3.99", "9.99", "29.99"];

    public const string SandboxCurrency = "USD";
}

/// <summary>The daily reward sequence.</summary>
public static class DailyRewardCatalogue
{
    public static IReadOnlyList<int> RewardAmounts { get; } = [100, 150, 200, 250, 300, 400, 500];

    public const int RewardHours = 6, RewardMinutes = 0, RewardSeconds = 0;

    /// <summary>The picture of reward i: a bigger stack further on in the sequence.</summary>
    public static string RewardPicture(int index) =>
        index < 2 ? PictureIds.ChipStackSmall : index < 5 ? PictureIds.ChipStackMedium : PictureIds.ChipStackLarge;
}
