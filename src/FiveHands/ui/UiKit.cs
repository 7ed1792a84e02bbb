using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Ui;

/// <summary>Small builders for the menus' pictures, texts and buttons, so every screen looks alike.</summary>
public static class UiKit
{
    public static readonly Color4 Gold = Color4.FromBytes(255, 214, 102);
    public static readonly Color4 Cream = Color4.FromBytes(250, 244, 228);
    public static readonly Color4 Muted = Color4.FromBytes(190, 196, 222);
    public static readonly Color4 Dim = new(0.02f, 0.03f, 0.08f, 0.72f);

    public static Picture Pic(string id, int w, int h) => new(id, w, h);

    public static ImageNode Image(string name, Picture? picture, Vector2 size, Vector2 position = default, bool raycast = false)
    {
        var image = new ImageNode(name, picture) { RaycastTarget = raycast };
        image.Place(new Vector2(0.5f), position, size);
        return image;
    }

    public static TextNode Label(string name, string text, float fontSize, Vector2 size, Vector2 position = default,
        Color4? color = null, TextAlignment alignment = TextAlignment.Center)
    {
        var label = new TextNode(name, text) { FontSize = fontSize, Color = color ?? Cream, Alignment = alignment };
        label.Place(new Vector2(0.5f), position, size);
        return label;
    }

    /// <summary>A picture button with a centred caption.</summary>
    public static MenuButton TextButton(string name, string pictureId, string caption, Vector2 size, Vector2 position = default, float fontSize = 30f)
    {
        var button = new MenuButton(name, Pic(pictureId, 128, 72));
        button.Place(new Vector2(0.5f), position, size);
        var text = button.AddChild(new TextNode("Label", caption) { FontSize = fontSize, Color = Color4.White });
        text.Stretch();
        return button;
    }

    /// <summary>The red close button in a panel's top right corner, <paramref name="inset"/> in from both edges.</summary>
    public static MenuButton CloseButton(string name, float inset)
    {
        var button = new MenuButton(name, Pic(Content.PictureIds.ButtonRed, 128, 72));
        button.Place(new Vector2(1f, 1f), new Vector2(-inset, -inset), new Vector2(72f, 72f));
        button.AddChild(Image("Icon", Pic(Content.PictureIds.IconClose, 96, 96), new Vector2(48f, 48f)));
        return button;
    }

    /// <summary>A full-canvas shade that also keeps clicks from reaching what lies below.</summary>
    public static RectNode Shade(string name = "Shade")
    {
        var shade = new RectNode(name, Dim) { RaycastTarget = true };
        shade.Stretch();
        return shade;
    }

    /// <summary>A bar that only shows a value (level, loading): the track with the fill cut to the value.</summary>
    public static Slider Bar(string name, Vector2 size, Vector2 position = default, float fillInset = 3f)
    {
        var bar = new Slider(name) { Interactable = false, RaycastTarget = false };
        bar.Place(new Vector2(0.5f), position, size);
        bar.AddChild(new ImageNode("Track", Pic(Content.PictureIds.BarTrack, Content.UiArt.BarWidth, Content.UiArt.BarHeight)) { RaycastTarget = false }).Stretch();
        bar.Fill = bar.AddChild(new ImageNode("Fill", Pic(Content.PictureIds.BarFill, Content.UiArt.BarWidth, Content.UiArt.BarHeight)) { RaycastTarget = false });
        bar.Fill.Stretch(fillInset);
        return bar;
    }

    /// <summary>
    /// A dialog over <paramref name="parent"/>: a shade that keeps clicks from what lies below and
    /// a panel of <paramref name="natural"/> size fitted to the window. Returns the panel to fill.
    /// </summary>
    public static ImageNode Dialog(UiNode parent, Vector2 natural, bool light = false, float maxScale = 1.4f, Color4? shade = null)
    {
        // Darker than a pop-up's shade: what lies below a dialog is not to be read through it.
        parent.AddChild(Shade()).Color = shade ?? new Color4(0.02f, 0.03f, 0.08f, 0.9f);
        var fit = parent.AddChild(new FitBox("Fit", natural, maxScale));
        var panel = fit.AddChild(new ImageNode("Panel", Pic(light ? Content.PictureIds.PanelLight : Content.PictureIds.PanelDark, 128, 128)) { RaycastTarget = true });
        panel.Stretch();
        return panel;
    }

    /// <summary>The window size a node lays out for before it is on a canvas.</summary>
    public static readonly Vector2 DefaultCanvas = new(1280f, 800f);

    /// <summary>
    /// Whether <paramref name="node"/>'s window is tall: clearly narrower than high, so screens
    /// stack what sits side by side on a wide one.
    /// </summary>
    public static bool IsTall(Node node)
    {
        Vector2 canvas = node.Engine?.Canvas.Size ?? DefaultCanvas;
        return canvas.X < canvas.Y * 0.9f;
    }

    /// <summary>The see-through strip behind a bar along a window edge; it keeps clicks from the screen below.</summary>
    public static RectNode BarBackdrop()
    {
        var backdrop = new RectNode("Backdrop", new Color4(0.02f, 0.03f, 0.09f, 0.72f)) { RaycastTarget = true };
        backdrop.Stretch();
        return backdrop;
    }

    /// <summary>A container scaled so a <paramref name="natural"/>-sized layout fits its parent with a margin.</summary>
    public static FitBox Fit(string name, Vector2 natural, float maxScale = 1.4f) => new(name, natural, maxScale);
}

