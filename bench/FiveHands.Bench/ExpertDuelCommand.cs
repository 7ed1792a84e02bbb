/*
 * Plays the expert search against the standard computer's moves and prints win rates and move
 * times. Run reads the options, then plays the same seeds twice, with the expert first in seat 0
 * and then in seat 1. Matches of one seat order run under Parallel.For, where each match has its
 * own search and game, stores its move times in its own slot and adds its result to a shared
 * MatchTally. Once the loop has returned, Percentile and MatchTally.Describe turn the collected
 * numbers into the report.
 */
using System.Diagnostics;
using System.Globalization;
using FiveHands.Hands;
using FiveHands.Solo.Expert;

namespace FiveHands.Bench;

/// <summary>
/// duel --matches N --seed S [--rollouts R] [--time-ms T] [--threads K]: the expert against the
/// standard computer on plain boards, N matches in each seat order (match i uses seed S + i in
/// both orders), with results, 95% intervals and the expert's time per move. With more than one
/// thread the times are not one core's; use it to try ideas, and --threads 1 to measure.
/// </summary>
public static class ExpertDuelCommand
{
    public const string Usage = "usage: duel --matches N --seed S [--rollouts R] [--time-ms T] [--threads K] [--random-fill]";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        int matches = 1000, seed = 1, rollouts = ExpertSettings.Default.Rollouts, threads = 1;
        ExpertPlayout playout = ExpertPlayout.Greedy;
        double timeMs = ExpertSettings.Default.TimeBudget.TotalMilliseconds;
        for (int i = 0; i < args.Count; i++)
        {
            // Each option with a value checks that one follows before it advances i. A value that
            // fails is therefore the argument named in the error, while a missing value names the
            // option itself. The comparison after --random-fill only turns the assignment into
            // true.
            bool ok = args[i] switch
            {
                "--matches" => i + 1 < args.Count && int.TryParse(args[++i], CultureInfo.InvariantCulture, out matches) && matches > 0,
                "--seed" => i + 1 < args.Count && int.TryParse(args[++i], CultureInfo.InvariantCulture, out seed),
                "--rollouts" => i + 1 < args.Count && int.TryParse(args[++i], CultureInfo.InvariantCulture, out rollouts) && rollouts > 0,
                "--time-ms" => i + 1 < args.Count && double.TryParse(args[++i], CultureInfo.InvariantCulture, out timeMs) && timeMs > 0,
                "--random-fill" => (playout = ExpertPlayout.RandomFill) == ExpertPlayout.RandomFill,
                "--threads" => i + 1 < args.Count && int.TryParse(args[++i], CultureInfo.InvariantCulture, out threads) && threads > 0,
                _ => false,
            };
            if (!ok)
            {
                errors.WriteLine($"duel: bad argument '{args[i]}'");
                errors.WriteLine(Usage);
                return 2;
            }
        }

        var settings = new ExpertSettings(rollouts, TimeSpan.FromMilliseconds(timeMs), playout);
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"matches per order: {matches}  seed: {seed}  rollouts per move: {rollouts}  time cap: {timeMs} ms  threads: {threads}  playout: {playout}"));
        foreach (int expertSeat in new[] { 0, 1 })
        {
            var tally = new MatchTally();
            // One slot per match, so no two workers write the same element and no lock is needed;
            // the lists are joined only after the loop.
            var times = new List<double>[matches];
            var clock = Stopwatch.StartNew();
            // The detector is made once per worker and handed from one match to the next, so
            // matches running at the same time do not share one.
            Parallel.For(0, matches, new ParallelOptions { MaxDegreeOfParallelism = threads },
                () => new HandDetector(),
                (m, _, detector) =>
                {
                    var search = new ExpertSearch(HandRankTable.Standard, settings);
                    // The seed depends only on m, which gives both seat orders the same seeds;
                    // unchecked lets the sum wrap past int.MaxValue instead of throwing.
                    var match = new PlainMatch(unchecked(seed + m), detector);
                    var moveTimes = new List<double>(17);
                    PlainMatch.Chooser expert = (game, seat) =>
                    {
                        long start = Stopwatch.GetTimestamp();
                        // The search gets a view for its seat rather than the match, and its seed
                        // comes from the match's own random stream. Building the view and drawing
                        // the seed count towards the measured time.
                        ExpertChoice choice = search.Choose(game.ViewOf(seat), (ulong)game.Random.NextInt64());
                        moveTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        return choice.Move;
                    };
                    PlainMatch.Chooser standard = (game, seat) => game.StandardMove(seat);
                    match.Play(expertSeat == 0 ? expert : standard, expertSeat == 1 ? expert : standard);
                    times[m] = moveTimes;
                    // Add does plain increments on shared counters, so without the lock parallel
                    // matches would lose results.
                    lock (tally) tally.Add(match.WinsPerSeat[expertSeat], match.WinsPerSeat[1 - expertSeat]);
                    return detector;
                },
                _ => { });
            clock.Stop();
            // Sorted ascending, as Percentile requires and as reading the maximum from the last
            // element relies on.
            double[] all = times.SelectMany(t => t).Order().ToArray();
            output.WriteLine(string.Create(inv, $"expert in seat {expertSeat}: {tally.Describe()}"));
            output.WriteLine(string.Create(inv, $"  expert per move: p50 {Percentile(all, 0.50):F2} ms  p99 {Percentile(all, 0.99):F2} ms  max {all[^1]:F2} ms  over {all.Length} moves; wall {clock.Elapsed.TotalSeconds:F1} s"));
        }
        return 0;
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending array. With 5 values, p = 0.5 gives ceiling(2.5) - 1
    /// = index 2, the middle one; with 150 values, p = 0.99 gives index 148. The clamp keeps p = 0
    /// on the first element.
    /// </summary>
    internal static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}

/// <summary>Wins, losses, ties and mega wins of one side over many matches, with Wilson 95% intervals.</summary>
public sealed class MatchTally
{
    public int Wins { get; private set; }
    public int Losses { get; private set; }
    public int Ties { get; private set; }
    public int MegaWins { get; private set; }
    public int Matches => Wins + Losses + Ties;

    /// <summary>One match from the side's count of hands won and the other side's.</summary>
    public void Add(int won, int lost)
    {
        // More hands than the other side is enough, so 2 against 1 is a win. Five hands won count
        // as a win and as a mega win, which is why Matches leaves MegaWins out.
        if (won > lost) Wins++;
        else if (won < lost) Losses++;
        else Ties++;
        if (won == 5) MegaWins++;
    }

    /// <summary>
    /// The first four rates are shares of the matches played, ties included; the last one leaves
    /// ties out of its base.
    /// </summary>
    public string Describe()
    {
        var inv = CultureInfo.InvariantCulture;
        int decided = Wins + Losses;
        return string.Create(inv,
            $"wins {Wins} {Interval(Wins, Matches)}  losses {Losses} {Interval(Losses, Matches)}  ties {Ties} {Interval(Ties, Matches)}  mega wins {MegaWins} {Interval(MegaWins, Matches)}  of {Matches}; wins of decided {Percent(Wins, decided)} {Interval(Wins, decided)}");
    }

    private static string Percent(int k, int n) => n == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * k / n:F1}%");

    /// <summary>Wilson score interval at 95%, as percentages.</summary>
    public static string Interval(int k, int n)
    {
        // No trials would mean dividing by zero below.
        if (n == 0) return "[-]";
        const double z = 1.959964;
        double p = (double)k / n;
        double denominator = 1 + z * z / n;
        // The centre is pulled from p towards one half, more strongly for small n. 50 of 100 gives
        // [40.4%, 59.6%]; 0 of 10 still gives an upper end of 27.8%, where a plain p plus or minus
        // error would have no width.
        double centre = (p + z * z / (2 * n)) / denominator;
        double half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4.0 * n * n)) / denominator;
        return string.Create(CultureInfo.InvariantCulture, $"[{100 * (centre - half):F1}%, {100 * (centre + half):F1}%]");
    }
}
