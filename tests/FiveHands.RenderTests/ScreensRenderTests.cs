namespace FiveHands.RenderTests;

/// <summary>
/// Draws each menu screen with the real renderer, wide and tall, and keeps the PNGs under
/// artifacts/screens for people to look at.
/// </summary>
public sealed class ScreensRenderTests : IClassFixture<XDisplay>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly XDisplay _display;

    public ScreensRenderTests(XDisplay display) => _display = display;

    public static TheoryData<string, float, int, int> Screens()
    {
        // stage, seconds to let its animations finish
        (string, float)[] stages =
        [
            ("main-menu", 0.5f), ("table-list", 0.5f), ("settlement-win", 7f), ("settlement-loss", 7f),
            ("settlement-tie", 3f), ("level-up", 9.5f), ("out-of-chips", 7.5f),
        ];
        var data = new TheoryData<string, float, int, int>();
        foreach (var (stage, wait) in stages)
        {
            data.Add(stage, wait, 1280, 800);
            data.Add(stage, wait, 800, 1280);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void Screen_is_drawn(string stage, float wait, int width, int height)
    {
        _display.Require();
        string screens = Path.Combine(DesktopProcess.RepositoryRoot, "artifacts", "screens");
        Directory.CreateDirectory(screens);
        string png = Path.Combine(screens, $"{stage}-{width}x{height}.png");
        File.Delete(png);

        string work = Directory.CreateTempSubdirectory("fivehands-screens-").FullName;
        try
        {
            string script = Path.Combine(work, "screen.script");
            File.WriteAllText(script, FormattableString.Invariant($"wait {wait}\nscreenshot {png}\nquit\n"));
            var run = DesktopProcess.Run(
                ["--stage", stage, "--size", $"{width}x{height}", "--data-dir", Path.Combine(work, "data"), "--script", script],
                Limit, _display.Name);

            Assert.True(run.ExitCode == 0, $"desktop host exited with {run.ExitCode}\nstdout:\n{run.StdOut}\nstderr:\n{run.StdErr}");
            var image = PngImage.Load(png);
            Assert.Equal((width, height), (image.Width, image.Height));
            var (distinct, topShare) = image.ColourSpread();
            Assert.True(distinct > 64, $"only {distinct} colours in {png}: nothing was drawn");
            Assert.True(topShare < 0.9, $"one colour covers {topShare:P0} of {png}");
            Assert.DoesNotContain("ERROR", run.StdOut, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
