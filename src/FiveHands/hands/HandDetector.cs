using FiveHands.Core;
using FiveHands.Platform;

namespace FiveHands.Hands;

/// <summary>
/// Classifies the cards of one position into a hand class, compares two players' records and
/// scores the computer opponent's candidate moves.
/// </summary>
/// <remarks>
/// Not thread-safe: the classifiers are stateful and the value lists are reused between
/// calls. Use one detector per thread.
/// </remarks>
public sealed class HandDetector
{
    public const int DefaultAceValue = 14;

    /// <summary>The value the straight rules treat as the ace.</summary>
    public int aceValue = DefaultAceValue;

    /// <summary>Weightage of each classifier, parallel to <see cref="all_HandDetectors"/>; higher wins.</summary>
    public readonly int[] all_HandWeightage;

    /// <summary>The classifiers in trying order, strongest first.</summary>
    public readonly CardEvaluator[] all_HandDetectors;

    /// <summary>The look-ahead classifiers, parallel to the two lists above.</summary>
    public readonly CardEvaluator[] all_Partial_HandDetectors;

    private readonly ILog _log;
    private readonly List<int> _values = new(6);
    private readonly List<int> _colors = new(6);

    /// <summary>Where the match's records are read and marked; needed by the two comparison drivers.</summary>
    public IMatchHands? Match { get; set; }

    /// <summary>A detector with the game's configured hand classes.</summary>
    public HandDetector(ILog? log = null)
        : this(HandCatalogue.all_HandWeightage(), HandCatalogue.all_HandDetectors(), HandCatalogue.all_Partial_HandDetectors(), log)
    {
    }

    /// <summary>A detector with the given lists, which must have equal lengths and instances of its own.</summary>
    public HandDetector(int[] handWeightage, CardEvaluator[] handDetectors, CardEvaluator[] partialHandDetectors, ILog? log = null)
    {
        ArgumentNullException.ThrowIfNull(handWeightage);
        ArgumentNullException.ThrowIfNull(handDetectors);
        ArgumentNullException.ThrowIfNull(partialHandDetectors);
        if (handWeightage.Length != handDetectors.Length || partialHandDetectors.Length != handDetectors.Length)
            throw new ArgumentException("the weightage, classifier and look-ahead lists must have the same length");
        if (handDetectors.Length == 0)
            throw new ArgumentException("at least one hand class is needed");
        all_HandWeightage = handWeightage;
        all_HandDetectors = handDetectors;
        all_Partial_HandDetectors = partialHandDetectors;
        foreach (CardEvaluator evaluator in handDetectors) evaluator.AttachTo(this);
        foreach (CardEvaluator evaluator in partialHandDetectors) evaluator.AttachTo(this);
        _log = log ?? NullLog.Instance;
        // The exhaustive checks and benchmarks run millions of classifications: build no debug text for a dropped log.
        LogEnabled = _log is not NullLog;
    }

    internal bool LogEnabled { get; }

    internal void Debug(string line)
    {
        if (LogEnabled) _log.Info(line);
    }

    /// <summary>
    /// Classifies the five cards of a finished position (a full column in row order, or the
    /// hand). Returns the class's record, or <paramref name="_currentHand"/> unchanged when no
    /// class accepts.
    /// </summary>
    /// <exception cref="ArgumentException">Not exactly five cards: a finished position always holds five.</exception>
    public HandValue DetectMyHand(CardInfo?[] _all_Cards, HandValue _currentHand)
    {
        ArgumentNullException.ThrowIfNull(_all_Cards);
        if (_all_Cards.Length != 5)
            throw new ArgumentException($"a finished position holds five cards, not {_all_Cards.Length}", nameof(_all_Cards));
        _values.Clear();
        _colors.Clear();
        foreach (CardInfo? card in _all_Cards)
        {
            if (card is null)
                throw new ArgumentException("a finished position holds five cards, but a slot is empty", nameof(_all_Cards));
            _values.Add(card.cardValue);
            _colors.Add(card.cardColor);
        }
        for (int k = 0; k < all_HandDetectors.Length; k++)
        {
            if (all_HandDetectors[k].IsThisMyHand(_values, _colors))
            {
                _currentHand = all_HandDetectors[k].GetMyHand(all_HandWeightage[k]);
                break;
            }
        }
        return _currentHand;
    }

    /// <summary>
    /// Classifies the cards present in a column's row slots (any may be empty). Below five
    /// cards only the set classes and High Card can match; five cards classify as
    /// <see cref="DetectMyHand"/> does.
    /// </summary>
    public HandValue DetectIncompleteHand(CardInfo?[] _all_Cards, HandValue _currentHand)
    {
        ArgumentNullException.ThrowIfNull(_all_Cards);
        _values.Clear();
        _colors.Clear();
        foreach (CardInfo? card in _all_Cards)
        {
            if (card is null) continue;
            _values.Add(card.cardValue);
            _colors.Add(card.cardColor);
        }
        for (int k = 0; k < all_HandDetectors.Length; k++)
        {
            if (all_HandDetectors[k].CheckIncompleteHands(_values, _colors))
            {
                _currentHand = all_HandDetectors[k].GetMyHand(all_HandWeightage[k]);
                break;
            }
        }
        return _currentHand;
    }

    /// <summary>
    /// Weightage of the best class the column could still reach if the candidate card were
    /// placed on it: the first look-ahead that accepts the filled rows plus the candidate, or
    /// the last (lowest) weightage when none does.
    /// </summary>
    /// <param name="_rowFillCount">Filled rows; they are the first slots of the array.</param>
    public int DetectMyPartialHandForAI(CardInfo?[] _all_Cards, int _rowFillCount, int _newCardValue, int _newCardColor)
    {
        ArgumentNullException.ThrowIfNull(_all_Cards);
        ArgumentOutOfRangeException.ThrowIfNegative(_rowFillCount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(_rowFillCount, _all_Cards.Length);
        _values.Clear();
        _colors.Clear();
        for (int i = 0; i < _rowFillCount; i++)
        {
            CardInfo card = _all_Cards[i]
                ?? throw new ArgumentException($"row {i} is counted as filled but is empty", nameof(_all_Cards));
            _values.Add(card.cardValue);
            _colors.Add(card.cardColor);
        }
        _values.Add(_newCardValue);
        _colors.Add(_newCardColor);
        for (int k = 0; k < all_HandDetectors.Length; k++)
            if (all_Partial_HandDetectors[k].CheckPartialHandsForAI(_values, _colors))
                return all_HandWeightage[k];
        return all_HandWeightage[^1];
    }

    /// <summary>
    /// 1 when <paramref name="playerOne"/> wins, 2 when <paramref name="playerTwo"/> wins, 0 for a
    /// tie: the higher weightage wins outright, equal weightages go to that class's tie-break.
    /// </summary>
    public int CompareHands(HandValue playerOne, HandValue playerTwo)
    {
        if (playerOne.handWeightage > playerTwo.handWeightage) return 1;
        if (playerOne.handWeightage < playerTwo.handWeightage) return 2;
        int k = 0;
        for (int i = 0; i < all_HandDetectors.Length; i++)
        {
            if (all_HandWeightage[i] == playerOne.handWeightage)
            {
                k = i;
                break;
            }
        }
        // Two records no class filled (weightage 0) reach the first classifier here; never let
        // a missing array turn that into a crash.
        if (playerOne.all_SortedCardsHighToLow is null || playerTwo.all_SortedCardsHighToLow is null
            || playerOne.all_TwoPairValues is null || playerTwo.all_TwoPairValues is null)
            return 0;
        int result = all_HandDetectors[k].CompareTwoSameHands(playerOne, playerTwo);
        return result is 1 or 2 ? result : 0;
    }

    /// <summary>Compares the players' final records at position 0..4 and marks both through <see cref="Match"/>.</summary>
    public void EvaluateHands(int _handIndex)
    {
        IMatchHands match = RequireMatch();
        switch (CompareHands(match.GetPlayerOneHand(_handIndex), match.GetPlayerTwoHand(_handIndex)))
        {
            case 1: PlayerOneWinHandComparision(_handIndex); break;
            case 2: PlayerTwoWinHandComparision(_handIndex); break;
            default: BothPlayerTiedHandComparision(_handIndex); break;
        }
    }

    /// <summary>Compares the players' partial records at column 0..3 and marks both through <see cref="Match"/>.</summary>
    public void EvaluatePartialHands(int _handIndex)
    {
        IMatchHands match = RequireMatch();
        switch (CompareHands(match.GetPlayerOnePartialHand(_handIndex), match.GetPlayerTwoPartialHand(_handIndex)))
        {
            case 1: PlayerOneWinPartialHandComparision(_handIndex); break;
            case 2: PlayerTwoWinPartialHandComparision(_handIndex); break;
            default: BothPlayerTiedPartialHandComparision(_handIndex); break;
        }
    }

    public void PlayerOneWinHandComparision(int _handIndex) => RequireMatch().PlayerOneWonHandComparison(_handIndex);
    public void PlayerTwoWinHandComparision(int _handIndex) => RequireMatch().PlayerTwoWonHandComparison(_handIndex);
    public void BothPlayerTiedHandComparision(int _handIndex) => RequireMatch().BothPlayerTiedHandComparison(_handIndex);
    public void PlayerOneWinPartialHandComparision(int _handIndex) => RequireMatch().PlayerOneWonPartialHandComparison(_handIndex);
    public void PlayerTwoWinPartialHandComparision(int _handIndex) => RequireMatch().PlayerTwoWonPartialHandComparison(_handIndex);
    public void BothPlayerTiedPartialHandComparision(int _handIndex) => RequireMatch().BothPlayerTiedPartialHandComparison(_handIndex);

    private IMatchHands RequireMatch() =>
        Match ?? throw new InvalidOperationException("the hand detector has no match to read records from; set Match first");
}
