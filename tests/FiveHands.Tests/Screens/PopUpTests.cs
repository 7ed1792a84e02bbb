/*
 * Steps a headless host through two overlays, the chips message and the no-chips warning, and
 * checks what is visible after each stretch of game time. Each test builds its own ScreensFixture,
 * which is already on the main menu when the test body starts. The waits sit just before and just
 * after an animation ends, so changing a popup's duration means changing the steps here too.
 */
using FiveHands.Progress;
using FiveHands.Tests.Core;

namespace FiveHands.Tests.Screens;

public sealed class PopUpTests
{
    [Fact]
    public void MessageWithoutOptionsLeavesByItselfAndDropsAMessageSentMeanwhile()
    {
        using var f = new ScreensFixture();
        NotEnoughChipsUI popup = f.UI.ui_NotEnoughChips!;
        Assert.False(popup.IsShowing);

        popup.ShowPanel("You do not have enough chips for higher table", false);
        Assert.False(popup.panel_Options.ActiveSelf);
        Assert.Equal(0f, popup.txt_Message.AnchoredPosition.Y); // no buttons: the message is centred
        f.Host.StepSeconds(1f);
        // One second in, the first message is still held, so this second one is neither shown nor
        // queued.
        popup.ShowPanel("Opponent does not have enough chips for higher table", false);
        Assert.Equal("You do not have enough chips for higher table", popup.txt_Message.Text);
        Assert.True(popup.IsShowing);

        // 0.5 s in, 1 s held, 0.5 s out.
        f.Host.StepSeconds(0.95f);
        // 1 + 0.95 = 1.95 s, just short of the 2 s total; the next 0.1 s passes it.
        Assert.True(popup.IsShowing);
        f.Host.StepSeconds(0.1f);
        Assert.False(popup.IsShowing);
        Assert.False(popup.isAnimationRunning);

        popup.ShowPanel("Opponent does not have enough chips for higher table", false);
        Assert.Equal("Opponent does not have enough chips for higher table", popup.txt_Message.Text);
    }

    [Fact]
    public void MessageWithOptionsWaitsForCloseEvenWhileGrowing()
    {
        using var f = new ScreensFixture();
        NotEnoughChipsUI popup = f.UI.ui_NotEnoughChips!;
        popup.ShowPanel("Minimum chips required to play with friends is 100", true);
        Assert.Contains("sHOULD SHOW OPTIONS", f.Log.Lines);
        Assert.True(popup.panel_Options.ActiveSelf);
        Assert.True(popup.txt_Message.AnchoredPosition.Y > 0f); // above the buttons
        // "Get Chips" leads to the shop.
        Assert.True(popup.btn_Yes.ActiveSelf);
        // Longer than the 2 s a message without buttons lives, so staying up proves it waits for
        // the player.
        f.Host.StepSeconds(3f);
        Assert.True(popup.IsShowing);

        f.Host.Click("panel_Options/btn_Close");
        f.Host.StepSeconds(0.55f);
        Assert.False(popup.IsShowing);
        Assert.False(popup.isAnimationRunning);
    }

    [Fact]
    public void WarningButtonsDoNothingWhileItLeaves()
    {
        using var f = new ScreensFixture();
        NoChipsWarningUI warning = f.Gameover.ui_NoChipsWarning;
        int followUps = 0;
        warning.PlayEntrance();
        f.Host.StepSeconds(0.7f);
        warning.PlayExit(() => followUps++);
        // Emptied after the exit begins, so a sound found below can only come from the two clicks.
        f.Sound.Played.Clear();
        warning.OnClick_Close();
        warning.OnClick_YesFromGameOver();
        Assert.Empty(f.Sound.Played);

        // The shrink takes the move time (0.4 s); the slide runs on with the scale-up time.
        f.Host.StepSeconds(0.35f);
        // 0.35 s is short of the 0.4 s shrink; the next step brings it to 0.45 s, when the
        // follow-up has run once.
        Assert.True(warning.ActiveSelf);
        f.Host.StepSeconds(0.1f);
        Assert.False(warning.ActiveSelf);
        Assert.Equal(1, followUps);
        Assert.False(f.Data.wantsToBuyChips);
    }
}
