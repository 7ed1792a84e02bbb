/*
 * Pins the numbering of the 52-card catalogue, which the table relies on to pick a face: index =
 * colour * 13 + value - 2, with values from 2 to 14.
 */
using FiveHands.Core;
using FiveHands.Platform.Engine;

namespace FiveHands.Tests.Core;

public class CardCatalogueTests
{
    /// <summary>
    /// The rows are the first and last card of each suit, where an off-by-one would show: 38 is 2 *
    /// 13 + 14 - 2.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(12, 14, 0)]
    [InlineData(13, 2, 1)]
    [InlineData(25, 14, 1)]
    [InlineData(26, 2, 2)]
    [InlineData(38, 14, 2)]
    [InlineData(39, 2, 3)]
    [InlineData(51, 14, 3)]
    public void Card_index_names_rank_and_suit(int index, int value, int color)
    {
        CardInfo card = CardCatalogue.Create()[index];
        Assert.Equal(value, card.cardValue);
        Assert.Equal(color, card.cardColor);
    }

    [Fact]
    public void Every_card_appears_once_and_names_its_own_face()
    {
        CardInfo[] cards = CardCatalogue.Create();

        Assert.Equal(52, cards.Length);
        // With 52 cards in total, 52 distinct pairs leave no room for a duplicate.
        Assert.Equal(52, cards.Select(c => (c.cardValue, c.cardColor)).Distinct().Count());
        // The table draws face i for card index i.
        for (int i = 0; i < cards.Length; i++) Assert.Equal(i, cards[i].CardIndex);
    }
}
