/*
 * Recognises five consecutive values and reduces them to one number, the high card, which alone
 * decides ties. IsThisMyHand sorts the caller's list and sets highCard on success; GetMyHand then
 * puts it in the first sorted slot, where CompareTwoSameHands reads it.
 */
namespace FiveHands.Hands;

/// <summary>
/// Five in a run of any suits. The ace plays low only in ace-to-five and high only in
/// ten-to-ace; no run wraps through it.
/// </summary>
public sealed class Straight : CardEvaluator
{
    public const string HandName = "Straight";

    /// <summary>
    /// The four values that come before the ace once sorted, since the ace counts as 14 and lands
    /// last.
    /// </summary>
    public int[] straightValuesWithAceLowValue = [2, 3, 4, 5];
    public int[] straightValuesWithAceHighValue = [10, 11, 12, 13];
    /// <summary>
    /// Changed only when a set is accepted; after a rejection it still holds the earlier hand's
    /// value.
    /// </summary>
    public int highCard;

    public override bool IsThisMyHand(List<int> _cardValues, List<int> _colorValues)
    {
        if (_cardValues.Count != 5) return false;
        _cardValues.Sort();
        if (!_cardValues.Contains(AceValue))
        {
            for (int i = 1; i < _cardValues.Count; i++)
                if (_cardValues[i] != _cardValues[i - 1] + 1) return false;
            highCard = _cardValues[^1];
            return true;
        }
        if (StartsWith(_cardValues, straightValuesWithAceLowValue))
        {
            // The sorted list is 2 3 4 5 14, but the ace counts as one here, so this run ranks
            // below 2 3 4 5 6.
            highCard = 5;
            return true;
        }
        if (!StartsWith(_cardValues, straightValuesWithAceHighValue)) return false;
        highCard = AceValue;
        return true;
    }

    /// <summary>
    /// Compares only the first four values; the caller has already found an ace, which must then be
    /// the fifth.
    /// </summary>
    private static bool StartsWith(List<int> values, int[] run)
    {
        for (int i = 0; i < run.Length; i++)
            if (values[i] != run[i]) return false;
        return true;
    }

    public override bool CheckPartialHandsForAI(List<int> _cardValues, List<int> _colorValues) =>
        FitsOneRun(_cardValues);

    public override bool CheckIncompleteHands(List<int> _cardValues, List<int> _colorValues) =>
        _cardValues.Count >= 5 && IsThisMyHand(_cardValues, _colorValues);

    public override HandValue GetMyHand(int _handValue)
    {
        HandValue hand = NewRecord(_handValue, HandName);
        hand.all_SortedCardsHighToLow[0] = highCard;
        return hand;
    }

    public override int CompareTwoSameHands(HandValue _playerOneHand, HandValue _playerTwoHand) =>
        Greater(_playerOneHand.all_SortedCardsHighToLow[0], _playerTwoHand.all_SortedCardsHighToLow[0]);
}
