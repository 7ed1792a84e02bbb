using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using FiveHands.Platform;
using FiveHands.Platform.Storage;

namespace FiveHands.RenderTests;

/// <summary>
/// Two desktop games play an online match by keyboard through the room server the first one
/// starts; the second is killed outright (SIGKILL) mid-match and started again on its record.
/// Within the room's hold it offers the way back, returns to the same table and plays the match
/// to its end; after the hold it shows the loss, and its record holds one fee and no pot.
/// </summary>
public sealed partial class MatchReturnKillTests : IClassFixture<XDisplay>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(240);
    private const string Landing = "CALLED CardReachedDestination";
    private const int Fee = 100, Prize = 190;
    private readonly XDisplay _display;

    public MatchReturnKillTests(XDisplay display) => _display = display;

    private const string ToTheTable =
        "waitfor btn_Accept\nwait 1\nclick btn_Accept\nwaitfor DailyRewardsUI/Fit/Container/Panel/btn_Close\nwait 1.5\nclick DailyRewardsUI/Fit/Container/Panel/btn_Close\n" +
        "wait 1\nclick btn_OneOnOneMultiplayer\nwait 0.5\nclick Table0/btn_Table\n";

    // Whenever it is this player's turn: the first hand card on the first open column, else the discard.
    private static string Play(int turns)
    {
        var script = new StringBuilder();
        for (int i = 0; i < turns; i++) script.Append("key 1\nkey 1\nkey 2\nkey 3\nkey 4\nkey d\nwait 0.3\n");
        return script.ToString();
    }

    private static string Settle(string png) => $"waitfor btn_Next 300\nwait 1\nclick btn_Next\nwait 6\nscreenshot {png}\nwait 0.5\nquit\n";

    [GeneratedRegex(@"Match settled: result (\d)")]
    private static partial Regex SettledLine();

    private static int Settled(string output)
    {
        MatchCollection lines = SettledLine().Matches(output);
        Assert.True(lines.Count == 1, $"{lines.Count} settlements in one run\n{Tail(output)}");
        return int.Parse(lines[0].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string Tail(string output) => string.Join("\n", output.Split('\n').TakeLast(40));

    private static (int Chips, int Played, int Winnings, bool Open) Record(string data)
    {
        using var store = SqlitePreferenceStore.OpenInFolder(data, TimeProvider.System, NullLog.Instance);
        Assert.False(store.HasKey("OpenMatchRejoin"), "the record still keeps the match's ticket");
        return (store.GetInt("TotalChips"), store.GetInt("TotalMatchesPlayed"), store.GetInt("TotalWinningsNormalChips"), store.HasKey("OpenMatchEntryFee"));
    }

    /// <summary>The balances a record may end with after one fee and one settlement of <paramref name="result"/> (a win pays the prize, or twice it after a mega win).</summary>
    private static int[] Balances(int result) => result switch
    {
        0 => [1_000 - Fee + Prize, 1_000 - Fee + 2 * Prize],
        1 => [1_000 - Fee],
        _ => [1_000],
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_killed_mid_match_comes_back_within_the_hold_or_counts_the_loss_once_after_it(bool withinHold)
    {
        Assert.True(_display.SetupError is null, _display.SetupError);
        string screens = Path.Combine(DesktopProcess.RepositoryRoot, "artifacts", "screens");
        Directory.CreateDirectory(screens);
        string when = withinHold ? "within" : "after";
        string Png(string name) => Path.Combine(screens, $"match-return-{when}-{name}.png");
        string work = Directory.CreateTempSubdirectory("fivehands-return-").FullName;
        var env = new Dictionary<string, string> { ["FIVEHANDS_LOCAL_SERVER"] = $"http://127.0.0.1:{DesktopProcess.FreePort()}" };
        string stayData = Path.Combine(work, "stays"), killedData = Path.Combine(work, "killed");
        try
        {
            // The one who stays waits at the table (its turns run out by the clock) until the other's seat is held, then plays.
            string stayScript = Path.Combine(work, "stays.script");
            File.WriteAllText(stayScript, ToTheTable + $"waitfor panel_Pause 200\nwait 1.5\nscreenshot {Png("held-1280x800")}\n" + Play(260) + Settle(Png("stays-settled-1280x800")));
            string firstScript = Path.Combine(work, "killed-first.script");
            File.WriteAllText(firstScript, ToTheTable + Play(400) + "wait 600\n");

            using var stays = DesktopProcess.Start(["--size", "1280x800", "--dev-log", "--data-dir", stayData, "--script", stayScript], _display.Name, env);
            Assert.True(stays.WaitForOutput("Connection done", Limit), "the first game did not reach its room server\n" + stays.StdOut);
            string firstRun;
            using (var killed = DesktopProcess.Start(["--size", "800x1280", "--dev-log", "--data-dir", killedData, "--script", firstScript], _display.Name, env))
            {
                // Killed after a few moves have landed: the match is well under way.
                var seen = System.Diagnostics.Stopwatch.StartNew();
                while (Regex.Count(killed.StdOut, Landing) < 3)
                {
                    Assert.True(seen.Elapsed < Limit && !killed.Process.HasExited, "the second game's match did not get under way\n" + Tail(killed.StdOut) + "\n--\n" + Tail(stays.StdOut));
                    Thread.Sleep(100);
                }
                killed.Process.Kill(); // SIGKILL: no leave, no clean-up
                killed.Process.WaitForExit();
                firstRun = killed.StdOut;
            }
            Assert.DoesNotContain("Match settled", firstRun, StringComparison.Ordinal);

            string againScript = Path.Combine(work, "killed-again.script");
            if (withinHold)
            {
                File.WriteAllText(againScript, $"waitfor btn_ReturnToMatch 60\nwait 0.5\nscreenshot {Png("offer-800x1280")}\nclick btn_ReturnToMatch\n" +
                    $"waitfor panel_TurnTimer 60\nwait 1.5\nscreenshot {Png("back-800x1280")}\n" + Play(260) + Settle(Png("returned-settled-800x1280")));
            }
            else
            {
                // Past the hold: the one who stayed has won; the second start only reports the loss.
                Assert.True(stays.WaitForOutput("Match settled", Limit), "the one who stayed never won\n" + Tail(stays.StdOut));
                File.WriteAllText(againScript, $"waitfor btn_PlayWithAI 60\nwait 0.7\nscreenshot {Png("lost-800x1280")}\nwait 0.5\nquit\n");
            }
            var again = DesktopProcess.Start(["--size", "800x1280", "--dev-log", "--data-dir", killedData, "--script", againScript], _display.Name, env);
            var againResult = again.WaitForExit(Limit);
            again.Dispose();
            var stayResult = stays.WaitForExit(Limit);

            Assert.True(stayResult.ExitCode == 0, $"the game that stayed exited with {stayResult.ExitCode}\n{Tail(stayResult.StdOut)}\n{stayResult.StdErr}");
            Assert.True(againResult.ExitCode == 0, $"the game started again exited with {againResult.ExitCode}\n{Tail(againResult.StdOut)}\n{againResult.StdErr}");
            foreach (string output in new[] { stayResult.StdOut, againResult.StdOut })
                Assert.True(!output.Contains("ERROR", StringComparison.Ordinal), "errors:\n" + string.Join("\n", output.Split('\n').Where(l => l.Contains("ERROR", StringComparison.Ordinal))));

            int stayed = Settled(stayResult.StdOut);
            var stayRecord = Record(stayData);
            Assert.Contains(stayRecord.Chips, Balances(stayed));
            Assert.Equal((1, false), (stayRecord.Played, stayRecord.Open));
            var killedRecord = Record(killedData);
            if (withinHold)
            {
                Assert.Contains("the table was rebuilt from the referee's snapshot", againResult.StdOut, StringComparison.Ordinal);
                int returned = Settled(againResult.StdOut);
                Assert.Equal(stayed == 2 ? 2 : 1 - stayed, returned);
                // Charged once when the match began, paid once at its end.
                Assert.Contains(killedRecord.Chips, Balances(returned));
                Assert.Equal((1, false), (killedRecord.Played, killedRecord.Open));
                foreach (string png in new[] { Png("offer-800x1280"), Png("back-800x1280"), Png("returned-settled-800x1280") }) AssertDrawn(png);
            }
            else
            {
                Assert.Equal(0, stayed);
                Assert.DoesNotContain("Match settled", againResult.StdOut, StringComparison.Ordinal);
                Assert.Single(Regex.Matches(againResult.StdOut, "is not taken up again"));
                Assert.Equal((1_000 - Fee, 1, -Fee, false), killedRecord);
                AssertDrawn(Png("lost-800x1280"));
            }
            AssertDrawn(Png("held-1280x800"));
            AssertDrawn(Png("stays-settled-1280x800"));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void AssertDrawn(string png)
    {
        var image = PngImage.Load(png);
        var (distinct, topShare) = image.ColourSpread();
        Assert.True(distinct > 64, $"only {distinct} colours in {png}");
        Assert.True(topShare < 0.9, $"one colour covers {topShare:P0} of {png}");
    }

}
