using System.Runtime.CompilerServices;

namespace FiveHands.Content;

/// <summary>A straight-alpha colour with float channels in 0..1, used while drawing.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>Colour from a 0xRRGGBB number, handy for palettes.</summary>
    public static Rgba Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Rgba WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Mixes towards <paramref name="other"/> by <paramref name="t"/> (0 keeps this colour).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Rgba Lerp(Rgba other, float t) =>
        new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);

    /// <summary>Scales the colour channels (not alpha): below 1 darkens, above 1 brightens.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Rgba Shade(float factor) =>
        new(Math.Clamp(R * factor, 0, 1), Math.Clamp(G * factor, 0, 1), Math.Clamp(B * factor, 0, 1), A);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Rgba Lighten(float t) => Lerp(new Rgba(1, 1, 1, A), t);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Rgba Darken(float t) => Lerp(new Rgba(0, 0, 0, A), t);
}
