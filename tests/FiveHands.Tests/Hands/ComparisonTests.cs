using FiveHands.Hands;

namespace FiveHands.Tests.Hands;

public class ComparisonTests
{
    // Several pairs reuse cards across the two hands: the rule is what is tested, not a deal.
    [Theory]
    [InlineData("TS JS QS KS AS", "TH JH QH KH AH", 0)]
    [InlineData("9D TD JD QD KD", "AC 2C 3C 4C 5C", 1)]
    [InlineData("AC 2C 3C 4C 5C", "2H 3H 4H 5H 6H", 2)]
    [InlineData("7S 7H 7D 7C 2S", "7S 7H 7D 7C AS", 0)]
    [InlineData("8S 8H 8D 8C 2S", "7S 7H 7D 7C AS", 1)]
    [InlineData("3S 3H 3D AC AS", "4S 4H 4D 2C 2S", 2)]
    [InlineData("KS KH KD 2C 2S", "KS KH KD AC AS", 0)]
    [InlineData("AS JS 9S 6S 3S", "AH JH 9H 6H 2H", 1)]
    [InlineData("AS JS 9S 6S 3S", "AH QH 4H 3H 2H", 2)]
    [InlineData("AS JS 9S 6S 3S", "AH JH 9H 6H 3H", 0)]
    [InlineData("AH 2D 3C 4S 5H", "2H 3D 4C 5S 6H", 2)]
    [InlineData("TH JD QC KS AH", "9H TD JC QS KD", 1)]
    [InlineData("2H 3D 4C 5S 6H", "2S 3C 4D 5H 6C", 0)]
    [InlineData("9S 9H 9D KC 2S", "TS TH TD 3C 2H", 2)]
    [InlineData("KS KH 2D 2C 3S", "QS QH JD JC AS", 1)]
    [InlineData("KS KH 7D 7C 2S", "KD KC 8D 8C 2H", 2)]
    [InlineData("KS KH 7D 7C 3S", "KD KC 7H 7S 2H", 1)]
    [InlineData("KS KH 7D 7C 3S", "KD KC 7H 7S 3H", 0)]
    [InlineData("QS QH 9D 5C 2S", "JS JH AD KC QD", 1)]
    [InlineData("QS QH AD 5C 2S", "QD QC KD 5H 2H", 1)]
    [InlineData("QS QH 9D 5C 2S", "QD QC 9H 5D 3H", 2)]
    [InlineData("QS QH 9D 5C 2S", "QD QC 9H 5D 2H", 0)]
    [InlineData("AS KH 9D 5C 3S", "AH KD 9S 5H 2C", 1)]
    [InlineData("KS QH 9D 5C 3S", "AH 2D 4S 6H 8C", 2)]
    [InlineData("AS KH 9D 5C 3S", "AH KD 9S 5H 3C", 0)]
    // Different classes: the weightage decides before any tie-break.
    [InlineData("2S 2H 3D 4C 6S", "AS KH 9D 5C 3S", 1)]
    [InlineData("AS KS QS JS 9S", "2S 2H 2D 3C 3S", 2)]
    [InlineData("TS JS QS KS AS", "AC 2C 3C 4C 5C", 1)]
    public void FinishedHandsCompareByClassThenTieBreak(string one, string two, int winner)
    {
        var detector = new HandDetector();
        HandValue a = detector.DetectMyHand(Cards.Of(one), HandValue.Create());
        HandValue b = detector.DetectMyHand(Cards.Of(two), HandValue.Create());

        Assert.Equal(winner, detector.CompareHands(a, b));
        Assert.Equal(winner == 0 ? 0 : 3 - winner, detector.CompareHands(b, a));
    }

    [Theory]
    [InlineData(0, "AS KS QS JS 9S", "2S 2H 2D 3C 3S", HandStatus.Lose, HandStatus.Win)]
    [InlineData(2, "KS KH 7D 7C 3S", "KD KC 7H 7S 2H", HandStatus.Win, HandStatus.Lose)]
    [InlineData(4, "AS KH 9D 5C 3S", "AH KD 9S 5H 3C", HandStatus.Tie, HandStatus.Tie)]
    public void EvaluateHandsMarksBothRecordsAtThatPositionOnly(int position, string one, string two, HandStatus first, HandStatus second)
    {
        var records = new HandRecords();
        var detector = new HandDetector { Match = records };
        records.PlayerOneHands[position] = detector.DetectMyHand(Cards.Of(one), HandValue.Create());
        records.PlayerTwoHands[position] = detector.DetectMyHand(Cards.Of(two), HandValue.Create());
        records.PlayerOneHands[(position + 1) % 5].evaluationStatus = HandStatus.Tie;

        detector.EvaluateHands(position);

        Assert.Equal(first, records.PlayerOneHands[position].evaluationStatus);
        Assert.Equal(second, records.PlayerTwoHands[position].evaluationStatus);
        Assert.Equal(HandStatus.Tie, records.PlayerOneHands[(position + 1) % 5].evaluationStatus);
        Assert.All(records.PlayerOnePartialHands, h => Assert.Equal(HandStatus.Win, h.evaluationStatus));
    }

    [Theory]
    [InlineData("AS", "AH", HandStatus.Tie, HandStatus.Tie)]
    [InlineData("AS", "KH", HandStatus.Win, HandStatus.Lose)]
    [InlineData("2S", "3H", HandStatus.Lose, HandStatus.Win)]
    // A four-card two pair (kicker 0) beats a full column's single pair on weightage alone.
    [InlineData("7S 7H 3D 3C", "AS AH KD QC JS", HandStatus.Win, HandStatus.Lose)]
    [InlineData("QS QH 9D", "QD QC 5D", HandStatus.Win, HandStatus.Lose)]
    // Shorter columns are zero-padded, so a card more counts.
    [InlineData("9S 9H", "9D 9C 2S", HandStatus.Lose, HandStatus.Win)]
    [InlineData("KS", "KH 2D", HandStatus.Lose, HandStatus.Win)]
    [InlineData("7S 7H 7D 7C", "2H 3H 4H 5H 6H", HandStatus.Lose, HandStatus.Win)]
    public void PartialColumnsCompareOnTheCardsPlacedSoFar(string one, string two, HandStatus first, HandStatus second)
    {
        var records = new HandRecords();
        var detector = new HandDetector { Match = records };
        records.PlayerOnePartialHands[1] = detector.DetectIncompleteHand(Cards.Column(one), HandValue.Create());
        records.PlayerTwoPartialHands[1] = detector.DetectIncompleteHand(Cards.Column(two), HandValue.Create());

        detector.EvaluatePartialHands(1);

        Assert.Equal(first, records.PlayerOnePartialHands[1].evaluationStatus);
        Assert.Equal(second, records.PlayerTwoPartialHands[1].evaluationStatus);
        Assert.All(records.PlayerOneHands, h => Assert.Equal(HandStatus.Win, h.evaluationStatus));
    }

    [Fact]
    public void PairKickersDecideWhateverSetWasClassifiedLast()
    {
        // A round of live marks classifies every column before comparing any; a short pair
        // column classified last must not shrink the kicker comparison of the others.
        var detector = new HandDetector();
        HandValue one = detector.DetectIncompleteHand(Cards.Column("QS QH 9D"), HandValue.Create());
        HandValue two = detector.DetectIncompleteHand(Cards.Column("QD QC 5D"), HandValue.Create());
        HandValue fullOne = detector.DetectMyHand(Cards.Of("8S 8H AD 5C 2S"), HandValue.Create());
        HandValue fullTwo = detector.DetectMyHand(Cards.Of("8D 8C KD 5H 2H"), HandValue.Create());
        detector.DetectIncompleteHand(Cards.Column("3S 3H"), HandValue.Create());
        detector.DetectMyPartialHandForAI(Cards.Column("4S 9S"), 2, 4, 3);

        Assert.Equal(1, detector.CompareHands(one, two));
        Assert.Equal(1, detector.CompareHands(fullOne, fullTwo));
    }

    [Fact]
    public void RecordsNoClassFilledTie()
    {
        var detector = new HandDetector();
        Assert.Equal(0, detector.CompareHands(HandValue.Create(), HandValue.Create()));
        Assert.Equal(0, detector.CompareHands(default, default));
    }

    [Fact]
    public void ComparingWithoutAMatchIsAClearError()
    {
        var detector = new HandDetector();
        Assert.Throws<InvalidOperationException>(() => detector.EvaluateHands(0));
        Assert.Throws<InvalidOperationException>(() => detector.EvaluatePartialHands(0));
    }
}
