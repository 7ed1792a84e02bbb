using System.Numerics;

namespace FiveHands.Platform.Engine;

/// <summary>
/// A picture placed by its centre: a card, a chip, the table felt. In the world its size is in
/// world units; inside a canvas, in canvas units.
/// </summary>
public class SpriteNode : Node
{
    /// <summary>World units per picture pixel when no <see cref="Size"/> is set.</summary>
    public const float PixelsPerUnit = 100f;

    public SpriteNode(string name = "", Picture? picture = null) : base(name) => Picture = picture;

    /// <summary>The picture; null draws a solid <see cref="Tint"/> rectangle of <see cref="Size"/>.</summary>
    public Picture? Picture { get; set; }

    /// <summary>Size at scale 1; zero means the picture's own size (pixels / <see cref="PixelsPerUnit"/> in the world, pixels on a canvas).</summary>
    public Vector2 Size { get; set; }

    /// <summary>Multiplies the picture's colours (or is the colour of a picture-less sprite).</summary>
    public Color4 Tint { get; set; } = Color4.White;

    /// <summary>World drawing order: higher draws later (on top); ties go by z, then tree order. Ignored on a canvas (tree order).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Mirrors the picture left to right (the hit area, if any, is not affected).</summary>
    public bool FlipX { get; set; }

    /// <summary>The size actually drawn at scale 1 (the bounds used for fitting backgrounds).</summary>
    public Vector2 EffectiveSize
    {
        get
        {
            if (Size != Vector2.Zero || Picture == null) return Size;
            var px = new Vector2(Picture.Width, Picture.Height);
            return IsOnCanvas ? px : px / PixelsPerUnit;
        }
    }

    internal override void EmitDraw(DrawList list, in Matrix3x2 toScreen, Vector2 size, float alpha)
    {
        var s = Size;
        if (s == Vector2.Zero && Picture != null)
        {
            s = new Vector2(Picture.Width, Picture.Height);
            if (list.IsWorldPass) s /= PixelsPerUnit;
        }
        if (s.X == 0f || s.Y == 0f || Tint.A * alpha <= 0f) return;
        ref var c = ref list.Add(Picture != null ? DrawKind.Sprite : DrawKind.Rect, this, toScreen,
            new RectF(-s.X * 0.5f, -s.Y * 0.5f, s.X, s.Y), Tint.WithAlpha(Tint.A * alpha), SortingOrder);
        c.Picture = Picture;
        if (FlipX) c.FlipX = !c.FlipX;
    }
}

/// <summary>A text inside its rectangle. On a canvas the font size is in canvas units; in the world, in world units.</summary>
public class TextNode : UiNode
{
    public TextNode(string name = "", string text = "") : base(name)
    {
        Text = text;
        SizeDelta = new Vector2(300f, 60f);
    }

    /// <summary>The text; null or empty draws nothing.</summary>
    public string Text { get; set; }

    /// <summary>Line height in canvas units (world units off a canvas); scaled with the node.</summary>
    public float FontSize { get; set; } = 32f;
    public Color4 Color { get; set; } = Color4.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Wrap at the rectangle's width (its wrapping width); off: one line.</summary>
    public bool Wrap { get; set; }

    /// <summary>World drawing order when not on a canvas.</summary>
    public int SortingOrder { get; set; }

    internal override void EmitDraw(DrawList list, in Matrix3x2 toScreen, Vector2 size, float alpha)
    {
        if (string.IsNullOrEmpty(Text) || Color.A * alpha <= 0f) return;
        ref var c = ref list.Add(DrawKind.Text, this, toScreen, RectIn(size), Color.WithAlpha(Color.A * alpha), SortingOrder);
        c.Text = Text;
        c.FontSize = FontSize * DrawList.VerticalScale(toScreen);
        c.Alignment = Alignment;
        c.Wrap = Wrap;
    }
}

/// <summary>
/// A UI picture filling its rectangle, optionally only partly (<see cref="FillAmount"/>): bars,
/// timers, backgrounds. Without a picture it is a solid <see cref="Color"/> box. Catches the pointer by default.
/// </summary>
public class ImageNode : UiNode
{
    public ImageNode(string name = "", Picture? picture = null) : base(name)
    {
        Picture = picture;
        RaycastTarget = true;
    }

    public Picture? Picture { get; set; }
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>How much is shown, 0..1 (clamped).</summary>
    public float FillAmount { get; set; } = 1f;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>World drawing order when not on a canvas.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The colour actually drawn (widgets darken it while hovered or pressed).</summary>
    protected virtual Color4 DrawColor => Color;

    internal override void EmitDraw(DrawList list, in Matrix3x2 toScreen, Vector2 size, float alpha)
    {
        var col = DrawColor;
        float fill = Math.Clamp(FillAmount, 0f, 1f);
        if (col.A * alpha <= 0f || fill <= 0f || size.X == 0f || size.Y == 0f) return;
        ref var c = ref list.Add(DrawKind.Image, this, toScreen, RectIn(size), col.WithAlpha(col.A * alpha), SortingOrder);
        c.Picture = Picture;
        c.FillAmount = fill;
        c.FillMethod = FillMethod;
    }
}

/// <summary>A solid colour box with optional rounded corners (panels, highlights). Catches the pointer by default.</summary>
public class RectNode : UiNode
{
    public RectNode(string name = "", Color4? color = null) : base(name)
    {
        Color = color ?? Color4.White;
        RaycastTarget = true;
    }

    public Color4 Color { get; set; }

    /// <summary>Corner radius in this node's units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>World drawing order when not on a canvas.</summary>
    public int SortingOrder { get; set; }

    internal override void EmitDraw(DrawList list, in Matrix3x2 toScreen, Vector2 size, float alpha)
    {
        if (Color.A * alpha <= 0f || size.X == 0f || size.Y == 0f) return;
        ref var c = ref list.Add(DrawKind.Rect, this, toScreen, RectIn(size), Color.WithAlpha(Color.A * alpha), SortingOrder);
        c.CornerRadius = CornerRadius * DrawList.VerticalScale(toScreen);
    }
}
