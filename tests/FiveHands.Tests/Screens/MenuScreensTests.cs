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

        // Without a store page the settings' rate asks for the stars in the game and pays nothing.
        f.Store.SetInt("RateValue", 0);
        int chips = f.Data.chips;
        f.Host.Click("SettingsUI/Fit/Container/Panel/btn_Rate");
        f.Host.StepSeconds(1.5f);
        var prompt = (RateUsUI)f.UI.ui_Rate!;
        Assert.True(prompt.ActiveInHierarchy);
        Assert.Equal(RateUsUI.AskTextNoReward, prompt.txt_Message.Text);
        f.Host.Click("btn_Star5");
        f.Host.Click("RateUsUI/Fit/Container/Panel/btn_Rate");
        f.Host.StepSeconds(1.5f);
        Assert.Equal((1, chips), (f.Data.GetRateValue(), f.Data.chips));
        Assert.Contains("Game Rated stars=5", f.Analytics.Events);
        f.Host.Click("btn_Settings");
        f.Host.StepSeconds(1f);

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
