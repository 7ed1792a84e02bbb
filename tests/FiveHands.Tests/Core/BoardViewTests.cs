/*
 * Tests the table views for columns, the discard spot and hand cards inside a running engine,
 * without a window or real input. Mount puts a view in a new engine's scene and steps it once,
 * then a test calls the view's methods and asks the engine which hit areas lie under a world
 * point. Most tests check visibility and tappability together, since a highlight and its hit area
 * can change separately.
 */
using System.Numerics;
using FiveHands.Core;
using FiveHands.Table;
using FiveHands.Platform.Engine;
using GameEngine = FiveHands.Platform.Engine.Engine;

namespace FiveHands.Tests.Core;

public class BoardViewTests
{
    private static readonly Vector2 CardSize = new(1f, 1.4f);
    private static readonly Picture Face = new("card/face", 180, 252);

    /// <summary>
    /// The position is set before the view joins the scene, so its first step already runs at the
    /// final place. Callers keep the engine because later queries and steps must use the same one.
    /// </summary>
    private static (GameEngine engine, T view) Mount<T>(T view, Vector3 at) where T : Node
    {
        var engine = new GameEngine();
        view.LocalPosition = at;
        engine.SceneRoot.AddChild(view);
        engine.Step(1f / 60f);
        return (engine, view);
    }

    private static List<string> TagsAt(GameEngine engine, Vector3 worldPoint)
    {
        var hits = new List<HitArea>();
        // Only X and Y take part in the query, and all layers are included, so an empty result
        // means nothing at that point can be tapped.
        engine.Hits.QueryAll(new Vector2(worldPoint.X, worldPoint.Y), HitQuery.AllLayers, hits);
        return hits.Select(h => h.Tag).ToList();
    }

    [Fact]
    public void A_column_with_room_takes_taps_only_while_activated()
    {
        var (host, column) = Mount(ColumnHandler.Build(2, CardSize, 0.4f), new Vector3(3f, 1f, 0f));
        column.CardPlacedOnThisRow(Face, 0);
        // Row 0 now holds a card, so row 1 is the next free place and the point where a tap should
        // land.
        Vector3 nextRow = column.GetCardEndPosition(1);

        Assert.Empty(TagsAt(host, nextRow));
        Assert.NotNull(column.collider_Column); // looked up on first activation

        column.ActivateRow();
        // Steps a frame before querying, so the check sees the state a player's next tap would
        // meet.
        host.Step(1f / 60f);
        Assert.Contains(ColumnHandler.RowTag, TagsAt(host, nextRow));
        Assert.True(column.panel_HighlightColumn!.ActiveSelf);

        column.DeActivateRow();
        host.Step(1f / 60f);
        Assert.Empty(TagsAt(host, nextRow));
        Assert.False(column.panel_HighlightColumn.ActiveSelf);
    }

    [Fact]
    public void A_full_column_is_never_activated()
    {
        var (host, column) = Mount(ColumnHandler.Build(0, CardSize, 0.4f), Vector3.Zero);
        for (int row = 0; row < ColumnDetails.RowCount; row++) column.CardPlacedOnThisRow(Face, row);

        column.ActivateRow();
        host.Step(1f / 60f);

        Assert.False(column.panel_HighlightColumn!.ActiveSelf);
        // The column sits at the origin and its third row is occupied, so a hit here would mean
        // that a full column still takes taps.
        Assert.Empty(TagsAt(host, column.GetCardEndPosition(2)));
    }

    [Fact]
    public void Placed_cards_show_in_their_row_and_rows_run_down_the_column()
    {
        var (_, column) = Mount(ColumnHandler.Build(1, CardSize, 0.4f), new Vector3(-2f, 0f, 0f));
        column.CardPlacedOnThisRow(Face, 3);

        Assert.True(column.sprite_Card[3].ActiveSelf);
        Assert.Same(Face, column.sprite_Card[3].Picture);
        // Counts shown cards, not the highest row: a single card in row 3 gives 1.
        Assert.Equal(1, column.ShownRowCount);
        for (int row = 1; row < ColumnDetails.RowCount; row++)
        {
            // Y points up, so rows running down the column need strictly falling values. X must
            // stay at the column's own -2.
            Assert.True(column.GetCardEndPosition(row).Y < column.GetCardEndPosition(row - 1).Y);
            Assert.Equal(-2f, column.GetCardEndPosition(row).X, 4);
        }
    }

    [Fact]
    public void The_discard_spot_is_one_shot()
    {
        var (host, discard) = Mount(DiscardUI.Build(CardSize), new Vector3(5f, -2f, 0f));
        Vector3 spot = discard.WorldPosition;

        discard.ActivateDiscardPanel();
        Assert.True(discard.panel_Highlight!.ActiveSelf);
        Assert.Contains(DiscardUI.DiscardTag, TagsAt(host, spot));

        // Taking a card uses up the spot. The second activation below must then change neither the
        // highlight nor the hit area.
        discard.PlayerDiscardedCard(Face);
        Assert.False(discard.panel_Highlight.ActiveSelf);
        Assert.True(discard.card_Front!.ActiveSelf);
        Assert.Same(Face, discard.card_Front.Picture);

        discard.ActivateDiscardPanel();
        host.Step(1f / 60f);
        Assert.False(discard.panel_Highlight.ActiveSelf);
        Assert.Empty(TagsAt(host, spot));
    }

    [Fact]
    public void Disabling_the_discard_panel_hides_the_highlight_but_keeps_the_spot()
    {
        var (host, discard) = Mount(DiscardUI.Build(CardSize), Vector3.Zero);
        discard.ActivateDiscardPanel();
        discard.DisableDiscardPanel();

        Assert.False(discard.panel_Highlight!.ActiveSelf);
        // The highlight and the hit area are separate: disabling hides the first only, so the spot
        // still answers a query.
        Assert.Contains(DiscardUI.DiscardTag, TagsAt(host, discard.WorldPosition));
    }

    [Fact]
    public void A_tap_on_a_hand_card_finds_its_slot()
    {
        var hand = new Node { Name = "Hand" };
        for (int slot = 0; slot < 6; slot++)
        {
            InHandCard card = InHandCard.Build(slot, CardSize);
            // Cards are 1 wide and 1.2 apart, so neighbours do not overlap and one point can hit
            // only one slot. Slot 4 is centred at x = 4.8, and mounting the hand moves it to y =
            // -3.
            card.LocalPosition = new Vector3(slot * 1.2f, 0f, 0f);
            hand.AddChild(card);
        }
        var (host, _) = Mount(hand, new Vector3(0f, -3f, 0f));

        var hits = new List<HitArea>();
        host.Hits.QueryAll(new Vector2(4 * 1.2f, -3f), HitQuery.AllLayers, hits);

        HitArea top = Assert.Single(hits);
        Assert.Equal(InHandCard.InHandCardTag, top.Tag);
        // The tag is shared by the hand cards, so the slot has to come from the card that owns the
        // hit area. A null hit, as from a tap on nothing, gives null instead of throwing.
        Assert.Equal(4, InHandCard.FromHit(top)!.cardIndex);
        Assert.Null(InHandCard.FromHit(null));
    }
}
