/*
 * Pins down the text side of comparing two hands: TryReport takes two strings of card names and
 * gives either three lines, one per hand and one for the winner, or an error message. The parser
 * is checked on its own through the cards it yields. Compare is checked for leaving the detector
 * it borrows as it found it.
 */
using FiveHands.Core;
using FiveHands.Hands;

namespace FiveHands.Tests.Hands;

public class HandTextTests
{
    /// <summary>
    /// The second row is typed in lower case and must come back in upper case. Facts that do not
    /// decide are left out, so a full house names only its three.
    /// </summary>
    [Theory]
    [InlineData("TS JS QS KS AS", "2H 3D 4C 5S 6H", "TS JS QS KS AS: Royal Flush", "2H 3D 4C 5S 6H: Straight: high 6", "player one")]
    [InlineData("as kh 9d 5c 3s", "AH KD 9S 5H 3C", "AS KH 9D 5C 3S: High Card: A K 9 5 3", "AH KD 9S 5H 3C: High Card: A K 9 5 3", "tie")]
    [InlineData("QS QH 9D 5C 2S", "KS KH 7D 7C 2H", "QS QH 9D 5C 2S: Single Pair: pair Q, kickers 9 5 2", "KS KH 7D 7C 2H: Two Pair: pairs K 7, kicker 2", "player two")]
    // Fewer than five cards: judged as columns still being built.
    [InlineData("7S 7H 7D 7C", "2H 3H 4H 5H 6H", "7S 7H 7D 7C: Four Of A Kind: four 7", "2H 3H 4H 5H 6H: Straight Flush: high 6", "player two")]
    [InlineData("KS KH 7D 7C", "AS", "KS KH 7D 7C: Two Pair: pairs K 7, kicker none", "AS: High Card: A", "player one")]
    [InlineData("9S 9H 9D 2C 2H", "TS 8S 5S 3S 2S", "9S 9H 9D 2C 2H: Full House: three 9", "TS 8S 5S 3S 2S: Flush: T 8 5 3 2", "player one")]
    [InlineData("AD", "AH", "AD: High Card: A", "AH: High Card: A", "tie")]
    public void ReportNamesEachHandWithItsFactsThenTheWinner(string one, string two, string lineOne, string lineTwo, string winner)
    {
        Assert.True(HandText.TryReport([one, two], out string report, out string error), error);
        // TrimEnd drops the closing line break, which would otherwise add an empty fourth item to
        // the split.
        Assert.Equal([lineOne, lineTwo, winner], report.TrimEnd().Split(Environment.NewLine));
    }

    [Theory]
    [InlineData(new[] { "TS JS QS KS AS" }, "exactly two hands")]
    [InlineData(new[] { "TS", "JS", "QS" }, "exactly two hands")]
    [InlineData(new[] { "", "JS" }, "hand one has 0 cards")]
    [InlineData(new[] { "TS", "2H 3H 4H 5H 6H 7H" }, "hand two has 6 cards")]
    [InlineData(new[] { "TS 1S", "JS" }, "'1S' is not a card")]
    [InlineData(new[] { "TS", "JX" }, "hand two: 'JX' is not a card")]
    [InlineData(new[] { "TS", "10S" }, "'10S' is not a card")]
    [InlineData(new[] { "TS JS TS", "2H" }, "TS is given twice (in hand one)")]
    [InlineData(new[] { "TS JS", "2H ts" }, "TS is given twice (in both hands)")]
    public void BadInputIsRefusedWithAClearMessage(string[] texts, string message)
    {
        Assert.False(HandText.TryReport(texts, out string report, out string error));
        // Only a fragment has to match, so the words around it may change. The report must be an
        // empty string, not null.
        Assert.Contains(message, error);
        Assert.Equal("", report);
    }

    [Fact]
    public void ParsedCardsAreTheCatalogueCards()
    {
        // A comma parts cards just as a space does. The expected pairs show an ace as 14 and the
        // suits S, D and C as 0, 2 and 3.
        Assert.True(HandText.TryParseHands(["AS,2C", "KD"], out CardInfo[][] hands, out _));
        Assert.Equal([(14, 0), (2, 3)], hands[0].Select(c => (c.cardValue, c.cardColor)));
        Assert.Equal((13, 2), (hands[1][0].cardValue, hands[1][0].cardColor));
    }

    [Fact]
    public void CompareLeavesTheDetectorsMatchAsItWas()
    {
        var records = new HandRecords();
        var detector = new HandDetector { Match = records };
        HandText.Outcome outcome = HandText.Compare(Cards.Of("AS"), Cards.Of("KS"), detector);
        Assert.Equal(1, outcome.Winner);
        // Compares references, so an equal copy of the records would not do.
        Assert.Same(records, detector.Match);
    }
}
