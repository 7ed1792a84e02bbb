/*
 * Runs table matchmaking from search to match start, with several devices sharing the hub of one
 * LobbyRig. A test adds devices, calls Search with a table number, advances the rig with Until,
 * Step or StepSeconds, and then reads the manager, the room service and the ordered call list in
 * Screens. The numbers given to Add after the name are that device's random draws, used up in
 * order: first the wait in seconds, then the seat draw or the bot's details. Messages arrive only
 * as the rig is stepped, so a check that nothing happened comes after some steps.
 */
using FiveHands.Online;

namespace FiveHands.Tests.Online;

public sealed class MatchmakingTests
{
    /// <summary>
    /// The host's draw is its own seat and the guest takes the other one: a draw of 1 puts the host
    /// on seat 1 and the guest on seat 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 0)]
    public void TwoPlayersAtOneTablePairAndStartWithOppositeSeats(int draw, int hostSeat, int guestSeat)
    {
        var rig = new LobbyRig();
        // The 9 becomes the wait and the draw becomes the seat. The guest is given no numbers,
        // because it joins an open room and the host draws for both.
        LobbyDevice host = rig.Add("Hana", 9, draw);
        LobbyDevice guest = rig.Add("Gus");
        host.Search(2);
        // The host must be in its room before the guest searches; otherwise it would not be
        // settled which of the two is master.
        rig.Until(() => host.Screens.Has("finding:leave-button"), 1f, "host alone in a new room");
        Assert.True(host.Manager.shouldCalculateWaitTime);
        Assert.Equal(9f, host.Manager.flt_MaxWaitTime);
        guest.Search(2);

        // LocalSeat is -1 until seats are drawn, and 0 is a real seat, so the test is for zero or
        // more.
        rig.Until(() => host.Manager.LocalSeat >= 0 && guest.Manager.LocalSeat >= 0, 2f, "seats drawn");
        Assert.False(host.Manager.shouldCalculateWaitTime);
        Assert.Equal((hostSeat, guestSeat), (host.Manager.LocalSeat, guest.Manager.LocalSeat));
        // The call holds name, avatar and level, so Gus shows up with avatar 2 and level 3.
        Assert.Contains("finding:opponent:Gus:2:3", host.Screens.Calls);
        Assert.Contains("finding:opponent:Hana:2:3", guest.Screens.Calls);
        Assert.Equal(("Hana", "Gus"), (host.Screens.Mine.Name, host.Screens.Theirs.Name));
        Assert.Equal(("Gus", "Hana"), (guest.Screens.Mine.Name, guest.Screens.Theirs.Name));
        // The leave button belongs to a player waiting alone, and the guest had an opponent from
        // the start.
        Assert.DoesNotContain("finding:leave-button", guest.Screens.Calls);

        // Only the master's countdown starts the match.
        guest.Manager.CountdownCompleted();
        // Five steps give a start message time to arrive, so the zero below means that none was
        // acted on.
        rig.Step(5);
        Assert.Equal(0, host.Screens.Starts + guest.Screens.Starts);
        host.Manager.CountdownCompleted();
        rig.Until(() => host.Screens.Starts == 1 && guest.Screens.Starts == 1, 1f, "both started");
        foreach (LobbyDevice d in new[] { host, guest })
        {
            // The game view has to be up before the match starts, so the order of the last two
            // calls counts.
            Assert.Equal(["finding:game-view", "match:start"], d.Screens.Calls.TakeLast(2));
            Assert.False(d.Manager.isInLobby);
            Assert.True(d.Manager.shouldWaitForPlayerIfPaused);
            Assert.True(d.Screens.IsOnlineMatchRunning);
        }
        Assert.Equal((hostSeat, guestSeat), (host.Screens.LocalPlayerIndex, guest.Screens.LocalPlayerIndex));
        // Starting the match closes and hides the room, which the third player below depends on.
        Assert.False(host.Service.CurrentRoom!.IsOpen);
        Assert.False(host.Service.CurrentRoom.IsVisible);
        // The log counts players from 1, so seat 1 is "PLAYER - 2" and the line appears only for a
        // draw of 1.
        Assert.Equal(draw == 1, guest.Log.Lines.Contains("HOST IS PLAYER - 2"));
        // Both devices know which member plays which seat, so each can check a seat's messages.
        int hostActor = host.Service.LocalMember!.ActorNumber, guestActor = guest.Service.LocalMember!.ActorNumber;
        // Both managers must give the same owner for a seat, though each sees itself as the local
        // player.
        foreach (IMessageContext seen in new IMessageContext[] { host.Manager, guest.Manager })
            Assert.Equal((hostActor, guestActor), (seen.SeatOwner(hostSeat), seen.SeatOwner(guestSeat)));
        Assert.Empty(host.Dropped.Concat(guest.Dropped));

        // The room is closed and hidden: a third player at the same table starts a room of its own.
        LobbyDevice third = rig.Add("Tom", 7);
        third.Search(2);
        rig.Until(() => third.Screens.Has("finding:leave-button"), 1f, "third alone");
        Assert.Single(third.Service.CurrentRoom!.Members);
    }

    [Fact]
    public void PlayersAtDifferentTablesDoNotPair()
    {
        var rig = new LobbyRig();
        LobbyDevice a = rig.Add("A", 9);
        LobbyDevice b = rig.Add("B", 9);
        a.Search(0);
        rig.Until(() => a.Service.InRoom, 1f, "a in a room");
        b.Search(1);
        rig.Until(() => b.Service.InRoom, 1f, "b in a room");
        // A further second leaves time for a wrong pairing to show before the counts are read.
        rig.StepSeconds(1f);
        Assert.Equal((1, 1), (a.Service.CurrentRoom!.Members.Count, b.Service.CurrentRoom!.Members.Count));
        // Being master in both places shows two separate rooms, each opened by its own player.
        Assert.True(a.Service.IsMasterClient && b.Service.IsMasterClient);
        Assert.DoesNotContain(a.Screens.Calls, c => c.StartsWith("finding:opponent", StringComparison.Ordinal));
    }

    [Fact]
    public void ALonePlayerGetsABotAfterTheDrawnWaitAndASecondSearchDrawsANewWait()
    {
        var rig = new LobbyRig();
        // Wait 5 s; bot name 7, avatar 4, level 4 (the player is level 3: 1..4); then wait 8 s.
        LobbyDevice solo = rig.Add("Solo", 5, 7, 4, 4, 8);
        solo.Search(0);
        rig.Until(() => solo.Screens.Has("finding:leave-button"), 1f, "alone");
        // The upper bound is exclusive, so the wait is drawn from 5 to 9 seconds.
        Assert.Contains((5, 10), solo.Random.IntRanges);
        // Timing starts once the player is alone in the room, since joining takes steps that are
        // not part of the wait.
        float start = solo.Engine.Time.TotalTime;
        rig.Until(() => solo.Manager.isPlayingFakeMultiplayer, 10f, "bot match");
        Assert.InRange(solo.Engine.Time.TotalTime - start, 4.9f, 5.1f);

        string botName = new FiveHands.Content.AIFakeNames().fakeNames[7];
        Assert.Equal((botName, 4, 4), (solo.Manager.str_FakeAIName, solo.Manager.fakeAvatarIndex, solo.Manager.fakeLevelAI));
        Assert.Equal($"finding:opponent:{botName}:4:4", solo.Screens.Calls.Last());
        // The level range follows the player's own level: level 3 gives 1 up to but not including
        // 5.
        Assert.Contains((1, 5), solo.Random.IntRanges);
        // A bot match runs as a local game, so the multiplayer flag has to be off although the
        // player came from an online search.
        Assert.False(solo.Screens.isMultiplayerGame);
        Assert.False(solo.Manager.isInLobby);
        // Leaving the room takes a few steps, after which the hub drops the empty room as well.
        rig.Step(3);
        Assert.False(solo.Service.InRoom);
        Assert.Equal(0, rig.Hub.RoomCount);

        // A second search: a fresh wait, and joining a room clears the bot flag.
        solo.Screens.isMultiplayerGame = true;
        solo.Search(0);
        rig.Until(() => solo.Service.InRoom, 1f, "second room");
        Assert.False(solo.Manager.isPlayingFakeMultiplayer);
        Assert.Equal(8f, solo.Manager.flt_MaxWaitTime);
        // The elapsed time must begin near zero. Carrying over the first 5 seconds would cut the
        // new wait of 8 to 3.
        Assert.InRange(solo.Manager.flt_CurrentWaitTimePassed, 0f, 0.1f);
    }

    [Fact]
    public void TheHostsWaitRunningOutAsAGuestJoinsLeavesTheGuestAsMasterWithoutATimer()
    {
        var rig = new LobbyRig();
        LobbyDevice host = rig.Add("Host", 5);
        LobbyDevice guest = rig.Add("Guest");
        host.Search(3);
        rig.Until(() => host.Manager.shouldCalculateWaitTime, 1f, "host waiting");
        // The guest's join lands on the host's last frame of waiting: its announcement arrives too late.
        host.Manager.flt_CurrentWaitTimePassed = 5f - LobbyRig.Dt / 2;
        guest.Search(3);
        // The engines are stepped one by one, host first, so the host gives up before it can act
        // on the guest's announcement.
        host.Engine.Step(LobbyRig.Dt);
        Assert.True(host.Manager.isPlayingFakeMultiplayer);
        guest.Engine.Step(LobbyRig.Dt);
        Assert.True(guest.Service.InRoom);

        // The host leaves for its bot match, which hands the room and the role of master to the
        // guest.
        rig.Until(() => guest.Service.IsMasterClient && guest.Screens.Has("finding:leave-button"), 2f, "guest hosts now");
        Assert.False(guest.Manager.shouldCalculateWaitTime);
        Assert.Equal(-1, guest.Manager.LocalSeat);
        Assert.DoesNotContain(host.Screens.Calls, c => c == "finding:opponent:Guest:2:3");
        // Twelve seconds is longer than the longest possible wait of 9, so a hidden timer would
        // have brought in a bot by now.
        rig.StepSeconds(12f);
        Assert.False(guest.Manager.isPlayingFakeMultiplayer);
        Assert.True(guest.Manager.isInLobby);

        // The guest, now waiting as host, is found by the next player.
        LobbyDevice next = rig.Add("Next");
        next.Search(3);
        rig.Until(() => next.Screens.Has("finding:opponent:Guest:2:3") && guest.Screens.Has("finding:opponent:Next:2:3"), 2f, "paired with the next");
    }

    [Fact]
    public void AGuestLeavingDuringTheCountdownSendsTheHostBackToSearching()
    {
        var rig = new LobbyRig();
        LobbyDevice host = rig.Add("Host", 9, 0);
        LobbyDevice guest = rig.Add("Guest");
        host.Search(1);
        rig.Until(() => host.Service.InRoom, 1f, "host in room");
        guest.Search(1);
        rig.Until(() => host.Manager.IsPaired && guest.Manager.LocalSeat >= 0, 2f, "paired");

        guest.Manager.LeaveRoom();
        // The flag drops at once on leaving and comes back only when the service has returned the
        // guest to the lobby, which is awaited further down.
        Assert.False(guest.Manager.hasConnectedToRoomService);
        rig.Until(() => host.Screens.Has("finding:opponent-left"), 1f, "host told");
        // The opponent is cleared first and the leave button follows, as the host is alone again.
        Assert.Equal(["finding:opponent-left", "finding:leave-button"], host.Screens.Calls.TakeLast(2));
        Assert.False(host.Manager.IsPaired);
        Assert.Equal(-1, host.Manager.LocalSeat);
        Assert.False(host.Manager.shouldCalculateWaitTime);
        // The countdown on the host's screen may still finish after the guest has gone. Without a
        // pair it must start nothing.
        host.Manager.CountdownCompleted();
        rig.Step(3);
        Assert.Equal(0, host.Screens.Starts);
        rig.Until(() => guest.Manager.hasConnectedToRoomService, 1f, "guest back in the lobby");

        // A player joining later gets every announcement the room kept, and shows the same host each time.
        LobbyDevice late = rig.Add("Late");
        late.Search(1);
        rig.Until(() => late.Manager.LocalSeat >= 0, 2f, "late paired");
        // The same host card arrives twice, so showing an opponent must stand being repeated.
        Assert.Equal(2, late.Screens.Count("finding:opponent:Host:2:3"));
        Assert.DoesNotContain(late.Screens.Calls, c => c.StartsWith("finding:opponent:", StringComparison.Ordinal) && c != "finding:opponent:Host:2:3");
    }

    [Fact]
    public void LosingTheRoomServiceInTheSearchReturnsToTheMenuAndReconnects()
    {
        var rig = new LobbyRig();
        LobbyDevice solo = rig.Add("Solo", 9);
        solo.Search(0);
        rig.Until(() => solo.Manager.isInLobby, 1f, "searching");
        // Restarting the hub cuts the connection under a running search, while the wait timer is
        // still counting.
        rig.Hub.Restart();
        rig.Step(2);
        Assert.Equal("exit:" + NetworkManager.ConnectionLostText, solo.Screens.Calls.Last());
        Assert.False(solo.Manager.isInLobby);
        // A timer left running would turn the lost connection into a bot match once it ran out.
        Assert.False(solo.Manager.shouldCalculateWaitTime);
        Assert.False(solo.Manager.hasConnectedToRoomService);
        // The reconnect is tried after ReconnectDelay; the extra second covers the connecting
        // itself.
        rig.Until(() => solo.Manager.hasConnectedToRoomService, NetworkManager.ReconnectDelay + 1f, "reconnected");
        Assert.False(solo.Manager.isPlayingFakeMultiplayer);
    }

    [Fact]
    public void FocusChangesOutsideARunningOnlineMatchSendNothing()
    {
        var rig = new LobbyRig();
        LobbyDevice host = rig.Add("Host", 9, 0);
        LobbyDevice guest = rig.Add("Guest");
        host.Search(0);
        rig.Until(() => host.Service.InRoom, 1f, "host in room");
        guest.Search(0);
        rig.Until(() => guest.Manager.LocalSeat >= 0, 2f, "paired");
        // What reaches either device's room service, whether or not a receiver acts on it: a
        // background announcement sent from the lobby would be delivered here (to the sender too).
        var delivered = new List<string>();
        // The handlers are attached after pairing, so the list starts with what follows the focus
        // changes.
        host.Service.MessageReceived += m => delivered.Add("host got " + m.Method);
        guest.Service.MessageReceived += m => delivered.Add("guest got " + m.Method);
        // The host loses and regains focus within one step, while the guest stays away for five,
        // so both a short and a long absence are covered.
        host.Engine.SetAppFocus(false);
        host.Engine.SetAppFocus(true);
        guest.Engine.SetAppFocus(false);
        rig.Step(5);
        guest.Engine.SetAppFocus(true);
        rig.Step(5);
        // Entries begin with the receiver's name, so the method name is matched at the end.
        Assert.DoesNotContain(delivered, d => d.EndsWith(nameof(RoomMessages.RPC_PlayerWentToBackground), StringComparison.Ordinal)
                                            || d.EndsWith(nameof(RoomMessages.RPC_PlayerReturned), StringComparison.Ordinal));
        Assert.DoesNotContain(host.Screens.Calls.Concat(guest.Screens.Calls), c => c.StartsWith("match:pause", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log.Lines, l => l == "LEFT" || l == "RETURNED");
    }

    [Fact]
    public void ForgedManagerMessagesAreDroppedAndTheLobbyGoesOn()
    {
        var rig = new LobbyRig();
        LobbyDevice host = rig.Add("Host", 9, 0);
        host.Search(4);
        rig.Until(() => host.Service.InRoom, 1f, "host in room");

        // A hand-made client joins the room and sends what no honest guest sends.
        var forger = new Platform.Rooms.InProcessRoomService(rig.Hub);
        forger.Connect("eu");
        // No engine drives this service, so its pending answers must be dispatched by hand after
        // connecting and again after joining.
        forger.DispatchPending();
        // The table number travels as a string property and must equal the host's table 4 for the
        // join to find its room.
        forger.JoinRandomRoom(new Dictionary<string, string> { ["TableType"] = "4" });
        forger.DispatchPending();
        Assert.True(forger.InRoom);
        int view = MessageViews.Manager;
        // Six messages follow: a name of 1,000 characters, an announcement and a start from a
        // member who is not the master, a table number of 99, a return with the argument 7, and a
        // method name that is not in the catalogue.
        forger.SendRpc(view, "RPC_SecondPlayerJoined", Platform.Rooms.RpcTarget.MasterClient, new string('x', 1_000), 1, 1);
        forger.SendRpc(view, "RPC_SetBothPlayerInfo", Platform.Rooms.RpcTarget.AllViaServer, 1);
        forger.SendRpc(view, "RPC_StartGame", Platform.Rooms.RpcTarget.AllViaServer);
        forger.SendRpc(view, "RPC_ChangedPrivateRoomSettings", Platform.Rooms.RpcTarget.Others, 99);
        forger.SendRpc(view, "RPC_PlayerReturned", Platform.Rooms.RpcTarget.AllBuffered, 7);
        forger.SendRpc(view, "RPC_Whatever", Platform.Rooms.RpcTarget.Others);
        rig.Step(3);
        // Six drops for six messages show that none slipped through and none was reported twice.
        // The joined reasons are printed when the count differs.
        Assert.True(host.Dropped.Count() == 6, string.Join("\n", host.Dropped));
        Assert.False(host.Manager.IsPaired);
        Assert.Equal(0, host.Screens.Starts);
        Assert.True(host.Manager.isInLobby);

        // The same client speaking properly is paired as any guest.
        RoomMessages.RPC_SecondPlayerJoined.Send(forger, new PlayerCard("Fair", 1, 1));
        rig.Until(() => host.Manager.LocalSeat == 0, 1f, "seats drawn");
        Assert.Contains("finding:opponent:Fair:1:1", host.Screens.Calls);
        host.Manager.CountdownCompleted();
        rig.Until(() => host.Screens.Starts == 1, 1f, "started");
    }
}
