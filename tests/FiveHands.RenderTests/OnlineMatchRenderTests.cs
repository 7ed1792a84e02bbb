using System.Net;
using System.Net.Sockets;

namespace FiveHands.RenderTests;

/// <summary>
/// Two desktop games play one online match through the room server the first one starts on a
/// free port of its own; each is drawn mid-turn, one window wide and the other tall.
/// </summary>
public sealed class OnlineMatchRenderTests : IClassFixture<XDisplay>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly XDisplay _display;

    public OnlineMatchRenderTests(XDisplay display) => _display = display;

    [Theory]
    [InlineData("1280x800", "800x1280")]
    [InlineData("800x1280", "1280x800")]
    public void An_online_match_is_drawn_mid_turn_on_both_devices(string firstSize, string secondSize)
    {
        Assert.True(_display.SetupError is null, _display.SetupError);
        string screens = Path.Combine(DesktopProcess.RepositoryRoot, "artifacts", "screens");
        Directory.CreateDirectory(screens);
        string work = Directory.CreateTempSubdirectory("fivehands-online-").FullName;
        var env = new Dictionary<string, string> { ["FIVEHANDS_LOCAL_SERVER"] = $"http://127.0.0.1:{DesktopProcess.FreePort()}" };
        string[] pngs = [Path.Combine(screens, $"online-match-first-{firstSize}.png"), Path.Combine(screens, $"online-match-second-{secondSize}.png")];
        try
        {
            var runs = new List<DesktopProcess.Running>();
            string[] sizes = [firstSize, secondSize];
            for (int i = 0; i < 2; i++)
            {
                File.Delete(pngs[i]);
                string script = Path.Combine(work, $"game{i}.script");
                // Each accepts the terms and closes the first daily reward, then both pick the first table; each is
                // drawn once its deal is over (the turn timer shows) and the first card has been drawn.
                File.WriteAllText(script, "waitfor btn_Accept\nwait 1\nclick btn_Accept\nwaitfor DailyRewardsUI/Fit/Container/Panel/btn_Close\nwait 1.5\nclick DailyRewardsUI/Fit/Container/Panel/btn_Close\nwait 1\nclick btn_OneOnOneMultiplayer\nwait 0.5\nclick Table0/btn_Table\n" +
                    $"waitfor panel_TurnTimer 150\nwait 3\nscreenshot {pngs[i]}\nwait 1\nquit\n");
                runs.Add(DesktopProcess.Start(["--size", sizes[i], "--dev-log", "--data-dir", Path.Combine(work, $"data{i}"), "--script", script], _display.Name, env));
                if (i == 0) Assert.True(runs[0].WaitForOutput("Connection done", Limit), "the first game did not reach its room server\n" + runs[0].StdOut);
            }
            var results = runs.Select(r => r.WaitForExit(Limit)).ToArray();
            foreach (var run in runs) run.Dispose();

            int[] seats = new int[2];
            for (int i = 0; i < 2; i++)
            {
                var result = results[i];
                Assert.True(result.ExitCode == 0, $"game {i} exited with {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
                Assert.True(result.StdOut.Contains("Player Index: ", StringComparison.Ordinal), $"game {i} was never dealt\n{string.Join("\n", result.StdOut.Split('\n').TakeLast(40))}");
                string seatLine = result.StdOut.Split('\n').First(l => l.Contains("LOCAL SEAT: ", StringComparison.Ordinal));
                seats[i] = seatLine.Trim().EndsWith('1') ? 1 : 0;
                Assert.True(!result.StdOut.Contains("ERROR", StringComparison.Ordinal), $"game {i} logged errors:\n{string.Join("\n", result.StdOut.Split('\n').Where(l => l.Contains("ERROR", StringComparison.Ordinal)))}");
                var image = PngImage.Load(pngs[i]);
                var (distinct, topShare) = image.ColourSpread();
                Assert.True(distinct > 64, $"only {distinct} colours in {pngs[i]}");
                Assert.True(topShare < 0.9, $"one colour covers {topShare:P0} of {pngs[i]}");
                // The felt of the table fills the middle of the window.
                uint middle = image.Pixel(image.Width / 2, image.Height / 2);
                int r = (int)(middle >> 24), g = (int)((middle >> 16) & 0xFF), b = (int)((middle >> 8) & 0xFF);
                Assert.True(g > r + 30 && g > b + 20, $"the middle of {pngs[i]} is not the table's felt: {middle:X8}");
                // A dealt table, not just any: the player's own hand face up along the bottom, the
                // opponent's backs along the top (an empty table, a menu or a half-dealt hand has neither).
                double faces = Share(image, 0.78, 0.97, (cr, cg, cb) => cr > 235 && cg > 235 && cb > 235);
                double backs = Share(image, 0.03, 0.22, (cr, cg, cb) => cb > cr + 60 && cb > cg + 30);
                Assert.True(faces > 0.06, $"no hand face up along the bottom of {pngs[i]} ({faces:P1} card white)");
                Assert.True(backs > 0.08, $"no opponent's hand along the top of {pngs[i]} ({backs:P1} card-back blue)");
            }
            Assert.NotEqual(seats[0], seats[1]);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The share of pixels in a band of rows (fractions of the height) that <paramref name="match"/> accepts.</summary>
    private static double Share(PngImage image, double top, double bottom, Func<int, int, int, bool> match)
    {
        int hits = 0, all = 0;
        for (int y = (int)(image.Height * top); y < (int)(image.Height * bottom); y++)
        {
            for (int x = 0; x < image.Width; x += 2)
            {
                uint p = image.Pixel(x, y);
                all++;
                if (match((int)(p >> 24), (int)((p >> 16) & 0xFF), (int)((p >> 8) & 0xFF))) hits++;
            }
        }
        return (double)hits / all;
    }

}
