/*
 * Checks the two seats' panels: where the hands sit in windows of different shapes, how selected
 * cards rise, how a played card flies to a column or the discard, and which result marks and hand
 * names are shown. The flight tests send a card, step the host to just before and just after the
 * half-second landing, and count solo.TurnCompleted in the journal, since a landing must end the
 * turn once. BottomPanel and TopPanel mirror each other, so many expected values differ only in
 * sign.
 */
using System.Numerics;
using FiveHands.Content;
using FiveHands.Hands;
using FiveHands.Platform.Engine;
using FiveHands.Table;
using GameEngine = FiveHands.Platform.Engine.Engine;

namespace FiveHands.Tests.Table;

public class PlayerGamePanelTests
{
    /// <summary>
    /// Two different pictures let a test tell which flight put down which card.
    /// </summary>
    private static readonly Picture Face = new("card_07", 180, 252);
    private static readonly Picture Other = new("card_33", 180, 252);

    private static int TurnsCompleted(TableWithFakeMatch rig) => rig.Journal.Calls.Count(c => c == "solo.TurnCompleted");

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1280)]
    public void Hands_keep_to_the_window_edges_and_stay_on_screen(int width, int height)
    {
        var rig = new TableWithFakeMatch(width: width, height: height);
        Camera2D camera = rig.Host.Engine.Camera;
        // Screen Y grows downwards from 0 at the top edge, while world Y grows upwards, so the top
        // edge is found from screen 0 and the bottom from the window's height.
        float top = camera.ScreenToWorld(Vector2.Zero).Y;
        float bottom = camera.ScreenToWorld(new Vector2(0f, height)).Y;
        PlayerGamePanel low = rig.Table.BottomPanel, high = rig.Table.TopPanel;

        // Holders shift by the distance of the top edge from 4.5. With the edge at 6, for example,
        // the lower ones have local Y -1.5 and the upper ones +1.5.
        foreach (HandSlotHolder holder in low.all_inHandCards) Assert.Equal(4.5f - top, holder.LocalPosition.Y, 3);
        foreach (HandSlotHolder holder in high.all_inHandCards) Assert.Equal(top - 4.5f, holder.LocalPosition.Y, 3);

        // The card's outer edge, half a height from its centre, must lie inside the window and
        // within 1.5 units of the border.
        float half = TableLayout.CardSize.Y / 2f;
        Assert.InRange(low.all_inHandCards[0].WorldPosition.Y - half, bottom, bottom + 1.5f);
        Assert.InRange(high.all_inHandCards[0].WorldPosition.Y + half, top - 1.5f, top);
        // The hand's name sits one unit towards the middle from the slot holders' height.
        Assert.Equal(-1f + low.all_inHandCards[0].LocalPosition.Y, low.transform_InHandTextResult.WorldPosition.Y, 3);
        Assert.Equal(1f + high.all_inHandCards[0].LocalPosition.Y, high.transform_InHandTextResult.WorldPosition.Y, 3);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("Sceen: ", StringComparison.Ordinal));
        Assert.Equal("100", low.txt_BetAmount.Text); // the entry fee until the pot is known
    }

    [Fact]
    public void The_opponents_open_columns_and_discard_are_marked_unlike_the_players_drop_targets()
    {
        var rig = new TableWithFakeMatch();
        PlayerGamePanel mine = rig.Table.BottomPanel, theirs = rig.Table.TopPanel;
        foreach (PlayerGamePanel panel in new[] { mine, theirs })
        {
            panel.all_PlayerColumns[0].ActivateRow();
            panel.ui_Discard.ActivateDiscardPanel();
        }
        // Pairs the same mark from both panels, first the column's and then the discard's, so one
        // loop body compares both kinds.
        foreach ((Node? myMark, Node? theirMark) in new[] { (mine.all_PlayerColumns[0].panel_HighlightColumn, theirs.all_PlayerColumns[0].panel_HighlightColumn), (mine.ui_Discard.panel_Highlight, theirs.ui_Discard.panel_Highlight) })
        {
            var gold = (SpriteNode)myMark!;
            var cool = (SpriteNode)theirMark!;
            // Both marks must really be visible, or comparing their colours would say nothing
            // about what the player sees.
            Assert.True(gold.ActiveInHierarchy && cool.ActiveInHierarchy);
            // The player's targets are a warm gold; the opponent's a fainter cool wash.
            Assert.True(gold.Tint.R > gold.Tint.B, $"the player's mark is not warm: {gold.Tint}");
            Assert.True(cool.Tint.B > cool.Tint.R, $"the opponent's mark is not cool: {cool.Tint}");
            Assert.True(cool.Tint.A < gold.Tint.A / 2f, $"the opponent's mark is not fainter: {cool.Tint.A} against {gold.Tint.A}");
        }
    }

    [Fact]
    public void A_taller_window_moves_the_hands_outwards_by_the_growth_of_the_top_edge()
    {
        var rig = new TableWithFakeMatch(width: 1280, height: 800);
        GameEngine engine = rig.Host.Engine;
        PlayerGamePanel low = rig.Table.BottomPanel, high = rig.Table.TopPanel;
        // The edge and the card heights are taken before the resize, as the later checks compare
        // movement and not fixed positions.
        float top0 = engine.Camera.ScreenToWorld(Vector2.Zero).Y;
        float low0 = low.all_inHandCards[3].WorldPosition.Y, high0 = high.all_inHandCards[3].WorldPosition.Y;
        low.SelectInHandCard(3);
        rig.Host.StepSeconds(0.2f);
        Vector3 raised = low.all_CardSprites[3].LocalPosition;

        engine.SetScreenSize(800, 1280);
        rig.Host.Step(2);

        float growth = engine.Camera.ScreenToWorld(Vector2.Zero).Y - top0;
        // Guards the checks below: with no growth they would also pass for hands that never moved.
        Assert.True(growth > 1f);
        Assert.Equal(low0 - growth, low.all_inHandCards[3].WorldPosition.Y, 3);
        Assert.Equal(high0 + growth, high.all_inHandCards[3].WorldPosition.Y, 3);
        // The raise is local to the slot holder. The resize moves the holder, so the card's own
        // offset has to come through unchanged.
        Assert.Equal(raised, low.all_CardSprites[3].LocalPosition); // a raised card stays raised
    }

    [Fact]
    public void Selecting_raises_face_and_back_and_reset_returns_them_to_rest()
    {
        var rig = new TableWithFakeMatch();
        PlayerGamePanel low = rig.Table.BottomPanel, high = rig.Table.TopPanel;
        Vector3 rest = low.all_InHandCardDefaultPositions[2];

        low.SelectInHandCard(2);
        high.SelectInHandCard(2);
        // Waits slightly longer than the move takes, so the cards are compared after they have
        // arrived.
        rig.Host.StepSeconds(PlayerGamePanel.SelectMoveTime + 0.02f);
        Assert.Equal(TableLayout.SelectionRaise, low.all_CardSprites[2].LocalPosition.Y, 4);
        Assert.Equal(TableLayout.SelectionRaise, low.all_CardBack[2].LocalPosition.Y, 4);
        Assert.Equal(-TableLayout.SelectionRaise, high.all_CardSprites[2].LocalPosition.Y, 4); // towards the middle

        low.ResetAllInHandCardPositions();
        // No step comes between the reset and this check, so the cards must be back at once and
        // not by a tween.
        Assert.Equal(rest, low.all_CardSprites[2].LocalPosition);
        Assert.Equal(rest.Y, low.all_CardBack[2].LocalPosition.Y);
    }

    [Fact]
    public void A_flight_to_a_column_lands_after_half_a_second_and_ends_the_turn_once()
    {
        var rig = new TableWithFakeMatch();
        PlayerGamePanel panel = rig.Table.BottomPanel;
        panel.ShowSlotFace(4, Face);
        // The landing point of row 1 in column 2, compared further down with where the flying card
        // ended.
        Vector3 destination = panel.all_PlayerColumns[2].GetCardEndPosition(1);

        panel.SendFakeCardToRow(Face, 4, 2, 1);
        Assert.True(panel.isCardMovingTowardsColumn);
        // The slot's own card is hidden as the stand-alone flying sprite appears, so the card is
        // not seen twice.
        Assert.False(panel.all_CardSprites[4].ActiveSelf);
        Assert.True(panel.sprite_FakeCard.ActiveSelf);
        Assert.Equal(1, rig.Sounds.CardDraw);
        rig.Host.StepSeconds(0.45f);
        Assert.Equal(0, TurnsCompleted(rig));
        // Null if the row card is still hidden or has no picture: the face must not show in the
        // column before the flight lands.
        Assert.Null(panel.all_PlayerColumns[2].sprite_Card[1].ActiveSelf ? panel.all_PlayerColumns[2].sprite_Card[1].Picture : null);

        rig.Host.StepSeconds(0.1f);
        Assert.Equal(1, TurnsCompleted(rig));
        Assert.False(panel.isCardMovingTowardsColumn);
        Assert.False(panel.sprite_FakeCard.ActiveSelf);
        Assert.Equal(Face, panel.all_PlayerColumns[2].sprite_Card[1].Picture);
        Assert.True(panel.all_PlayerColumns[2].sprite_Card[1].ActiveSelf);
        // The flying sprite is hidden on landing but not moved away, so its last position can
        // still be read.
        Assert.Equal(destination.X, panel.sprite_FakeCard.WorldPosition.X, 3);

        // A further second shows that the landing is not reported again.
        rig.Host.StepSeconds(1f);
        Assert.Equal(1, TurnsCompleted(rig));
        Assert.Single(rig.Log.Lines, l => l == "CALLED CardReachedDestination");
    }

    [Fact]
    public void A_second_flight_puts_the_first_card_down_at_once_and_only_the_second_reports()
    {
        var rig = new TableWithFakeMatch();
        PlayerGamePanel panel = rig.Table.BottomPanel;

        panel.SendFakeCardToRow(Face, 0, 1, 0);
        rig.Host.StepSeconds(0.2f);
        // Sent 0.2 s into the first flight, which would need about 0.5 s to land, so the first
        // card is still in the air.
        panel.SendFakeCardToDiscardPosition(3, Other);

        Assert.Equal(Face, panel.all_PlayerColumns[1].sprite_Card[0].Picture);
        Assert.True(panel.all_PlayerColumns[1].sprite_Card[0].ActiveSelf);
        Assert.False(panel.isCardMovingTowardsColumn);
        Assert.True(panel.isCardMovingTowardsDiscard);
        // The card put down early does not end a turn. If it did, the two flights would together
        // report two.
        Assert.Equal(0, TurnsCompleted(rig));

        // Counted from the second send, 0.55 s is just past its landing; the total of one turn
        // belongs to the discard.
        rig.Host.StepSeconds(0.55f);
        Assert.Equal(1, TurnsCompleted(rig));
        Assert.Equal(Other, panel.ui_Discard.card_Front!.Picture);
        Assert.False(panel.ui_Discard.collider_Discard!.Enabled); // one discard per match
        rig.Host.StepSeconds(1f);
        Assert.Equal(1, TurnsCompleted(rig));
    }

    public static TheoryData<int, bool, bool> Difficulties => new()
    {
        // table, running marks (after every turn), column marks (per column both seats completed)
        { 0, true, false },  // Beginner
        { 2, false, true },  // Intermediate
        { 4, false, false }, // Pro
    };

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void Marks_show_as_the_table_difficulty_allows_and_all_show_at_the_end(int table, bool partial, bool column)
    {
        var rig = new TableWithFakeMatch(tableIndex: table);
        PlayerGamePanel panel = rig.Table.BottomPanel;
        // Four records for five columns, so mark 4 stays empty whatever the table allows.
        HandValue[] partials = Records(HandStatus.Win, HandStatus.Lose, HandStatus.Tie, HandStatus.Win);

        panel.SetPartialEvaluationPanel(partials);
        Assert.Equal(partial, panel.ShownMark(0) is not null);
        Assert.Equal(partial ? PictureIds.MarkLose : null, panel.ShownMark(1)?.Id);
        Assert.Null(panel.ShownMark(4));

        // A new table is needed because the running marks may already be on the first panel and
        // would hide what the column call does alone.
        var fresh = new TableWithFakeMatch(tableIndex: table);
        // Record 1 is the loss and goes to column 3, so the mark must follow the column argument
        // and not the record's place in the array.
        fresh.Table.BottomPanel.SetColumnEvaluationPanel(partials[1], 3);
        Assert.Equal(column ? PictureIds.MarkLose : null, fresh.Table.BottomPanel.ShownMark(3)?.Id);
        Assert.Null(fresh.Table.BottomPanel.ShownMark(1));

        // Uses the panel that may already hold running marks, so the final marks must also replace
        // them: mark 0 goes from win to lose.
        panel.SetEvaluationPanel(Records(HandStatus.Lose, HandStatus.Win, HandStatus.Tie, HandStatus.Lose, HandStatus.Win));
        Assert.Equal([PictureIds.MarkLose, PictureIds.MarkWin, PictureIds.MarkTie, PictureIds.MarkLose, PictureIds.MarkWin],
            Enumerable.Range(0, 5).Select(i => panel.ShownMark(i)?.Id));
    }

    [Fact]
    public void A_status_that_is_neither_win_nor_lose_shows_the_tie_mark()
    {
        var rig = new TableWithFakeMatch();
        // C# lets an enum hold an undefined number, so 7 reaches the branch taken when the status
        // is neither win nor lose.
        rig.Table.TopPanel.SetEvaluationPanel(Records((HandStatus)7));
        Assert.Equal(PictureIds.MarkTie, rig.Table.TopPanel.ShownMark(0)?.Id);
    }

    [Fact]
    public void Hand_names_are_written_and_shown_for_every_record()
    {
        var rig = new TableWithFakeMatch();
        HandValue[] hands = Records(HandStatus.Win, HandStatus.Win, HandStatus.Win, HandStatus.Win, HandStatus.Win);
        string[] names = ["Flush", "Single Pair", "High Card", "Full House", "Two Pair"];
        // HandValue is a value type, so the name is written through the array index; a copy in a
        // local variable would leave the array unchanged.
        for (int i = 0; i < 5; i++) hands[i].str_HandName = names[i];

        rig.Table.BottomPanel.ShowAllHandsValues(hands);

        Assert.All(rig.Table.BottomPanel.all_txt_FinalHandValues, t => Assert.True(t.ActiveSelf));
        Assert.Equal(names, rig.Table.BottomPanel.all_txt_FinalHandValues.Select(t => t.Text));
    }

    /// <summary>
    /// Builds one record per status, in the order given. Init runs on the array element itself, and
    /// the status is set afterwards so that Init cannot overwrite it.
    /// </summary>
    private static HandValue[] Records(params HandStatus[] statuses)
    {
        var records = new HandValue[statuses.Length];
        for (int i = 0; i < statuses.Length; i++)
        {
            records[i].Init();
            records[i].evaluationStatus = statuses[i];
        }
        return records;
    }
}
