/*
 * Checks how columns of zero to five cards are classified. The first and last tests go through
 * DetectIncompleteHand, which takes a column with null in its empty slots, and compare the record
 * it returns. The middle one asks single classifiers directly, with lists of values and colours
 * instead of a column.
 */
using FiveHands.Hands;

namespace FiveHands.Tests.Hands;

public class IncompleteHandTests
{
    /// <summary>
    /// After the class name come the value of the four, the value of the three, the two pair values
    /// and the sorted values, with 0 where a field is unused. For 7S 3H 3D the pair is 3 and the
    /// lone 7 goes to the sorted values. The straight from the ace to the five stores only its high
    /// card, 5.
    /// </summary>
    [Theory]
    [InlineData("7S 7H 7D 7C", "Four Of A Kind", 7, 0, "0 0", "0 0 0 0 0")]
    [InlineData("7S 7H 7D", "Three Of A Kind", 0, 7, "0 0", "0 0 0 0 0")]
    // Below five cards there is no full house, flush or straight yet.
    [InlineData("7S 7H 7D 3C", "Three Of A Kind", 0, 7, "0 0", "0 0 0 0 0")]
    [InlineData("TS JS QS KS", "High Card", 0, 0, "0 0", "13 12 11 10 0")]
    [InlineData("2S 3S 4S 5S", "High Card", 0, 0, "0 0", "5 4 3 2 0")]
    [InlineData("7S 7H 3D 3C", "Two Pair", 0, 0, "7 3", "0 0 0 0 0")]
    [InlineData("7S 3H 3D", "Single Pair", 0, 0, "3 0", "7 0 0 0 0")]
    [InlineData("9S 9H", "Single Pair", 0, 0, "9 0", "0 0 0 0 0")]
    [InlineData("AS", "High Card", 0, 0, "0 0", "14 0 0 0 0")]
    [InlineData("", "High Card", 0, 0, "0 0", "0 0 0 0 0")]
    // A full column is classified as at the end of the match.
    [InlineData("7S 7H 7D 3C 3H", "Full House", 0, 7, "0 0", "0 0 0 0 0")]
    [InlineData("TS JS QS KS AS", "Royal Flush", 0, 0, "0 0", "0 0 0 0 0")]
    [InlineData("2S 9S 4S JS 7S", "Flush", 0, 0, "0 0", "11 9 7 4 2")]
    [InlineData("AH 2D 3C 4S 5H", "Straight", 0, 0, "0 0", "5 0 0 0 0")]
    public void ColumnsAreClassifiedOnTheCardsPresent(string cards, string name, int four, int three, string pairs, string sorted)
    {
        var detector = new HandDetector();
        HandValue hand = detector.DetectIncompleteHand(Cards.Column(cards), HandValue.Create());
        Cards.AssertRecord(hand, name, four, three, pairs, sorted);
    }

    /// <summary>
    /// Each row's second hand is the first plus one card, so that card alone turns refusal into
    /// acceptance.
    /// </summary>
    [Theory]
    [InlineData("RoyalFlush", "TS JS QS KS", "TS JS QS KS AS")]
    [InlineData("StraightFlush", "2S 3S 4S 5S", "2S 3S 4S 5S 6S")]
    [InlineData("FourOfAKind", "7S 7H 7D", "7S 7H 7D 7C")]
    [InlineData("FullHouse", "7S 7H 7D 3C", "7S 7H 7D 3C 3H")]
    [InlineData("Flush", "2S 9S 4S JS", "2S 9S 4S JS 7S")]
    [InlineData("Straight", "2S 3H 4S 5S", "2S 3H 4S 5S 6D")]
    [InlineData("ThreeOfAKind", "7S 7H", "7S 7H 7D")]
    [InlineData("TwoPair", "7S 7H 3D", "7S 7H 3D 3C")]
    [InlineData("SinglePair", "7S", "7S 7H")]
    public void EachClassNeedsItsMinimumNumberOfCards(string classifier, string belowMinimum, string atMinimum)
    {
        (List<int> values, List<int> colors) = Cards.Lists(belowMinimum);
        Assert.False(Cards.Classifier(classifier).CheckIncompleteHands(values, colors));
        (values, colors) = Cards.Lists(atMinimum);
        Assert.True(Cards.Classifier(classifier).CheckIncompleteHands(values, colors));
    }

    [Fact]
    public void EmptySlotsAnywhereAreSkipped()
    {
        var detector = new HandDetector();
        // The gap lies between the two nines, so a loop that stopped at the first null would see
        // one card and answer High Card.
        HandValue hand = detector.DetectIncompleteHand([Cards.Of("9S")[0], null, Cards.Of("9H")[0], null, null], HandValue.Create());
        Assert.Equal("Single Pair", hand.str_HandName);
    }
}
