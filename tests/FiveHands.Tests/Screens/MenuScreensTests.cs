using System.Numerics;
using FiveHands.Platform.Engine;
using FiveHands.Shell;
using FiveHands.Tests.Core;

namespace FiveHands.Tests.Screens;

/// <summary>Settings, leaving a match, the how-to-play video and the sliding panel, through the real screens.</summary>
[Collection(ClassWideInstances.Name)]
public sealed class MenuScreensTests
{
    [Fact]
    public void TheMatchSettingsLeaveTheMatchAfterAConfirmationAndTheFeeStaysSpent()
    {
        using var f = new ScreensFixture(seed: 4);
        f.Host.Click("btn_PlayWithAI");
        f.Host.Click("Table1/btn_Table");
        Assert.Equal(500, f.Data.chips);
        var gameplay = (FiveHands.Table.GameplayUI)f.UI.ui_Gameplay!;
        f.Host.Until(() => gameplay.btn_Settings.ActiveInHierarchy, 20f, "the match's settings button");
        f.Host.Click(gameplay.btn_Settings.Path);
        f.Host.StepSeconds(1f);
        var settings = (SettingsUI)f.UI.ui_Settings!;
        Assert.True(settings.btn_Leave.ActiveInHierarchy);

        // Declining keeps the match.
        f.Host.Click("btn_Leave");
        f.Host.StepSeconds(1f);
        var confirm = (AreYouSurePanelUI)settings.panel_QuitConfirmation!;
        Assert.True(confirm.ActiveInHierarchy);
        Assert.False(settings.ActiveSelf);
        f.Host.Click("AreYouSurePanelUI/Fit/Container/Panel/btn_No");
        Assert.False(confirm.ActiveSelf);
        Assert.True(f.UI.panel_Game!.ActiveSelf);

        UIManager.Show(settings.panel_QuitConfirmation);
        f.Host.StepSeconds(1f);
        var before = f.UI;
        f.Host.Click("AreYouSurePanelUI/Fit/Container/Panel/btn_Yes");
        f.ReachHome();
        Assert.NotSame(before, f.UI);
        Assert.True(f.UI.ui_MainMenu!.ActiveInHierarchy);
        Assert.Equal(500, f.Data.chips);
        Assert.Equal(1, f.Data.matchesPlayed);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ClosingTheGameDuringAMatchAsksTheLeaveQuestionAndClosesOnlyOnLeave()
    {
        using var f = new ScreensFixture(seed: 4, autoPlayHuman: true);
        // At home nothing is at stake: the window closes at once.
        Assert.True(f.Host.Engine.AskToCloseWindow());
        f.Host.Click("btn_PlayWithAI");
        f.Host.Click("Table1/btn_Table");
        var gameplay = (FiveHands.Table.GameplayUI)f.UI.ui_Gameplay!;
        var settings = (SettingsUI)f.UI.ui_Settings!;
        var confirm = (AreYouSurePanelUI)settings.panel_QuitConfirmation!;
        f.Host.Until(() => gameplay.btn_Settings.ActiveInHierarchy, 20f, "the match's settings button");

        // The window's close button, then Exit Game in the match's settings: both ask, Stay keeps playing.
        Assert.False(f.Host.CloseWindow());
        f.Host.StepSeconds(1f);
        Assert.True(confirm.ActiveInHierarchy);
        f.Host.Click("AreYouSurePanelUI/Fit/Container/Panel/btn_No");
        Assert.False(confirm.ActiveSelf);
        f.Host.Click(gameplay.btn_Settings.Path);
        f.Host.StepSeconds(1f);
        f.Host.Click("btn_Exit");
        f.Host.StepSeconds(1f);
        Assert.True(confirm.ActiveInHierarchy);
        Assert.False(settings.ActiveSelf);
        f.Host.Click("AreYouSurePanelUI/Fit/Container/Panel/btn_No");
        Assert.False(f.Host.Engine.QuitRequested);
        Assert.True(f.UI.panel_Game!.ActiveSelf);

        // Once the result has begun the match is over: closing asks nothing.
        f.Host.Until(() => !gameplay.panel_InGameUI.ActiveSelf, 600f, "the result");
        Assert.True(f.Host.Engine.AskToCloseWindow());
        Assert.False(confirm.ActiveSelf);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void LeavingFromTheCloseQuestionClosesTheGameWithTheFeeSpent()
    {
        using var f = new ScreensFixture(seed: 4);
        f.Host.Click("btn_PlayWithAI");
        f.Host.Click("Table1/btn_Table");
        var gameplay = (FiveHands.Table.GameplayUI)f.UI.ui_Gameplay!;
        f.Host.Until(() => gameplay.btn_Settings.ActiveInHierarchy, 20f, "the match's settings button");
        Assert.False(f.Host.CloseWindow());
        f.Host.StepSeconds(1f);
        f.Host.Click("AreYouSurePanelUI/Fit/Container/Panel/btn_Yes");
        Assert.True(f.Host.Engine.QuitRequested);
        Assert.Equal(500, f.Data.chips);
        Assert.Equal(1, f.Data.matchesPlayed);
    }

    [Fact]
    public void SwitchesChangeTheRecordAndTheMusicAndOnlyMusicClicks()
    {
        using var f = new ScreensFixture();
        f.Host.Click("btn_Settings");
        f.Host.StepSeconds(1f);
        var settings = (SettingsUI)f.UI.ui_Settings!;
        Assert.False(settings.btn_Leave.ActiveSelf);
        Assert.True(f.Sound.IsMusicPlaying);

        f.Sound.Played.Clear();
        f.Host.Click("btn_Music");
        Assert.False(f.Sound.IsMusicPlaying);
        Assert.Equal((false, true), (settings.panel_MusicOn.ActiveSelf, settings.panel_MusicOff.ActiveSelf));
        Assert.Equal(0, f.Store.GetInt("MusicValue", 1));
        Assert.Equal(["button"], f.Sound.Played);

        f.Host.Click("btn_Sound");
        Assert.Equal(0, f.Store.GetInt("SoundValue", 1));
        Assert.Equal((false, true), (settings.panel_SoundOn.ActiveSelf, settings.panel_SoundOff.ActiveSelf));
        f.Host.Click("btn_Sound");
        Assert.Equal(1, f.Store.GetInt("SoundValue", 0));
        Assert.Equal(["button"], f.Sound.Played);

        f.Host.Click("SettingsUI/Fit/Container/Panel/btn_Rate");
        Assert.Equal(1, f.Data.GetRateValue());
        Assert.Contains(f.Log.Lines, l => l.Contains(FiveHands.Content.ShellTexts.RateUrl, StringComparison.Ordinal));

        f.Host.Click("btn_Exit");
        Assert.True(f.Host.Engine.QuitRequested);
    }

    [Fact]
    public void TheVideoStopsTheMusicAndStartsItAgainWhenItEnds()
    {
        using var f = new ScreensFixture();
        f.Host.Click("btn_HowToPlay");
        var tutorial = (TutorialUI)f.UI.ui_Tutorial!;
        f.Host.Step(2);
        Assert.True(tutorial.video_Tutorial.IsPlaying);
        Assert.False(f.Sound.IsMusicPlaying);
        f.Host.StepSeconds(tutorial.video_Tutorial.Length - 1f);
        Assert.True(tutorial.ActiveSelf);
        f.Host.StepSeconds(1.5f);
        Assert.False(tutorial.ActiveSelf);
        Assert.True(f.Sound.IsMusicPlaying);
        Assert.Contains("Video has ended.", f.Log.Lines);

        // With the music switched off it stays off after the video; a skip ends the video as well.
        f.Data.UpdateMusicValue(false, 0);
        f.Host.Click("btn_HowToPlay");
        f.Host.Step(2);
        f.Host.Click("btn_Skip");
        Assert.False(tutorial.ActiveSelf);
        Assert.False(f.Sound.IsMusicPlaying);
    }

    [Fact]
    public void TheSlidingPanelStaysBetweenItsLimitsWhateverTheDrag()
    {
        using var f = new ScreensFixture();
        f.Host.Click("btn_HowToPlay");
        f.Host.Step(2);
        var info = ((TutorialUI)f.UI.ui_Tutorial!).ui_InfoPanel;
        Vector2 at = f.Host.ScreenPointOf(info.panelRect);
        var xs = new List<float>();
        foreach (float dx in new[] { 300f, 2000f, -4000f, 150f })
        {
            f.Host.Drag(f.Host.ScreenPointOf(info.panelRect), f.Host.ScreenPointOf(info.panelRect) + new Vector2(dx, 40f));
            xs.Add(info.panelRect.AnchoredPosition.X);
        }
        Assert.True(xs[0] > 100f, $"moved to {xs[0]}");
        Assert.Equal(info.maxXlimit, xs[1]);
        Assert.Equal(0f, xs[2]);
        Assert.InRange(xs[3], 1f, info.maxXlimit);
        Assert.Equal(at.Y, f.Host.ScreenPointOf(info.panelRect).Y, 1);
    }

    [Fact]
    public void EscapeClosesTheTopPopUp()
    {
        using var f = new ScreensFixture();
        f.Host.Click("btn_Shop");
        Assert.True(f.UI.ui_Shop!.ActiveSelf);
        f.Host.PressKey(Key.Escape);
        Assert.False(f.UI.ui_Shop.ActiveSelf);
        f.Host.Click("btn_Settings");
        f.Host.StepSeconds(1f);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(1f);
        Assert.False(f.UI.ui_Settings!.ActiveSelf);
        Assert.True(f.UI.ui_MainMenu!.ActiveInHierarchy);
    }
}
