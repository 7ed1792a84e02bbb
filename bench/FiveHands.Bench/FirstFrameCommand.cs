using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace FiveHands.Bench;

/// <summary>
/// first-frame DESKTOP_DLL [RUNS]: starts the desktop game on a fresh data folder RUNS times (the
/// loading screen is its first screen) and reports how long each process took from its start to
/// the first drawn frame, as the game logs it. Needs a display (run under xvfb-run on a server).
/// </summary>
public static partial class FirstFrameCommand
{
    public static int Run(string[] args)
    {
        if (args.Length < 1 || !File.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: first-frame PATH/FiveHands.Desktop.dll [RUNS]");
            return 2;
        }
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            string work = Directory.CreateTempSubdirectory("fivehands-first-frame-").FullName;
            try
            {
                string script = Path.Combine(work, "quit.script");
                File.WriteAllText(script, "wait 0.2\nquit\n");
                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (string a in new[] { args[0], "--offline", "--data-dir", Path.Combine(work, "data"), "--script", script }) start.ArgumentList.Add(a);
                using var process = Process.Start(start)!;
                string output = process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                var m = FirstFrame().Match(output);
                if (!m.Success)
                {
                    Console.Error.WriteLine($"run {i + 1}: no first frame reported (exit {process.ExitCode})");
                    return 1;
                }
                double ms = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                times.Add(ms);
                Console.WriteLine(FormattableString.Invariant($"run {i + 1}: {ms:F0} ms from process start to the first frame"));
            }
            finally
            {
                Directory.Delete(work, recursive: true);
            }
        }
        times.Sort();
        Console.WriteLine(FormattableString.Invariant($"first frame: min {times[0]:F0} ms, median {times[times.Count / 2]:F0} ms, max {times[^1]:F0} ms over {times.Count} runs"));
        return 0;
    }

    [GeneratedRegex(@"\((\d+) ms since the process started")]
    private static partial Regex FirstFrame();
}
