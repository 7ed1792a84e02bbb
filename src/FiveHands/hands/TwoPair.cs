/*
 * Finds two different paired values and the card left over, then ranks hands by those three
 * numbers in turn. IsThisMyHand sorts the caller's list and fills the three fields; GetMyHand is
 * meaningful only after it returned true, as a failed search can leave them partly updated. For 4
 * 4 9 K 2 the lower pair is 4 and the higher is NotFound.
 */
namespace FiveHands.Hands;

/// <summary>Two pairs of different values; ties go to the higher pair, the lower pair, then the kicker.</summary>
public sealed class TwoPair : CardEvaluator
{
    public const string HandName = "Two Pair";

    public int lowerTwoOfAKindValue;
    public int higherTwoOfAKindValue;
    public int highCardValue;

    public override bool IsThisMyHand(List<int> _cardValues, List<int> _colorValues)
    {
        _cardValues.Sort();
        // Ascending, so the first pair found is the lower one.
        lowerTwoOfAKindValue = NotFound;
        int lower = ScanForCount(_cardValues, 2);
        if (lower == NotFound) return false;
        lowerTwoOfAKindValue = lower;

        higherTwoOfAKindValue = NotFound;
        // The lower value is passed so that the scan does not settle on the same pair again.
        int higher = ScanForCount(_cardValues, 2, lower);
        if (higher == NotFound) return false;
        higherTwoOfAKindValue = higher;

        // Zero stands for no kicker: 4 4 9 9 gives 0, while 4 4 9 9 13 gives 13.
        highCardValue = 0;
        foreach (int v in _cardValues)
            if (v != lower && v != higher) highCardValue = v;
        return true;
    }

    public override bool CheckPartialHandsForAI(List<int> _cardValues, List<int> _colorValues) =>
        FourOfAKind.IsMatchingPair(_cardValues) || IsThisMyHand(_cardValues, _colorValues);

    public override bool CheckIncompleteHands(List<int> _cardValues, List<int> _colorValues) =>
        _cardValues.Count >= 4 && IsThisMyHand(_cardValues, _colorValues);

    public override HandValue GetMyHand(int _handValue)
    {
        HandValue hand = NewRecord(_handValue, HandName);
        // The higher pair goes first because the comparison walks this array from the start, so 9
        // 9 4 4 beats 8 8 7 7.
        hand.all_TwoPairValues[0] = higherTwoOfAKindValue;
        hand.all_TwoPairValues[1] = lowerTwoOfAKindValue;
        hand.all_SortedCardsHighToLow[0] = highCardValue;
        return hand;
    }

    public override int CompareTwoSameHands(HandValue _playerOneHand, HandValue _playerTwoHand)
    {
        int result = FirstDifference(_playerOneHand.all_TwoPairValues, _playerTwoHand.all_TwoPairValues, HandValue.TwoPairCount);
        return result != 0 ? result : Greater(_playerOneHand.all_SortedCardsHighToLow[0], _playerTwoHand.all_SortedCardsHighToLow[0]);
    }
}
