namespace FiveHands.RenderTests;

/// <summary>Draws the demo table with the real renderer and checks the screenshots were drawn.</summary>
public sealed class DemoTableRenderTests : IClassFixture<XDisplay>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly XDisplay _display;

    public DemoTableRenderTests(XDisplay display) => _display = display;

    [Theory]
    [InlineData(1280, 800, "demo-table.png")]
    [InlineData(800, 1280, "demo-table-portrait.png")]
    public void Demo_table_is_drawn_at_any_window_shape(int width, int height, string fileName)
    {
        Assert.True(_display.SetupError is null, _display.SetupError);
        string screens = Path.Combine(DesktopProcess.RepositoryRoot, "artifacts", "screens");
        Directory.CreateDirectory(screens);
        string png = Path.Combine(screens, fileName);
        File.Delete(png);

        string work = Directory.CreateTempSubdirectory("fivehands-render-").FullName;
        try
        {
            string script = Path.Combine(work, "demo.script");
            File.WriteAllText(script, $"# let the first frames settle\nwait 0.5\nscreenshot {png}\nquit\n");

            var run = DesktopProcess.Run(
                ["--demo-table", "--size", $"{width}x{height}", "--data-dir", Path.Combine(work, "data"), "--script", script],
                Limit, _display.Name);

            Assert.True(run.ExitCode == 0, $"desktop host exited with {run.ExitCode}\nstdout:\n{run.StdOut}\nstderr:\n{run.StdErr}");
            Assert.True(File.Exists(png), $"no screenshot at {png}\nstdout:\n{run.StdOut}\nstderr:\n{run.StdErr}");

            var image = PngImage.Load(png);
            Assert.Equal((width, height), (image.Width, image.Height));
            var (distinct, topShare) = image.ColourSpread();
            // A blank or clear-only frame has one colour; cards, text and felt give hundreds.
            Assert.True(distinct > 64, $"only {distinct} colours in {png}: nothing was drawn");
            Assert.True(topShare < 0.9, $"one colour covers {topShare:P0} of {png}: the table was not drawn");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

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
