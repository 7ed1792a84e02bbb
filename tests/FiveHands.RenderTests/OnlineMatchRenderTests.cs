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
        var env = new Dictionary<string, string> { ["FIVEHANDS_LOCAL_SERVER"] = $"http://127.0.0.1:{FreePort()}" };
        string[] pngs = [Path.Combine(screens, $"online-match-first-{firstSize}.png"), Path.Combine(screens, $"online-match-second-{secondSize}.png")];
        try
        {
            var runs = new List<DesktopProcess.Running>();
            string[] sizes = [firstSize, secondSize];
            for (int i = 0; i < 2; i++)
            {
                File.Delete(pngs[i]);
                string script = Path.Combine(work, $"game{i}.script");
                // Each accepts the terms and closes the first daily reward, then both pick the first table; each is drawn once the deal is over and a turn runs
                // (the turn timer shows then), however long a busy machine takes to get there.
                File.WriteAllText(script, $"waitfor btn_Accept 60\nwait 1\nclick btn_Accept\nwaitfor DailyRewardsUI/Fit/Container/Panel/btn_Close 60\nwait 1.5\nclick DailyRewardsUI/Fit/Container/Panel/btn_Close\nwait 1\nclick btn_OneOnOneMultiplayer\nwaitfor Table0/btn_Table 30\nwait 0.5\nclick Table0/btn_Table\nwaitfor panel_TurnTimer 60\nwait {(i == 0 ? 1.5 : 0.5)}\nscreenshot {pngs[i]}\nwait 1\nquit\n");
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
                Assert.Contains("Player Index: ", result.StdOut, StringComparison.Ordinal);
                string seatLine = result.StdOut.Split('\n').First(l => l.Contains("LOCAL SEAT: ", StringComparison.Ordinal));
                seats[i] = seatLine.Trim().EndsWith('1') ? 1 : 0;
                Assert.DoesNotContain("ERROR", result.StdOut, StringComparison.Ordinal);
                var image = PngImage.Load(pngs[i]);
                var (distinct, topShare) = image.ColourSpread();
                Assert.True(distinct > 64, $"only {distinct} colours in {pngs[i]}");
                Assert.True(topShare < 0.9, $"one colour covers {topShare:P0} of {pngs[i]}");
                // The felt of the table fills the middle of the window.
                uint middle = image.Pixel(image.Width / 2, image.Height / 2);
                int r = (int)(middle >> 24), g = (int)((middle >> 16) & 0xFF), b = (int)((middle >> 8) & 0xFF);
                Assert.True(g > r + 30 && g > b + 20, $"the middle of {pngs[i]} is not the table's felt: {middle:X8}");
            }
            Assert.NotEqual(seats[0], seats[1]);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
