/*
 * Plays the match through the real UI: it clicks buttons by name, steps a headless host until a
 * condition holds, and samples memory on the way. Run parses the options, fills an in-memory store
 * before the app starts, and then follows the screens in order, since each click needs the screen
 * that the previous wait brought up. The local function Sample folds every reading into two
 * running maxima, which the report prints at the end. The host and the app share one log, so an
 * error from either decides the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Shell;
using FiveHands.Table;
using Microsoft.Extensions.Time.Testing;

namespace FiveHands.Bench;

/// <summary>
/// match-memory [--seed S] [--width W --height H]: starts the whole app headlessly from its
/// composition root, plays one match on the first table from the main menu through the
/// settlement back home (the player's seat by the computer's choice, 1/60 s frames), and
/// reports the peak working set and the peak managed heap seen along the way. Goal: under 300 MB.
/// </summary>
public static class MatchMemoryCommand
{
    public const string Usage = "usage: match-memory [--seed S] [--width W] [--height H]";
    /// <summary>
    /// 314,572,800 bytes, compared with the peak working set; the managed heap is reported but has
    /// no goal.
    /// </summary>
    private const long GoalBytes = 300L * 1024 * 1024;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        int seed = 1, width = 1280, height = 800;
        for (int i = 0; i < args.Count; i++)
        {
            // An option in last place has no value and fails before the switch, so args[++i] stays
            // in range. Each case consumes its value and the loop's i++ moves on: for "--seed 7
            // --width 640", i goes 0, 1, 2, 3.
            bool ok = i + 1 < args.Count && args[i] switch
            {
                "--seed" => int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed),
                "--width" => int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out width) && width > 0,
                "--height" => int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out height) && height > 0,
                _ => false,
            };
            if (!ok)
            {
                // When a value is bad, i already points at it, so "--width 0" reports '0', while
                // an unknown option reports its own name.
                errors.WriteLine($"match-memory: bad argument '{args[i]}'");
                errors.WriteLine(Usage);
                return 2;
            }
        }

        using var process = Process.GetCurrentProcess();
        long peakHeap = 0, peakWorkingSet = 0;
        int samples = 0;
        void Sample()
        {
            samples++;
            // Passing false forces no collection, so garbage not yet collected counts towards the
            // peak.
            peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
            // Process caches its figures; without Refresh each sample would repeat an old working
            // set.
            process.Refresh();
            peakWorkingSet = Math.Max(peakWorkingSet, process.WorkingSet64);
        }

        // Keeps only the errors, as a file log would keep nothing in memory.
        var log = new ErrorsOnlyLog();
        // Started before the host and app are built, so the wall time includes start-up.
        var clock = Stopwatch.StartNew();
        var host = new HeadlessHost(width, height, log: log);
        var store = new MemoryPreferenceStore();
        // A player who claimed the daily reward a moment ago: the home screen opens on the main menu.
        store.SetInt("CurrentDayIndexForDailyReward", 1);
        store.SetString("NextDailyRewardTime", DailyRewardManager.Pack(new DateTime(2026, 12, 24, 18, 0, 0), TimeZoneInfo.Local));
        // The seed feeds the app's only Random, and the fake clock does not run with real time.
        // AutoPlayHuman is needed because no click below plays a card.
        var app = new GameApp(host.Engine, new GameServices
        {
            Store = store,
            Ads = new NoAdsService(),
            Random = new SeededRandom(seed),
            Clock = new FakeTimeProvider(new DateTimeOffset(new DateTime(2026, 12, 24, 12, 0, 0), TimeSpan.Zero)),
            Log = log,
            AutoPlayHuman = true,
        });
        int winner = -1;
        try
        {
            app.Start();
            app.Data.AcceptedTermsAndConditions();
            // Both statics are dereferenced with ! further down, so nothing may be clicked until
            // they are set.
            host.Until(() => UIManager.Instance is not null && FiveHands.Table.MatchFacadeNode.Current is not null, 8f, "main set loaded");
            Sample();
            host.Click("btn_PlayWithAI");
            host.Click("Table0/btn_Table");
            var gameplay = (GameplayUI)UIManager.Instance!.ui_Gameplay!;
            // The condition doubles as the sampling hook: every 30th frame, twice a game second at
            // 1/60 s a frame, it takes a reading before checking whether btn_Next has appeared.
            host.Until(() => { if (host.Engine.Time.FrameCount % 30 == 0) Sample(); return gameplay.btn_Next.ActiveInHierarchy; }, 900f, "the end of the match");
            Sample();
            // Read while the finished match is still current, before btn_Next leads on to the
            // settlement.
            winner = FiveHands.Table.MatchFacadeNode.Current!.winnerIndex;
            host.Click("btn_Next");
            var settlement = UIManager.Instance!.UI_GameOver!;
            host.Until(() => { if (host.Engine.Time.FrameCount % 30 == 0) Sample(); return settlement.isPanelAnimationComplete; }, 30f, "settlement");
            host.StepSeconds(1f);
            host.Click("btn_Home");
            host.Step(2);
            Sample();
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            // These two exception types end the run with one line and no memory figures; others
            // pass to the caller.
            errors.WriteLine("match-memory: " + e.Message);
            return 1;
        }
        clock.Stop();
        // The system's own high-water mark covers the process's whole life, so it can catch a
        // spike between two samples.
        peakWorkingSet = Math.Max(peakWorkingSet, process.PeakWorkingSet64);

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"one match on table 0 at {width}x{height}, seed {seed}: {host.Engine.Time.FrameCount} frames, {host.Engine.Time.TotalTimeExact:F1} game s, {clock.Elapsed.TotalSeconds:F2} wall s, {samples} samples, winner seat {winner}, chips {app.Data.chips}"));
        output.WriteLine(string.Create(inv, $"peak working set: {peakWorkingSet / (1024.0 * 1024.0):F1} MB"));
        output.WriteLine(string.Create(inv, $"peak GC heap:     {peakHeap / (1024.0 * 1024.0):F1} MB"));
        // A missed goal is only printed; it does not change the exit code.
        output.WriteLine(string.Create(inv, $"goal: under {GoalBytes / (1024 * 1024)} MB: {(peakWorkingSet < GoalBytes ? "met" : "MISSED")}"));
        if (log.Errors.Count > 0) errors.WriteLine(string.Create(inv, $"match-memory: {log.Errors.Count} errors logged, the first: {log.Errors[0]}"));
        // Returns 1 if anything was logged as an error or the winner index is negative, even
        // though the figures were printed.
        return log.Errors.Count > 0 || winner < 0 ? 1 : 0;
    }

    /// <summary>
    /// Info and warnings are dropped so that log text does not add to the heap being measured.
    /// </summary>
    private sealed class ErrorsOnlyLog : ILog
    {
        public List<string> Errors { get; } = new();
        public void Info(string line) { }
        public void Warn(string line) { }
        public void Error(string line) => Errors.Add(line);
    }
}
