/*
 * Runs the chip economy end to end: the tests build a ScreensFixture, press real buttons or call
 * the managers behind them, step the host so that animations and cards play out, then compare
 * balances, messages and stored values. Two kinds of time are in play: host steps drive animations
 * and cards, while f.Clock is moved by hand for waits of minutes, hours or days. Payments are
 * mostly checked as a difference from a balance read just before the click. Managers are reached
 * through static instances, so the xUnit collection keeps these tests from running beside others
 * in it. Tests of a restart open two fixtures, one after the other, on the same
 * MemoryPreferenceStore.
 */
using FiveHands.Content;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Shell;
using FiveHands.Tests.Core;

namespace FiveHands.Tests.Screens;

/// <summary>Daily rewards, house ads, the shop and the header's counts, through the real screens on a fake clock.</summary>
[Collection(ClassWideInstances.Name)]
public sealed class EconomyTests
{
    /// <summary>
    /// Taking Ads out and passing HouseAds makes the app run its own sponsor cards, which a test
    /// can then watch, close or hold back. An options object replaces one stage of a card's life,
    /// such as LoadFills for loading or ShowWorks for opening; without one the defaults apply. The
    /// fixed seed keeps random choices equal between runs.
    /// </summary>
    private static ScreensFixture HouseAds(HouseAdOptions? options = null, int seed = 7) =>
        new(seed: seed, services: s => s with { Ads = null, HouseAds = options ?? new HouseAdOptions() });

    /// <summary>
    /// Looked up at every use rather than kept in a local, because tests reload the main set
    /// halfway and a kept reference could still point at the manager from before the reload.
    /// </summary>
    private static DailyRewardManager Rewards => DailyRewardManager.Instance!;

    private const string RateNow = "RateUsUI/Fit/Container/Panel/btn_Rate";

    /// <summary>
    /// Walks one player through the whole reward sequence and records a short state after each
    /// move, so that the single list at the end shows the order of dues and waits. The clock is
    /// moved by hand, and a host step follows each move because the manager notices the new time
    /// while stepping.
    /// </summary>
    [Fact]
    public void DailyRewardScheduleOverClaimsWaitsAndAClockSetBack()
    {
        using var f = new ScreensFixture();
        var steps = new List<string>();
        void Reload()
        {
            f.App.ReloadMainSet();
            f.Host.Step(2);
        }
        // Joins whether a reward can be claimed with the index of the reward in question: "wait 1"
        // means reward 0 was taken and reward 1 is still to come.
        string State() => $"{(Rewards.isDailyRewardActive ? "due" : "wait")} {Rewards.currentDayIndexForDailyReward}";

        // First start: the first reward is due at once.
        steps.Add(State());
        int before = f.Data.chips;
        f.DailyRewards!.PlayEntrance();
        f.Host.StepSeconds(1f);
        // Emptied here so that the later check for a single chips sound counts the claim alone and
        // not sounds from the entrance.
        f.Sound.Played.Clear();
        f.Host.Click("btn_Claim");
        // Read between the first claim and the two repeats: if a repeat started a new wait or
        // moved the index, the comparison with the store below would fail.
        string storedTime = f.Store.GetString("NextDailyRewardTime");
        // A second claim before the button is gone (a double click in one frame), and one from code: nothing more is paid.
        f.DailyRewards.OnClick_Claim();
        Rewards.ClaimedCurrentDailyReward();
        Assert.Equal(before + 100, f.Data.chips);
        Assert.Single(f.Sound.Played, s => s == FiveHands.Content.SoundIds.ChipsCollecting);
        Assert.Equal((1, storedTime), (f.Store.GetInt("CurrentDayIndexForDailyReward"), f.Store.GetString("NextDailyRewardTime")));
        Assert.StartsWith("-", f.Store.GetString("NextDailyRewardTime"), StringComparison.Ordinal);
        Assert.Equal("06h 00m 00s", f.DailyRewards.txt_TimeLeft.Text);
        steps.Add(State());

        // One second short of the six hours must still read as waiting, and the next second must
        // make the reward due. The pair pins the exact boundary.
        f.Clock.Advance(TimeSpan.FromHours(6) - TimeSpan.FromSeconds(1));
        f.Host.Step();
        steps.Add(State());
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        f.Host.Step();
        steps.Add(State());

        // Through the rest of the sequence to the wrap after the last reward.
        for (int i = 1; i < DailyRewardCatalogue.RewardAmounts.Count - 1; i++)
        {
            // Claims rewards 1 to 5 of the seven, waiting six hours after each. The loop stops one
            // short of the end, so reward 6, the last, is due and unclaimed when it finishes.
            Rewards.ClaimedCurrentDailyReward();
            f.Clock.Advance(TimeSpan.FromHours(6));
            f.Host.Step();
        }
        steps.Add(State());
        // Claiming the last reward moves the index to 7, one past the end. It returns to 0 when
        // the wait runs out and not at the claim, which gives "wait 7" followed by "due 0".
        Rewards.ClaimedCurrentDailyReward();
        steps.Add(State());
        f.Clock.Advance(TimeSpan.FromHours(6));
        f.Host.Step();
        steps.Add(State());
        Rewards.ClaimedCurrentDailyReward();
        steps.Add(State());

        // Three days away: exactly one reward waits, the next in the sequence.
        f.Clock.Advance(TimeSpan.FromDays(3));
        // Reloading builds the state from what was stored, as a return to the game would. Twelve
        // waits of six hours fit into three days, yet the index stays at 1 because missed waits do
        // not add up.
        Reload();
        steps.Add(State());
        Assert.True(f.DailyRewards!.ActiveInHierarchy);
        int chips = f.Data.chips;
        Rewards.ClaimedCurrentDailyReward();
        Assert.Equal(chips + 150, f.Data.chips);
        Reload();
        steps.Add(State());

        // The player sets the clock back a day: the wait simply grows.
        f.Clock.SetBack(TimeSpan.FromDays(1));
        Reload();
        steps.Add(State());
        // Six hours were left from the claim just made, and the clock went back 24, so 6 + 24 =
        // 30. The due time is stored as a fixed moment, which is why a changed clock lengthens the
        // wait instead of restarting it.
        Assert.Equal(TimeSpan.FromHours(30), Rewards.GetCurrentTimeLeft());
        Assert.False(f.DailyRewards!.ActiveInHierarchy);

        Assert.Equal(["due 0", "wait 1", "wait 1", "due 1", "due 6", "wait 7", "due 0", "wait 1", "due 1", "wait 2", "wait 2"], steps);
    }

    /// <summary>
    /// A second payment arrives while the header may still be counting up the first. From 1,000 the
    /// totals are 1,100 and then 1,350, and the header must go on from there without losing either
    /// amount or falling back.
    /// </summary>
    [Fact]
    public void TwoRewardsInQuickSuccessionCountToTheFinalBalance()
    {
        using var f = new ScreensFixture();
        var header = (CommonHeaderUI)f.UI.ui_CommonHeader!;
        f.Data.ChipsUpdated(100, true);
        f.Host.StepSeconds(0.8f);
        f.Data.ChipsUpdated(250, true);
        f.Host.StepSeconds(0.6f);
        // The header writes thousands with a comma, so the text is parsed with AllowThousands
        // under the invariant culture; a plain parse would reject "1,200". The range allows any
        // point of the second count, since the exact value depends on the step.
        int mid = int.Parse(header.txt_ChipsValueNormal.Text, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(mid, 1_100, 1_350);
        f.Host.StepSeconds(1.2f);
        Assert.Equal("1,350", header.txt_ChipsValueNormal.Text);
        // The running count is held in this field, and null means it has ended. The check catches
        // a first count left running beside the second.
        Assert.Null(header.cor_NormalChips);
    }

    /// <summary>
    /// Below 100,000 the header writes the number in full, and from there it switches to a
    /// shortened form with two decimals: 100,500 becomes "100.50K". Counting across that border
    /// must show both forms in turn.
    /// </summary>
    [Fact]
    public void ACountFrom99500To100500PassesIntoTheThousandsForm()
    {
        using var f = new ScreensFixture();
        var header = (CommonHeaderUI)f.UI.ui_CommonHeader!;
        f.SetChips(99_500);
        // Sets the header to 99,500 without a count, so the texts collected below belong to the
        // one count under test.
        header.UpdateNormalChipsDirectly();
        var seen = new List<string>();
        f.Data.ChipsUpdated(1_000, true);
        // Keeps a text only when it differs from the last one, and does so before testing for the
        // end, so the start value and the final one are both recorded. The wait fails if the count
        // takes longer than three seconds.
        f.Host.Until(() =>
        {
            if (seen.Count == 0 || seen[^1] != header.txt_ChipsValueNormal.Text) seen.Add(header.txt_ChipsValueNormal.Text);
            return header.cor_NormalChips is null;
        }, 3f, "count finished");
        Assert.Equal("99,500", seen[0]);
        Assert.Contains(seen, s => s.StartsWith("99,9", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.EndsWith('K'));
        Assert.Equal("100.50K", header.txt_ChipsValueNormal.Text);
    }

    /// <summary>
    /// The prompt's turn alternates with every home screen until the player has rated. A rating
    /// given without a store page must carry a star count, and it is paid and reported once however
    /// often the button is pressed.
    /// </summary>
    [Fact]
    public void RatePromptComesOnTheSecondHomeScreenOnlyAndADoubleClickPaysOnce()
    {
        using var f = new ScreensFixture(ratePrompt: true);
        var shown = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            // Noted before the reload, so the list describes home screens one to four. The loop
            // leaves the fifth open, which has no prompt, and the reload after it brings the
            // sixth, where the prompt is due again.
            shown.Add(f.UI.ui_Rate!.ActiveSelf);
            f.App.ReloadMainSet();
            f.Host.Step(2);
        }
        Assert.Equal([false, true, false, true], shown);
        f.App.ReloadMainSet();
        f.Host.Step(2);
        var prompt = (RateUsUI)f.UI.ui_Rate!;
        Assert.True(prompt.ActiveSelf);
        Assert.False(prompt.HasStorePage);
        int chips = f.Data.chips;
        f.Host.StepSeconds(1f);

        // No store page on the desktop: Rate Now first asks for the stars and pays nothing.
        f.Host.Click(RateNow);
        Assert.Equal(RateUsUI.PickStarsText, prompt.txt_Message.Text);
        Assert.Equal((chips, 0), (f.Data.chips, f.Data.GetRateValue()));

        // A number key goes first and a click on another star follows, so the test also shows that
        // the later choice replaces the earlier one: four stars are kept.
        f.Host.PressKey(Key.D2);
        f.Host.Step();
        f.Host.Click("btn_Star4");
        Assert.Equal(4, prompt.selectedStars);
        f.Host.Click(RateNow);
        // A gap of 0.1 seconds puts the second press while the prompt is still closing. The three
        // seconds after it leave time for a wrongly doubled payment to show up.
        f.Host.StepSeconds(0.1f);
        f.Host.Click(RateNow);
        f.Host.StepSeconds(3f);
        Assert.Equal(chips + 250, f.Data.chips);
        Assert.Equal(1, f.Data.GetRateValue());
        Assert.Equal(["Game Rated stars=4"], f.Analytics.Events.Where(e => e.StartsWith("Game Rated", StringComparison.Ordinal)));
        Assert.False(prompt.ActiveSelf);
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains("OpenUrl", StringComparison.Ordinal));
        for (int i = 0; i < 2; i++)
        {
            // Two reloads, because the turn comes on every other home screen: one of the two would
            // have shown the prompt had the rating not been stored.
            f.App.ReloadMainSet();
            f.Host.Step(2);
            Assert.False(f.UI.ui_Rate!.ActiveSelf);
        }
    }

    /// <summary>
    /// With a store address the prompt needs no stars, and Rate Now opens the page. The address
    /// must appear in the log once and the 250 chips be paid once, although the button is pressed
    /// twice.
    /// </summary>
    [Fact]
    public void WithAStorePageRateNowOpensItAndADoubleClickPaysOnce()
    {
        using var f = new ScreensFixture(ratePrompt: true);
        f.App.ReloadMainSet();
        f.Host.Step(2);
        var prompt = (RateUsUI)f.UI.ui_Rate!;
        prompt.str_RateURL = "https://store.example.com/five-hands";
        // The prompt was already open when the address was set, so it is hidden and shown again to
        // be laid out with a store page. Without this the star buttons would still be there.
        prompt.SetActive(false);
        UIManager.Show(prompt);
        f.Host.StepSeconds(1f);
        Assert.False(prompt.all_btn_Stars[0].ActiveSelf);
        int chips = f.Data.chips;
        f.Host.Click(RateNow);
        f.Host.StepSeconds(0.1f);
        f.Host.Click(RateNow);
        f.Host.StepSeconds(3f);
        Assert.Equal(chips + 250, f.Data.chips);
        Assert.Single(f.Log.Lines, l => l.Contains("store.example.com/five-hands", StringComparison.Ordinal));
    }

    /// <summary>
    /// The 24 character limit belongs to typing and not to the stored name. Thirty typed characters
    /// end as 24, whereas a name of 30 written straight to the data comes back whole after a
    /// restart on the same store.
    /// </summary>
    [Fact]
    public void TheNameFieldTakesWhatAnOpponentIsSentAndNeverCutsAStoredNameAndTheLevelIsThePlainNumber()
    {
        var store = new FiveHands.Platform.Storage.MemoryPreferenceStore();
        using (var first = new ScreensFixture(store: store))
        {
            var field = (ProfileUI)first.UI.ui_Profile!;
            field.PlayEntrance();
            first.Host.StepSeconds(1f);
            first.Host.Click("input_PlayerName");
            // Selects the whole text first, so that what is typed replaces the present name
            // instead of being added to it.
            first.Host.PressKey(Key.A, KeyModifiers.Control);
            first.Host.Type(new string('x', 30));
            Assert.Equal(new string('x', 24), field.input_PlayerName.Text);
            first.Data.UpdatePlayerName(new string('n', 30));
        }
        using var f = new ScreensFixture(store: store);
        var profile = (ProfileUI)f.UI.ui_Profile!;
        profile.PlayEntrance();
        f.Host.StepSeconds(1f);
        Assert.Equal(new string('n', 30), profile.input_PlayerName.Text);
        Assert.Equal(("1", "1"), (profile.txt_Level.Text, ((CommonHeaderUI)f.UI.ui_CommonHeader!).txt_CurrentLevel.Text));
    }

    /// <summary>
    /// Choosing an avatar is saved at once, but the refresh that follows must not put the stored
    /// name back over the unsaved text.
    /// </summary>
    [Fact]
    public void ANameTypedAndNotYetSavedSurvivesAnAvatarClick()
    {
        using var f = new ScreensFixture();
        var profile = (ProfileUI)f.UI.ui_Profile!;
        profile.PlayEntrance();
        f.Host.StepSeconds(1f);
        f.Host.Click("input_PlayerName");
        f.Host.PressKey(Key.A, KeyModifiers.Control);
        f.Host.Type("Queen of Clubs");
        f.Host.Click("Avatar3");
        Assert.Equal(3, f.Data.avatarIndex);
        Assert.Equal("Queen of Clubs", profile.input_PlayerName.Text);
        f.Host.Click("btn_SaveName");
        Assert.Equal("Queen of Clubs", f.Data.str_PlayerName);
    }

    /// <summary>
    /// Trailing spaces are cut before the length is checked, and leading ones stay and count: "
    /// ab" passes with four characters, while "ab " shrinks to two and is refused. A null
    /// expectation means the old name must remain in the data, the store and the header.
    /// </summary>
    [Theory]
    [InlineData("  ab", "  ab")]
    [InlineData("ab ", null)]
    [InlineData("   ", null)]
    [InlineData("", null)]
    [InlineData("Ann  ", "Ann")]
    public void NamesAreTrimmedAtTheEndAndNeedThreeCharacters(string typed, string? saved)
    {
        using var f = new ScreensFixture();
        string old = f.Data.str_PlayerName;
        var profile = (ProfileUI)f.UI.ui_Profile!;
        profile.PlayEntrance();
        f.Host.StepSeconds(1f);
        profile.input_PlayerName.Text = typed;
        f.Host.Click("btn_SaveName");
        Assert.Equal(saved ?? old, f.Data.str_PlayerName);
        Assert.Equal(saved ?? old, f.Store.GetString("PlayerName"));
        Assert.Equal(saved ?? old, ((CommonHeaderUI)f.UI.ui_CommonHeader!).txt_PlayerName.Text);
        if (saved is null) Assert.Contains(typed.Trim().Length == 0 ? "NAME CANNOT BE EMPTY" : "String too small", f.Log.Lines);
    }

    /// <summary>
    /// The percentage is cut and not rounded: 2 of 7 is 28.57 and shows as 28%. With no matches
    /// played the result is 0% and no division by zero.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 1, "28%", "Rookie")]
    [InlineData(0, 0, 12, "0%", "Card Shark")]
    [InlineData(3, 3, 10_000, "100%", "Legend")]
    public void StatisticsShowTheTruncatedWinPercentageAndTheRankTitle(int played, int won, int level, string percentage, string title)
    {
        var record = new FiveHands.Platform.Storage.MemoryPreferenceStore();
        record.SetInt("TotalChips", 1000);
        record.SetInt("HasAcceptedTerms", 1);
        record.SetInt("TotalMatchesPlayed", played);
        record.SetInt("TotalMatchesWon", won);
        record.SetInt("Current Level", level);
        using var f = new ScreensFixture(store: record);
        var profile = (ProfileUI)f.UI.ui_Profile!;
        profile.PlayEntrance();
        f.Host.Step();
        Assert.Equal(percentage, profile.txt_WinPercentage.Text);
        Assert.Equal(title, profile.txt_RankTitle.Text);
    }

    /// <summary>
    /// Payment depends on the card reaching its end. Closing it after two seconds earns nothing,
    /// while seven seconds are enough for it to finish and close by itself.
    /// </summary>
    [Fact]
    public void AFreeChipsCardClosedEarlyPaysNothingAndOneWatchedToTheEndPays()
    {
        using var f = HouseAds();
        f.Host.StepSeconds(1.5f);
        int chips = f.Data.chips;
        f.Host.Click("btn_FreeChips");
        f.Host.StepSeconds(2f);
        f.Host.Click("btn_CloseAd");
        f.Host.StepSeconds(3f);
        Assert.Equal(chips, f.Data.chips);

        f.Host.StepSeconds(1f);
        f.Host.Click("btn_FreeChips");
        f.Host.StepSeconds(7f);
        Assert.Equal(chips + BottomPanelUI.DefaultRewardChips, f.Data.chips);
        Assert.Contains("Rewarded ad full screen content closed.", f.Log.Lines);
    }

    /// <summary>
    /// One press of Escape must go to the topmost layer alone. The card's node has to be gone from
    /// the engine, the shop still open, and the balance unchanged because the card was not watched
    /// to its end.
    /// </summary>
    [Fact]
    public void EscapeClosesASponsorCardOverTheShopAndLeavesTheShopOpen()
    {
        using var f = HouseAds();
        f.Host.StepSeconds(1.5f);
        int chips = f.Data.chips;
        f.Host.Click("btn_Shop");
        f.Host.StepSeconds(1f);
        f.Host.Click("btn_Free");
        f.Host.StepSeconds(1f);
        Assert.True(f.Host.Engine.Find(nameof(HouseAdUI)) is { ActiveInHierarchy: true }, "the free entry shows a card");

        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(1f);
        Assert.Null(f.Host.Engine.Find(nameof(HouseAdUI)));
        Assert.True(f.UI.ui_Shop!.ActiveInHierarchy, "Escape closed the shop beneath the card too");
        Assert.Equal(chips, f.Data.chips);
    }

    /// <summary>
    /// LoadFills answers false for each load, so no card is ever ready. Both the free chips button
    /// and an avatar's unlock button must explain this and grant nothing.
    /// </summary>
    [Fact]
    public void WithoutALoadedCardTheButtonsSaySoAndUnlockNothing()
    {
        using var f = HouseAds(new HouseAdOptions { LoadFills = _ => false });
        f.Host.StepSeconds(1.5f);
        f.Host.Click("btn_FreeChips");
        // Checked right after the click, when the message may be either sliding in or fully shown,
        // so one of the two states is enough.
        Assert.True(f.UI.ui_NotEnoughChips!.IsShowing || f.UI.ui_NotEnoughChips.isAnimationRunning);
        Assert.Equal(AdsManager.NoAdReadyMessage, f.UI.ui_NotEnoughChips.txt_Message.Text);

        f.Host.StepSeconds(3f);
        OpenAvatarsTab(f);
        f.Host.Click("AvatarPanel10/btn_Unlock");
        f.Host.StepSeconds(7f);
        Assert.Equal(AdsManager.NoAdReadyMessage, f.UI.ui_NotEnoughChips.txt_Message.Text);
        Assert.False(f.Data.GetAvatarUnlockStatus(10));
        Assert.NotEqual(10, f.Data.avatarIndex);
    }

    /// <summary>
    /// The unlock comes at the end of the card: after two seconds avatar 10 is still locked, after
    /// seven it is open, selected and stored. Avatar 11 is checked as well, to show that no
    /// neighbour was opened along with it.
    /// </summary>
    [Fact]
    public void AWatchedCardUnlocksAndSelectsTheAvatarForGood()
    {
        using var f = HouseAds();
        f.Host.StepSeconds(1.5f);
        OpenAvatarsTab(f);
        Assert.False(f.Data.GetAvatarUnlockStatus(10));
        f.Host.Click("AvatarPanel10/btn_Unlock");
        f.Host.StepSeconds(2f);
        Assert.False(f.Data.GetAvatarUnlockStatus(10));
        f.Host.StepSeconds(5f);

        Assert.True(f.Data.GetAvatarUnlockStatus(10));
        Assert.Equal(10, f.Data.avatarIndex);
        Assert.Equal((1, 10), (f.Store.GetInt("AvatarUnlockStatus10"), f.Store.GetInt("SelectedAvatarIndex")));
        Assert.False(f.Host.Find<AvatarPanelUI>("AvatarPanel10").btn_Unlock.ActiveSelf);
        Assert.True(f.Host.Find<AvatarPanelUI>("AvatarPanel11").btn_Unlock.ActiveSelf);
        var profile = (ProfileUI)f.UI.ui_Profile!;
        profile.PlayEntrance();
        f.Host.Step();
        Assert.True(profile.list_Avatars[10].ActiveSelf);
        Assert.False(profile.list_Avatars[11].ActiveSelf);
    }

    /// <summary>
    /// Three rewarded cards may be earned within a sliding hour. A fourth request opens nothing and
    /// names the minutes until the oldest of the three is an hour old.
    /// </summary>
    [Fact]
    public void RewardedCardsFillAFewTimesAnHourAndTheButtonSaysWhenTheNextComes()
    {
        using var f = HouseAds();
        f.Host.StepSeconds(1.5f);
        int chips = f.Data.chips;
        void Watch()
        {
            f.Host.Click("btn_FreeChips");
            Assert.NotNull(f.Host.Engine.Find(nameof(HouseAdUI)));
            f.Host.StepSeconds(7f);
        }
        for (int i = 0; i < 3; i++)
        {
            Watch();
            // Three advances of five minutes put the first card 15 minutes in the past, so the
            // refusal below names 60 - 15 = 45 minutes.
            f.Clock.Advance(TimeSpan.FromMinutes(5));
        }
        Assert.Equal(chips + 3 * BottomPanelUI.DefaultRewardChips, f.Data.chips);

        f.Host.Click("btn_FreeChips");
        Assert.Null(f.Host.Engine.Find(nameof(HouseAdUI)));
        Assert.Equal("No sponsor card is ready yet. The next one comes in 45 minutes.", f.UI.ui_NotEnoughChips!.txt_Message.Text);
        f.Host.StepSeconds(3f);
        // Half a minute is left after this, and the message rounds up to "1 minute", with the
        // singular form. Rounding down would promise a card in 0 minutes.
        f.Clock.Advance(TimeSpan.FromMinutes(44.5));
        f.Host.Click("btn_FreeChips");
        Assert.Equal("No sponsor card is ready yet. The next one comes in 1 minute.", f.UI.ui_NotEnoughChips.txt_Message.Text);
        Assert.Equal(chips + 3 * BottomPanelUI.DefaultRewardChips, f.Data.chips);

        // The first card of the hour leaves the window: one more fills.
        f.Host.StepSeconds(3f);
        f.Clock.Advance(TimeSpan.FromMinutes(1));
        f.Host.Click("btn_FreeChips");
        // The click before may find no card loaded yet, since the limit has only just lifted.
        // These 1.5 seconds give a load time to finish, and Watch then insists on an open card.
        f.Host.StepSeconds(1.5f);
        Watch();
        Assert.Equal(chips + 4 * BottomPanelUI.DefaultRewardChips, f.Data.chips);
    }

    /// <summary>
    /// The times of earned cards are kept in the store as Unix milliseconds joined by commas, so
    /// closing and reopening the game does not free the limit. With cards 10, 8 and 2 minutes old,
    /// the next may come after 60 - 10 = 50 minutes.
    /// </summary>
    [Fact]
    public void TheRewardedFillLimitOutlivesARestartAndReadsTheStoredTimesAsUtc()
    {
        // Three cards earned 10, 8 and 2 minutes before the start, as a record holds them: the hour's fill is used up.
        long start = ScreensFixture.StartTime.ToUnixTimeMilliseconds();
        var store = new MemoryPreferenceStore();
        store.SetString(HouseAdSdk.key_RewardedEarnedUtc, string.Join(",", new[] { 10, 8, 2 }.Select(m => (start - m * 60_000L).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        using (var first = new ScreensFixture(seed: 7, store: store, services: s => s with { Ads = null, HouseAds = new HouseAdOptions() }))
        {
            first.Host.StepSeconds(1.5f);
            first.Host.Click("btn_FreeChips");
            Assert.Null(first.Host.Engine.Find(nameof(HouseAdUI)));
            Assert.Equal("No sponsor card is ready yet. The next one comes in 50 minutes.", first.UI.ui_NotEnoughChips!.txt_Message.Text);
            // The oldest leaves the window: one card fills, and the record now holds the three of the last hour.
            first.Host.StepSeconds(3f);
            first.Clock.Advance(TimeSpan.FromMinutes(50));
            first.Host.Click("btn_FreeChips");
            first.Host.StepSeconds(1.5f);
            first.Host.Click("btn_FreeChips");
            Assert.NotNull(first.Host.Engine.Find(nameof(HouseAdUI)));
            first.Host.StepSeconds(7f);
        }

        // A restart right after: still used up, until the card earned 8 minutes before the first start leaves the window.
        using var second = new ScreensFixture(seed: 7, store: store, services: s => s with { Ads = null, HouseAds = new HouseAdOptions() });
        // The new fixture's clock begins at the start time again and must catch up with the first
        // run. At 50 minutes the oldest card left is the one earned 8 minutes before the start,
        // now 58 minutes old, hence 2 minutes to wait.
        second.Clock.Advance(TimeSpan.FromMinutes(50));
        second.Host.StepSeconds(1.5f);
        second.Host.Click("btn_FreeChips");
        Assert.Null(second.Host.Engine.Find(nameof(HouseAdUI)));
        Assert.Equal("No sponsor card is ready yet. The next one comes in 2 minutes.", second.UI.ui_NotEnoughChips!.txt_Message.Text);
    }

    /// <summary>
    /// Goes to the avatars through the shop as a player would. Each click is followed by a second
    /// of steps so that the opening animation is over before the next button is pressed.
    /// </summary>
    private static void OpenAvatarsTab(ScreensFixture f)
    {
        f.Host.Click("btn_Shop");
        f.Host.StepSeconds(1f);
        f.Host.Click("btn_Avatars");
        f.Host.StepSeconds(1f);
    }

    /// <summary>
    /// The prize was already paid when the match settled, and the balance is read after that.
    /// Watching the card therefore adds the prize once more, and the panel shows the doubled sum.
    /// </summary>
    [Fact]
    public void TheSettlementsRewardButtonPaysTheDoubleThroughAWatchedCard()
    {
        using var f = HouseAds();
        f.Host.StepSeconds(1.5f);
        f.FinishMatch(1, winnerIndex: 0);
        f.SettleAndWait();
        int chips = f.Data.chips;
        f.Host.Click("panel_PlayerOneRewardVideo");
        f.Host.StepSeconds(7f);
        Assert.Equal(chips + f.Facade.all_TableInfo[1].prize, f.Data.chips);
        Assert.Equal("1,900", f.Gameover.txt_PlayerOneChipsValue.Text);
    }

    /// <summary>
    /// The card loads but fails to open. The failure has to reach the log, pay nothing, and leave
    /// Showing empty so that no card counts as still on screen.
    /// </summary>
    [Fact]
    public void ACardThatCannotOpenIsLoggedAndPaysNothing()
    {
        using var f = HouseAds(new HouseAdOptions { ShowWorks = () => false });
        f.Host.StepSeconds(1.5f);
        int chips = f.Data.chips;
        f.Host.Click("btn_FreeChips");
        f.Host.StepSeconds(7f);
        Assert.Equal(chips, f.Data.chips);
        Assert.Contains(f.Log.Lines, l => l.StartsWith("ERROR Rewarded ad failed to open full screen content with error : ", StringComparison.Ordinal));
        Assert.Null(((HouseAdSdk)f.Host.Engine.Find("HouseAdSdk")!).Showing);
    }

    /// <summary>
    /// Products are told apart by identifier, which decides both the amount and the purse: normal
    /// chips or friends chips. The purse that was not bought for must stay as it was.
    /// </summary>
    [Theory]
    [InlineData(2, true, 100_000)]
    [InlineData(5, false, 5_000)]
    [InlineData(0, true, 5_000)]
    [InlineData(7, false, 100_000)]
    public void APurchaseIsDeliveredByItsProductIdentifier(int product, bool normal, int paid)
    {
        using var f = new ScreensFixture();
        int chips = f.Data.chips, friends = f.Data.chipsFriends;
        f.App.Purchases.BuyConsumable(product);
        var store = (SandboxStore)f.App.Purchases.Store;
        Assert.NotNull(store.Dialog);
        f.Host.Click("btn_Buy");
        f.Host.StepSeconds(0.5f);
        Assert.Equal(normal ? chips + paid : chips, f.Data.chips);
        Assert.Equal(normal ? friends : friends + paid, f.Data.chipsFriends);
        // An empty list shows that the purchase was confirmed to the store after delivery; one
        // left pending would still be waiting there.
        Assert.Empty(store.Pending);
        string kind = normal ? "chips" : "friends chips";
        int balance = normal ? f.Data.chips : f.Data.chipsFriends;
        // The paid amount is written plainly and the balance in the header's format, so 5,000
        // bought on top of 1,000 reads "5000" and then "6,000".
        Assert.Equal($"Thank you! {paid} {kind} were added. You now have {FiveHands.Ui.UtilityManager.Instance.FormatPlayerChipsValue(balance)} {kind}.", f.UI.ui_NotEnoughChips!.txt_Message.Text);
        Assert.True(f.UI.ui_NotEnoughChips.isAnimationRunning);
    }

    /// <summary>
    /// The balances are changed while the shop is open, so its lines must follow the data without
    /// being reopened. 1,000 + 99,500 crosses 100,000 and therefore appears as "100.50K".
    /// </summary>
    [Fact]
    public void TheShopShowsBothBalancesAsTheyChange()
    {
        using var f = new ScreensFixture();
        f.Host.Click("btn_Shop");
        f.Host.StepSeconds(1f);
        var chips = ((ShopUI)f.UI.ui_Shop!).ui_ChipsShop;
        Assert.Equal(("Chips  -  you have 1,000", "Friends Chips (for private rooms)  -  you have 1,000"), (chips.txt_NormalBalance.Text, chips.txt_FriendsBalance.Text));
        Assert.Equal("5000", chips.all_txt_NomalChipsValue[1].Text);
        f.Data.ChipsUpdated(99_500, false);
        f.Host.Step();
        Assert.Equal("Chips  -  you have 100.50K", chips.txt_NormalBalance.Text);
    }

    /// <summary>
    /// Both ways to fail end without payment and without an open dialog, but they differ in what
    /// the player is told. Cancelling needs a click, whereas an unavailable store fails without
    /// one.
    /// </summary>
    [Theory]
    [InlineData("cancelled")]
    [InlineData("unavailable")]
    public void AFailedPurchasePaysNothing(string how)
    {
        using var f = new ScreensFixture();
        int chips = f.Data.chips;
        var store = (SandboxStore)f.App.Purchases.Store;
        store.Unavailable = how == "unavailable";
        f.App.Purchases.BuyConsumable(1);
        if (how == "cancelled") f.Host.Click("btn_Cancel");
        f.Host.StepSeconds(0.5f);
        Assert.Equal(chips, f.Data.chips);
        Assert.Null(store.Dialog);
        // The player who cancelled knows why nothing came; a store that failed says so.
        var message = f.UI.ui_NotEnoughChips!;
        Assert.Equal(how == "cancelled" ? (false, "") : (true, IAPManager.PurchaseFailedMessage), (message.isAnimationRunning, message.txt_Message.Text));
    }

    [Fact]
    public void AnUnknownProductIsLoggedAndUnpaid()
    {
        var store = new UnknownProductStore();
        using var f = new ScreensFixture(services: s => s with { Purchases = store });
        int chips = f.Data.chips;
        // Raised after the fixture is built, because the app has to be subscribed by then; with no
        // subscriber the event would do nothing and the test would prove nothing.
        store.Complete("fivehands.chips.normal.99");
        Assert.Equal(chips, f.Data.chips);
        Assert.Contains(f.Log.Lines, l => l.Contains("unknown product", StringComparison.Ordinal));
    }

    /// <summary>
    /// Guards against a dead end: a player with 0 chips must be led from the locked tables to a
    /// source of chips and back into a match using buttons on the screens.
    /// </summary>
    [Fact]
    public void APlayerAtNoChipsGetsBackToAPlayableTableThroughTheGame()
    {
        using var f = HouseAds();
        f.SetChips(0);
        f.Host.Click("btn_PlayWithAI");
        Assert.True(f.Tables.list_CurrentTableInfo[0].panel_Locked.ActiveSelf);
        // Every table is locked: the list says where chips come from, and a locked card says what it needs.
        Assert.True(f.Tables.panel_NoChips.ActiveInHierarchy);
        f.Host.Click("Table0/btn_Table");
        Assert.Equal(TableInfoUI.LockedMessage(100, 0), f.UI.ui_NotEnoughChips!.txt_Message.Text);
        Assert.False(f.UI.panel_Game!.ActiveSelf);
        f.Host.StepSeconds(3f);
        f.Host.Click("btn_NoChipsDailyReward");
        f.Host.StepSeconds(1f);
        Assert.True(f.DailyRewards!.ActiveInHierarchy);
        // Closed without claiming, so the 150 chips checked below all come from the sponsor card.
        // They cover the 100 needed for the first table and leave 50 after its entry is paid.
        f.DailyRewards.OnClick_Close();
        f.Host.StepSeconds(1.5f);
        f.Host.Click("btn_NoChipsFreeChips");
        f.Host.StepSeconds(7f);
        Assert.Equal(150, f.Data.chips);
        Assert.False(f.Tables.panel_NoChips.ActiveSelf);
        Assert.False(f.Tables.list_CurrentTableInfo[0].panel_Locked.ActiveSelf);
        f.Host.Click("Table0/btn_Table");
        Assert.True(f.UI.panel_Game!.ActiveSelf);
        Assert.Equal(50, f.Data.chips);
    }

    /// <summary>
    /// Stands in for a store that reports a product the app does not know. Product finds nothing
    /// and the purchase calls do nothing, so a test drives it through Complete alone.
    /// </summary>
    private sealed class UnknownProductStore : IStoreService
    {
        public StoreProduct? Product(string _id) => null;
        public void InitiatePurchase(string _id) { }
        public void ConfirmPendingPurchase(string _id) { }
        public void Complete(string id) => PurchaseCompleted?.Invoke(id);
        public event Action<string>? PurchaseCompleted;
        /// <summary>
        /// The interface demands this event, but the stub has no failures to report, so the empty
        /// accessors accept subscribers and drop them.
        /// </summary>
        public event Action<string, string>? PurchaseFailed { add { } remove { } }
    }
}
