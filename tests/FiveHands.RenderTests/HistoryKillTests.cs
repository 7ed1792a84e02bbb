using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Storage;
using FiveHands.Progress;

namespace FiveHands.RenderTests;

/// <summary>
/// A match's end survives a kill: a match that plays itself is killed outright (SIGKILL) at a
/// chosen moment around its last moves, its reveal and its settlement; started again, the
/// history holds the whole match or nothing, and the balance is what that says it is.
/// </summary>
public sealed class HistoryKillTests : IClassFixture<XDisplay>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private const string Landing = "CALLED CardReachedDestination";
    private readonly XDisplay _display;

    public HistoryKillTests(XDisplay display) => _display = display;

    // landings seen before the wait starts, then milliseconds to wait: from the last moves to past the settlement
    public static TheoryData<int, int> Moments() => new()
    {
        { 32, 0 }, { 34, 150 }, { 34, 700 }, { 34, 1300 }, { 34, 1900 }, { 34, 2600 }, { 34, 4000 },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_kill_around_the_end_keeps_the_whole_match_or_none_and_the_balance_agrees(int landings, int delayMs)
    {
        Assert.True(_display.SetupError is null, _display.SetupError);
        string work = Directory.CreateTempSubdirectory("fivehands-history-kill-").FullName;
        try
        {
            string data = Path.Combine(work, "data");
            string script = Path.Combine(work, "wait.script");
            File.WriteAllText(script, "wait 600\n");
            string output = KillAfter(["--stage", "match-autoplay", "--dev-log", "--data-dir", data, "--script", script], landings, delayMs);

            string quit = Path.Combine(work, "quit.script");
            File.WriteAllText(quit, "wait 1.5\nquit\n");
            var again = DesktopProcess.Run(["--offline", "--data-dir", data, "--script", quit], Limit, _display.Name);
            Assert.True(again.ExitCode == 0, $"the second start exited with {again.ExitCode}\n{again.StdOut}\n{again.StdErr}");

            using var store = SqlitePreferenceStore.OpenInFolder(data, TimeProvider.System, NullLog.Instance);
            var history = new MatchHistory(store, NullLog.Instance);
            IReadOnlyList<MatchSummary> kept = history.List();
            const int start = 1_000, fee = 100;
            Assert.Equal(1, store.GetInt("TotalMatchesPlayed"));
            if (kept.Count == 0)
            {
                Assert.Equal(start - fee, store.GetInt("TotalChips"));
                Assert.Equal(0, store.GetInt("TotalMatchesWon"));
                Assert.DoesNotContain("Match settled", output, StringComparison.Ordinal);
                return;
            }
            MatchSummary summary = Assert.Single(kept);
            MatchRecord record = history.Load(summary.Id) ?? throw new Xunit.Sdk.XunitException("the kept match is not a whole, possible match");
            Assert.Equal(MatchRecord.TurnCount, record.Turns.Length);
            Assert.Equal(start - fee + record.ChipsWon, store.GetInt("TotalChips"));
            Assert.Equal(record.winnerIndex == 0 ? 1 : 0, store.GetInt("TotalMatchesWon"));
            Assert.Equal(record.winnerIndex switch { 0 => fee, 1 => -fee, _ => 0 }, store.GetInt("TotalWinningsNormalChips"));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    // Kills the game the given time after its given card landing.
    private string KillAfter(IEnumerable<string> args, int landings, int delayMs)
    {
        int seen = 0;
        return KillSurvivalTests.KillWhen(_display, args, l => l.Contains(Landing, StringComparison.Ordinal) && ++seen == landings,
            TimeSpan.FromMilliseconds(delayMs), Limit, $"the game never logged its landing {landings}");
    }
}
