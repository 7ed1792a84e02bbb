using System.Numerics;
using FiveHands.Platform.Engine;

using FiveHands.Core;

namespace FiveHands.Table;

/// <summary>
/// The view of one column on a player panel: five row slots, a highlight and a hit area that
/// is enabled only while the column accepts a card.
/// </summary>
public sealed class ColumnHandler : Node
{
    public const string RowTag = "Row";

    /// <summary>The column (0..3) this view shows.</summary>
    public int columnIndex;

    /// <summary>One picture slot per row, in row order.</summary>
    public SpriteNode[] sprite_Card = [];

    public Node? panel_HighlightColumn;
    public HitArea? collider_Column;

    public ColumnHandler() => Name = nameof(ColumnHandler);

    /// <summary>
    /// A column with its slots laid out downwards from its origin, each later row a little in
    /// front of the one before, and a hit area over the whole column.
    /// </summary>
    public static ColumnHandler Build(int columnIndex, Vector2 cardSize, float rowStep)
    {
        var column = new ColumnHandler { columnIndex = columnIndex, Name = "Column" + columnIndex };
        column.sprite_Card = new SpriteNode[ColumnDetails.RowCount];
        for (int row = 0; row < ColumnDetails.RowCount; row++)
        {
            var slot = new SpriteNode { Name = "Row" + row, Size = cardSize, SortingOrder = row };
            slot.LocalPosition = new Vector3(0f, -row * rowStep, row * 0.01f);
            slot.SetActive(false);
            column.AddChild(slot);
            column.sprite_Card[row] = slot;
        }

        float height = cardSize.Y + (ColumnDetails.RowCount - 1) * rowStep;
        var middle = new Vector3(0f, -(ColumnDetails.RowCount - 1) * rowStep / 2f, 0f);
        var highlight = new SpriteNode { Name = "Highlight", Size = new Vector2(cardSize.X * 1.1f, height * 1.04f), Tint = HighlightTint, SortingOrder = -1 };
        highlight.LocalPosition = middle with { Z = -0.01f };
        highlight.SetActive(false);
        column.AddChild(highlight);
        column.panel_HighlightColumn = highlight;

        var hit = new HitArea { Name = "Collider", Tag = RowTag, Size = new Vector2(cardSize.X, height), Enabled = false };
        hit.LocalPosition = middle;
        column.AddChild(hit);
        return column;
    }

    internal static readonly Color4 HighlightTint = new(1f, 0.85f, 0.2f, 0.35f);

    /// <summary>The opponent's open columns during their turn: a faint cool wash, unlike this player's gold targets.</summary>
    public static readonly Color4 OpponentHighlightTint = new(0.6f, 0.78f, 1f, 0.12f);

    protected override void Start() => LookUpHitArea();

    /// <summary>Rows already showing a card; all of them means the column is full.</summary>
    public int ShownRowCount
    {
        get
        {
            int shown = 0;
            foreach (SpriteNode slot in sprite_Card)
            {
                if (slot.ActiveSelf && slot.Picture is not null) shown++;
            }
            return shown;
        }
    }

    public bool IsFull => sprite_Card.Length > 0 && ShownRowCount >= sprite_Card.Length;

    public void CardPlacedOnThisRow(Picture? _card, int _index)
    {
        SpriteNode slot = sprite_Card[_index];
        slot.Picture = _card;
        slot.SetActive(true);
    }

    /// <summary>Every row empty again and the column closed.</summary>
    public void ClearRows()
    {
        foreach (SpriteNode slot in sprite_Card)
        {
            slot.Picture = null;
            slot.SetActive(false);
        }
        DeActivateRow();
    }

    /// <summary>Shows the highlight and lets the column be tapped; a full column never accepts a card.</summary>
    public void ActivateRow()
    {
        if (IsFull)
        {
            DeActivateRow();
            return;
        }
        panel_HighlightColumn?.SetActive(true);
        SetHitEnabled(true);
    }

    public void DeActivateRow()
    {
        panel_HighlightColumn?.SetActive(false);
        SetHitEnabled(false);
    }

    /// <summary>Where a card flying to row <paramref name="_index"/> lands.</summary>
    public Vector3 GetCardEndPosition(int _index) => sprite_Card[_index].WorldPosition;

    private void SetHitEnabled(bool enabled)
    {
        LookUpHitArea();
        if (collider_Column is not null) collider_Column.Enabled = enabled;
    }

    private void LookUpHitArea() => collider_Column ??= ViewLookup.FindHitArea(this, RowTag);

    /// <summary>The column number of the column view a hit area belongs to, or -1.</summary>
    public static int ColumnOf(HitArea hit)
    {
        for (Node? node = hit; node is not null; node = node.Parent)
            if (node is ColumnHandler column) return column.columnIndex;
        return -1;
    }
}
