using FiveHands.Table;

namespace FiveHands.Tests.Screens;

/// <summary>
/// Two whole apps in one process, stepped alternately on one thread, as the online tests run
/// two players: neither may see the other's record, screens or match.
/// </summary>
public sealed class TwoAppsTests
{
    /// <summary>What an app ends with after its match: the result and every stored key.</summary>
    private sealed record Outcome(int Winner, int Chips, int MatchesPlayed, int MatchesWon, string StoredKeys);

    [Fact]
    public void TwoAppsSteppedAlternatelyEachPlayTheirOwnMatchFromTheMenuBackHome()
    {
        // Alone, each seed plays its own match; side by side they must end the same way.
        Outcome aloneA = RunAlone(seed: 3, table: 0);
        Outcome aloneB = RunAlone(seed: 13, table: 1);

        using var a = new ScreensFixture(seed: 3, autoPlayHuman: true);
        using var b = new ScreensFixture(seed: 13, autoPlayHuman: true);
        Assert.NotSame(a.UI, b.UI);
        Assert.NotSame(a.Facade, b.Facade);

        int[] winners = [-1, -1];
        IEnumerator<bool> runA = PlayMatch(a, 0, w => winners[0] = w), runB = PlayMatch(b, 1, w => winners[1] = w);
        bool aRunning = true, bRunning = true;
        while (aRunning || bRunning)
        {
            if (aRunning) aRunning = runA.MoveNext();
            if (bRunning) bRunning = runB.MoveNext();
        }

        Assert.Equal(aloneA, OutcomeOf(a, winners[0]));
        Assert.Equal(aloneB, OutcomeOf(b, winners[1]));
        Assert.Equal(1, a.Data.matchesPlayed);
        Assert.Equal(1, b.Data.matchesPlayed);
        Assert.Empty(a.Errors);
        Assert.Empty(b.Errors);
    }

    private static Outcome RunAlone(int seed, int table)
    {
        using var f = new ScreensFixture(seed: seed, autoPlayHuman: true);
        int winner = -1;
        IEnumerator<bool> run = PlayMatch(f, table, w => winner = w);
        while (run.MoveNext()) { }
        return OutcomeOf(f, winner);
    }

    /// <summary>One app's match from the main menu back home, a frame (or a click) per step.</summary>
    private static IEnumerator<bool> PlayMatch(ScreensFixture f, int table, Action<int> settled)
    {
        int fee = f.Facade.all_TableInfo[table].entryFee;
        int before = f.Data.chips;
        f.Host.Click("btn_PlayWithAI");
        yield return true;
        f.Host.Click($"Table{table}/btn_Table");
        Assert.Equal(before - fee, f.Data.chips);
        Assert.Equal(table, f.Facade.currentSelectedTableIndex);
        yield return true;

        var gameplay = (GameplayUI)f.UI.ui_Gameplay!;
        for (int frame = 0; !gameplay.btn_Next.ActiveInHierarchy; frame++)
        {
            Assert.True(frame < 60 * 900, "the match did not end");
            f.Host.Step();
            yield return true;
        }
        f.Host.Click("btn_Next");
        yield return true;
        for (int frame = 0; !f.Gameover.isPanelAnimationComplete; frame++)
        {
            Assert.True(frame < 60 * 10, "the settlement did not end");
            f.Host.Step();
            yield return true;
        }
        f.Host.StepSeconds(0.6f);
        settled(f.Gameover.SettledResult);
        yield return true;
        var matchScreens = f.UI;
        f.Host.Click("btn_Home");
        f.Host.Step(2);
        Assert.NotSame(matchScreens, f.UI);
        Assert.True(f.UI.ui_MainMenu!.ActiveInHierarchy);
    }

    private static Outcome OutcomeOf(ScreensFixture f, int winner) => new(
        winner, f.Data.chips, f.Data.matchesPlayed, f.Data.matchesWon,
        string.Join("; ", f.Store.Keys.Order(StringComparer.Ordinal).Select(k => $"{k}={f.Store.GetInt(k)}/{f.Store.GetString(k)}")));
}
