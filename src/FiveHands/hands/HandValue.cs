namespace FiveHands.Hands;

/// <summary>Outcome of comparing a hand with the opponent's hand at the same position.</summary>
public enum HandStatus
{
    Win = 0,
    Lose = 1,
    Tie = 2,
}

/// <summary>
/// What one position's cards are worth: the class, its tie-break facts and the standing
/// against the opponent. Copied by value, but copies share the two arrays, so nobody changes
/// an array once the record is built.
/// </summary>
public struct HandValue
{
    public const int SortedCardCount = 5;
    public const int TwoPairCount = 2;

    /// <summary>Rank of the class (higher is stronger); 0 when no classifier filled the record.</summary>
    public int handWeightage;

    /// <summary>Display name of the class; null when no classifier filled the record.</summary>
    public string? str_HandName;

    public int fourOfAKindValue;

    /// <summary>The triple's value, for Three Of A Kind and Full House.</summary>
    public int ThreeOfAKindValue;

    /// <summary>Two Pair: higher then lower pair. Single Pair: the pair, then 0. Null until <see cref="Init"/>.</summary>
    public int[] all_TwoPairValues;

    /// <summary>Remaining tie-break values, high to low, zero-padded. Null until <see cref="Init"/>.</summary>
    public int[] all_SortedCardsHighToLow;

    /// <summary>Written by the comparison, never by a classifier.</summary>
    public HandStatus evaluationStatus;

    /// <summary>Gives the record fresh zero-filled arrays, so no two records share them.</summary>
    public void Init()
    {
        all_SortedCardsHighToLow = new int[SortedCardCount];
        all_TwoPairValues = new int[TwoPairCount];
    }

    /// <summary>A new initialised record: weightage 0, no name, zero values, status Win.</summary>
    public static HandValue Create()
    {
        var hand = new HandValue();
        hand.Init();
        return hand;
    }

    /// <summary>The class and its tie-break facts, for logs and test messages.</summary>
    public override readonly string ToString() => HandText.Describe(this);
}
