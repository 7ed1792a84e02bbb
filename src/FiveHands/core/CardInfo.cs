namespace FiveHands.Core;

/// <summary>
/// One card of the 52-card catalogue. Shared by reference and never changed during play;
/// seats and evaluators hold these, while piles and room messages carry card indexes. A card
/// carries no picture: the table draws its face by card index, from the deck it shows.
/// </summary>
public sealed class CardInfo
{
    /// <summary>Rank 2..14; 14 is the ace.</summary>
    public int cardValue;

    /// <summary>Suit code 0..3; only equality of suits is ever tested.</summary>
    public int cardColor;

    /// <summary>The card index this card has in the catalogue (the card-index rule read backwards).</summary>
    public int CardIndex => cardColor * 13 + cardValue - 2;

    public void SetCardInfo(int _value, int _Colorcode)
    {
        cardValue = _value;
        cardColor = _Colorcode;
    }

    public override string ToString() => $"{CardNames.RankText(cardValue)}{CardNames.SuitLetter(cardColor)}";
}
