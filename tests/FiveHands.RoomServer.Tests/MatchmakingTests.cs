/*
 * Checks how rooms are created, listed, found and joined: by random search on a table, by name and
 * by private code. Each test connects players to a RoomWorld, lets some of them host, waits with
 * Until for the clients to catch up, then compares their events, their view of the room or the
 * server's counts. A player fresh from ConnectAsync has an empty Events list, so waiting for Count
 * > 0 means waiting for the first reply. The server's list of findable rooms is shared by all
 * connections, so a test that changes a room flushes that change before another client searches.
 */
using FiveHands.Platform.Rooms;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests;

public sealed class MatchmakingTests
{
    /// <summary>
    /// A public room for two whose TableType is both set as a property and named among the lobby
    /// properties; the searches here filter on that key. One guest fills it, which the tests use to
    /// take a room out of the search.
    /// </summary>
    private static RoomOptions RandomRoom(string table) => new()
    {
        IsVisible = true,
        MaxPlayers = 2,
        CustomProperties = new() { ["TableType"] = table },
        LobbyProperties = ["TableType"],
    };

    /// <summary>
    /// The same key and value serve as a search filter and as a property change on a room.
    /// </summary>
    private static Dictionary<string, string> Table(string table) => new() { ["TableType"] = table };

    [Theory]
    [MemberData(nameof(AllKinds), MemberType = typeof(RoomWorld))]
    public async Task Random_join_finds_only_a_room_of_the_same_table_and_never_a_private_room(string kind)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player host1 = await world.ConnectAsync("host1");
        Player hostPrivate = await world.ConnectAsync("private");
        Player seeker0 = await world.ConnectAsync("seeker0");
        Player anyone = await world.ConnectAsync("anyone");
        Player seeker1 = await world.ConnectAsync("seeker1");

        host1.Service.CreateRoom(RandomRoom("1"));
        hostPrivate.Service.CreatePrivateRoom(new RoomOptions());
        await Until(() => host1.Service.InRoom && hostPrivate.Service.InRoom, host1, hostPrivate);
        Assert.NotEmpty(host1.Service.CurrentRoom!.Name);

        // The only public room is on table 1, so a search for table 0 must fail even though a seat
        // is free.
        seeker0.Service.JoinRandomRoom(Table("0"));
        await Until(() => seeker0.Events.Count > 0, seeker0);
        Assert.Equal(["random-failed:No match found."], seeker0.Events);

        // Taken by the public room of table 1 so that only the private room remains.
        seeker1.Service.JoinRandomRoom(Table("1"));
        await Until(() => seeker1.Service.InRoom, seeker1, host1);
        Assert.Equal(host1.Service.CurrentRoom.Name, seeker1.Service.CurrentRoom!.Name);

        // A null filter asks for no particular table, so nothing but the room being private keeps
        // it from being found.
        anyone.Service.JoinRandomRoom(null);
        await Until(() => anyone.Events.Count > 0, anyone);
        Assert.Equal(["random-failed:No match found."], anyone.Events);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(RoomWorld))]
    public async Task Random_join_follows_a_room_through_every_change_of_its_table_its_seats_and_its_flags(string kind)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player host = await world.ConnectAsync("host");
        host.Service.CreateRoom(RandomRoom("1"));
        await Until(() => host.Service.InRoom, host);

        // Searches with a new player each time and puts the room back as it was. On a hit the
        // seeker leaves, and both waits must pass before returning: otherwise the next search
        // could meet a room that is still full and report a false miss.
        async Task<bool> Found(string table)
        {
            Player seeker = await world.ConnectAsync("seeker");
            seeker.Service.JoinRandomRoom(Table(table));
            await Until(() => seeker.Events.Count > 0, seeker);
            // Success and failure both add an event, so the wait above ends either way and InRoom
            // tells them apart.
            if (!seeker.Service.InRoom) return false;
            seeker.Service.LeaveRoom();
            // The reply comes once the room is listed again; the host's notice may come before that.
            await seeker.Service.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10));
            await Until(() => host.Service.CurrentRoom!.Members.Count == 1, host, seeker);
            return true;
        }

        Assert.True(await Found("1"));
        host.Service.SetRoomProperties(Table("4"));
        await Until(() => host.Service.CurrentRoom!.Properties["TableType"] == "4", host);
        // The host seeing its new table is not enough; the flush makes sure its calls are done
        // before a seeker on another connection searches.
        await host.Service.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // The searches run left to right. A miss on "1" and a hit on "4" show that the listing
        // moved to the new table and left no stale entry under the old one.
        Assert.Equal((false, true), (await Found("1"), await Found("4")));
        host.Service.SetRoomOpen(false);
        await Until(() => !host.Service.CurrentRoom!.IsOpen, host);
        await host.Service.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(await Found("4"));
        host.Service.SetRoomOpen(true);
        await Until(() => host.Service.CurrentRoom!.IsOpen, host);
        await host.Service.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(await Found("4"));
        // After the table change, the closing, the reopening and the seekers coming and going, the
        // room must be listed once: a leftover entry would make this 2 or more.
        Assert.Equal(1, world.Controller.ListedRooms);
        host.Service.LeaveRoom();
        await Until(() => world.RoomCount == 0, host);
        Assert.Equal(0, world.Controller.ListedRooms);
    }

    [Theory]
    [MemberData(nameof(AllKinds), MemberType = typeof(RoomWorld))]
    public async Task Random_join_picks_the_room_that_waited_longest_and_assigns_unique_names(string kind)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player first = await world.ConnectAsync("first");
        Player second = await world.ConnectAsync("second");
        Player seeker = await world.ConnectAsync("seeker");
        first.Service.CreateRoom(RandomRoom("2"));
        // Waiting here before the second room is created fixes which of the two has waited longer.
        await Until(() => first.Service.InRoom, first);
        second.Service.CreateRoom(RandomRoom("2"));
        await Until(() => second.Service.InRoom, second);
        Assert.NotEqual(first.Service.CurrentRoom!.Name, second.Service.CurrentRoom!.Name);

        seeker.Service.JoinRandomRoom(Table("2"), 2);
        await Until(() => seeker.Service.InRoom, seeker);
        Assert.Equal(first.Service.CurrentRoom.Name, seeker.Service.CurrentRoom!.Name);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(RoomWorld))]
    public async Task Private_codes_are_five_digits_drawn_by_the_server_and_joined_as_text(string kind)
    {
        await using RoomWorld world = await StartAsync(kind);
        var codes = new List<string>();
        Player wrong = await world.ConnectAsync("wrong");
        Player guest = await world.ConnectAsync("guest");
        // Enough rooms that a code with a leading zero turns up in nearly every run.
        for (int i = 0; i < 40; i++)
        {
            // The hosts stay in their rooms, so all 40 codes are in use at once; that is why they
            // must be distinct and why the room count equals their number.
            Player host = await world.ConnectAsync("host" + i);
            codes.Add(await HostAsync(host));
        }
        Assert.All(codes, c => Assert.Matches("^[0-9]{5}$", c));
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.Equal(codes.Count, world.RoomCount);

        // If codes are drawn evenly, about one in ten starts with 0, and the chance that none of
        // 40 does is 0.9^40, about 1.5 %. In that case the first code serves: cut to four digits
        // it still names no room, though it no longer shows that a leading zero is kept.
        string code = codes.FirstOrDefault(c => c[0] == '0') ?? codes[0];
        // Without its first digit ("04217" as "4217") it names no room.
        wrong.Service.JoinRoom(code[1..]);
        guest.Service.JoinRoom(code);
        await Until(() => guest.Service.InRoom && wrong.Events.Count > 0, guest, wrong);
        Assert.Equal(code, guest.Service.CurrentRoom!.Name);
        Assert.Equal(["join-failed:" + RoomErrors.JoinRefusedMessage], wrong.Events);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(RoomWorld))]
    public async Task When_every_code_the_server_may_hand_out_is_in_use_a_private_room_is_refused_clearly(string kind)
    {
        // A limit of two private rooms lets the third request run out of codes without opening
        // thousands of rooms.
        await using RoomWorld world = await StartAsync(kind, RoomLimits.Relaxed with { SeatNickNamesOnly = false, MaxPrivateRooms = 2 });
        Player a = await world.ConnectAsync("a");
        Player b = await world.ConnectAsync("b");
        Player c = await world.ConnectAsync("c");
        await HostAsync(a);
        await HostAsync(b);
        c.Service.CreatePrivateRoom(new RoomOptions());
        await Until(() => c.Events.Count > 0, c);
        Assert.Equal(["create-failed:No private room can be opened now; try again later."], c.Events);

        // A closed room frees its code.
        a.Service.LeaveRoom();
        // The retry must wait until the server has removed the room; sent earlier, it could still
        // be counted against the limit and refused.
        await Until(() => world.RoomCount == 1, a);
        await HostAsync(c);
    }

    /// <summary>
    /// The columns are kind, open, visible, joinable by name and findable by search. Open alone
    /// decides the join by name: a hidden but open room (true, false) still takes a player who
    /// knows its name, while a closed one (false, true) refuses that player though it is visible.
    /// In these cases the search must fail, since it needs both flags.
    /// </summary>
    [Theory]
    [InlineData(Real, true, false, true, false)]
    [InlineData(Real, false, true, false, false)]
    [InlineData(Real, false, false, false, false)]
    [InlineData(InProcess, true, false, true, false)]
    [InlineData(InProcess, false, true, false, false)]
    [InlineData(InProcess, false, false, false, false)]
    public async Task A_closed_or_hidden_room_refuses_the_joins_it_should(string kind, bool open, bool visible, bool joinableByName, bool findable)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player host = await world.ConnectAsync("host");
        Player byName = await world.ConnectAsync("byName");
        Player seeker = await world.ConnectAsync("seeker");
        // Three seats hold the host and both seekers, so a refusal can't come from the room being
        // full.
        host.Service.CreateRoom(RandomRoom("0") with { MaxPlayers = 3 });
        await Until(() => host.Service.InRoom, host);
        string name = host.Service.CurrentRoom!.Name;
        host.Service.SetRoomOpen(open);
        host.Service.SetRoomVisible(visible);
        // Both changes must have come back to the host before anyone tries to join, or a join
        // could be judged by the old flags.
        await Until(() => host.Service.CurrentRoom!.IsOpen == open && host.Service.CurrentRoom.IsVisible == visible, host);

        seeker.Service.JoinRandomRoom(Table("0"));
        byName.Service.JoinRoom(name);
        await Until(() => seeker.Events.Count > 0 && byName.Events.Count > 0, seeker, byName);
        Assert.Equal(findable, seeker.Service.InRoom);
        Assert.Equal(joinableByName, byName.Service.InRoom);
        if (!joinableByName) Assert.Equal(["join-failed:" + RoomErrors.JoinRefusedMessage], byName.Events);
    }

    [Theory]
    [MemberData(nameof(AllKinds), MemberType = typeof(RoomWorld))]
    public async Task A_full_room_refuses_a_third_player_with_the_same_reply_as_an_absent_one(string kind)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player[] pair = await world.RoomAsync();
        Player third = await world.ConnectAsync("third");
        third.Service.JoinRoom(Code(pair));
        await Until(() => third.Events.Count > 0, third);
        // This is the message a wrong code gets as well, so the reply doesn't reveal that the room
        // exists.
        Assert.Equal(["join-failed:" + RoomErrors.JoinRefusedMessage], third.Events);
        Assert.All(pair, p => Assert.Equal(2, p.Service.CurrentRoom!.Members.Count));
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(RoomWorld))]
    public async Task Leaving_returns_to_the_lobby_and_an_empty_room_is_removed(string kind)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player host = await world.ConnectAsync("host");
        Player other = await world.ConnectAsync("other");
        await HostAsync(host);
        Assert.Equal(1, world.RoomCount);

        // Drops what hosting recorded, so that the comparison below covers the leave alone and in
        // order: first "left", then "connected:eu" for the return to the lobby.
        host.Events.Clear();
        host.Service.LeaveRoom();
        await Until(() => host.Events.Contains("connected:eu"), host);
        Assert.Equal(["left", "connected:eu"], host.Events);
        Assert.Equal(RoomConnectionState.InLobby, host.Service.State);
        // Read without a further wait: by the time the client is told it is back in the lobby, the
        // server must already have removed the room.
        Assert.Equal(0, world.RoomCount);

        // A member creates no second room.
        await HostAsync(other);
        other.Service.CreatePrivateRoom(new RoomOptions());
        await Until(() => other.Events.Any(e => e.StartsWith("create-failed:", StringComparison.Ordinal)), other);
    }

    [Theory]
    [MemberData(nameof(AllKinds), MemberType = typeof(RoomWorld))]
    public async Task The_region_is_passed_and_reported_and_an_unknown_one_refused(string kind)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player eu = await world.ConnectAsync("eu");
        Assert.Equal("eu", eu.Service.Region);

        // Built by hand because this connection is meant to fail. The real kind dials the world's
        // server; any other kind gets a new in-process hub of its own, apart from the world's.
        IRoomService other = kind == Real ? new SignalRRoomService(world.Url) : new InProcessRoomService(new InProcessRoomHub());
        using (other)
        {
            var player = new Player(other, "us");
            string disconnectReason = "";
            // The event list holds only "disconnected", so the text naming the unknown region is
            // caught here.
            other.Disconnected += r => disconnectReason = r;
            other.Connect("us");
            await Until(() => player.Events.Count > 0, player);
            Assert.Equal(["disconnected"], player.Events);
            Assert.Contains("Unknown region", disconnectReason, StringComparison.Ordinal);
            Assert.Equal(RoomConnectionState.Disconnected, other.State);
        }
    }

    [Theory]
    [MemberData(nameof(AllKinds), MemberType = typeof(RoomWorld))]
    public async Task Nicknames_and_room_properties_reach_every_member(string kind)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player[] p = await world.RoomAsync();
        // The rename and the property change leave from two different clients, so neither is sure
        // to arrive first; the wait below therefore covers both members' views of both changes
        // before anything is compared.
        p[1].Service.SetNickName("1");
        p[0].Service.SetRoomProperties(new Dictionary<string, string> { ["TableType"] = "3" });
        // The renamer learns of its own name from its reply, which may come after the others hear of it.
        await Until(() => p[0].Service.CurrentRoom!.Find(2)?.NickName == "1" && p[1].Service.NickName == "1" && p[1].Service.CurrentRoom!.Properties.ContainsKey("TableType") && p[0].Events.Contains("room-changed"), p);
        Assert.Equal("1", p[1].Service.NickName);
        Assert.Equal("3", p[1].Service.CurrentRoom!.Properties["TableType"]);
    }
}
