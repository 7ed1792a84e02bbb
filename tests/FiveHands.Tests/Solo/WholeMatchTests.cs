/*
 * Plays complete two-seat matches on a headless rig and compares the outcome with results worked
 * out again here. The human seat is driven by taps, by running out of time or by automatic play,
 * and the match then runs until it is finished. AssertDecidedByComparisons is the shared last step
 * and reads hand values, points, panels and the result, so it may only follow a finished match. A
 * separate test listens to the match events and searches the log for cards the computer still
 * hides. Every match takes a fixed seed, so a failing case can be replayed.
 */
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform;
using FiveHands.Solo;
using FiveHands.Tests.Solo.Headless;

namespace FiveHands.Tests.Solo;

public class WholeMatchTests
{
    private const int TimedTable = 2;

    /// <summary>
    /// The test body compares the drive string: "taps" selects PlayByTaps, while the others go
    /// through PlayToEnd with either a 2 second turn time or AutoPlayHuman.
    /// </summary>
    public static TheoryData<string, int> Drives => new()
    {
        { "taps", 1 },
        { "taps", 7 },
        { "timeouts", 2 },
        { "timeouts", 11 },
        { "computer", 5 },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void A_whole_match_plays_17_turns_a_seat_and_is_decided_by_the_five_comparisons(string drive, int seed)
    {
        var log = new MemoryLog();
        var sound = new RecordingResultSound();
        var match = HeadlessSoloMatch.Create(new HeadlessSoloOptions
        {
            Seed = seed,
            Log = log,
            ResultSound = sound,
            TableIndex = drive == "timeouts" ? TimedTable : 0,
            TurnTime = drive == "timeouts" ? 2f : null,
            AutoPlayHuman = drive == "computer",
        });
        match.Data.ChipsUpdated(10_000, false); // enough for the timed table's fee
        // Read after the top-up and before play, because the final check expects exactly the entry
        // fee to be missing from this amount.
        int chipsBefore = match.Data.chips;

        if (drive == "taps") PlayByTaps(match);
        else match.PlayToEnd();

        // Turn order: the human first, strictly alternating, the computer last.
        Assert.Equal(34, match.Journal.Count);
        // 34 entries are 17 turns for each of two seats: even indices belong to the human, so
        // entry 0 is BottomPanel and entry 33 is TopPanel.
        for (int i = 0; i < match.Journal.Count; i++)
            Assert.StartsWith(i % 2 == 0 ? "BottomPanel " : "TopPanel ", match.Journal[i]);

        foreach (HeadlessPlayerPanel panel in new[] { match.HumanPanel, match.ComputerPanel })
        {
            // Four columns end with 5 cards each, 20 in all, yet only 16 come by a row flight:
            // each column already holds one card before the turns begin. 16 placements and 1
            // discard make the 17 turns.
            Assert.Equal(16, panel.Flights.Count(f => f.StartsWith("row ", StringComparison.Ordinal)));
            Assert.Single(panel.Flights, f => f.StartsWith("discard ", StringComparison.Ordinal));
            Assert.Equal(17, panel.LandingsReported);
            Assert.True(panel.isDiscardUsed);
        }

        // The pile empties exactly and every card sits in exactly one place.
        Assert.Empty(match.Manager.list_CardIndex);
        Assert.Equal(0, match.Deck.PileCount);
        var seen = new HashSet<CardInfo>();
        foreach (SinglePlayerHandler seat in match.Manager.all_PlayerHandlers)
        {
            Assert.Equal(5, seat.list_InHandCardInfo.Count);
            Assert.All(seat.all_Columns, c => Assert.Equal(5, c.currentRowIndex));
            // HashSet.Add returns false for a card already present, so the set carries over from
            // the first seat to the second and catches a card shared between them.
            foreach (CardInfo card in seat.all_Columns.SelectMany(c => c.all_RowCards).Append(seat.card_Discard).Concat(seat.list_InHandCardInfo).Select(c => c!))
                Assert.True(seen.Add(card), $"{card} is in two places");
        }
        // Two seats with 20 column cards, 1 discard and 5 hand cards each: 2 x 26 = 52.
        Assert.Equal(52, seen.Count);

        AssertDecidedByComparisons(match);
        // The expected balance is the same whoever wins, so a prize added to these chips by this
        // point would fail here.
        Assert.Equal(chipsBefore - match.Facade.all_TableInfo[match.Facade.currentSelectedTableIndex].entryFee, match.Data.chips);
        // Comparing whole lists also proves that exactly one result sound was played.
        Assert.Equal(new[] { match.Facade.all_sound_GameResult[match.Facade.winnerIndex] }, sound.Played);

        if (drive == "timeouts")
        {
            Assert.False(match.Gameplay.isTimerShown); // hidden at the end
            Assert.True(match.Gameplay.TimerFillUpdates > 100);
        }
    }

    [Fact]
    public void Many_seeded_matches_between_two_computer_seats_end_consistently()
    {
        for (int seed = 100; seed < 130; seed++)
        {
            // An animation of 0.05 s is shorter than the 0.1 s frame used below, so one can start
            // and end within a single step.
            var match = HeadlessSoloMatch.Create(new HeadlessSoloOptions { Seed = seed, AutoPlayHuman = true, AnimationSeconds = 0.05f });
            match.PlayToEnd(dt: 0.1f); // coarse frames: only the order of events matters here
            Assert.Equal(34, match.Journal.Count);
            AssertDecidedByComparisons(match);
        }
    }

    [Fact]
    public void The_same_seed_plays_the_same_match()
    {
        // Each call builds its own match and log of moves, so the seed is the only input that
        // differs between calls.
        static List<string> Play(int seed)
        {
            var match = HeadlessSoloMatch.Create(new HeadlessSoloOptions { Seed = seed, AutoPlayHuman = true, AnimationSeconds = 0.05f });
            match.PlayToEnd();
            return match.Journal;
        }

        Assert.Equal(Play(42), Play(42));
        // Without this, a seed that was ignored would still pass the equality check above.
        Assert.NotEqual(Play(42), Play(43));
    }

    /// <summary>The human plays through the hit query: a card by its slot, then the first open column (or the discard once).</summary>
    private static void PlayByTaps(HeadlessSoloMatch match)
    {
        match.Start();
        // The loop has no turn limit of its own; it ends when the match reports it is finished,
        // and each wait is capped at 120 game seconds.
        for (int turn = 0; ; turn++)
        {
            match.RunUntil(() => match.Human.isMyTurn || match.IsFinished, 120f);
            if (match.IsFinished) return;
            SinglePlayerHandler human = match.Human;
            // Slots 0 to 5 are used in rotation, so turn 8 taps slot 2 and the 17 turns reach
            // every slot.
            match.Tap(match.HumanPanel.HandSlotArea(turn % 6));
            Assert.Equal(turn % 6, human.currentSelectedCardIndex);
            // The fallback is -1 because 0 is a valid column and could not signal that all are
            // filled.
            int open = Enumerable.Range(0, 4).FirstOrDefault(c => !human.IsColumnFilled(c), -1);
            // Discarding on turn 5 tests a discard while columns are still open. Turns 0 to 4 and
            // 6 to 16 then fill the 16 free rows, so the last turn still finds column 3 open.
            if (open < 0 || (turn == 5 && human.card_Discard is null)) match.Tap(match.HumanPanel.DiscardArea);
            else match.Tap(match.HumanPanel.ColumnArea(open));
            // The turn must be over as soon as the tap returns; otherwise the next RunUntil would
            // stop at once on the same turn and the count would drift.
            Assert.False(human.isMyTurn);
        }
    }

    private static void AssertDecidedByComparisons(HeadlessSoloMatch match)
    {
        SinglePlayerManager manager = match.Manager;
        HandDetector detector = match.Cards.handDetector;
        int one = 0, two = 0;
        for (int i = 0; i < 5; i++)
        {
            HandValue mine = manager.all_PlayerOneHandValues[i], theirs = manager.all_PlayerTwoHandValues[i];
            Assert.NotNull(mine.str_HandName);
            Assert.NotNull(theirs.str_HandName);
            (HandStatus, HandStatus) expected = detector.CompareHands(mine, theirs) switch
            {
                1 => (HandStatus.Win, HandStatus.Lose),
                2 => (HandStatus.Lose, HandStatus.Win),
                _ => (HandStatus.Tie, HandStatus.Tie),
            };
            // CompareHands answers 1 when the first hand wins and 2 when the second does; anything
            // else counts as a tie for both.
            Assert.Equal(expected, (mine.evaluationStatus, theirs.evaluationStatus));
            // A tie scores for neither seat, so the two totals can add up to less than five.
            if (mine.evaluationStatus == HandStatus.Win) one++;
            if (theirs.evaluationStatus == HandStatus.Win) two++;
            Assert.Equal(mine.evaluationStatus, match.HumanPanel.Marks[i]);
            Assert.Equal(mine.str_HandName, match.HumanPanel.HandNames[i]);
        }
        Assert.Equal((one, two), (manager.playerOnePoints, manager.playerTwoPoints));
        // The seat with more won hands takes the match: 2 wins, 1 loss and 2 ties give 0, while 2
        // wins, 2 losses and 1 tie give 2.
        int expectedWinner = one > two ? 0 : one < two ? 1 : 2;
        Assert.Equal(expectedWinner, match.Facade.winnerIndex);
        Assert.Equal(one == 5, manager.isMegaWin);
        // Five wins are tested first because they also satisfy one > two. A loss and a tie share
        // "Direct".
        Assert.Equal(one == 5 ? "MegaWin" : one > two ? "NormalWin" : "Direct", match.Gameplay.Result);

        int prize = match.Facade.all_TableInfo[match.Facade.currentSelectedTableIndex].prize;
        // Only the human's clean sweep doubles the pot: a prize of 500 shows as "1000", but as
        // "500" if the computer wins all five. A tie leaves both texts empty.
        string pot = (manager.isMegaWin ? 2 * prize : prize).ToString(System.Globalization.CultureInfo.InvariantCulture);
        (string human, string computer) pots = expectedWinner switch { 0 => (pot, "0"), 1 => ("0", pot), _ => ("", "") };
        Assert.Equal(pots, (match.HumanPanel.BetAmountText, match.ComputerPanel.BetAmountText));
        Assert.True(match.Gameplay.isLeaveButtonShown);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(8, true)]
    public void The_players_log_never_names_a_card_the_computer_holds_hidden_before_the_reveal(int seed, bool expert)
    {
        var log = new MemoryLog();
        var match = HeadlessSoloMatch.Create(new HeadlessSoloOptions { Seed = seed, Log = log, ExpertOpponent = expert, AutoPlayHuman = true });
        MatchFlow flow = match.Manager.Flow;
        // Kept across events so that each log line is checked once, at the first event raised
        // after it was written.
        int checkedLines = 0;
        bool revealed = false;
        var leaks = new List<string>();
        // Checked after each event, against what the computer hides once that event has been handled:
        // a line about a card just drawn or dealt to its hand is caught, a line about a card just placed is not.
        flow.EventRaised += e =>
        {
            if (revealed) return;
            IReadOnlyList<string> lines = log.Lines;
            SeatBoard computer = flow.Board(1);
            // OfType drops the null that stands for an unused discard; once made, the computer's
            // discard counts as hidden too.
            var hidden = computer.list_InHandCardInfo.Append(computer.card_Discard).OfType<CardInfo>().ToList();
            for (; checkedLines < lines.Count; checkedLines++)
                foreach (CardInfo card in hidden)
                    if (Names(lines[checkedLines], card)) leaks.Add($"{card} in \"{lines[checkedLines]}\" after {e.GetType().Name}");
            // Set after the loop, so lines written up to the reveal itself are still checked.
            revealed = e is HandsRevealed;
        };

        match.PlayToEnd();

        // An empty leak list alone would also result if no event ever reached the handler.
        Assert.True(revealed);
        Assert.Empty(leaks);
    }

    /// <summary>Card lists in the log name cards by short name, or by card index after the seat in the deal line.</summary>
    private static bool Names(string line, CardInfo card)
    {
        // Whole words are compared, so a short name inside a longer word is no match.
        string[] words = line.Split([' ', ',', ':', '(', ')', '[', ']'], StringSplitOptions.RemoveEmptyEntries);
        if (words.Contains(card.ToString(), StringComparer.Ordinal)) return true;
        const string dealLine = "IN HAND CARDS : ";
        if (!line.StartsWith(dealLine, StringComparison.Ordinal)) return false;
        string index = card.CardIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Skip(1) passes over the seat, which could otherwise be taken for a card index: after the
        // prefix, "1 4 17" yields only 4 and 17.
        return line[dealLine.Length..].Split(' ').Skip(1).Contains(index, StringComparer.Ordinal);
    }
}
