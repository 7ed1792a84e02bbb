/*
 * Checks the table list between the main menu and a match: what its cards show, which are locked,
 * and what a click on one does. Most tests open the list through OpenTableList, which starts a
 * fresh app and clicks the computer game button; online cases call the menu's multiplayer handler
 * or set the mode flag directly. A test then reads the cards' nodes and the stored figures
 * straight after a click or a chip change. The expected numbers rest on a starting balance of
 * 1,000 chips.
 */
using FiveHands.Platform.Engine;
using FiveHands.Progress;
using FiveHands.Tests.Core;

namespace FiveHands.Tests.Screens;

public sealed class TableListTests
{
    /// <summary>
    /// Leaves the starting balance alone when chips is null; a given amount, zero included, is set
    /// before the list opens so that the cards are first shown with it.
    /// </summary>
    private static ScreensFixture OpenTableList(int? chips = null)
    {
        var f = new ScreensFixture();
        if (chips is int c) f.SetChips(c);
        f.Host.Click("btn_PlayWithAI");
        f.Host.Step(2);
        return f;
    }

    [Fact]
    public void ComputerGameListsEveryTableItCanBePlayedOnWithItsFacts()
    {
        using var f = OpenTableList();
        Assert.False(f.Facade.isMultiplayerGame);
        Assert.False(f.UI.ui_MainMenu!.ActiveSelf);
        Assert.True(f.Tables.ActiveInHierarchy);

        var cards = f.Tables.list_CurrentTableInfo;
        Assert.Equal(6, cards.Count);
        Assert.Equal([0, 1, 2, 3, 4, 5], cards.Select(c => c.myTableIndex));
        // In card order: name, fee, prize, turn time, level. The prize is 1.9 times the fee (500
        // gives 950), and amounts are written out at 50,000 but shortened to K at 250,000.
        string[][] expected =
        [
            ["Rookie Table", "100", "Prize: 190", "20s", "Beginner"],
            ["Green Felt", "500", "Prize: 950", "18s", "Beginner"],
            ["Silver Room", "2,000", "Prize: 3,800", "15s", "Intermediate"],
            ["Gold Room", "10,000", "Prize: 19,000", "15s", "Intermediate"],
            ["Diamond Hall", "50,000", "Prize: 95,000", "12s", "Pro"],
            ["High Rollers", "250.0K", "Prize: 475.0K", "10s", "Pro"],
        ];
        // Runs over all six cards: the one hidden against the computer must be filled in as well.
        for (int i = 0; i < cards.Count; i++)
        {
            TableInfoUI card = cards[i];
            Assert.Equal(expected[i], new[] { card.txt_TableName.Text, card.txt_EntryFee.Text, card.txt_Prize.Text, card.txt_TurnTime.Text, card.txt_TableLevel.Text });
            Assert.Equal(FiveHands.Content.TableArt.MenuIcon(f.Facade.all_TableInfo[i]), card.img_TableMenuIcon.Picture);
            Assert.Equal(card.img_TableMenuIcon.Picture, card.img_LockedIcon.Picture);
        }

        // High Rollers is online only; the turn time badge shows only where the timer runs against the computer.
        Assert.Equal([true, true, true, true, true, false], cards.Select(c => c.ActiveSelf));
        Assert.Equal([false, false, true, true, true], cards.Take(5).Select(c => c.panel_TimerInformation.ActiveSelf));
        // 1,000 chips: the first two tables are open.
        Assert.Equal([false, false, true, true, true], cards.Take(5).Select(c => c.panel_Locked.ActiveSelf));
    }

    [Fact]
    public void OnlineModeListsEveryTableWithItsTimerBadge()
    {
        using var f = new ScreensFixture();
        f.UI.ui_MainMenu!.OnClick_OneOnOneMultiplayer();
        f.Host.Step(2);
        Assert.True(f.Facade.isMultiplayerGame);
        // Includes the sixth card, which the computer game hides, and the first two, whose timer
        // badge is hidden there.
        Assert.All(f.Tables.list_CurrentTableInfo, c => Assert.True(c.ActiveSelf && c.panel_TimerInformation.ActiveSelf));
    }

    [Fact]
    public void TheExpertSwitchIsOfferedAgainstTheComputerOnlyAndMarksEveryCardWhileOn()
    {
        using var f = OpenTableList();
        ExpertOpponentSwitch expert = f.Tables.ui_ExpertOpponent;
        Assert.True(expert.ActiveInHierarchy);
        Assert.False(expert.toggle_ExpertOpponent.IsOn);
        Assert.All(f.Tables.list_CurrentTableInfo, c => Assert.False(c.panel_Expert.ActiveSelf));

        f.Host.Click("toggle_ExpertOpponent");
        f.Host.Step(2);
        Assert.True(f.Data.isExpertOpponentOn);
        Assert.True(expert.toggle_ExpertOpponent.IsOn);
        // Only visible cards are checked, because the online-only table is hidden in this mode.
        Assert.All(f.Tables.list_CurrentTableInfo.Where(c => c.ActiveSelf), c => Assert.True(c.panel_Expert.ActiveSelf));

        // Online the computer never plays, so neither the switch nor the marks show.
        f.Tables.OnClick_Back();
        f.UI.ui_MainMenu!.OnClick_OneOnOneMultiplayer();
        f.Host.Step(2);
        Assert.False(expert.ActiveSelf);
        // The switch was never turned back off, so the marks must depend on the mode as well as on
        // the stored setting.
        Assert.All(f.Tables.list_CurrentTableInfo, c => Assert.False(c.panel_Expert.ActiveSelf));
    }

    /// <summary>
    /// Both sides of a limit: 499 chips open only the 100 table, 500 open the second too, 2,000
    /// open the third exactly at its fee, and 0 opens none.
    /// </summary>
    [Theory]
    [InlineData(499, 1)]
    [InlineData(500, 2)]
    [InlineData(2_000, 3)]
    [InlineData(0, 0)]
    public void CardsUnlockExactlyFromTheirEntryFee(int chips, int unlocked)
    {
        using var f = OpenTableList(chips);
        // Take(5) leaves out the online-only table, which is not on offer here.
        Assert.Equal(unlocked, f.Tables.list_CurrentTableInfo.Take(5).Count(c => !c.panel_Locked.ActiveSelf));
    }

    [Fact]
    public void ChipsArrivingWhileShownUnlockAtOnceAndChangesWhileHiddenWaitForTheNextShow()
    {
        using var f = OpenTableList();
        TableInfoUI silver = f.Tables.list_CurrentTableInfo[2];
        Assert.True(silver.panel_Locked.ActiveSelf);
        // The amount is a change, not a new balance: 1,000 + 1,000 reaches the 2,000 fee exactly.
        // No frame is stepped before the check, so the card must unlock within the call.
        f.Data.ChipsUpdated(1_000, false);
        Assert.False(silver.panel_Locked.ActiveSelf);
        Assert.Equal("2,000", f.Tables.txt_Chips.Text);

        f.Host.Click("btn_Back");
        f.Host.Step();
        Assert.True(f.UI.ui_MainMenu!.ActiveSelf);
        // Leaves 2,000 - 1,500 = 500 chips, too few for this table, yet the hidden card keeps its
        // old state until the list is shown again.
        f.Data.ChipsUpdated(-1_500, false);
        Assert.False(silver.panel_Locked.ActiveSelf);
        f.Host.Click("btn_PlayWithAI");
        // Checked without stepping a frame: showing the list has to refresh the locks itself, or
        // an unaffordable table would look open.
        Assert.True(silver.panel_Locked.ActiveSelf);
    }

    [Fact]
    public void LockedTableIsRefusedWithOnlyTheButtonSound()
    {
        using var f = OpenTableList();
        // Drops the sounds made while opening the list, so the check below sees this click alone.
        f.Sound.Played.Clear();
        TableInfoUI silver = f.Tables.list_CurrentTableInfo[2];
        f.Host.Click(silver.btn_Table.Path);
        f.Host.Step(10);

        Assert.Equal(["button"], f.Sound.Played);
        Assert.Equal(1_000, f.Data.chips);
        Assert.Equal(0, f.Data.matchesPlayed);
        // The refused table has index 2, so a selection still at 0 shows that the pick was not
        // stored.
        Assert.Equal(0, f.Facade.currentSelectedTableIndex);
        Assert.True(f.Tables.ActiveInHierarchy);
        Assert.False(f.UI.panel_Game!.ActiveSelf);
        Assert.False(f.UI.UI_GameOver!.ActiveSelf);
    }

    // The room service is needed by online picks only; the computer's tables never wait for it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NoRoomServiceRefusesOnlyAnOnlinePick(bool online)
    {
        using var f = OpenTableList();
        // Flips the mode under a list that was opened for the computer game, so both cases click
        // the same card and differ in this flag alone.
        f.Facade.isMultiplayerGame = online;
        f.App.Network.hasConnectedToRoomService = false;
        // The 500 fee is within the 1,000 chips, so a refusal here can come only from the missing
        // room service.
        f.Host.Click(f.Tables.list_CurrentTableInfo[1].btn_Table.Path);
        Assert.Equal(online ? 1_000 : 500, f.Data.chips);
        Assert.Equal(!online, f.UI.panel_Game!.ActiveSelf);
        // Hidden in both cases: the computer game does not look for a player, and the refused
        // online pick must not start to.
        Assert.False(f.UI.ui_FindingPlayer!.ActiveSelf);
        // The refusal is said on screen, not only clicked.
        Assert.Equal(online, f.UI.ui_NotEnoughChips!.isAnimationRunning);
        if (online) Assert.Equal(FiveHands.Progress.TableInfoUI.NoRoomServiceMessage, f.UI.ui_NotEnoughChips.txt_Message.Text);
    }

    [Fact]
    public void AffordableTableSwitchesToTheGameAndChargesTheFee()
    {
        using var f = OpenTableList();
        f.Host.Click(f.Tables.list_CurrentTableInfo[1].btn_Table.Path);
        Assert.Equal(1, f.Facade.currentSelectedTableIndex);
        Assert.False(f.UI.panel_Home!.ActiveSelf);
        Assert.True(f.UI.panel_Game!.ActiveSelf);
        Assert.Equal(500, f.Data.chips);
        // The match is counted on entry, together with the fee, not when it ends.
        Assert.Equal(1, f.Data.matchesPlayed);
        Assert.True(f.App.Ads.shouldShowInterstitialAd);
    }

    [Fact]
    public void EscapeStepsBackFromTheListToTheMainMenu()
    {
        using var f = OpenTableList();
        f.Host.PressKey(Key.Escape);
        f.Host.Step();
        Assert.False(f.Tables.ActiveSelf);
        Assert.True(f.UI.ui_MainMenu!.ActiveSelf);
    }
}
