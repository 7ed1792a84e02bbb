using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform;

namespace FiveHands.Tests.Hands;

public class ClassificationTests
{
    [Theory]
    [InlineData("TS JS QS KS AS", "Royal Flush", 0, 0, "0 0", "0 0 0 0 0")]
    [InlineData("AH KH QH JH TH", "Royal Flush", 0, 0, "0 0", "0 0 0 0 0")]
    [InlineData("9D TD JD QD KD", "Straight Flush", 0, 0, "0 0", "13 0 0 0 0")]
    [InlineData("5C 3C AC 4C 2C", "Straight Flush", 0, 0, "0 0", "5 0 0 0 0")]
    [InlineData("7S 7H 7D 7C 2S", "Four Of A Kind", 7, 0, "0 0", "0 0 0 0 0")]
    [InlineData("2S 7H 7D 7C 7S", "Four Of A Kind", 7, 0, "0 0", "0 0 0 0 0")]
    [InlineData("KS KH KD 2C 2S", "Full House", 0, 13, "0 0", "0 0 0 0 0")]
    [InlineData("2S 2H KD KC KS", "Full House", 0, 13, "0 0", "0 0 0 0 0")]
    [InlineData("AS JS 9S 6S 3S", "Flush", 0, 0, "0 0", "14 11 9 6 3")]
    [InlineData("2H 9H 4H JH 7H", "Flush", 0, 0, "0 0", "11 9 7 4 2")]
    [InlineData("6H 2H 4C 5S 3D", "Straight", 0, 0, "0 0", "6 0 0 0 0")]
    [InlineData("AH 2D 3C 4S 5H", "Straight", 0, 0, "0 0", "5 0 0 0 0")]
    [InlineData("TH JD QC KS AH", "Straight", 0, 0, "0 0", "14 0 0 0 0")]
    [InlineData("9S 9H 9D KC 2S", "Three Of A Kind", 0, 9, "0 0", "0 0 0 0 0")]
    [InlineData("KS KH 7D 7C 2S", "Two Pair", 0, 0, "13 7", "2 0 0 0 0")]
    [InlineData("2S 7D KH 7C KS", "Two Pair", 0, 0, "13 7", "2 0 0 0 0")]
    [InlineData("QS 2S 9D QH 5C", "Single Pair", 0, 0, "12 0", "9 5 2 0 0")]
    [InlineData("AS KH 9D 5C 2S", "High Card", 0, 0, "0 0", "14 13 9 5 2")]
    // The ace never wraps: queen-king-ace-2-3 is no straight.
    [InlineData("QH KD AC 2S 3H", "High Card", 0, 0, "0 0", "14 13 12 3 2")]
    // Only ace-to-five and ten-to-ace run through the ace.
    [InlineData("JH QD KC AS 2H", "High Card", 0, 0, "0 0", "14 13 12 11 2")]
    [InlineData("2D 3D 4D 5D 7C", "High Card", 0, 0, "0 0", "7 5 4 3 2")]
    public void FiveCardsAreClassifiedWithTheirTieBreakFacts(string cards, string name, int four, int three, string pairs, string sorted)
    {
        var detector = new HandDetector();
        HandValue hand = detector.DetectMyHand(Cards.Of(cards), HandValue.Create());
        Cards.AssertRecord(hand, name, four, three, pairs, sorted);
    }

    [Theory]
    // Each classifier accepts stronger hands that contain its pattern; the trying order settles the class.
    [InlineData("TS JS QS KS AS", "RoyalFlush", true)]
    [InlineData("TS JS QS KS AS", "StraightFlush", false)]
    [InlineData("TS JS QS KS AS", "Flush", true)]
    [InlineData("TS JS QS KS AS", "Straight", true)]
    [InlineData("AS 2S 3S 4S 5S", "StraightFlush", true)]
    [InlineData("AS 2S 3S 4S 5S", "RoyalFlush", false)]
    [InlineData("AH 2D 3C 4S 5H", "StraightFlush", false)]
    [InlineData("KS KH KD 2C 2S", "FullHouse", true)]
    [InlineData("KS KH KD 2C 2S", "ThreeOfAKind", true)]
    [InlineData("KS KH KD 2C 2S", "SinglePair", true)]
    [InlineData("KS KH KD 2C 2S", "TwoPair", false)]
    [InlineData("9S 9H 9D KC 2S", "FullHouse", false)]
    // Counts must be exact: four of a kind is no triple, pair or full house.
    [InlineData("7S 7H 7D 7C 2S", "ThreeOfAKind", false)]
    [InlineData("7S 7H 7D 7C 2S", "SinglePair", false)]
    [InlineData("7S 7H 7D 7C 2S", "TwoPair", false)]
    [InlineData("7S 7H 7D 7C 2S", "FullHouse", false)]
    [InlineData("KS KH 7D 7C 2S", "SinglePair", true)]
    [InlineData("AS KH 9D 5C 2S", "HighCard", true)]
    // The five-card classes need five cards: a prefix of a run is not the run.
    [InlineData("TS JS QS", "RoyalFlush", false)]
    [InlineData("AS 2S 3S", "StraightFlush", false)]
    [InlineData("2S 5S 9S", "Flush", false)]
    [InlineData("AH 2D 3C", "Straight", false)]
    public void ClassifiersAcceptTheirPatternWhateverStrongerClassContainsIt(string cards, string classifier, bool accepted)
    {
        (List<int> values, List<int> colors) = Cards.Lists(cards);
        Assert.Equal(accepted, Cards.Classifier(classifier).IsThisMyHand(values, colors));
    }

    [Fact]
    public void NoAcceptingClassLeavesTheCallersRecordUntouched()
    {
        var detector = new HandDetector([10], [new RoyalFlush()], [new RoyalFlush()]);
        HandValue mine = HandValue.Create();
        mine.all_SortedCardsHighToLow[0] = 42;

        HandValue result = detector.DetectMyHand(Cards.Of("AS KH 9D 5C 2S"), mine);

        Assert.Same(mine.all_SortedCardsHighToLow, result.all_SortedCardsHighToLow);
        Assert.Equal(0, result.handWeightage);
        Assert.Null(result.str_HandName);
        Assert.Equal(0, detector.DetectIncompleteHand(Cards.Column("AS"), mine).handWeightage);
    }

    [Fact]
    public void EachRecordGetsArraysOfItsOwn()
    {
        var detector = new HandDetector();
        HandValue first = detector.DetectMyHand(Cards.Of("AS KH 9D 5C 2S"), HandValue.Create());
        HandValue second = detector.DetectMyHand(Cards.Of("AH KD 9S 5H 3C"), HandValue.Create());
        Assert.NotSame(first.all_SortedCardsHighToLow, second.all_SortedCardsHighToLow);
        Assert.Equal(2, first.all_SortedCardsHighToLow[4]);
    }

    [Theory]
    [InlineData("AS KH 9D 5C")]
    [InlineData("AS KH 9D 5C 2S 3S")]
    public void AFinishedPositionMustHoldFiveCards(string cards)
    {
        var detector = new HandDetector();
        Assert.Throws<ArgumentException>(() => detector.DetectMyHand(Cards.Of(cards), HandValue.Create()));
    }

    [Fact]
    public void AFinishedPositionWithAnEmptySlotIsRefused()
    {
        var detector = new HandDetector();
        Assert.Throws<ArgumentException>(() => detector.DetectMyHand(Cards.Column("TS JS QS KS"), HandValue.Create()));
    }

    [Fact]
    public void DetectorListsMustBeParallelAndClassifiersNotShared()
    {
        Assert.Throws<ArgumentException>(() => new HandDetector([10, 9], [new RoyalFlush()], [new RoyalFlush()]));
        Assert.Throws<ArgumentException>(() => new HandDetector([10], [new RoyalFlush()], []));

        var shared = new HighCard();
        _ = new HandDetector([1], [shared], [new HighCard()]);
        Assert.Throws<InvalidOperationException>(() => new HandDetector([1], [shared], [new HighCard()]));
    }

    [Fact]
    public void TheStraightFlushesWriteTheirDebugLinesOnlyWhenFound()
    {
        var log = new MemoryLog();
        var detector = new HandDetector(log);

        detector.DetectMyHand(Cards.Of("AS KH 9D 5C 2S"), HandValue.Create());
        Assert.Empty(log.Lines);

        detector.DetectMyHand(Cards.Of("TS JS QS KS AS"), HandValue.Create());
        detector.DetectMyHand(Cards.Of("9D TD JD QD KD"), HandValue.Create());
        detector.DetectMyPartialHandForAI(Cards.Column("KS"), 1, 14, 0);

        Assert.Equal(["IS ROYAL FLUSH", "IS STRAIGHT FLUSH WITH HIGH CARD : 13", "Can make Royal Flush"], log.Lines);
    }

    [Fact]
    public void TheStraightRulesReadTheDetectorsAce()
    {
        // With the ace moved off 14, 14 is an ordinary value and ten-to-fourteen is a plain run.
        var detector = new HandDetector { aceValue = 1 };
        HandValue hand = detector.DetectMyHand(Cards.Of("TH JD QC KS AH"), HandValue.Create());
        Assert.Equal("Straight", hand.str_HandName);
        Assert.Equal(14, hand.all_SortedCardsHighToLow[0]);
        Assert.Equal("High Card", detector.DetectMyHand(Cards.Of("AH 2D 3C 4S 5H"), HandValue.Create()).str_HandName);
    }
}
