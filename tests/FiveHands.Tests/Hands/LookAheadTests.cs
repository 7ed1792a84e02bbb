using FiveHands.Hands;

namespace FiveHands.Tests.Hands;

public class LookAheadTests
{
    [Theory]
    // Pairing a one-card column scores as the first class that accepts a pair: Four Of A Kind.
    [InlineData("KS", "KH", 8)]
    [InlineData("KS", "AS", 10)]
    [InlineData("9S", "AS", 6)]
    [InlineData("TS JS", "AS", 10)]
    [InlineData("5S 6S 7S", "8S", 9)]
    [InlineData("AS 2S 3S", "4S", 9)]
    // A suited ace with anything above five is no longer a straight flush draw, only a flush.
    [InlineData("AS 6S", "2S", 6)]
    [InlineData("2S 9S KS", "5S", 6)]
    [InlineData("5H 6D", "9S", 5)]
    [InlineData("AH 3D", "5S", 5)]
    [InlineData("KS", "QH", 5)]
    // Ace with king of different suits: the low run is the only open straight through an ace.
    [InlineData("AH QD", "KS", 1)]
    [InlineData("2S 7H", "9D", 1)]
    [InlineData("7S 7H 7D 3C", "7C", 8)]
    [InlineData("7S 7H 7D 3C", "9S", 1)]
    [InlineData("7S 7H 2D 2C", "7D", 7)]
    [InlineData("7S 7H 2D", "7D", 4)]
    // The third seven arriving as the fifth card does make three of a kind.
    [InlineData("7S 7H 2D 9C", "7D", 4)]
    [InlineData("7S 7H 3D", "3S", 3)]
    // A pair past two cards counts only while two cards share the first card's suit.
    [InlineData("7S 2S", "7H", 2)]
    [InlineData("7S 2H", "7D", 1)]
    public void CandidateScoresTheBestClassTheColumnCouldStillReach(string column, string candidate, int weightage)
    {
        var detector = new HandDetector();
        var card = Cards.Of(candidate)[0];
        int filled = Cards.Of(column).Length;
        Assert.Equal(weightage, detector.DetectMyPartialHandForAI(Cards.Column(column), filled, card.cardValue, card.cardColor));
    }

    [Theory]
    [InlineData("7S 7H 7D 3C", "9S", "FullHouse")]
    [InlineData("7S 7H 7D 3C", "9S", "ThreeOfAKind")]
    [InlineData("AS 9S", "2H", "Flush")]
    public void LookAheadRefusals(string column, string candidate, string classifier)
    {
        (List<int> values, List<int> colors) = Cards.Lists(column + " " + candidate);
        Assert.False(Cards.Classifier(classifier).CheckPartialHandsForAI(values, colors));
    }

    [Fact]
    public void OnlyTheCountedRowsAreRead()
    {
        var detector = new HandDetector();
        // The dealt card sits in row 0 before it is counted.
        Assert.Equal(10, detector.DetectMyPartialHandForAI(Cards.Column("2H"), 0, 14, 0));
    }

    [Fact]
    public void NoAcceptingLookAheadScoresTheLowestWeightage()
    {
        var detector = new HandDetector([10, 3], [new RoyalFlush(), new TwoPair()], [new RoyalFlush(), new TwoPair()]);
        Assert.Equal(3, detector.DetectMyPartialHandForAI(Cards.Column("2H 9D"), 2, 4, 3));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(3)]
    public void FillCountsOutsideTheColumnOrOverEmptyRowsAreRefused(int filled)
    {
        var detector = new HandDetector();
        Assert.ThrowsAny<ArgumentException>(() => detector.DetectMyPartialHandForAI(Cards.Column("2H 9D"), filled, 4, 3));
    }
}
