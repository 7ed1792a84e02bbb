/*
 * Checks the match rules on the model itself: a test sets up state, makes a call, then compares
 * the answer and the fields it changed. Random choices come from a seeded source, or from a
 * scripted one where the test must know the number drawn. One test plays a whole match in the
 * order the model works in: fill the pile, draw the deal, then draw, start, move, end and advance
 * for each turn. The others cover the clock, the state passed between devices, the pile, the score
 * and what a result writes to a player's record.
 */
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform;
using FiveHands.Tests.Solo;

namespace FiveHands.Tests.Core;

/// <summary>The match rules without any views: moves, forced moves, the turn sequence, the score and the settlement.</summary>
public sealed class MatchModelTests
{
    /// <summary>
    /// Looked up by card index: the pile and the deal work in numbers, and Deck[i] turns such a
    /// number into its card. The tests share the array and read it without changing it.
    /// </summary>
    private static readonly CardInfo[] Deck = CardCatalogue.Create();

    // ---- Moves as they arrive from a player or a room message ----

    public static TheoryData<string, int, int, int, string, bool, bool, string, MoveRefusal> Moves => new()
    {
        // case, moving seat, turn seat, cards in the mover's hand, column 0, discard used, match running, move, refusal
        { "a card on an open column", 0, 0, 6, "2S 3S", false, true, "column 0", MoveRefusal.None },
        { "a card on a full column", 0, 0, 6, "full", false, true, "column 0", MoveRefusal.ColumnFull },
        { "the first discard", 1, 1, 6, "2S", false, true, "discard", MoveRefusal.None },
        { "a second discard", 1, 1, 6, "2S", true, true, "discard", MoveRefusal.DiscardUsed },
        { "a move out of turn", 1, 0, 6, "2S", false, true, "column 0", MoveRefusal.NotYourTurn },
        { "a discard out of turn", 0, 1, 6, "2S", false, true, "discard", MoveRefusal.NotYourTurn },
        { "a second move in one turn", 0, 0, 5, "2S", false, true, "column 0", MoveRefusal.NotYourTurn },
        { "a hand position past the hand", 0, 0, 6, "2S", false, true, "column 0 from 6", MoveRefusal.NoSuchCard },
        { "a column past the board", 0, 0, 6, "2S", false, true, "column 4", MoveRefusal.NoSuchColumn },
        { "a move after the end", 0, 0, 6, "2S", false, false, "column 0", MoveRefusal.MatchOver },
    };

    /// <summary>
    /// Turn index and hand size both decide whether a seat may move. Six cards include the drawn
    /// one; a hand of five has moved already, so it gets NotYourTurn even while the turn index
    /// still names that seat. The range cases sit just past the limits: position 6 in a hand
    /// numbered 0 to 5, and column 4 on a board numbered 0 to 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_is_applied_only_where_the_board_and_the_turn_allow_it(string _, int mover, int turnSeat, int handCount,
        string column0, bool discardUsed, bool running, string move, MoveRefusal expected)
    {
        var model = new MatchModel(new SeededRandom(1));
        model.StartMatch(15f);
        // Set after StartMatch so that the values of the case replace the ones it leaves behind.
        model.isGameRunning = running;
        model.currentTurnIndex = turnSeat;
        foreach (SeatBoard seat in model.all_Seats)
        {
            // Both seats get the same position, whichever of them moves. A hand of six comes from
            // deck positions 20 to 25 and a used discard from position 40, so the discard is not
            // also a hand card.
            seat.Reset();
            seat.all_Columns = Boards.Columns(column0, "4H", "-", "9C");
            seat.DealHand(Deck.Skip(20).Take(handCount).ToArray());
            if (discardUsed) seat.card_Discard = Deck[40];
        }
        SeatBoard board = model.all_Seats[mover];
        // Taken before the move, because a move changes the board in place and removes the card
        // from the hand list.
        string before = Describe(board);
        CardInfo first = board.list_InHandCardInfo[0];

        // The last arm serves "column 0": it plays hand position 0 onto column 0.
        MoveRefusal refusal = move switch
        {
            "discard" => model.TryDiscard(mover, 0, out CardInfo? _),
            "column 4" => model.TryPlace(mover, 0, 4, out CardInfo? _, out int _),
            "column 0 from 6" => model.TryPlace(mover, 6, 0, out CardInfo? _, out int _),
            _ => model.TryPlace(mover, 0, 0, out CardInfo? _, out int _),
        };

        Assert.Equal(expected, refusal);
        if (expected != MoveRefusal.None)
        {
            Assert.Equal(before, Describe(board)); // a refused move changes nothing
            return;
        }
        Assert.Equal(handCount - 1, board.list_InHandCardInfo.Count);
        // After a placement currentRowIndex stands one past the new card: a column that held two
        // cards goes to 3 and the card lies in row 2. Assert.Same asks for the very card object
        // that was in the hand.
        if (move == "discard") Assert.Same(first, board.card_Discard);
        else Assert.Same(first, board.all_Columns[0].all_RowCards[board.all_Columns[0].currentRowIndex - 1]);
        // The seat has moved: the same move again is refused until its next turn.
        Assert.Equal(MoveRefusal.NotYourTurn, model.TryPlace(mover, 0, 2, out CardInfo? _, out int _));
    }

    /// <summary>
    /// Writes hand, row counts, cells and discard as one text, with "-" for an empty cell.
    /// Comparing texts shows a change made inside the board, which comparing the board with itself
    /// would miss.
    /// </summary>
    private static string Describe(SeatBoard board) =>
        string.Join(" ", board.list_InHandCardInfo) + " | "
        + string.Join(" / ", board.all_Columns.Select(c => $"{c.currentRowIndex}:{string.Join(",", c.all_RowCards.Select(r => r?.ToString() ?? "-"))}"))
        + " | " + (board.card_Discard?.ToString() ?? "-");

    // ---- The move of a turn that ran out ----

    public static TheoryData<string, string[], int[], int, int, string> ForcedMoves => new()
    {
        // case, columns, scripted draws, hand position, column (-1 discard), ranges asked
        { "every column full: the random card is discarded", ["full", "full", "full", "full"], [2], 2, ForcedMove.Discard, "0..6" },
        { "one open column takes the card", ["full", "full", "2S", "full"], [3, 0], 3, 2, "0..6 0..1" },
        { "a random column among the open ones", ["2S", "-", "full", "5D"], [5, 2], 5, 3, "0..6 0..3" },
    };

    /// <summary>
    /// The first draw picks the hand position, the second an index into the list of open columns,
    /// not a column number. With columns 0, 1 and 3 open, the draws 5 and 2 give position 5 and
    /// column 3. When no column is open there is no second draw and the card is discarded.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForcedMoves))]
    public void A_forced_move_draws_the_card_then_an_open_column(string _, string[] columns, int[] draws, int position, int column, string ranges)
    {
        var random = new ScriptedRandom(draws);
        var board = new SeatBoard();
        board.Reset();
        board.all_Columns = Boards.Columns(columns);
        board.DealHand(Deck.Take(6).ToArray());

        ForcedMove move = board.ChooseForcedMove(random);

        Assert.Equal(new ForcedMove(position, column), move);
        // The requested ranges are checked as well as the result, upper bound exclusive: "0..3"
        // means three open columns. An extra or missing draw would also change what a seeded match
        // deals later.
        Assert.Equal(ranges, string.Join(" ", random.IntRanges.Select(r => $"{r.min}..{r.maxExclusive}")));
        // The forced move is always one the board allows.
        Assert.Equal(MoveRefusal.None, move.IsDiscard ? board.CheckDiscard(move.HandPosition) : board.CheckPlace(move.HandPosition, move.Column));
    }

    // ---- The turn sequence ----

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void The_thirty_four_cards_after_the_deal_fill_every_board_and_the_last_card_ends_the_match(int seed)
    {
        // The pile must be filled before the deal is drawn from it, and the boards are reset
        // before they receive cards. The rest of the match uses the model's own random source, so
        // each seed gives one repeatable game.
        var model = new MatchModel(new SeededRandom(seed));
        model.StartMatch(15f);
        foreach (SeatBoard seat in model.all_Seats) seat.Reset();
        model.PopulateCards(Deck.Length);
        MatchDeal deal = model.DrawDeal();
        for (int seat = 0; seat < MatchModel.SeatCount; seat++)
        {
            SeatBoard board = model.all_Seats[seat];
            board.DealHand(deal.all_HandCards[seat].Select(i => Deck[i]).ToArray());
            board.DealRows(deal.all_RowCards[seat].Select(i => Deck[i]).ToArray());
            for (int c = 0; c < SeatBoard.ColumnCount; c++) Assert.True(board.CountDealtRow(c));
        }
        // Each seat was dealt five hand cards and one row card in each of four columns: 52 - 2 * 9
        // = 34.
        Assert.Equal(34, model.CardsLeft);

        var turns = new List<int>();
        bool more = true;
        while (more)
        {
            int seat = model.currentTurnIndex;
            turns.Add(seat);
            // The drawn card goes into the hand before the move, since a seat with five cards is
            // refused. A forced move then stands in for the player, so the loop needs no strategy
            // and still has to be accepted each time.
            model.all_Seats[seat].AddDrawnCard(Deck[model.DrawCard()]);
            model.StartTurn();
            ForcedMove move = model.all_Seats[seat].ChooseForcedMove(model.Random);
            MoveRefusal refusal = move.IsDiscard
                ? model.TryDiscard(seat, move.HandPosition, out CardInfo? _)
                : model.TryPlace(seat, move.HandPosition, move.Column, out CardInfo? _, out int _);
            Assert.Equal(MoveRefusal.None, refusal);
            model.EndTurn();
            // Returns false once the last card has been played, which ends the loop. A seat's 17
            // moves are the 16 free column cells, four in each column, and one discard.
            more = model.AdvanceTurn();
        }

        // Seats alternate from seat 0; each moved 17 times and ends with four full columns, five cards and its discard.
        Assert.Equal(Enumerable.Range(0, 34).Select(i => i % 2), turns);
        Assert.Equal(0, model.CardsLeft);
        foreach (SeatBoard board in model.all_Seats)
        {
            Assert.True(board.AreAllColumnsFilled());
            Assert.Equal(SeatBoard.HandSize, board.list_InHandCardInfo.Count);
            Assert.NotNull(board.card_Discard);
        }
        // Each seat ends with 20 column cards, 5 hand cards and 1 discard, 26 in all. 52 distinct
        // cards over both seats prove that none was lost or dealt twice.
        var all = model.all_Seats.SelectMany(b => b.list_InHandCardInfo.Concat(b.all_Columns.SelectMany(c => c.all_RowCards!)).Append(b.card_Discard!));
        Assert.Equal(52, all.Distinct().Count());
    }

    /// <summary>
    /// flt_TimeLeftForTurn counts the time used, upwards from zero. Reaching the turn time returns
    /// true once, sets the count back to zero and makes the turn inactive, so a later tick cannot
    /// force a second move.
    /// </summary>
    [Fact]
    public void The_turn_clock_forces_a_move_once_the_turn_time_is_used_up()
    {
        var model = new MatchModel(new SeededRandom(1));
        model.StartMatch(1f);
        Assert.False(model.TickTurnClock(0.5f)); // no turn is active yet
        model.StartTurn();
        Assert.False(model.TickTurnClock(0.5f));
        Assert.Equal(0.5f, model.flt_TimeLeftForTurn);
        Assert.True(model.TickTurnClock(0.5f));
        Assert.Equal((0f, false), (model.flt_TimeLeftForTurn, model.isTurnActive));
        Assert.False(model.TickTurnClock(5f));
    }

    /// <summary>
    /// The receiving model takes time, seat and active flag together, without having started a
    /// match itself. Seats are 0 and 1, so seat 2 is refused, as is a time that is not a number; a
    /// refusal leaves the earlier state whole.
    /// </summary>
    [Fact]
    public void A_returning_device_takes_over_the_turn_state_and_refuses_a_seat_out_of_range()
    {
        var master = new MatchModel(new SeededRandom(1));
        master.StartMatch(15f);
        master.currentTurnIndex = 1;
        master.StartTurn();
        master.TickTurnClock(6.5f);
        var other = new MatchModel(new SeededRandom(2));

        Assert.True(other.ApplyTurnState(master.GetTurnState()));
        Assert.Equal(new TurnState(6.5f, 1, true), other.GetTurnState());
        Assert.False(other.ApplyTurnState(new TurnState(1f, 2, false)));
        Assert.False(other.ApplyTurnState(new TurnState(float.NaN, 0, false)));
        Assert.Equal(new TurnState(6.5f, 1, true), other.GetTurnState());
    }

    [Fact]
    public void The_pile_holds_every_card_once_and_draws_at_the_random_position()
    {
        var pile = new DrawPile();
        pile.Fill(52);
        Assert.Equal(Enumerable.Range(0, 52), pile.list_CardIndex);
        // A draw returns the card at the random position, not the position itself. Cards 0 to 51
        // start in order, so position 7 first gives card 7; after its removal card 8 has moved
        // into that position.
        Assert.Equal(7, pile.Draw(new ScriptedRandom([7])));
        Assert.Equal(8, pile.Draw(new ScriptedRandom([7]))); // the pile closed up behind the drawn card
        Assert.Equal(50, pile.Count);
        // A device that receives a draw takes the same card out of its own pile, once.
        Assert.True(pile.Take(30));
        Assert.False(pile.Take(30));
        Assert.False(pile.Take(7));
        Assert.Equal(49, pile.Count);
        pile.Clear();
        // An empty pile throws instead of returning a number that could be taken for a card.
        Assert.Throws<InvalidOperationException>(() => pile.Draw(new SeededRandom(1)));
    }

    // ---- The end score ----

    public static TheoryData<string, string, int, int, bool, string> Scores => new()
    {
        // case, seat 0's five results (W win, L loss, T tie), local seat, winnerIndex, mega win, points
        { "five-nil for seat 0 seen from seat 0", "WWWWW", 0, 0, true, "5-0" },
        { "five-nil for seat 0 seen from seat 1", "WWWWW", 1, 1, false, "5-0" },
        { "five-nil for seat 1 seen from seat 1", "LLLLL", 1, 0, true, "0-5" },
        { "five-nil for seat 1 seen from seat 0", "LLLLL", 0, 1, false, "0-5" },
        { "three-two for seat 0 seen from seat 0", "WLWLW", 0, 0, false, "3-2" },
        { "three-two for seat 0 seen from seat 1", "WLWLW", 1, 1, false, "3-2" },
        { "four wins with a tied hand is no mega win", "WWWWT", 0, 0, false, "4-0" },
        { "two all with a tied hand is a tie", "WWLLT", 0, 2, false, "2-2" },
        { "a tie looks the same from seat 1", "WWLLT", 1, 2, false, "2-2" },
        { "five tied hands score for nobody", "TTTTT", 1, 2, false, "0-0" },
    };

    /// <summary>
    /// winnerIndex is relative to the local seat: 0 means it won, 1 that the other seat won, 2 a
    /// tie. The points stay in seat order whoever looks. A mega win needs all five hands and is
    /// reported to the winner's side alone, so 5-0 seen from seat 1 gives winnerIndex 1 and no mega
    /// win.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scores))]
    public void The_score_counts_the_wins_and_is_seen_from_the_local_seat(string _, string seatZero, int localSeat, int winnerIndex, bool mega, string points)
    {
        var model = new MatchModel(new SeededRandom(1));
        model.StartMatch(15f);
        // Each hand gets mirrored results for the two seats, as a real comparison of two hands
        // would give.
        for (int i = 0; i < MatchModel.FinalHandCount; i++)
        {
            (HandStatus one, HandStatus two) = seatZero[i] switch
            {
                'W' => (HandStatus.Win, HandStatus.Lose),
                'L' => (HandStatus.Lose, HandStatus.Win),
                _ => (HandStatus.Tie, HandStatus.Tie),
            };
            model.all_PlayerOneHandValues[i].evaluationStatus = one;
            model.all_PlayerTwoHandValues[i].evaluationStatus = two;
        }

        MatchScore score = model.CountWins(localSeat);

        Assert.Equal((winnerIndex, mega, points), (score.winnerIndex, score.isMegaWin, $"{score.playerOnePoints}-{score.playerTwoPoints}"));
        // CountWins also stores the result on the model, so the returned score and the model's
        // fields must agree.
        Assert.Equal((mega, score.playerOnePoints, score.playerTwoPoints), (model.isMegaWin, model.playerOnePoints, model.playerTwoPoints));
    }

    // ---- The settlement ----

    public static TheoryData<string, int, bool, bool, int, string, string> Settlements => new()
    {
        // case, winnerIndex, mega win, private room, payout, record changes, level points
        { "a win pays the prize", 0, false, false, 190, "chips +190; won; winnings +100", "points +10" },
        { "a mega win pays twice the prize", 0, true, false, 380, "chips +380; won; winnings +100", "points +10" },
        { "a loss pays nothing and ends the streak", 1, false, false, 0, "streak reset; winnings -100", "points +5" },
        { "a tie refunds the fee", 2, false, false, 100, "chips +100", "points +5" },
        { "a private win pays friends chips", 0, false, true, 190, "friends +190; friends winnings +100", "" },
        { "a private mega win pays twice in friends chips", 0, true, true, 380, "friends +380; friends winnings +100", "" },
        { "a private tie refunds friends chips", 2, false, true, 100, "friends +100", "" },
        { "a private loss changes nothing", 1, false, true, 0, "", "" },
    };

    /// <summary>
    /// A mega win doubles the chips, 2 * 190 = 380, but the winnings total still moves by 100.
    /// Level points are 10 for a win and 5 for a loss or tie. The changes are compared as one
    /// joined text, so their order counts too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Settlements))]
    public void The_settlement_pays_by_the_result_and_adds_level_points_outside_private_rooms(string _, int winnerIndex, bool mega, bool isPrivate,
        int payout, string changes, string levelPoints)
    {
        TableInfo table = TableCatalogue.Create()[0]; // fee 100, prize 190, 10 level points
        var settlement = new MatchSettlement(table, winnerIndex, mega, isPrivate);
        var record = new JournalRecord();

        settlement.ApplyResult(record);
        Assert.Equal(payout, settlement.Payout);
        Assert.Equal(changes, string.Join("; ", record.Calls));

        // Cleared so that the second comparison sees the level points alone.
        record.Calls.Clear();
        settlement.ApplyLevelPoints(record);
        Assert.Equal(levelPoints, string.Join("; ", record.Calls));
    }

    /// <summary>
    /// Writes each call down as text in place of a stored record. An empty text therefore proves
    /// that nothing was called, which a record of totals could not tell from a change of zero.
    /// </summary>
    private sealed class JournalRecord : IMatchRecord
    {
        public List<string> Calls { get; } = new();
        public bool isSoundOn => true;
        /// <summary>
        /// The format prints the sign of a gain as well as of a loss. The animation flag is left
        /// out of the text, so these tests do not check it.
        /// </summary>
        public void ChipsUpdated(int _amount, bool _shouldAnimateText) => Calls.Add($"chips {_amount:+0;-0}");
        public void FriendsChipsUpdated(int _amount, bool _shouldAnimateText) => Calls.Add($"friends {_amount:+0;-0}");
        public void UpdateTotalMatchesPlayed() => Calls.Add("played");
        public void UpdateMatchesWon() => Calls.Add("won");
        public void ResetWinStreak() => Calls.Add("streak reset");
        public void UpdateTotalWinningsNormal(int _amount) => Calls.Add($"winnings {_amount:+0;-0}");
        public void UpdateTotalWinningsFriends(int _amount) => Calls.Add($"friends winnings {_amount:+0;-0}");
        public void UpdateLevelPoints(int _amount) => Calls.Add($"points {_amount:+0;-0}");
    }
}
