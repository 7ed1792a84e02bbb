/*
 * Checks the rules for changing a room, holding a nickname and coming back after a kick by driving
 * real clients against servers started by RoomWorld. Each test acts through a player's Service,
 * pumps the players with Until, and then compares their Events or CurrentRoom with what the rule
 * allows. Requests are answered later, so a test has to wait for a visible effect before it
 * asserts, and old events are cleared wherever the first or only one counts.
 */
using FiveHands.Platform.Rooms;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests;

/// <summary>Who may change a room, what a member may be called, who may come back.</summary>
public sealed class RoomRulesTests
{
    public static TheoryData<string, string, bool> ControlTable()
    {
        // Columns: kind, change, made by the master (else by the guest). Closing is for everyone.
        var data = new TheoryData<string, string, bool>();
        // Three kinds, four changes and two actors give 24 cases.
        foreach (string kind in new[] { Real, InProcess, Cluster })
            foreach (string change in new[] { "close", "reopen", "list", "table" })
                foreach (bool master in new[] { true, false })
                    data.Add(kind, change, master);
        return data;
    }

    [Theory]
    [MemberData(nameof(ControlTable))]
    public async Task Only_the_master_reopens_lists_or_rewrites_a_room_and_anyone_may_close_it(string kind, string change, bool byMaster)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player[] p = await world.RoomAsync(players: 2, maxPlayers: 3);
        // A new room is already open, so the master closes it first. Events are cleared only after
        // both members have seen it closed, so that Events[0] below answers the reopening and not
        // this setup.
        if (change == "reopen")
        {
            p[0].Service.SetRoomOpen(false);
            await Until(() => p.All(x => !x.Service.CurrentRoom!.IsOpen), p);
            foreach (Player x in p) x.Events.Clear();
        }
        Player actor = byMaster ? p[0] : p[1];
        switch (change)
        {
            case "close": actor.Service.SetRoomOpen(false); break;
            case "reopen": actor.Service.SetRoomOpen(true); break;
            case "list": actor.Service.SetRoomVisible(true); break;
            default: actor.Service.SetRoomProperties(new Dictionary<string, string> { ["TableType"] = "3" }); break;
        }
        // When the change is refused, only the actor's events are waited for.
        bool allowed = byMaster || change == "close";
        // An allowed change reaches every member; read the room only once all have heard of it.
        await Until(() => allowed ? p.All(x => x.Events.Count > 0) : actor.Events.Count > 0, p);
        // The failure text names the refused operation: a guest's "list" must give
        // "failed:SetRoomVisible:Only the master client may change the room."
        Assert.Equal(allowed ? "room-changed" : "failed:" + (change == "table" ? "SetRoomProperties" : change == "list" ? "SetRoomVisible" : "SetRoomOpen") + ":Only the master client may change the room.", actor.Events[0]);

        // The master's copy is read whoever acted, so a refused change that still went through
        // would show. Each expectation starts from a private, open room without properties; a
        // guest's "reopen" leaves it closed because the setup closed it.
        RoomInfo room = p[0].Service.CurrentRoom!;
        (bool open, bool visible, int props) = change switch
        {
            "close" => (false, false, 0),
            "reopen" => (allowed, false, 0),
            "list" => (true, allowed, 0),
            _ => (true, false, allowed ? 1 : 0),
        };
        Assert.Equal((open, visible, props), (room.IsOpen, room.IsVisible, room.Properties.Count));
    }

    [Fact]
    public async Task A_guest_cannot_turn_a_private_room_into_one_an_outsider_finds()
    {
        await using RoomWorld world = await StartAsync(InProcess);
        // Two of three places are taken, so a full room cannot be the reason the outsider finds no
        // match.
        Player[] p = await world.RoomAsync(players: 2, maxPlayers: 3);
        p[1].Service.SetRoomVisible(true);
        p[1].Service.SetRoomProperties(new Dictionary<string, string> { ["TableType"] = "0" });
        Player outsider = await world.ConnectAsync("outsider");
        outsider.Service.JoinRandomRoom(null);
        await Until(() => outsider.Events.Count > 0, outsider);
        // ConnectAsync emptied the events, so this exact list also shows that the outsider was not
        // put into a room.
        Assert.Equal(["random-failed:No match found."], outsider.Events);
    }

    /// <summary>
    /// An empty nickname means none, and both members may go without. Only "0" and "1" are accepted
    /// here; a held number, "2", a word, a number with an invisible direction mark and "00" are
    /// refused.
    /// </summary>
    public static TheoryData<string, string, string, bool> NickTable()
    {
        // Columns: kind, the other member's nickname, the nickname asked for, accepted.
        var rows = new (string Other, string Asked, bool Ok)[]
        {
            ("", "0", true),
            ("0", "1", true),
            ("", "", true),
            ("0", "0", false),
            ("", "2", false),
            ("", "host", false),
            ("", "\u202E0", false),
            ("", "0\u200F", false),
            ("", "00", false),
        };
        var data = new TheoryData<string, string, string, bool>();
        foreach (string kind in new[] { Real, InProcess, Cluster })
            foreach (var r in rows) data.Add(kind, r.Other, r.Asked, r.Ok);
        return data;
    }

    [Theory]
    [MemberData(nameof(NickTable))]
    public async Task A_nickname_is_a_seat_number_that_no_other_member_holds(string kind, string other, string asked, bool accepted)
    {
        // RoomLimits.Relaxed is passed explicitly because the world's default switches the
        // seat-number rule off. Under it ConnectAsync sets no nickname, so both members start with
        // an empty one.
        await using RoomWorld world = await StartAsync(kind, RoomLimits.Relaxed);
        Player[] p = await world.RoomAsync();
        // The guest must see the first nickname before asking for its own, so that the duplicate
        // is judged against a name already held.
        if (other.Length > 0)
        {
            p[0].Service.SetNickName(other);
            await Until(() => p[1].Service.CurrentRoom!.Find(1)!.NickName == other, p);
        }
        p[1].Service.SetNickName(asked);
        // The fence follows the nickname request through the server. Once both have received it
        // the request has been judged, even when it was refused and the host has nothing to
        // notice.
        p[1].Service.SendRpc(1, "RPC_Fence", RpcTarget.AllViaServer);
        await Until(() => p[0].Count("RPC_Fence") == 1 && p[1].Count("RPC_Fence") == 1, p);
        string seen = p[0].Service.CurrentRoom!.Find(2)!.NickName;
        Assert.Equal(accepted ? asked : "", seen);
        Assert.Equal(accepted, !p[1].Events.Any(e => e.StartsWith("failed:SetNickName", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(AllKinds), MemberType = typeof(RoomWorld))]
    public async Task A_joiner_whose_nickname_a_member_holds_joins_without_it(string kind)
    {
        await using RoomWorld world = await StartAsync(kind, RoomLimits.Relaxed);
        Player host = await world.ConnectAsync();
        Player guest = await world.ConnectAsync();
        // Both can take "1" here because they share no room yet; the clash arises only on joining.
        host.Service.SetNickName("1");
        guest.Service.SetNickName("1");
        string code = await HostAsync(host);
        guest.Service.JoinRoom(code);
        await Until(() => guest.Service.InRoom && host.Service.CurrentRoom!.Members.Count == 2, host, guest);
        Assert.Equal(["1", ""], guest.Service.CurrentRoom!.Members.Select(m => m.NickName));
        // The joiner's own service must drop the name too, not just the member list.
        Assert.Equal("", guest.Service.NickName);
    }

    [Theory]
    [MemberData(nameof(AllKinds), MemberType = typeof(RoomWorld))]
    public async Task A_kicked_player_may_not_join_that_room_again(string kind)
    {
        await using RoomWorld world = await StartAsync(kind, RoomLimits.Relaxed);
        // The third place stays free, so the later refusal cannot come from a full room.
        Player[] p = await world.RoomAsync(players: 2, maxPlayers: 3);
        string code = Code(p);
        p[0].Service.SetNickName("0");
        p[1].Service.SetNickName("1");
        p[1].Service.SetAllowKick(true);
        // The permission to be kicked must reach the server before the host's kick, which travels
        // on another connection.
        await p[1].Service.FlushAsync().WaitAsync(TimeSpan.FromSeconds(5));
        p[0].Service.Kick(p[0].Service.CurrentRoom!.Find(2)!);
        await Until(() => p[1].Service.State == RoomConnectionState.Disconnected && p[0].Service.CurrentRoom!.Members.Count == 1, p);

        // Back at once, on a new connection, into the still open room: refused as any failed join is.
        p[1].Events.Clear();
        p[1].Service.Connect("eu");
        await Until(() => p[1].Service.IsConnected, p[1]);
        p[1].Service.JoinRoom(code);
        await Until(() => p[1].Events.Any(e => e.StartsWith("join-failed", StringComparison.Ordinal)), p[1]);
        Assert.Equal("join-failed:" + RoomErrors.JoinRefusedMessage, p[1].Events[^1]);

        // Only in-process clients can be given another address.
        if (kind == InProcess)
        {
            // From another address as the kicked seat: refused; a newcomer there: welcome.
            Player seat = await world.ConnectAsync(address: "10.0.0.2");
            seat.Service.SetNickName("1");
            seat.Service.JoinRoom(code);
            Player newcomer = await world.ConnectAsync(address: "10.0.0.3");
            newcomer.Service.JoinRoom(code);
            await Until(() => seat.Events.Count > 0 && newcomer.Service.InRoom, seat, newcomer);
            Assert.Equal(["join-failed:" + RoomErrors.JoinRefusedMessage], seat.Events);

            // Nor can anyone inside take the kicked seat afterwards; a free seat is still theirs to take.
            newcomer.Service.SetNickName("1");
            newcomer.Service.SendRpc(1, "RPC_Fence", RpcTarget.AllViaServer);
            await Until(() => newcomer.Count("RPC_Fence") == 1 && p[0].Count("RPC_Fence") == 1, newcomer, p[0]);
            Assert.Contains("failed:SetNickName:That seat's player was disconnected; the seat stays theirs.", newcomer.Events);
            Assert.Equal("", p[0].Service.CurrentRoom!.Find(newcomer.Service.LocalMember!.ActorNumber)!.NickName);
            // The host gives up "0" first, since a number another member holds is refused.
            p[0].Service.SetNickName("");
            newcomer.Service.SetNickName("0");
            newcomer.Service.SendRpc(1, "RPC_Fence", RpcTarget.AllViaServer);
            // The count is 2 because the first fence is still in Messages. This waits for the
            // newcomer alone, so the host's view is awaited separately.
            await Until(() => newcomer.Count("RPC_Fence") == 2, newcomer, p[0]);
            await Until(() => p[0].Service.CurrentRoom!.Find(newcomer.Service.LocalMember!.ActorNumber)!.NickName == "0", p[0]);
        }
    }
}
