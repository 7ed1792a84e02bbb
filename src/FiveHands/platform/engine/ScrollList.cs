using System.Numerics;

namespace FiveHands.Platform.Engine;

/// <summary>
/// A clipped viewport over <see cref="Content"/>, scrolled by the wheel or by dragging (also a
/// drag that starts on a button inside it). Put items under <see cref="Content"/> and set
/// <see cref="ContentLength"/>, or call <see cref="StackItems"/>.
/// </summary>
/// <remarks><see cref="ScrollOffset"/> is how far the content has moved: 0 shows its top (or left) end.</remarks>
public class ScrollList : UiNode
{
    private float _offset;
    private float _contentLength;
    private Vector2 _dragStart;
    private float _dragStartOffset;

    /// <param name="name">Node name.</param>
    /// <param name="vertical">True scrolls up and down, false left and right.</param>
    public ScrollList(string name = "", bool vertical = true) : base(name)
    {
        RaycastTarget = true;
        Vertical = vertical;
        Content = AddChild(new UiNode("Content"));
        SizeDelta = new Vector2(400f, 400f);
        ApplyLayout();
    }

    public bool Vertical { get; }

    /// <summary>The moving child holding the items (top-left aligned along the scroll axis).</summary>
    public UiNode Content { get; }

    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 80f;

    /// <summary>Length of the content along the scroll axis.</summary>
    public float ContentLength
    {
        get => _contentLength;
        set { _contentLength = Math.Max(0f, value); ApplyLayout(); }
    }

    /// <summary>Viewport length along the scroll axis.</summary>
    public float ViewLength => Vertical ? Size.Y : Size.X;

    /// <summary>The furthest the content can move: content minus viewport length, at least 0.</summary>
    public float MaxOffset => Math.Max(0f, _contentLength - ViewLength);

    /// <summary>How far the content has moved, clamped to 0..<see cref="MaxOffset"/>.</summary>
    public float ScrollOffset
    {
        get => _offset;
        set { _offset = Math.Clamp(value, 0f, MaxOffset); ApplyLayout(); }
    }

    /// <summary>Places Content's UI children one after another from the top (or left) and sets <see cref="ContentLength"/>.</summary>
    public void StackItems(float spacing = 0f, float padding = 0f)
    {
        float at = padding;
        foreach (var c in Content.Children)
        {
            if (c is not UiNode item || !item.ActiveSelf) continue;
            if (Vertical)
            {
                item.AnchorMin = item.AnchorMax = new Vector2(0.5f, 1f);
                item.Pivot = new Vector2(0.5f, 1f);
                item.AnchoredPosition = new Vector2(item.AnchoredPosition.X, -at);
                at += item.SizeDelta.Y + spacing;
            }
            else
            {
                item.AnchorMin = item.AnchorMax = new Vector2(0f, 0.5f);
                item.Pivot = new Vector2(0f, 0.5f);
                item.AnchoredPosition = new Vector2(at, item.AnchoredPosition.Y);
                at += item.SizeDelta.X + spacing;
            }
        }
        if (at > padding) at -= spacing;
        ContentLength = at + padding;
    }

    private void ApplyLayout()
    {
        if (Vertical)
        {
            Content.AnchorMin = new Vector2(0f, 1f);
            Content.AnchorMax = new Vector2(1f, 1f);
            Content.Pivot = new Vector2(0.5f, 1f);
            Content.SizeDelta = new Vector2(0f, _contentLength);
            Content.AnchoredPosition = new Vector2(0f, _offset);
        }
        else
        {
            Content.AnchorMin = new Vector2(0f, 0f);
            Content.AnchorMax = new Vector2(0f, 1f);
            Content.Pivot = new Vector2(0f, 0.5f);
            Content.SizeDelta = new Vector2(_contentLength, 0f);
            Content.AnchoredPosition = new Vector2(-_offset, 0f);
        }
    }

    protected override void LateUpdate(float dt)
    {
        // The viewport may have changed size with the window.
        if (_offset > MaxOffset) ScrollOffset = MaxOffset;
    }

    protected override bool HandlesPointer => true;
    protected override bool TakesChildDrags => true;
    protected override bool ClipsChildren => true;

    protected override void OnPointerDown(Vector2 screenPx)
    {
        _dragStart = screenPx;
        _dragStartOffset = _offset;
    }

    protected override void OnDrag(Vector2 screenPx)
    {
        float scale = Engine?.Canvas.Scale ?? 1f;
        var d = (screenPx - _dragStart) / scale;
        ScrollOffset = Vertical ? _dragStartOffset - d.Y : _dragStartOffset - d.X;
    }

    protected override bool OnWheel(float notches)
    {
        if (MaxOffset <= 0f) return false;
        ScrollOffset = _offset - notches * WheelStep;
        return true;
    }
}
