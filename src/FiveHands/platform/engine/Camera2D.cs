using System.Numerics;

namespace FiveHands.Platform.Engine;

/// <summary>
/// The orthographic main camera over the world. World y is up, screen y is down, screen
/// origin at the window's top-left. The visible height is 2 × <see cref="OrthographicSize"/>
/// world units; the visible width follows the screen's shape.
/// </summary>
public sealed class Camera2D
{
    private float _orthographicSize = 5f;

    /// <summary>The world point at the screen's centre; z only matters to game code that keeps the camera behind the table.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Half the visible height in world units; must be positive (smaller values are clamped).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = Math.Max(1e-4f, value);
    }

    /// <summary>The camera's target size in pixels (the screen; the engine keeps it in step).</summary>
    public int PixelWidth { get; set; } = 1280;

    /// <inheritdoc cref="PixelWidth"/>
    public int PixelHeight { get; set; } = 800;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelHeight / (2f * _orthographicSize);

    /// <summary>Visible width in world units.</summary>
    public float VisibleWidth => 2f * _orthographicSize * PixelWidth / PixelHeight;

    /// <summary>The world point (x, y) seen at screen pixel <paramref name="px"/>.</summary>
    public Vector2 ScreenToWorld(Vector2 px)
    {
        float ppu = PixelsPerUnit;
        return new Vector2(Position.X + (px.X - PixelWidth * 0.5f) / ppu,
                           Position.Y - (px.Y - PixelHeight * 0.5f) / ppu);
    }

    /// <summary>The screen pixel where world point <paramref name="world"/> shows (z ignored).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        float ppu = PixelsPerUnit;
        return new Vector2((world.X - Position.X) * ppu + PixelWidth * 0.5f,
                           -(world.Y - Position.Y) * ppu + PixelHeight * 0.5f);
    }

    /// <summary>World-to-screen as a matrix (row vectors), including the y flip.</summary>
    public Matrix3x2 ViewMatrix()
    {
        float ppu = PixelsPerUnit;
        return new Matrix3x2(ppu, 0f, 0f, -ppu,
                             -Position.X * ppu + PixelWidth * 0.5f, Position.Y * ppu + PixelHeight * 0.5f);
    }
}
