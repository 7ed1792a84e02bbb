using System.Diagnostics;
using System.Globalization;
using FiveHands.Hands;
using FiveHands.Platform;
using FiveHands.Solo;

namespace FiveHands.Bench;

/// <summary>
/// simulate --matches N --seed S [--table T] [--bot] [--dt SECONDS]: plays N whole matches
/// headlessly with the computer's choice on both seats, through the real facade, controller,
/// seats, deck, panels and overlay, and prints the results, the final hand classes and the
/// speed. Match i uses seed S + i. Every animation keeps its real length; the fixed clock steps
/// by dt (0.05 s unless given: the same matches as 1/60 s frames, while longer frames shift
/// the waits enough to change what the seats draw).
/// </summary>
public static class SimulateCommand
{
    public const string Usage = "usage: simulate --matches N --seed S [--table 0-5] [--bot] [--dt SECONDS]";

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
        int matches = 100, seed = 1, table = 0;
        bool bot = false;
        float? dt = null;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--matches" when i + 1 < args.Count && TryCount(args[++i], 1, out matches):
                case "--seed" when i + 1 < args.Count && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed):
                case "--table" when i + 1 < args.Count && TryCount(args[++i], 0, out table) && table < FiveHands.Content.TableCatalogue.TableCount:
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

        int seatZeroWins = 0, seatOneWins = 0, ties = 0, megaWins = 0;
        var classCounts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string name in HandClasses) classCounts[name] = 0;
        float frame = dt ?? 0.05f;
        double gameSeconds = 0;
        long frames = 0;
        var clock = Stopwatch.StartNew();
        for (int m = 0; m < matches; m++)
        {
            var match = new TableMatchRig(unchecked(seed + m), table, bot);
            // Every table must be affordable for the simulation.
            match.Data.ChipsUpdated(1_000_000, false);
            try
            {
                match.PlayToEnd(frame);
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
            {
                errors.WriteLine($"simulate: match {m} (seed {seed + m}) failed: {e}");
                return 1;
            }
            gameSeconds += match.Engine.Time.TotalTimeExact;
            frames += match.Engine.Time.FrameCount;
            switch (match.Facade.winnerIndex)
            {
                case 0: seatZeroWins++; break;
                case 1: seatOneWins++; break;
                default: ties++; break;
            }
            if (match.Manager.isMegaWin) megaWins++;
            foreach (HandValue hand in match.Manager.all_PlayerOneHandValues.Concat(match.Manager.all_PlayerTwoHandValues))
            {
                string name = hand.str_HandName ?? "(none)";
                classCounts[name] = classCounts.GetValueOrDefault(name) + 1;
            }
        }
        clock.Stop();

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"matches: {matches}  seed: {seed}  table: {table}{(bot ? "  bot match" : "")}"));
        output.WriteLine(string.Create(inv, $"seat 0 wins: {seatZeroWins}"));
        output.WriteLine(string.Create(inv, $"seat 1 wins: {seatOneWins}"));
        output.WriteLine(string.Create(inv, $"ties: {ties}"));
        output.WriteLine(string.Create(inv, $"mega wins: {megaWins}"));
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
