using System.Diagnostics;
using System.Globalization;
using FiveHands.Hands;
using FiveHands.Solo.Expert;

namespace FiveHands.Bench;

/// <summary>
/// simulate --matches N --seed S [--table T] [--bot] [--dt SECONDS] [--seat0 expert|standard]
/// [--seat1 expert|standard] [--threads K] [--expert-rollouts R] [--expert-time-ms T]: plays N
/// whole matches headlessly with a computer on both seats (seat 0 moves first), through the real
/// facade, controller, seats, deck, panels and overlay, and prints each seat's results with 95%
/// intervals, the final hand classes, the expert's time per move and the speed. Match i uses
/// seed S + i. Every animation keeps its real length; the fixed clock steps by dt (0.05 s unless
/// given: the same matches as 1/60 s frames, while longer frames shift the waits enough to change
/// what the seats draw). The expert searches on the stepping thread here, so a match replays
/// exactly as long as no search reaches its time cap; with K threads, K matches run at once,
/// one per core.
/// </summary>
public static class SimulateCommand
{
    public const string Usage = "usage: simulate --matches N --seed S [--table 0-5] [--bot] [--dt SECONDS] [--seat0 expert|standard] [--seat1 expert|standard] [--threads K] [--expert-rollouts R] [--expert-time-ms T]";

    // Every hand class, strongest first, so classes that never came up still show as 0.
    private static readonly string[] HandClasses =
    [
        RoyalFlush.HandName, StraightFlush.HandName, FourOfAKind.HandName, FullHouse.HandName, Flush.HandName,
        Straight.HandName, ThreeOfAKind.HandName, TwoPair.HandName, SinglePair.HandName, HighCard.HandName,
    ];

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        int matches = 100, seed = 1, table = 0, threads = 1;
        int rollouts = ExpertSettings.Default.Rollouts;
        double timeMs = ExpertSettings.Default.TimeBudget.TotalMilliseconds;
        bool bot = false;
        bool[] expertSeat = [false, false];
        float? dt = null;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--matches" when i + 1 < args.Count && TryCount(args[++i], 1, out matches):
                case "--seed" when i + 1 < args.Count && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed):
                case "--table" when i + 1 < args.Count && TryCount(args[++i], 0, out table) && table < FiveHands.Content.TableCatalogue.TableCount:
                case "--threads" when i + 1 < args.Count && TryCount(args[++i], 1, out threads):
                case "--expert-rollouts" when i + 1 < args.Count && TryCount(args[++i], 1, out rollouts):
                    break;
                case "--expert-time-ms" when i + 1 < args.Count && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out timeMs) && timeMs > 0:
                    break;
                case "--seat0" or "--seat1" when i + 1 < args.Count && args[i + 1] is "expert" or "standard":
                    expertSeat[args[i] == "--seat0" ? 0 : 1] = args[++i] == "expert";
                    break;
                case "--dt" when i + 1 < args.Count && float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out float step) && step is > 0f and <= 1f:
                    dt = step;
                    break;
                case "--bot":
                    bot = true;
                    break;
                default:
                    errors.WriteLine($"simulate: bad argument '{args[i]}'");
                    errors.WriteLine(Usage);
                    return 2;
            }
        }

        var tallies = new[] { new MatchTally(), new MatchTally() };
        var classCounts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string name in HandClasses) classCounts[name] = 0;
        var moveTimes = new[] { new List<double>(), new List<double>() };
        float frame = dt ?? 0.05f;
        double gameSeconds = 0;
        long frames = 0;
        string? failure = null;
        var settings = new ExpertSettings(rollouts, TimeSpan.FromMilliseconds(timeMs));
        object gate = new();
        var clock = Stopwatch.StartNew();
        Parallel.For(0, matches, new ParallelOptions { MaxDegreeOfParallelism = threads }, (m, loop) =>
        {
            var times = new[] { new List<double>(), new List<double>() };
            var expert = new RigExpert(seat => expertSeat[seat], settings, Inline: true,
                (seat, _, elapsed) => times[seat].Add(elapsed.TotalMilliseconds));
            var match = new TableMatchRig(unchecked(seed + m), table, bot, expert: expert);
            // Every table must be affordable for the simulation.
            match.Data.ChipsUpdated(1_000_000, false);
            try
            {
                match.PlayToEnd(frame);
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
            {
                lock (gate) failure ??= $"simulate: match {m} (seed {seed + m}) failed: {e}";
                loop.Stop();
                return;
            }
            lock (gate)
            {
                gameSeconds += match.Engine.Time.TotalTimeExact;
                frames += match.Engine.Time.FrameCount;
                int zero = match.Manager.Model.playerOnePoints, one = match.Manager.Model.playerTwoPoints;
                tallies[0].Add(zero, one);
                tallies[1].Add(one, zero);
                foreach (var hand in match.Manager.all_PlayerOneHandValues.Concat(match.Manager.all_PlayerTwoHandValues))
                {
                    string name = hand.str_HandName ?? "(none)";
                    classCounts[name] = classCounts.GetValueOrDefault(name) + 1;
                }
                moveTimes[0].AddRange(times[0]);
                moveTimes[1].AddRange(times[1]);
            }
        });
        clock.Stop();
        if (failure is not null)
        {
            errors.WriteLine(failure);
            return 1;
        }

        var inv = CultureInfo.InvariantCulture;
        string Player(int seat) => expertSeat[seat] ? "expert" : "standard";
        output.WriteLine(string.Create(inv, $"matches: {matches}  seed: {seed}  table: {table}{(bot ? "  bot match" : "")}  seat 0: {Player(0)}  seat 1: {Player(1)}"));
        output.WriteLine(string.Create(inv, $"seat 0 wins: {tallies[0].Wins}"));
        output.WriteLine(string.Create(inv, $"seat 1 wins: {tallies[1].Wins}"));
        output.WriteLine(string.Create(inv, $"ties: {tallies[0].Ties}"));
        output.WriteLine(string.Create(inv, $"mega wins (either seat): {tallies[0].MegaWins + tallies[1].MegaWins}"));
        for (int seat = 0; seat < 2; seat++)
            output.WriteLine(string.Create(inv, $"seat {seat} ({Player(seat)}): {tallies[seat].Describe()}"));
        if (bot && (expertSeat[0] || expertSeat[1]))
            output.WriteLine("note: a bot match keeps the standard computer on every seat");
        for (int seat = 0; seat < 2; seat++)
        {
            if (!expertSeat[seat] || moveTimes[seat].Count == 0) continue;
            double[] sorted = moveTimes[seat].Order().ToArray();
            output.WriteLine(string.Create(inv,
                $"expert on seat {seat}, search per move: p50 {ExpertDuelCommand.Percentile(sorted, 0.5):F2} ms  p99 {ExpertDuelCommand.Percentile(sorted, 0.99):F2} ms  max {sorted[^1]:F2} ms  over {sorted.Length} moves ({rollouts} rollouts, cap {timeMs} ms, {threads} match threads)"));
        }
        output.WriteLine("final hands (both seats, five each):");
        foreach ((string name, int count) in classCounts)
            output.WriteLine(string.Create(inv, $"  {name,-16} {count}"));
        double seconds = Math.Max(clock.Elapsed.TotalSeconds, 1e-9);
        output.WriteLine(string.Create(inv, $"frames: {frames}  game time per match: {gameSeconds / matches:F1} s  dt: {frame} s"));
        output.WriteLine(string.Create(inv, $"wall time: {seconds:F2} s  matches per second: {matches / seconds:F1}"));
        return 0;
    }

    private static bool TryCount(string text, int min, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min;
}
