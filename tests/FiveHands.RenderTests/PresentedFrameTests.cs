using System.Text;

namespace FiveHands.RenderTests;

/// <summary>
/// What reaches the screen is what the game drew: each pop-up of the home screen is opened and
/// closed in a real window, and at rest the window's pixels as the X server shows them are
/// compared with the game's own screenshot of the same moment. The screenshot is drawn afresh
/// into a picture of its own, so a frame that the window skipped or presented wrongly (a stale
/// clip left over from the pop-up, an undrawn change) shows up as a difference.
/// </summary>
public sealed partial class PresentedFrameTests : IClassFixture<XDisplay>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(150);
    private readonly XDisplay _display;

    public PresentedFrameTests(XDisplay display) => _display = display;

    // Opened from the home screen by these buttons and closed with Escape.
    private static readonly string[] PopUps =
        ["btn_Profile", "btn_Settings", "btn_Shop", "btn_DailyRewards", "btn_HowToPlay", "btn_PlayWithFriends", "btn_Profile"];

    [SkippableFact]
    public void The_window_shows_what_the_game_drew_while_each_pop_up_is_open_and_after_it_closes()
    {
        _display.Require();
        Skip.IfNot(OperatingSystem.IsLinux(), "the window's pixels are read from the X server");
        string work = Directory.CreateTempSubdirectory("fivehands-presented-").FullName;
        try
        {
            var script = new StringBuilder();
            // First run: accept the terms and claim the day's reward, so the home screen rests.
            script.Append("waitfor btn_Accept\nwait 1\nclick btn_Accept\nwaitfor btn_Claim\nwait 1.5\nclick btn_Claim\nwait 3\n");
            var shots = new List<(string What, string Window, string Game)>();
            for (int i = 0; i < PopUps.Length; i++)
            {
                foreach (string moment in new[] { "open", "closed" })
                {
                    string what = $"{PopUps[i]} #{i} {moment}";
                    string window = Path.Combine(work, $"{i}-{moment}-window.png"), game = Path.Combine(work, $"{i}-{moment}-game.png");
                    script.Append(moment == "open" ? $"click {PopUps[i]}\nwait 2.5\n" : "key Escape\nwait 2\n");
                    script.Append($"windowshot {window}\nscreenshot {game}\n");
                    shots.Add((what, window, game));
                }
            }
            script.Append("quit\n");
            string scriptPath = Path.Combine(work, "popups.script");
            File.WriteAllText(scriptPath, script.ToString());

            var run = DesktopProcess.Run(["--offline", "--size", "1280x800", "--data-dir", Path.Combine(work, "data"), "--script", scriptPath],
                Limit, _display.Name);
            Assert.True(run.ExitCode == 0, $"desktop host exited with {run.ExitCode}\nstdout:\n{run.StdOut}\nstderr:\n{run.StdErr}");

            var failures = new List<string>();
            foreach (var (what, window, game) in shots)
            {
                var seen = PngImage.Load(window);
                var drawn = PngImage.Load(game);
                Assert.Equal((drawn.Width, drawn.Height), (seen.Width, seen.Height));
                double differs = DifferingShare(seen, drawn);
                // A text caret may blink between the two; a stale frame differs over most of the window.
                if (differs > 0.01) failures.Add($"{what}: {differs:P1} of the window differs from the game's screenshot ({window} vs {game})");
            }
            if (failures.Count > 0)
            {
                string keep = Path.Combine(DesktopProcess.RepositoryRoot, "artifacts", "presented");
                Directory.CreateDirectory(keep);
                foreach (var file in Directory.GetFiles(work, "*.png")) File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
                Assert.Fail(string.Join("\n", failures) + $"\n(pictures kept in {keep})");
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [SkippableFact]
    public void A_frame_that_redraws_only_the_bobbing_button_shows_what_a_whole_redraw_shows()
    {
        _display.Require();
        Skip.IfNot(OperatingSystem.IsLinux(), "the window's pixels are read from the X server");
        string work = Directory.CreateTempSubdirectory("fivehands-region-").FullName;
        try
        {
            // The day's reward left unclaimed: its button bobs on the home screen, and each frame
            // redraws only around it. The screenshot draws the same frame whole into a picture of
            // its own; the window read right after shows what that frame put on screen.
            var script = new StringBuilder("waitfor btn_Accept\nwait 1\nclick btn_Accept\nwaitfor btn_Claim\nwait 1.5\nkey Escape\nwait 2\n");
            var shots = new List<(string Window, string Game)>();
            for (int i = 0; i < 4; i++)
            {
                string game = Path.Combine(work, $"{i}-game.png"), window = Path.Combine(work, $"{i}-window.png");
                script.Append($"screenshot {game}\nwindowshot {window}\nwait 0.37\n");
                shots.Add((window, game));
            }
            script.Append("quit\n");
            string scriptPath = Path.Combine(work, "bob.script");
            File.WriteAllText(scriptPath, script.ToString());

            var run = DesktopProcess.Run(["--offline", "--size", "1280x800", "--data-dir", Path.Combine(work, "data"), "--script", scriptPath],
                Limit, _display.Name);
            Assert.True(run.ExitCode == 0, $"desktop host exited with {run.ExitCode}\nstdout:\n{run.StdOut}\nstderr:\n{run.StdErr}");
            var counts = FrameCounts().Match(run.StdOut);
            Assert.True(counts.Success, $"no frame counts in the log\n{run.StdOut}");
            if (run.StdOut.Contains("a frame redraws only what changed", StringComparison.Ordinal))
                Assert.True(int.Parse(counts.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 30,
                    $"the bobbing button was not drawn by regions: {counts.Value}");
            foreach (var (window, game) in shots)
            {
                // Both are drawn by the same code from the same frame: any pixel apart is a region drawn wrong.
                int differing = DifferingPixels(PngImage.Load(window), PngImage.Load(game), tolerance: 4);
                Assert.True(differing == 0, $"{differing} pixels of the window differ from the whole redraw of the same frame ({counts.Value})");
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"drawn (\d+) whole, (\d+) in part")]
    private static partial System.Text.RegularExpressions.Regex FrameCounts();

    private static double DifferingShare(PngImage a, PngImage b) => DifferingPixels(a, b, tolerance: 24) / (double)(a.Width * a.Height);

    private static int DifferingPixels(PngImage a, PngImage b, int tolerance)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differing = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(a.Rgba[i] - b.Rgba[i]), Math.Max(Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]), Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2])));
            if (d > tolerance) differing++;
        }
        return differing;
    }
}
