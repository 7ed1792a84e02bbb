using FiveHands.Platform;

namespace FiveHands.Core;

/// <summary>Why a move was refused; <see cref="None"/> when it is legal.</summary>
public enum MoveRefusal
{
    None = 0,
    /// <summary>The hand has no card at that position.</summary>
    NoSuchCard,
    /// <summary>The column number is not 0..3.</summary>
    NoSuchColumn,
    /// <summary>The column already holds five cards.</summary>
    ColumnFull,
    /// <summary>The seat has used its one discard of the match.</summary>
    DiscardUsed,
    /// <summary>It is not this seat's turn, or the seat has already moved this turn.</summary>
    NotYourTurn,
    /// <summary>No match is running.</summary>
    MatchOver,
    /// <summary>The match is not at the step this command belongs to.</summary>
    OutOfSequence,
}

/// <summary>The move a turn that ran out makes: a hand position and a column, or the discard.</summary>
public readonly record struct ForcedMove(int HandPosition, int Column)
{
    /// <summary>The column number that stands for the discard spot.</summary>
    public const int Discard = -1;

    public bool IsDiscard => Column == Discard;
}

/// <summary>
/// One seat's board: the hand (five cards between turns, six during the seat's turn; a hand
/// position is a list position), four columns of five rows filled in order, and the discard,
/// which takes one card per match. Plain data and rules, no views: both devices of an online
/// match and the match against the computer decide every move with this class.
/// </summary>
public sealed class SeatBoard
{
    public const int ColumnCount = 4;
    public const int HandSize = 5;

    public readonly List<CardInfo> list_InHandCardInfo = new(HandSize + 1);
    public ColumnDetails[] all_Columns = [];
    public CardInfo? card_Discard;

    /// <summary>A fresh board for a new match: empty hand, empty columns, the discard unused.</summary>
    public void Reset()
    {
        list_InHandCardInfo.Clear();
        card_Discard = null;
        all_Columns = new ColumnDetails[ColumnCount];
        for (int c = 0; c < ColumnCount; c++) all_Columns[c].InitDetails(ColumnDetails.RowCount);
    }

    /// <summary>The five hand cards of the deal.</summary>
    public void DealHand(IReadOnlyList<CardInfo> _cards)
    {
        foreach (CardInfo card in _cards) list_InHandCardInfo.Add(card);
    }

    /// <summary>
    /// The first-row card of each column, stored but not yet counted; the deal counts each
    /// column's row with <see cref="CountDealtRow"/>.
    /// </summary>
    public void DealRows(IReadOnlyList<CardInfo> _cards)
    {
        for (int i = 0; i < _cards.Count && i < all_Columns.Length; i++) all_Columns[i].SetCardToRow(_cards[i], 0);
    }

    /// <summary>Counts the stored card of column <paramref name="_column"/>'s next row; false when the column is full.</summary>
    public bool CountDealtRow(int _column)
    {
        ref ColumnDetails column = ref all_Columns[_column];
        if (column.currentRowIndex >= column.all_RowCards.Length) return false;
        column.currentRowIndex++;
        return true;
    }

    /// <summary>The card drawn at the start of the seat's turn.</summary>
    public void AddDrawnCard(CardInfo _card) => list_InHandCardInfo.Add(_card);

    public bool IsColumnFilled(int _column) =>
        all_Columns[_column].currentRowIndex >= all_Columns[_column].all_RowCards.Length;

    /// <summary>True when no column has a free row.</summary>
    public bool AreAllColumnsFilled()
    {
        for (int c = 0; c < all_Columns.Length; c++)
            if (!IsColumnFilled(c)) return false;
        return true;
    }

    /// <summary>Every card the seat was given has its place: all columns full, the hand at five cards, the discard spent.</summary>
    public bool IsComplete => AreAllColumnsFilled() && list_InHandCardInfo.Count == HandSize && card_Discard is not null;

    /// <summary>Whether hand card <paramref name="_handPosition"/> may go on column <paramref name="_column"/>.</summary>
    public MoveRefusal CheckPlace(int _handPosition, int _column)
    {
        if (_handPosition < 0 || _handPosition >= list_InHandCardInfo.Count) return MoveRefusal.NoSuchCard;
        if (_column < 0 || _column >= all_Columns.Length) return MoveRefusal.NoSuchColumn;
        return IsColumnFilled(_column) ? MoveRefusal.ColumnFull : MoveRefusal.None;
    }

    /// <summary>Whether hand card <paramref name="_handPosition"/> may be discarded.</summary>
    public MoveRefusal CheckDiscard(int _handPosition)
    {
        if (card_Discard is not null) return MoveRefusal.DiscardUsed;
        return _handPosition < 0 || _handPosition >= list_InHandCardInfo.Count ? MoveRefusal.NoSuchCard : MoveRefusal.None;
    }

    /// <summary>
    /// Moves hand card <paramref name="_handPosition"/> to the next free row of a column. On a
    /// refusal nothing changes. The hand closes up behind the card, so positions stay list positions.
    /// </summary>
    public MoveRefusal TryPlace(int _handPosition, int _column, out CardInfo? _card, out int _row)
    {
        _card = null;
        _row = -1;
        MoveRefusal refusal = CheckPlace(_handPosition, _column);
        if (refusal != MoveRefusal.None) return refusal;
        ref ColumnDetails column = ref all_Columns[_column];
        _card = list_InHandCardInfo[_handPosition];
        _row = column.currentRowIndex;
        column.all_RowCards[_row] = _card;
        list_InHandCardInfo.RemoveAt(_handPosition);
        column.currentRowIndex++;
        return MoveRefusal.None;
    }

    /// <summary>Moves hand card <paramref name="_handPosition"/> to the discard; on a refusal nothing changes.</summary>
    public MoveRefusal TryDiscard(int _handPosition, out CardInfo? _card)
    {
        _card = null;
        MoveRefusal refusal = CheckDiscard(_handPosition);
        if (refusal != MoveRefusal.None) return refusal;
        _card = list_InHandCardInfo[_handPosition];
        card_Discard = _card;
        list_InHandCardInfo.RemoveAt(_handPosition);
        return MoveRefusal.None;
    }

    /// <summary>
    /// The time-out move: a random hand card on a random open column, or discarded when every
    /// column is full. Draws the hand position first, then the column (only when one is open).
    /// </summary>
    public ForcedMove ChooseForcedMove(IRandom _random)
    {
        int position = _random.Range(0, list_InHandCardInfo.Count);
        Span<int> open = stackalloc int[ColumnCount];
        int openCount = 0;
        for (int c = 0; c < all_Columns.Length && openCount < ColumnCount; c++)
            if (!IsColumnFilled(c)) open[openCount++] = c;
        return openCount == 0
            ? new ForcedMove(position, ForcedMove.Discard)
            : new ForcedMove(position, open[_random.Range(0, openCount)]);
    }

    /// <summary>The five cards of the final hand (hand number 4), in hand order; missing ones stay null.</summary>
    public CardInfo?[] GetFinalHand()
    {
        var cards = new CardInfo?[HandSize];
        for (int i = 0; i < HandSize && i < list_InHandCardInfo.Count; i++) cards[i] = list_InHandCardInfo[i];
        return cards;
    }
}
