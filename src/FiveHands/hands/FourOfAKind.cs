/*
 * Recognises four equal values by counting occurrences, keeps the value found in a field for
 * GetMyHand to copy into a record, and ranks two such records by that value alone.
 */
namespace FiveHands.Hands;

/// <summary>Four cards of one value; the fifth card never counts.</summary>
public sealed class FourOfAKind : CardEvaluator
{
    public const string HandName = "Four Of A Kind";

    public int fourOfAKindValue;

    public override bool IsThisMyHand(List<int> _cardValues, List<int> _colorValues)
    {
        // Cleared first, so a failed test leaves NotFound rather than the value of an earlier
        // hand.
        fourOfAKindValue = NotFound;
        int value = ScanForCount(_cardValues, 4);
        if (value == NotFound) return false;
        fourOfAKindValue = value;
        return true;
    }

    /// <summary>
    /// A matching pair returns before the scan, so fourOfAKindValue is left untouched; otherwise
    /// four equal values must already be present, candidate included.
    /// </summary>
    public override bool CheckPartialHandsForAI(List<int> _cardValues, List<int> _colorValues) =>
        IsMatchingPair(_cardValues) || IsThisMyHand(_cardValues, _colorValues);

    /// <summary>
    /// Four cards are enough: 9,9,9,9 matches with one row still empty.
    /// </summary>
    public override bool CheckIncompleteHands(List<int> _cardValues, List<int> _colorValues) =>
        _cardValues.Count >= 4 && IsThisMyHand(_cardValues, _colorValues);

    public override HandValue GetMyHand(int _handValue)
    {
        HandValue hand = NewRecord(_handValue, HandName);
        hand.fourOfAKindValue = fourOfAKindValue;
        return hand;
    }

    public override int CompareTwoSameHands(HandValue _playerOneHand, HandValue _playerTwoHand) =>
        Greater(_playerOneHand.fourOfAKindValue, _playerTwoHand.fourOfAKindValue);

    /// <summary>A one-card column and a candidate of the same value: every set class is still open.</summary>
    internal static bool IsMatchingPair(List<int> values) => values.Count == 2 && values[0] == values[1];
}
