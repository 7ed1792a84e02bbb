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

/// <summary>Wrapping measured the way the renderer wraps: greedily, a word at a time, at each line break.</summary>
public static class TextWrapping
{
    /// <summary>
    /// The lines <paramref name="text"/> takes when wrapped at <paramref name="width"/>. Lines are
    /// broken a little short of the width, since the renderer measures at its own pixel size.
    /// </summary>
    public static int WrappedLineCount(this ITextMeasurer measure, string text, float fontSize, float width)
    {
        ArgumentNullException.ThrowIfNull(measure);
        ArgumentNullException.ThrowIfNull(text);
        int lines = 0;
        foreach (string paragraph in text.Split('\n'))
        {
            string current = "";
            lines++;
            foreach (string word in paragraph.Split(' '))
            {
                string attempt = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && measure.Measure(attempt, fontSize).X > width * 0.97f)
                {
                    lines++;
                    current = word;
                }
                else current = attempt;
            }
        }
        return lines;
    }

    /// <summary>The height of one line at <paramref name="fontSize"/>, as the host's font spaces them.</summary>
    public static float LineHeight(this ITextMeasurer measure, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(measure);
        return Math.Max(fontSize * 1.2f, measure.Measure("Ag", fontSize).Y);
    }
}
