/*
 * Recognises the one fixed run of five values in a single suit. Since the class has no finer
 * ranking, GetMyHand adds no tie-break facts to the record and two such hands compare as equal.
 */
namespace FiveHands.Hands;

/// <summary>Ten to ace of one suit.</summary>
public sealed class RoyalFlush : CardEvaluator
{
    public const string HandName = "Royal Flush";

    public int[] royalFlushValues = [10, 11, 12, 13, 14];

    public override bool IsThisMyHand(List<int> _cardValues, List<int> _colorValues)
    {
        if (!AllSameSuit(_colorValues)) return false;
        // Fewer cards would match a prefix of the run; only a full run is the class.
        if (_cardValues.Count != royalFlushValues.Length) return false;
        // Sorting lets the cards arrive in any order; the loop then matches them to the run
        // position by position.
        _cardValues.Sort();
        for (int p = 0; p < _cardValues.Count; p++)
            if (_cardValues[p] != royalFlushValues[p]) return false;
        Debug("IS ROYAL FLUSH");
        return true;
    }

    public override bool CheckPartialHandsForAI(List<int> _cardValues, List<int> _colorValues)
    {
        if (!AllSameSuit(_colorValues) || HasRepeatedValue(_cardValues)) return false;
        _cardValues.Sort();
        // After the sort the first value is the lowest, so one test covers the column: 10 12 14
        // passes, 9 10 11 does not.
        if (_cardValues[0] < 10) return false;
        Debug("Can make Royal Flush");
        return true;
    }

    public override bool CheckIncompleteHands(List<int> _cardValues, List<int> _colorValues) =>
        _cardValues.Count >= 5 && IsThisMyHand(_cardValues, _colorValues);

    public override HandValue GetMyHand(int _handValue) => NewRecord(_handValue, HandName);

    public override int CompareTwoSameHands(HandValue _playerOneHand, HandValue _playerTwoHand) => 0;
}
