using System.Collections;
using FiveHands.Platform.Engine;

namespace FiveHands.Ui;

/// <summary>Counting texts: once per frame the linear interpolation between two amounts, halves to the even neighbour, the exact target last.</summary>
public static class CountingText
{
    /// <summary>The value shown <paramref name="elapsed"/> seconds into a count of <paramref name="seconds"/>.</summary>
    public static int ValueAt(int from, int to, float elapsed, float seconds)
    {
        if (seconds <= 0f || elapsed >= seconds) return to;
        double t = Math.Max(0f, elapsed) / (double)seconds;
        return (int)Math.Round(from + (to - (double)from) * t, MidpointRounding.ToEven);
    }

    /// <summary>A routine that counts for <paramref name="seconds"/> of game time, then shows <paramref name="to"/>.</summary>
    public static IEnumerator Count(Engine engine, int from, int to, float seconds, Action<int> show)
    {
        float elapsed = 0f;
        while (true)
        {
            elapsed += engine.Time.DeltaTime;
            if (elapsed >= seconds) break;
            show(ValueAt(from, to, elapsed, seconds));
            yield return Wait.Frame;
        }
        show(to);
    }
}
