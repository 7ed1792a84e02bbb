/*
 * Checks that the integer ranks of HandRankTable carry the same class, name and order as the
 * records HandDetector produces. One test walks through every five-card hand once, others compare
 * pairs of hands, and both use Winner to turn two ranks into the detector's 1, 2 or 0 where an
 * order is asked for. A card is known by its index from 0 to 51 in Deck, and AllHands and
 * DealIndexes supply hands in that form. The parallel tests give each worker its own detector and
 * merge results under a lock. The random sources have fixed seeds, so a failing hand comes up
 * again on the next run.
 */
using FiveHands.Core;
using FiveHands.Hands;

namespace FiveHands.Tests.Hands;

/// <summary>The rank table must agree with the detector on every hand and every comparison.</summary>
public class HandRankTableTests
{
    /// <summary>
    /// A position in this array is the index the table is asked with. The tests describe one hand
    /// twice, as indexes and as cards, and the two agree only while the table numbers cards in this
    /// order.
    /// </summary>
    private static readonly CardInfo[] Deck = CardCatalogue.Create();

    [Fact]
    public void EveryFiveCardHandGetsTheDetectorsClassByEveryEntryPoint()
    {
        HandRankTable table = HandRankTable.Standard;
        long hands = 0, mismatches = 0;
        string? firstMismatch = null;
        object gate = new();

        // Only the lowest index is shared out between workers. It stops at 47 because four higher
        // indexes must still fit below 52. Each worker needs its own card buffer, since the buffer
        // is overwritten for every hand.
        Parallel.For(0, 48,
            () => (Detector: new HandDetector(), Cards: new CardInfo?[5], Hands: 0L, Mismatches: 0L, First: (string?)null),
            (a, _, local) =>
            {
                CardInfo?[] cards = local.Cards;
                for (int b = a + 1; b < 49; b++)
                for (int c = b + 1; c < 50; c++)
                for (int d = c + 1; d < 51; d++)
                for (int e = d + 1; e < 52; e++)
                {
                    cards[0] = Deck[a]; cards[1] = Deck[b]; cards[2] = Deck[c]; cards[3] = Deck[d]; cards[4] = Deck[e];
                    HandValue hand = local.Detector.DetectMyHand(cards, default);
                    // Card order must not matter: read the packed form back to front.
                    int rank = table.Rank(a, b, c, d, e);
                    // The rank must lead back to the detector's weightage and name, and the packed
                    // form and the card overload must reach the same rank from other card orders.
                    bool same = table.WeightageOf(rank) == hand.handWeightage
                        && table.HandNameOf(rank) == hand.str_HandName
                        && table.Rank(HandRankTable.Pack(e, d, c, b, a)) == rank
                        && table.Rank(Deck[c], Deck[a], Deck[e], Deck[b], Deck[d]) == rank;
                    local.Hands++;
                    // The count rises only for a differing hand, and the old value 0 marks the
                    // first one, so the costly text is built once per accumulator at most.
                    if (!same && local.Mismatches++ == 0)
                        local.First = $"{string.Join(' ', cards.Select(x => x!.ToString()))}: chain {hand}, table rank {rank} ({table.HandNameOf(rank)})";
                }
                // The accumulator is a value tuple, so the increments changed only this call's
                // copy. Without handing it back the counts would be lost.
                return local;
            },
            local =>
            {
                // Workers may finish at the same time, so the shared totals change only under the
                // gate. Which first mismatch is reported depends on who gets here first.
                lock (gate)
                {
                    hands += local.Hands;
                    mismatches += local.Mismatches;
                    firstMismatch ??= local.First;
                }
            });

        // 52·51·50·49·48 / 120 = 2,598,960. Without this check a wrong loop bound would let the
        // test pass on fewer hands.
        Assert.Equal(2_598_960, hands);
        Assert.True(mismatches == 0, $"{mismatches} hands differ, first: {firstMismatch}");
    }

    [Fact]
    public void RandomPairsOfHandsCompareAsTheDetectorCompares()
    {
        HandRankTable table = HandRankTable.Standard;
        var detector = new HandDetector();
        var random = new Random(141);
        var one = new CardInfo?[5];
        var two = new CardInfo?[5];
        var indexesOne = new int[5];
        var indexesTwo = new int[5];
        for (int n = 0; n < 400_000; n++)
        {
            // Each hand is five different cards; the two hands may share cards, as the comparison allows.
            Deal(random, indexesOne, one);
            Deal(random, indexesTwo, two);
            HandValue a = detector.DetectMyHand(one, HandValue.Create());
            HandValue b = detector.DetectMyHand(two, HandValue.Create());
            int expected = detector.CompareHands(a, b);
            int actual = Winner(table.Rank(indexesOne), table.Rank(indexesTwo));
            if (actual != expected)
                Assert.Fail($"{a} against {b}: chain says {expected}, table says {actual}");
        }
    }

    public static TheoryData<string, int> Classes => new()
    {
        // Whole classes where every pair of hands is cheap enough; a seeded sample of the big ones.
        { RoyalFlush.HandName, int.MaxValue },
        { StraightFlush.HandName, int.MaxValue },
        { FourOfAKind.HandName, int.MaxValue },
        { FullHouse.HandName, int.MaxValue },
        { Flush.HandName, int.MaxValue },
        { Straight.HandName, int.MaxValue },
        { ThreeOfAKind.HandName, 3000 },
        { TwoPair.HandName, 3000 },
        { SinglePair.HandName, 3000 },
        { HighCard.HandName, 3000 },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryPairWithinAClassComparesAsTheDetectorCompares(string handName, int sampleSize)
    {
        HandRankTable table = HandRankTable.Standard;
        var detector = new HandDetector();
        var records = new List<HandValue>();
        var ranks = new List<int>();
        var cards = new CardInfo?[5];
        // The seed comes from the name's length rather than its hash code, which differs between
        // processes, so the same sample is drawn in each run.
        var random = new Random(handName.Length * 7919);
        // With int.MaxValue the chance is 1.0, and since NextDouble stays below 1.0 no hand is
        // skipped. Otherwise the sample is only near its size: for three of a kind each hand is
        // kept with a chance of 3000 / 54,912, about 0.055.
        double keep = sampleSize == int.MaxValue ? 1.0 : sampleSize / (double)ClassSize(handName);
        foreach (int[] hand in AllHands())
        {
            for (int k = 0; k < 5; k++) cards[k] = Deck[hand[k]];
            HandValue record = detector.DetectMyHand(cards, HandValue.Create());
            if (record.str_HandName != handName || random.NextDouble() >= keep) continue;
            // Both lists grow together, so one index finds a hand's record and its rank.
            records.Add(record);
            ranks.Add(table.Rank(hand));
        }
        Assert.NotEmpty(records);

        long wrong = 0;
        string? first = null;
        object gate = new();
        Parallel.For(0, records.Count, () => new HandDetector(), (i, _, local) =>
        {
            // Starts at 0 rather than i + 1, so each pair is compared in both orders and each hand
            // with itself. That catches a comparison that favours one side; 3000 hands make nine
            // million comparisons.
            for (int j = 0; j < records.Count; j++)
            {
                if (Winner(ranks[i], ranks[j]) == local.CompareHands(records[i], records[j])) continue;
                lock (gate)
                {
                    wrong++;
                    first ??= $"{records[i]} against {records[j]}";
                }
            }
            return local;
        }, _ => { });
        Assert.True(wrong == 0, $"{wrong} of {records.Count}² pairs differ, first: {first}");
    }

    /// <summary>
    /// In the queens row both hands share the pair, the nine and the five, so the last kicker, 3
    /// against 2, decides for the first hand. A 2 3 4 5 loses to 2 3 4 5 6 because the ace counts
    /// low there.
    /// </summary>
    [Theory]
    // The detector's own rules, not textbook poker: kickers of sets never count, a pair's kickers all do.
    [InlineData("7S 7H 7D 2C 3S", "7S 7H 7D KC QS", 0)]
    [InlineData("9S 9H 9D 9C 2S", "9S 9H 9D 9C AS", 0)]
    [InlineData("KS KH KD 2C 2S", "KS KH KD AC AS", 0)]
    [InlineData("QS QH 9D 5C 3S", "QD QC 9H 5D 2H", 1)]
    [InlineData("AH 2D 3C 4S 5H", "2H 3D 4C 5S 6H", 2)]
    [InlineData("TS JS QS KS AS", "9D TD JD QD KD", 1)]
    [InlineData("AC 2C 3C 4C 5C", "TH JD QC KS AH", 1)]
    public void RuleCornersOrderAsTheDetectorOrders(string one, string two, int winner)
    {
        HandRankTable table = HandRankTable.Standard;
        int Rank(string names) => table.Rank(Cards.Of(names).Select(HandRankTable.IndexOf).ToArray());
        Assert.Equal(winner, Winner(Rank(one), Rank(two)));
    }

    [Fact]
    public void TwoTablesFromFreshDetectorsAreTheSame()
    {
        var other = new HandRankTable(new HandDetector());
        Assert.Equal(HandRankTable.Standard.RankCount, other.RankCount);
        var random = new Random(5);
        var hand = new int[5];
        // An equal RankCount alone would not show that both tables number the hands alike, so the
        // ranks themselves are compared on a sample.
        for (int n = 0; n < 10_000; n++)
        {
            DealIndexes(random, hand);
            Assert.Equal(HandRankTable.Standard.Rank(hand), other.Rank(hand));
        }
    }

    /// <summary>
    /// A higher rank wins. Equal ranks give 0, so the result can be set directly against that of
    /// CompareHands.
    /// </summary>
    private static int Winner(int rankOne, int rankTwo) => rankOne > rankTwo ? 1 : rankOne < rankTwo ? 2 : 0;

    private static void Deal(Random random, int[] indexes, CardInfo?[] cards)
    {
        DealIndexes(random, indexes);
        for (int k = 0; k < 5; k++) cards[k] = Deck[indexes[k]];
    }

    /// <summary>
    /// Draws again while the card already stands in the first k places, which leaves five different
    /// cards. The search must stop at k because the array is reused and its later places still hold
    /// the previous hand.
    /// </summary>
    private static void DealIndexes(Random random, int[] indexes)
    {
        for (int k = 0; k < 5; k++)
        {
            int card;
            do card = random.Next(CardCatalogue.CardCount);
            while (Array.IndexOf(indexes, card, 0, k) >= 0);
            indexes[k] = card;
        }
    }

    /// <summary>
    /// Sizes of the sampled classes among all five-card hands, for example 13·4·66·16 = 54,912 for
    /// three of a kind. The default arm is high card; the classes taken whole never ask for a size.
    /// </summary>
    private static int ClassSize(string handName) => handName switch
    {
        ThreeOfAKind.HandName => 54_912,
        TwoPair.HandName => 123_552,
        SinglePair.HandName => 1_098_240,
        _ => 1_302_540,
    };

    /// <summary>
    /// Each hand comes once, with its indexes rising, in a new array.
    /// </summary>
    private static IEnumerable<int[]> AllHands()
    {
        for (int a = 0; a < 48; a++)
        for (int b = a + 1; b < 49; b++)
        for (int c = b + 1; c < 50; c++)
        for (int d = c + 1; d < 51; d++)
        for (int e = d + 1; e < 52; e++)
            yield return [a, b, c, d, e];
    }
}
