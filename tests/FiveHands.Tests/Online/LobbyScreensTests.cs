/*
 * Checks the online screens as a player sees them, inside the full simulated game. One theory puts
 * up each prepared stage and looks at its texts and panels. The other tests go through real flows:
 * a search that ends with a bot, an opponent announced twice, and the entry screen for private
 * rooms. Many checks depend on simulated time, since countdown, prize and panels change as the
 * host is stepped.
 */
using FiveHands.Online;
using FiveHands.Progress;
using FiveHands.Shell;
using FiveHands.Tests.Core;
using FiveHands.Tests.Screens;

namespace FiveHands.Tests.Online;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these never overlap with others in
/// the same collection.
/// </summary>
[Collection(ClassWideInstances.Name)]
public sealed class LobbyScreensTests
{
    /// <summary>
    /// The waits are chosen to land inside a short phase. After an opponent is found the countdown
    /// shows 3 from 0.5 s, 2 from 1.5 s and 1 from 2.5 s, so 0.3 s comes before it and 2.6 s
    /// catches the 1. Changing an animation time may mean changing these too.
    /// </summary>
    public static TheoryData<string, float> Stages() => new()
    {
        // stage, seconds its screenshot waits
        { "search-searching", 0.5f }, { "search-found", 0.3f }, { "search-countdown", 2.6f }, { "search-bot", 2.5f },
        { "play-with-friends", 1.2f }, { "private-host-warning", 0.6f }, { "private-guest", 0.5f },
        { "match-pause", 13f }, { "match-chat-lines", 13f }, { "match-chat-emoji", 13f }, { "match-chat-received", 13f },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void EachLobbyStageShowsItsScreenAsAPlayerMeetsIt(string stage, float wait)
    {
        using var f = new ScreensFixture();
        ScreenStages.Schedule(f.App, stage);
        f.Host.Step(3);
        f.Host.StepSeconds(wait);
        Assert.True(f.Host.Engine.Find(OnlineScreenStages.ScreenOf(stage))!.ActiveInHierarchy, stage);
        // The control a picture of the stage is checked at is the one this stage alone shows.
        if (OnlineScreenStages.MarkerOf(stage) is { } marker) Assert.True(f.Host.Engine.Find(marker) is { ActiveInHierarchy: true }, $"{marker} is not shown for {stage}");
        var search = (FindingPlayerUI)f.UI.ui_FindingPlayer!;
        var lobby = (PrivateMatchMakingUI)f.UI.ui_PrivateMatchmaking!;
        // There is no default case: a stage added to the list without a case here gets only the
        // general checks above.
        switch (stage)
        {
            case "search-searching":
                // While nobody is found, the opponent's name must be hidden, or a name from an
                // earlier search could show.
                Assert.True(search.panel_FindingOpponent.ActiveInHierarchy);
                Assert.False(search.txt_PlayerTwoName.ActiveInHierarchy);
                Assert.Equal("Green Felt", search.txt_TableName.Text);
                break;
            case "search-found":
                Assert.Equal(OnlineScreenStages.RivalName, search.txt_PlayerTwoName.Text);
                Assert.True(search.panel_VS.ActiveInHierarchy && search.panel_FinalPot.ActiveInHierarchy);
                Assert.False(search.btn_LeaveGame.ActiveInHierarchy);
                // What the screen works out from the table and the opponent's level (the stage gives only name, avatar and level):
                // the second table's fee on the opponent's card, the search gone, the countdown not yet up (0.5 s), the pot not yet counting (1 s).
                Assert.Equal(("Level 6", "500"), (search.txt_PlayerTwoLevel.Text, search.txt_PlayerTwoEntryFee.Text));
                Assert.False(search.panel_FindingOpponent.ActiveInHierarchy || search.panel_Countdown.ActiveInHierarchy);
                Assert.Equal("0", search.txt_FinalPotValue.Text);
                break;
            case "search-countdown":
                Assert.Equal("Game Starts In 1", search.txt_Coundown.Text);
                // By 2.6 s the pot has finished counting and shows the prize, 950, which is less
                // than the two fees of 500 together.
                Assert.Equal("950", search.txt_FinalPotValue.Text);
                break;
            case "search-bot":
                // A bot stage looks like a found player, so the network's flag is what tells the
                // two apart.
                Assert.True(f.App.Network.isPlayingFakeMultiplayer);
                Assert.Equal(f.App.Network.str_FakeAIName, search.txt_PlayerTwoName.Text);
                Assert.True(search.panel_Countdown.ActiveInHierarchy);
                break;
            case "play-with-friends":
                // The entry screen lies over the main menu, which stays active beneath it.
                Assert.True(f.UI.ui_MainMenu!.ActiveInHierarchy);
                // The entry screen has slid up into place and grown to full width, with an empty code and no error.
                var entry = (PlayWithFriendsUI)f.UI.ui_PlayWithFriends!;
                Assert.Equal((0f, 1f), (entry.panel_Container.AnchoredPosition.Y, entry.panel_Container.LocalScale.X));
                Assert.Equal("", entry.input_RoomCode.Text);
                Assert.False(entry.txt_JoinRoomError.ActiveInHierarchy);
                break;
            case "private-host-warning":
                // The code is random, so its form is checked first and then that it is the one the
                // network uses.
                Assert.Matches("^[0-9]{5}$", lobby.txt_RoomCode.Text);
                Assert.Equal(f.App.Network.GetRooomCode(), lobby.txt_RoomCode.Text);
                // Only the host may change the table and start; the guest's stage below checks
                // that these controls are hidden.
                Assert.True(lobby.panel_ChangeBetOptions.ActiveInHierarchy && lobby.panel_Start.ActiveInHierarchy);
                Assert.Equal(PrivateMatchMakingUI.GuestShortText, f.UI.ui_NotEnoughChips!.txt_Message.Text);
                Assert.Equal(0, (int)lobby.slider_Bet.Value);
                break;
            case "match-pause":
                Assert.True(f.UI.panel_Game!.ActiveInHierarchy);
                Assert.Equal(PauseUI.WaitingText, ((PauseUI)f.UI.panel_Pause!).txt_Message.Text);
                break;
            case "match-chat-lines":
            case "match-chat-emoji":
                var picker = (ChatPanelUI)f.Host.Engine.Find("ChatPanelUI")!;
                // Both chat stages use the same picker: tab 0 holds the lines and tab 1 the emoji.
                // The totals are checked on either tab, since both lists are filled whichever is
                // selected.
                Assert.Equal(stage == "match-chat-lines" ? 0 : 1, picker.SelectedTab);
                Assert.True(f.Host.Engine.Find(stage == "match-chat-lines" ? "QuickChat0" : "Emoji0")!.ActiveInHierarchy);
                Assert.Equal(10, picker.parent_QuickChat.Children.Count);
                Assert.Equal(12, picker.parent_Emoji.Children.Count);
                break;
            case "match-chat-received":
                // The opponent sits at the top, so a received message and emoji belong to that
                // panel.
                var top = (FiveHands.Table.PlayerGamePanel)f.Host.Engine.Find("TopPanel")!;
                Assert.Equal("Nice hand!", top.ui_ChatBubble.txt_ChatMessage.Text);
                Assert.True(top.ui_Emoji.ActiveInHierarchy);
                break;
            case "private-guest":
                Assert.False(lobby.panel_ChangeBetOptions.ActiveInHierarchy || lobby.panel_Start.ActiveInHierarchy || lobby.panel_RoomCode.ActiveInHierarchy);
                Assert.Equal("Silver Room", lobby.txt_TableName.Text);
                Assert.Equal("2000", lobby.txt_FinalPotAmount.Text);
                break;
        }
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheSameOpponentAnnouncedAgainRestartsNeitherTheCountdownNorThePot()
    {
        using var f = new ScreensFixture();
        var search = (FindingPlayerUI)f.UI.ui_FindingPlayer!;
        // Mode and table are set before the switch, because the screen works out fee and prize
        // from the chosen table.
        f.Facade.isMultiplayerGame = true;
        f.Facade.currentSelectedTableIndex = 1;
        f.UI.SwitchToFindingPlayerScreen();
        f.Host.Step(2);
        search.SetOtherPlayerDataToPlayerTwo(OnlineScreenStages.RivalName, 4, 6);
        // The pot has counted to the prize (2 s in), the countdown shows 2 (it shows 1 from 2.5 s).
        f.Host.StepSeconds(2.2f);
        Assert.Equal("950", search.txt_FinalPotValue.Text);
        Assert.Equal("Game Starts In 2", search.txt_Coundown.Text);

        search.SetOtherPlayerDataToPlayerTwo(OnlineScreenStages.RivalName, 4, 6);
        // That makes 2.9 s since the first announcement, inside the second in which the countdown
        // shows 1. Counted from the second announcement it would be only 0.7 s.
        f.Host.StepSeconds(0.7f);
        // Restarted, the countdown would show 3 again and the pot would stand at 0.
        Assert.Equal("Game Starts In 1", search.txt_Coundown.Text);
        Assert.Equal("950", search.txt_FinalPotValue.Text);
        Assert.Equal(OnlineScreenStages.RivalName, search.txt_PlayerTwoName.Text);
    }

    [Fact]
    public void ASearchWithNobodyElseEndsInABotMatchUnderTheBotsIdentityAndTheNextComputerMatchIsPlain()
    {
        using var f = new ScreensFixture(seed: 5);
        f.Host.Click("btn_OneOnOneMultiplayer");
        Assert.True(f.Tables.ActiveInHierarchy);
        f.Host.Click("Table0/btn_Table");
        var search = (FindingPlayerUI)f.UI.ui_FindingPlayer!;
        Assert.True(search.ActiveInHierarchy);
        // The leave button appears once the player is alone in a room, which is when the wait for
        // an opponent is under way.
        f.Host.Until(() => search.btn_LeaveGame.ActiveInHierarchy, 2f, "alone in a room");
        // The wait is drawn at random, so the test reads it and checks only that it is a whole
        // number of seconds from 5 to 9.
        float wait = f.App.Network.flt_MaxWaitTime;
        Assert.InRange(wait, 5f, 9f);
        Assert.Equal(0, wait % 1f);

        // The countdown reads 3, 2, 1, a second each, from half a second after the bot appears.
        var seen = new List<string>();
        // The condition also does the recording: it runs at each check and adds the countdown text
        // only when it differs from the last one, so each number appears once, in order.
        f.Host.Until(() =>
        {
            if (search.panel_Countdown.ActiveInHierarchy && (seen.Count == 0 || seen[^1] != search.txt_Coundown.Text)) seen.Add(search.txt_Coundown.Text);
            return f.UI.panel_Game!.ActiveSelf;
        }, wait + 6f, "the bot match starts");
        // Half a second and three seconds of countdown make 3.5 s after the bot appears, well
        // within the 6 s allowed beyond the wait.
        Assert.Equal(["Game Starts In 3", "Game Starts In 2", "Game Starts In 1"], seen);
        Assert.Equal(900, f.Data.chips);
        // The bot match runs as a local game, so the multiplayer flag is off although the player
        // came through the online search.
        Assert.False(f.Facade.isMultiplayerGame);
        Assert.Equal(f.App.Network.str_FakeAIName, f.Facade.all_PlayerNames[1]);
        // The bot's level is at least 1 and at most one above the player's.
        Assert.InRange(f.App.Network.fakeLevelAI, 1, f.Data.level + 1);

        // Back home, a plain computer match is not a bot match any more.
        f.App.ReloadMainSet();
        f.ReachHome();
        f.Host.Click("btn_PlayWithAI");
        // If the flag outlived the first match, the computer would play on under the bot's
        // identity.
        Assert.False(f.App.Network.isPlayingFakeMultiplayer);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheEntryScreenRefusesShortCodesAndPoorPlayersAndJoinsTheTrimmedCode()
    {
        using var f = new ScreensFixture();
        f.Host.Click("btn_PlayWithFriends");
        var entry = (PlayWithFriendsUI)f.UI.ui_PlayWithFriends!;
        Assert.True(entry.ActiveInHierarchy && f.UI.ui_MainMenu!.ActiveInHierarchy);
        f.Host.StepSeconds(1f);

        // Three digits and a space are still short of the five digits of a room code.
        entry.input_RoomCode.Text = "123 ";
        f.Host.Click("btn_JoinRoom");
        Assert.Equal(PlayWithFriendsUI.CodeTooShortText, entry.txt_JoinRoomError.Text);

        // Nobody has this room: the one failure text.
        entry.input_RoomCode.Text = "54321  ";
        f.Host.Click("btn_JoinRoom");
        // The join is answered by the room service after some frames, not within the click.
        f.Host.Step(3);
        Assert.Equal(NetworkManager.JoinFailedText, entry.txt_JoinRoomError.Text);
        Assert.True(entry.ActiveInHierarchy);
        // The player sees one general text; the precise reason goes to the log only.
        Assert.Contains("join by code failed: No open room with that name.", f.Log.Lines);

        // 50 is below the 100 needed for the lowest private table, so no room may be created.
        f.SetFriendsChips(50);
        f.Host.Click("btn_CreateRoom");
        Assert.Equal(PlayWithFriendsUI.MinimumChipsText + "100", f.UI.ui_NotEnoughChips!.txt_Message.Text);
        Assert.Contains("Not enough chips to play private match", f.Log.Lines);
        Assert.False(f.UI.ui_PrivateMatchmaking!.ActiveInHierarchy);
        Assert.False(f.App.Network.RoomService.InRoom);

        f.Host.StepSeconds(0.6f);
        // The full path picks the close button of this panel, since a short name could match a
        // button elsewhere.
        f.Host.Click("NotEnoughChipsUI/Fit/panel_Container/panel_Options/btn_Close");
        f.SetFriendsChips(1_000);
        f.Host.StepSeconds(1f);
        f.Host.Click("btn_CreateRoom");
        f.Host.Step(3);
        var lobby = (PrivateMatchMakingUI)f.UI.ui_PrivateMatchmaking!;
        Assert.True(lobby.ActiveInHierarchy);
        // Creating a room replaces the entry screen, while the refusals above left it open.
        Assert.False(entry.ActiveInHierarchy);
        Assert.Equal(f.App.Network.GetRooomCode(), lobby.txt_RoomCode.Text);

        // The share button copies the code, with a note that says so.
        f.Host.Click("btn_Share");
        Assert.Equal(lobby.txt_RoomCode.Text, f.Host.Clipboard);
        Assert.True(f.Host.Engine.Find("txt_Copied")!.ActiveInHierarchy);
        // Steps just past the time the note is shown, so the next check finds it gone.
        f.Host.StepSeconds(PrivateMatchMakingUI.CopiedNoteSeconds + 0.1f);
        Assert.False(f.Host.Engine.Find("txt_Copied")!.ActiveInHierarchy);

        f.Host.Click("PrivateMatchMakingUI/Layout/btn_LeaveGame");
        f.Host.Step(3);
        Assert.False(lobby.ActiveInHierarchy);
        // Leaving has to close the room connection too, not only hide the lobby.
        Assert.False(f.App.Network.RoomService.InRoom);
        Assert.Empty(f.Errors);
    }
}
