using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Hands;

namespace FiveHands.Tests.Hands;

/// <summary>Cards from short names ("TS JS QS KS AS"), columns and classifiers for the hand tests.</summary>
internal static class Cards
{
    private static readonly CardInfo[] Deck = CardCatalogue.Create();

    public static CardInfo[] Of(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(n => CardNames.ParseIndex(n) is int i and >= 0 ? Deck[i] : throw new ArgumentException($"not a card: {n}"))
            .ToArray();

    /// <summary>A column's five row slots with the named cards in the first rows.</summary>
    public static CardInfo?[] Column(string names)
    {
        var rows = new CardInfo?[ColumnDetails.RowCount];
        CardInfo[] cards = Of(names);
        cards.CopyTo(rows, 0);
        return rows;
    }

    public static (List<int> Values, List<int> Colors) Lists(string names)
    {
        CardInfo[] cards = Of(names);
        return (cards.Select(c => c.cardValue).ToList(), cards.Select(c => c.cardColor).ToList());
    }

    /// <summary>A fresh classifier of the configured kind with this class name.</summary>
    public static CardEvaluator Classifier(string typeName) =>
        HandCatalogue.all_HandDetectors().Single(c => c.GetType().Name == typeName);

    /// <summary>Configured weightage of each class name: standard poker order, Royal Flush 10 down to High Card 1.</summary>
    public static int WeightageOf(string handName) => handName switch
    {
        "Royal Flush" => 10,
        "Straight Flush" => 9,
        "Four Of A Kind" => 8,
        "Full House" => 7,
        "Flush" => 6,
        "Straight" => 5,
        "Three Of A Kind" => 4,
        "Two Pair" => 3,
        "Single Pair" => 2,
        "High Card" => 1,
        _ => throw new ArgumentException(handName),
    };

    public static int[] Ints(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();

    /// <summary>Asserts the class and every tie-break fact of a record.</summary>
    public static void AssertRecord(HandValue hand, string name, int four, int three, string pairs, string sorted)
    {
        Assert.Equal(name, hand.str_HandName);
        Assert.Equal(WeightageOf(name), hand.handWeightage);
        Assert.Equal(four, hand.fourOfAKindValue);
        Assert.Equal(three, hand.ThreeOfAKindValue);
        Assert.Equal(Ints(pairs), hand.all_TwoPairValues);
        Assert.Equal(Ints(sorted), hand.all_SortedCardsHighToLow);
        Assert.Equal(HandStatus.Win, hand.evaluationStatus);
    }
}
