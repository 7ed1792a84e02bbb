/*
 * Drives the history and statistics screens through a test host with clicks, keys, pointer moves
 * and simulated time, and compares what they show with the matches behind them. StoreWith fills a
 * memory store before the fixture is built on it, and OpenFromProfile takes the route through the
 * profile's button. After input the host has to be stepped before a result is read. The last test
 * needs no screen and works out the statistics straight from match summaries.
 */
using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Shell;
using FiveHands.Ui;
using FiveHands.Tests.Screens;

namespace FiveHands.Tests.History;

public sealed class HistoryScreenTests
{
    private static MemoryPreferenceStore StoreWith(params MatchRecord[] matches)
    {
        var store = new MemoryPreferenceStore();
        var history = new MatchHistory(store, FiveHands.Platform.NullLog.Instance);
        // Matches are kept in the order given, without a settlement. The tests pass them oldest
        // first, the reverse of what the screen should list.
        foreach (MatchRecord match in matches) history.Keep(match, null);
        return store;
    }

    private static HistoryUI OpenFromProfile(ScreensFixture f)
    {
        UIManager.Show(f.UI.ui_Profile);
        f.Host.StepSeconds(1.2f);
        f.Host.Click("btn_History");
        f.Host.StepSeconds(1.2f);
        // The property can be null, so it is read only after the click that opens the screen.
        var history = (HistoryUI)f.UI.ui_History!;
        Assert.True(history.ActiveInHierarchy);
        return history;
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 1280)]
    public void TheProfileOpensTheHistoryNewestFirstAndTheFilterKeepsOneKind(int width, int height)
    {
        // The matches end an hour apart, so newest first can only mean private, online, computer.
        MatchRecord first = MatchRecordSamples.Play(1, MatchMode.Computer, endedAt: MatchRecordSamples.Ended);
        MatchRecord second = MatchRecordSamples.Play(2, MatchMode.Online, localSeat: 1, endedAt: MatchRecordSamples.Ended.AddHours(1));
        MatchRecord third = MatchRecordSamples.Play(3, MatchMode.Private, endedAt: MatchRecordSamples.Ended.AddHours(2));
        using var f = new ScreensFixture(width, height, store: StoreWith(first, second, third));
        HistoryUI history = OpenFromProfile(f);

        Assert.Equal([MatchMode.Private, MatchMode.Online, MatchMode.Computer], history.Shown.Select(m => m.Mode));
        Assert.False(history.txt_Empty.ActiveSelf);
        // Index 1 is the middle row and so belongs to the online match. Its texts are joined
        // because the test asks what the row says, not which node says it.
        var row = (UiNode)history.list_Matches.Content.Children[1];
        string texts = string.Join(" ", row.Children.OfType<TextNode>().Select(t => t.Text));
        Assert.Contains(second.CountText, texts);
        Assert.Contains(second.Opponent.Name, texts);
        Assert.Contains(second.TableName, texts);
        Assert.Contains(HistoryUI.ResultText(MatchSummary.Of(second)), texts);

        f.Host.Click("btn_FilterOnline");
        f.Host.Step();
        Assert.Equal(MatchMode.Online, Assert.Single(history.Shown).Mode);
        f.Host.Click("btn_FilterBot");
        f.Host.Step();
        // The bot filter accepts none of the three matches, not even the computer one, so the note
        // about an empty list has to appear.
        Assert.Empty(history.Shown);
        Assert.True(history.txt_Empty.ActiveSelf);
        Assert.Equal("No bot matches kept yet.", history.txt_Empty.Text);
    }

    [Fact]
    public void AnEmptyHistorySaysHowToFillIt()
    {
        using var f = new ScreensFixture();
        HistoryUI history = OpenFromProfile(f);
        Assert.Empty(history.Shown);
        Assert.True(history.txt_Empty.ActiveInHierarchy);
        Assert.Equal(HistoryUI.EmptyText, history.txt_Empty.Text);
    }

    [Fact]
    public void TheKeyboardWalksTheRowsAndTheListFollows()
    {
        var matches = Enumerable.Range(0, 12).Select(i => MatchRecordSamples.Play(20 + i, endedAt: MatchRecordSamples.Ended.AddMinutes(i))).ToArray();
        using var f = new ScreensFixture(store: StoreWith(matches));
        HistoryUI history = OpenFromProfile(f);
        Assert.Equal(0f, history.list_Matches.ScrollOffset);
        // Stops at the first scroll. Forty presses are more than enough for twelve rows, and the
        // limit makes a list that never follows fail below instead of looping forever.
        for (int i = 0; i < 40 && history.list_Matches.ScrollOffset == 0f; i++)
        {
            f.Host.PressKey(Key.Down);
            f.Host.Step();
        }
        Assert.True(history.list_Matches.ScrollOffset > 0f, "walking down the rows never scrolled the list");
        var focused = f.Host.Engine.Ui.KeyboardFocus!;
        Assert.True(focused.ActiveInHierarchy);
        Assert.Contains("Match", focused.Path, StringComparison.Ordinal);
    }

    [Fact]
    public void SharingARowWritesItsFileAndSaysWhere()
    {
        // Declared before the fixture because using declarations are disposed in reverse order:
        // the fixture goes first, then the folder it wrote to.
        using var folder = new FiveHands.Tests.Storage.TempFolder();
        using var f = new ScreensFixture(store: StoreWith(MatchRecordSamples.Play(5)), services: s => s with { DataFolder = folder.Path });
        HistoryUI history = OpenFromProfile(f);
        history.OnClick_Share(history.Shown[0].Id);
        string file = Assert.Single(Directory.GetFiles(Path.Combine(folder.Path, "exports")));
        Assert.Equal("Saved to " + file, history.txt_Note.Text);
        // Reads the exported file back, so the test covers its content as well as its place.
        Assert.Null(MatchHistory.Open(file).Problem);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 1280)]
    public void TheChartsShowTheirNumbersOnHoverAndFocus(int width, int height)
    {
        // The tables alternate, so table 1 gets four of the eight matches and its bar has a tally
        // of its own.
        var matches = Enumerable.Range(0, 8).Select(i => MatchRecordSamples.Play(40 + i, table: i % 2, endedAt: MatchRecordSamples.Ended.AddMinutes(i))).ToArray();
        using var f = new ScreensFixture(width, height, store: StoreWith(matches));
        UIManager.Show(f.UI.ui_Profile);
        f.Host.StepSeconds(1.2f);
        f.Host.Click("btn_Statistics");
        f.Host.StepSeconds(1.2f);
        var charts = (StatisticsUI)f.UI.ui_Statistics!;
        // The click that opened the charts left the pointer where a chart may now be.
        f.Host.MovePointer(new System.Numerics.Vector2(2f, 2f));
        f.Host.Step(2);
        MatchStatistics stats = charts.Statistics;
        // The two Reverse calls cancel out: the steps are expected in the order played, oldest
        // first.
        Assert.Equal(matches.Reverse().Select(m => m.NetChips).Reverse(), stats.ChipsSteps);
        Assert.Equal(StatisticsUI.DetailHint, charts.txt_Detail.Text);

        // Points are numbered from 0, so Point7 is the eighth match, and the running sum there
        // covers all eight.
        var last = charts.panel_ChipsChart.Find("Point7")!;
        f.Host.MovePointer(f.Host.ScreenPointOf(last));
        f.Host.Step(2);
        Assert.Equal($"Match 8 of 8: {Signed(stats.ChipsSteps[7])} chips, {Signed(stats.ChipsRunning[7])} in all", charts.txt_Detail.Text);

        f.Host.MovePointer(new System.Numerics.Vector2(2f, 2f));
        var table = charts.panel_TableChart.Find("Table1")!;
        TableTally tally = stats.Tables.Single(t => t.TableIndex == 1);
        f.Host.MovePointer(f.Host.ScreenPointOf(table));
        f.Host.Step(2);
        Assert.Equal($"{tally.TableName}: {tally.Won} won, {tally.Lost} lost, {tally.Tied} tied of {tally.Total}", charts.txt_Detail.Text);

        // The keyboard reaches the same numbers.
        f.Host.MovePointer(new System.Numerics.Vector2(2f, 2f));
        // The text last shown was the table's tally, so a line starting with "Match " must come
        // from keyboard focus. Sixty presses bound the search.
        for (int i = 0; i < 60 && !charts.txt_Detail.Text.StartsWith("Match ", StringComparison.Ordinal); i++)
        {
            f.Host.PressKey(Key.Tab);
            f.Host.Step();
        }
        Assert.StartsWith("Match ", charts.txt_Detail.Text);
    }

    /// <summary>
    /// The sign is put in front of the formatted absolute value. A loss gets the true minus sign
    /// U+2212, not a hyphen, and zero gets no sign.
    /// </summary>
    private static string Signed(int value) =>
        (value > 0 ? "+" : value < 0 ? "\u2212" : "") + UtilityManager.Instance.FormatPlayerChipsValue(Math.Abs(value));

    [Fact]
    public void StatisticsCountTheLastFiftyNormalMatchesAndTheCommonestHands()
    {
        // Six of the sixty matches, at i = 0, 10 and so on to 50, are private. Even without them
        // 54 remain, so the limit of fifty really cuts something off. Reverse puts the newest
        // first.
        var summaries = Enumerable.Range(0, 60)
            .Select(i => MatchSummary.Of(MatchRecordSamples.Play(60 + i, i % 10 == 0 ? MatchMode.Private : MatchMode.Computer, table: i % 3)))
            .Reverse().ToArray();
        MatchStatistics stats = MatchStatistics.Of(summaries);
        Assert.Equal(MatchStatistics.ChartMatches, stats.ChipsSteps.Length);
        // Take works on the newest first, so it drops the oldest; the second Reverse then gives
        // the chart's order from old to new.
        MatchSummary[] counted = summaries.Where(s => !s.IsFriendsChips).Take(50).Reverse().ToArray();
        Assert.Equal(counted.Select(s => s.NetChips), stats.ChipsSteps);
        Assert.Equal(counted.Sum(s => s.NetChips), stats.ChipsRunning[^1]);
        // The tables count all sixty matches, unlike the chips, which leave out those played for
        // friends' chips.
        Assert.Equal(60, stats.Tables.Sum(t => t.Total));
        Assert.Equal([0, 1, 2], stats.Tables.Select(t => t.TableIndex));
        Assert.True(stats.Hands.Count <= MatchStatistics.HandClassesShown);
        // Only the counts are compared, so hands that are equally common may come in either order.
        Assert.Equal(stats.Hands.OrderByDescending(h => h.Count).Select(h => h.Count), stats.Hands.Select(h => h.Count));
        int commonest = summaries.SelectMany(s => s.PlayerHandNames).GroupBy(n => n).Max(g => g.Count());
        Assert.Equal(commonest, stats.Hands[0].Count);
    }
}
