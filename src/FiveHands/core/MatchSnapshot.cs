namespace FiveHands.Core;

/// <summary>
/// One seat's board as a viewer may see it: the hand in hand order, each column's filled rows
/// in row order, and the discard (null while unused). A card the viewer may not see is
/// <see cref="MatchFlow.HiddenCard"/>; rows are face up for everyone.
/// </summary>
public sealed record BoardCards(int[] Hand, int[][] Columns, int? Discard)
{
    /// <summary>Cards this board holds: hand, rows and discard.</summary>
    public int CardCount => Hand.Length + Columns.Sum(c => c.Length) + (Discard is null ? 0 : 1);
}

/// <summary>
/// A running match as one seat may see it, enough to rebuild a table without replaying it:
/// both boards, whose turn it is, whether that seat may still move, and the time it has used.
/// The running marks follow from the rows and are worked out again.
/// </summary>
public sealed record MatchSnapshot(BoardCards[] Boards, int TurnSeat, bool IsTurnActive, float TimeUsed)
{
    /// <summary>A match before its deal: no board holds a card yet.</summary>
    public bool IsDealt => Boards.Any(b => b.CardCount > 0);

    /// <summary>Cards taken from the pile so far: everything on both boards.</summary>
    public int CardsTaken => Boards.Sum(b => b.CardCount);

    /// <summary>
    /// The match of <paramref name="model"/> as seat <paramref name="viewer"/> may see it: its
    /// own hand and discard face up, the other seat's hidden.
    /// </summary>
    public static MatchSnapshot Of(MatchModel model, int viewer)
    {
        ArgumentNullException.ThrowIfNull(model);
        var boards = new BoardCards[MatchModel.SeatCount];
        for (int seat = 0; seat < boards.Length; seat++)
        {
            SeatBoard board = model.all_Seats[seat];
            bool sees = seat == viewer;
            int Shown(CardInfo card) => sees ? card.CardIndex : MatchFlow.HiddenCard;
            int[][] columns = board.all_Columns
                .Select(c => c.all_RowCards.Take(c.currentRowIndex).Select(card => card!.CardIndex).ToArray())
                .ToArray();
            boards[seat] = new BoardCards(board.list_InHandCardInfo.Select(Shown).ToArray(), columns,
                board.card_Discard is { } discard ? Shown(discard) : null);
        }
        return new MatchSnapshot(boards, model.currentTurnIndex, model.isTurnActive, model.flt_TimeLeftForTurn);
    }
}
