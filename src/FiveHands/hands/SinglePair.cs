using System.Runtime.InteropServices;

namespace FiveHands.Hands;

/// <summary>Exactly two cards of one value; ties go to the pair, then the kickers highest first.</summary>
public sealed class SinglePair : CardEvaluator
{
    public const string HandName = "Single Pair";

    public int pairValue;

    /// <summary>The kickers of the last set accepted, ascending.</summary>
    public List<int> list_HighCards = new(5);

    public override bool IsThisMyHand(List<int> _cardValues, List<int> _colorValues)
    {
        pairValue = NotFound;
        int pair = ScanForCount(_cardValues, 2);
        if (pair == NotFound) return false;
        pairValue = pair;
        list_HighCards.Clear();
        foreach (int v in CollectionsMarshal.AsSpan(_cardValues))
            if (v != pair) list_HighCards.Add(v);
        list_HighCards.Sort();
        return true;
    }

    public override bool CheckPartialHandsForAI(List<int> _cardValues, List<int> _colorValues)
    {
        // Past two cards a pair only counts while a second card shares the first card's suit.
        if (_cardValues.Count > 2 && CountOf(_colorValues, _colorValues[0]) < 2) return false;
        return IsThisMyHand(_cardValues, _colorValues);
    }

    public override bool CheckIncompleteHands(List<int> _cardValues, List<int> _colorValues) =>
        _cardValues.Count >= 2 && IsThisMyHand(_cardValues, _colorValues);

    public override HandValue GetMyHand(int _handValue)
    {
        HandValue hand = NewRecord(_handValue, HandName);
        hand.all_TwoPairValues[0] = pairValue;
        FillHighToLow(list_HighCards, hand.all_SortedCardsHighToLow);
        return hand;
    }

    // Every kicker entry is compared: the records are zero-padded, so columns of any length
    // compare by their own cards rather than by whichever set this instance accepted last.
    public override int CompareTwoSameHands(HandValue _playerOneHand, HandValue _playerTwoHand)
    {
        int result = Greater(_playerOneHand.all_TwoPairValues[0], _playerTwoHand.all_TwoPairValues[0]);
        return result != 0
            ? result
            : FirstDifference(_playerOneHand.all_SortedCardsHighToLow, _playerTwoHand.all_SortedCardsHighToLow, HandValue.SortedCardCount);
    }
}
