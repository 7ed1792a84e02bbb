/*
 * Checks what the end of a match pays, records and shows. Most tests call FinishMatch, which
 * charges the fee and puts a finished match on the facade, and then SettleAndWait, which starts
 * the settlement and steps until its panel animation completes. Tests of the moments in between
 * call SetGameData themselves and step by hand. The last two tests reload the main set and check
 * what survives and what is built anew. Expected values rest on a starting balance of 1,000 chips
 * and on the fees and prizes of the first two tables.
 */
using FiveHands.Platform.Engine;
using FiveHands.Progress;
using FiveHands.Tests.Core;

namespace FiveHands.Tests.Screens;

public sealed class SettlementTests
{
    /// <summary>
    /// Table 0 costs 100 and pays 190. Changes are net of the fee, so a win is 190 - 100 = 90. A
    /// mega win pays 380, yet the label still reads 190. Private matches move only the friends
    /// chips and give no level points.
    /// </summary>
    public static TheoryData<string, int, bool, bool, int, int, string, string, int> Results => new()
    {
        // case, winner, mega, private, chips change, friends change, player one's amount, player two's, level points
        { "win", 0, false, false, 190 - 100, 0, "190", "0", 10 },
        { "mega win pays twice the prize", 0, true, false, 380 - 100, 0, "190", "0", 10 },
        { "loss pays nothing", 1, false, false, -100, 0, "0", "190", 5 },
        { "tie refunds the fee", 2, false, false, 0, 0, "100", "100", 5 },
        { "private win in friends chips", 0, false, true, 0, 190 - 100, "190", "0", 0 },
        { "private tie refunds friends chips", 2, false, true, 0, 0, "100", "100", 0 },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void SettlementPaysCountsAndAwardsByResult(string _, int winner, bool mega, bool isPrivate, int chipsChange, int friendsChange,
        string oneShown, string twoShown, int points)
    {
        using var f = new ScreensFixture();
        f.FinishMatch(tableIndex: 0, winner, mega, isPrivate);
        float seconds = f.SettleAndWait();

        // The fee left the balance in FinishMatch and the prize came in the settlement: 1,000 -
        // 100 + 190 = 1,090 for a win.
        Assert.Equal(1_000 + chipsChange, f.Data.chips);
        Assert.Equal(1_000 + friendsChange, f.Data.chipsFriends);
        Assert.Equal(oneShown, f.Gameover.txt_PlayerOneChipsValue.Text);
        Assert.Equal(twoShown, f.Gameover.txt_PlayerTwoChipsValue.Text);
        Assert.Equal(points, f.Data.currentPointsForLevel);
        // The store is read as well as the live data, because a payout kept only in memory would
        // be lost on the next run.
        Assert.Equal(points, f.Store.GetInt("Current Points For Level"));
        Assert.Equal(f.Data.chips, f.Store.GetInt("TotalChips"));
        Assert.Equal(f.Data.chipsFriends, f.Store.GetInt("FriendsChips"));

        // A win or a loss counts the chips for four seconds; a tie only shows the fee.
        Assert.InRange(seconds, winner == 2 ? 1.5f : 6f, (winner == 2 ? 1.5f : 6f) + 0.05f);
        Assert.Equal(winner != 2, f.Sound.Played.Contains("chips_collecting"));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// A win counts 100 towards the winnings although the balance grows by only 90, so this figure
    /// is not simply the change in chips.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 100)]
    [InlineData(1, 0, 0, -100)]
    [InlineData(2, 0, 0, 0)]
    public void StatisticsFollowTheResult(int winner, int won, int streak, int winnings)
    {
        using var f = new ScreensFixture();
        f.FinishMatch(0, winner);
        f.SettleAndWait();
        // The one match played was counted by FinishMatch, before the settlement; the settlement
        // must not count it again.
        Assert.Equal((1, won, streak, winnings), (f.Data.matchesPlayed, f.Data.matchesWon, f.Data.currentWinStreak, f.Data.totalWinningsNormalChips));
        Assert.Equal((1, won, streak, winnings),
            (f.Store.GetInt("TotalMatchesPlayed"), f.Store.GetInt("TotalMatchesWon"), f.Store.GetInt("CurrentWinStreak"), f.Store.GetInt("TotalWinningsNormalChips")));
    }

    [Theory]
    [InlineData(0, "badge_winner", "badge_loser", "banner_win")]
    [InlineData(1, "badge_loser", "badge_winner", "banner_lose")]
    [InlineData(2, null, null, "banner_tie")]
    public void TitleAndBadgesShowTheResult(int winner, string? one, string? two, string title)
    {
        using var f = new ScreensFixture();
        f.FinishMatch(0, winner);
        f.SettleAndWait();
        // The settlement reports completion before the home panel has grown to full size, so the
        // scale check at the end needs this extra time.
        f.Host.StepSeconds(0.55f);
        GameoverUI g = f.Gameover;
        Assert.Equal(title, g.img_Header.Picture?.Id);
        // A hidden badge reads as null whatever picture it holds, which is how the tie row expects
        // no badge on either side.
        Assert.Equal(one, g.img_PlayerOneWinStatus.ActiveSelf ? g.img_PlayerOneWinStatus.Picture?.Id : null);
        Assert.Equal(two, g.img_PlayerTwoWinStatus.ActiveSelf ? g.img_PlayerTwoWinStatus.Picture?.Id : null);
        Assert.Equal(f.Data.str_PlayerName, g.txt_PlayerOneName.Text);
        Assert.Equal("Computer", g.txt_PlayerTwoName.Text);
        // The 3 is the avatar index FinishMatch gives the second player.
        Assert.Equal("avatar_large_03", g.img_PlayerTwoAvatar.Picture?.Id);
        // No ad is ever ready in this build: the reward button stays away.
        Assert.False(g.panel_PlayerOneRewardVideo.ActiveSelf);
        Assert.Equal(1f, g.panel_Home.LocalScale.X, 3);
    }

    // The five final comparisons from player one's side (W won, L lost, T tie), the result, the count shown.
    [Theory]
    [InlineData("WWWLL", 0, "3\u20132")]
    [InlineData("WWWWW", 0, "5\u20130")]
    [InlineData("LWLTL", 1, "1\u20133")]
    [InlineData("WLTTT", 2, "1\u20131")]
    public void TheFinalCountOfHandsWonStandsBetweenThePlayers(string hands, int winner, string shown)
    {
        using var f = new ScreensFixture();
        // Five wins out of five are settled as a mega win, so the flag agrees with the hands
        // written below.
        f.FinishMatch(0, winner, megaWin: hands == "WWWWW");
        // The position in the string is the index of the comparison. Ties count for neither side:
        // LWLTL has one W and three L, so the text is 1–3.
        for (int i = 0; i < hands.Length; i++)
        {
            if (hands[i] == 'W') f.Facade.PlayerOneWonHandComparison(i);
            else if (hands[i] == 'L') f.Facade.PlayerTwoWonHandComparison(i);
            else f.Facade.BothPlayerTiedHandComparison(i);
        }
        f.SettleAndWait();
        Assert.Equal(shown, f.Host.Find<TextNode>("Versus").Text);
    }

    // A match that ended early has no count of hands to show: the settlement says what happened.
    [Theory]
    [InlineData(FiveHands.Core.MatchEnding.OpponentLeft, 0, "Your opponent left the match \u2014 you win")]
    [InlineData(FiveHands.Core.MatchEnding.OpponentAway, 0, "Your opponent was away too long \u2014 you win")]
    [InlineData(FiveHands.Core.MatchEnding.AwayTooLong, 1, "You were away too long \u2014 the match is lost")]
    [InlineData(FiveHands.Core.MatchEnding.ConnectionLost, 1, "The connection was lost \u2014 the match is lost")]
    [InlineData(FiveHands.Core.MatchEnding.PlayedOut, 0, null)]
    public void AnEarlyEndSaysWhatHappenedInsteadOfACountOfHands(FiveHands.Core.MatchEnding ending, int winner, string? said)
    {
        using var f = new ScreensFixture();
        f.FinishMatch(0, winner);
        // Every comparison of a played-out match stands written; an early end leaves them as they were.
        for (int i = 0; i < 5; i++) f.Facade.PlayerOneWonHandComparison(i);
        // Set before SettleAndWait, since the settlement chooses between the count and the message
        // while it runs.
        f.Facade.matchEnding = ending;
        f.SettleAndWait();
        // Player one holds five won comparisons in each row, so a settlement that ignored the
        // ending would show 5–0 here instead of VS.
        Assert.Equal(said is null ? "5\u20130" : "VS", f.Host.Find<TextNode>("Versus").Text);
        Assert.Equal(said is not null, f.Gameover.txt_Ending.ActiveInHierarchy);
        if (said is not null) Assert.Equal(said, f.Gameover.txt_Ending.Text);
    }

    [Fact]
    public void ChipsFlowFromTheLoserAndCountLinearlyToTheTargets()
    {
        using var f = new ScreensFixture();
        // Table 1 has larger stakes, a fee of 500 and a prize of 950, which leaves room to tell a
        // halfway value from either end.
        f.FinishMatch(1, winnerIndex: 1);
        f.Gameover.SetGameData();
        // The count starts one second in (title, then the panels); two seconds later it is halfway.
        f.Host.StepSeconds(1.05f);
        Assert.True(f.Gameover.particle_ChipsFlowingFromPlayerOne.IsPlaying);
        Assert.False(f.Gameover.particle_ChipsFlowingFromPlayerTwo.IsPlaying);
        // Now 3.05 s in, or 2.05 s into a four-second count, about 51%. Player one is near 500 -
        // 256 = 244 and player two near 500 + 231 = 731. An eased count could miss these ranges.
        f.Host.StepSeconds(2f);
        // This overload of int.Parse accepts no thousands separators, so the label must hold plain
        // digits.
        int one = int.Parse(f.Gameover.txt_PlayerOneChipsValue.Text, System.Globalization.CultureInfo.InvariantCulture);
        int two = int.Parse(f.Gameover.txt_PlayerTwoChipsValue.Text, System.Globalization.CultureInfo.InvariantCulture);
        // Halfway: player one from the fee of 500 towards 0, player two towards the prize of 950.
        Assert.InRange(one, 230, 270);
        Assert.InRange(two, 705, 745);
    }

    [Fact]
    public void LevelPointsArriveOnlyAtTheLastStep()
    {
        using var f = new ScreensFixture();
        // A win at table 1 is worth 15 points, against 10 at table 0.
        f.FinishMatch(1, winnerIndex: 0);
        f.Gameover.SetGameData();
        // Just short of the roughly six seconds the settlement takes; the 0.6 s further down
        // carries it past the end.
        f.Host.StepSeconds(5.9f);
        Assert.Equal(0, f.Data.currentPointsForLevel);
        Assert.Equal(0f, f.Gameover.panel_Home.LocalScale.X);
        f.Host.StepSeconds(0.6f);
        Assert.Equal(15, f.Data.currentPointsForLevel);
        Assert.Equal("+15 level points", f.Gameover.txt_LevelPoints.Text);
    }

    /// <summary>
    /// The reward paid is to minus from: 190 after a win, 95 after a loss or a tie. The tie label
    /// stands at 100 when the ad is clicked, yet the count still ends at 95.
    /// </summary>
    [Theory]
    [InlineData(0, 190, 380)]
    [InlineData(1, 0, 95)]
    [InlineData(2, 0, 95)]
    public void WatchedRewardPaysAndCountsPlayerOnesAmount(int winner, int from, int to)
    {
        WatchedAds? ads = null;
        // The fixture calls this factory before its App exists, so the ads layer gets a function
        // that looks up the data later, not the data itself. The assignment keeps the instance for
        // the checks below.
        using var f = new ScreensFixture(ads: fx => ads = new WatchedAds(() => fx.Data));
        f.FinishMatch(0, winner);
        f.SettleAndWait();
        Assert.True(f.Gameover.panel_PlayerOneRewardVideo.ActiveSelf);
        // Read after the settlement, so the difference below is the ad's reward alone.
        int chips = f.Data.chips;
        f.Host.Click("panel_PlayerOneRewardVideo");
        Assert.Equal([(FiveHands.Platform.RewardTypes.ChipsMultiplier, to - from)], ads!.Shown);
        Assert.Equal(chips + (to - from), f.Data.chips);
        // The button goes as soon as the reward is paid, so one settlement cannot be claimed
        // twice.
        Assert.False(f.Gameover.panel_PlayerOneRewardVideo.ActiveSelf);
        // Catches the label strictly between its two ends, proving that it counts; 1.1 s after the
        // click it has arrived.
        f.Host.StepSeconds(0.5f);
        int mid = int.Parse(f.Gameover.txt_PlayerOneChipsValue.Text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(mid, from + 1, to - 1);
        f.Host.StepSeconds(0.6f);
        Assert.Equal(to.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Gameover.txt_PlayerOneChipsValue.Text);
    }

    [Fact]
    public void HomeReloadsTheMainSetWithFreshScreensAndTheSameRecord()
    {
        using var f = new ScreensFixture();
        // These references are kept because f.UI, f.Facade and f.Tables look the screens up on
        // each read and return the new ones after a reload.
        var oldUi = f.UI;
        var oldFacade = f.Facade;
        var oldTables = f.Tables;
        var record = f.Data;
        f.FinishMatch(0, winnerIndex: 0);
        f.SettleAndWait();
        // Lets the home panel grow before its button is clicked.
        f.Host.StepSeconds(0.6f);
        f.Host.Click("btn_Home");
        f.Host.Step(2);

        Assert.NotSame(oldUi, f.UI);
        Assert.NotSame(oldFacade, f.Facade);
        Assert.NotSame(oldTables, f.Tables);
        Assert.True(oldUi.IsDestroyed);
        // Only the screens are rebuilt; the same DataManager carries the balance across, here
        // 1,000 - 100 + 190.
        Assert.Same(record, f.Data);
        Assert.True(f.UI.ui_MainMenu!.ActiveInHierarchy);
        Assert.False(f.UI.panel_Game!.ActiveSelf);
        Assert.False(f.UI.UI_GameOver!.ActiveSelf);
        Assert.Equal(6, f.Tables.list_CurrentTableInfo.Count);
        Assert.Equal(1_090, f.Data.chips);
        // The old screens no longer listen to the chips notification.
        f.Data.ChipsUpdated(1, false);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void InterstitialDueAfterAMatchIsShownOnTheNextHomeScreenOnly()
    {
        WatchedAds? ads = null;
        using var f = new ScreensFixture(ads: fx => ads = new WatchedAds(() => fx.Data));
        // Raised before the reload, because the home screen acts on it as it comes up.
        f.App.Ads.shouldShowInterstitialAd = true;
        f.App.ReloadMainSet();
        f.Host.Step(2);
        Assert.Equal(1, ads!.InterstitialsShown);
        // WatchedAds lowered the flag when it showed the ad, so this second home screen finds
        // nothing due.
        f.App.ReloadMainSet();
        f.Host.Step(2);
        Assert.Equal(1, ads.InterstitialsShown);
    }
}
