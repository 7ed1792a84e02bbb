/*
 * Finds a value held by exactly three cards and ranks such hands by that value alone. IsThisMyHand
 * stores the value, GetMyHand copies it into the record, and the partial check adds looser rules
 * for columns still being built.
 */
namespace FiveHands.Hands;

/// <summary>Exactly three cards of one value; the other cards never count.</summary>
public sealed class ThreeOfAKind : CardEvaluator
{
    public const string HandName = "Three Of A Kind";

    public int threeOfAKindValue;

    public override bool IsThisMyHand(List<int> _cardValues, List<int> _colorValues)
    {
        // Cleared first, so a rejected set does not leave an earlier hand's triple behind.
        threeOfAKindValue = NotFound;
        int value = ScanForCount(_cardValues, 3);
        if (value == NotFound) return false;
        threeOfAKindValue = value;
        return true;
    }

    public override bool CheckPartialHandsForAI(List<int> _cardValues, List<int> _colorValues)
    {
        if (FourOfAKind.IsMatchingPair(_cardValues)) return true;
        // A fifth card on a column that already holds its triple makes nothing new.
        if (_cardValues.Count == 5 && HasTripleInFirstFour(_cardValues)) return false;
        return IsThisMyHand(_cardValues, _colorValues);
    }

    /// <summary>
    /// Takes the first four entries in list order, so it needs at least four. In 7 7 2 K 7 they
    /// hold no triple, while in 7 7 7 K 2 they do; four equal values count 4 and do not match.
    /// </summary>
    private static bool HasTripleInFirstFour(List<int> values)
    {
        for (int i = 0; i < 4; i++)
        {
            int n = 0;
            for (int j = 0; j < 4; j++)
                if (values[j] == values[i]) n++;
            if (n == 3) return true;
        }
        return false;
    }

    public override bool CheckIncompleteHands(List<int> _cardValues, List<int> _colorValues) =>
        _cardValues.Count >= 3 && IsThisMyHand(_cardValues, _colorValues);

    public override HandValue GetMyHand(int _handValue)
    {
        HandValue hand = NewRecord(_handValue, HandName);
        hand.ThreeOfAKindValue = threeOfAKindValue;
        return hand;
    }

    public override int CompareTwoSameHands(HandValue _playerOneHand, HandValue _playerTwoHand) =>
        Greater(_playerOneHand.ThreeOfAKindValue, _playerTwoHand.ThreeOfAKindValue);
}
