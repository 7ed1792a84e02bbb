/*
 * Plays a full two-seat match without a screen and returns its record. One seeded random source
 * feeds both the model and the move choices, so the seed steers the whole game, while the mode
 * only changes what the recorder keeps. The deal goes to the recorder and the boards, each turn is
 * then drawn, moved and recorded, and the finished boards are classified at the end.
 */
using FiveHands.Content;
using FiveHands.Platform;

namespace FiveHands.Core;

/// <summary>
/// Whole matches played on the rules alone with seeded random legal moves, recorded as the game
/// records them: the history's screens shown with matches in them, and the tests of the record.
/// </summary>
public static class MatchRecordSamples
{
    /// <summary>
    /// A fixed default end time keeps the record independent of the clock.
    /// </summary>
    public static readonly DateTimeOffset Ended = new(2026, 12, 25, 20, 30, 0, TimeSpan.Zero);

    /// <summary>Plays match <paramref name="seed"/> at <paramref name="table"/> of the catalogue.</summary>
    public static MatchRecord Play(int seed, MatchMode mode = MatchMode.Computer, int localSeat = 0, int table = 1, DateTimeOffset? endedAt = null)
    {
        var random = new SeededRandom(seed);
        var model = new MatchModel(random);
        CardInfo[] cards = CardCatalogue.Create();
        TableInfo[] tables = TableCatalogue.Create();
        var recorder = new MatchRecorder(mode, tables[table], table, localSeat, ("Ada", 2, 3),
            new MatchOpponent(mode == MatchMode.Computer ? "Computer" : "Bea", 5, 4, mode == MatchMode.Computer && seed % 2 == 0));
        model.StartMatch(tables[table].flt_TurnTime);
        model.PopulateCards(CardCatalogue.CardCount);
        MatchDeal deal = model.DrawDeal();
        // Must precede the turns, since it clears any recorded ones, and Finish throws without a
        // deal.
        recorder.Deal(deal.all_HandCards, deal.all_RowCards);
        for (int seat = 0; seat < MatchModel.SeatCount; seat++)
        {
            SeatBoard board = model.all_Seats[seat];
            board.Reset();
            board.DealHand(deal.all_HandCards[seat].Select(i => cards[i]).ToArray());
            board.DealRows(deal.all_RowCards[seat].Select(i => cards[i]).ToArray());
            // DealRows only stores the cards; without this count the first placement in a column
            // would overwrite its dealt card in row 0.
            for (int c = 0; c < SeatBoard.ColumnCount; c++) board.CountDealtRow(c);
        }
        do
        {
            int seat = model.currentTurnIndex;
            int drawn = model.DrawCard();
            SeatBoard board = model.all_Seats[seat];
            // Added before the move is chosen, so the drawn card can be picked too: six cards,
            // positions 0 to 5.
            board.AddDrawnCard(cards[drawn]);
            model.StartTurn();
            ForcedMove move = board.ChooseForcedMove(random);
            CardInfo? moved;
            // Now and then a discard before the columns are full, as players do.
            if (!move.IsDiscard && board.card_Discard is null && random.Range(0, 12) == 0) move = move with { Column = ForcedMove.Discard };
            MoveRefusal refusal = move.IsDiscard
                ? model.TryDiscard(seat, move.HandPosition, out moved)
                : model.TryPlace(seat, move.HandPosition, move.Column, out moved, out _);
            if (refusal != MoveRefusal.None)
            {
                move = board.ChooseForcedMove(random) with { Column = ForcedMove.Discard };
                refusal = model.TryDiscard(seat, move.HandPosition, out moved);
                if (refusal != MoveRefusal.None)
                {
                    // With the discard refused as well, the same hand card tries columns 0 to 3
                    // until one accepts it, and the move takes that column so the record matches
                    // the board.
                    for (int c = 0; c < SeatBoard.ColumnCount && refusal != MoveRefusal.None; c++)
                    {
                        refusal = model.TryPlace(seat, move.HandPosition, c, out moved, out _);
                        if (refusal == MoveRefusal.None) move = move with { Column = c };
                    }
                }
            }
            if (refusal != MoveRefusal.None) throw new InvalidOperationException("a sample move was refused: " + refusal);
            // The hand position is the one before the card left the hand; seat 0 is given 1.5
            // seconds, seat 1 2.5.
            recorder.Turn(seat, drawn, move.HandPosition, move.Column, MatchRecorder.IndexOf(moved), 1.5f + seat, forced: false);
            model.EndTurn();
        }
        while (model.AdvanceTurn());
        model.EndMatch();
        return recorder.Finish(endedAt ?? Ended, model.all_Seats);
    }
}
