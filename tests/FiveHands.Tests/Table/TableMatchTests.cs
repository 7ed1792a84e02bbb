/*
 * Plays matches against the computer in a `TableSoloMatch` and checks what the player sees and
 * what the match state holds at chosen moments. A test builds the rig, usually calls `Start`, then
 * advances game time with `Until`, `Step` or `StepSeconds` before asserting, because cards land
 * and panels animate over several frames. Input goes in as key presses, world clicks or pointer
 * moves, and results are read from the hand handlers, the panels, the sound counters and the log.
 * Counts such as `Landings` and `CardSelect` run on for the whole match, so expected values build
 * up from one step to the next.
 */
using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Solo;
using FiveHands.Table;

namespace FiveHands.Tests.Table;

/// <summary>Whole matches against the computer through the real deck, panels and overlay.</summary>
public class TableMatchTests
{
    /// <summary>
    /// Counts the columns, starting at 0, whose mark is not null. The default of 4 leaves out the
    /// fifth column, whose mark stays hidden until the end of the match; pass 5 to include it.
    /// </summary>
    private static int MarksShown(PlayerGamePanel panel, int count = 4) => Enumerable.Range(0, count).Count(i => panel.ShownMark(i) is not null);

    [Theory]
    [InlineData(0, 3)]  // Beginner
    [InlineData(2, 4)]  // Intermediate
    [InlineData(4, 5)]  // Pro
    public void A_whole_match_shows_marks_by_difficulty_and_ends_with_names_marks_and_the_pot(int table, int seed)
    {
        // With `autoPlayHuman` on, both seats play themselves and the test sends no input. The
        // fixed seed makes each table's match repeatable.
        var match = new TableSoloMatch(tableIndex: table, seed: seed, autoPlayHuman: true);
        TableInfo info = match.Facade.all_TableInfo[table];
        match.Start();

        // After the first landing the running marks are up on a Beginner table only.
        match.Host.Until(() => match.Landings >= 1, 60f, "first landing");
        // The extra frame lets the panels catch up with the landing before their marks are read.
        match.Host.Step();
        bool beginner = info.tableDifficultyLevel == TableDifficulty.Beginner;
        Assert.Equal(beginner ? 4 : 0, MarksShown(match.Bottom));
        Assert.Equal(beginner ? 4 : 0, MarksShown(match.Top));

        // Mid-match, an Intermediate table marks exactly the columns both seats have completed.
        match.Host.Until(() => match.Manager.list_CardIndex.Count <= 4, 200f, "late in the match");
        // A column counts only when both seats have filled it, so one filled by a single seat must
        // still be unmarked on an Intermediate table. Waiting until at most four cards are undealt
        // makes it likely that some columns qualify while the match is still running.
        int completed = Enumerable.Range(0, 4).Count(c => match.Human.IsColumnFilled(c) && match.Computer.IsColumnFilled(c));
        int expectedMid = info.tableDifficultyLevel switch
        {
            TableDifficulty.Beginner => 4,
            TableDifficulty.Intermediate => completed,
            _ => 0,
        };
        Assert.Equal(expectedMid, MarksShown(match.Bottom));
        // The fifth column stays unmarked mid-match at every difficulty, Beginner included.
        Assert.Null(match.Bottom.ShownMark(4));

        match.Host.Until(() => match.IsFinished, 200f, "the leave button");
        // At the end difficulty no longer matters: both panels show all five marks, and every
        // column has a hand name.
        foreach (PlayerGamePanel panel in new[] { match.Bottom, match.Top })
        {
            Assert.Equal(5, MarksShown(panel, 5));
            Assert.All(panel.all_txt_FinalHandValues, t => Assert.False(string.IsNullOrEmpty(t.Text)));
        }
        // The deal leaves 34 undealt cards, as the hover test below waits for, and each turn draws
        // one card and lands one. A complete match therefore has 34 landings over both seats and
        // an empty pile.
        Assert.Equal(34, match.Landings);
        Assert.Equal(0, match.Table.Deck.PileCount);

        // The winner is read from the facade rather than fixed per seed, so this checks that the
        // panels agree with the result, whoever won. Index 0 is the bottom panel, 1 the top, and
        // any other value is a tie, where each side shows its entry fee.
        int winner = match.Facade.winnerIndex;
        // A mega win doubles the prize: 190 becomes 380. Invariant formatting keeps the expected
        // text independent of the machine's culture.
        string prize = ((match.Manager.isMegaWin ? 2 : 1) * info.prize).ToString(CultureInfo.InvariantCulture);
        string fee = info.entryFee.ToString(CultureInfo.InvariantCulture);
        (string bottom, string top) = winner switch
        {
            0 => (prize, "0"),
            1 => ("0", prize),
            _ => (fee, fee), // no pot after a tie
        };
        Assert.Equal(bottom, match.Bottom.txt_BetAmount.Text);
        Assert.Equal(top, match.Top.txt_BetAmount.Text);
        Assert.False(match.Table.Gameplay.panel_InGameUI.ActiveSelf);
        // Catches errors and refused moves that the match survived without any of the values above
        // going wrong.
        Assert.DoesNotContain(match.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.Contains("Refused", StringComparison.Ordinal));
    }

    [Theory]
    // winner, mega win, bottom pot, top pot (table 0: prize 190)
    [InlineData(0, false, "190", "0")]
    [InlineData(0, true, "380", "0")]
    [InlineData(1, false, "0", "190")]
    public void The_result_sequence_ends_with_the_pot_on_the_winners_panel_and_the_leave_button(int winner, bool mega, string bottom, string top)
    {
        // No match is started here. The winner and the mega flag are written straight into the
        // state before the sequence begins, so only the result sequence is under test.
        var match = new TableSoloMatch();
        match.Manager.isMegaWin = mega;
        match.Facade.winnerIndex = winner;
        GameplayUI ui = match.Table.Gameplay;

        if (mega) ui.PlayMegaWin();
        else if (winner == 0) ui.PlayNormalWin();
        else ui.LoseGameDirectly();
        // A plain result takes 6.35 seconds and a mega win 4.5 more, 10.85 in all. The checks fall
        // 0.1 seconds either side of that moment, at 6.25 and 6.45 for a plain result, so changing
        // any delay in the sequence means changing these numbers too.
        float sequence = (mega ? 4.5f : 0f) + 6.35f;
        match.Host.StepSeconds(sequence - 0.1f);
        Assert.Equal(["100", "100"], new[] { match.Bottom.txt_BetAmount.Text, match.Top.txt_BetAmount.Text });
        Assert.False(ui.btn_Next.ActiveSelf);

        match.Host.StepSeconds(0.2f);
        Assert.Equal([bottom, top], new[] { match.Bottom.txt_BetAmount.Text, match.Top.txt_BetAmount.Text });
        // `ActiveInHierarchy` also requires every parent of the button to be active, so a button
        // switched on inside a hidden panel would fail.
        Assert.True(ui.btn_Next.ActiveInHierarchy);
    }

    [Fact]
    public void Keys_pick_a_card_and_place_it_the_way_taps_do()
    {
        var match = new TableSoloMatch();
        match.Start();
        match.RunToHumanTurn();
        Assert.True(match.Bottom.ui_Discard.panel_Highlight!.ActiveSelf);
        int selects = match.Sounds.CardSelect;
        // Taken before any key is pressed, because the card leaves the hand list once it is
        // placed.
        CardInfo picked = match.Human.list_InHandCardInfo[1];

        // Number keys count from 1 and indexes from 0, so 2 picks card 1. The following 0.15
        // seconds let the card finish rising to `SelectionRaise`.
        match.Key(Key.D2);
        match.Host.StepSeconds(0.15f);
        Assert.Equal(1, match.Human.currentSelectedCardIndex);
        Assert.Equal(TableLayout.SelectionRaise, match.Bottom.all_CardSprites[1].LocalPosition.Y, 3);
        Assert.Equal(selects + 1, match.Sounds.CardSelect);

        match.Key(Key.Right);
        Assert.Equal(2, match.Human.currentSelectedCardIndex);
        match.Key(Key.Left);
        Assert.Equal(1, match.Human.currentSelectedCardIndex);

        match.Key(Key.D3); // with a card picked, 3 names column 2
        Assert.False(match.Human.isMyTurn);
        // Four select sounds since the baseline: picking with 2, moving right, moving left, and
        // placing with 3.
        Assert.Equal(selects + 4, match.Sounds.CardSelect);
        // The hand's data holds the card as soon as the key is pressed, while the column's picture
        // is checked only after the card has landed. Row 1 is used because row 0 already holds a
        // card from the deal.
        Assert.Equal(picked, match.Human.all_Columns[2].all_RowCards[1]);
        match.Host.Until(() => match.Landings == 1, 2f, "landing");
        Assert.Equal(match.Table.Deck.all_CardFront[picked.CardIndex], match.Bottom.all_PlayerColumns[2].sprite_Card[1].Picture);
        Assert.Equal(1, match.Manager.currentTurnIndex);

        match.RunToHumanTurn();
        match.Key(Key.D6);
        Assert.Equal(5, match.Human.currentSelectedCardIndex);
        match.Key(Key.D);
        Assert.NotNull(match.Human.card_Discard);
        // Landings so far: the player's first card, the computer's reply and now the discard.
        match.Host.Until(() => match.Landings == 3, 5f, "discard landing");
        Assert.False(match.Bottom.ui_Discard.collider_Discard!.Enabled);

        // The discard spot is used: D finds nothing, like a tap would, and the turn goes on.
        match.RunToHumanTurn();
        match.Key(Key.D1);
        // Read after the card is picked, so the sound of that pick is not mistaken for one caused
        // by D.
        int before = match.Sounds.CardSelect;
        match.Key(Key.D);
        Assert.True(match.Human.isMyTurn);
        Assert.Equal(before, match.Sounds.CardSelect);
    }

    [Fact]
    public void Keys_do_nothing_outside_the_players_turn()
    {
        var match = new TableSoloMatch();
        match.Start();
        match.RunToHumanTurn();
        match.Key(Key.D1);
        // The first press picks card 0 and the second, with a card picked, places it in column 0,
        // which ends the turn.
        match.Key(Key.D1);
        // Six cards means the computer has drawn but not yet played, so the keys below arrive in
        // the middle of its turn.
        match.Host.Until(() => match.Computer.list_InHandCardInfo.Count == 6, 5f, "the computer's draw");

        match.Key(Key.D2);
        match.Key(Key.D);
        Assert.Equal(SinglePlayerHandler.NoSelection, match.Human.currentSelectedCardIndex);
        Assert.Null(match.Human.card_Discard);
        Assert.Equal(5, match.Human.list_InHandCardInfo.Count);
    }

    [Fact]
    public void Taps_on_the_real_cards_and_columns_play_a_move()
    {
        var match = new TableSoloMatch();
        match.Start();
        match.RunToHumanTurn();
        CardInfo picked = match.Human.list_InHandCardInfo[4];

        // The click goes through the pointer and the real hit areas, so this also proves that the
        // drawn card and its tappable area coincide.
        match.Host.ClickWorld(Flat(match.Bottom.all_CardSprites[4].WorldPosition));
        match.Host.StepSeconds(0.15f);
        Assert.Equal(4, match.Human.currentSelectedCardIndex);
        match.Host.ClickWorld(Flat(match.Bottom.all_PlayerColumns[0].GetCardEndPosition(1)));

        Assert.Equal(picked, match.Human.all_Columns[0].all_RowCards[1]);
        match.Host.Until(() => match.Landings == 1, 2f, "landing");
    }

    [Fact]
    public void The_card_column_or_discard_spot_under_the_pointer_lights_up_during_the_turn()
    {
        var match = new TableSoloMatch();
        TableInput input = match.Table.Input;
        match.Start();
        // With 34 cards left undealt the opening deal is done, yet the player's turn has not
        // begun.
        match.Host.Until(() => match.Manager.list_CardIndex.Count == 34, 10f, "the deal");
        match.PointAt(match.Bottom.all_CardSprites[2].WorldPosition);
        Assert.False(input.hoverGlow.ActiveSelf); // not the player's turn yet

        match.RunToHumanTurn();
        match.PointAt(match.Bottom.all_CardSprites[2].WorldPosition);
        Assert.True(input.hoverGlow.ActiveSelf);
        Assert.Equal(match.Bottom.all_CardSprites[2].WorldPosition.X, input.hoverGlow.WorldPosition.X, 3);

        // Over a column `hoverColumn` lights up instead of `hoverGlow`, which serves single cards
        // and the discard spot. The two must not show together.
        match.PointAt(match.Bottom.all_PlayerColumns[3].GetCardEndPosition(2));
        Assert.True(input.hoverColumn.ActiveSelf);
        Assert.False(input.hoverGlow.ActiveSelf);
        Assert.Equal(ColumnHandler.RowTag, input.Hovered?.Tag);

        match.PointAt(match.Bottom.ui_Discard.WorldPosition);
        Assert.Equal(DiscardUI.DiscardTag, input.Hovered?.Tag);
        Assert.True(input.hoverGlow.ActiveSelf);

        match.PointAt(match.Top.all_CardSprites[2].WorldPosition); // the opponent's cards are not ours to tap
        Assert.Null(input.Hovered);
        Assert.False(input.hoverGlow.ActiveSelf || input.hoverColumn.ActiveSelf);
    }

    [Fact]
    public void The_turn_banner_slides_in_when_the_players_turn_starts()
    {
        var match = new TableSoloMatch();
        match.Start();
        match.RunToHumanTurn();
        UiNode banner = match.Table.Gameplay.ui_TurnPopup.myPanel;
        // The banner is measured from the canvas centre, so an X beyond half the width puts it
        // past the right edge.
        Assert.True(banner.AnchoredPosition.X > match.Host.Engine.Canvas.Size.X / 2f);
        match.Host.StepSeconds(0.6f);
        Assert.Equal(match.Table.Gameplay.ui_TurnPopup.RestArea!()!.Value.Centre.X, banner.AnchoredPosition.X, 1);
        Assert.Equal(PictureIds.BannerYourTurn, ((ImageNode)banner).Picture?.Id);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
