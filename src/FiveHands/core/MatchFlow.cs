using FiveHands.Hands;
using FiveHands.Platform;

namespace FiveHands.Core;

/// <summary>Where a match stands in its sequence.</summary>
public enum MatchStage
{
    NotStarted,
    /// <summary>The shuffle is being shown.</summary>
    Shuffling,
    /// <summary>The pile is ready; the referee deals.</summary>
    WaitingForDeal,
    /// <summary>The deal is being shown.</summary>
    Dealing,
    /// <summary>The referee draws the turn seat's card.</summary>
    WaitingForDraw,
    /// <summary>The drawn card is being shown.</summary>
    Drawing,
    /// <summary>The turn seat may move.</summary>
    InTurn,
    /// <summary>The move is being shown.</summary>
    Moving,
    /// <summary>Every board is complete; the referee ends the match.</summary>
    WaitingForEnd,
    Ended,
}

/// <summary>The presentations a flow waits for before it goes on.</summary>
public enum MatchPresentation
{
    Shuffle,
    Deal,
    Draw,
    Move,
}

/// <summary>
/// Who decides what chance and the clock decide: the deal, each draw, the forced move of a
/// turn that ran out, and the end. The flow asks; the referee answers with the flow's commands
/// now or later (a room's master client answers through room messages).
/// </summary>
public interface IMatchReferee
{
    void DealDue(MatchFlow _flow);
    void DrawDue(MatchFlow _flow, int _seat);
    void TurnRanOut(MatchFlow _flow, int _seat);
    void EndDue(MatchFlow _flow);
}

/// <summary>The referee of a match decided on this device: the flow's own pile and chance, at once.</summary>
public sealed class LocalReferee : IMatchReferee
{
    public static readonly LocalReferee Instance = new();

    public void DealDue(MatchFlow _flow)
    {
        _flow.PopulateCards();
        _flow.Deal(_flow.DrawDeal());
    }

    public void DrawDue(MatchFlow _flow, int _seat) => _flow.Draw(_seat, _flow.DrawCard());

    public void TurnRanOut(MatchFlow _flow, int _seat) => _flow.ForceMove(_seat);

    public void EndDue(MatchFlow _flow) => _flow.End();
}

/// <summary>What a match is played for: the table, whether its turn clock runs, the currency, and the seat results are seen from.</summary>
public readonly record struct MatchSetup(TableInfo Table, bool IsTimed, bool IsPrivate, int LocalSeat);

/// <summary>
/// The whole sequence of one match, with no views: shuffle, deal, draw, turn, move, running
/// marks, end and score, the turn clock and the forced move of a turn that ran out. Commands go
/// in; a command that does not fit the board or the moment is refused with a
/// <see cref="MoveRefusal"/> and changes nothing. Events come out in order
/// (<see cref="EventRaised"/>). The flow waits for a presentation of the shuffle, the deal, a
/// drawn card and a move before it goes on (<see cref="PresentationDone"/>), unless it was made
/// not to present; a draw or move that arrives while a presentation still runs ends that wait.
/// Both kinds of match run this same flow; only the referee and the sources of moves differ.
/// </summary>
public sealed class MatchFlow : IMatchHands
{
    private readonly ICardCatalogue _cards;
    private readonly HandDetector _detector;
    private readonly bool _presents;
    private readonly Queue<MatchEvent> _pending = new();
    private readonly List<int> _drawnNotApplied = new();
    private bool _dispatching;

    /// <param name="random">The chance of every draw and forced move.</param>
    /// <param name="cards">The card catalogue the card indexes name.</param>
    /// <param name="referee">Who deals, draws, forces and ends; this device by default.</param>
    /// <param name="log">Where the evaluator's development lines go; the flow has an evaluator of its own, reading and marking its records.</param>
    /// <param name="presents">False: no presentation is waited for (a referee without a screen, rules tests).</param>
    public MatchFlow(IRandom random, ICardCatalogue cards, IMatchReferee? referee = null, ILog? log = null, bool presents = true)
    {
        Model = new MatchModel(random);
        _cards = cards ?? throw new ArgumentNullException(nameof(cards));
        Referee = referee ?? LocalReferee.Instance;
        _detector = new HandDetector(log) { Match = this };
        _presents = presents;
        foreach (SeatBoard board in Model.all_Seats) board.Reset();
    }

    /// <summary>
    /// A card this device may not see: in a refereed match the opponent's hand cards and draws
    /// arrive hidden, and its board holds a stand-in until the card leaves the hand face up (a
    /// placement) or the end reveals it (<see cref="RevealHandCard"/>, <see cref="RevealBoard"/>).
    /// </summary>
    public const int HiddenCard = -1;

    /// <summary>Whether a board card is the stand-in of a hidden card.</summary>
    public static bool IsHidden(CardInfo? _card) => _card is not null && _card.CardIndex == HiddenCard;

    // Value 1 of suit 0 names index -1, which no catalogue card has.
    private static CardInfo NewHidden() => new() { cardValue = 1, cardColor = 0 };

    /// <summary>Told every event, in order; a listener's own commands run after the event it was told has reached everyone.</summary>
    public event Action<MatchEvent>? EventRaised;

    /// <summary>The boards, pile, records and clock. Read it freely; change it only through the commands.</summary>
    public MatchModel Model { get; }

    public IMatchReferee Referee { get; set; }
    public MatchStage Stage { get; private set; }
    public MatchSetup Setup { get; private set; }

    /// <summary>What the ended match is worth to the local player, as its <see cref="MatchEnded"/> told it; null until then.</summary>
    public MatchSettlement? Settlement { get; private set; }

    public bool IsRunning => Model.isGameRunning && Stage is not (MatchStage.NotStarted or MatchStage.Ended);
    public int CurrentSeat => Model.currentTurnIndex;
    public int CardsLeft => Model.CardsLeft;
    public SeatBoard Board(int _seat) => Model.all_Seats[_seat];

    /// <summary>
    /// The end rule: every seat's four columns are full, its hand holds its five cards and its
    /// one discard is spent, so every card it was given has its place.
    /// </summary>
    public bool IsComplete
    {
        get
        {
            foreach (SeatBoard board in Model.all_Seats)
                if (!board.IsComplete) return false;
            return true;
        }
    }

    // ---- Start, shuffle and deal ----

    /// <summary>Starts the match: fresh boards, nothing won yet, the shuffle to show.</summary>
    public MoveRefusal Start(MatchSetup _setup)
    {
        if (Stage != MatchStage.NotStarted) return MoveRefusal.OutOfSequence;
        if ((uint)_setup.LocalSeat >= MatchModel.SeatCount) return MoveRefusal.NotYourTurn;
        Setup = _setup;
        foreach (SeatBoard board in Model.all_Seats) board.Reset();
        Model.StartMatch(_setup.Table?.flt_TurnTime ?? 0f);
        Stage = MatchStage.Shuffling;
        Emit(new MatchStarted(Model.flt_MaxTimeForTurn, _setup.IsTimed, _setup.LocalSeat));
        if (!_presents) PresentationDone(MatchPresentation.Shuffle);
        return MoveRefusal.None;
    }

    /// <summary>Fills the pile with every card index, once per match, while the deal is still to come.</summary>
    public void PopulateCards()
    {
        if (Stage is not (MatchStage.Shuffling or MatchStage.WaitingForDeal) || Model.CardsLeft > 0) return;
        Model.PopulateCards(_cards.GetTotalCardsLength());
    }

    /// <summary>The referee's deal from this flow's pile: five hand cards per seat, then a first row per column per seat.</summary>
    public MatchDeal DrawDeal()
    {
        MatchDeal deal = Model.DrawDeal();
        foreach (int[] cards in deal.all_HandCards) _drawnNotApplied.AddRange(cards);
        foreach (int[] cards in deal.all_RowCards) _drawnNotApplied.AddRange(cards);
        return deal;
    }

    /// <summary>The referee's draw from this flow's pile, at a random position.</summary>
    public int DrawCard()
    {
        int card = Model.DrawCard();
        _drawnNotApplied.Add(card);
        return card;
    }

    /// <summary>The referee's forced move for a seat whose turn ran out; it changes nothing until applied.</summary>
    public ForcedMove ChooseForcedMove(int _seat) => Board(_seat).ChooseForcedMove(Model.Random);

    /// <summary>Gives both seats their deal; the dealt rows count at once.</summary>
    public MoveRefusal Deal(MatchDeal _deal)
    {
        if (!Model.isGameRunning) return MoveRefusal.MatchOver;
        if (Stage is not (MatchStage.Shuffling or MatchStage.WaitingForDeal)) return MoveRefusal.OutOfSequence;
        PopulateCards();
        if (_deal?.all_HandCards is not { Length: MatchModel.SeatCount } hands || _deal.all_RowCards is not { Length: MatchModel.SeatCount } rows)
            return MoveRefusal.NoSuchCard;
        var cards = new List<int>(2 * (MatchModel.HandSizeAtDeal + SeatBoard.ColumnCount));
        for (int seat = 0; seat < MatchModel.SeatCount; seat++)
        {
            if (hands[seat] is not { Length: MatchModel.HandSizeAtDeal } || rows[seat] is not { Length: SeatBoard.ColumnCount }) return MoveRefusal.NoSuchCard;
            // Only a hand may be hidden: the rows are face up for both seats.
            cards.AddRange(hands[seat].Where(c => c != HiddenCard));
            cards.AddRange(rows[seat]);
        }
        if (cards.Distinct().Count() != cards.Count || !cards.TrueForAll(IsAvailable)) return MoveRefusal.NoSuchCard;

        foreach (int card in cards) TakeCard(card);
        for (int seat = 0; seat < MatchModel.SeatCount; seat++)
        {
            SeatBoard board = Board(seat);
            board.DealHand(CardsOf(hands[seat]));
            board.DealRows(CardsOf(rows[seat]));
            for (int c = 0; c < SeatBoard.ColumnCount; c++) board.CountDealtRow(c);
        }
        Stage = MatchStage.Dealing;
        for (int seat = 0; seat < MatchModel.SeatCount; seat++) Emit(new SeatDealt(seat, hands[seat], rows[seat]));
        Emit(new DealCompleted());
        if (!_presents) PresentationDone(MatchPresentation.Deal);
        return MoveRefusal.None;
    }

    // ---- Turns ----

    /// <summary>
    /// The turn seat's card. <paramref name="_timeUsed"/> is the referee's turn clock at the draw
    /// (a room's master client sends it); it is taken over when it is a time within the turn.
    /// </summary>
    public MoveRefusal Draw(int _seat, int _card, float? _timeUsed = null)
    {
        if (!Model.isGameRunning) return MoveRefusal.MatchOver;
        if (Stage == MatchStage.Dealing) FinishDeal();
        else if (Stage == MatchStage.Moving) FinishMove();
        if (Stage != MatchStage.WaitingForDraw) return MoveRefusal.OutOfSequence;
        if (_seat != Model.currentTurnIndex || Board(_seat).list_InHandCardInfo.Count != SeatBoard.HandSize) return MoveRefusal.NotYourTurn;
        bool hidden = _card == HiddenCard;
        if (!hidden && !IsAvailable(_card)) return MoveRefusal.NoSuchCard;

        if (!hidden) TakeCard(_card);
        if (_timeUsed is float used && float.IsFinite(used) && used >= 0f && used < Model.flt_MaxTimeForTurn) Model.flt_TimeLeftForTurn = used;
        Board(_seat).AddDrawnCard(hidden ? NewHidden() : _cards.GetCardInfo(_card));
        Stage = MatchStage.Drawing;
        Emit(new CardDrawn(_seat, _card, Model.flt_TimeLeftForTurn));
        if (!_presents) PresentationDone(MatchPresentation.Draw);
        return MoveRefusal.None;
    }

    /// <summary>Seat <paramref name="_seat"/> puts hand card <paramref name="_handPosition"/> on the next free row of a column.</summary>
    public MoveRefusal Place(int _seat, int _handPosition, int _column) => Place(_seat, _handPosition, _column, false, Model.flt_TimeLeftForTurn);

    /// <summary>Seat <paramref name="_seat"/> discards hand card <paramref name="_handPosition"/>, its one discard of the match.</summary>
    public MoveRefusal Discard(int _seat, int _handPosition) => Discard(_seat, _handPosition, false, Model.flt_TimeLeftForTurn);

    /// <summary>The move of a turn that ran out: a random hand card on a random open column, or discarded when none is open.</summary>
    public MoveRefusal ForceMove(int _seat)
    {
        MoveRefusal turn = CheckMoveMoment(_seat);
        if (turn != MoveRefusal.None) return turn;
        ForcedMove move = ChooseForcedMove(_seat);
        return ApplyForcedMove(_seat, move);
    }

    /// <summary>Applies a forced move the referee chose (online, it arrives as an ordinary move message).</summary>
    public MoveRefusal ApplyForcedMove(int _seat, ForcedMove _move)
    {
        float used = Model.isTurnActive ? Model.flt_TimeLeftForTurn : Model.flt_MaxTimeForTurn;
        return _move.IsDiscard ? Discard(_seat, _move.HandPosition, true, used) : Place(_seat, _move.HandPosition, _move.Column, true, used);
    }

    /// <summary>The seat's move is on its way through the room: its turn shows as over and its clock stops.</summary>
    public MoveRefusal EndTurnClock(int _seat)
    {
        MoveRefusal turn = CheckMoveMoment(_seat);
        if (turn != MoveRefusal.None) return turn;
        Model.EndTurn();
        Emit(new TurnEnded(_seat));
        return MoveRefusal.None;
    }

    /// <summary>Advances the turn clock where the table runs one; a turn that runs out is the referee's to force.</summary>
    public void Tick(float _dt)
    {
        if (!Setup.IsTimed || Stage != MatchStage.InTurn || !Model.isTurnActive) return;
        int seat = Model.currentTurnIndex;
        if (!Model.TickTurnClock(_dt))
        {
            Emit(new TurnClockTicked(seat, Model.flt_TimeLeftForTurn, Model.flt_MaxTimeForTurn, false));
            return;
        }
        Referee.TurnRanOut(this, seat);
        Emit(new TurnClockTicked(seat, Model.flt_MaxTimeForTurn, Model.flt_MaxTimeForTurn, true));
    }

    /// <summary>
    /// Sets the turn clock to a referee's reading of <paramref name="_timeUsed"/> seconds gone: while
    /// the turn runs it ticks to that time (running out as a tick would); while its card is still
    /// landing it only sets where the turn's clock stands when it shows.
    /// </summary>
    public void SetTurnClock(float _timeUsed)
    {
        if (!Setup.IsTimed || !float.IsFinite(_timeUsed)) return;
        if (Stage == MatchStage.Drawing) Model.flt_TimeLeftForTurn = Math.Clamp(_timeUsed, 0f, Model.flt_MaxTimeForTurn);
        else if (Stage == MatchStage.InTurn && Model.isTurnActive) Tick(_timeUsed - Model.flt_TimeLeftForTurn);
    }

    /// <summary>A presentation has finished: the flow goes on to the next step.</summary>
    public MoveRefusal PresentationDone(MatchPresentation _presentation)
    {
        switch (_presentation)
        {
            case MatchPresentation.Shuffle when Stage == MatchStage.Shuffling:
                Stage = MatchStage.WaitingForDeal;
                Referee.DealDue(this);
                return MoveRefusal.None;
            case MatchPresentation.Deal when Stage == MatchStage.Dealing:
                FinishDeal();
                Referee.DrawDue(this, Model.currentTurnIndex);
                return MoveRefusal.None;
            case MatchPresentation.Draw when Stage == MatchStage.Drawing:
                BeginTurn(false);
                return MoveRefusal.None;
            case MatchPresentation.Move when Stage == MatchStage.Moving:
                FinishMove();
                if (Stage == MatchStage.WaitingForEnd) Referee.EndDue(this);
                else Referee.DrawDue(this, Model.currentTurnIndex);
                return MoveRefusal.None;
            default:
                return MoveRefusal.OutOfSequence;
        }
    }

    /// <summary>Takes over a returning device's turn state from the referee; the turn seat's turn shows again when it holds its drawn card.</summary>
    public bool ApplyTurnState(TurnState _state)
    {
        if (!IsRunning || !Model.ApplyTurnState(_state)) return false;
        if (_state.isTurnActive && Stage is MatchStage.Drawing or MatchStage.InTurn
            && Board(_state.currentTurnIndex).list_InHandCardInfo.Count == SeatBoard.HandSize + 1)
        {
            Stage = MatchStage.InTurn;
            Emit(new TurnStarted(_state.currentTurnIndex, true));
        }
        return true;
    }

    /// <summary>
    /// The face of a hidden hand card, as a placement shows it: the stand-in at
    /// <paramref name="_handPosition"/> becomes card <paramref name="_card"/>. A card this board
    /// already shows there is fine; anything else is refused and nothing changes.
    /// </summary>
    public MoveRefusal RevealHandCard(int _seat, int _handPosition, int _card)
    {
        if ((uint)_seat >= MatchModel.SeatCount) return MoveRefusal.NotYourTurn;
        List<CardInfo> hand = Board(_seat).list_InHandCardInfo;
        if ((uint)_handPosition >= (uint)hand.Count) return MoveRefusal.NoSuchCard;
        if (!IsHidden(hand[_handPosition])) return hand[_handPosition].CardIndex == _card ? MoveRefusal.None : MoveRefusal.NoSuchCard;
        if (!IsAvailable(_card)) return MoveRefusal.NoSuchCard;
        TakeCard(_card);
        hand[_handPosition] = _cards.GetCardInfo(_card);
        return MoveRefusal.None;
    }

    /// <summary>
    /// A placement made elsewhere, with the card's face: a hidden hand card shows it as it
    /// leaves the hand. The whole move is checked first, so a move that does not fit reveals
    /// nothing and changes nothing.
    /// </summary>
    public MoveRefusal PlaceShown(int _seat, int _handPosition, int _column, int _card)
    {
        if (!Model.isGameRunning || Stage == MatchStage.Ended) return MoveRefusal.MatchOver;
        if (Stage is not (MatchStage.Drawing or MatchStage.InTurn)) return MoveRefusal.NotYourTurn;
        MoveRefusal refusal = Model.CheckTurn(_seat);
        if (refusal == MoveRefusal.None) refusal = Board(_seat).CheckPlace(_handPosition, _column);
        if (refusal == MoveRefusal.None) refusal = RevealHandCard(_seat, _handPosition, _card);
        return refusal == MoveRefusal.None ? Place(_seat, _handPosition, _column) : refusal;
    }

    /// <summary>Whether <see cref="RevealBoard"/> would take this reveal of a seat; nothing changes.</summary>
    public MoveRefusal CheckReveal(int _seat, IReadOnlyList<int> _hand, int _discard)
    {
        if ((uint)_seat >= MatchModel.SeatCount) return MoveRefusal.NotYourTurn;
        SeatBoard board = Board(_seat);
        if (_hand is null || _hand.Count != board.list_InHandCardInfo.Count || board.card_Discard is null) return MoveRefusal.NoSuchCard;
        var taken = new List<int>();
        for (int i = 0; i <= _hand.Count; i++)
        {
            CardInfo shown = i < _hand.Count ? board.list_InHandCardInfo[i] : board.card_Discard;
            int card = i < _hand.Count ? _hand[i] : _discard;
            if (IsHidden(shown))
            {
                if (!IsAvailable(card) || taken.Contains(card)) return MoveRefusal.NoSuchCard;
                taken.Add(card);
            }
            else if (shown.CardIndex != card) return MoveRefusal.NoSuchCard;
        }
        return MoveRefusal.None;
    }

    /// <summary>
    /// The end's reveal of a seat: its five hand cards in hand order and its discard. Stand-ins
    /// become the cards; a card the board already shows must match. On a refusal nothing changes.
    /// </summary>
    public MoveRefusal RevealBoard(int _seat, IReadOnlyList<int> _hand, int _discard)
    {
        MoveRefusal refusal = CheckReveal(_seat, _hand, _discard);
        if (refusal != MoveRefusal.None) return refusal;
        SeatBoard board = Board(_seat);
        for (int i = 0; i < _hand.Count; i++)
        {
            if (!IsHidden(board.list_InHandCardInfo[i])) continue;
            TakeCard(_hand[i]);
            board.list_InHandCardInfo[i] = _cards.GetCardInfo(_hand[i]);
        }
        if (IsHidden(board.card_Discard))
        {
            TakeCard(_discard);
            board.card_Discard = _cards.GetCardInfo(_discard);
        }
        return MoveRefusal.None;
    }

    // ---- End ----

    /// <summary>Ends a match whose boards are complete: the hands are revealed, evaluated, compared and scored.</summary>
    public MoveRefusal End()
    {
        if (!Model.isGameRunning) return MoveRefusal.MatchOver;
        if (Stage == MatchStage.Moving) FinishMove();
        if (Stage != MatchStage.WaitingForEnd || !IsComplete) return MoveRefusal.OutOfSequence;
        // A hand is scored on its cards, never on stand-ins: a refereed match reveals them first.
        foreach (SeatBoard board in Model.all_Seats)
            if (board.list_InHandCardInfo.Exists(IsHidden) || IsHidden(board.card_Discard)) return MoveRefusal.NoSuchCard;
        GameEndProcedure();
        return MoveRefusal.None;
    }

    /// <summary>Ends a running match at once, without comparing hands: <paramref name="_winnerIndex"/> is the result seen from the local seat.</summary>
    public MoveRefusal EndEarly(int _winnerIndex, MatchEndReason _reason)
    {
        if (!Model.isGameRunning || Stage == MatchStage.Ended) return MoveRefusal.MatchOver;
        Model.EndMatch();
        Stage = MatchStage.Ended;
        var score = new MatchScore(Model.playerOnePoints, Model.playerTwoPoints, Setup.LocalSeat);
        Settlement = new MatchSettlement(Setup.Table, _winnerIndex, false, Setup.IsPrivate);
        Emit(new MatchEnded(_reason, score, Settlement.Value,
            Copy(Model.all_PlayerOneHandValues), Copy(Model.all_PlayerTwoHandValues)));
        return MoveRefusal.None;
    }

    /// <summary>Reveal, evaluate, compare, score: the end of a match whose boards are complete.</summary>
    public void GameEndProcedure()
    {
        Model.EndMatch();
        Stage = MatchStage.Ended;
        EvaluateAllCards();
        Emit(new HandsRevealed(Copy(Model.all_PlayerOneHandValues), Copy(Model.all_PlayerTwoHandValues)));
        CompareAllTheHands();
        CheckWhoWon();
    }

    /// <summary>Counts the five compared hands into the score, seen from the local seat, and tells it with what it is worth.</summary>
    public MatchScore CheckWhoWon()
    {
        Model.EndMatch();
        Stage = MatchStage.Ended;
        MatchScore score = Model.CountWins(Setup.LocalSeat);
        var settlement = new MatchSettlement(Setup.Table, score.winnerIndex, score.isMegaWin, Setup.IsPrivate);
        Settlement = settlement;
        Emit(new MatchEnded(MatchEndReason.BoardsComplete, score, settlement, Copy(Model.all_PlayerOneHandValues), Copy(Model.all_PlayerTwoHandValues)));
        return score;
    }

    // ---- Evaluation ----

    /// <summary>Both seats' columns as far as they are filled, compared column by column, then told as the running marks.</summary>
    public void EvaluatePartialColumns()
    {
        for (int seat = 0; seat < MatchModel.SeatCount; seat++)
            for (int c = 0; c < SeatBoard.ColumnCount; c++)
                Model.SetPartialHand(c, seat, _detector.DetectIncompleteHand(Board(seat).all_Columns[c].all_RowCards, HandValue.Create()));
        for (int i = 0; i < MatchModel.PartialHandCount; i++) _detector.EvaluatePartialHands(i);
        var full = new bool[SeatBoard.ColumnCount];
        for (int c = 0; c < full.Length; c++) full[c] = Model.IsColumnFilledForBothSeats(c);
        Emit(new MarksChanged(Copy(Model.all_PlayerOneHandValuesPartial), Copy(Model.all_PlayerTwoHandValuesPartial), full));
    }

    /// <summary>The five final hands of each seat: columns 0..3, then the hand.</summary>
    public void EvaluateAllCards()
    {
        for (int seat = 0; seat < MatchModel.SeatCount; seat++)
        {
            SeatBoard board = Board(seat);
            for (int c = 0; c < SeatBoard.ColumnCount; c++)
                Model.SetFinalHand(c, seat, _detector.DetectMyHand(board.all_Columns[c].all_RowCards, HandValue.Create()));
            Model.SetFinalHand(MatchModel.HandHandIndex, seat, _detector.DetectMyHand(board.GetFinalHand(), HandValue.Create()));
        }
    }

    public void CompareAllTheHands()
    {
        for (int i = 0; i < MatchModel.FinalHandCount; i++) _detector.EvaluateHands(i);
    }

    // ---- Hand records, as the evaluator reads and marks them ----

    public HandValue GetPlayerOneHand(int _index) => Model.all_PlayerOneHandValues[_index];
    public HandValue GetPlayerTwoHand(int _index) => Model.all_PlayerTwoHandValues[_index];
    public HandValue GetPlayerOnePartialHand(int _index) => Model.all_PlayerOneHandValuesPartial[_index];
    public HandValue GetPlayerTwoPartialHand(int _index) => Model.all_PlayerTwoHandValuesPartial[_index];

    public void PlayerOneWonHandComparison(int _handIndex) => Mark(Model.all_PlayerOneHandValues, Model.all_PlayerTwoHandValues, _handIndex, HandStatus.Win, HandStatus.Lose);
    public void PlayerTwoWonHandComparison(int _handIndex) => Mark(Model.all_PlayerOneHandValues, Model.all_PlayerTwoHandValues, _handIndex, HandStatus.Lose, HandStatus.Win);
    public void BothPlayerTiedHandComparison(int _handIndex) => Mark(Model.all_PlayerOneHandValues, Model.all_PlayerTwoHandValues, _handIndex, HandStatus.Tie, HandStatus.Tie);
    public void PlayerOneWonPartialHandComparison(int _handIndex) => Mark(Model.all_PlayerOneHandValuesPartial, Model.all_PlayerTwoHandValuesPartial, _handIndex, HandStatus.Win, HandStatus.Lose);
    public void PlayerTwoWonPartialHandComparison(int _handIndex) => Mark(Model.all_PlayerOneHandValuesPartial, Model.all_PlayerTwoHandValuesPartial, _handIndex, HandStatus.Lose, HandStatus.Win);
    public void BothPlayerTiedPartialHandComparison(int _handIndex) => Mark(Model.all_PlayerOneHandValuesPartial, Model.all_PlayerTwoHandValuesPartial, _handIndex, HandStatus.Tie, HandStatus.Tie);

    private static void Mark(HandValue[] one, HandValue[] two, int index, HandStatus first, HandStatus second)
    {
        // Element access on the arrays themselves, so the stored records change and not copies.
        one[index].evaluationStatus = first;
        two[index].evaluationStatus = second;
    }

    // ---- Steps ----

    private MoveRefusal Place(int seat, int handPosition, int column, bool forced, float used)
    {
        MoveRefusal moment = CheckMoveMoment(seat);
        if (moment != MoveRefusal.None) return moment;
        MoveRefusal refusal = Model.TryPlace(seat, handPosition, column, out CardInfo? card, out int row);
        if (refusal != MoveRefusal.None) return refusal;
        Model.EndTurn();
        Stage = MatchStage.Moving;
        Emit(new CardPlaced(seat, handPosition, column, row, card!.CardIndex, used, forced));
        if (!_presents) PresentationDone(MatchPresentation.Move);
        return MoveRefusal.None;
    }

    private MoveRefusal Discard(int seat, int handPosition, bool forced, float used)
    {
        MoveRefusal moment = CheckMoveMoment(seat);
        if (moment != MoveRefusal.None) return moment;
        MoveRefusal refusal = Model.TryDiscard(seat, handPosition, out CardInfo? card);
        if (refusal != MoveRefusal.None) return refusal;
        Model.EndTurn();
        Stage = MatchStage.Moving;
        Emit(new CardDiscarded(seat, handPosition, card!.CardIndex, used, forced));
        if (!_presents) PresentationDone(MatchPresentation.Move);
        return MoveRefusal.None;
    }

    /// <summary>
    /// A move fits only the turn seat's turn. A move that arrives from the room while this
    /// device still shows the draw starts the turn first: the draw is done by the rules.
    /// </summary>
    private MoveRefusal CheckMoveMoment(int seat)
    {
        if (!Model.isGameRunning || Stage == MatchStage.Ended) return MoveRefusal.MatchOver;
        if ((uint)seat >= MatchModel.SeatCount || seat != Model.currentTurnIndex) return MoveRefusal.NotYourTurn;
        if (Stage == MatchStage.Drawing) BeginTurn(false);
        return Stage == MatchStage.InTurn ? MoveRefusal.None : MoveRefusal.NotYourTurn;
    }

    private void BeginTurn(bool resumed)
    {
        Model.StartTurn();
        Stage = MatchStage.InTurn;
        Emit(new TurnStarted(Model.currentTurnIndex, resumed));
    }

    /// <summary>After the deal: the turn timer where the clock runs, the first marks, and the first draw to come.</summary>
    private void FinishDeal()
    {
        if (Setup.IsTimed) Emit(new TurnTimerShown(Model.flt_MaxTimeForTurn, Model.flt_TimeLeftForTurn));
        EvaluatePartialColumns();
        Stage = MatchStage.WaitingForDraw;
    }

    /// <summary>After a move: the running marks, the other seat's turn, and the end once every board is complete.</summary>
    private void FinishMove()
    {
        EvaluatePartialColumns();
        Model.AdvanceTurn();
        Stage = IsComplete ? MatchStage.WaitingForEnd : MatchStage.WaitingForDraw;
    }

    private bool IsAvailable(int card) =>
        (uint)card < (uint)_cards.GetTotalCardsLength() && (_drawnNotApplied.Contains(card) || Model.Pile.list_CardIndex.Contains(card));

    /// <summary>A card drawn here was already taken from the pile; a card the referee drew elsewhere is taken now, so both piles agree.</summary>
    private void TakeCard(int card)
    {
        if (!_drawnNotApplied.Remove(card)) Model.Pile.Take(card);
    }

    private CardInfo[] CardsOf(int[] indexes)
    {
        var cards = new CardInfo[indexes.Length];
        for (int i = 0; i < cards.Length; i++) cards[i] = indexes[i] == HiddenCard ? NewHidden() : _cards.GetCardInfo(indexes[i]);
        return cards;
    }

    private static HandValue[] Copy(HandValue[] records) => (HandValue[])records.Clone();

    private void Emit(MatchEvent e)
    {
        _pending.Enqueue(e);
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            while (_pending.TryDequeue(out MatchEvent? next)) EventRaised?.Invoke(next);
        }
        finally
        {
            _pending.Clear();
            _dispatching = false;
        }
    }
}
