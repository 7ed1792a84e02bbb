using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Shell;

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

    /// <summary>A full-canvas shade that also keeps clicks from reaching what lies below.</summary>
    public static RectNode Shade(string name = "Shade")
    {
        var shade = new RectNode(name, Dim) { RaycastTarget = true };
        shade.Stretch();
        return shade;
    }

    /// <summary>A container scaled so a <paramref name="natural"/>-sized layout fits its parent with a margin.</summary>
    public static FitBox Fit(string name, Vector2 natural, float maxScale = 1.4f) => new(name, natural, maxScale);
}

