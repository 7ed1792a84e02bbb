using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Ui;

/// <summary>
/// Sizes and places the board camera so the whole play area, outlined by the colliders, fits
/// the window, by width or by height, whichever is tighter.
/// </summary>
public sealed class CameraAdjuster : Node
{
    /// <summary>The hit areas outlining the play area.</summary>
    public List<HitArea> all_Colliders = new();

    /// <summary>Margin in world units added around the colliders (half on each side).</summary>
    public float _bufferAmount = 1f;

    private int _fittedWidth, _fittedHeight;

    protected override void Start()
    {
        base.Start();
        CalculateSize();
    }

    protected override void LateUpdate(float dt)
    {
        base.LateUpdate(dt);
        // A desktop window can change shape at any time; refit when it does.
        var camera = Engine?.Camera;
        if (camera is not null && (camera.PixelWidth != _fittedWidth || camera.PixelHeight != _fittedHeight)) CalculateSize();
    }

    public void CalculateSize()
    {
        var camera = Engine?.Camera;
        if (camera is null) return;
        var (position, size) = Fit(all_Colliders.Select(BoundsOf), _bufferAmount, camera.PixelWidth, camera.PixelHeight);
        camera.Position = position;
        camera.OrthographicSize = size;
        _fittedWidth = camera.PixelWidth;
        _fittedHeight = camera.PixelHeight;
    }

    /// <summary>The camera position (box centre, z reduced by 10) and orthographic size for a play area.</summary>
    public static (Vector3 Position, float OrthographicSize) Fit(IEnumerable<PlayAreaBox> colliders, float bufferAmount, int pixelWidth, int pixelHeight)
    {
        // Starting from an empty box at the origin keeps the origin inside the result.
        var box = new PlayAreaBox(Vector3.Zero, Vector3.Zero);
        foreach (var collider in colliders) box = box.Encapsulate(collider);
        box = box.Expand(bufferAmount);

        float aspectHeight = pixelWidth > 0 ? box.Size.X * pixelHeight / pixelWidth : box.Size.Y;
        float size = 0.5f * MathF.Max(aspectHeight, box.Size.Y);
        return (box.Center - new Vector3(0, 0, 10), size);
    }

    public static PlayAreaBox BoundsOf(HitArea area)
    {
        var r = area.WorldBounds();
        return PlayAreaBox.FromMinMax(new Vector3(r.X, r.Y, area.WorldZ), new Vector3(r.Right, r.Bottom, area.WorldZ));
    }
}
