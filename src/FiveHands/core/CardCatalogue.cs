namespace FiveHands.Core;

/// <summary>
/// Authoring of the card catalogue by the card-index rule: index i is rank 2 + (i mod 13) of
/// suit i div 13. Built once; never touched by a match. The faces follow the same order where
/// the table draws them.
/// </summary>
public static class CardCatalogue
{
    public const int CardCount = 52;

    /// <summary>Fills <paramref name="all_CardInfo"/> by the card-index rule.</summary>
    public static void SetCardDetails(CardInfo[] all_CardInfo)
    {
        ArgumentNullException.ThrowIfNull(all_CardInfo);
        for (int i = 0; i < all_CardInfo.Length; i++)
        {
            all_CardInfo[i] ??= new CardInfo();
            all_CardInfo[i].SetCardInfo(2 + i % 13, i / 13);
        }
    }

    /// <summary>A complete fresh catalogue of 52 cards.</summary>
    public static CardInfo[] Create()
    {
        var cards = new CardInfo[CardCount];
        SetCardDetails(cards);
        return cards;
    }
}

/// <summary>A card catalogue held as a plain array (a fresh 52-card one by default).</summary>
public sealed class CardList(CardInfo[]? cards = null) : ICardCatalogue
{
    public CardInfo[] all_CardInfo { get; } = cards ?? CardCatalogue.Create();

    public CardInfo GetCardInfo(int _index) => all_CardInfo[_index];

    public int GetTotalCardsLength() => all_CardInfo.Length;
}
