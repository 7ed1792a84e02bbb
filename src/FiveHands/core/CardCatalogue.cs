using FiveHands.Platform.Engine;

namespace FiveHands.Core;

/// <summary>
/// Authoring of the card catalogue by the card-index rule: index i is rank 2 + (i mod 13) of
/// suit i div 13, with face picture i. Built once; never touched by a match.
/// </summary>
public static class CardCatalogue
{
    public const int CardCount = 52;

    /// <summary>Fills <paramref name="all_CardInfo"/> from the parallel array of faces (null faces allowed in tests).</summary>
    public static void SetCardDetails(CardInfo[] all_CardInfo, Picture?[]? all_CardFront)
    {
        ArgumentNullException.ThrowIfNull(all_CardInfo);
        for (int i = 0; i < all_CardInfo.Length; i++)
        {
            all_CardInfo[i] ??= new CardInfo();
            Picture? face = all_CardFront is not null && i < all_CardFront.Length ? all_CardFront[i] : null;
            all_CardInfo[i].SetCardInfo(2 + i % 13, i / 13, face);
        }
    }

    /// <summary>A complete fresh catalogue of 52 cards.</summary>
    public static CardInfo[] Create(Picture?[]? all_CardFront = null)
    {
        var cards = new CardInfo[CardCount];
        SetCardDetails(cards, all_CardFront);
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
