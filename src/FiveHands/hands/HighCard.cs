/*
 * Accepts any cards and ranks two such records by their values from the highest down. IsThisMyHand
 * leaves the values in all_SortedValues and GetMyHand copies them into a new record, so GetMyHand
 * describes the last set that was accepted.
 */
namespace FiveHands.Hands;

/// <summary>Accepts any cards; the values break ties highest first, zero-padded for short columns.</summary>
public sealed class HighCard : CardEvaluator
{
    public const string HandName = "High Card";

    public int[] all_SortedValues = new int[5];

    public override bool IsThisMyHand(List<int> _cardValues, List<int> _colorValues)
    {
        _cardValues.Sort();
        FillHighToLow(_cardValues, all_SortedValues);
        return true;
    }

    /// <summary>
    /// Leaves all_SortedValues as it was, so a true here does not prepare GetMyHand.
    /// </summary>
    public override bool CheckPartialHandsForAI(List<int> _cardValues, List<int> _colorValues) => true;

    public override bool CheckIncompleteHands(List<int> _cardValues, List<int> _colorValues) =>
        IsThisMyHand(_cardValues, _colorValues);

    public override HandValue GetMyHand(int _handValue)
    {
        HandValue hand = NewRecord(_handValue, HandName);
        // Copied because the next acceptance refills the same instance array, which would
        // otherwise change records already handed out.
        Array.Copy(all_SortedValues, hand.all_SortedCardsHighToLow, HandValue.SortedCardCount);
        return hand;
    }

    public override int CompareTwoSameHands(HandValue _playerOneHand, HandValue _playerTwoHand) =>
        FirstDifference(_playerOneHand.all_SortedCardsHighToLow, _playerTwoHand.all_SortedCardsHighToLow, HandValue.SortedCardCount);
}
