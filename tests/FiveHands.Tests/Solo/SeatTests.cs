/*
 * Plays real matches on the headless table to check how the two seats take taps, time-outs,
 * computer moves and chat, with a few checks of the deal and of hit ranking. A typical test builds
 * a match with NewMatch, starts it, steps game time until the wanted turn, then taps or pushes
 * scripted random answers and reads the result from the seat and its panel. Answers are pushed
 * just before the action that uses them, because any earlier draw would consume them.
 */
using System.Numerics;
using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Solo;
using FiveHands.Tests.Solo.Headless;

namespace FiveHands.Tests.Solo;

public class SeatTests
{
    /// <summary>
    /// Index of a table whose turns run on a clock; table 0, the default in NewMatch, has none
    /// outside the bot match.
    /// </summary>
    private const int TimedTable = 2;

    /// <summary>
    /// The human seat stays idle unless autoHuman is set, so a test that must get past the human's
    /// turn needs that option, a tap or a time-out.
    /// </summary>
    private static HeadlessSoloMatch NewMatch(ScriptedRandom random, CountingAudio? audio = null, int table = 0, float? turnTime = null, bool bot = false, bool autoHuman = false)
    {
        var match = HeadlessSoloMatch.Create(new HeadlessSoloOptions
        {
            Random = random, Audio = audio, TableIndex = table, TurnTime = turnTime, IsBotMatch = bot, AutoPlayHuman = autoHuman,
        });
        // Puts chips on the record before the caller's Start charges the entry fee.
        match.Data.ChipsUpdated(10_000, false);
        return match;
    }

    // "Thinking..." from the computer during the player's own turn reads as nonsense.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void TheComputerSaysItIsThinkingOnlyDuringItsOwnTurn(int turnSeat, bool said)
    {
        var random = new ScriptedRandom();
        // To reach seat 1 the human must move by itself; for seat 0 it stays idle, so its turn is
        // still open when the chat is tried.
        var match = NewMatch(random, autoHuman: turnSeat == 1);
        // Keeps the computer from chatting on its own timer, which would change the message count
        // and use up the scripted answers.
        match.Computer.chatWaitTimer = float.MaxValue;
        match.Start();
        match.RunUntil(() => match.Manager.isTurnActive && match.Manager.currentTurnIndex == turnSeat);
        int thinking = Array.IndexOf(new FiveHands.Content.QuickChatMessages().all_Messages, FiveHands.Content.QuickChatMessages.ThinkingLine);
        // Compared as a difference, so the check does not depend on what was said earlier.
        int before = match.ComputerPanel.ChatMessages;
        // Say something (1), a line rather than an emoji (1), the thinking line.
        random.PushInts(1, 1, thinking);
        match.Computer.SendRandomChat();
        Assert.Equal(said ? before + 1 : before, match.ComputerPanel.ChatMessages);
        if (said) Assert.Equal(FiveHands.Content.QuickChatMessages.ThinkingLine, match.ComputerPanel.LastChatMessage);
    }

    [Theory]
    [InlineData("column")]
    [InlineData("discard")]
    public void A_tap_on_a_destination_with_no_card_selected_only_plays_the_select_sound(string target)
    {
        var audio = new CountingAudio();
        var match = NewMatch(new ScriptedRandom(), audio);
        match.Start();
        match.RunToHumanTurn();

        match.Tap(target == "column" ? match.HumanPanel.ColumnArea(0) : match.HumanPanel.DiscardArea);

        Assert.Equal(1, audio.CardSelect);
        Assert.True(match.Human.isMyTurn);
        // Five dealt cards plus the drawn one: nothing has left the hand.
        Assert.Equal(6, match.Human.list_InHandCardInfo.Count);
        Assert.Empty(match.HumanPanel.Flights);
        Assert.Equal(SinglePlayerHandler.NoSelection, match.Human.currentSelectedCardIndex);
    }

    [Fact]
    public void Selection_moves_with_each_tapped_card_and_a_second_tap_keeps_it()
    {
        var audio = new CountingAudio();
        var match = NewMatch(new ScriptedRandom(), audio);
        match.Start();
        match.RunToHumanTurn();
        HeadlessPlayerPanel panel = match.HumanPanel;

        match.Tap(panel.HandSlotArea(3));
        // The seat's selection and the panel's raised slot are kept separately, so both are
        // compared after each tap.
        Assert.Equal((3, 3), (match.Human.currentSelectedCardIndex, panel.RaisedSlot));
        match.Tap(panel.HandSlotArea(3));
        Assert.Equal((3, 3), (match.Human.currentSelectedCardIndex, panel.RaisedSlot));
        match.Tap(panel.HandSlotArea(1));
        Assert.Equal((1, 1), (match.Human.currentSelectedCardIndex, panel.RaisedSlot));
        // Read before the column tap, because the move takes the card out of the hand list.
        CardInfo chosen = match.Human.list_InHandCardInfo[1];

        match.Tap(panel.ColumnArea(2));

        // Three taps on cards and one on the column; the repeated tap on slot 3 sounds as well.
        Assert.Equal(4, audio.CardSelect);
        // Hand slot 1 to column 2, row 1, since row 0 already holds the dealt card.
        Assert.Equal("row 1 2 1", Assert.Single(panel.Flights));
        Assert.Same(chosen, match.Human.all_Columns[2].all_RowCards[1]);
        // This is the next free row: 1 after the deal, 2 after this card.
        Assert.Equal(2, match.Human.all_Columns[2].currentRowIndex);
        Assert.False(match.Human.isMyTurn);
        Assert.Equal(SinglePlayerHandler.NoSelection, match.Human.currentSelectedCardIndex);
        Assert.All(Enumerable.Range(0, 4), c => Assert.False(panel.isColumnHighlighted(c)));
        Assert.False(panel.isTurnMarkerShown);
    }

    [Fact]
    public void Taps_on_the_other_seats_objects_the_empty_table_or_outside_the_turn_are_ignored()
    {
        var audio = new CountingAudio();
        var match = NewMatch(new ScriptedRandom(), audio);
        match.Start();
        match.RunToHumanTurn();

        // These areas lie on the computer's layer, not on the human's.
        match.Tap(match.ComputerPanel.HandSlotArea(0));
        match.Tap(match.ComputerPanel.ColumnArea(0));
        // Belongs to neither panel and lies far from both, so it stands for a tap beside the
        // table.
        var nowhere = new HitArea("nowhere") { LocalPosition = new Vector3(40f, 40f, 0f) };
        match.Tap(nowhere);

        // An ignored tap makes no sound either, which sets it apart from a tap on the player's own
        // column with nothing selected.
        Assert.Equal(0, audio.CardSelect);
        Assert.Equal(SinglePlayerHandler.NoSelection, match.Human.currentSelectedCardIndex);

        match.Tap(match.HumanPanel.HandSlotArea(0));
        match.Tap(match.HumanPanel.ColumnArea(0));
        // One sound for the card and one for the column; the count must stay at 2 after the late
        // tap below.
        Assert.Equal(2, audio.CardSelect);
        match.Tap(match.HumanPanel.HandSlotArea(1)); // the turn is over: the hand no longer answers
        Assert.Equal(2, audio.CardSelect);
        Assert.Equal(SinglePlayerHandler.NoSelection, match.Human.currentSelectedCardIndex);
        Assert.Single(match.HumanPanel.Flights);
    }

    [Fact]
    public void After_a_card_leaves_slot_2_the_other_five_show_in_hand_order_and_slot_5_is_empty()
    {
        var match = NewMatch(new ScriptedRandom());
        match.Start();
        match.RunToHumanTurn();
        HeadlessPlayerPanel panel = match.HumanPanel;
        // A copy, since the move changes the live hand list.
        List<CardInfo> before = match.Human.list_InHandCardInfo.ToList();

        match.Tap(panel.HandSlotArea(2));
        match.Tap(panel.ColumnArea(0));

        // Index 2 is gone, so the cards from 3, 4 and 5 move down to slots 2, 3 and 4.
        CardInfo[] expected = [before[0], before[1], before[3], before[4], before[5]];
        Assert.Equal(expected, match.Human.list_InHandCardInfo);
        for (int slot = 0; slot < 5; slot++)
        {
            Assert.True(panel.isSlotFaceShown[slot]);
            Assert.Equal(match.Deck.FaceOf(expected[slot]), panel.SlotFaces[slot]);
        }
        Assert.False(panel.isSlotFaceShown[5]);
        // A slot is inactive only when its face and its back are both hidden, so both flags are
        // checked.
        Assert.False(panel.isSlotBackShown[5]);
        Assert.Equal(-1, panel.RaisedSlot);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_time_out_plays_a_random_card_on_a_random_open_column_for_either_seat(int seatIndex)
    {
        // The computer needs a full second for its move, so a shorter turn runs out on it too.
        var random = new ScriptedRandom();
        var match = NewMatch(random, table: TimedTable, turnTime: 0.75f);
        // A chat draw would otherwise take the scripted 4 or 1 meant for the forced move.
        match.Computer.chatWaitTimer = float.MaxValue;
        match.Start();
        // For seat 1 the idle human's turn runs out first. That move uses fallback answers, as
        // nothing has been pushed yet.
        match.RunUntil(() => match.Manager.isTurnActive && match.Manager.currentTurnIndex == seatIndex);
        SinglePlayerHandler seat = match.Manager.all_PlayerHandlers[seatIndex];
        HeadlessPlayerPanel panel = seatIndex == 0 ? match.HumanPanel : match.ComputerPanel;
        if (seatIndex == 0) match.Tap(panel.HandSlotArea(2)); // a selection is ignored by the time-out
        CardInfo forced = seat.list_InHandCardInfo[4];
        // The hand index comes first, then the column: card 4 goes to column 1.
        random.PushInts(4, 1);
        // Marks where the time-out's own draws begin in the recorded list.
        int ranges = random.IntRanges.Count;

        match.RunUntil(() => panel.FlightsStarted == 1, 2f);

        // Six cards in hand and four open columns give the ranges 0 to 5 and 0 to 3.
        Assert.Equal([(0, 6), (0, 4)], random.IntRanges.Skip(ranges).Take(2));
        Assert.Equal("row 4 1 1", Assert.Single(panel.Flights));
        Assert.Same(forced, seat.all_Columns[1].all_RowCards[1]);
        // The last timer update must show exactly the full turn time, although steps of 1/60
        // second need not land on it.
        Assert.Equal((match.Manager.flt_MaxTimeForTurn, match.Manager.flt_MaxTimeForTurn), (match.Gameplay.LastMaxTime, match.Gameplay.LastTimePassed));

        // The computer's own routine, cut off by the time-out, never makes a second move.
        match.StepSeconds(0.4f);
        // About 0.75 + 0.4 = 1.15 seconds have passed since the turn began, more than the second
        // the computer's move takes. The 0.5 second flight has not landed, so no later turn has
        // begun.
        Assert.Single(panel.Flights);
        Assert.Equal(5, seat.list_InHandCardInfo.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_time_out_with_every_column_full_discards_a_random_card(int seatIndex)
    {
        var random = new ScriptedRandom();
        // The human plays by itself when the computer is tested, so that seat 1 gets its turn.
        var match = NewMatch(random, autoHuman: seatIndex == 1);
        match.Computer.chatWaitTimer = float.MaxValue;
        match.Start();
        match.RunUntil(() => match.Manager.isTurnActive && match.Manager.currentTurnIndex == seatIndex);
        SinglePlayerHandler seat = match.Manager.all_PlayerHandlers[seatIndex];
        HeadlessPlayerPanel panel = seatIndex == 0 ? match.HumanPanel : match.ComputerPanel;
        // With no open column left, the forced move has to be a discard.
        seat.FillAllColumns(match.Deck.all_CardInfo);
        CardInfo discarded = seat.list_InHandCardInfo[2];
        // One answer is enough for the expected move: the hand index 2, with no column to choose.
        random.PushInts(2);

        // Called directly because table 0 has no turn clock that would force the move.
        seat.ForceARandomMove();

        Assert.Equal("discard 2", Assert.Single(panel.Flights));
        Assert.Same(discarded, seat.card_Discard);
        Assert.Equal(5, seat.list_InHandCardInfo.Count);
        Assert.False(match.Manager.isTurnActive);
        // Longer than the 0.5 second flight, so the card has landed and the discard picture is
        // set.
        match.StepSeconds(1f);
        // Face down for the computer, face up for the human.
        Assert.Equal(seatIndex == 1 ? match.Cards.sprite_CardBack : match.Deck.FaceOf(discarded), panel.DiscardPicture);
        // For the computer this also shows that its own move, due after one second, did not follow
        // the forced one.
        Assert.Single(panel.Flights);
    }

    [Fact]
    public void The_computer_spends_its_discard_on_a_weak_turn_and_then_builds_on_the_next()
    {
        // The computer decides as its turn starts: it is given the weak board while its drawn card is still on the way.
        var random = new ScriptedRandom();
        var match = NewMatch(random, autoHuman: true);
        SinglePlayerHandler computer = match.Computer;
        computer.chatWaitTimer = float.MaxValue;
        match.Start();
        // Used for both turns. By the second use the first draw is over, so the wait runs on to
        // the computer's next turn.
        Func<bool> computerDrawing = () => match.Manager.Flow.Stage == MatchStage.Drawing && match.Manager.currentTurnIndex == 1;

        match.RunUntil(computerDrawing);
        SetWeakBoard(computer);
        CardInfo fifth = computer.list_InHandCardInfo[4];
        // The hand index to throw away, which gives "discard 4" below; index 4 of the weak hand is
        // KC.
        random.PushInts(4);
        // The decision sets this flag before the card flies, so the flight is awaited separately.
        match.RunUntil(() => computer.hasDiscardedCard, 2f);
        match.RunUntil(() => match.ComputerPanel.Flights.Count == 1, 3f);
        Assert.Equal(["discard 4"], match.ComputerPanel.Flights);
        Assert.Same(fifth, computer.card_Discard);

        match.RunUntil(computerDrawing);
        // Restores the same weak board but leaves hasDiscardedCard alone, so the difference in
        // play comes from the discard being spent.
        SetWeakBoard(computer);
        CardInfo first = computer.list_InHandCardInfo[0];
        match.RunUntil(() => match.ComputerPanel.Flights.Count == 2, 3f);
        // Hand slot 0 to column 0, row 4: the weak board fills rows 0 to 3, so the last row is the
        // one left.
        Assert.Equal(["discard 4", "row 0 0 4"], match.ComputerPanel.Flights);
        Assert.Same(first, computer.all_Columns[0].all_RowCards[4]);
    }

    // Four mixed rows per column and six unrelated hand cards: nothing reaches above a high card.
    private static void SetWeakBoard(SinglePlayerHandler seat)
    {
        ColumnDetails[] columns = Boards.Columns("2S 4H 6D 8C", "2H 4D 6C 8S", "3S 5H 9D JC", "3H 5D 9C JS");
        for (int c = 0; c < columns.Length; c++) seat.all_Columns[c] = columns[c];
        // The list is emptied and refilled in place, so the seat keeps the same list object.
        seat.list_InHandCardInfo.Clear();
        seat.list_InHandCardInfo.AddRange(Boards.Hand("QS KH TD QD KC TH"));
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 3)]
    [InlineData(true, 8)]
    [InlineData(true, 21)]
    public void The_computer_moves_after_exactly_one_second_or_in_the_bot_match_after_one_to_five(bool bot, int seed)
    {
        var random = new ScriptedRandom(seed: seed);
        // The human must move by itself for the computer's turn to come. The seed varies the
        // delays drawn in the bot match.
        var match = NewMatch(random, bot: bot, autoHuman: true);
        match.Computer.chatWaitTimer = float.MaxValue;
        match.Start();
        // The human's own move (and its delays) comes first; the computer's delays follow its turn start.
        match.RunUntil(() => match.HumanPanel.FlightsStarted == 1);
        // Skips delays drawn up to the human's move, leaving those of the computer's turn.
        int draws = random.FloatDraws.Count;
        match.RunUntil(() => match.Manager.isTurnActive && match.Manager.currentTurnIndex == 1);
        float started = match.Engine.Time.TotalTime;

        match.RunUntil(() => match.ComputerPanel.FlightsStarted == 1, 10f);

        float elapsed = match.Engine.Time.TotalTime - started;
        var delays = random.FloatDraws.Skip(draws).ToList();
        if (bot)
        {
            // Two pauses, of 0.5 to 3 and 0.5 to 2 seconds, add up to between 1 and 5 seconds.
            Assert.Equal(2, delays.Count);
            Assert.Equal((0.5f, 3f), (delays[0].min, delays[0].max));
            Assert.Equal((0.5f, 2f), (delays[1].min, delays[1].max));
            // Time moves in steps of 1/60, about 0.017 seconds, so the margins allow roughly one
            // step early and two steps late.
            Assert.InRange(elapsed, delays[0].value + delays[1].value - 0.02f, delays[0].value + delays[1].value + 0.04f);
            Assert.InRange(elapsed, 1f - 0.02f, 5f + 0.04f);
        }
        else
        {
            // Outside the bot match the delay is fixed, so no float is drawn.
            Assert.Empty(delays);
            Assert.InRange(elapsed, 1f - 0.02f, 1f + 0.04f);
        }
    }

    /// <summary>
    /// The outcome answers are read in order: 0 for silence or 1 to speak, then 0 for an emoji or 1
    /// for a line, then its index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, "nothing")]
    [InlineData(new[] { 1, 0, 7 }, "emoji 7")]
    [InlineData(new[] { 1, 1, 3 }, "message 3")]
    public void The_computer_first_chats_8_seconds_into_the_match_then_after_the_drawn_wait(int[] outcome, string expected)
    {
        var random = new ScriptedRandom();
        var match = NewMatch(random);
        match.Start();
        match.StepSeconds(7.9f);
        // The range (5, 14) identifies the draw of the next chat wait, so its absence shows that
        // no chat was tried yet.
        Assert.DoesNotContain((5, 14), random.IntRanges);

        // The wait is drawn before the outcome, so 9 has to be queued first.
        random.PushInts(9);
        random.PushInts(outcome);
        // Carries the match from 7.9 to 8.1 seconds, across the first chat time.
        match.StepSeconds(0.2f);

        Assert.Single(random.IntRanges, r => r == (5, 14));
        // Holds the whole drawn wait, not the time left: it is still 9 after the steps that follow
        // the draw.
        Assert.Equal(9f, match.Computer.chatWaitTimer);
        HeadlessPlayerPanel panel = match.ComputerPanel;
        string shown = panel.EmojisShown == 1 ? $"emoji {panel.LastEmoji}"
            : panel.ChatMessages == 1 ? $"message {Array.IndexOf(match.Manager.Services.Chat.all_Messages, panel.LastChatMessage)}"
            : "nothing";
        Assert.Equal(expected, shown);
        // An emoji would hide an extra message in the text built above, so the sum checks that
        // nothing else was shown.
        Assert.Equal(panel.EmojisShown + panel.ChatMessages, expected == "nothing" ? 0 : 1);
        Assert.Equal((0, 0), (match.HumanPanel.ChatMessages, match.HumanPanel.EmojisShown));

        // Reaches 16.8 seconds, just short of 8 + 9 = 17; the next 0.4 seconds pass it and bring
        // the second draw.
        match.StepSeconds(8.7f);
        Assert.Single(random.IntRanges, r => r == (5, 14));
        match.StepSeconds(0.4f);
        Assert.Equal(2, random.IntRanges.Count(r => r == (5, 14)));
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(0, true, true)]   // the bot match always runs the clock
    [InlineData(TimedTable, false, true)]
    public void The_turn_clock_runs_on_timed_tables_and_in_the_bot_match(int table, bool bot, bool timed)
    {
        var match = NewMatch(new ScriptedRandom(), table: table, bot: bot);
        match.Start();
        match.RunToHumanTurn();
        Assert.Equal(timed, match.Gameplay.isTimerShown);
        float turnTime = match.Facade.all_TableInfo[table].flt_TurnTime;

        // Stops 0.1 seconds before the limit; the next 0.2 seconds end 0.1 seconds past it.
        match.StepSeconds(turnTime - 0.1f);
        Assert.True(match.Human.isMyTurn);
        match.StepSeconds(0.2f);

        // With a clock the idle turn has been ended by a forced move; without one it stays open.
        Assert.Equal(!timed, match.Human.isMyTurn);
        Assert.Equal(timed ? 1 : 0, match.HumanPanel.FlightsStarted);
        if (!timed)
        {
            match.StepSeconds(60f);
            Assert.True(match.Human.isMyTurn);
            // Zero updates show that the clock did not run at all, rather than running unseen.
            Assert.Equal(0, match.Gameplay.TimerFillUpdates);
        }
    }

    [Fact]
    public void Deal_gives_each_seat_five_hand_cards_and_a_counted_first_row_and_logs_the_players_own_hand_only()
    {
        var log = new MemoryLog();
        // Built without NewMatch because the test reads its own log; a plain seed is enough, as no
        // draw is scripted.
        var match = HeadlessSoloMatch.Create(new HeadlessSoloOptions { Seed = 9, Log = log });
        match.Start();
        match.RunToHumanTurn();

        string line = Assert.Single(log.Lines, l => l.StartsWith("IN HAND CARDS : ", StringComparison.Ordinal));
        Assert.StartsWith("IN HAND CARDS : 0 ", line);
        // Drops the prefix and the seat number, leaving the card indexes.
        int[] logged = line["IN HAND CARDS : ".Length..].Split(' ').Skip(1).Select(int.Parse).ToArray();
        // The line lists the five dealt cards, while the hand now holds the drawn card too, hence
        // Take(5).
        Assert.Equal(logged.Select(match.Facade.GetCardInfo), match.Human.list_InHandCardInfo.Take(5));
        foreach (SinglePlayerHandler handler in match.Manager.all_PlayerHandlers)
            Assert.All(handler.all_Columns, c => Assert.Equal(1, c.currentRowIndex));
        Assert.Equal(6, match.Human.list_InHandCardInfo.Count);
        Assert.Equal(5, match.Computer.list_InHandCardInfo.Count);
        // The deal uses 10 hand cards and 8 row cards, and the human has drawn one more, which
        // leaves 33.
        Assert.Equal(52 - 18 - 1, match.Manager.list_CardIndex.Count);
        Assert.All(Enumerable.Range(0, 6), i => Assert.True(match.HumanPanel.isSlotFaceShown[i]));
        Assert.All(Enumerable.Range(0, 5), i => Assert.True(match.ComputerPanel.isSlotBackShown[i] && !match.ComputerPanel.isSlotFaceShown[i]));
        // First-row cards lie face up for the computer too, unlike its hand.
        Assert.All(Enumerable.Range(0, 4), c => Assert.Equal(match.Deck.FaceOf(match.Computer.all_Columns[c].all_RowCards[0]!), match.ComputerPanel.RowPicture(c, 0)));
        Assert.Equal(1, match.Gameplay.TurnPopups);
    }

    [Fact]
    public void Topmost_hit_is_the_greatest_world_z_and_the_earlier_hit_on_equal_z()
    {
        // The areas have no parent, so their local z is also their world z.
        var back = new HitArea("back") { LocalPosition = new Vector3(0, 0, -1) };
        var frontA = new HitArea("frontA") { LocalPosition = new Vector3(0, 0, 2) };
        var frontB = new HitArea("frontB") { LocalPosition = new Vector3(0, 0, 2) };

        Assert.Same(frontA, SinglePlayerHandler.FindTopMostHit([back, frontA, frontB]));
        // The same tie with the order swapped, so the winner follows list position and not the
        // object.
        Assert.Same(frontB, SinglePlayerHandler.FindTopMostHit([frontB, back, frontA]));
        // An empty hit list gives null rather than an exception.
        Assert.Null(SinglePlayerHandler.FindTopMostHit([]));
    }
}
