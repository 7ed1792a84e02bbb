namespace FiveHands.RenderTests;

/// <summary>
/// Draws the lobby screens with the real renderer, wide and tall: the search, the bot, the
/// play-with-friends entry and the private lobby, each staged as a player meets it.
/// </summary>
public sealed class LobbyRenderTests : IClassFixture<XDisplay>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly XDisplay _display;

    public LobbyRenderTests(XDisplay display) => _display = display;

    public static TheoryData<string, float, string, ScreensRenderTests.Look, int, int> Screens()
    {
        // stage, seconds to wait, the screen it shows, how the control only that stage shows looks
        (string, float, string, ScreensRenderTests.Look)[] stages =
        [
            ("search-searching", 0.6f, "FindingPlayerUI", ScreensRenderTests.Look.Red), ("search-found", 0.4f, "FindingPlayerUI", ScreensRenderTests.Look.Drawn),
            ("search-countdown", 2.6f, "FindingPlayerUI", ScreensRenderTests.Look.TextOnDark), ("search-bot", 2.5f, "FindingPlayerUI", ScreensRenderTests.Look.TextOnDark),
            ("play-with-friends", 1.2f, "PlayWithFriendsUI", ScreensRenderTests.Look.Green), ("private-host-warning", 0.8f, "PrivateMatchMakingUI", ScreensRenderTests.Look.TextOnDark),
            ("private-guest", 0.6f, "PrivateMatchMakingUI", ScreensRenderTests.Look.Drawn),
            ("match-pause", 13f, "panel_Pause", ScreensRenderTests.Look.TextOnDark), ("match-chat-lines", 13f, "ChatPanelUI", ScreensRenderTests.Look.Blue),
            ("match-chat-emoji", 13f, "ChatPanelUI", ScreensRenderTests.Look.Drawn), ("match-chat-received", 13f, "TopPanel/ChatBubbleUI", ScreensRenderTests.Look.Drawn),
            ("match-reconnecting", 13f, "ReconnectingUI/panel_Reconnecting", ScreensRenderTests.Look.TextOnDark),
            ("match-opponent-reconnecting", 13f, "panel_Pause", ScreensRenderTests.Look.TextOnDark),
        ];
        var data = new TheoryData<string, float, string, ScreensRenderTests.Look, int, int>();
        foreach (var (stage, wait, screen, look) in stages)
        {
            data.Add(stage, wait, screen, look, 1280, 800);
            data.Add(stage, wait, screen, look, 800, 1280);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Lobby_screen_is_drawn(string stage, float wait, string screen, ScreensRenderTests.Look look, int width, int height)
    {
        Assert.True(_display.SetupError is null, _display.SetupError);
        string screens = Path.Combine(DesktopProcess.RepositoryRoot, "artifacts", "screens");
        Directory.CreateDirectory(screens);
        string png = Path.Combine(screens, $"{stage}-{width}x{height}.png");
        File.Delete(png);

        string work = Directory.CreateTempSubdirectory("fivehands-lobby-").FullName;
        try
        {
            string script = Path.Combine(work, "screen.script");
            // The match stages first deal at the table; the start-up beside the game takes wall
            // time, so those wait for their screen and then for its entrance to settle.
            string waitLine = stage.StartsWith("match-", StringComparison.Ordinal)
                ? $"waitfor {screen} {wait * 4}\nwait 0.8" : $"wait {wait}";
            File.WriteAllText(script, FormattableString.Invariant($"{waitLine}\nscreenshot {png}\nquit\n"));
            var run = DesktopProcess.Run(
                ["--stage", stage, "--size", $"{width}x{height}", "--offline", "--dev-log", "--data-dir", Path.Combine(work, "data"), "--script", script],
                Limit, _display.Name);

            Assert.True(run.ExitCode == 0, $"desktop host exited with {run.ExitCode}\nstdout:\n{run.StdOut}\nstderr:\n{run.StdErr}");
            Assert.Contains($"stage {stage}: {screen} shown", run.StdOut, StringComparison.Ordinal);
            var image = PngImage.Load(png);
            Assert.Equal((width, height), (image.Width, image.Height));
            var (distinct, topShare) = image.ColourSpread();
            Assert.True(distinct > 64, $"only {distinct} colours in {png}: nothing was drawn");
            Assert.True(topShare < 0.9, $"one colour covers {topShare:P0} of {png}");
            if (screen is "FindingPlayerUI" or "PrivateMatchMakingUI")
            {
                // The lobby screens cover the home screen with their own deep blue.
                uint corner = image.Pixel(2, 2);
                Assert.True(IsLobbyBlue(corner), $"corner pixel {corner:X8} of {png} is not the lobby's backdrop");
            }
            Assert.DoesNotContain("ERROR", run.StdOut, StringComparison.Ordinal);

            // The control only this stage shows is drawn where the game says it is (the received chat
            // bubble sits on the table, not on a canvas, and is checked by its screen alone).
            if (FiveHands.Shell.OnlineScreenStages.MarkerOf(stage) is null) return;
            var marker = ScreensRenderTests.MarkerLine().Matches(run.StdOut).LastOrDefault();
            Assert.True(marker is not null, $"the game did not report where it drew the marker of {stage}\nstdout:\n{run.StdOut}");
            int[] r = [.. Enumerable.Range(2, 4).Select(i => (int)double.Parse(marker.Groups[i].Value, System.Globalization.CultureInfo.InvariantCulture))];
            double share = ScreensRenderTests.Share(image, r[0], r[1], r[2], r[3], look);
            Assert.True(share >= ScreensRenderTests.Needed(look), $"{marker.Groups[1].Value} of {stage} is not seen at {r[0]},{r[1]} {r[2]}x{r[3]} in {png}: {share:P0} of it looks {look}");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    // The backdrop is rgb(10, 15, 36), opaque.
    private static bool IsLobbyBlue(uint rgba)
    {
        int r = (int)(rgba >> 24), g = (int)((rgba >> 16) & 0xFF), b = (int)((rgba >> 8) & 0xFF);
        return Math.Abs(r - 10) <= 8 && Math.Abs(g - 15) <= 8 && Math.Abs(b - 36) <= 8;
    }
}
