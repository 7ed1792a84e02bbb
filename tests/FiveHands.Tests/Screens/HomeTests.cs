using FiveHands.Shell;
using FiveHands.Tests.Core;

namespace FiveHands.Tests.Screens;

[Collection(ClassWideInstances.Name)]
public sealed class HomeTests
{
    [Fact]
    public void RatePromptTurnComesOnEverySecondHomeScreen()
    {
        using var f = new ScreensFixture();
        // The first home screen of the run took the flag from true to false.
        var seen = new List<bool> { f.Data.hasGameLoadedFirstTime };
        for (int i = 0; i < 3; i++)
        {
            f.App.ReloadMainSet();
            f.Host.Step(2);
            seen.Add(f.Data.hasGameLoadedFirstTime);
        }
        Assert.Equal([false, true, false, true], seen);
    }

    [Fact]
    public void MainMenuOffersOnlyWhatExists()
    {
        using var f = new ScreensFixture();
        Assert.True(f.UI.ui_MainMenu!.btn_PlayWithAI.ActiveInHierarchy);
        Assert.Null(f.UI.ui_PlayWithFriends);
        Assert.NotNull(f.UI.ui_Shop);
        f.Host.Click("btn_Quit");
        Assert.True(f.Host.Engine.QuitRequested);
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void EveryScreenshotStageOpensItsScreen(string stage)
    {
        using var f = new ScreensFixture();
        ScreenStages.Schedule(f.App, stage);
        f.Host.Step(3);
        f.Host.StepSeconds(10f);
        bool shown = stage switch
        {
            "main-menu" => f.UI.ui_MainMenu!.ActiveInHierarchy,
            "table-list" => f.Tables.ActiveInHierarchy,
            "level-up" => f.LevelUp.ActiveInHierarchy,
            "out-of-chips" => f.Gameover.ui_NoChipsWarning.ActiveInHierarchy,
            _ => f.Gameover.ActiveInHierarchy,
        };
        Assert.True(shown, stage);
        Assert.Empty(f.Errors);
    }

    public static TheoryData<string> Stages() => new(ScreenStages.Names);

    [Fact]
    public void UnknownStageIsRefusedWithTheKnownNames()
    {
        using var f = new ScreensFixture();
        var e = Assert.Throws<ArgumentException>(() => ScreenStages.Schedule(f.App, "shop"));
        Assert.Contains("settlement-win", e.Message, StringComparison.Ordinal);
    }
}
