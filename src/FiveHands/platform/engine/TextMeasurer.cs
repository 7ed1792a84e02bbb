using System.Numerics;

namespace FiveHands.Platform.Engine;

/// <summary>Measures text as the host's fonts will draw it. Sizes are in the same units as <paramref name="fontSize"/>.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>Headless stand-in: every character 0.5 em wide, lines 1.2 em high.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => new((text?.Length ?? 0) * fontSize * 0.5f, fontSize * 1.2f);
}
