using System.Numerics;
using FiveHands.Platform.Engine;

using FiveHands.Core;

namespace FiveHands.Table;

/// <summary>
/// The discard spot of one panel. One-shot per match: once a card lies here the hit area
/// stays off, so a seat can discard only once.
/// </summary>
public sealed class DiscardUI : Node
{
    public const string DiscardTag = "Discard";

    public SpriteNode? card_Front;
    public Node? panel_Highlight;
    public HitArea? collider_Discard;

    public DiscardUI() => Name = nameof(DiscardUI);

    /// <summary>A discard spot with an empty card slot, a highlight and an enabled hit area.</summary>
    public static DiscardUI Build(Vector2 cardSize)
    {
        var discard = new DiscardUI();
        var front = new SpriteNode { Name = "CardFront", Size = cardSize };
        front.SetActive(false);
        discard.AddChild(front);
        discard.card_Front = front;

        var highlight = new SpriteNode { Name = "Highlight", Size = cardSize * 1.1f, Tint = ColumnHandler.HighlightTint, SortingOrder = -1 };
        highlight.LocalPosition = new Vector3(0f, 0f, -0.01f);
        highlight.SetActive(false);
        discard.AddChild(highlight);
        discard.panel_Highlight = highlight;

        discard.AddChild(new HitArea { Name = "Collider", Tag = DiscardTag, Size = cardSize, Enabled = true });
        return discard;
    }

    protected override void Start() => LookUpHitArea();

    /// <summary>Shows the highlight, but only while a discard is still possible.</summary>
    public void ActivateDiscardPanel()
    {
        LookUpHitArea();
        if (collider_Discard is { Enabled: true }) panel_Highlight?.SetActive(true);
    }

    public void DisableDiscardPanel() => panel_Highlight?.SetActive(false);

    public void PlayerDiscardedCard(Picture? _cardSprite)
    {
        LookUpHitArea();
        if (collider_Discard is not null) collider_Discard.Enabled = false;
        if (card_Front is not null)
        {
            card_Front.Picture = _cardSprite;
            card_Front.SetActive(true);
        }
        panel_Highlight?.SetActive(false);
    }

    /// <summary>No card on the spot and the discard possible again.</summary>
    public void ShowEmpty()
    {
        LookUpHitArea();
        if (collider_Discard is not null) collider_Discard.Enabled = true;
        card_Front?.SetActive(false);
        panel_Highlight?.SetActive(false);
    }

    private void LookUpHitArea() => collider_Discard ??= ViewLookup.FindHitArea(this, DiscardTag);
}
