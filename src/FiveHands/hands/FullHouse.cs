/*
 * Finds a value that occurs exactly three times, then requires the other cards to form a pair, and
 * keeps the triple's value for the record and the tie-break.
 */
namespace FiveHands.Hands;

/// <summary>Three of one value and two of another; only the triple breaks ties.</summary>
public sealed class FullHouse : CardEvaluator
{
    public const string HandName = "Full House";

    public int threeOfAKindValue;

    public override bool IsThisMyHand(List<int> _cardValues, List<int> _colorValues)
    {
        threeOfAKindValue = NotFound;
        int triple = ScanForCount(_cardValues, 3);
        if (triple == NotFound) return false;
        // Stored before the pair is checked, so it stays set when the test then fails; read it
        // only after a true result.
        threeOfAKindValue = triple;
        // The first card outside the triple decides: 9,9,9,4,4 counts two 4s and passes, 9,9,9,4,5
        // counts one and fails.
        foreach (int v in _cardValues)
            if (v != triple) return CountOf(_cardValues, v) == 2;
        return false;
    }

    public override bool CheckPartialHandsForAI(List<int> _cardValues, List<int> _colorValues) =>
        FourOfAKind.IsMatchingPair(_cardValues) || IsThisMyHand(_cardValues, _colorValues);

    public override bool CheckIncompleteHands(List<int> _cardValues, List<int> _colorValues) =>
        _cardValues.Count >= 5 && IsThisMyHand(_cardValues, _colorValues);

    public override HandValue GetMyHand(int _handValue)
    {
        HandValue hand = NewRecord(_handValue, HandName);
        hand.ThreeOfAKindValue = threeOfAKindValue;
        return hand;
    }

    public override int CompareTwoSameHands(HandValue _playerOneHand, HandValue _playerTwoHand) =>
        Greater(_playerOneHand.ThreeOfAKindValue, _playerTwoHand.ThreeOfAKindValue);
}
