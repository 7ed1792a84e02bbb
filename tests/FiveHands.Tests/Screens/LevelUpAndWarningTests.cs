/*
 * Plays matches to their end and checks what follows the settlement: level-up screens, the doubled
 * level reward and the warning about a low balance. Each test builds its own ScreensFixture, sets
 * points or chips before FinishMatch, then calls SettleAndWait, since the later screens work from
 * the settled record. Animations are checked by stepping the host's time, so the step lengths are
 * part of what is tested.
 */
using FiveHands.Platform.Engine;
using FiveHands.Progress;
using FiveHands.Tests.Core;

namespace FiveHands.Tests.Screens;

public sealed class LevelUpAndWarningTests
{
    /// <summary>
    /// The 250 points cross two levels: level 1 takes 100 and leaves 150, level 2 takes 110 and
    /// leaves 40, short of the 121 that level 3 needs.
    /// </summary>
    [Fact]
    public void TwoHundredFiftyPointsShowTwoLevelUpScreensInARow()
    {
        using var f = new ScreensFixture();
        f.Facade.all_TableInfo[0].levelIncreasePoints = 250;
        f.FinishMatch(0, winnerIndex: 0);
        f.SettleAndWait();
        Assert.False(f.LevelUp.ActiveSelf);

        // The record waits 0.2 s before the screen opens.
        f.Host.Until(() => f.LevelUp.ActiveSelf, 0.3f, "first level-up");
        Assert.Equal("2", f.LevelUp.txt_Level.Text);
        Assert.Equal("100", f.LevelUp.txt_RewardValue.Text);
        Assert.Equal(150, f.LevelUp.amountLeft);
        // 1_090 is the settled balance; the reward is already added while the screen is still
        // open, not when it is closed.
        Assert.Equal(1_090 + 100, f.Data.chips);
        Assert.Contains("level_up", f.Sound.Played);
        Assert.False(f.LevelUp.panel_2X.ActiveSelf);

        // The done button grows last, from 3 x 0.5 + 1 = 2.5 s after opening.
        f.Host.StepSeconds(2.4f);
        Assert.False(f.LevelUp.IsDoneReachable);
        f.Host.StepSeconds(0.15f);
        Assert.True(f.LevelUp.IsDoneReachable);
        f.Host.Click("panel_Done");
        Assert.False(f.LevelUp.ActiveSelf);

        // The second screen opens only after the first is closed, and counts on from the 150
        // points left over.
        f.Host.Until(() => f.LevelUp.ActiveSelf, 0.3f, "second level-up");
        Assert.Equal("3", f.LevelUp.txt_Level.Text);
        Assert.Equal("130", f.LevelUp.txt_RewardValue.Text);
        Assert.Equal(40, f.LevelUp.amountLeft);
        f.Host.StepSeconds(2.6f);
        f.Host.Click("panel_Done");
        f.Host.StepSeconds(0.5f);

        Assert.False(f.LevelUp.ActiveSelf);
        Assert.Equal((3, 40, 121), (f.Data.level, f.Data.currentPointsForLevel, f.Data.requiredPointsForCurrentLevel));
        // The store is read too, so a level kept only in memory would fail here.
        Assert.Equal((3, 40), (f.Store.GetInt("Current Level"), f.Store.GetInt("Current Points For Level")));
        Assert.Equal(1_090 + 100 + 130, f.Store.GetInt("TotalChips"));
        // Enough chips left: no warning after the last screen.
        Assert.False(f.Gameover.ui_NoChipsWarning.ActiveSelf);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// 120 points give a single level-up with 20 left over, so there is one reward of 100 to
    /// double.
    /// </summary>
    [Fact]
    public void DoubledLevelRewardCountsOnTheLevelUpScreenOnly()
    {
        WatchedAds? ads = null;
        using var f = new ScreensFixture(ads: fx => ads = new WatchedAds(() => fx.Data));
        f.Facade.all_TableInfo[0].levelIncreasePoints = 120;
        f.FinishMatch(0, winnerIndex: 0);
        f.SettleAndWait();
        f.Host.Until(() => f.LevelUp.IsDoneReachable, 3f, "done reachable");
        string settlementAmount = f.Gameover.txt_PlayerOneChipsValue.Text;
        // Taken after the screen opened, so this balance already holds the first 100.
        int chips = f.Data.chips;

        f.Host.Click("panel_2X");
        Assert.Equal(chips + 100, f.Data.chips);
        f.Host.StepSeconds(0.75f);
        int mid = int.Parse(f.LevelUp.txt_RewardValue.Text, System.Globalization.CultureInfo.InvariantCulture);
        // The chips are paid at once but the text counts from 100 to 200; after 0.75 s it is about
        // halfway, with room for frame steps.
        Assert.InRange(mid, 140, 160);
        // Done during the count leaves the text where it was.
        f.Host.Click("panel_Done");
        string stopped = f.LevelUp.txt_RewardValue.Text;
        // Long enough for a count that was still running to reach 200.
        f.Host.StepSeconds(1.5f);
        Assert.Equal(stopped, f.LevelUp.txt_RewardValue.Text);
        Assert.NotEqual("200", stopped);
        Assert.Equal(settlementAmount, f.Gameover.txt_PlayerOneChipsValue.Text);
        Assert.Equal(chips + 100, f.Data.chips);
    }

    /// <summary>
    /// Either balance below 250 brings the warning, and 250 itself is enough.
    /// </summary>
    [Theory]
    [InlineData(249, 1_000, true)]
    [InlineData(1_000, 249, true)]
    [InlineData(250, 250, false)]
    public void OutOfChipsWarningFollowsALowBalance(int chipsAfterMatch, int friendsChips, bool shown)
    {
        using var f = new ScreensFixture();
        // The lost match costs 100, so 349 before it gives the 249 of the first case.
        f.SetChips(chipsAfterMatch + 100);
        f.SetFriendsChips(friendsChips);
        f.FinishMatch(0, winnerIndex: 1);
        f.SettleAndWait();
        Assert.Equal(chipsAfterMatch, f.Data.chips);
        Assert.Equal(shown, f.Gameover.ui_NoChipsWarning.ActiveSelf);
    }

    [Fact]
    public void ClosingTheWarningLeavesTheSettlementAsItWas()
    {
        using var f = new ScreensFixture();
        f.SetChips(200);
        f.FinishMatch(0, winnerIndex: 1);
        f.SettleAndWait();
        NoChipsWarningUI warning = f.Gameover.ui_NoChipsWarning;
        Assert.True(warning.ActiveSelf);
        Assert.True(warning.btn_Yes.ActiveSelf);

        // The entrance: rises over 0.4 s and stretches over 0.6 s.
        f.Host.StepSeconds(0.6f);
        Assert.Equal(1f, warning.panel_Container.LocalScale.X, 3);
        Assert.Equal(0f, warning.panel_Container.AnchoredPosition.Y, 1);

        // Emptied so that the list holds only the sounds made while closing.
        f.Sound.Played.Clear();
        f.Host.Click("btn_Close");
        Assert.True(warning.isAnimationRunning);
        // A second close during the exit animation must do nothing: the list still has one button
        // sound.
        warning.OnClick_Close();
        Assert.Equal(["button"], f.Sound.Played);
        f.Host.StepSeconds(0.45f);
        Assert.False(warning.ActiveSelf);
        Assert.False(warning.isAnimationRunning);
        Assert.True(f.Gameover.ActiveSelf);
        // The same UIManager means the main screens were not reloaded.
        Assert.Same(f.UI, UIManager());
    }

    [Fact]
    public void EscapeClosesTheWarning()
    {
        using var f = new ScreensFixture();
        f.SetChips(100);
        f.FinishMatch(0, winnerIndex: 1);
        f.SettleAndWait();
        // Lets the entrance finish before the key is pressed.
        f.Host.StepSeconds(0.6f);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5f);
        Assert.False(f.Gameover.ui_NoChipsWarning.ActiveSelf);
        Assert.True(f.Gameover.ActiveSelf);
    }

    [Fact]
    public void ConfirmingTheWarningGoesHomeWantingChips()
    {
        using var f = new ScreensFixture();
        f.SetChips(100);
        f.FinishMatch(0, winnerIndex: 1);
        f.SettleAndWait();
        f.Host.StepSeconds(0.6f);
        // Going home builds a new UIManager, so the old one is kept for comparison.
        var before = f.UI;
        f.Gameover.ui_NoChipsWarning.OnClick_YesFromGameOver();
        f.Host.StepSeconds(0.5f);
        f.Host.Step(2);
        Assert.NotSame(before, f.UI);
        // The new home screen took the wish and opened the shop.
        Assert.False(f.Data.wantsToBuyChips);
        Assert.True(f.UI.ui_Shop!.ActiveInHierarchy);
    }

    /// <summary>
    /// In an expression inside this class the plain name means this method, so the type is written
    /// in full.
    /// </summary>
    private static FiveHands.Shell.UIManager? UIManager() => FiveHands.Shell.UIManager.Instance;
}
