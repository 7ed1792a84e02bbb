using System.Numerics;
using FiveHands.Content;
using FiveHands.Hands;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>
/// A strip of the hand ranks that the player drags sideways, kept between 0 and
/// <see cref="maxXlimit"/> of its surface; it stays where it is let go.
/// </summary>
public sealed class InfoPanelUI : UiNode
{
    public UiNode panelRect;
    public UiNode? drawSurface;
    public Vector2 offset;
    public float maxXlimit = 650f;

    // Named as the table labels each column at the end of a match.
    private static readonly string[] Ranks =
    [
        RoyalFlush.HandName, StraightFlush.HandName, FourOfAKind.HandName, FullHouse.HandName, Flush.HandName,
        Straight.HandName, ThreeOfAKind.HandName, TwoPair.HandName, SinglePair.HandName, HighCard.HandName,
    ];

    public InfoPanelUI() : base(nameof(InfoPanelUI))
    {
        // The surface: a band along the top of the tutorial; the strip moves within it.
        AnchorMin = new Vector2(0f, 1f);
        AnchorMax = new Vector2(0f, 1f);
        Pivot = new Vector2(0f, 1f);
        AnchoredPosition = new Vector2(20f, -20f);
        SizeDelta = new Vector2(980f, 150f);
        panelRect = AddChild(new RectNode("panelRect", new Color4(0.1f, 0.12f, 0.3f, 0.92f)) { RaycastTarget = true, CornerRadius = 18f });
        panelRect.AnchorMin = panelRect.AnchorMax = new Vector2(0f, 0.5f);
        panelRect.Pivot = new Vector2(0f, 0.5f);
        panelRect.SizeDelta = new Vector2(330f, 146f);
        panelRect.AddChild(UiKit.Label("Title", "Hands, best first", 19f, new Vector2(310f, 24f), new Vector2(0f, 58f), UiKit.Gold));
        for (int i = 0; i < Ranks.Length; i++)
            panelRect.AddChild(UiKit.Label("Rank" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ". " + Ranks[i], 17f, new Vector2(155f, 22f),
                new Vector2(i < 5 ? -78f : 78f, 32f - (i % 5) * 23f), UiKit.Cream, TextAlignment.Left));
        drawSurface = this;
    }

    /// <summary>Where the strip starts a drag: the pointer's point inside the surface.</summary>
    public void BeginDrag(Vector2 screenPx)
    {
        if (drawSurface is null || !drawSurface.ScreenToLocal(screenPx, out Vector2 p)) return;
        offset = panelRect.AnchoredPosition - p;
    }

    public void Drag(Vector2 screenPx)
    {
        if (drawSurface is null || !drawSurface.ScreenToLocal(screenPx, out Vector2 p)) return;
        float x = Math.Clamp(offset.X + p.X, 0f, maxXlimit);
        panelRect.AnchoredPosition = new Vector2(x, panelRect.AnchoredPosition.Y);
    }

    protected override bool HandlesPointer => true;
    protected override bool TakesChildDrags => true;
    protected override void OnPointerDown(Vector2 screenPx) => BeginDrag(screenPx);
    protected override void OnDrag(Vector2 screenPx) => Drag(screenPx);
}
