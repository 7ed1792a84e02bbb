/*
 * Starts game builds as child processes and works out their start-up times from what they print.
 * Run checks the arguments, calls RunOnce for each build in each round and prints a table of
 * medians; the first failed run ends the command with code 1 and no table. RunOnce gives the
 * process a temporary folder and a script that makes it quit, waits for it to exit, and takes four
 * numbers from two log lines. The regular expressions at the end must keep matching the wording of
 * those lines.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace FiveHands.Bench;

/// <summary>
/// first-frame BUILD [BUILD...] [--runs N] [--server]: starts each build of the desktop game on a
/// fresh data folder N times, interleaved (build A, build B, A, B, ...) so that the machine's
/// load falls on all alike, and reports each build's steps from the process start to the first
/// drawn frame as the game logs them (medians). A BUILD is a FiveHands.Desktop.dll (run with
/// dotnet) or a published executable. Offline unless --server (the room server found or started
/// inside the game, on a free loopback port). Needs a display (run under xvfb-run on a server).
/// </summary>
public static partial class FirstFrameCommand
{
    /// <summary>
    /// Milliseconds. The first four are consecutive spans that add up to Total within one run;
    /// medians taken column by column need not add up.
    /// </summary>
    private sealed record Steps(double ToMain, double ToWindow, double Scene, double FirstDraw, double Total);

    public static int Run(string[] args)
    {
        var builds = new List<string>();
        int runs = 5;
        bool server = false;
        for (int i = 0; i < args.Length; i++)
        {
            // A bare number is the run count only after a build has been named; before that it is
            // taken as a path. Other unknown arguments, and a --runs with nothing after it, also
            // become paths and are left to the File.Exists check below.
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--server") server = true;
            else if (int.TryParse(args[i], CultureInfo.InvariantCulture, out int n) && builds.Count > 0) runs = n; // the old form: DLL RUNS
            else builds.Add(Path.GetFullPath(args[i]));
        }
        if (builds.Count == 0 || builds.Any(b => !File.Exists(b)))
        {
            Console.Error.WriteLine("usage: first-frame PATH/FiveHands.Desktop.dll|PATH/FiveHands.Desktop [MORE BUILDS...] [--runs N] [--server]");
            return 2;
        }
        // Keyed by full path, and ToDictionary throws on a repeated key, so a build can be named
        // only once.
        var results = builds.ToDictionary(b => b, _ => new List<Steps>());
        for (int round = 0; round < runs; round++)
        {
            foreach (string build in builds)
            {
                var steps = RunOnce(build, server, out string? error);
                if (steps is null)
                {
                    Console.Error.WriteLine($"{build}, run {round + 1}: {error}");
                    return 1;
                }
                results[build].Add(steps);
                Console.WriteLine(FormattableString.Invariant($"run {round + 1}, build {builds.IndexOf(build) + 1}: {steps.Total:F0} ms to the first frame"));
            }
        }
        Console.WriteLine();
        for (int i = 0; i < builds.Count; i++) Console.WriteLine($"build {i + 1}: {builds[i]}");
        Console.WriteLine($"medians over {runs} runs, {(server ? "with the room server" : "offline")}; load average {LoadAverage()}");
        Console.WriteLine("| build | host to Main | Main to window | first scene | first draw | first frame |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- |");
        foreach (var (build, list) in results)
        {
            Console.WriteLine(FormattableString.Invariant(
                $"| {builds.IndexOf(build) + 1} | {Median(list, s => s.ToMain):F0} | {Median(list, s => s.ToWindow):F0} | {Median(list, s => s.Scene):F0} | {Median(list, s => s.FirstDraw):F0} | {Median(list, s => s.Total):F0} (min {list.Min(s => s.Total):F0}, max {list.Max(s => s.Total):F0}) |"));
        }
        return 0;
    }

    private static Steps? RunOnce(string build, bool server, out string? error)
    {
        // A new folder for each run, deleted in the finally block, so that no run starts from data
        // an earlier one saved.
        string work = Directory.CreateTempSubdirectory("fivehands-first-frame-").FullName;
        try
        {
            string script = Path.Combine(work, "quit.script");
            // The script ends the game by itself; ReadToEnd below returns only when the process
            // closes its output.
            File.WriteAllText(script, "wait 0.2\nquit\n");
            bool dll = build.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
            var start = new ProcessStartInfo(dll ? "dotnet" : build) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The DLL path must come before the game's own options, since dotnet passes on to the
            // program what follows it.
            if (dll) start.ArgumentList.Add(build);
            foreach (string a in new[] { "--data-dir", Path.Combine(work, "data"), "--script", script }) start.ArgumentList.Add(a);
            if (server) start.Environment["FIVEHANDS_LOCAL_SERVER"] = $"http://127.0.0.1:{FreePort()}";
            else start.ArgumentList.Add("--offline");
            using var process = Process.Start(start)!;
            // Standard error is redirected, so it has to be drained: a full pipe would block the
            // game while this thread waits on standard output. The empty handler throws the text
            // away.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var window = WindowReady().Match(output);
            var first = FirstFrame().Match(output);
            // Success is judged by the two log lines alone; the exit code only goes into the
            // message.
            if (!window.Success || !first.Success)
            {
                error = $"no first frame reported (exit {process.ExitCode})";
                return null;
            }
            // Two clocks are combined, one from the game's start and one from the process start.
            // Window 300, scene 120, first frame 500 and 650 since the process started give spans
            // of 150, 300, 120 and 80, with a total of 650.
            double ready = Number(window, 1), scene = Number(window, 2), sinceMain = Number(first, 1), sinceProcess = Number(first, 2);
            error = null;
            return new Steps(sinceProcess - sinceMain, ready, scene, sinceMain - ready - scene, sinceProcess);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static double Number(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static double Median(List<Steps> list, Func<Steps, double> pick)
    {
        var sorted = list.Select(pick).Order().ToArray();
        // An even count has no middle element, so the two around the middle are averaged: indexes
        // 1 and 2 of four.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string LoadAverage()
    {
        // The first three fields are the load averages over 1, 5 and 15 minutes. Where the file
        // does not exist the exception is an IOException too, so the report still prints.
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener is disposed on return, so that
        // the game can bind the number.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// RunOnce reads the groups by position: the window time first, then the scene's build time.
    /// </summary>
    [GeneratedRegex(@"Window ready (\d+) ms after start; first scene built in (\d+) ms")]
    private static partial Regex WindowReady();

    [GeneratedRegex(@"First frame drawn (\d+) ms after start \((\d+) ms since the process started")]
    private static partial Regex FirstFrame();
}
