/*
 * Runs the desktop game in a separate process for one stage and window size, then judges the PNG
 * it leaves behind. Screens supplies the rows, Screen_is_drawn turns the wait into a script line,
 * and DrawStage does the run and the checks; ReplayRenderTests calls DrawStage too, with its own
 * script lines. The marker's place comes from the game's standard output through MarkerLine. Share
 * then measures that area of the picture, and Needed says how high the measure must be for the
 * given look.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace FiveHands.RenderTests;

/// <summary>
/// Draws each menu screen with the real renderer, wide and tall, and keeps the PNGs under
/// artifacts/screens for people to look at. Each picture is checked for the control its screen
/// is known by: the game reports where it drew that control, and the picture must show it there.
/// </summary>
public sealed partial class ScreensRenderTests : IClassFixture<XDisplay>
{
    /// <summary>
    /// Handed to DesktopProcess.Run for each single run, not for the whole set.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(150);
    private readonly XDisplay _display;

    public ScreensRenderTests(XDisplay display) => _display = display;

    /// <summary>How the marker control looks: the colour of its button, or light text on a dark plate.</summary>
    public enum Look { Green, Blue, Orange, Red, TextOnDark, Drawn }

    public static TheoryData<string, float, Look, int, int> Screens()
    {
        // stage, seconds to let its animations finish, how its marker looks
        (string, float, Look)[] stages =
        [
            ("main-menu", 0.8f, Look.Green), ("table-list", 0.8f, Look.TextOnDark), ("settlement-win", 8f, Look.Green),
            ("settlement-loss", 8f, Look.Green), ("settlement-tie", 3f, Look.Green), ("settlement-opponent-left", 8f, Look.TextOnDark), ("settlement-play-again", 8f, Look.Orange), ("level-up", 9.5f, Look.Drawn),
            ("out-of-chips", 7.5f, Look.Green),
            ("loading", 1.3f, Look.Drawn), ("consent", 1.5f, Look.Green), ("privacy-policy", 1.5f, Look.Blue),
            ("cannot-connect", 1.2f, Look.Orange), ("home", 1.2f, Look.Blue),
            ("daily-reward", 1.8f, Look.Green), ("daily-reward-countdown", 1.8f, Look.TextOnDark),
            ("shop-chips", 1.2f, Look.Green), ("shop-avatars", 1.5f, Look.Orange), ("sandbox-purchase", 1.2f, Look.Green),
            ("house-ad", 2.5f, Look.Red), ("profile", 1.8f, Look.Green), ("settings", 1.8f, Look.Orange),
            ("rate", 1.8f, Look.Green), ("tutorial", 2.5f, Look.TextOnDark), ("leave-confirmation", 1.8f, Look.Red),
            ("cannot-establish", 1.2f, Look.Green), ("history", 1.8f, Look.Green), ("history-empty", 1.8f, Look.TextOnDark),
            ("statistics", 1.8f, Look.Drawn),
        ];
        var data = new TheoryData<string, float, Look, int, int>();
        string[] loadingSet = ["loading", "consent", "privacy-policy", "cannot-connect"];
        // Each stage gives two rows, one per window shape. Consent keeps its 1.5 seconds, while
        // settlement-tie goes from 3 to 3.3.
        foreach (var (stage, wait, look) in stages)
        {
            // A few frames more for the main set's start-up.
            float total = loadingSet.Contains(stage) ? wait : wait + 0.3f;
            data.Add(stage, total, look, 1280, 800);
            data.Add(stage, total, look, 800, 1280);
        }
        return data;
    }

    /// <summary>
    /// The invariant format keeps a decimal point in the script whatever the machine's culture:
    /// consent gives "wait 1.5".
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Screen_is_drawn(string stage, float wait, Look look, int width, int height) =>
        DrawStage(_display, stage, FormattableString.Invariant($"wait {wait}"), look, width, height);

    /// <summary>Runs the game on <paramref name="stage"/>, lets <paramref name="waitLines"/> of script pass, and checks the picture shows the stage's marker.</summary>
    internal static void DrawStage(XDisplay display, string stage, string waitLines, Look look, int width, int height)
    {
        // A display that could not be set up fails the test here; it does not skip it.
        Assert.True(display.SetupError is null, display.SetupError);
        string screens = Path.Combine(DesktopProcess.RepositoryRoot, "artifacts", "screens");
        Directory.CreateDirectory(screens);
        string png = Path.Combine(screens, $"{stage}-{width}x{height}.png");
        // Without this, a picture left from an earlier run could pass for the one this run should
        // have made.
        File.Delete(png);

        // A new directory for each run holds the script and the game's data, so no stage starts
        // from what another one saved. The PNG lies outside it and outlives the clean-up below.
        string work = Directory.CreateTempSubdirectory("fivehands-screens-").FullName;
        try
        {
            string script = Path.Combine(work, "screen.script");
            File.WriteAllText(script, $"{waitLines}\nscreenshot {png}\nquit\n");
            var run = DesktopProcess.Run(
                ["--stage", stage, "--size", $"{width}x{height}", "--data-dir", Path.Combine(work, "data"), "--script", script],
                Limit, display.Name);

            // Checked before the picture is loaded, so that a crash is reported with the game's
            // output and not as a missing file.
            Assert.True(run.ExitCode == 0, $"desktop host exited with {run.ExitCode}\nstdout:\n{run.StdOut}\nstderr:\n{run.StdErr}");
            var image = PngImage.Load(png);
            Assert.Equal((width, height), (image.Width, image.Height));
            // A frame of one flat colour would give 1 colour and a share of 1, failing both
            // limits.
            var (distinct, topShare) = image.ColourSpread();
            Assert.True(distinct > 64, $"only {distinct} colours in {png}: nothing was drawn");
            Assert.True(topShare < 0.9, $"one colour covers {topShare:P0} of {png}");
            Assert.DoesNotContain("ERROR", run.StdOut, StringComparison.Ordinal);

            // When the marker is reported more than once, the last report counts.
            var marker = MarkerLine().Matches(run.StdOut).LastOrDefault();
            Assert.True(marker is not null, $"the game did not report where it drew the marker of {stage}\nstdout:\n{run.StdOut}");
            // Groups 2 to 5 are x, y, width and height; group 1 is the marker's name, used in the
            // message.
            int[] r = [.. Enumerable.Range(2, 4).Select(i => (int)double.Parse(marker.Groups[i].Value, CultureInfo.InvariantCulture))];
            double share = Share(image, r[0], r[1], r[2], r[3], look);
            Assert.True(share >= Needed(look), $"{marker.Groups[1].Value} of {stage} is not seen at {r[0]},{r[1]} {r[2]}x{r[3]} in {png}: {share:P0} of it looks {look}");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Only x and y may be negative, as for a control partly off the window. The pattern takes
    /// whole numbers, so a change to the game's log format must be matched here.
    /// </summary>
    [GeneratedRegex(@"stage marker (\S+) at (-?\d+) (-?\d+) (\d+) (\d+)")]
    internal static partial Regex MarkerLine();

    /// <summary>
    /// For TextOnDark and Drawn, Share gives only 0 or 1, so 1.0 means a plain yes. The button
    /// colours need 30% of the sampled pixels to match.
    /// </summary>
    internal static double Needed(Look look) => look switch { Look.TextOnDark => 1.0, Look.Drawn => 1.0, _ => 0.3 };

    // The share of the marker's inner part that looks as it should (for text: 1 when both light and dark are there).
    internal static double Share(PngImage image, int x, int y, int w, int h, Look look)
    {
        // Samples the middle three fifths each way, leaving out the edges: x=100 and w=200 read
        // columns 140 to 259. Clamping keeps Pixel within the picture when the marker reaches past
        // it.
        int x0 = Math.Clamp(x + w / 5, 0, image.Width - 1), x1 = Math.Clamp(x + w * 4 / 5, 0, image.Width);
        int y0 = Math.Clamp(y + h / 5, 0, image.Height - 1), y1 = Math.Clamp(y + h * 4 / 5, 0, image.Height);
        int total = 0, hits = 0, light = 0, dark = 0;
        var colours = new HashSet<uint>();
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++)
            {
                uint p = image.Pixel(px, py);
                // Red sits in the top byte, then green, then blue; the lowest byte is not looked
                // at.
                int r = (int)(p >> 24), g = (int)(p >> 16 & 255), b = (int)(p >> 8 & 255);
                total++;
                colours.Add(p);
                // Light needs all three channels above 180 and dark needs all three below 100, so
                // mid-tones and strong colours count as neither.
                if (Math.Min(r, Math.Min(g, b)) > 180) light++;
                if (Math.Max(r, Math.Max(g, b)) < 100) dark++;
                // For example (60, 170, 80) is Green, as 170 exceeds both 60 + 35 and 80 + 15.
                // TextOnDark and Drawn never hit here; they are judged from the other counts after
                // the loop.
                bool hit = look switch
                {
                    Look.Green => g > 110 && g > r + 35 && g > b + 15,
                    Look.Blue => b > 150 && b > r + 50,
                    Look.Orange => r > 190 && g > 90 && g < 210 && b < 120,
                    Look.Red => r > 160 && g < 110 && b < 110,
                    _ => false,
                };
                if (hit) hits++;
            }
        // An empty sample must fail. Without this line TextOnDark would pass, since 0 >= 0 holds
        // for both light and dark, and the colour looks would divide zero by zero.
        if (total == 0) return 0;
        // Out of 1000 sampled pixels, text needs at least 10 light and 250 dark ones; Drawn needs
        // at least 17 different colours.
        return look switch
        {
            Look.TextOnDark => light >= total * 0.01 && dark >= total * 0.25 ? 1.0 : 0.0,
            Look.Drawn => colours.Count > 16 ? 1.0 : 0.0,
            _ => hits / (double)total,
        };
    }
}
