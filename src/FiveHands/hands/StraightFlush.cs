/*
 * Recognises five consecutive values in one suit and keeps only the high card for ties.
 * IsThisMyHand checks suit and count, sorts the caller's list and sets highCard; GetMyHand must
 * follow that acceptance, because it copies the field into the first sorted slot that
 * CompareTwoSameHands reads.
 */
namespace FiveHands.Hands;

/// <summary>Five in a run of one suit; the ace plays low only (the ten-to-ace run is the royal flush).</summary>
public sealed class StraightFlush : CardEvaluator
{
    public const string HandName = "Straight Flush";

    public int[] straightFlushValuesWithAce = [2, 3, 4, 5];
    public int highCard;

    public override bool IsThisMyHand(List<int> _cardValues, List<int> _colorValues)
    {
        if (!AllSameSuit(_colorValues)) return false;
        if (_cardValues.Count != 5) return false;
        _cardValues.Sort();
        if (_cardValues.Contains(AceValue))
        {
            // The ace sorts last as 14, so ace to five appears as 2 3 4 5 14. A run of 10 11 12 13
            // 14 fails at its first value and is left to RoyalFlush.
            for (int i = 0; i < straightFlushValuesWithAce.Length; i++)
                if (_cardValues[i] != straightFlushValuesWithAce[i]) return false;
            highCard = 5;
        }
        else
        {
            // Requiring a step of exactly one also rejects repeated values, as in 5 6 6 7 8.
            for (int i = 1; i < _cardValues.Count; i++)
                if (_cardValues[i] != _cardValues[i - 1] + 1) return false;
            highCard = _cardValues[^1];
        }
        // The check keeps the message from being built when debugging is off.
        if (DebugEnabled) Debug("IS STRAIGHT FLUSH WITH HIGH CARD : " + highCard);
        return true;
    }

    public override bool CheckPartialHandsForAI(List<int> _cardValues, List<int> _colorValues) =>
        AllSameSuit(_colorValues) && FitsOneRun(_cardValues);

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
