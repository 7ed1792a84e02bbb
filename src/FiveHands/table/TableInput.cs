using System.Numerics;
using FiveHands.Core;
using FiveHands.Platform.Engine;

namespace FiveHands.Table;

/// <summary>The local player's seat as the keyboard and the hover highlight reach it.</summary>
public interface ITableSeatInput
{
    /// <summary>The seat accepts taps (its turn, no move made yet).</summary>
    bool isMyTurn { get; }

    /// <summary>The layers of this seat's tappable objects.</summary>
    int playerLayer { get; }

    /// <summary>The sentinel for no selected hand card.</summary>
    public const int NoSelection = 100;

    /// <summary>The selected hand slot, or <see cref="NoSelection"/>.</summary>
    int currentSelectedCardIndex { get; }

    /// <summary>Cards in the hand.</summary>
    int HandCount { get; }

    /// <summary>As a tap on hand card <paramref name="_slot"/>.</summary>
    void SelectCard(int _slot);

    /// <summary>As a tap on column <paramref name="_columnIndex"/>; false when that column takes no card.</summary>
    bool TapColumn(int _columnIndex);

    /// <summary>As a tap on the discard spot; false when the spot is used.</summary>
    bool TapDiscard();
}

/// <summary>
/// Desktop habits at the table: during the player's turn, the card, column or discard spot
/// under the pointer lights up; keys 1-6 pick a hand card, then 1-4 place it on a column and D
/// discards it; the arrow keys move the pick. F1 or "?" shows these keys (<see cref="Help"/>).
/// </summary>
public sealed class TableInput : Node
{
    public static readonly Color4 ColumnHoverTint = new(1f, 1f, 1f, 0.16f);

    /// <summary>The local player's seat; nothing happens until it is set.</summary>
    public ITableSeatInput? Seat;

    /// <summary>Glow behind a hovered hand card or discard spot.</summary>
    public readonly SpriteNode hoverGlow;

    /// <summary>Light over a hovered column.</summary>
    public readonly SpriteNode hoverColumn;

    private readonly List<HitArea> _hits = new();

    /// <summary>The keys' help card; while it shows, the keys are not the table's.</summary>
    public MatchHelpOverlay? Help;

    public TableInput(Picture? cardGlow, Vector2 cardSize) : base(nameof(TableInput))
    {
        hoverGlow = AddChild(new SpriteNode("HoverGlow", cardGlow) { Size = cardSize * 1.29f, SortingOrder = 19 });
        hoverColumn = AddChild(new SpriteNode("HoverColumn") { Tint = ColumnHoverTint, SortingOrder = 16 });
        hoverGlow.SetActive(false);
        hoverColumn.SetActive(false);
    }

    /// <summary>The hit area under the pointer last frame, if any.</summary>
    public HitArea? Hovered { get; private set; }

    protected override void Update(float dt)
    {
        if (Engine is null || Seat is null || !Seat.isMyTurn || Help is { IsOpen: true }) return;
        foreach (KeyStroke stroke in Engine.Input.KeysPressed) HandleKey(stroke.Key);
    }

    // After tweens, so the glow sits where a raised card has just moved to.
    protected override void LateUpdate(float dt) => UpdateHover();

    private void HandleKey(Key key)
    {
        ITableSeatInput seat = Seat!;
        bool selected = seat.currentSelectedCardIndex != ITableSeatInput.NoSelection;
        int digit = key switch
        {
            Key.D1 => 1, Key.D2 => 2, Key.D3 => 3, Key.D4 => 4, Key.D5 => 5, Key.D6 => 6,
            _ => 0,
        };
        if (digit > 0)
        {
            // With a card picked, 1-4 name a column; 5 and 6 can only mean hand cards.
            if (selected && digit <= PlayerGamePanel.ColumnCount) seat.TapColumn(digit - 1);
            else seat.SelectCard(digit - 1);
        }
        else if (key == Key.D)
        {
            if (selected) seat.TapDiscard();
        }
        else if (key is Key.Left or Key.Right && seat.HandCount > 0)
        {
            int step = key == Key.Left ? -1 : 1;
            int from = selected ? seat.currentSelectedCardIndex : (step > 0 ? -1 : seat.HandCount);
            seat.SelectCard(((from + step) % seat.HandCount + seat.HandCount) % seat.HandCount);
        }
    }

    private void UpdateHover()
    {
        Hovered = null;
        Engine? engine = Engine;
        if (engine is not null && Seat is { isMyTurn: true } && engine.Input.PointerInside && !engine.IsPointerOverUi)
        {
            Vector2 world = engine.Camera.ScreenToWorld(engine.Input.PointerPosition);
            engine.Hits.QueryAll(world, Seat.playerLayer, _hits);
            Hovered = HitQuery.TopMost(_hits);
            _hits.Clear();
        }

        bool card = Hovered is not null && (Hovered.Tag == InHandCard.InHandCardTag || Hovered.Tag == DiscardUI.DiscardTag);
        bool column = Hovered is not null && Hovered.Tag == ColumnHandler.RowTag;
        hoverGlow.SetActive(card);
        hoverColumn.SetActive(column);
        if (card)
        {
            Vector3 at = Hovered!.WorldPosition;
            hoverGlow.WorldPosition = at with { Z = at.Z - 0.001f };
        }
        else if (column)
        {
            RectF bounds = Hovered!.WorldBounds();
            hoverColumn.Size = new Vector2(bounds.Width + 0.12f, bounds.Height + 0.12f);
            hoverColumn.WorldPosition = new Vector3(bounds.X + bounds.Width / 2f, bounds.Y + bounds.Height / 2f, Hovered.WorldZ);
        }
    }
}
