using System.Buffers;
using System.Runtime.CompilerServices;

namespace FiveHands.Content;

/// <summary>
/// A small software rasteriser over a float premultiplied RGBA buffer. Shapes are filled by
/// their signed distance, which gives anti-aliased edges, soft shadows and glows alike.
/// </summary>
/// <remarks>
/// The working buffer is rented from a shared pool and handed back by <see cref="ToImage"/>,
/// which ends the canvas: drawing many pictures at start-up then costs no fresh large arrays.
/// </remarks>
public sealed class PixelCanvas
{
    private float[] _px;
    private readonly int _length;

    // Our own small pool: the shared one keeps a buffer per core and size, so drawing every
    // picture on every core left tens of megabytes of float buffers held for good. Up to a
    // card's size is pooled, a few of each; larger ones go back to the collector.
    private static volatile ArrayPool<float> _buffers = NewPool();

    private static ArrayPool<float> NewPool() => ArrayPool<float>.Create(256 * 256 * 4, 4);

    /// <summary>
    /// Lets the collector have the pooled buffers (a few megabytes once the pictures of the first
    /// screens are drawn): call when no drawing is expected for a while. Drawing goes on safely.
    /// </summary>
    public static void ReleaseBuffers() => _buffers = NewPool();

    public PixelCanvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _length = width * height * 4;
        _px = _buffers.Rent(_length);
        Array.Clear(_px, 0, _length);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Fills a shape. <paramref name="softness"/> is the width in pixels of the edge ramp: 1 for
    /// crisp anti-aliasing, larger for blurred shadows and glows.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Shape shape, Paint paint, float opacity = 1f, float softness = 1f)
    {
        Box b = shape.Bounds.Grow(softness);
        int x0 = Math.Max(0, (int)MathF.Floor(b.X0)), y0 = Math.Max(0, (int)MathF.Floor(b.Y0));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(b.X1)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(b.Y1));
        bool smooth = softness > 1.5f;
        bool solid = paint.IsSolid(out Rgba flat);
        // Distances change by at most one pixel per pixel, so one sample at a tile's centre
        // tells whether the whole tile is outside, fully inside, or needs every pixel.
        const int T = 8;
        float reach = T * 0.7072f * 1.5f + softness * 0.5f;
        for (int ty = y0; ty <= y1; ty += T)
        {
            int ty1 = Math.Min(ty + T - 1, y1);
            for (int tx = x0; tx <= x1; tx += T)
            {
                int tx1 = Math.Min(tx + T - 1, x1);
                float dc = shape.Distance((tx + tx1 + 1) * 0.5f, (ty + ty1 + 1) * 0.5f);
                if (dc > reach) continue;
                bool inside = dc < -reach;
                for (int y = ty; y <= ty1; y++)
                {
                    float py = y + 0.5f;
                    int row = y * Width;
                    for (int x = tx; x <= tx1; x++)
                    {
                        float px = x + 0.5f;
                        float cov = 1f;
                        if (!inside)
                        {
                            cov = Math.Clamp(0.5f - shape.Distance(px, py) / softness, 0, 1);
                            if (cov <= 0) continue;
                            if (smooth) cov = cov * cov * (3 - 2 * cov);
                        }
                        Blend(row + x, solid ? flat : paint.At(px, py), cov * opacity);
                    }
                }
            }
        }
    }

    /// <summary>A blurred copy of the shape underneath, offset by (dx, dy).</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, Rgba colour) =>
        Fill(shape.Offset(dx, dy).Inflate(blur * 0.25f), colour, 1f, blur);

    /// <summary>Strokes the shape's edge with a band <paramref name="width"/> pixels wide.</summary>
    public void Stroke(Shape shape, float width, Paint paint, float opacity = 1f) =>
        Fill(shape.Outline(width), paint, opacity);

    /// <summary>Covers the whole canvas with a paint.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Clear(Paint paint)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Blend(y * Width + x, paint.At(x + 0.5f, y + 0.5f), 1f);
    }

    /// <summary>Multiplies existing colour by a paint's colour (alpha kept); used for shading and noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Modulate(Func<float, float, float> factor)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                float f = factor(x + 0.5f, y + 0.5f);
                _px[i] = MathF.Min(_px[i] * f, _px[i + 3]);
                _px[i + 1] = MathF.Min(_px[i + 1] * f, _px[i + 3]);
                _px[i + 2] = MathF.Min(_px[i + 2] * f, _px[i + 3]);
            }
    }

    /// <summary>
    /// Copies the upper half of the box onto its lower half, turned half a circle about the box
    /// centre: how the double-ended figures of court cards are made. The box should have an
    /// even width and height.
    /// </summary>
    public void CopyTurned(int x0, int y0, int x1, int y1)
    {
        int sumX = x0 + x1 - 1, sumY = y0 + y1 - 1;
        for (int y = (y0 + y1) / 2; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int d = (y * Width + x) * 4, s = ((sumY - y) * Width + (sumX - x)) * 4;
                _px[d] = _px[s]; _px[d + 1] = _px[s + 1]; _px[d + 2] = _px[s + 2]; _px[d + 3] = _px[s + 3];
            }
    }

    /// <summary>Draws another image scaled into a box (box filter when shrinking), premultiplied over.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawImage(PixelImage img, int dx, int dy, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int ty = dy + y;
            if (ty < 0 || ty >= Height) continue;
            int sy0 = y * img.Height / dh, sy1 = Math.Max(sy0 + 1, (y + 1) * img.Height / dh);
            for (int x = 0; x < dw; x++)
            {
                int tx = dx + x;
                if (tx < 0 || tx >= Width) continue;
                int sx0 = x * img.Width / dw, sx1 = Math.Max(sx0 + 1, (x + 1) * img.Width / dw);
                float r = 0, g = 0, b = 0, a = 0;
                int n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        int s = (sy * img.Width + sx) * 4;
                        r += img.Rgba[s]; g += img.Rgba[s + 1]; b += img.Rgba[s + 2]; a += img.Rgba[s + 3];
                        n++;
                    }
                float k = 1f / (255f * n);
                BlendPremultiplied((ty * Width + tx) * 4, r * k, g * k, b * k, a * k);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Blend(int pixel, Rgba c, float coverage)
    {
        float a = c.A * coverage;
        if (a <= 0) return;
        BlendPremultiplied(pixel * 4, c.R * a, c.G * a, c.B * a, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void BlendPremultiplied(int i, float r, float g, float b, float a)
    {
        float keep = 1 - a;
        _px[i] = r + _px[i] * keep;
        _px[i + 1] = g + _px[i + 1] * keep;
        _px[i + 2] = b + _px[i + 2] * keep;
        _px[i + 3] = a + _px[i + 3] * keep;
    }

    /// <summary>The finished picture as premultiplied RGBA bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PixelImage ToImage()
    {
        ObjectDisposedException.ThrowIf(_px.Length == 0, this);
        var bytes = new byte[_length];
        for (int i = 0; i < _length; i += 4)
        {
            float a = Math.Clamp(_px[i + 3], 0, 1);
            bytes[i] = ToByte(MathF.Min(_px[i], a));
            bytes[i + 1] = ToByte(MathF.Min(_px[i + 1], a));
            bytes[i + 2] = ToByte(MathF.Min(_px[i + 2], a));
            bytes[i + 3] = ToByte(a);
        }
        _buffers.Return(_px);
        _px = [];
        return new PixelImage(Width, Height, bytes);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);
}
