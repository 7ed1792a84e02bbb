/*
 * Checks where the match table puts things at many window sizes, using rectangles compared for
 * overlap and containment. Table pieces are measured in world units from their nodes by
 * `TableBoxes`, while buttons, overlays and the banner are measured in pixels from the draw
 * commands by `ScreenBoxOf`. The two kinds of box must not be compared until one is converted
 * through the camera. Most tests build a `TableWithFakeMatch` at a given size, switch on what they
 * need, step the host so layout and drawing catch up, and only then measure.
 */
using System.Numerics;
using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Table;

namespace FiveHands.Tests.Table;

/// <summary>Layout invariants of the match table at the window shapes players use.</summary>
public class TableShapeTests
{
    /// <summary>
    /// An axis-aligned rectangle with no unit of its own, used for both world units and pixels. Min
    /// must not exceed Max on either axis, so code that converts between screen and world, where Y
    /// runs the other way, has to sort the corners first.
    /// </summary>
    private readonly record struct Box(string Name, float MinX, float MinY, float MaxX, float MaxY)
    {
        /// <summary>
        /// For example, a centre of (2, 1) and a size of (1, 2) give X from 1.5 to 2.5 and Y from 0
        /// to 2.
        /// </summary>
        public static Box Around(string name, Vector2 centre, Vector2 size) =>
            new(name, centre.X - size.X / 2f, centre.Y - size.Y / 2f, centre.X + size.X / 2f, centre.Y + size.Y / 2f);

        /// <summary>
        /// The result keeps this box's name and drops the other's, which is why callers name the
        /// finished union themselves.
        /// </summary>
        public Box Union(Box o) => new(Name, MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

        // A hair of tolerance so boxes that only touch do not count.
        public bool Overlaps(Box o) => MinX < o.MaxX - 1e-3f && o.MinX < MaxX - 1e-3f && MinY < o.MaxY - 1e-3f && o.MinY < MaxY - 1e-3f;

        /// <summary>
        /// Here the tolerance works the other way from `Overlaps`: a box may stick out by up to
        /// 0.001 and still count as inside, which absorbs rounding at the edges.
        /// </summary>
        public bool Inside(Box o) => MinX >= o.MinX - 1e-3f && MaxX <= o.MaxX + 1e-3f && MinY >= o.MinY - 1e-3f && MaxY <= o.MaxY + 1e-3f;
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>The boxes of everything that stays on the table during play, in world units.</summary>
    private static List<Box> TableBoxes(TableWithFakeMatch rig)
    {
        Vector2 card = TableLayout.CardSize;
        var boxes = new List<Box>
        {
            Box.Around("deck", Xy(rig.Table.Deck.all_CardBacks[0].WorldPosition), card),
        };
        foreach (PlayerGamePanel panel in new[] { rig.Table.BottomPanel, rig.Table.TopPanel })
        {
            string who = panel.isBottomPanel ? "bottom " : "top ";
            for (int c = 0; c < PlayerGamePanel.ColumnCount; c++)
            {
                ColumnHandler column = panel.all_PlayerColumns[c];
                // All card places of the column are merged into one box, filled or not, so the
                // layout must keep room for a full column from the start.
                Box rows = column.sprite_Card.Select(s => Box.Around("", Xy(s.WorldPosition), card)).Aggregate((a, b) => a.Union(b)) with { Name = who + "column " + c };
                boxes.Add(rows);
                boxes.Add(Box.Around(who + "mark " + c, Xy(panel.all_sprite_EvaluationValue[c].WorldPosition), new Vector2(TableLayout.MarkSize)));
                TextNode name = panel.all_txt_FinalHandValues[c];
                // Hand names are measured by anchored position and size, and these are compared
                // directly with the world boxes of the other pieces.
                boxes.Add(Box.Around(who + "hand name " + c, name.AnchoredPosition, name.SizeDelta));
            }
            boxes.Add(Box.Around(who + "discard", Xy(panel.ui_Discard.WorldPosition), card));
            boxes.Add(Box.Around(who + "plate", Xy(panel.InfoPlate.WorldPosition), panel.InfoPlate.SizeDelta));
            // On a wide table chat and emoji have their own place; on a tall one they briefly cover the middle band.
            if (panel.IsLandscape)
            {
                boxes.Add(Box.Around(who + "chat bubble", Xy(panel.ui_ChatBubble.WorldPosition), new Vector2(2.9f, 0.72f)));
                boxes.Add(Box.Around(who + "emoji", Xy(panel.ui_Emoji.WorldPosition), new Vector2(0.8f)));
            }
            // The hand, including a card raised towards the middle when selected.
            float raise = panel.isBottomPanel ? TableLayout.SelectionRaise : -TableLayout.SelectionRaise;
            // Each slot adds its resting and its raised place, and the union spans the whole row.
            // Anything that would touch a selected card therefore fails, even though no card is
            // selected here.
            Box hand = panel.all_inHandCards
                .SelectMany(h => new[] { Box.Around("", Xy(h.WorldPosition), card), Box.Around("", Xy(h.WorldPosition) + new Vector2(0f, raise), card) })
                .Aggregate((a, b) => a.Union(b)) with { Name = who + "hand" };
            boxes.Add(hand);
        }
        return boxes;
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1280)]
    [InlineData(1000, 1000)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    [InlineData(900, 1000)]
    [InlineData(700, 1000)]
    [InlineData(1900, 400)]
    public void Nothing_on_the_table_overlaps_and_everything_is_on_screen(int width, int height)
    {
        var rig = new TableWithFakeMatch(width: width, height: height);
        Camera2D camera = rig.Host.Engine.Camera;
        Vector2 topLeft = camera.ScreenToWorld(Vector2.Zero), bottomRight = camera.ScreenToWorld(new Vector2(width, height));
        // World Y grows upwards while screen Y grows downwards, so the bottom right corner
        // supplies the smallest Y and the top left the largest.
        var view = new Box("view", topLeft.X, bottomRight.Y, bottomRight.X, topLeft.Y);

        List<Box> boxes = TableBoxes(rig);
        foreach (Box box in boxes) Assert.True(box.Inside(view), $"{box.Name} is off screen at {width}x{height}: {box} vs {view}");
        // Starting `j` after `i` checks each pair once and never a box against itself.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].Overlaps(boxes[j]), $"{boxes[i].Name} overlaps {boxes[j].Name} at {width}x{height}");
    }

    [Theory]
    [InlineData(1280, 800, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(800, 1280, false)]
    public void Wide_windows_get_the_side_by_side_layout_with_larger_cards(int width, int height, bool landscape)
    {
        var rig = new TableWithFakeMatch(width: width, height: height);
        Assert.Equal(landscape, rig.Table.BottomPanel.IsLandscape);
        Assert.Equal(landscape, rig.Table.TopPanel.IsLandscape);
        // A card should be at least a seventh of the window's height on a wide window, so it reads at a glance.
        float cardPixels = TableLayout.CardSize.Y * rig.Host.Engine.Camera.PixelsPerUnit;
        if (landscape) Assert.True(cardPixels >= height / 7f, $"card {cardPixels:0} px tall at {width}x{height}");
    }

    [Fact]
    public void Turning_the_window_re_lays_the_table_out_and_back()
    {
        var rig = new TableWithFakeMatch(width: 1280, height: 800);
        List<Box> wide = TableBoxes(rig);

        rig.Host.Engine.SetScreenSize(800, 1280);
        rig.Host.Step(2);
        Assert.False(rig.Table.BottomPanel.IsLandscape);
        // In the tall layout the hand row sits centred in its panel, so a leftover sideways offset
        // from the wide layout would show here.
        Assert.Equal(0f, rig.Table.BottomPanel.handRow.LocalPosition.X, 3);

        rig.Host.Engine.SetScreenSize(1280, 800);
        rig.Host.Step(2);
        List<Box> again = TableBoxes(rig);
        // Boxes are paired by index, which works because `TableBoxes` adds them in a fixed order
        // and both lists come from the wide layout. A tall table gives a shorter list, without
        // chat bubbles and emoji, and could not be compared this way.
        for (int i = 0; i < wide.Count; i++)
        {
            Assert.Equal(wide[i].MinX, again[i].MinX, 3);
            Assert.Equal(wide[i].MinY, again[i].MinY, 3);
        }
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1280)]
    [InlineData(720, 1280)]
    [InlineData(1000, 1100)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    [InlineData(3840, 1080)]
    public void Corner_controls_stay_on_screen_and_off_the_hands(int width, int height)
    {
        var rig = new TableWithFakeMatch(width: width, height: height);
        GameplayUI ui = rig.Table.Gameplay;
        // All five controls are forced on together, the most crowded case. They must also be
        // active to be measured, since `ScreenBoxOf` fails for a node that drew nothing.
        ui.btn_Next.SetActive(true);
        ui.panel_TurnTimer.SetActive(true);
        ui.panel_CardInfo.SetActive(true);
        ui.btn_Settings.SetActive(true);
        ui.btn_Chat.SetActive(true);
        rig.Host.Step();

        Camera2D camera = rig.Host.Engine.Camera;
        var hands = new List<Box>();
        foreach (PlayerGamePanel panel in new[] { rig.Table.BottomPanel, rig.Table.TopPanel })
        {
            foreach (HandSlotHolder holder in panel.all_inHandCards)
            {
                // Two opposite corners of the card are projected to the screen. Which one ends up
                // higher depends on the direction of Y, so the box is built from the smaller and
                // larger of each coordinate.
                Vector2 a = camera.WorldToScreen(holder.WorldPosition - new Vector3(TableLayout.CardSize / 2f, 0f));
                Vector2 b = camera.WorldToScreen(holder.WorldPosition + new Vector3(TableLayout.CardSize / 2f, 0f));
                hands.Add(new Box("hand card", MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
            }
        }
        var screen = new Box("screen", 0f, 0f, width, height);
        var controls = new List<Box>();
        foreach ((string name, Node node) in new (string, Node)[]
                 {
                     ("leave button", ui.btn_Next), ("turn timer", ui.panel_TurnTimer), ("legend", ui.panel_CardInfo),
                     ("settings button", ui.btn_Settings), ("chat button", ui.btn_Chat),
                 })
        {
            Box drawn = ScreenBoxOf(rig.Host.Engine.DrawList, node) with { Name = name };
            Assert.True(drawn.Inside(screen), $"{name} is off screen at {width}x{height}: {drawn}");
            foreach (Box card in hands) Assert.False(drawn.Overlaps(card), $"{name} covers a hand card at {width}x{height}");
            // `controls` holds only those already measured, and the current one is added
            // afterwards, so each pair is compared once.
            foreach (Box other in controls) Assert.False(drawn.Overlaps(other), $"{name} overlaps the {other.Name} at {width}x{height}");
            controls.Add(drawn);
        }
    }

    /// <summary>The rules-and-keys card stays on screen and, where the window has room (a tall one), is drawn large enough to read.</summary>
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 1280)]
    [InlineData(720, 1280)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_help_card_fits_the_window_and_fills_a_tall_one(int width, int height)
    {
        var rig = new TableWithFakeMatch(width: width, height: height);
        MatchHelpOverlay help = rig.Table.Input.Help!;
        help.Show(true);
        rig.Host.Step(2);
        Box card = ScreenBoxOf(rig.Host.Engine.DrawList, help.Find("HelpCard")!) with { Name = "help card" };
        Assert.True(card.Inside(new Box("screen", 0f, 0f, width, height)), $"the help card is off screen at {width}x{height}: {card}");
        float widthUsed = (card.MaxX - card.MinX) / width, heightUsed = (card.MaxY - card.MinY) / height;
        // Only the tighter direction has to be filled, as the card cannot stretch to every window
        // shape. At 800x1280 it must be at least 680 pixels wide or 1088 tall.
        Assert.True(MathF.Max(widthUsed, heightUsed) >= 0.85f, $"the help card takes only {widthUsed:P0} of the width and {heightUsed:P0} of the height at {width}x{height}");
    }

    [Fact]
    public void The_chat_button_follows_the_opponents_hand_when_the_window_changes_shape()
    {
        var rig = new TableWithFakeMatch(width: 1280, height: 800);
        Button chat = rig.Table.Gameplay.btn_Chat;
        rig.Host.Step();
        Assert.Equal(GameplayUI.ChatCorner, chat.AnchoredPosition);

        // Squarer, the hand reaches the corner: the button steps down below it, and back up again.
        rig.Host.Engine.SetScreenSize(1024, 768);
        rig.Host.Step(2);
        // Anchored Y grows upwards, so a lower button has a smaller Y. It must drop by more than
        // 80 units, which rules out a mere rounding difference.
        Assert.True(chat.AnchoredPosition.Y < GameplayUI.ChatCorner.Y - 80f, $"the chat button stays at {chat.AnchoredPosition}");
        rig.Host.Engine.SetScreenSize(1280, 800);
        rig.Host.Step(2);
        Assert.Equal(GameplayUI.ChatCorner, chat.AnchoredPosition);
    }

    [Theory]
    [InlineData(700, 1000)]
    [InlineData(800, 1280)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(1900, 400)]
    public void The_turn_banner_covers_no_control_mark_or_plate_and_leaves_the_screen_after_a_resize(int width, int height)
    {
        var rig = new TableWithFakeMatch(width: width, height: height);
        GameplayUI ui = rig.Table.Gameplay;
        YourTurnPopUpUI banner = ui.ui_TurnPopup;
        banner.AnimatePopup();
        // Stops after the slide in and four fifths of the rest, while the banner is still standing
        // in place.
        rig.Host.StepSeconds(banner.flt_AnimationInTime + YourTurnPopUpUI.RestSeconds * 0.8f); // at rest

        Camera2D camera = rig.Host.Engine.Camera;
        Box drawn = ScreenBoxOf(rig.Host.Engine.DrawList, banner.myPanel) with { Name = "banner" };
        Assert.True(drawn.Inside(new Box("screen", 0f, 0f, width, height)), $"the resting banner is off screen at {width}x{height}: {drawn}");
        // The banner is measured in pixels but the table pieces in world units, so its corners are
        // converted and sorted again before the comparison.
        Vector2 a = camera.ScreenToWorld(new Vector2(drawn.MinX, drawn.MinY)), b = camera.ScreenToWorld(new Vector2(drawn.MaxX, drawn.MaxY));
        var world = new Box("banner", MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        // It rests over the opponent's hand, which holds nothing to tap or read during this turn.
        foreach (Box box in TableBoxes(rig).Where(x => x.Name != "top hand"))
            Assert.False(world.Overlaps(box), $"the banner covers the {box.Name} at {width}x{height}");
        foreach ((string name, Node node) in new (string, Node)[] { ("leave button", ui.btn_Next), ("settings", ui.btn_Settings) })
            if (node.ActiveInHierarchy) Assert.False(drawn.Overlaps(ScreenBoxOf(rig.Host.Engine.DrawList, node)), $"the banner covers the {name} at {width}x{height}");

        // The window changes shape while the banner slides out: afterwards it waits out of sight.
        rig.Host.StepSeconds(YourTurnPopUpUI.RestSeconds * 0.2f + banner.flt_AnimationInTime * 0.25f);
        // Swapping width and height turns a wide window into a tall one or the reverse. The 1.5
        // seconds that follow let the slide end in the other shape before the first one returns.
        rig.Host.Engine.SetScreenSize(height, width);
        rig.Host.StepSeconds(1.5f);
        rig.Host.Engine.SetScreenSize(width, height);
        rig.Host.Step(2);
        Box parked = ScreenBoxOf(rig.Host.Engine.DrawList, banner.myPanel);
        // Either side will do, as long as the whole banner is past the edge. It still has to emit
        // draw commands there, or `ScreenBoxOf` would fail first.
        Assert.True(parked.MaxX < 0f || parked.MinX > width, $"the banner is still in view at {width}x{height}: {parked}");
    }

    /// <summary>The screen box of everything drawn for a node and its subtree.</summary>
    private static Box ScreenBoxOf(DrawList list, Node node)
    {
        // Starts as null rather than as an empty box, which would pull every union towards the
        // point (0, 0).
        Box? box = null;
        foreach (DrawCommand c in list.Commands)
        {
            if (c.Source is null || !IsUnder(c.Source, node)) continue;
            // `Origin` is the fraction of the size that lies before `Position`. With a position of
            // 100, a size of 40 and an origin of 0.5, the left edge is at 80.
            Vector2 min = c.Position - c.Origin * c.Size;
            var b = new Box("", min.X, min.Y, min.X + c.Size.X, min.Y + c.Size.Y);
            box = box is null ? b : box.Value.Union(b);
        }
        Assert.True(box.HasValue, node.Name + " drew nothing");
        return box.Value;
    }

    /// <summary>
    /// Walks up the parents from `n`. The root counts as being under itself, so what a node draws
    /// on its own is measured along with its children.
    /// </summary>
    private static bool IsUnder(Node n, Node root)
    {
        for (Node? p = n; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Fact]
    public void Each_plate_shows_its_own_players_level_and_none_while_unknown()
    {
        var rig = new TableWithFakeMatch();
        rig.Table.BottomPanel.SetPlayerName("Ann");
        Assert.Equal("", rig.Table.BottomPanel.ShownLevel);

        // The two levels differ, so a plate showing the other player's level would fail. The names
        // are set again afterwards, and the levels are read only after that.
        rig.Facade.SetMyData("Ann", 0, 7);
        rig.Facade.SetSecondPlayerData("Bot", 3, 12);
        rig.Table.BottomPanel.SetPlayerName("Ann");
        rig.Table.TopPanel.SetPlayerName("Bot");
        Assert.Equal("Level 7", rig.Table.BottomPanel.ShownLevel);
        Assert.Equal("Level 12", rig.Table.TopPanel.ShownLevel);
        Assert.Equal("Ann", rig.Table.BottomPanel.txt_PlayerName.Text);
    }
}
