namespace FiveHands.Content;

/// <summary>
/// Generated pixels of one picture: RGBA, 8 bits a channel, rows top to bottom, with
/// PREMULTIPLIED alpha (colour channels already multiplied by alpha), which is what a
/// premultiplied alpha blend (MonoGame's default BlendState.AlphaBlend) expects.
/// </summary>
public sealed class PixelImage(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Width * Height * 4 bytes, premultiplied RGBA. Treat as read-only.</summary>
    public byte[] Rgba { get; } = rgba;

    /// <summary>The pixel at (x, y) as premultiplied bytes.</summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}
