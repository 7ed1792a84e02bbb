using FiveHands.Core;
using FiveHands.Hands;

namespace FiveHands.Tests.Hands;

public class ExhaustiveHandTests
{
    [Fact]
    public void EveryFiveCardHandFallsIntoTheStandardCounts()
    {
        CardInfo[] deck = CardCatalogue.Create();
        var totals = new long[11];
        long mismatches = 0;
        object gate = new();

        // Classifiers are stateful: one detector (and one card array) per worker.
        Parallel.For(0, 48,
            () => (Detector: new HandDetector(), Cards: new CardInfo?[5], Counts: new long[11], Mismatches: 0L, Seen: 0L),
            (a, _, local) =>
            {
                CardInfo?[] cards = local.Cards;
                cards[0] = deck[a];
                for (int b = a + 1; b < 49; b++)
                {
                    cards[1] = deck[b];
                    for (int c = b + 1; c < 50; c++)
                    {
                        cards[2] = deck[c];
                        for (int d = c + 1; d < 51; d++)
                        {
                            cards[3] = deck[d];
                            for (int e = d + 1; e < 52; e++)
                            {
                                cards[4] = deck[e];
                                HandValue hand = local.Detector.DetectMyHand(cards, default);
                                local.Counts[hand.handWeightage]++;
                                // A sample is enough to show a full column is judged as a finished one.
                                if (local.Seen++ % 101 == 0)
                                {
                                    HandValue column = local.Detector.DetectIncompleteHand(cards, default);
                                    if (!SameRecord(hand, column)) local.Mismatches++;
                                }
                            }
                        }
                    }
                }
                return local;
            },
            local =>
            {
                lock (gate)
                {
                    for (int w = 0; w < totals.Length; w++) totals[w] += local.Counts[w];
                    mismatches += local.Mismatches;
                }
            });

        long[] expected = [0, 1_302_540, 1_098_240, 123_552, 54_912, 10_200, 5_108, 3_744, 624, 36, 4];
        Assert.Equal(expected, totals);
        Assert.Equal(2_598_960, totals.Sum());
        Assert.Equal(0, mismatches);
    }

    private static bool SameRecord(HandValue a, HandValue b) =>
        a.handWeightage == b.handWeightage
        && a.str_HandName == b.str_HandName
        && a.fourOfAKindValue == b.fourOfAKindValue
        && a.ThreeOfAKindValue == b.ThreeOfAKindValue
        && a.all_TwoPairValues.AsSpan().SequenceEqual(b.all_TwoPairValues)
        && a.all_SortedCardsHighToLow.AsSpan().SequenceEqual(b.all_SortedCardsHighToLow);
}
