/*
 * Tests private rooms: opening one, joining by its five-digit code, choosing a table, starting and
 * leaving. HostARoom brings a host into a room and returns the rig, the host and the code, and
 * most tests go on from there by adding guests. Results are read from the recorded screen calls,
 * where "lobby:" and "friends:" entries show what the player would see. A device has to be back in
 * the lobby before it can open or join another room, so the tests wait for
 * hasConnectedToRoomService between rooms.
 */
using FiveHands.Online;
using FiveHands.Platform.Rooms;

namespace FiveHands.Tests.Online;

public sealed class PrivateRoomTests
{
    /// <summary>A host alone in a private room; with <paramref name="leadingZero"/>, rooms are opened until the service draws a code that begins with 0.</summary>
    private static (LobbyRig Rig, LobbyDevice Host, string Code) HostARoom(int seatDraw, bool leadingZero = false)
    {
        var rig = new LobbyRig();
        // A private host waits for no bot, so its first scripted number is already the seat draw.
        LobbyDevice host = rig.Add("Hana", seatDraw);
        host.Private();
        // The loop has no bound of its own: it ends by returning a suitable code or by the
        // assertion on the attempts.
        for (int attempt = 0; ; attempt++)
        {
            // Codes of earlier attempts would otherwise stay in the list and make Single below
            // throw.
            host.Screens.Calls.Clear();
            host.Manager.CreatePrivateRoom();
            rig.Until(() => host.Screens.Calls.Any(c => c.StartsWith("lobby:code:", StringComparison.Ordinal)), 1f, "room code shown");
            string code = host.Screens.Calls.Single(c => c.StartsWith("lobby:code:", StringComparison.Ordinal))["lobby:code:".Length..];
            Assert.Matches("^[0-9]{5}$", code);
            if (!leadingZero || code[0] == '0') return (rig, host, code);
            // If one code in ten begins with 0, 300 misses in a row have a chance of about 2 in
            // 10^14, so a failure here points to the code drawing and not to bad luck.
            Assert.True(attempt < 300, "no code with a leading 0 in 300 rooms");
            host.Manager.LeaveRoom();
            rig.Until(() => host.Manager.hasConnectedToRoomService, 1f, "back in the lobby");
        }
    }

    [Fact]
    public void ACodeWithALeadingZeroIsShownJoinedAndThePairStartsOnTheHostsWord()
    {
        (LobbyRig rig, LobbyDevice host, string code) = HostARoom(seatDraw: 1, leadingZero: true);
        Assert.StartsWith("0", code, StringComparison.Ordinal);
        // The code must stay text throughout: as a number, 01234 would become 1234 and no longer
        // match the room.
        Assert.Equal(code, host.Manager.GetRooomCode());
        Assert.True(host.Manager.IsMasterClient());
        // Random matchmaking is kept out twice over: the room is hidden, and it carries no table
        // property to match.
        Assert.False(host.Service.CurrentRoom!.IsVisible);
        Assert.Empty(host.Service.CurrentRoom.Properties);

        LobbyDevice guest = rig.Add("Gus");
        // A stake different from the host's 1000 shows that the guest's own value reaches the
        // host.
        guest.Screens.chipsFriends = 600;
        guest.Private();
        guest.Manager.JoinCustomRoom(code);
        rig.Until(() => host.Manager.LocalSeat >= 0 && guest.Manager.LocalSeat >= 0, 2f, "seats drawn");
        Assert.Equal((1, 0), (host.Manager.LocalSeat, guest.Manager.LocalSeat));
        Assert.Contains("lobby:other:Gus:600", host.Screens.Calls);
        // The guest's calls are compared as a whole and in order, leaving out those of the match
        // itself.
        Assert.Equal(["friends:joined", "lobby:leave-button", "lobby:other:Hana:1000"], guest.Screens.Calls.Where(c => !c.StartsWith("match", StringComparison.Ordinal)));
        Assert.Contains("second player joined private room", host.Log.Lines);

        // The table choice goes to the guest only; the guest's own choice goes nowhere.
        host.Manager.MasterClientChangePrivateRoomSettings(2);
        // Both calls come from a member who is not the master, so neither may change the table or
        // start the game.
        guest.Manager.MasterClientChangePrivateRoomSettings(4);
        guest.Manager.StartPrivateGame();
        rig.Step(3);
        Assert.Contains("lobby:table:2", guest.Screens.Calls);
        // The host made the choice on its own screen, so it gets no message back about it.
        Assert.DoesNotContain(host.Screens.Calls, c => c.StartsWith("lobby:table", StringComparison.Ordinal));
        Assert.Equal(0, host.Screens.Starts + guest.Screens.Starts);

        host.Manager.StartPrivateGame();
        rig.Until(() => host.Screens.Starts == 1 && guest.Screens.Starts == 1, 1f, "both started");
        Assert.Equal(["lobby:started", "match:start"], host.Screens.Calls.TakeLast(2));
        Assert.Equal(["lobby:started", "match:start"], guest.Screens.Calls.TakeLast(2));
        Assert.False(host.Service.CurrentRoom!.IsOpen);
        Assert.Empty(host.Dropped.Concat(guest.Dropped));
    }

    [Fact]
    public void AWrongCodeAFullRoomAndAClosedRoomReadTheSame()
    {
        (LobbyRig rig, LobbyDevice host, string code) = HostARoom(seatDraw: 0);
        LobbyDevice guest = rig.Add("Gus");
        guest.Private();
        guest.Manager.JoinCustomRoom(code);
        rig.Until(() => guest.Manager.LocalSeat >= 0, 2f, "guest in");

        LobbyDevice third = rig.Add("Tess");
        third.Private();
        string failed = "friends:failed:" + NetworkManager.JoinFailedText;
        third.Manager.JoinCustomRoom("99999");
        // The count grows by one with each refusal, which tells a new answer from an earlier one.
        rig.Until(() => third.Screens.Count(failed) == 1, 1f, "wrong code");
        third.Manager.JoinCustomRoom(code);
        rig.Until(() => third.Screens.Count(failed) == 2, 1f, "full room");

        // Started: the room is closed; after the guest leaves there is a free place, still refused.
        host.Manager.StartPrivateGame();
        // The room must be closed before the guest leaves; otherwise the free place would let the
        // third player in.
        rig.Until(() => host.Screens.Starts == 1, 1f, "started");
        guest.Manager.LeaveRoom();
        rig.Step(3);
        third.Manager.JoinCustomRoom(code);
        rig.Until(() => third.Screens.Count(failed) == 3, 1f, "closed room");
        Assert.False(third.Service.InRoom);
        // Three identical entries and nothing else: the player cannot tell from the answer whether
        // a room with that code exists.
        Assert.Equal([failed, failed, failed], third.Screens.Calls);
    }

    [Fact]
    public void APrivateRoomIsNeverFoundByRandomMatchmaking()
    {
        (LobbyRig rig, LobbyDevice host, _) = HostARoom(seatDraw: 0);
        LobbyDevice searcher = rig.Add("Sam", 9);
        // All the tables are tried, so the private room is not merely missed because of one table
        // number.
        foreach (int table in new[] { 0, 1, 2, 3, 4, 5 })
        {
            searcher.Search(table);
            rig.Until(() => searcher.Service.InRoom, 1f, "searcher in a room");
            Assert.Single(searcher.Service.CurrentRoom!.Members);
            // The searcher leaves its own room first, so the next search cannot find it there.
            searcher.Manager.LeaveRoom();
            rig.Until(() => searcher.Manager.hasConnectedToRoomService, 1f, "back in the lobby");
        }
        Assert.Single(host.Service.CurrentRoom!.Members);
    }

    [Fact]
    public void AServiceThatCannotOpenAPrivateRoomSendsThePlayerBackWithAMessage()
    {
        // With a limit of 0 the service refuses the first private room already.
        var rig = new LobbyRig(RoomLimits.Relaxed with { MaxPrivateRooms = 0 });
        LobbyDevice host = rig.Add("Hana");
        host.Private();
        host.Manager.CreatePrivateRoom();
        // Waiting for any call at all lets a wrong answer reach the comparison below and be shown
        // there.
        rig.Until(() => host.Screens.Calls.Count > 0, 1f, "answer");
        Assert.Equal(["exit:" + PrivateRooms.NoRoomText], host.Screens.Calls);
        Assert.False(host.Service.InRoom);
    }

    [Fact]
    public void TheGuestLeavingTheLobbyLeavesTheHostAnnouncingAgain()
    {
        (LobbyRig rig, LobbyDevice host, string code) = HostARoom(seatDraw: 0);
        LobbyDevice guest = rig.Add("Gus");
        guest.Private();
        guest.Manager.JoinCustomRoom(code);
        rig.Until(() => guest.Manager.LocalSeat >= 0, 2f, "guest in");
        guest.Manager.LeaveRoom();
        rig.Until(() => host.Screens.Has("lobby:other-left"), 1f, "host told");
        // The room outlives the guest, so the host shows the same code again and another player
        // can use it.
        Assert.Equal(["lobby:other-left", "lobby:code:" + code], host.Screens.Calls.TakeLast(2));
        // With the second place empty the host's start must do nothing.
        host.Manager.StartPrivateGame();
        rig.Step(3);
        Assert.Equal(0, host.Screens.Starts);
    }
}
