using FiveHands.Hands;
using FiveHands.Platform;

namespace FiveHands.Core;

/// <summary>
/// The turn state a returning player's device adopts from the master client: the time already
/// used in the turn, the seat whose turn it is, and whether that seat may still move.
/// </summary>
public readonly record struct TurnState(float flt_TimeLeftForTurn, int currentTurnIndex, bool isTurnActive);

/// <summary>The cards of the deal: five hand cards and four first-row cards per seat, as card indexes.</summary>
public sealed record MatchDeal(int[][] all_HandCards, int[][] all_RowCards);

/// <summary>
/// The end of a match counted from the five comparisons: wins per seat, and the result seen
/// from <see cref="localSeat"/>. A mega win (all five) counts only for the local player who won
/// it: the loser's device sees an ordinary loss.
/// </summary>
public readonly record struct MatchScore(int playerOnePoints, int playerTwoPoints, int localSeat)
{
    public bool IsTie => playerOnePoints == playerTwoPoints;

    /// <summary>Seat 0 or 1, or -1 for a tie.</summary>
    public int WinningSeat => playerOnePoints > playerTwoPoints ? 0 : playerTwoPoints > playerOnePoints ? 1 : -1;

    /// <summary>Seen from the local seat: 0 won, 1 lost, 2 tie.</summary>
    public int winnerIndex => IsTie ? 2 : WinningSeat == localSeat ? 0 : 1;

    public bool isMegaWin => winnerIndex == 0 && PointsOf(localSeat) == MatchModel.FinalHandCount;

    public int PointsOf(int _seat) => _seat == 0 ? playerOnePoints : playerTwoPoints;

    /// <summary>Counts the final comparisons: a <see cref="HandStatus.Win"/> scores for its seat, a tie for nobody.</summary>
    public static MatchScore Count(HandValue[] _playerOne, HandValue[] _playerTwo, int _localSeat)
    {
        int one = 0, two = 0;
        for (int i = 0; i < MatchModel.FinalHandCount; i++)
        {
            if (_playerOne[i].evaluationStatus == HandStatus.Win) one++;
            else if (_playerTwo[i].evaluationStatus == HandStatus.Win) two++;
        }
        return new MatchScore(one, two, _localSeat);
    }
}

/// <summary>
/// The rules of one match, with no views: both seats' boards, the draw pile on the injected
/// chance, the turn sequence and its clock, the hand records the evaluator fills, and the end
/// score. <see cref="MatchFlow"/> drives it in both kinds of match; online both devices apply
/// the same moves to it, so a move one board refuses is refused on the other too.
/// </summary>
public sealed class MatchModel
{
    public const int SeatCount = 2;
    public const int FinalHandCount = 5;
    public const int PartialHandCount = 4;
    public const int HandSizeAtDeal = 5;

    /// <summary>Hand number of the hand itself; 0..3 are the columns.</summary>
    public const int HandHandIndex = 4;

    public MatchModel(IRandom random)
    {
        Random = random ?? throw new ArgumentNullException(nameof(random));
        all_Seats = [new SeatBoard(), new SeatBoard()];
    }

    /// <summary>The chance every draw and forced move takes.</summary>
    public IRandom Random { get; }

    public SeatBoard[] all_Seats { get; }
    public DrawPile Pile { get; } = new();

    public readonly HandValue[] all_PlayerOneHandValues = NewRecords(FinalHandCount);
    public readonly HandValue[] all_PlayerTwoHandValues = NewRecords(FinalHandCount);
    public readonly HandValue[] all_PlayerOneHandValuesPartial = NewRecords(PartialHandCount);
    public readonly HandValue[] all_PlayerTwoHandValuesPartial = NewRecords(PartialHandCount);

    public bool isGameRunning;
    public int currentTurnIndex;
    public bool isTurnActive;

    /// <summary>Time already used in the current turn; counts up from 0.</summary>
    public float flt_TimeLeftForTurn;

    public float flt_MaxTimeForTurn;
    public int playerOnePoints;
    public int playerTwoPoints;

    /// <summary>The local player won all five hands.</summary>
    public bool isMegaWin;

    /// <summary>Cards left in the draw pile.</summary>
    public int CardsLeft => Pile.Count;

    private static HandValue[] NewRecords(int count)
    {
        var records = new HandValue[count];
        for (int i = 0; i < count; i++) records[i].Init();
        return records;
    }

    // ---- Start and deal ----

    /// <summary>A new match on a table with <paramref name="_turnTime"/> seconds per turn: nothing won yet, the match running.</summary>
    public void StartMatch(float _turnTime)
    {
        isMegaWin = false;
        playerOnePoints = playerTwoPoints = 0;
        flt_MaxTimeForTurn = _turnTime;
        isGameRunning = true;
    }

    /// <summary>Fills the pile with the card indexes 0..<paramref name="_total"/>-1.</summary>
    public void PopulateCards(int _total) => Pile.Fill(_total);

    /// <summary>
    /// Draws the deal: five hand cards for seat 0, then for seat 1, then one first-row card per
    /// column for seat 0, then for seat 1.
    /// </summary>
    public MatchDeal DrawDeal()
    {
        var hands = new int[SeatCount][];
        for (int seat = 0; seat < SeatCount; seat++) hands[seat] = Pile.Draw(Random, HandSizeAtDeal);
        var rows = new int[SeatCount][];
        for (int seat = 0; seat < SeatCount; seat++) rows[seat] = Pile.Draw(Random, SeatBoard.ColumnCount);
        return new MatchDeal(hands, rows);
    }

    /// <summary>The next card for the turn seat, from a random position of the pile.</summary>
    public int DrawCard() => Pile.Draw(Random);

    // ---- Turns ----

    /// <summary>The turn seat may move now (its drawn card is in its hand).</summary>
    public void StartTurn() => isTurnActive = true;

    /// <summary>The turn seat has moved (or its move was forced).</summary>
    public void EndTurn() => isTurnActive = false;

    /// <summary>
    /// Advances the turn clock by <paramref name="_dt"/> while a turn is active. True when the
    /// turn ran out: the clock is back at 0, the turn is no longer active, and a forced move is due.
    /// </summary>
    public bool TickTurnClock(float _dt)
    {
        if (!isTurnActive) return false;
        flt_TimeLeftForTurn += _dt;
        if (flt_TimeLeftForTurn < flt_MaxTimeForTurn) return false;
        flt_TimeLeftForTurn = 0f;
        isTurnActive = false;
        return true;
    }

    /// <summary>The moved card has landed: the other seat's turn. False when the pile is empty and the match is over.</summary>
    public bool AdvanceTurn()
    {
        flt_TimeLeftForTurn = 0f;
        currentTurnIndex = (currentTurnIndex + 1) % SeatCount;
        return Pile.Count > 0;
    }

    /// <summary>Whether seat <paramref name="_seat"/> may move now: the match runs, it is the seat's turn, and it holds its drawn card.</summary>
    public MoveRefusal CheckTurn(int _seat)
    {
        if (!isGameRunning) return MoveRefusal.MatchOver;
        if (_seat != currentTurnIndex) return MoveRefusal.NotYourTurn;
        return all_Seats[_seat].list_InHandCardInfo.Count == SeatBoard.HandSize + 1 ? MoveRefusal.None : MoveRefusal.NotYourTurn;
    }

    /// <summary>
    /// Seat <paramref name="_seat"/> puts hand card <paramref name="_handPosition"/> on a column,
    /// as a move that arrives from a player or a room message: refused out of turn, after the
    /// seat's move of this turn, and wherever the board does not allow it.
    /// </summary>
    public MoveRefusal TryPlace(int _seat, int _handPosition, int _column, out CardInfo? _card, out int _row)
    {
        _card = null;
        _row = -1;
        if ((uint)_seat >= SeatCount) return MoveRefusal.NotYourTurn;
        MoveRefusal turn = CheckTurn(_seat);
        return turn != MoveRefusal.None ? turn : all_Seats[_seat].TryPlace(_handPosition, _column, out _card, out _row);
    }

    /// <summary>The same for the discard spot.</summary>
    public MoveRefusal TryDiscard(int _seat, int _handPosition, out CardInfo? _card)
    {
        _card = null;
        if ((uint)_seat >= SeatCount) return MoveRefusal.NotYourTurn;
        MoveRefusal turn = CheckTurn(_seat);
        return turn != MoveRefusal.None ? turn : all_Seats[_seat].TryDiscard(_handPosition, out _card);
    }

    /// <summary>The turn state for a returning player's device.</summary>
    public TurnState GetTurnState() => new(flt_TimeLeftForTurn, currentTurnIndex, isTurnActive);

    /// <summary>Takes over the master client's turn state; a seat number out of range is ignored.</summary>
    /// <returns>False when the state was refused.</returns>
    public bool ApplyTurnState(TurnState _state)
    {
        if ((uint)_state.currentTurnIndex >= SeatCount || !float.IsFinite(_state.flt_TimeLeftForTurn)) return false;
        flt_TimeLeftForTurn = _state.flt_TimeLeftForTurn;
        currentTurnIndex = _state.currentTurnIndex;
        isTurnActive = _state.isTurnActive;
        return true;
    }

    // ---- Hand records ----

    /// <summary>Stores a final hand record of a seat (hand number 0..4).</summary>
    public void SetFinalHand(int _index, int _seat, HandValue _handValue)
    {
        if (_seat == 0) all_PlayerOneHandValues[_index] = _handValue;
        else all_PlayerTwoHandValues[_index] = _handValue;
    }

    /// <summary>Stores a partial column record of a seat (column 0..3).</summary>
    public void SetPartialHand(int _index, int _seat, HandValue _handValue)
    {
        if (_seat == 0) all_PlayerOneHandValuesPartial[_index] = _handValue;
        else all_PlayerTwoHandValuesPartial[_index] = _handValue;
    }

    /// <summary>True when column <paramref name="_column"/> is full on both seats.</summary>
    public bool IsColumnFilledForBothSeats(int _column)
    {
        foreach (SeatBoard seat in all_Seats)
            if (!seat.IsColumnFilled(_column)) return false;
        return true;
    }

    // ---- End ----

    /// <summary>Stops the match: no turn is active any more and late landings change nothing.</summary>
    public void EndMatch()
    {
        isGameRunning = false;
        isTurnActive = false;
    }

    /// <summary>Counts the final comparisons into the seats' points and flags the local player's mega win.</summary>
    public MatchScore CountWins(int _localSeat)
    {
        MatchScore counted = MatchScore.Count(all_PlayerOneHandValues, all_PlayerTwoHandValues, _localSeat);
        playerOnePoints += counted.playerOnePoints;
        playerTwoPoints += counted.playerTwoPoints;
        var score = new MatchScore(playerOnePoints, playerTwoPoints, _localSeat);
        if (score.isMegaWin) isMegaWin = true;
        return score;
    }
}
