using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace FiveHands.Desktop;

/// <summary>
/// Where start-up spends its time: each step is marked as it ends, and the first frame logs the
/// list once ("options 2, font 1, ..." in milliseconds), so a slow start can be read from a
/// player's log and the start-up benchmark can tell the steps apart.
/// </summary>
public static class StartupSteps
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly List<(string Step, double EndsAt)> Steps = new();
    private static readonly object Gate = new();

    /// <summary>Milliseconds since the clock started (first thing in Main).</summary>
    public static double Now => Clock.Elapsed.TotalMilliseconds;

    public static void Restart() => Clock.Restart();

    public static void Mark(string step)
    {
        lock (Gate) Steps.Add((step, Now));
    }

    /// <summary>"step ms, step ms, ...", each step's own share.</summary>
    public static string Summary()
    {
        var text = new StringBuilder();
        double last = 0;
        lock (Gate)
        {
            foreach (var (step, endsAt) in Steps)
            {
                if (text.Length > 0) text.Append(", ");
                text.Append(step).Append(' ').Append((endsAt - last).ToString("F0", CultureInfo.InvariantCulture));
                last = endsAt;
            }
        }
        return text.ToString();
    }
}
