/*
 * Checks the player's saved record: what a first run writes, what a later run loads or mends, and
 * how chips, levels, streaks and avatars change and are stored. Most tests take a RecordFixture,
 * put values in its store if needed, call Start to load a DataManager, and then compare the
 * object, the store and the calls made to the screens. Values seeded in the store must be there
 * before Start. Level-ups wait for a short delay, so those tests step the fixture's time before
 * they look; Restart opens the record again from what was stored.
 */
using System.Text.RegularExpressions;
using FiveHands.Content;
using FiveHands.Progress;

namespace FiveHands.Tests.Progress;

public sealed class DataManagerTests
{
    private static readonly UserKeys Keys = new();

    /// <summary>
    /// Theories that use this run once for each kind of store, so the same behaviour is required of
    /// all of them.
    /// </summary>
    public static TheoryData<string> Stores => RecordFixture.StoreKinds;

    [Theory, MemberData(nameof(Stores))]
    public void AFreshInstallWritesEveryKeyWithItsStartingValue(string kind)
    {
        using var f = new RecordFixture(kind);
        var d = f.Start();

        var s = f.Store;
        // The fallback of -1 tells a key that was never written from one stored as 0, which many
        // of these starting values are.
        Assert.Equal(0, s.GetInt("HasAcceptedTerms", -1));
        Assert.Equal(1000, s.GetInt("TotalChips", -1));
        Assert.Equal(1000, s.GetInt("FriendsChips", -1));
        Assert.Matches(new Regex("^User - [0-9]{3}$"), s.GetString("PlayerName"));
        // "User - " is seven characters long, so the slice leaves the three digits. They are
        // parsed with the invariant culture to keep the result independent of the machine.
        Assert.InRange(int.Parse(s.GetString("PlayerName")[7..], System.Globalization.CultureInfo.InvariantCulture), 100, 998);
        Assert.Equal(1, s.GetInt("Current Level", -1));
        Assert.Equal(0, s.GetInt("Current Points For Level", -1));
        Assert.Equal(0, s.GetInt("SelectedAvatarIndex", -1));
        Assert.Equal(1, s.GetInt("MusicValue", -1));
        Assert.Equal(1, s.GetInt("SoundValue", -1));
        Assert.Equal(0, s.GetInt("RateValue", -1));
        // The first six avatars, 0 to 5, start unlocked and the other nine locked. Locked ones are
        // written as 0 rather than left out.
        for (int i = 0; i < 15; i++) Assert.Equal(i < 6 ? 1 : 0, s.GetInt("AvatarUnlockStatus" + i, -1));
        Assert.False(s.HasKey("AvatarUnlockStatus15"));
        foreach (string stat in new[] { "TotalMatchesPlayed", "TotalMatchesWon", "LongestWinStreak", "CurrentWinStreak", "TotalWinningsNormalChips", "TotalWinningsFriendsChips" })
            Assert.Equal(0, s.GetInt(stat, -1));

        Assert.Equal(s.GetString("PlayerName"), d.str_PlayerName);
        Assert.False(d.hasAcceptedTerms);
        Assert.True(d.isMusicOn);
        Assert.True(d.isSoundOn);
        Assert.True(d.hasGameLoadedFirstTime);
        Assert.True(f.Screens.MusicPlaying);
        Assert.Same(d, DataManager.Instance);
    }

    [Fact]
    public void ConfiguredStartingValuesAreWhatANewPlayerGets()
    {
        using var f = new RecordFixture("memory");
        var d = f.Start(new DataManagerConfig { StartingChips = 5000, StartingLevel = 3, StartingAvatarIndex = 2, StartingMatchesPlayed = 7 });
        Assert.Equal((5000, 3, 2, 7), (f.Store.GetInt("TotalChips"), f.Store.GetInt("Current Level"), f.Store.GetInt("SelectedAvatarIndex"), f.Store.GetInt("TotalMatchesPlayed")));
        // Level 3 is two steps up the curve: 100 becomes 110 and then 121 points, and the reward
        // goes from 100 to 130 and then 169 chips.
        Assert.Equal((121, 169), (d.requiredPointsForCurrentLevel, d.chipsToReward));

        // A bad configuration is refused by the constructor, before a record is loaded or written.
        // Index 15 is one past the last of the 15 avatars.
        Assert.Throws<ArgumentException>(() => new DataManager(f.Store, new FiveHands.Platform.SeededRandom(1), f.Log, new DataManagerConfig { StartingAvatarIndex = 15 }));
        Assert.Throws<ArgumentException>(() => new DataManager(f.Store, new FiveHands.Platform.SeededRandom(1), f.Log, new DataManagerConfig { LevelTitles = ["Only"] }));
    }

    [Fact]
    public void TheKeyTextsAreExact()
    {
        string[] texts =
        [
            Keys.key_HasAcceptedTerms, Keys.key_TotalChips, Keys.key_FriendsChips, Keys.key_PlayerName, Keys.key_CurrentLevel,
            Keys.key_CurrentPointsForLevel, Keys.key_CurrentSelectedAvatarIndex, Keys.key_AvatarUnlockStatus, Keys.key_MusicValue,
            Keys.key_SoundValue, Keys.key_RateValue, Keys.key_MatchesPlayed, Keys.key_MatchesWon, Keys.key_LongestWinStreak,
            Keys.key_CurrentWinStreak, Keys.key_TotalWinningsNormalChips, Keys.key_TotalWinningsFriendsChips,
        ];
        // Players' stored records are found by these texts, spaces included. A changed text would
        // make existing values look missing, and a changed TotalChips would make an old record
        // look like a first run.
        Assert.Equal(
            ["HasAcceptedTerms", "TotalChips", "FriendsChips", "PlayerName", "Current Level", "Current Points For Level", "SelectedAvatarIndex",
             "AvatarUnlockStatus", "MusicValue", "SoundValue", "RateValue", "TotalMatchesPlayed", "TotalMatchesWon", "LongestWinStreak",
             "CurrentWinStreak", "TotalWinningsNormalChips", "TotalWinningsFriendsChips"],
            texts);
        // The index follows the base text directly, without a separator or padding.
        Assert.Equal("AvatarUnlockStatus0", Keys.AvatarUnlockStatusKey(0));
        Assert.Equal("AvatarUnlockStatus14", Keys.AvatarUnlockStatusKey(14));
    }

    [Theory, MemberData(nameof(Stores))]
    public void ALaterRunWithOnlyTotalChipsLoadsAnEmptyNameAndTheDefaults(string kind)
    {
        using var f = new RecordFixture(kind);
        // TotalChips alone marks the store as holding a record, so Start loads it instead of
        // writing a new player's values. The other keys are left missing on purpose.
        f.Store.SetInt("TotalChips", 50);
        var d = f.Start();

        Assert.Equal(50, d.chips);
        Assert.Equal("", d.str_PlayerName);
        Assert.Equal(1000, d.chipsFriends);
        Assert.Equal(1, d.level);
        Assert.False(d.hasAcceptedTerms);
        Assert.True(d.isMusicOn);
        Assert.True(d.isSoundOn);
        Assert.True(f.Screens.MusicPlaying);
        // Missing flags mean locked, whatever the catalogue says for a new player.
        Assert.All(Enumerable.Range(0, d.TotalAvatarCount()), i => Assert.False(d.GetAvatarUnlockStatus(i)));
        // Loading writes nothing.
        Assert.False(f.Store.HasKey("PlayerName"));
    }

    /// <summary>
    /// Only the exact value 1 means on: 2, 5 and -1 all read as off, so neither a non-zero nor a
    /// positive test would do.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, true, true, true)]
    [InlineData(2, 0, 1, false, false, true)]
    [InlineData(0, 5, 0, false, false, false)]
    [InlineData(-1, -1, 2, false, false, false)]
    public void OnlyAStoredOneSwitchesAFlagOn(int terms, int music, int sound, bool expectTerms, bool expectMusic, bool expectSound)
    {
        using var f = new RecordFixture("memory");
        // Without this key Start would treat the store as a first run and overwrite the three
        // flags set below.
        f.Store.SetInt("TotalChips", 1);
        f.Store.SetInt("HasAcceptedTerms", terms);
        f.Store.SetInt("MusicValue", music);
        f.Store.SetInt("SoundValue", sound);
        var d = f.Start();
        Assert.Equal((expectTerms, expectMusic, expectSound), (d.hasAcceptedTerms, d.isMusicOn, d.isSoundOn));
        Assert.Equal(expectMusic, f.Screens.MusicPlaying);
    }

    [Fact]
    public void AStoreWithoutTotalChipsIsAFirstRunAndIsOverwritten()
    {
        // A name and a level do not make a record. TotalChips is missing, so both are replaced
        // with a new player's values.
        using var f = new RecordFixture("memory");
        f.Store.SetString("PlayerName", "Old Name");
        f.Store.SetInt("Current Level", 9);
        var d = f.Start();
        Assert.StartsWith("User - ", d.str_PlayerName, StringComparison.Ordinal);
        Assert.Equal(1, f.Store.GetInt("Current Level"));
    }

    /// <summary>
    /// From 100 each, the requirement grows by a tenth and the reward by three tenths per level,
    /// with the fraction dropped at every step and not only at the end. Reward at level 5: 130,
    /// 169, 219 (from 219.7), 284 (from 284.7); rounding once at the end would give 285. Levels
    /// below 1 use the values of level 1.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 100)]
    [InlineData(0, 100, 100)]
    [InlineData(-3, 100, 100)]
    [InlineData(2, 110, 130)]
    [InlineData(3, 121, 169)]
    [InlineData(4, 133, 219)]
    [InlineData(5, 146, 284)]
    [InlineData(10, 233, 1050)]
    // The reward would pass the 32-bit limit at level 66 and the requirement at level 179; both saturate.
    [InlineData(100, 1_212_524, int.MaxValue)]
    [InlineData(179, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    public void TheLevelCurveIsRecomputedFromTheStoredLevel(int storedLevel, int required, int reward)
    {
        using var f = new RecordFixture("memory");
        f.Store.SetInt("TotalChips", 1000);
        f.Store.SetInt("Current Level", storedLevel);
        var d = f.Start();
        Assert.Equal(Math.Max(1, storedLevel), d.level); // below 1 is mended on load
        Assert.Equal((required, reward), (d.requiredPointsForCurrentLevel, d.chipsToReward));
    }

    /// <summary>
    /// A level-up needs more points than the requirement. At level 1 that is 100, so 90 + 10 stays
    /// at level 1 and the 101st point moves the player up.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public void ReachingTheRequirementExactlyIsNotALevelUp(string kind)
    {
        using var f = new RecordFixture(kind);
        var d = f.Start();
        d.UpdateLevelPoints(90);
        d.UpdateLevelPoints(10);
        // A full second is well past the level-up delay, so an unchanged level here means that
        // none was pending.
        f.StepSeconds(1);
        Assert.Equal((1, 100), (d.level, d.currentPointsForLevel));
        Assert.Equal(100, f.Store.GetInt("Current Points For Level"));
        // One check for each of the two updates that ended without a level-up.
        Assert.Equal(2, f.Screens.ChipChecks);

        d.UpdateLevelPoints(1);
        f.StepSeconds(0.1f);
        // The level changes only after the delay: not yet at 0.1 seconds, but done by 0.3. The
        // panel then receives the single point left over, 101 - 100.
        Assert.Equal(1, d.level);
        f.StepSeconds(0.2f);
        Assert.Equal(2, d.level);
        Assert.Equal([1], f.Screens.LevelPanels);
    }

    /// <summary>
    /// The first level-up takes 100 of the 250 points and hands 150 to the screen; the second takes
    /// 110 and hands over 40. The third level needs 121, so the 40 stay as progress.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public void TwoHundredFiftyPointsFromLevelOneLevelUpTwiceOneScreenAtATime(string kind)
    {
        using var f = new RecordFixture(kind);
        var d = f.Start();
        // What the level-up screen would read when it opens.
        f.Screens.Snapshot = () => $"level {d.level} reward {d.chipsToReward} chips {d.chips}";

        d.UpdateLevelPoints(250);
        // The update only schedules the level-up; the panel opens once time has been stepped.
        Assert.Empty(f.Screens.LevelPanels);
        f.StepSeconds(0.25f);
        // The order matters to the screen: when it opens, the level is already 2, but the reward
        // is still the one earned for level 1 and is not yet in the balance. Raising the reward
        // first would show 130 instead of 100.
        Assert.Equal(["level panel 150 level 2 reward 100 chips 1000"], f.Screens.Calls);
        // Once the screen has opened, the reward is paid, 1000 + 100, and the requirement and
        // reward move on to level 2.
        Assert.Equal((2, 1100, 110, 130), (d.level, d.chips, d.requiredPointsForCurrentLevel, d.chipsToReward));
        Assert.Equal(0, f.Screens.ChipChecks);

        // Dismissing the screen hands the leftover back.
        d.UpdateLevelPoints(150);
        f.StepSeconds(0.25f);
        Assert.Equal("level panel 40 level 3 reward 130 chips 1100", f.Screens.Calls[^1]);
        Assert.Equal((3, 1230, 121, 169), (d.level, d.chips, d.requiredPointsForCurrentLevel, d.chipsToReward));

        d.UpdateLevelPoints(40);
        f.StepSeconds(0.25f);
        Assert.Equal(2, f.Screens.LevelPanels.Count);
        Assert.Equal((3, 40), (d.level, d.currentPointsForLevel));
        // Only the last of the three updates ended without a level-up, so only that one asks for
        // the chip check.
        Assert.Equal(1, f.Screens.ChipChecks);
        Assert.Equal((3, 40, 1230), (f.Store.GetInt("Current Level"), f.Store.GetInt("Current Points For Level"), f.Store.GetInt("TotalChips")));
    }

    [Theory, MemberData(nameof(Stores))]
    public void TheExpertSwitchStartsOffAndOutlivesARestart(string kind)
    {
        using var f = new RecordFixture(kind);
        var d = f.Start();
        Assert.False(d.isExpertOpponentOn);
        // This key is not among those a first run writes. It appears with the first change, and
        // until then its absence reads as off.
        Assert.False(f.Store.HasKey("ExpertOpponent"));

        d.UpdateExpertOpponent(true);
        Assert.Equal(1, f.Store.GetInt("ExpertOpponent", -1));
        Assert.True(f.Restart().isExpertOpponentOn);

        // Goes through the fixture's current record, since d belongs to the run before the
        // restart.
        f.Record.UpdateExpertOpponent(false);
        Assert.False(f.Restart().isExpertOpponentOn);
    }

    /// <summary>
    /// 90 + 60 = 150 points pass the 100 needed and leave 50. The store must already hold the new
    /// level, the leftover and the paid reward while the screen is open, because the player may
    /// never dismiss it.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public void AGameClosedOnTheLevelUpScreenReopensAtTheNewLevelWithTheLeftover(string kind)
    {
        using var f = new RecordFixture(kind);
        var d = f.Start();
        d.UpdateLevelPoints(90);
        d.UpdateLevelPoints(60);
        f.StepSeconds(0.25f);
        Assert.Equal([50], f.Screens.LevelPanels);

        // Closed before the screen was dismissed: the old level's 90 points must not come back.
        var reopened = f.Restart();
        Assert.Equal((2, 50, 1100), (reopened.level, reopened.currentPointsForLevel, reopened.chips));
        Assert.Equal((110, 130), (reopened.requiredPointsForCurrentLevel, reopened.chipsToReward));
    }

    /// <summary>
    /// With no screen to hand the leftover back, the record carries on by itself. 250 points pay
    /// for both levels within the half second, and the rewards 100 + 130 bring the chips to 1230.
    /// </summary>
    [Fact]
    public void WithoutALevelUpScreenTheLeftoverIsAppliedAtOnce()
    {
        using var f = new RecordFixture("memory");
        var d = f.Start(withLevelUpScreen: false);
        d.UpdateLevelPoints(250);
        f.StepSeconds(0.5f);
        Assert.Equal((3, 40, 1230), (d.level, d.currentPointsForLevel, d.chips));
    }

    /// <summary>
    /// A level-up screen that is also an engine node, so it can be destroyed while the record still
    /// refers to it. It only counts calls and never hands the leftover back.
    /// </summary>
    private sealed class LevelUpNode() : FiveHands.Platform.Engine.Node("LevelUpUI"), ILevelUpPresenter
    {
        public int Shown;
        public void SetLevelPanel(int _extraAmount) => Shown++;
    }

    [Fact]
    public void ALevelUpScreenFromAnEarlierScreenSetIsNotUsed()
    {
        using var f = new RecordFixture("memory");
        var d = f.Start();
        var old = f.Host.Engine.SceneRoot.AddChild(new LevelUpNode());
        d.LevelUpScreen = old;
        // The reference in LevelUpScreen stays non-null after this, so a null check alone would
        // still call the dead node. The record has to notice the destruction and apply the
        // leftover itself, ending at level 3 with 40 points as if there were no screen.
        old.Destroy();
        d.UpdateLevelPoints(250);
        f.StepSeconds(0.5f);
        Assert.Equal(0, old.Shown);
        Assert.Equal((3, 40), (d.level, d.currentPointsForLevel));
    }

    [Fact]
    public void ADetachedRecordLevelsUpWithoutTheDelayRatherThanDroppingThePoints()
    {
        var store = new FiveHands.Platform.Storage.MemoryPreferenceStore();
        // Built by hand and attached to no engine, so nothing would ever run a delayed level-up.
        // LoadRecord has to be called here too, and on the empty store it sets up a new player
        // with 1000 chips.
        var d = new DataManager(store, new FiveHands.Platform.SeededRandom(1), new FiveHands.Platform.MemoryLog());
        d.LoadRecord();
        d.UpdateLevelPoints(150);
        // No time is stepped before this check: the level-up has to be finished when
        // UpdateLevelPoints returns.
        Assert.Equal((2, 50, 1100), (d.level, d.currentPointsForLevel, d.chips));
    }

    /// <summary>
    /// Level 80 lies beyond level 66, where the reward reaches the 32-bit limit. The balance starts
    /// 5 below that limit, so paying the reward has to stop there; a wrapped sum would turn
    /// negative.
    /// </summary>
    [Fact]
    public void AtTheTopOfTheCurveTheRewardNeverTurnsNegative()
    {
        using var f = new RecordFixture("memory");
        f.Store.SetInt("TotalChips", int.MaxValue - 5);
        f.Store.SetInt("Current Level", 80);
        var d = f.Start(withLevelUpScreen: false);
        // One point more than required, because meeting the requirement exactly does not raise the
        // level.
        d.UpdateLevelPoints(d.requiredPointsForCurrentLevel + 1);
        f.StepSeconds(0.5f);
        Assert.Equal((81, int.MaxValue, int.MaxValue), (d.level, d.chipsToReward, d.chips));
    }

    [Theory, MemberData(nameof(Stores))]
    public void ThreeWinsALossAndAWinKeepTheLongestStreak(string kind)
    {
        using var f = new RecordFixture(kind);
        var d = f.Start();
        // The streak climbs to 3, is reset and restarts at 1. The wins still total 4, and the
        // longest streak keeps 3 because 1 does not beat it.
        for (int i = 0; i < 3; i++) d.UpdateMatchesWon();
        d.ResetWinStreak();
        d.UpdateMatchesWon();
        Assert.Equal((4, 1, 3), (d.matchesWon, d.currentWinStreak, d.longestWinStreak));
        Assert.Equal((4, 1, 3), (f.Store.GetInt("TotalMatchesWon"), f.Store.GetInt("CurrentWinStreak"), f.Store.GetInt("LongestWinStreak")));
    }

    [Theory, MemberData(nameof(Stores))]
    public void ASpendBeyondTheBalanceIsStoredAsANegativeBalance(string kind)
    {
        using var f = new RecordFixture(kind);
        var d = f.Start();
        // Made before the listener is attached, so the count below covers only the second spend.
        d.ChipsUpdated(-700, false);
        int raised = 0;
        NormalChipsUpdated listener = () => raised++;
        // The event is static and would keep the listener after this test, so it is removed in the
        // finally block even when an assertion fails.
        DataManager.NormalChipsValueChanged += listener;
        try
        {
            Assert.Equal(300, d.chips);
            // The entry checks keep real play from overspending; the record itself stores what it is told.
            d.ChipsUpdated(-500, false);
            Assert.Equal(-200, d.chips);
            Assert.Equal(-200, f.Store.GetInt("TotalChips", -1));
            Assert.Equal(1, raised);
            // With false as the second argument the header is not told of the change, though the
            // change event is still raised.
            Assert.Empty(f.Screens.Calls);
        }
        finally
        {
            DataManager.NormalChipsValueChanged -= listener;
        }
    }

    /// <summary>
    /// The sums are limited at both ends: int.MaxValue - 10 + 100 stays at int.MaxValue, and -5 +
    /// int.MinValue stays at int.MinValue. Zero is no limit, so 300 - 500 gives -200.
    /// </summary>
    [Theory]
    [InlineData(1000, 250, 1250)]
    [InlineData(1000, -1000, 0)]
    [InlineData(int.MaxValue - 10, 100, int.MaxValue)]
    [InlineData(300, -500, -200)]
    [InlineData(-5, int.MinValue, int.MinValue)]
    public void BalancesSaturateAtThe32BitLimitsInsteadOfWrapping(int start, int amount, int expected)
    {
        using var f = new RecordFixture("memory");
        f.Store.SetInt("TotalChips", start);
        f.Store.SetInt("FriendsChips", start);
        var d = f.Start();
        d.ChipsUpdated(amount, true);
        d.FriendsChipsUpdated(amount, true);
        Assert.Equal((expected, expected), (d.chips, d.chipsFriends));
        Assert.Equal((expected, expected), (f.Store.GetInt("TotalChips"), f.Store.GetInt("FriendsChips")));
        // The header receives the limited result, not the raw sum, and so announces the same
        // number that is stored.
        Assert.Equal([$"normal {start}->{expected}", $"friends {start}->{expected}"], f.Screens.Calls);
    }

    [Fact]
    public void TheHeaderIsToldBeforeTheBalanceChangesAndFriendsChipsRaiseNoNotification()
    {
        using var f = new RecordFixture("memory");
        var d = f.Start();
        // Adds the balances of the moment to each recorded call, which shows whether the header
        // was told before or after the change.
        f.Screens.Snapshot = () => $"at {d.chips}/{d.chipsFriends}";
        int raised = 0;
        NormalChipsUpdated listener = () => raised++;
        DataManager.NormalChipsValueChanged += listener;
        try
        {
            d.FriendsChipsUpdated(-400, true);
            d.FriendsChipsUpdated(50, false);
            Assert.Equal(0, raised);
            d.ChipsUpdated(200, true);
            Assert.Equal(1, raised);
        }
        finally
        {
            DataManager.NormalChipsValueChanged -= listener;
        }
        // Both calls show the old value of the balance they announce. The 50 friends chips added
        // with false leave no call, but they are in the 650 seen by the second one.
        Assert.Equal(["friends 1000->600 at 1000/1000", "normal 1000->1200 at 1000/650"], f.Screens.Calls);
        Assert.Equal(650, f.Store.GetInt("FriendsChips"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void ARecordReopenedFromTheStoreReadsBackTheSame(string kind)
    {
        using var f = new RecordFixture(kind);
        var d = f.Start();
        d.AcceptedTermsAndConditions();
        d.ChipsUpdated(-150, false);
        d.FriendsChipsUpdated(275, false);
        // The accent, the double quotes and the apostrophe check that a store keeps text unchanged
        // where an encoding or quoting mistake would alter it.
        d.UpdatePlayerName("Zoë \"Ace\" O'Neil");
        d.AvatarUnlockUpdated(9);
        d.UpdateCurrentAvatar(9);
        d.UpdateMusicValue(false, 0);
        d.UpdateSoundValue(false, 0);
        d.UpdateRateValue();
        d.UpdateTotalMatchesPlayed();
        d.UpdateTotalMatchesPlayed();
        d.UpdateMatchesWon();
        d.UpdateTotalWinningsNormal(-500);
        d.UpdateTotalWinningsFriends(1000);
        d.UpdateLevelPoints(130);
        f.StepSeconds(0.25f);
        // 130 points reach level 2 and leave 30 with the panel. Handing them back, as dismissing
        // it does, puts them into the live record; otherwise it would hold 0 while the store holds
        // 30, and the comparison would fail.
        d.UpdateLevelPoints(f.Screens.LevelPanels[^1]);
        string before = Describe(d);

        var reopened = f.Restart();
        Assert.Equal(before, Describe(reopened));
        Assert.False(reopened.isMusicOn);
        Assert.False(f.Screens.MusicPlaying);
        // The rate value is not part of Describe, so it is checked on its own.
        Assert.Equal(1, reopened.GetRateValue());
    }

    [Fact]
    public void AvatarsAreSelectedAndUnlockedWithinTheCatalogue()
    {
        using var f = new RecordFixture("memory");
        var d = f.Start();
        Assert.Equal(15, d.TotalAvatarCount());
        Assert.Equal(PictureIds.Avatar(3), d.GetPlayerAvatar(3).Id);
        Assert.Equal(PictureIds.AvatarLarge(3), d.GetPlayerLargeAvatar(3).Id);

        d.UpdateCurrentAvatar(4);
        // Choosing an avatar stores the index and refreshes the header and the profile once each.
        Assert.Equal((4, 1, 1), (f.Store.GetInt("SelectedAvatarIndex"), f.Screens.HeaderRefreshes, f.Screens.Profile.Refreshes));

        Assert.False(d.GetAvatarUnlockStatus(12));
        d.AvatarUnlockUpdated(12);
        Assert.True(d.GetAvatarUnlockStatus(12));
        Assert.Equal(1, f.Store.GetInt("AvatarUnlockStatus12"));

        // A bad index is refused before it is stored, so it cannot break the next start.
        Assert.Throws<ArgumentOutOfRangeException>(() => d.UpdateCurrentAvatar(15));
        Assert.Throws<ArgumentOutOfRangeException>(() => d.AvatarUnlockUpdated(-1));
        Assert.Equal(4, f.Store.GetInt("SelectedAvatarIndex"));
        Assert.False(f.Store.HasKey("AvatarUnlockStatus15"));
    }

    // A hand-edited or damaged record: key, stored value, the value the game uses (and writes back).
    [Theory]
    [InlineData("SelectedAvatarIndex", -1, 0)]
    [InlineData("SelectedAvatarIndex", 15, 0)]
    [InlineData("SelectedAvatarIndex", 1000, 0)]
    [InlineData("Current Level", -5, 1)]
    [InlineData("Current Level", 0, 1)]
    [InlineData("Current Points For Level", -40, 0)]
    [InlineData("TotalMatchesPlayed", -3, 0)]
    [InlineData("TotalMatchesWon", -1, 0)]
    [InlineData("CurrentWinStreak", -2, 0)]
    [InlineData("LongestWinStreak", -2, 0)]
    public void AStoredValueOutOfRangeIsMendedOnLoadLoggedOnceAndWrittenBack(string key, int stored, int mended)
    {
        using var f = new RecordFixture("sqlite");
        // The first start writes a complete, valid record, so the one key damaged next is the only
        // thing to mend.
        f.Start();
        f.Store.SetInt(key, stored);
        var d = f.Restart();
        // Gives a wrongly scheduled level-up the time to run, so that the check for empty panels
        // below means something.
        f.Host.StepSeconds(1f);

        // Maps each stored key to the property loaded from it, so one test body can serve all the
        // rows.
        var used = new Dictionary<string, int>
        {
            ["SelectedAvatarIndex"] = d.avatarIndex, ["Current Level"] = d.level, ["Current Points For Level"] = d.currentPointsForLevel,
            ["TotalMatchesPlayed"] = d.matchesPlayed, ["TotalMatchesWon"] = d.matchesWon,
            ["CurrentWinStreak"] = d.currentWinStreak, ["LongestWinStreak"] = d.longestWinStreak,
        };
        Assert.Equal(mended, used[key]);
        Assert.Equal(mended, f.Store.GetInt(key));
        Assert.Single(f.Log.Lines, l => l.StartsWith("WARN ", StringComparison.Ordinal) && l.Contains(key, StringComparison.Ordinal));
        Assert.True(d.requiredPointsForCurrentLevel > 0);
        Assert.Empty(f.Screens.LevelPanels); // no chain of level-ups from a level below 1

        // The log carries on across restarts. A second warning would mean that the mended value
        // had not been written back and was found bad again.
        f.Restart();
        Assert.Single(f.Log.Lines, l => l.StartsWith("WARN ", StringComparison.Ordinal) && l.Contains(key, StringComparison.Ordinal));
    }

    /// <summary>
    /// Level 5 is the last Rookie and 6 the first Regular, so a title's upper bound is inclusive.
    /// Levels past the last bound keep the last title. The level is passed in and need not be the
    /// player's own, which is 1 here.
    /// </summary>
    [Theory]
    [InlineData(1, "Rookie")]
    [InlineData(5, "Rookie")]
    [InlineData(6, "Regular")]
    [InlineData(20, "Card Shark")]
    [InlineData(41, "Legend")]
    [InlineData(20000, "Legend")]
    public void RankTitlesFollowTheirLevelBounds(int level, string title)
    {
        using var f = new RecordFixture("memory");
        Assert.Equal(title, f.Start().GetLevelTitle(level));
    }

    [Fact]
    public void StartUpRunsOnceAndTheStatisticsSaturate()
    {
        using var f = new RecordFixture("memory");
        f.Store.SetInt("TotalChips", 10);
        f.Store.SetInt("TotalMatchesPlayed", int.MaxValue);
        f.Store.SetInt("TotalWinningsNormalChips", int.MinValue + 1);
        var d = f.Start();
        d.ChipsUpdated(5, false);
        // Start has already loaded the record. The second call must leave the balance at 10 + 5.
        d.LoadRecord();
        Assert.Equal(15, d.chips);

        d.UpdateTotalMatchesPlayed();
        // The winnings start one above the lower limit, so taking 10 away has to stop at
        // int.MinValue, just as one more match leaves the count at int.MaxValue.
        d.UpdateTotalWinningsNormal(-10);
        Assert.Equal((int.MaxValue, int.MinValue), (d.matchesPlayed, d.totalWinningsNormalChips));
    }

    /// <summary>
    /// Flattens the record into one string, so that two runs are compared in a single assertion and
    /// a difference shows in its message. The avatar flags become a row of 1s and 0s in index
    /// order. A newly saved value has to be added here for the reopening test to cover it.
    /// </summary>
    private static string Describe(DataManager d) => string.Join(", ",
        d.hasAcceptedTerms, d.chips, d.chipsFriends, d.str_PlayerName, d.level, d.currentPointsForLevel, d.avatarIndex,
        d.isMusicOn, d.isSoundOn, d.matchesPlayed, d.matchesWon, d.currentWinStreak, d.longestWinStreak,
        d.totalWinningsNormalChips, d.totalWinningsFriendsChips, d.requiredPointsForCurrentLevel, d.chipsToReward,
        string.Concat(d.avatarHandler.all_UnlockStatus.Select(u => u ? '1' : '0')));
}
