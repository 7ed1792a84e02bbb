/*
 * Starts the desktop host as a separate process and judges it from outside, by its exit code, its
 * output and the files it leaves. Tests that need the host to draw call Require on the shared
 * display first, then write a small script that drives the host and ends it. Each test that writes
 * files works in its own temporary folder, which also holds the host's data, and deletes it in a
 * finally block. Exit code 0 means the script ran through, 1 that a script step failed, and 2 that
 * the input was refused.
 */
namespace FiveHands.RenderTests;

/// <summary>Draws the demo table with the real renderer and checks the screenshots were drawn.</summary>
public sealed class DemoTableRenderTests : IClassFixture<XDisplay>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly XDisplay _display;

    /// <summary>
    /// xUnit builds this class anew for each test case but hands every one the same XDisplay, so
    /// the cases share one display.
    /// </summary>
    public DemoTableRenderTests(XDisplay display) => _display = display;

    [SkippableTheory]
    [InlineData(1280, 800, "demo-table.png")]
    [InlineData(800, 1280, "demo-table-portrait.png")]
    public void Demo_table_is_drawn_at_any_window_shape(int width, int height, string fileName)
    {
        // Comes before any folder is made, so a case that ends here leaves nothing to delete.
        _display.Require();
        string screens = Path.Combine(DesktopProcess.RepositoryRoot, "artifacts", "screens");
        Directory.CreateDirectory(screens);
        string png = Path.Combine(screens, fileName);
        // Removes the picture of an earlier run, so that finding the file later proves this run
        // wrote it. Delete accepts a missing file but not a missing folder, hence the folder is
        // created first.
        File.Delete(png);

        string work = Directory.CreateTempSubdirectory("fivehands-render-").FullName;
        try
        {
            string script = Path.Combine(work, "demo.script");
            File.WriteAllText(script, $"# let the first frames settle\nwait 0.5\nscreenshot {png}\nquit\n");

            var run = DesktopProcess.Run(
                ["--demo-table", "--size", $"{width}x{height}", "--data-dir", Path.Combine(work, "data"), "--script", script],
                Limit, _display.Name);

            // Checked before the picture, so a failed start is reported with the host's output and
            // not just as a missing file.
            Assert.True(run.ExitCode == 0, $"desktop host exited with {run.ExitCode}\nstdout:\n{run.StdOut}\nstderr:\n{run.StdErr}");
            Assert.True(File.Exists(png), $"no screenshot at {png}\nstdout:\n{run.StdOut}\nstderr:\n{run.StdErr}");

            var image = PngImage.Load(png);
            Assert.Equal((width, height), (image.Width, image.Height));
            var (distinct, topShare) = image.ColourSpread();
            // A blank or clear-only frame has one colour; cards, text and felt give hundreds.
            Assert.True(distinct > 64, $"only {distinct} colours in {png}: nothing was drawn");
            // The colour count alone would pass a few small cards on an empty frame. Here more
            // than a tenth of the picture must differ from its commonest colour.
            Assert.True(topShare < 0.9, $"one colour covers {topShare:P0} of {png}: the table was not drawn");
        }
        finally
        {
            // Runs after a failed assertion too and takes the host's data with it, which is why
            // the messages above carry the output.
            Directory.Delete(work, recursive: true);
        }
    }

    [SkippableFact]
    public void F12_saves_a_screenshot_into_the_data_folder_and_scripts_can_click_the_table()
    {
        _display.Require();
        string work = Directory.CreateTempSubdirectory("fivehands-f12-").FullName;
        try
        {
            string data = Path.Combine(work, "data");
            string script = Path.Combine(work, "f12.script");
            // A click on an unknown node ends the run with code 1, so exit code 0 below also
            // proves that Board0/Hand2 was found.
            File.WriteAllText(script, "wait 0.2\nclick Board0/Hand2\nkey F12\nwait 0.2\nquit\n");

            var run = DesktopProcess.Run(["--demo-table", "--size", "640x480", "--data-dir", data, "--script", script], Limit, _display.Name);

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\nstdout:\n{run.StdOut}\nstderr:\n{run.StdErr}");
            var shots = Directory.GetFiles(Path.Combine(data, "screenshots"), "*.png");
            // Single fails unless there is exactly one picture, so one key press must not save
            // two.
            var image = PngImage.Load(Assert.Single(shots));
            Assert.Equal((640, 480), (image.Width, image.Height));
            Assert.True(File.Exists(Path.Combine(data, "fivehands.log")), "no log file in the data folder");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [SkippableFact]
    public void F11_goes_fullscreen_and_alt_enter_comes_back_to_the_window_size()
    {
        _display.Require();
        string work = Directory.CreateTempSubdirectory("fivehands-full-").FullName;
        try
        {
            string full = Path.Combine(work, "full.png"), back = Path.Combine(work, "back.png");
            string script = Path.Combine(work, "full.script");
            File.WriteAllText(script, $"wait 0.2\nkey F11\nwait 0.3\nscreenshot {full}\nkey alt+Enter\nwait 0.3\nscreenshot {back}\nquit\n");

            var run = DesktopProcess.Run(["--demo-table", "--size", "640x480", "--data-dir", Path.Combine(work, "data"), "--script", script], Limit, _display.Name);

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\nstdout:\n{run.StdOut}\nstderr:\n{run.StdErr}");
            var whole = PngImage.Load(full);
            // Both sides must grow, so this needs a display larger than 640x480 in each direction.
            Assert.True(whole.Width > 640 && whole.Height > 480, $"fullscreen frame is only {whole.Width}x{whole.Height}");
            Assert.True(whole.ColourSpread().TopShare < 0.9, "the fullscreen frame did not show the table");
            var windowed = PngImage.Load(back);
            Assert.Equal((640, 480), (windowed.Width, windowed.Height));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// The first script is readable but its step fails when run, giving 1; the second cannot be
    /// read, as "soon" is no number, giving 2 and the line at fault.
    /// </summary>
    [SkippableTheory]
    [InlineData("click NoSuchNode\nquit\n", 1, "NoSuchNode")]
    [InlineData("wait soon\n", 2, "line 1")]
    public void A_failing_script_ends_the_run_and_names_the_problem(string scriptText, int exitCode, string named)
    {
        _display.Require();
        string work = Directory.CreateTempSubdirectory("fivehands-bad-script-").FullName;
        try
        {
            string script = Path.Combine(work, "bad.script");
            File.WriteAllText(script, scriptText);
            var run = DesktopProcess.Run(["--demo-table", "--size", "640x480", "--data-dir", Path.Combine(work, "data"), "--script", script], Limit, _display.Name);
            Assert.Equal(exitCode, run.ExitCode);
            Assert.Contains(named, run.StdErr, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// The cases are JSON cut off midway, a whole file with another version, and a file of another
    /// kind. Require is not called, so they run even where the drawing tests are skipped.
    /// </summary>
    [Theory]
    [InlineData("{\"kind\": \"fivehands-match\", \"version\": 1, \"match\": {", "This file is damaged")]
    [InlineData("{\"kind\": \"fivehands-match\", \"version\": 7, \"match\": {}}", "format version 7")]
    [InlineData("{\"kind\": \"notes\"}", "not a shared match")]
    public void A_refused_match_file_exits_with_code_2_says_why_and_keeps_nothing(string text, string named)
    {
        string work = Directory.CreateTempSubdirectory("fivehands-bad-replay-").FullName;
        try
        {
            string file = Path.Combine(work, "match.json"), data = Path.Combine(work, "data");
            File.WriteAllText(file, text);
            var run = DesktopProcess.Run(["--replay", file, "--data-dir", data, "--offline"], Limit, _display.Name);
            Assert.Equal(2, run.ExitCode);
            Assert.Contains("Cannot watch " + file + ": ", run.StdErr, StringComparison.Ordinal);
            Assert.Contains(named, run.StdErr, StringComparison.Ordinal);
            // A missing folder and an empty one both pass; the existence test comes first because
            // listing a missing folder throws.
            Assert.False(Directory.Exists(data) && Directory.EnumerateFileSystemEntries(data).Any(), "a refused match file left something in the data folder");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// The cases are an unknown option, a size without its height and an option without its value.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "12x")]
    [InlineData("--script")]
    public void Bad_command_line_exits_with_code_2_and_says_why(params string[] args)
    {
        var run = DesktopProcess.Run(args, Limit, _display.Name);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--help", run.StdErr, StringComparison.Ordinal);
    }
}
