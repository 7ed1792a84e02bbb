using System.Numerics;
using FiveHands.Platform.Engine;
using FontStashSharp;

namespace FiveHands.Desktop;

/// <summary>
/// The system font through FontStashSharp. Text is rasterised at the pixel size it is shown
/// at, so it stays sharp at any window size; measuring works in the caller's own units.
/// </summary>
public sealed class FontBook : ITextMeasurer
{
    private const int MeasureSize = 64;
    private readonly FontSystem _fonts;
    private readonly Dictionary<int, DynamicSpriteFont> _bySize = new();

    public FontBook(byte[] ttf)
    {
        _fonts = new FontSystem();
        _fonts.AddFont(ttf);
    }

    /// <summary>The font at a whole pixel size (1 to 512), kept for the next frame.</summary>
    public DynamicSpriteFont At(float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 1, 512);
        if (!_bySize.TryGetValue(size, out var font))
        {
            font = _fonts.GetFont(size);
            _bySize[size] = font;
        }
        return font;
    }

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, fontSize * 1.2f);
        var font = At(MeasureSize);
        var size = font.MeasureString(text);
        float k = fontSize / MeasureSize;
        return new Vector2(size.X * k, MathF.Max(size.Y, font.LineHeight) * k);
    }
}
