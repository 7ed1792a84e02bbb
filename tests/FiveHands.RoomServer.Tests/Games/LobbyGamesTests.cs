/*
 * Runs whole game clients against the room server and checks how they meet, in public searches by
 * table and in private rooms by code. A test builds an OnlineGames world, adds seeded games to it,
 * then alternates input (clicks, keys, direct state changes) with games.Until, which runs the
 * world on until a condition holds or its limit in seconds passes. Order matters throughout: a
 * host must be seen in its room before a guest looks for it. HostARoom and JoinByCode carry the
 * private-room steps, and the collection named by WholeGames keeps these tests from running
 * alongside others.
 */
using FiveHands.Online;
using FiveHands.Platform.Rooms;
using FiveHands.Platform.Engine;

namespace FiveHands.RoomServer.Tests.Games;

/// <summary>Whole games meeting in the lobby through the real room server.</summary>
[Collection(WholeGames.Name)]
public sealed class LobbyGamesTests
{
    /// <summary>
    /// The draw is the seat given to the host, and the guest must get the other one: draw 0 gives
    /// seats (0, 1), draw 1 gives (1, 0).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TwoGamesAtOneTablePairAndBothReachTheStartWithOppositeSeats(int draw)
    {
        using var games = new OnlineGames();
        OnlineGame host = games.Add("Hana", seed: 3, seat: draw);
        OnlineGame guest = games.Add("Gus", seed: 4);
        games.SearchAt(host, 1);
        // The host has to be in its room before the guest searches, so that the guest's search has
        // a room to find and the host is the one already there.
        games.Until(() => host.Search.btn_LeaveGame.ActiveInHierarchy, 5f, "host alone in a room");
        games.SearchAt(guest, 1);
        games.Until(() => host.Network.LocalSeat >= 0 && guest.Network.LocalSeat >= 0, 5f, "seats drawn");
        Assert.Equal((draw, 1 - draw), (host.Network.LocalSeat, guest.Network.LocalSeat));
        Assert.Equal("Gus", host.Search.txt_PlayerTwoName.Text);
        Assert.Equal("Hana", guest.Search.txt_PlayerTwoName.Text);
        // Names are ordered from the local player's view, not by seat: index 0 is the game's own
        // player even when the draw put that player in seat 1.
        Assert.Equal(("Hana", "Gus"), (host.Facade.all_PlayerNames[0], host.Facade.all_PlayerNames[1]));
        Assert.Equal(("Gus", "Hana"), (guest.Facade.all_PlayerNames[0], guest.Facade.all_PlayerNames[1]));

        // Both count down; the master's countdown starts the match on both.
        games.Until(() => host.UI.panel_Game!.ActiveSelf && guest.UI.panel_Game!.ActiveSelf, 6f, "both in the game view");
        foreach (OnlineGame g in new[] { host, guest })
        {
            Assert.False(g.Network.isInLobby);
            Assert.True(g.Network.shouldWaitForPlayerIfPaused);
            Assert.False(g.Search.ActiveSelf);
            Assert.Equal(1, g.Facade.currentSelectedTableIndex);
            Assert.Empty(g.Errors);
            Assert.Empty(g.Dropped);
        }
        // Waited for rather than asserted at once, since the change shows in the host's copy of
        // the room, which may trail the start of the match. A null room does not match the
        // pattern, so the host must also still be in it.
        games.Until(() => host.Rooms.CurrentRoom is { IsOpen: false, IsVisible: false }, 2f, "room closed and hidden");
    }

    [Fact]
    public void GamesAtDifferentTablesDoNotPairAndALoneGameGetsABotAfterEachDrawnWait()
    {
        using var games = new OnlineGames();
        OnlineGame a = games.Add("Ann", seed: 5);
        OnlineGame b = games.Add("Ben", seed: 6);
        games.SearchAt(a, 0);
        games.SearchAt(b, 1);
        games.Until(() => a.Search.btn_LeaveGame.ActiveInHierarchy && b.Search.btn_LeaveGame.ActiveInHierarchy, 5f, "both alone");
        Assert.Single(a.Rooms.CurrentRoom!.Members);
        Assert.Single(b.Rooms.CurrentRoom!.Members);
        // The wait is drawn with the bounds (5, 10), counted further down; 10 itself is outside
        // the accepted range, so the longest wait is 9 seconds.
        float wait = a.Network.flt_MaxWaitTime;
        Assert.InRange(wait, 5f, 9f);

        // The limit follows the drawn wait: a draw of 7 allows 8 seconds for the bot to appear.
        games.Until(() => a.Network.isPlayingFakeMultiplayer, wait + 1f, "a's bot");
        Assert.Equal(a.Network.str_FakeAIName, a.Search.txt_PlayerTwoName.Text);
        // Ben's own wait may have ended by now too, so a name on his screen is acceptable as long
        // as it is not Ann's.
        Assert.False(b.Search.txt_PlayerTwoName.ActiveInHierarchy && b.Search.txt_PlayerTwoName.Text == "Ann");
        games.Until(() => a.UI.panel_Game!.ActiveSelf, 5f, "a's bot match");
        // A bot match found through the search runs as a local game: the facade's multiplayer flag
        // is off although the opponent was presented as a found player.
        Assert.False(a.Facade.isMultiplayerGame);
        Assert.Equal(a.Network.str_FakeAIName, a.Facade.all_PlayerNames[1]);

        // A second search draws its wait anew.
        a.App.ReloadMainSet();
        games.Until(() => a.App.Screens?.ui_MainMenu?.ActiveInHierarchy == true && a.Network.hasConnectedToRoomService, 5f, "a home");
        // Counts the requests for a (5, 10) draw instead of comparing waits, because two separate
        // draws can give the same number.
        int drawsBefore = a.Random.Asked.Count(r => r == (5, 10));
        games.SearchAt(a, 0);
        games.Until(() => a.Search.btn_LeaveGame.ActiveInHierarchy, 5f, "a alone again");
        Assert.Equal(drawsBefore + 1, a.Random.Asked.Count(r => r == (5, 10)));
        Assert.False(a.Network.isPlayingFakeMultiplayer);
        Assert.Empty(a.Errors.Concat(b.Errors));
    }

    [Fact]
    public void AGuestLeavingDuringTheCountdownSendsTheHostBackToSearching()
    {
        using var games = new OnlineGames();
        OnlineGame host = games.Add("Hana", seed: 7, seat: 0);
        OnlineGame guest = games.Add("Gus", seed: 8);
        games.SearchAt(host, 0);
        games.Until(() => host.Search.btn_LeaveGame.ActiveInHierarchy, 5f, "host alone");
        games.SearchAt(guest, 0);
        games.Until(() => host.Search.panel_Countdown.ActiveInHierarchy && guest.Search.panel_Countdown.ActiveInHierarchy, 5f, "both counting down");
        // The guest has no leave button during the countdown, so the departure below is made by
        // dropping its connection.
        Assert.False(guest.Search.btn_LeaveGame.ActiveInHierarchy);

        // The guest's window closes: its connection goes, and the host is back to searching.
        guest.Rooms.Disconnect();
        games.Until(() => host.Search.panel_FindingOpponent.ActiveInHierarchy, 5f, "host searching again");
        Assert.True(host.Search.btn_LeaveGame.ActiveInHierarchy);
        Assert.False(host.Search.panel_Countdown.ActiveInHierarchy);
        // The host is searching again but its wait timer is off, so no bot is due to take the
        // place of the guest that left.
        Assert.False(host.Network.shouldCalculateWaitTime);
        // Running on for 4 seconds gives a countdown that was not cancelled the chance to open the
        // game view, which the next check would catch.
        games.StepSeconds(4f);
        Assert.False(host.UI.panel_Game!.ActiveSelf);
        Assert.True(host.Network.isInLobby);

        // Its leave button leaves the room; the table list refuses until the service is back.
        host.Click("FindingPlayerUI/Layout/btn_LeaveGame");
        Assert.False(host.Network.hasConnectedToRoomService);
        games.Until(() => host.Network.hasConnectedToRoomService, 5f, "host back in the lobby");
        Assert.Empty(host.Errors);
    }

    /// <summary>Escape on the search screen and on a private room's code screen leaves the room as the leave button does.</summary>
    [Theory]
    [InlineData("search")]
    [InlineData("private room")]
    public void Escape_leaves_a_lobby_room_as_its_leave_button_does(string lobby)
    {
        using var games = new OnlineGames();
        OnlineGame host = games.Add("Hana", seed: 5);
        Node screen;
        if (lobby == "search")
        {
            games.SearchAt(host, 0);
            games.Until(() => host.Search.btn_LeaveGame.ActiveInHierarchy, 5f, "alone in a room");
            screen = host.Search;
        }
        else
        {
            host.Click("btn_PlayWithFriends");
            games.StepSeconds(1f);
            host.Click("btn_CreateRoom");
            games.Until(() => host.Lobby.panel_RoomCode.ActiveInHierarchy && host.Lobby.btn_LeaveGame.ActiveInHierarchy, 5f, "the code shown");
            screen = host.Lobby;
        }
        // Without this check the wait after the key press could pass at once for a game that never
        // entered a room.
        Assert.True(host.Rooms.InRoom);

        host.Host.PressKey(Key.Escape);
        games.Until(() => !host.Rooms.InRoom && host.Network.hasConnectedToRoomService, 5f, "out of the room");
        Assert.False(screen.ActiveInHierarchy, "the lobby stays on screen");
        // Back where the leave button goes: the table list under the search, the menu under the code.
        Assert.True((lobby == "search" ? (Node?)host.UI.ui_TableSelection : host.UI.ui_MainMenu)!.ActiveInHierarchy, "the screen beneath is not back");
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void TheHostsWaitEndingAsAGuestJoinsLeavesTheGuestWaitingAsMasterWithoutATimer()
    {
        using var games = new OnlineGames();
        OnlineGame host = games.Add("Hana", seed: 9);
        OnlineGame guest = games.Add("Gus", seed: 10);
        games.SearchAt(host, 1);
        games.Until(() => host.Network.shouldCalculateWaitTime, 5f, "host waiting");

        // The guest's join reaches the server, but the host's last waiting frame comes before the guest's announcement.
        guest.Click("btn_OneOnOneMultiplayer");
        // The guest's search is set up step by step here, so that the join can be sent while the
        // host's frames are held back.
        guest.Network.isPrivateMatchmaking = false;
        guest.Facade.currentSelectedTableIndex = 1;
        guest.UI.SwitchToFindingPlayerScreen();
        guest.Network.JoinARandomRoom();
        // Real time, not game time: the server gets 300 ms to handle the join while neither game
        // is stepped, so the host has not yet processed the guest's arrival.
        Thread.Sleep(300);
        // Puts the elapsed wait at its maximum, so that the host's next frame is the one that ends
        // the wait.
        host.Network.flt_CurrentWaitTimePassed = host.Network.flt_MaxWaitTime;
        // Steps the host by itself; stepping the whole world would let the guest announce itself
        // first and the race would be lost.
        host.Host.Step();
        Assert.True(host.Network.isPlayingFakeMultiplayer);

        // The host went off to its bot match, so the role of master passes to the guest left in
        // the room.
        games.Until(() => guest.Rooms.IsMasterClient && guest.Search.btn_LeaveGame.ActiveInHierarchy, 5f, "the guest hosts now");
        Assert.False(guest.Network.shouldCalculateWaitTime);
        Assert.True(guest.Search.panel_FindingOpponent.ActiveInHierarchy);
        // Ten seconds is more than the longest drawn wait of 9, so a timer running in the guest
        // would have brought in a bot by the end.
        games.StepSeconds(10f);
        Assert.False(guest.Network.isPlayingFakeMultiplayer);
        Assert.True(guest.Network.isInLobby);
        Assert.Empty(guest.Errors);

        // The next player at the table finds the guest.
        OnlineGame next = games.Add("Nia", seed: 11);
        games.SearchAt(next, 1);
        games.Until(() => next.Network.LocalSeat >= 0 && guest.Network.LocalSeat >= 0, 5f, "paired with the next player");
        Assert.Equal("Gus", next.Search.txt_PlayerTwoName.Text);
    }
}

/// <summary>
/// Classes that name this collection run their tests one after another, and xUnit does not run the
/// collection in parallel with others. It supplies no shared fixture; each test makes its own
/// world.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeGames
{
    /// <summary>
    /// A constant because attribute arguments must be known at compile time; the definition and the
    /// test classes share it, so the names cannot drift apart.
    /// </summary>
    public const string Name = "Whole games";
}

/// <summary>Whole games in a private room through the real room server.</summary>
[Collection(WholeGames.Name)]
public sealed class PrivateRoomGamesTests
{
    /// <summary>
    /// Takes a host from its main menu to the lobby of a new private room and returns the code as
    /// read from the screen. The code panel is waited for because its text is of use only once the
    /// room exists.
    /// </summary>
    private static string HostARoom(OnlineGames games, OnlineGame host)
    {
        host.Click("btn_PlayWithFriends");
        games.StepSeconds(1f);
        host.Click("btn_CreateRoom");
        games.Until(() => host.Lobby.panel_RoomCode.ActiveInHierarchy, 5f, "the code shown");
        return host.Lobby.txt_RoomCode.Text;
    }

    /// <summary>
    /// Types the code unchanged and presses join without waiting for the outcome, so the caller
    /// waits for either the lobby or the error text. The menu steps are skipped when the entry
    /// screen is already open, as on a second try after a refusal.
    /// </summary>
    private static void JoinByCode(OnlineGames games, OnlineGame guest, string typed)
    {
        if (!guest.Entry.ActiveInHierarchy)
        {
            guest.Click("btn_PlayWithFriends");
            games.StepSeconds(1f);
        }
        guest.Entry.input_RoomCode.Text = typed;
        guest.Click("btn_JoinRoom");
    }

    [Fact]
    public void The_lobby_leave_button_stands_in_the_middle_alone_and_beside_the_hosts_start()
    {
        using var games = new OnlineGames();
        OnlineGame host = games.Add("Hana", seed: 14);
        OnlineGame guest = games.Add("Gus", seed: 15);
        string code = HostARoom(games, host);
        games.StepSeconds(0.2f);
        Assert.Equal(0f, host.Lobby.btn_LeaveGame.AnchoredPosition.X);

        JoinByCode(games, guest, code);
        games.Until(() => host.Lobby.panel_Start.ActiveInHierarchy && guest.Lobby.panel_PlayerTwo.ActiveInHierarchy, 5f, "both in the lobby");
        games.StepSeconds(0.2f);
        UiNode leave = host.Lobby.btn_LeaveGame, start = host.Lobby.panel_Start;
        // Compares the right edge of one button with the left edge of the other, each taken as
        // centre plus or minus half the width. With centres at -100 and 100 and widths of 150, the
        // edges are -25 and 25 and the check passes; touching edges pass too.
        Assert.True(leave.AnchoredPosition.X + leave.SizeDelta.X / 2f <= start.AnchoredPosition.X - start.SizeDelta.X / 2f, "the host's leave button runs into its start button");
        if (guest.Lobby.btn_LeaveGame.ActiveInHierarchy) Assert.Equal(0f, guest.Lobby.btn_LeaveGame.AnchoredPosition.X);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// The smaller purse sets the highest table, and the warning tells whose it is: 600 against
    /// 5,000 stops at table 1 with the host short, 5,000 against 2,000 stops at table 2 with the
    /// guest short.
    /// </summary>
    [Theory]
    // host's friends chips, guest's, highest table, the warning past it
    [InlineData(600, 5_000, 1, PrivateMatchMakingUI.HostShortText)]
    [InlineData(5_000, 2_000, 2, PrivateMatchMakingUI.GuestShortText)]
    public void APrivateRoomIsJoinedByItsCodeAndTheTableIsLimitedByThePoorerPlayer(int hostChips, int guestChips, int highest, string warning)
    {
        using var games = new OnlineGames();
        OnlineGame host = games.Add("Hana", seed: 12, seat: 1);
        OnlineGame guest = games.Add("Gus", seed: 13);
        // The call takes a change, not a total, so the present balance is subtracted to land on
        // the wanted number of chips.
        host.App.Data.FriendsChipsUpdated(hostChips - host.App.Data.chipsFriends, false);
        guest.App.Data.FriendsChipsUpdated(guestChips - guest.App.Data.chipsFriends, false);

        string code = HostARoom(games, host);
        Assert.Matches("^[0-9]{5}$", code);
        // The trailing spaces check that a code typed with stray blanks still finds the room.
        JoinByCode(games, guest, code + "  ");
        games.Until(() => host.Network.LocalSeat >= 0 && guest.Network.LocalSeat >= 0 && guest.Lobby.panel_PlayerTwo.ActiveInHierarchy, 5f, "both in the lobby");
        Assert.Equal((1, 0), (host.Network.LocalSeat, guest.Network.LocalSeat));
        Assert.False(guest.Entry.ActiveInHierarchy);
        Assert.Equal("Gus", host.Lobby.txt_PlayerTwoName.Text);
        Assert.Equal("Hana", guest.Lobby.txt_PlayerTwoName.Text);
        // The table and the start belong to the host: the guest sees neither control.
        Assert.False(guest.Lobby.panel_ChangeBetOptions.ActiveInHierarchy || guest.Lobby.panel_Start.ActiveInHierarchy);
        Assert.True(host.Lobby.panel_ChangeBetOptions.ActiveInHierarchy && host.Lobby.panel_Start.ActiveInHierarchy);
        Assert.Equal(highest, host.Lobby.indexToLimitIn);

        // The bet starts at table 0 and a click raises it by one, so this many clicks reach the
        // limit exactly.
        for (int i = 0; i < highest; i++)
        {
            host.Click("btn_Higher");
            games.StepSeconds(0.2f);
        }
        games.Until(() => (int)guest.Lobby.slider_Bet.Value == highest, 2f, "the guest sees the host's table");
        Assert.Equal(host.Lobby.txt_TableName.Text, guest.Lobby.txt_TableName.Text);
        // One click past the limit must bring up the warning and leave the slider where it was.
        host.Click("btn_Higher");
        Assert.Equal(warning, host.UI.ui_NotEnoughChips!.txt_Message.Text);
        Assert.Equal(highest, (int)host.Lobby.slider_Bet.Value);

        games.StepSeconds(2.2f);
        host.Click("btn_Start");
        games.Until(() => host.UI.panel_Game!.ActiveSelf && guest.UI.panel_Game!.ActiveSelf, 5f, "both in the game view");
        Assert.Equal((highest, highest), (host.Facade.currentSelectedTableIndex, guest.Facade.currentSelectedTableIndex));
        Assert.True(host.Network.isPrivateMatchmaking && guest.Network.isPrivateMatchmaking);
        Assert.Empty(host.Errors.Concat(guest.Errors));
        Assert.Empty(host.Dropped.Concat(guest.Dropped));
    }

    [Fact]
    public void AWrongCodeAFullRoomAndAClosedRoomGiveTheSameText()
    {
        using var games = new OnlineGames();
        OnlineGame host = games.Add("Hana", seed: 14);
        OnlineGame guest = games.Add("Gus", seed: 15);
        OnlineGame third = games.Add("Tess", seed: 16);
        string code = HostARoom(games, host);
        // Any code but the one open room's is wrong; the second value covers the case where the
        // room drew 99999 itself.
        string wrong = code == "99999" ? "99998" : "99999";

        JoinByCode(games, third, wrong);
        games.Until(() => third.Entry.txt_JoinRoomError.ActiveInHierarchy, 5f, "wrong code refused");
        Assert.Equal(NetworkManager.JoinFailedText, third.Entry.txt_JoinRoomError.Text);

        JoinByCode(games, guest, code);
        // Both seats being drawn shows that the room holds its two players, so the third player's
        // next try meets a full room.
        games.Until(() => host.Network.LocalSeat >= 0 && guest.Network.LocalSeat >= 0, 5f, "guest in");
        // The old message is hidden by hand; left visible, it would satisfy the next wait before
        // the new refusal arrived.
        third.Entry.txt_JoinRoomError.SetActive(false);
        JoinByCode(games, third, code);
        games.Until(() => third.Entry.txt_JoinRoomError.ActiveInHierarchy, 5f, "full room refused");
        Assert.Equal(NetworkManager.JoinFailedText, third.Entry.txt_JoinRoomError.Text);

        host.Click("btn_Start");
        games.Until(() => host.UI.panel_Game!.ActiveSelf, 5f, "started");
        games.Until(() => host.Rooms.CurrentRoom is { IsOpen: false }, 2f, "closed");
        // The guest goes so that a place is free: the refusal below then has to come from the room
        // being closed, not from it being full.
        guest.Rooms.Disconnect();
        games.StepSeconds(0.5f);
        third.Entry.txt_JoinRoomError.SetActive(false);
        JoinByCode(games, third, code);
        games.Until(() => third.Entry.txt_JoinRoomError.ActiveInHierarchy, 5f, "closed room refused");
        Assert.Equal(NetworkManager.JoinFailedText, third.Entry.txt_JoinRoomError.Text);
        Assert.False(third.Rooms.InRoom);
    }
}
