/*
 * Checks that a seat can drop what it knows, take a snapshot of the referee's match and carry on
 * from there. A FlowRig plays the referee's side, MatchSnapshot.Of cuts its model down to one
 * viewer's sight, and Restore loads that into a second flow. SeatRelay then feeds later referee
 * events to the seat, and AssertSeenAsReferee compares the two after each step. Further tests
 * restore in the middle of a presentation, check the events and clock of a resumed turn, and make
 * sure a refused snapshot leaves the seat as it was.
 */
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform;

namespace FiveHands.Tests.Core;

/// <summary>
/// A seat's flow rebuilt from a snapshot of the referee's match: it shows what the seat may
/// see, card by card, and plays on with the referee's later events to the same end.
/// </summary>
public sealed class MatchRestoreTests
{
    /// <summary>Passes the referee's events to one seat's flow as that seat receives them: its own draws face up, the other's hidden until placed or revealed.</summary>
    private sealed class SeatRelay
    {
        private readonly MatchFlow _seat;
        private readonly int _viewer;

        public SeatRelay(MatchFlow referee, MatchFlow seat, int viewer)
        {
            _seat = seat;
            _viewer = viewer;
            // Subscribing in the constructor means the seat hears what the referee raises from now
            // on. Create the relay after Restore, or the seat would receive moves that the
            // snapshot already contains.
            referee.EventRaised += e => Refused.Add(Relay(referee, e));
        }

        /// <summary>
        /// Holds the answer to each relayed event, MoveRefusal.None included, so a test must check
        /// the values and not that the list is empty.
        /// </summary>
        public List<MoveRefusal> Refused { get; } = new();

        private MoveRefusal Relay(MatchFlow referee, MatchEvent e) => e switch
        {
            CardDrawn d => _seat.Draw(d.Seat, d.Seat == _viewer ? d.Card : MatchFlow.HiddenCard),
            CardPlaced p => First(_seat.RevealHandCard(p.Seat, p.HandPosition, p.Card), () => _seat.Place(p.Seat, p.HandPosition, p.Column)),
            CardDiscarded d => _seat.Discard(d.Seat, d.HandPosition),
            HandsRevealed => First(Reveal(referee, 0), () => First(Reveal(referee, 1), _seat.End)),
            _ => MoveRefusal.None,
        };

        /// <summary>
        /// Reads the referee's board at the moment of the event. The discard must exist by then,
        /// which holds after a full match since each seat discards once.
        /// </summary>
        private MoveRefusal Reveal(MatchFlow referee, int seat) =>
            _seat.RevealBoard(seat, referee.Board(seat).list_InHandCardInfo.Select(c => c.CardIndex).ToArray(), referee.Board(seat).card_Discard!.CardIndex);

        /// <summary>
        /// Runs the second step only if the first was accepted, so the first refusal is the one
        /// reported.
        /// </summary>
        private static MoveRefusal First(MoveRefusal first, Func<MoveRefusal> then) => first != MoveRefusal.None ? first : then();
    }

    /// <summary>
    /// The seed differs from those of the referees here, so matching cards must have come from the
    /// snapshot or the relayed events, not from the seat's own draws. The listener is attached
    /// before the flow is used, so it also catches the first event of a restore.
    /// </summary>
    private static MatchFlow NewSeatFlow(List<MatchEvent>? events = null, bool presents = false)
    {
        var flow = new MatchFlow(new SeededRandom(77), new CardList(), new WaitingReferee(), presents: presents);
        if (events is not null) flow.EventRaised += events.Add;
        return flow;
    }

    private static MatchSetup SetupFor(FlowRig referee, int viewer) => referee.Setup with { LocalSeat = viewer };

    /// <summary>The seat's boards are the referee's as <paramref name="viewer"/> may see them: rows face up, its own hand and discard, the other's as stand-ins.</summary>
    private static void AssertSeenAsReferee(MatchFlow referee, MatchFlow seat, int viewer)
    {
        // Counts the cards this viewer can identify: the rows of both boards plus its own hand and
        // discard. With 8 row cards and 5 in the hand that is 13, and the seat must report 52 - 13
        // = 39 cards left, the other seat's hidden cards among them.
        int faceUp = 0;
        for (int s = 0; s < MatchModel.SeatCount; s++)
        {
            SeatBoard truth = referee.Board(s), shown = seat.Board(s);
            for (int c = 0; c < SeatBoard.ColumnCount; c++)
            {
                Assert.Equal(truth.all_Columns[c].currentRowIndex, shown.all_Columns[c].currentRowIndex);
                // Compares the rows up to currentRowIndex, the part of a column that has been
                // filled.
                for (int row = 0; row < truth.all_Columns[c].currentRowIndex; row++)
                    Assert.Equal(truth.all_Columns[c].all_RowCards[row]!.CardIndex, shown.all_Columns[c].all_RowCards[row]!.CardIndex);
                faceUp += truth.all_Columns[c].currentRowIndex;
            }
            Assert.Equal(truth.list_InHandCardInfo.Count, shown.list_InHandCardInfo.Count);
            Assert.Equal(truth.card_Discard is null, shown.card_Discard is null);
            if (s == viewer)
            {
                Assert.Equal(truth.list_InHandCardInfo.Select(c => c.CardIndex), shown.list_InHandCardInfo.Select(c => c.CardIndex));
                Assert.Equal(truth.card_Discard?.CardIndex, shown.card_Discard?.CardIndex);
                faceUp += truth.list_InHandCardInfo.Count + (truth.card_Discard is null ? 0 : 1);
            }
            else
            {
                Assert.All(shown.list_InHandCardInfo, c => Assert.True(MatchFlow.IsHidden(c)));
                if (shown.card_Discard is { } discard) Assert.True(MatchFlow.IsHidden(discard));
            }
        }
        Assert.Equal((referee.CurrentSeat, referee.Model.isTurnActive, referee.Stage), (seat.CurrentSeat, seat.Model.isTurnActive, seat.Stage));
        // Every card the seat cannot place still counts as in the pile, as on a seat that saw the whole match.
        Assert.Equal(CardCatalogue.CardCount - faceUp, seat.CardsLeft);
    }

    /// <summary>
    /// The cases run from the first turn to the last of 34. Seat 0 moves on even counts and seat 1
    /// on odd ones, so (9, 1) restores a viewer whose turn it is, while (0, 1) and (33, 0) restore
    /// one that waits.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(9, 1)]
    [InlineData(20, 0)]
    [InlineData(31, 1)]
    [InlineData(33, 0)]
    public void A_seat_rebuilt_from_a_snapshot_sees_the_referees_boards_and_plays_on_to_the_same_end(int turnsBefore, int viewer)
    {
        var referee = new FlowRig(seed: 11);
        referee.Start();
        referee.PlayTurns(turnsBefore);
        var events = new List<MatchEvent>();
        MatchFlow seat = NewSeatFlow(events);

        Assert.Equal(MoveRefusal.None, seat.Restore(MatchSnapshot.Of(referee.Flow.Model, viewer), SetupFor(referee, viewer)));
        AssertSeenAsReferee(referee.Flow, seat, viewer);
        Assert.IsType<MatchRestored>(events[0]);
        // A restore must not look like a replay: listeners get the finished state and no start,
        // deal, draw or placement to act on again.
        Assert.DoesNotContain(events, e => e is MatchStarted or SeatDealt or CardDrawn or CardPlaced);

        var relay = new SeatRelay(referee.Flow, seat, viewer);
        for (int turn = turnsBefore; turn < 34; turn++)
        {
            Assert.Equal(MoveRefusal.None, referee.PlayTurn());
            // Skipped once the last turn is over, because the hands are revealed then and the
            // check for hidden cards would no longer hold.
            if (referee.Flow.Stage == MatchStage.InTurn) AssertSeenAsReferee(referee.Flow, seat, viewer);
        }
        Assert.All(relay.Refused, r => Assert.Equal(MoveRefusal.None, r));
        Assert.Equal(MatchStage.Ended, seat.Stage);
        Assert.Equal((referee.Flow.Model.playerOnePoints, referee.Flow.Model.playerTwoPoints), (seat.Model.playerOnePoints, seat.Model.playerTwoPoints));
        for (int s = 0; s < MatchModel.SeatCount; s++)
            Assert.Equal(referee.Flow.Board(s).GetFinalHand().Select(c => c!.CardIndex), seat.Board(s).GetFinalHand().Select(c => c!.CardIndex));
        MatchEnded end = events.OfType<MatchEnded>().Single();
        // Counted again for the viewer, because a winner index depends on the seat it is seen from
        // and the referee's own may be the opposite.
        Assert.Equal(MatchScore.Count(referee.Flow.Model.all_PlayerOneHandValues, referee.Flow.Model.all_PlayerTwoHandValues, viewer).winnerIndex, end.WinnerIndex);
    }

    public static TheoryData<string, int> Moments() => new()
    {
        { "shuffling", 0 }, { "dealing", 0 }, { "drawing", 0 }, { "in turn", 0 }, { "moving", 0 },
        { "drawing", 12 }, { "moving", 25 },
    };

    /// <summary>Brings a presenting seat flow, which follows the referee, to a moment of its presentations.</summary>
    private static void FollowTo(FlowRig referee, MatchFlow seat, int viewer, string moment)
    {
        // Walks the seat through the match one step at a time and returns at the named moment. A
        // presenting flow waits after each step until PresentationDone names the presentation just
        // shown, so the order of calls matters. The referee must already have played a turn in
        // which a card was placed, or there is no CardPlaced event to follow.
        seat.Start(SetupFor(referee, viewer));
        if (moment == "shuffling") return;
        seat.PresentationDone(MatchPresentation.Shuffle);
        var dealt = referee.Events.OfType<SeatDealt>().ToArray();
        int[][] hands = dealt.Select(d => d.Seat == viewer ? d.HandCards.ToArray() : Enumerable.Repeat(MatchFlow.HiddenCard, 5).ToArray()).ToArray();
        Assert.Equal(MoveRefusal.None, seat.Deal(new MatchDeal(hands, dealt.Select(d => d.RowCards.ToArray()).ToArray())));
        if (moment == "dealing") return;
        seat.PresentationDone(MatchPresentation.Deal);
        CardDrawn draw = referee.Events.OfType<CardDrawn>().First();
        Assert.Equal(MoveRefusal.None, seat.Draw(draw.Seat, draw.Seat == viewer ? draw.Card : MatchFlow.HiddenCard));
        if (moment == "drawing") return;
        seat.PresentationDone(MatchPresentation.Draw);
        if (moment == "in turn") return;
        CardPlaced placed = referee.Events.OfType<CardPlaced>().First();
        seat.RevealHandCard(placed.Seat, placed.HandPosition, placed.Card);
        Assert.Equal(MoveRefusal.None, seat.Place(placed.Seat, placed.HandPosition, placed.Column));
        // The card is on its way: the flow stays in Moving because nobody has reported the end of
        // that presentation.
        Assert.Equal(MatchStage.Moving, seat.Stage);
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_snapshot_taken_while_the_seat_still_shows_an_earlier_moment_replaces_it_and_a_late_report_changes_nothing(string moment, int turnsAfter)
    {
        const int viewer = 1;
        var referee = new FlowRig(seed: 5);
        referee.Start();
        referee.PlayTurns(1);
        MatchFlow seat = NewSeatFlow(presents: true);
        FollowTo(referee, seat, viewer, moment);
        // The referee moves on while the seat stays at its moment. With "moving" and 25, the seat
        // still shows the first turn while the snapshot comes from after the 26th.
        referee.PlayTurns(turnsAfter);

        Assert.Equal(MoveRefusal.None, seat.Restore(MatchSnapshot.Of(referee.Flow.Model, viewer), referee.Setup));
        AssertSeenAsReferee(referee.Flow, seat, viewer);
        // The presentation the seat was showing reports its end too late to move the match on.
        foreach (MatchPresentation late in Enum.GetValues<MatchPresentation>())
            Assert.Equal(MoveRefusal.OutOfSequence, seat.PresentationDone(late));
        AssertSeenAsReferee(referee.Flow, seat, viewer);
    }

    /// <summary>
    /// Six turns played means it is seat 0's turn, the viewer's own, with 4.5 of 20 seconds used.
    /// The list of event types is compared in order, so the clock and the marks must be shown
    /// before the turn starts. The true in TurnStarted tells listeners that the turn is resumed and
    /// not new.
    /// </summary>
    [Fact]
    public void A_restored_turn_comes_back_with_its_clock_marks_and_a_resumed_start()
    {
        var referee = new FlowRig(seed: 3, timed: true, turnTime: 20f);
        referee.Start();
        referee.PlayTurns(6);
        referee.Flow.Tick(4.5f);
        var events = new List<MatchEvent>();
        MatchFlow seat = NewSeatFlow(events);

        Assert.Equal(MoveRefusal.None, seat.Restore(MatchSnapshot.Of(referee.Flow.Model, 0), SetupFor(referee, 0)));

        Assert.Equal([typeof(MatchRestored), typeof(TurnTimerShown), typeof(MarksChanged), typeof(TurnStarted)], events.Select(e => e.GetType()));
        Assert.Equal(4.5f, events.OfType<TurnTimerShown>().Single().TimeUsed, 3);
        Assert.Equal(new TurnStarted(0, true), events.OfType<TurnStarted>().Single());
        MarksChanged marks = events.OfType<MarksChanged>().Single();
        for (int c = 0; c < 4; c++)
        {
            Assert.Equal(referee.Flow.Model.all_PlayerOneHandValuesPartial[c].evaluationStatus, marks.SeatZero[c].evaluationStatus);
            Assert.Equal(referee.Flow.Model.all_PlayerTwoHandValuesPartial[c].evaluationStatus, marks.SeatOne[c].evaluationStatus);
        }
        // The clock goes on from where the referee's stood.
        seat.Tick(1f);
        // The field counts time used, so one more second takes it from 4.5 up to 5.5.
        Assert.Equal(5.5f, seat.Model.flt_TimeLeftForTurn, 3);
    }

    /// <summary>
    /// Each case spoils one thing in a valid snapshot taken after two turns, when seat 0 is to move
    /// and seat 1 waits with five cards. Hidden cards are allowed in the other seat's hand but not
    /// in a row, which both seats can see. Card 52 is one past the deck's 0 to 51, and adding five
    /// cards to a column that holds at least one makes six or more. A missing column is the one
    /// fault answered with NoSuchColumn.
    /// </summary>
    public static TheoryData<string, Func<MatchSnapshot, MatchSnapshot>, MoveRefusal> BadSnapshots() => new()
    {
        { "one board", s => s with { Boards = [s.Boards[0]] }, MoveRefusal.NoSuchCard },
        { "no such turn seat", s => s with { TurnSeat = 2 }, MoveRefusal.NoSuchCard },
        { "a time that is no number", s => s with { TimeUsed = float.NaN }, MoveRefusal.NoSuchCard },
        { "a card twice", s => With(s, 1, b => b with { Columns = [[s.Boards[0].Columns[0][0]], .. b.Columns[1..]] }), MoveRefusal.NoSuchCard },
        { "a card outside the deck", s => With(s, 0, b => b with { Hand = [52, .. b.Hand[1..]] }), MoveRefusal.NoSuchCard },
        { "a hidden row card", s => With(s, 1, b => b with { Columns = [[MatchFlow.HiddenCard], .. b.Columns[1..]] }), MoveRefusal.NoSuchCard },
        { "an empty column", s => With(s, 0, b => b with { Columns = [[], .. b.Columns[1..]] }), MoveRefusal.NoSuchCard },
        { "a sixth row", s => With(s, 0, b => b with { Columns = [[.. b.Columns[0], 40, 41, 42, 43, 44], .. b.Columns[1..]] }), MoveRefusal.NoSuchCard },
        { "three columns", s => With(s, 0, b => b with { Columns = b.Columns[..3] }), MoveRefusal.NoSuchColumn },
        { "six cards in the hand of the seat that waits", s => With(s, 1, b => b with { Hand = [.. b.Hand, MatchFlow.HiddenCard] }), MoveRefusal.NoSuchCard },
        { "four cards in a hand", s => With(s, 1, b => b with { Hand = b.Hand[..4] }), MoveRefusal.NoSuchCard },
    };

    /// <summary>
    /// Copies the array before changing one board, so the snapshot passed in keeps its own boards
    /// and the change can still read from it.
    /// </summary>
    private static MatchSnapshot With(MatchSnapshot s, int seat, Func<BoardCards, BoardCards> change)
    {
        BoardCards[] boards = [.. s.Boards];
        boards[seat] = change(boards[seat]);
        return s with { Boards = boards };
    }

    [Theory]
    [MemberData(nameof(BadSnapshots))]
    public void A_snapshot_that_cannot_be_this_match_is_refused_and_changes_nothing(string what, Func<MatchSnapshot, MatchSnapshot> spoil, MoveRefusal expected)
    {
        // Names the case in the test results and has no part in the check.
        _ = what;
        var referee = new FlowRig(seed: 8);
        referee.Start();
        referee.PlayTurns(2);
        // The turn seat (0) holds its drawn card; the seat following the match has seen it all.
        var seat = new FlowRig(seed: 8, presents: false, localSeat: 0);
        seat.Start();
        seat.PlayTurns(2);
        string before = seat.Snapshot();

        // Both rigs share a seed and have played the same two turns, so the spoiled part is what
        // must cause the refusal. Comparing the seat's state before and after shows that Restore
        // checks the whole snapshot before it changes anything.
        Assert.Equal(expected, seat.Flow.Restore(spoil(MatchSnapshot.Of(referee.Flow.Model, 0)), seat.Setup));
        Assert.Equal(before, seat.Snapshot());
    }

    [Fact]
    public void A_match_that_ended_here_takes_no_snapshot()
    {
        var referee = new FlowRig(seed: 4);
        referee.Start();
        referee.PlayTurns(5);
        var seat = new FlowRig(seed: 4);
        seat.Start();
        // The seat's own match is over while the referee's still runs after five turns. The
        // refusal therefore comes from the seat's state and not from the snapshot, and an ended
        // match is not opened again.
        seat.Flow.EndEarly(0, MatchEndReason.OpponentLeft);
        string before = seat.Snapshot();

        Assert.Equal(MoveRefusal.MatchOver, seat.Flow.Restore(MatchSnapshot.Of(referee.Flow.Model, 0), seat.Setup));
        Assert.Equal(before, seat.Snapshot());
    }
}
