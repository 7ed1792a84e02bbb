using System.Diagnostics;
using System.Text;
using FiveHands.Platform;
using FiveHands.Platform.Storage;
using FiveHands.Progress;

namespace FiveHands.RenderTests;

/// <summary>
/// The record survives the process being killed: right after a claim, a purchase or a
/// settlement the game is killed outright (SIGKILL), started again, and the record holds what was written.
/// </summary>
public sealed class KillSurvivalTests : IClassFixture<XDisplay>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly XDisplay _display;

    public KillSurvivalTests(XDisplay display) => _display = display;

    public static TheoryData<string, string, string, string> Moments() => new()
    {
        // case, stage, what the script does there, the log line after which the game is killed
        { "claim", "daily-reward", "click btn_Claim", "NEXT REWARD TIME STORED" },
        { "purchase", "sandbox-purchase", "click btn_Buy", "Purchase delivered" },
        { "settlement", "settlement-win", "wait 0.1", "Match settled" },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Record_survives_a_kill_right_after(string what, string stage, string action, string writtenLine)
    {
        Assert.True(_display.SetupError is null, _display.SetupError);
        string work = Directory.CreateTempSubdirectory("fivehands-kill-").FullName;
        try
        {
            string data = Path.Combine(work, "data");
            string script = Path.Combine(work, "act.script");
            File.WriteAllText(script, $"wait 2.5\n{action}\nwait 120\n");
            DateTime before = DateTime.Now;
            KillAfter(["--stage", stage, "--data-dir", data, "--script", script], writtenLine);

            // A second start over the same folder, then the record as it was left.
            string quit = Path.Combine(work, "quit.script");
            File.WriteAllText(quit, "wait 1.5\nquit\n");
            var again = DesktopProcess.Run(["--offline", "--data-dir", data, "--script", quit], Limit, _display.Name);
            Assert.True(again.ExitCode == 0, $"the second start exited with {again.ExitCode}\n{again.StdOut}\n{again.StdErr}");

            using var store = SqlitePreferenceStore.OpenInFolder(data, TimeProvider.System, NullLog.Instance);
            switch (what)
            {
                case "claim":
                    Assert.Equal(1_100, store.GetInt("TotalChips"));
                    Assert.Equal(1, store.GetInt("CurrentDayIndexForDailyReward"));
                    Assert.True(DailyRewardManager.TryUnpack(store.GetString("NextDailyRewardTime"), TimeZoneInfo.Local, out DateTime next));
                    Assert.InRange(next, before.AddHours(6), DateTime.Now.AddHours(6));
                    break;
                case "purchase":
                    Assert.Equal(1_000 + 25_000, store.GetInt("TotalChips"));
                    break;
                default:
                    Assert.Equal(1_000 - 500 + 950, store.GetInt("TotalChips"));
                    Assert.Equal(1, store.GetInt("TotalMatchesPlayed"));
                    Assert.Equal(1, store.GetInt("TotalMatchesWon"));
                    Assert.Equal(500, store.GetInt("TotalWinningsNormalChips"));
                    break;
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    // Starts the game and kills it (SIGKILL, no clean-up of any kind) as soon as it logs the line.
    private void KillAfter(IEnumerable<string> args, string line) =>
        KillWhen(_display, args, l => l.Contains(line, StringComparison.Ordinal), TimeSpan.Zero, Limit, $"the game never logged '{line}'");

    /// <summary>
    /// Starts the game and kills it (SIGKILL, no clean-up of any kind) <paramref name="after"/>
    /// the first output line for which <paramref name="moment"/> holds (it is asked of every line, in order).
    /// </summary>
    /// <returns>What the game wrote before it was killed.</returns>
    internal static string KillWhen(XDisplay display, IEnumerable<string> args, Func<string, bool> moment, TimeSpan after, TimeSpan limit, string never)
    {
        var start = new ProcessStartInfo(DesktopProcess.PublishedBuild ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = DesktopProcess.RepositoryRoot };
        if (DesktopProcess.PublishedBuild is null) start.ArgumentList.Add(DesktopProcess.ExecutablePath);
        foreach (string a in args) start.ArgumentList.Add(a);
        if (display.Name is not null) start.Environment["DISPLAY"] = display.Name;
        start.Environment.Remove("FIVEHANDS_DATA_DIR");
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        using var seen = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (!seen.IsSet && moment(e.Data)) seen.Set();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool reached = seen.Wait(limit);
        if (reached && after > TimeSpan.Zero) Thread.Sleep(after);
        process.Kill(); // SIGKILL on Linux
        process.WaitForExit();
        lock (output)
        {
            Assert.True(reached, never + "\n" + output);
            return output.ToString();
        }
    }
}
