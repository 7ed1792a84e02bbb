using System.Numerics;

namespace FiveHands.Platform.Engine;

/// <summary>How the canvas scale follows the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference rectangle fits on screen (scale = the smaller ratio); the other axis gets extra room.</summary>
    Fit,
    /// <summary>Scale by width only.</summary>
    MatchWidth,
    /// <summary>Scale by height only.</summary>
    MatchHeight,
}

/// <summary>
/// The UI's scaling: layouts are written in reference units for a reference resolution and
/// scaled to the screen. Canvas units have y up with the origin at the bottom-left, like
/// anchored positions; screen pixels have y down.
/// </summary>
public sealed class UiCanvas
{
    private int _screenW = 1280, _screenH = 800;

    /// <summary>The resolution layouts are designed for (canvas units).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 800f);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Fit;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale
    {
        get
        {
            float sx = _screenW / Math.Max(1f, ReferenceResolution.X), sy = _screenH / Math.Max(1f, ReferenceResolution.Y);
            return ScaleMode switch
            {
                CanvasScaleMode.MatchWidth => sx,
                CanvasScaleMode.MatchHeight => sy,
                _ => MathF.Min(sx, sy),
            };
        }
    }

    /// <summary>The visible canvas in canvas units (at least the reference size along the fitted axis).</summary>
    public Vector2 Size => new(_screenW / Scale, _screenH / Scale);

    internal void SetScreen(int w, int h) { _screenW = w; _screenH = h; }

    /// <summary>Screen pixels to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 px)
    {
        float s = Scale;
        return new Vector2(px.X / s, (_screenH - px.Y) / s);
    }

    /// <summary>Canvas units to screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 c)
    {
        float s = Scale;
        return new Vector2(c.X * s, _screenH - c.Y * s);
    }

    /// <summary>Canvas-to-screen as a matrix (row vectors), including the y flip.</summary>
    public Matrix3x2 ScreenMatrix()
    {
        float s = Scale;
        return new Matrix3x2(s, 0f, 0f, -s, 0f, _screenH);
    }
}
