/*
 * Runs the desktop host as a child process on the test display and judges it from outside, by its
 * exit code, its output, the port it held and the files in its data folder. Each test makes its
 * own temporary folder, steers the game with a signal, a close request, a second process or a
 * script file, and deletes the folder in a finally block. Tests that must act while the game runs
 * start it with DesktopProcess.Start and wait for a known log line first; the others use
 * DesktopProcess.Run, which returns once the process has ended. A started game is held by a using
 * inside the try, so it is killed before its folder is deleted.
 */
using System.Net;
using System.Net.Sockets;

namespace FiveHands.RenderTests;

/// <summary>The desktop process as the system sees it: how it stops, what it leaves behind.</summary>
public sealed class DesktopLifecycleTests : IClassFixture<XDisplay>
{
    /// <summary>
    /// Bounds whole scripted runs as well as the start, so it must stay well above a script's own
    /// waits: the match script below spends 1 + 1.5 + 1 + 1 + 14 = 18.5 s in fixed waits alone.
    /// </summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private readonly XDisplay _display;

    public DesktopLifecycleTests(XDisplay display) => _display = display;

    /// <summary>
    /// Goes through the system's kill program. Zero means the signal was delivered, not that the
    /// target has acted on it, so the caller still has to wait for the exit.
    /// </summary>
    private static int SendSignal(int pid, int signal)
    {
        using var kill = System.Diagnostics.Process.Start("kill", [$"-{signal}", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        return kill.ExitCode;
    }

    /// <summary>
    /// Joins the contents of the matching files in ordinal name order, so two calls can be compared
    /// as plain strings. The pattern also takes side files whose names go on after ".db", such as
    /// "x.db-wal". Scripts kept in the same folder do not match and cannot disturb the comparison.
    /// </summary>
    private static string RecordBytes(string folder) =>
        string.Concat(Directory.GetFiles(folder, "*.db*").Order(StringComparer.Ordinal).Select(f => Convert.ToBase64String(File.ReadAllBytes(f))));


    /// <summary>
    /// Tries to listen on the port itself: Start throws a SocketException when another socket holds
    /// it. The using gives the port back after a successful try.
    /// </summary>
    private static bool PortIsFree(int port)
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [SkippableTheory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    public void A_signal_closes_the_game_and_its_room_server_within_seconds(string name, int signal)
    {
        _display.Require();
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "signals are a Unix matter");
        string work = Directory.CreateTempSubdirectory("fivehands-signal-").FullName;
        // Chosen here rather than by the game, because the test needs the number again after the
        // exit to see whether the port was let go.
        int port = DesktopProcess.FreePort();
        try
        {
            using var game = DesktopProcess.Start(["--data-dir", work], _display.Name,
                new Dictionary<string, string> { ["FIVEHANDS_LOCAL_SERVER"] = $"http://127.0.0.1:{port}" });
            // Both lines must appear before the signal goes out. Without the second, the port
            // check at the end would pass even if no server had ever listened.
            Assert.True(game.WaitForOutput("First frame drawn", StartLimit), $"the game did not start\n{game.StdOut}\n{game.StdErr}");
            Assert.True(game.WaitForOutput("started the room server inside the game", StartLimit), $"no embedded room server\n{game.StdOut}");

            // The clock starts before the kill program does, so its run time counts too. Two
            // limits apply: a game still there after 5 s fails as "still running", while one that
            // leaves after 4 s gets past that check and fails the 3 s limit.
            var sent = System.Diagnostics.Stopwatch.StartNew();
            Assert.Equal(0, SendSignal(game.Process.Id, signal));
            bool exited = game.Process.WaitForExit(TimeSpan.FromSeconds(5));
            Assert.True(exited, $"still running 5 s after {name}\n{game.StdOut}");
            Assert.True(sent.Elapsed < TimeSpan.FromSeconds(3), $"took {sent.Elapsed.TotalSeconds:0.0} s to leave after {name}");
            // Shows that the game handled the signal and ended by its own path. A process ended by
            // the signal itself is reported by .NET as 128 plus the number, so 143 for SIGTERM and
            // 130 for SIGINT.
            Assert.Equal(0, game.Process.ExitCode);
            Assert.True(PortIsFree(port), $"port {port} is still held after the game left");
            Assert.Contains($"{name} received", game.StdOut, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [SkippableFact]
    public void A_second_game_on_a_folder_in_use_says_so_and_leaves_the_record_alone()
    {
        _display.Require();
        string work = Directory.CreateTempSubdirectory("fivehands-twice-").FullName;
        try
        {
            using var first = DesktopProcess.Start(["--offline", "--data-dir", work], _display.Name);
            Assert.True(first.WaitForOutput("First frame drawn", StartLimit), $"the first game did not start\n{first.StdOut}\n{first.StdErr}");
            // Taken once the first game has drawn and before the second starts, so a later
            // difference falls within the second game's run.
            string record = RecordBytes(work);

            string script = Path.Combine(work, "second.script");
            // If the second game were let in, this script would end it quickly, and the test would
            // fail on the exit code instead of waiting for the time limit.
            File.WriteAllText(script, "wait 0.5\nquit\n");
            var second = DesktopProcess.Run(["--offline", "--data-dir", work, "--script", script], StartLimit, _display.Name);

            Assert.Equal(5, second.ExitCode);
            Assert.Contains("already running on the data folder", second.StdErr, StringComparison.Ordinal);
            Assert.Contains("--data-dir", second.StdErr, StringComparison.Ordinal);
            Assert.False(first.Process.HasExited, "the first game must go on");
            Assert.Equal(record, RecordBytes(work));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [SkippableFact]
    public void The_close_button_during_a_match_asks_first_and_Leave_then_closes_the_game()
    {
        _display.Require();
        Skip.IfNot(OperatingSystem.IsLinux(), "an X window manager's close message");
        string work = Directory.CreateTempSubdirectory("fivehands-close-").FullName;
        try
        {
            // Into a match against the computer; then the leave question is waited for and answered.
            string script = Path.Combine(work, "close.script");
            // The script holds no quit, so the click on Yes is what should end the game; the last
            // wait leaves it time to do so.
            File.WriteAllText(script, "waitfor btn_Accept\nwait 1\nclick btn_Accept\nwaitfor DailyRewardsUI/Fit/Container/Panel/btn_Close\nwait 1.5\nclick DailyRewardsUI/Fit/Container/Panel/btn_Close\nwait 1\nclick btn_PlayWithAI\nwait 1\nclick btn_Table\n" +
                "waitfor AreYouSurePanelUI/Fit/Container/Panel/btn_Yes 120\nwait 1.5\nclick AreYouSurePanelUI/Fit/Container/Panel/btn_Yes\nwait 30\n");
            // The "IN HAND CARDS" line waited for below is written only with --dev-log, so without
            // that option this test would never see the match begin.
            using var game = DesktopProcess.Start(["--offline", "--dev-log", "--data-dir", work, "--script", script], _display.Name);
            Assert.True(game.WaitForOutput("IN HAND CARDS", StartLimit), $"the match did not start\n{game.StdOut}\n{game.StdErr}");

            Assert.True(WindowManagerClose.Send(_display.Name, "FiveHands") >= 1, "no game window to ask");
            // Asked, not closed: the game is still there a moment later.
            Assert.False(game.Process.WaitForExit(TimeSpan.FromSeconds(1.5)), $"closed without asking\n{game.StdOut}");
            // A game that outlives the limit is killed and the wait throws with its output, so the
            // checks below see only a process that ended by itself, with its output fully read.
            var result = game.WaitForExit(StartLimit);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
            // It closed because Leave was clicked on the question, not because the script ran out.
            Assert.DoesNotContain("Script failed", result.StdOut, StringComparison.Ordinal);
            // IndexOf gives -1 for missing text, so this asks for the line with other output
            // before it.
            Assert.True(result.StdOut.IndexOf("Leaving after", StringComparison.Ordinal) > 0, result.StdOut);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// The run with true proves that the script gets as far as the deal. Only then does the missing
    /// line in the run with false mean that the game kept quiet, and not that no cards were dealt.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_normal_run_logs_no_development_lines_and_no_hidden_cards(bool devLog)
    {
        _display.Require();
        string work = Directory.CreateTempSubdirectory("fivehands-devlog-").FullName;
        try
        {
            // Into a match against the computer, far enough for the deal.
            string script = Path.Combine(work, "match.script");
            File.WriteAllText(script, "waitfor btn_Accept\nwait 1\nclick btn_Accept\nwaitfor DailyRewardsUI/Fit/Container/Panel/btn_Close\nwait 1.5\nclick DailyRewardsUI/Fit/Container/Panel/btn_Close\nwait 1\nclick btn_PlayWithAI\nwait 1\nclick btn_Table\nwait 14\nquit\n");
            string[] args = ["--offline", "--data-dir", work, "--script", script];
            var run = DesktopProcess.Run(devLog ? [.. args, "--dev-log"] : args, StartLimit, _display.Name);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.StdOut}\n{run.StdErr}");

            string log = File.ReadAllText(Path.Combine(work, "fivehands.log"));
            // These two lines show that the log file is written in a normal run too, so a missing
            // card line cannot come from an empty log.
            Assert.Contains("FiveHands starting", log, StringComparison.Ordinal);
            Assert.Contains("First frame drawn", log, StringComparison.Ordinal);
            // Comparing with devLog checks both directions: the line must be there with the option
            // and absent without it, in the file and on standard output alike.
            Assert.Equal(devLog, log.Contains("IN HAND CARDS", StringComparison.Ordinal));
            Assert.Equal(devLog, run.StdOut.Contains("IN HAND CARDS", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [SkippableFact]
    public void Fullscreen_on_a_bare_X_server_draws_exactly_the_window_it_has()
    {
        _display.Require();
        Skip.IfNot(OperatingSystem.IsLinux(), "the bare X server case");
        string work = Directory.CreateTempSubdirectory("fivehands-fullscreen-").FullName;
        try
        {
            string png = Path.Combine(work, "fullscreen.png");
            string script = Path.Combine(work, "fullscreen.script");
            // The test display runs no window manager: nobody carries out a fullscreen request.
            File.WriteAllText(script, $"wait 0.5\nkey F11\nwait 2\nscreenshot {png}\nkey F11\nwait 1\nquit\n");
            var run = DesktopProcess.Run(["--offline", "--data-dir", work, "--script", script], StartLimit, _display.Name);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.StdOut}\n{run.StdErr}");

            // Collects the size reports in the order they were printed. The optional last group
            // may match, but its text is not used.
            var sizes = System.Text.RegularExpressions.Regex.Matches(run.StdOut, @"Screen (\d+x\d+); back buffer (\d+x\d+); window (\d+x\d+)(, \w[\w ]*)?")
                .Select(m => (Screen: m.Groups[1].Value, Buffer: m.Groups[2].Value, Window: m.Groups[3].Value)).ToList();
            Assert.True(sizes.Count >= 2, run.StdOut);
            // The script presses F11 twice, so the last report belongs to the restored window and
            // the one before it to fullscreen. The count check above keeps this index in range.
            var full = sizes[^2];
            Assert.Equal(full.Window, full.Screen);
            Assert.Equal(full.Window, full.Buffer);
            Assert.Equal(("1280x800", "1280x800"), (sizes[^1].Screen, sizes[^1].Window)); // and back to the window it had
            var image = PngImage.Load(png);
            // The screenshot is taken between the two key presses, so the image must have the
            // fullscreen size.
            Assert.Equal(full.Screen, $"{image.Width}x{image.Height}");
            // Without this, a game that ignored F11 would pass, since its sizes would agree at
            // 1280x800 throughout.
            Assert.NotEqual("1280x800", full.Screen);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
