/*
 * Drives the menu screens by clicks, keys and drags through a ScreensFixture and checks both what
 * is shown and what is recorded. The tests cover leaving a match or closing the window during one,
 * the settings switches, rating, the tutorial with its rules page and sliding panel, and closing
 * pop-ups with Escape. Waits after a click let opening and closing animations finish before the
 * next control is used. Screens are looked up from the current UIManager, which is replaced when a
 * match is left for home.
 */
using System.Numerics;
using FiveHands.Platform.Engine;
using FiveHands.Shell;
using FiveHands.Tests.Core;

namespace FiveHands.Tests.Screens;

/// <summary>Settings, leaving a match, the how-to-play video and the sliding panel, through the real screens.</summary>
[Collection(ClassWideInstances.Name)]
public sealed class MenuScreensTests
{
    /// <summary>
    /// The second table's fee of 500 is taken when the match starts, from a balance of 1_000, and
    /// must be neither returned nor taken again on leaving.
    /// </summary>
    [Fact]
    public void TheMatchSettingsLeaveTheMatchAfterAConfirmationAndTheFeeStaysSpent()
    {
        using var f = new ScreensFixture(seed: 4);
        f.Host.Click("btn_PlayWithAI");
        f.Host.Click("Table1/btn_Table");
        Assert.Equal(500, f.Data.chips);
        var gameplay = (FiveHands.Table.GameplayUI)f.UI.ui_Gameplay!;
        f.Host.Until(() => gameplay.btn_Settings.ActiveInHierarchy, 20f, "the match's settings button");
        // The home screen has a btn_Settings as well, so the full path picks the one in the match.
        f.Host.Click(gameplay.btn_Settings.Path);
        f.Host.StepSeconds(1f);
        var settings = (SettingsUI)f.UI.ui_Settings!;
        Assert.True(settings.btn_Leave.ActiveInHierarchy);

        // Declining keeps the match.
        f.Host.Click("btn_Leave");
        f.Host.StepSeconds(1f);
        var confirm = (AreYouSurePanelUI)settings.panel_QuitConfirmation!;
        Assert.True(confirm.ActiveInHierarchy);
        // The settings give way to the question, so only one of the two is open.
        Assert.False(settings.ActiveSelf);
        f.Host.Click("AreYouSurePanelUI/Fit/Container/Panel/btn_No");
        Assert.False(confirm.ActiveSelf);
        Assert.True(f.UI.panel_Game!.ActiveSelf);

        // Opens the question again directly, without going through the settings a second time.
        UIManager.Show(settings.panel_QuitConfirmation);
        f.Host.StepSeconds(1f);
        var before = f.UI;
        f.Host.Click("AreYouSurePanelUI/Fit/Container/Panel/btn_Yes");
        f.ReachHome();
        Assert.NotSame(before, f.UI);
        Assert.True(f.UI.ui_MainMenu!.ActiveInHierarchy);
        Assert.Equal(500, f.Data.chips);
        // The match left early counts as played, once.
        Assert.Equal(1, f.Data.matchesPlayed);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The human's moves are played automatically so that the same match can run on to its result
    /// after the player has twice chosen to stay.
    /// </summary>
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
        // At home this button quits at once, but during a match it must lead to the question.
        f.Host.Click("btn_Exit");
        f.Host.StepSeconds(1f);
        Assert.True(confirm.ActiveInHierarchy);
        Assert.False(settings.ActiveSelf);
        f.Host.Click("AreYouSurePanelUI/Fit/Container/Panel/btn_No");
        // Two refused closes must leave no quit request behind.
        Assert.False(f.Host.Engine.QuitRequested);
        Assert.True(f.UI.panel_Game!.ActiveSelf);

        // Once the result has begun the match is over: closing asks nothing.
        f.Host.Until(() => !gameplay.panel_InGameUI.ActiveSelf, 600f, "the result");
        Assert.True(f.Host.Engine.AskToCloseWindow());
        Assert.False(confirm.ActiveSelf);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The same Yes button takes the player home when the question came from Leave, but quits the
    /// game when it came from closing the window.
    /// </summary>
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
        // Checked without another step: the quit is requested by the click itself, with the record
        // already showing one match and the spent fee.
        Assert.True(f.Host.Engine.QuitRequested);
        Assert.Equal(500, f.Data.chips);
        Assert.Equal(1, f.Data.matchesPlayed);
    }

    /// <summary>
    /// Follows each switch through three places: the panels shown, the stored value and the sound
    /// that is heard.
    /// </summary>
    [Fact]
    public void SwitchesChangeTheRecordAndTheMusicAndOnlyMusicClicks()
    {
        using var f = new ScreensFixture();
        f.Host.Click("btn_Settings");
        f.Host.StepSeconds(1f);
        var settings = (SettingsUI)f.UI.ui_Settings!;
        // There is no match to leave at home.
        Assert.False(settings.btn_Leave.ActiveSelf);
        Assert.True(f.Sound.IsMusicPlaying);

        f.Sound.Played.Clear();
        f.Host.Click("btn_Music");
        Assert.False(f.Sound.IsMusicPlaying);
        Assert.Equal((false, true), (settings.panel_MusicOn.ActiveSelf, settings.panel_MusicOff.ActiveSelf));
        // The default passed here is the opposite of the expected value, so a missing key would
        // fail the check; the sound checks below do the same.
        Assert.Equal(0, f.Store.GetInt("MusicValue", 1));
        Assert.Equal(["button"], f.Sound.Played);

        f.Host.Click("btn_Sound");
        Assert.Equal(0, f.Store.GetInt("SoundValue", 1));
        Assert.Equal((false, true), (settings.panel_SoundOn.ActiveSelf, settings.panel_SoundOff.ActiveSelf));
        f.Host.Click("btn_Sound");
        Assert.Equal(1, f.Store.GetInt("SoundValue", 0));
        // Switching the sound off and on added nothing; the one entry is still from the music
        // switch.
        Assert.Equal(["button"], f.Sound.Played);

        // Without a store page the settings' rate asks for the stars in the game and pays nothing.
        f.Store.SetInt("RateValue", 0);
        int chips = f.Data.chips;
        // Both the settings and the rating prompt have a btn_Rate, so each is clicked by its path.
        f.Host.Click("SettingsUI/Fit/Container/Panel/btn_Rate");
        f.Host.StepSeconds(1.5f);
        var prompt = (RateUsUI)f.UI.ui_Rate!;
        Assert.True(prompt.ActiveInHierarchy);
        Assert.Equal(RateUsUI.AskTextNoReward, prompt.txt_Message.Text);
        f.Host.Click("btn_Star5");
        f.Host.Click("RateUsUI/Fit/Container/Panel/btn_Rate");
        f.Host.StepSeconds(1.5f);
        // The rating is recorded and the balance is unchanged.
        Assert.Equal((1, chips), (f.Data.GetRateValue(), f.Data.chips));
        Assert.Contains("Game Rated stars=5", f.Analytics.Events);
        f.Host.Click("btn_Settings");
        f.Host.StepSeconds(1f);

        f.Host.Click("btn_Exit");
        Assert.True(f.Host.Engine.QuitRequested);
    }

    /// <summary>
    /// Walks through the tutorial's seven frames with the Next button, describing each one from
    /// what is on screen, and compares the whole list at the end.
    /// </summary>
    [Fact]
    public void TheTutorialStepsFrameByFrameEachShowingItsCaptionAndTheMusicComesBackAtTheEnd()
    {
        using var f = new ScreensFixture();
        f.Host.Click("btn_HowToPlay");
        var tutorial = (TutorialUI)f.UI.ui_Tutorial!;
        var video = tutorial.video_Tutorial;
        f.Host.Step(2);
        Assert.True(video.IsPlaying);
        Assert.False(f.Sound.IsMusicPlaying);

        // Nothing moves on by itself.
        f.Host.StepSeconds(30f);
        Assert.Equal(0, video.StepIndex);

        var seen = new List<string>();
        for (int step = 0; step < TutorialVideo.Frames.Count; step++)
        {
            // Gives the frame time to come to rest before it is described.
            f.Host.StepSeconds(0.5f);
            Assert.Equal(step, video.StepIndex);
            seen.Add(Describe(video));
            // Tried at a middle frame, where there is a step on both sides: Left goes from 2 to 1
            // and Right back to 2.
            if (step == 2)
            {
                // Back and forth by key gives the same frame again.
                f.Host.PressKey(Key.Left);
                f.Host.StepSeconds(0.5f);
                Assert.Equal(1, video.StepIndex);
                f.Host.PressKey(Key.Right);
                f.Host.StepSeconds(0.5f);
                Assert.Equal(seen[^1], Describe(video));
            }
            // On the last frame the same button ends the tutorial, so it is left for the checks
            // after the loop.
            if (step < TutorialVideo.Frames.Count - 1) f.Host.Click("btn_TutorialNext");
        }
        // Neighbouring lines show one change at a time: the hand grows from 5 to 6, then falls
        // back to 5 as the second column grows from 1 to 2.
        Assert.Equal(
        [
            "hand 5, columns 1 1 1 1, pile, no discard, marks 0/0",
            "hand 6, columns 1 1 1 1, pile, no discard, marks 0/0",
            "hand 5, columns 1 2 1 1, pile, no discard, marks 0/0",
            "hand 5, columns 1 2 1 1, pile, discard, marks 0/0",
            "hand 5, columns 5 5 5 5, no pile, discard, marks 0/0",
            "hand 5, columns 5 5 5 5, no pile, discard, marks 3/2",
            "hand 5, columns 5 5 5 5, no pile, discard, marks 5/0, mega win",
        ], seen);
        Assert.Equal("Done", ((FiveHands.Platform.Engine.TextNode)video.btn_Next.Find("Label")!).Text);
        Assert.True(tutorial.ActiveSelf);

        f.Host.Click("btn_TutorialNext");
        Assert.False(tutorial.ActiveSelf);
        Assert.True(f.Sound.IsMusicPlaying);
        Assert.Contains("Video has ended.", f.Log.Lines);

        // With the music switched off it stays off after the video; a skip ends the video as well.
        f.Data.UpdateMusicValue(false, 0);
        f.Host.Click("btn_HowToPlay");
        f.Host.Step(2);
        // Opening the tutorial again starts from the first frame, not from where it ended.
        Assert.Equal(0, video.StepIndex);
        f.Host.Click("btn_Skip");
        Assert.False(tutorial.ActiveSelf);
        Assert.False(f.Sound.IsMusicPlaying);
    }

    // What a frame shows, read from the cards and marks on screen.
    private static string Describe(TutorialVideo video)
    {
        var slots = video.ShownSlots;
        // Slot names carry their place: H begins a hand card, C with a column number and R a
        // column card, and D alone is the discard.
        int hand = slots.Count(s => s[0] == 'H');
        // Columns run from 0 to 3; two slots beginning with C1R make the second number 2.
        string columns = string.Join(" ", Enumerable.Range(0, 4).Select(c => slots.Count(s => s.StartsWith($"C{c}R", StringComparison.Ordinal))));
        var (wins, losses) = video.ShownMarks;
        return $"hand {hand}, columns {columns}, {(video.IsPileShown ? "pile" : "no pile")}, {(slots.Contains("D") ? "discard" : "no discard")}, marks {wins}/{losses}"
            + (video.IsMegaWinShown ? ", mega win" : "");
    }

    /// <summary>
    /// The rules page can be opened over the menu or over the tutorial, and Escape must close only
    /// the page on top.
    /// </summary>
    [Fact]
    public void TheRulesPageOpensFromTheMenuAndTheTutorialAndEscapeClosesIt()
    {
        using var f = new ScreensFixture();
        var rules = (DocumentPanel)f.UI.ui_Rules!;
        f.Host.Click("btn_Rules");
        f.Host.Step();
        Assert.True(rules.ActiveInHierarchy);
        Assert.Contains("mega win", FiveHands.Content.ShellTexts.Rules, StringComparison.Ordinal);
        f.Host.PressKey(Key.Escape);
        f.Host.Step();
        Assert.False(rules.ActiveSelf);

        f.Host.Click("btn_HowToPlay");
        f.Host.Step(2);
        f.Host.Click("btn_TutorialRules");
        f.Host.Step();
        Assert.True(rules.ActiveInHierarchy);
        // Escape closes the rules first, then the tutorial.
        f.Host.PressKey(Key.Escape);
        f.Host.Step();
        Assert.False(rules.ActiveSelf);
        // One key press must not close both.
        Assert.True(f.UI.ui_Tutorial!.ActiveSelf);
        f.Host.PressKey(Key.Escape);
        f.Host.Step();
        Assert.False(f.UI.ui_Tutorial.ActiveSelf);
    }

    /// <summary>
    /// Four drags in a row, each starting where the last one left the panel: a free move, one far
    /// past the right limit, one far past the left limit, and a short one back into the range.
    /// </summary>
    [Fact]
    public void TheSlidingPanelStaysBetweenItsLimitsWhateverTheDrag()
    {
        using var f = new ScreensFixture();
        f.Host.Click("btn_HowToPlay");
        f.Host.Step(2);
        var info = ((TutorialUI)f.UI.ui_Tutorial!).ui_InfoPanel;
        // The starting height, to compare with the height after the drags.
        Vector2 at = f.Host.ScreenPointOf(info.panelRect);
        var xs = new List<float>();
        foreach (float dx in new[] { 300f, 2000f, -4000f, 150f })
        {
            // Each drag also moves 40 upwards or downwards on the screen, which the panel must
            // ignore.
            f.Host.Drag(f.Host.ScreenPointOf(info.panelRect), f.Host.ScreenPointOf(info.panelRect) + new Vector2(dx, 40f));
            xs.Add(info.panelRect.AnchoredPosition.X);
        }
        Assert.True(xs[0] > 100f, $"moved to {xs[0]}");
        Assert.Equal(info.maxXlimit, xs[1]);
        // The left limit is 0, whatever the distance dragged.
        Assert.Equal(0f, xs[2]);
        // From 0 a drag of 150 must move the panel again, so reaching a limit does not leave it
        // stuck.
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
        // The shop is closed by the key press itself, while the settings below are given a second
        // to animate out.
        Assert.False(f.UI.ui_Shop.ActiveSelf);
        f.Host.Click("btn_Settings");
        f.Host.StepSeconds(1f);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(1f);
        Assert.False(f.UI.ui_Settings!.ActiveSelf);
        Assert.True(f.UI.ui_MainMenu!.ActiveInHierarchy);
    }
}
