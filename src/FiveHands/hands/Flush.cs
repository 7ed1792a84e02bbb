namespace FiveHands.Hands;

/// <summary>Five cards of one suit; all five values break ties, highest first.</summary>
public sealed class Flush : CardEvaluator
{
    public const string HandName = "Flush";

    public int[] all_SortedValues = new int[5];

    public override bool IsThisMyHand(List<int> _cardValues, List<int> _colorValues)
    {
        if (!AllSameSuit(_colorValues)) return false;
        if (_cardValues.Count != 5) return false;
        _cardValues.Sort();
        FillHighToLow(_cardValues, all_SortedValues);
        return true;
    }

    // Values do not matter: a column of one suit stays a possible flush however far apart.
    public override bool CheckPartialHandsForAI(List<int> _cardValues, List<int> _colorValues) =>
        AllSameSuit(_colorValues);

    public override bool CheckIncompleteHands(List<int> _cardValues, List<int> _colorValues) =>
        _cardValues.Count >= 5 && IsThisMyHand(_cardValues, _colorValues);

    public override HandValue GetMyHand(int _handValue)
    {
        HandValue hand = NewRecord(_handValue, HandName);
        Array.Copy(all_SortedValues, hand.all_SortedCardsHighToLow, HandValue.SortedCardCount);
        return hand;
    }

    public override int CompareTwoSameHands(HandValue _playerOneHand, HandValue _playerTwoHand) =>
        FirstDifference(_playerOneHand.all_SortedCardsHighToLow, _playerTwoHand.all_SortedCardsHighToLow, HandValue.SortedCardCount);
}
