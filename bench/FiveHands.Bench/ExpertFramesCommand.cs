using System.Diagnostics;
using System.Globalization;
using FiveHands.Solo.Expert;

namespace FiveHands.Bench;

/// <summary>
/// expert-frames --matches N --seed S: whole matches against the expert at 60 frames a second
/// on the real table, the search on the thread pool as in the game, timing the game thread's
/// work of every frame during the computer's turns (the search's own time is not on it), those
/// turns paced in real time. The same for the standard computer beside it, as the baseline:
/// on a busy machine both show the frames the operating system took away.
/// </summary>
public static class ExpertFramesCommand
{
    public const string Usage = "usage: expert-frames --matches N --seed S";
    private const double Budget = 1.0;
    private const double FrameMs = 1000.0 / 60;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        int matches = 5, seed = 1;
        for (int i = 0; i < args.Count; i++)
        {
            bool ok = args[i] switch
            {
                "--matches" => i + 1 < args.Count && int.TryParse(args[++i], CultureInfo.InvariantCulture, out matches) && matches > 0,
                "--seed" => i + 1 < args.Count && int.TryParse(args[++i], CultureInfo.InvariantCulture, out seed),
                _ => false,
            };
            if (!ok)
            {
                errors.WriteLine($"expert-frames: bad argument '{args[i]}'");
                errors.WriteLine(Usage);
                return 2;
            }
        }
        var inv = CultureInfo.InvariantCulture;
        foreach (bool expert in new[] { false, true })
        {
            var frames = new List<double>();
            int gcBefore = GC.CollectionCount(0);
            for (int m = 0; m < matches; m++)
            {
                var rig = new TableMatchRig(seed + m, expert: new RigExpert(seat => expert && seat == 1, ExpertSettings.Default, Inline: false));
                rig.Data.ChipsUpdated(1_000_000, false);
                rig.Facade.StartGame();
                double start = rig.Engine.Time.TotalTimeExact;
                while (!rig.IsFinished && rig.Engine.Time.TotalTimeExact - start < 1200)
                {
                    bool computersTurn = rig.Manager.isTurnActive && rig.Manager.currentTurnIndex == 1;
                    long t = Stopwatch.GetTimestamp();
                    rig.Engine.Step(1 / 60f);
                    if (!computersTurn) continue;
                    double work = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                    frames.Add(work);
                    // The computer's turns run in real time, a frame every 1/60 s, as in the game, so the
                    // search on the thread pool gets the thinking delay it would have there.
                    if (work < FrameMs) Thread.Sleep(TimeSpan.FromMilliseconds(FrameMs - work));
                }
            }
            double[] sorted = frames.Order().ToArray();
            int over = sorted.Count(f => f > Budget);
            output.WriteLine(string.Create(inv,
                $"{(expert ? "expert" : "standard"),-8} computer's turns: {sorted.Length} frames  p50 {ExpertDuelCommand.Percentile(sorted, 0.5):F3} ms  p99 {ExpertDuelCommand.Percentile(sorted, 0.99):F3} ms  p99.9 {ExpertDuelCommand.Percentile(sorted, 0.999):F3} ms  max {sorted[^1]:F3} ms  over {Budget} ms: {over}  gen0 collections: {GC.CollectionCount(0) - gcBefore}"));
        }
        return 0;
    }
}
