/*
 * Plays whole matches through MatchFlow without a table and checks turn order, refusals, the turn
 * clock, results and play across two devices. FlowRig builds a flow, collects its events and makes
 * plain moves for whichever seat has the turn; its Snapshot shows whether a command changed
 * anything. Without a referee the flow deals, draws and ends by itself. With a WaitingReferee it
 * stops at each of these points until the test makes the call, in the order Start, PopulateCards,
 * Deal, then Draw and a move for each turn, then End.
 */
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform;

namespace FiveHands.Tests.Core;

/// <summary>
/// A match flow with no table: every presentation is over at once, and the moves come from a
/// plain choice (the hand's first card on the lowest open column, the discard when none is open).
/// </summary>
public sealed class FlowRig
{
    public FlowRig(int seed = 1, bool timed = false, float turnTime = 15f, int localSeat = 0, bool presents = false, IMatchReferee? referee = null)
    {
        Table = TableCatalogue.Create()[0];
        Table.flt_TurnTime = turnTime;
        // With presents off the flow does not wait for PresentationDone, so a move leads straight
        // on to the next step.
        Flow = new MatchFlow(new SeededRandom(seed), new CardList(), referee, presents: presents);
        // Subscribed before Start, so Events holds the match from its first event.
        Flow.EventRaised += e => Events.Add(e);
        Setup = new MatchSetup(Table, timed, false, localSeat);
    }

    public TableInfo Table { get; }
    public MatchFlow Flow { get; }
    public MatchSetup Setup { get; }
    public List<MatchEvent> Events { get; } = new();

    public MatchFlow Start()
    {
        Assert.Equal(MoveRefusal.None, Flow.Start(Setup));
        return Flow;
    }

    /// <summary>The turn seat's plain move.</summary>
    public MoveRefusal PlayTurn()
    {
        // The refusal is returned and not asserted, so a test can also use this method where a
        // move must be refused.
        int seat = Flow.CurrentSeat;
        SeatBoard board = Flow.Board(seat);
        for (int c = 0; c < SeatBoard.ColumnCount; c++)
            if (!board.IsColumnFilled(c)) return Flow.Place(seat, 0, c);
        // Reached when the four columns are full. A seat playing this way discards only on its
        // 17th turn, after four moves on each column.
        return Flow.Discard(seat, 0);
    }

    public void PlayTurns(int turns)
    {
        for (int i = 0; i < turns; i++) Assert.Equal(MoveRefusal.None, PlayTurn());
    }

    /// <summary>
    /// The loop runs only while a turn is open. With a WaitingReferee or with presentations the
    /// flow leaves that stage between turns and the loop would stop early, so this suits rigs that
    /// have neither.
    /// </summary>
    public void PlayToEnd()
    {
        while (Flow.Stage == MatchStage.InTurn) Assert.Equal(MoveRefusal.None, PlayTurn());
    }

    /// <summary>Everything a refused command must leave as it was.</summary>
    public string Snapshot()
    {
        var text = new System.Text.StringBuilder();
        // The number of events is part of the text, so a refused command that raises an event is
        // caught even if the boards stay the same.
        text.Append(Flow.Stage).Append(' ').Append(Flow.CurrentSeat).Append(' ').Append(Flow.CardsLeft).Append(' ').Append(Flow.Model.isTurnActive).Append(' ').Append(Events.Count);
        for (int seat = 0; seat < 2; seat++)
        {
            SeatBoard board = Flow.Board(seat);
            // The hand is written in its order, so a command that only rearranges it also shows.
            // Empty rows and an empty discard appear as -1.
            text.Append(" | ").AppendJoin(',', board.list_InHandCardInfo.Select(c => c.CardIndex));
            foreach (ColumnDetails column in board.all_Columns)
                text.Append(" / ").Append(column.currentRowIndex).Append(':').AppendJoin(',', column.all_RowCards.Select(c => c?.CardIndex ?? -1));
            text.Append(" d").Append(board.card_Discard?.CardIndex ?? -1);
        }
        return text.ToString();
    }
}

/// <summary>A referee that does nothing by itself: each call is answered by the test.</summary>
internal sealed class WaitingReferee : IMatchReferee
{
    /// <summary>
    /// Keeps the requests in order. As the methods only note them, the flow stays where it is until
    /// the test calls Deal, Draw or End.
    /// </summary>
    public List<string> Asked { get; } = new();
    public void DealDue(MatchFlow _flow) => Asked.Add("deal");
    public void DrawDue(MatchFlow _flow, int _seat) => Asked.Add("draw " + _seat);
    public void TurnRanOut(MatchFlow _flow, int _seat) => Asked.Add("ran out " + _seat);
    public void EndDue(MatchFlow _flow) => Asked.Add("end");
}

/// <summary>
/// The counts used below follow from the boards. A column takes four moves on top of its dealt
/// card, so a seat needs 4 * 4 placements and one discard, 17 turns, and two seats make 34. The
/// other 18 of the 52 cards are dealt, nine to a seat: four to the columns and five to the hand.
/// </summary>
public class MatchFlowTests
{
    [Fact]
    public void A_match_is_34_draws_seat_0_first_and_ends_once_every_board_is_complete()
    {
        var rig = new FlowRig();
        rig.Start();

        rig.PlayTurns(33);
        // The last card: the pile is empty, yet seat 1 still has its turn and the match is not over.
        Assert.Equal((0, 1, MatchStage.InTurn), (rig.Flow.CardsLeft, rig.Flow.CurrentSeat, rig.Flow.Stage));
        Assert.False(rig.Flow.IsComplete);
        string before = rig.Snapshot();
        // An empty pile alone must not allow the end, as seat 1 still holds the card it has to
        // play.
        Assert.Equal(MoveRefusal.OutOfSequence, rig.Flow.End());
        Assert.Equal(before, rig.Snapshot());

        rig.PlayToEnd();

        CardDrawn[] draws = rig.Events.OfType<CardDrawn>().ToArray();
        Assert.Equal(34, draws.Length);
        // Turns alternate strictly from seat 0: 0, 1, 0, 1 and so on.
        Assert.Equal(Enumerable.Range(0, 34).Select(i => i % 2), draws.Select(d => d.Seat));
        Assert.True(rig.Flow.IsComplete);
        Assert.Equal(MatchStage.Ended, rig.Flow.Stage);
        Assert.False(rig.Flow.Model.isGameRunning);
        MatchEnded end = Assert.Single(rig.Events.OfType<MatchEnded>());
        Assert.Equal(MatchEndReason.BoardsComplete, end.Reason);
        // The hands are revealed directly before the end is announced, and nothing may follow the
        // end.
        Assert.IsType<HandsRevealed>(rig.Events[^2]);
        Assert.Same(end, rig.Events[^1]);
        // Every seat spent its one discard: its last turn had no open column.
        Assert.Equal(2, rig.Events.OfType<CardDiscarded>().Count());
    }

    private static readonly Action<FlowRig> Nothing = _ => { };

    /// <summary>
    /// Each row has a label, the play that leads to the situation, the command and the refusal it
    /// must get. After the first draw the hand has six cards, 0 to 5, so index 6 is the first bad
    /// one; the columns are 0 to 3. Eight turns are four for each seat, which fills column 0 and
    /// gives seat 0 the turn again. The early draw names a card that is in the pile, so only its
    /// timing can be refused.
    /// </summary>
    public static TheoryData<string, Action<FlowRig>, Func<FlowRig, MoveRefusal>, MoveRefusal> Refusals => new()
    {
        { "a move out of turn", Nothing, r => r.Flow.Place(1, 0, 0), MoveRefusal.NotYourTurn },
        { "a card the hand does not hold", Nothing, r => r.Flow.Place(0, 6, 0), MoveRefusal.NoSuchCard },
        { "a column that is not there", Nothing, r => r.Flow.Place(0, 0, 4), MoveRefusal.NoSuchColumn },
        { "a second discard", r => { r.Flow.Discard(0, 0); r.PlayTurn(); }, r => r.Flow.Discard(0, 0), MoveRefusal.DiscardUsed },
        { "a full column", r => r.PlayTurns(8), r => r.Flow.Place(0, 0, 0), MoveRefusal.ColumnFull },
        { "a draw while the seat is in its turn", Nothing, r => r.Flow.Draw(0, r.Flow.Model.Pile.list_CardIndex[0]), MoveRefusal.OutOfSequence },
        { "a second start", Nothing, r => r.Flow.Start(r.Setup), MoveRefusal.OutOfSequence },
        { "the end before the boards are complete", r => r.PlayTurns(20), r => r.Flow.End(), MoveRefusal.OutOfSequence },
        { "the landing of a move that was not made", Nothing, r => r.Flow.PresentationDone(MatchPresentation.Move), MoveRefusal.OutOfSequence },
        { "a move after the end", r => r.PlayToEnd(), r => r.Flow.Place(0, 0, 0), MoveRefusal.MatchOver },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_command_changes_nothing(string what, Action<FlowRig> setup, Func<FlowRig, MoveRefusal> command, MoveRefusal expected)
    {
        _ = what;
        var rig = new FlowRig();
        rig.Start();
        setup(rig);
        // Taken after the preparing moves, so only the command under test can make a difference.
        string before = rig.Snapshot();

        Assert.Equal(expected, command(rig));

        Assert.Equal(before, rig.Snapshot());
    }

    [Fact]
    public void A_turn_starts_with_its_clock_already_running()
    {
        var rig = new FlowRig(timed: true);
        var seen = new List<(int Seat, bool Active, MatchStage Stage)>();
        // The handler reads the model while the event is being raised. Looking afterwards would
        // miss a clock that is started only after the announcement.
        rig.Flow.EventRaised += e =>
        {
            if (e is TurnStarted t) seen.Add((t.Seat, rig.Flow.Model.isTurnActive, rig.Flow.Stage));
        };
        rig.Start();
        rig.PlayToEnd();

        Assert.Equal(34, seen.Count);
        Assert.All(seen, s => Assert.Equal((true, MatchStage.InTurn), (s.Active, s.Stage)));
    }

    [Fact]
    public void A_column_full_on_both_seats_shows_from_the_move_that_fills_it_on_every_later_evaluation()
    {
        var rig = new FlowRig();
        rig.Start();
        // Lowest open column first: column 0 fills for seat 0 on turn 7 and for seat 1 on turn 8.
        rig.PlayTurns(7);
        // Seat 0 has filled column 0, but seat 1 has only three moves on it, so the column is not
        // yet full for both.
        Assert.False(rig.Events.OfType<MarksChanged>().Last().ColumnsFullForBoth[0]);

        rig.PlayTurns(1);
        // The last evaluation so far already follows the eighth move, so it must show column 0 and
        // no other.
        int filled = rig.Events.FindLastIndex(e => e is MarksChanged);
        Assert.Equal([true, false, false, false], ((MarksChanged)rig.Events[filled]).ColumnsFullForBoth);

        rig.PlayToEnd();
        MarksChanged[] later = rig.Events.Skip(filled).OfType<MarksChanged>().ToArray();
        // With 26 turns still to play there must be many later evaluations; the bound keeps the
        // check below from passing on a nearly empty list.
        Assert.True(later.Length > 20);
        Assert.All(later, m => Assert.True(m.ColumnsFullForBoth[0]));
        Assert.Equal([true, true, true, true], later[^1].ColumnsFullForBoth);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_turn_that_runs_out_is_forced_onto_an_open_column_or_the_discard_when_none_is_open(bool lastTurn)
    {
        var rig = new FlowRig(timed: true, turnTime: 1f);
        rig.Start();
        // Lowest open column first: seat 0 never discards by choice, so its 17th turn has no open column.
        if (lastTurn) rig.PlayTurns(32);
        // Both cases are turns of seat 0: the first turn, or the 33rd after 32 moves.
        int seat = rig.Flow.CurrentSeat;
        Assert.Equal(0, seat);
        int events = rig.Events.Count;

        rig.Flow.Tick(0.6f);
        // The first tick leaves 0.4 of the one second, so it only reports the time and makes no
        // move.
        Assert.Equal(new TurnClockTicked(seat, 0.6f, 1f, false), rig.Events[events]);
        // The ticks add up to 1.2 seconds, but the time used is capped at the limit of 1, as the
        // forced move and the last tick both show.
        rig.Flow.Tick(0.6f);

        MatchEvent move = rig.Events[events + 1];
        if (lastTurn) Assert.True(move is CardDiscarded { Forced: true, TimeUsed: 1f });
        else Assert.True(move is CardPlaced { Forced: true, TimeUsed: 1f });
        // The tick that reports the run-out comes after the forced move, when the turn has already
        // passed to seat 1.
        Assert.Equal(new TurnClockTicked(seat, 1f, 1f, true), rig.Events[^1]);
        Assert.Equal(1, rig.Flow.CurrentSeat);
    }

    [Fact]
    public void The_clock_does_not_run_on_an_untimed_table()
    {
        var rig = new FlowRig(timed: false, turnTime: 1f);
        rig.Start();
        string before = rig.Snapshot();
        // Five seconds is well over the one-second turn time, yet there must be neither a forced
        // move nor a tick event; the snapshot counts events and shows both.
        rig.Flow.Tick(5f);
        Assert.Equal(before, rig.Snapshot());
    }

    /// <summary>
    /// A character other than W or L becomes a tie, so a mistyped mark does not raise an error.
    /// </summary>
    private static HandStatus Status(char c) => c switch { 'W' => HandStatus.Win, 'L' => HandStatus.Lose, _ => HandStatus.Tie };

    /// <summary>
    /// Marks are written from seat 0's side, while mega win and payout are for the local seat. The
    /// winner index is 0 or 1 for a seat and 2 for a tie. On this table the fee is 100 and the
    /// prize 190, so a mega win pays 2 * 190 = 380.
    /// </summary>
    [Theory]
    [InlineData("WWWWW", 0, 0, true, 380)]   // the mega win pays twice the prize
    [InlineData("LLLLL", 0, 1, false, 0)]    // the other seat's 5-0 is a plain loss
    [InlineData("LLLLL", 1, 0, true, 380)]   // seen from seat 1 that is its mega win
    [InlineData("WWLLT", 0, 2, false, 100)]  // equal points: a tie refunds the fee
    [InlineData("TTTTT", 1, 2, false, 100)]
    [InlineData("WWTTL", 0, 0, false, 190)]  // 2-1 with two ties is a win
    public void The_five_marks_decide_the_result_and_what_it_pays(string seatZeroMarks, int localSeat, int winnerIndex, bool mega, int payout)
    {
        var rig = new FlowRig(localSeat: localSeat);
        rig.Start();
        MatchModel model = rig.Flow.Model;
        for (int i = 0; i < 5; i++)
        {
            model.all_PlayerOneHandValues[i].evaluationStatus = Status(seatZeroMarks[i]);
            // Seat 1 gets the mirrored mark, as a win for one seat is a loss for the other and a
            // tie is shared.
            model.all_PlayerTwoHandValues[i].evaluationStatus = Status(seatZeroMarks[i] switch { 'W' => 'L', 'L' => 'W', _ => 'T' });
        }

        // Called directly on a match that has just started, so the marks set above decide the
        // result and not the cards.
        rig.Flow.CheckWhoWon();

        MatchEnded end = Assert.Single(rig.Events.OfType<MatchEnded>());
        Assert.Equal((winnerIndex, mega, payout), (end.WinnerIndex, end.Settlement.isMegaWin, end.Settlement.Payout));
        Assert.Equal(mega, model.isMegaWin);
        Assert.Equal(MatchStage.Ended, rig.Flow.Stage);
    }

    [Fact]
    public void A_match_ended_early_takes_no_more_moves()
    {
        var rig = new FlowRig();
        rig.Start();
        Assert.Equal(MoveRefusal.None, rig.Flow.EndEarly(0, MatchEndReason.OpponentLeft));
        MatchEnded end = Assert.Single(rig.Events.OfType<MatchEnded>());
        // A win because the opponent left pays the normal prize of 190.
        Assert.Equal((MatchEndReason.OpponentLeft, 0, 190), (end.Reason, end.WinnerIndex, end.Settlement.Payout));
        string before = rig.Snapshot();
        Assert.Equal(MoveRefusal.MatchOver, rig.PlayTurn());
        // A second early end is refused too, so the first winner and payout stand.
        Assert.Equal(MoveRefusal.MatchOver, rig.Flow.EndEarly(1, MatchEndReason.Removed));
        Assert.Equal(before, rig.Snapshot());
    }

    [Fact]
    public void A_referee_elsewhere_deals_and_draws_through_messages_and_both_piles_agree()
    {
        // Two devices: the master draws from its own flow, the other takes the same cards out of its full pile.
        var masterReferee = new WaitingReferee();
        var otherReferee = new WaitingReferee();
        var master = new FlowRig(seed: 3, presents: false, referee: masterReferee);
        var other = new FlowRig(seed: 99, presents: false, referee: otherReferee);
        master.Start();
        other.Start();
        // Starting only asks for the deal; no cards are out until Deal is called with the message.
        Assert.Equal(["deal"], masterReferee.Asked);

        master.Flow.PopulateCards();
        other.Flow.PopulateCards();
        // The deal is drawn once by the master and given to both flows. The seeds differ, so a
        // device that drew for itself would end with other cards.
        MatchDeal deal = master.Flow.DrawDeal();
        Assert.Equal(MoveRefusal.None, master.Flow.Deal(deal));
        Assert.Equal(MoveRefusal.None, other.Flow.Deal(deal));
        // A deal that arrives twice is refused, so a repeated message cannot deal again.
        Assert.Equal(MoveRefusal.OutOfSequence, other.Flow.Deal(deal));

        for (int turn = 0; turn < 34; turn++)
        {
            int seat = master.Flow.CurrentSeat;
            // Only the master chooses a card. Passing it to Draw on both flows keeps the piles
            // equal, which the count confirms in each turn.
            int card = master.Flow.DrawCard();
            Assert.Equal(MoveRefusal.None, master.Flow.Draw(seat, card));
            Assert.Equal(MoveRefusal.None, other.Flow.Draw(seat, card));
            Assert.Equal(master.Flow.CardsLeft, other.Flow.CardsLeft);
            master.PlayTurn();
            other.PlayTurn();
        }
        Assert.Equal("end", masterReferee.Asked[^1]);
        // The boards are complete, but each device still waits for End, just as it waited for the
        // deal and the draws.
        Assert.Equal(MoveRefusal.None, master.Flow.End());
        Assert.Equal(MoveRefusal.None, other.Flow.End());
        // The same messages and moves must lead to the same boards and the same number of events
        // on both devices.
        Assert.Equal(master.Snapshot(), other.Snapshot());
        Assert.Equal(master.Events.Count, other.Events.Count);
    }

    [Fact]
    public void A_card_that_is_not_in_the_pile_is_not_drawn()
    {
        var referee = new WaitingReferee();
        var rig = new FlowRig(presents: false, referee: referee);
        rig.Start();
        rig.Flow.PopulateCards();
        MatchDeal deal = rig.Flow.DrawDeal();
        rig.Flow.Deal(deal);
        string before = rig.Snapshot();

        // This card was dealt to seat 1, so it has left the pile. The next one, 52, lies past the
        // last card index, 51.
        Assert.Equal(MoveRefusal.NoSuchCard, rig.Flow.Draw(0, deal.all_HandCards[1][0]));
        Assert.Equal(MoveRefusal.NoSuchCard, rig.Flow.Draw(0, 52));
        // The card itself is in the pile, so this refusal is about the seat: the first draw
        // belongs to seat 0.
        Assert.Equal(MoveRefusal.NotYourTurn, rig.Flow.Draw(1, rig.Flow.Model.Pile.list_CardIndex[0]));
        Assert.Equal(before, rig.Snapshot());
    }

    [Fact]
    public void Messages_that_overtake_this_devices_animations_end_their_wait_and_late_reports_change_nothing()
    {
        // Another device referees: its draw can arrive while this one still shows the deal, and a
        // move while this one still shows the drawn card.
        var referee = new WaitingReferee();
        // With presents on, the flow waits for a report after each animation; this test withholds
        // those for the deal and the draw.
        var rig = new FlowRig(presents: true, referee: referee);
        rig.Start();
        rig.Flow.PresentationDone(MatchPresentation.Shuffle);
        rig.Flow.PopulateCards();
        // This second rig only plays the part of the refereeing device and supplies a valid deal.
        var dealer = new FlowRig(seed: 5, presents: false, referee: new WaitingReferee());
        dealer.Start();
        dealer.Flow.PopulateCards();
        MatchDeal deal = dealer.Flow.DrawDeal();
        Assert.Equal(MoveRefusal.None, rig.Flow.Deal(deal));
        Assert.Equal(MatchStage.Dealing, rig.Flow.Stage);

        int card = rig.Flow.Model.Pile.list_CardIndex[7];
        // The draw is accepted although the deal was never reported as shown, and it ends that
        // wait.
        Assert.Equal(MoveRefusal.None, rig.Flow.Draw(0, card));
        Assert.Equal(MatchStage.Drawing, rig.Flow.Stage);
        // The dealt hands are still evaluated when the wait is cut short, and only once.
        Assert.Single(rig.Events.OfType<MarksChanged>());
        // Index 5 exists only because the drawn card is already in the hand: five cards were dealt
        // and the draw made six.
        Assert.Equal(MoveRefusal.None, rig.Flow.Place(0, 5, 2));
        Assert.Equal(MatchStage.Moving, rig.Flow.Stage);
        // The turn is still announced although the move overtook the drawn card's animation, and
        // it is announced once.
        Assert.Equal([0], rig.Events.OfType<TurnStarted>().Select(t => t.Seat));

        string before = rig.Snapshot();
        // These are the reports of the overtaken animations. Acting on them would repeat steps the
        // flow has already passed.
        Assert.Equal(MoveRefusal.OutOfSequence, rig.Flow.PresentationDone(MatchPresentation.Deal));
        Assert.Equal(MoveRefusal.OutOfSequence, rig.Flow.PresentationDone(MatchPresentation.Draw));
        Assert.Equal(before, rig.Snapshot());
        // The draw had already arrived, so the referee must not be asked for one.
        Assert.DoesNotContain(referee.Asked, a => a.StartsWith("draw", StringComparison.Ordinal));
    }
}
