/*
 * Checks who receives a room call, in which order, what is kept for later joiners and when
 * handlers run, mostly against each kind of room service. A typical test starts a world, fills a
 * room, sends calls and waits with Until, which is handed the players whose events it needs.
 * Absence is harder to prove than arrival, so tests send a fence call after the one under test, or
 * let things settle, before they count. Expected results are often a player's whole event list, so
 * a missing, repeated or misplaced event fails as well.
 */
using FiveHands.Platform.Rooms;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests;

public sealed class DeliveryTests
{
    /// <summary>
    /// The view number the calls are sent with; the delivery test checks that it arrives unchanged.
    /// </summary>
    private const int View = 7;

    public static TheoryData<string, RpcTarget, int, string, bool> DeliveryTable()
    {
        // Room: p0 (master), p1, p2. Columns: kind, delivery, sender, who handles it, kept for a later joiner.
        var rows = new (RpcTarget Target, int Sender, string Receivers, bool Buffered)[]
        {
            (RpcTarget.MasterClient, 1, "p0", false),
            (RpcTarget.MasterClient, 0, "p0", false),
            (RpcTarget.Others, 1, "p0 p2", false),
            (RpcTarget.OthersBuffered, 1, "p0 p2", true),
            (RpcTarget.AllBuffered, 1, "p0 p1 p2", true),
            (RpcTarget.AllViaServer, 1, "p0 p1 p2", false),
            (RpcTarget.AllBufferedViaServer, 1, "p0 p1 p2", true),
        };
        var data = new TheoryData<string, RpcTarget, int, string, bool>();
        // Seven rows for each of three kinds make 21 cases.
        foreach (string kind in new[] { Real, InProcess, Cluster })
            foreach (var r in rows) data.Add(kind, r.Target, r.Sender, r.Receivers, r.Buffered);
        return data;
    }

    [Theory]
    [MemberData(nameof(DeliveryTable))]
    public async Task Each_delivery_kind_reaches_exactly_the_members_it_names(string kind, RpcTarget target, int sender, string receivers, bool buffered)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player[] p = await world.RoomAsync(players: 3, maxPlayers: 4);
        // Sent as the fifth argument, to check that a member reference arrives as a member and not
        // as plain data.
        RoomMember self = p[sender].Service.LocalMember!;

        p[sender].Service.SendRpc(View, "RPC_Probe", target, "text", 42, 1.5f, true, self);
        // A via-server fence from the same sender: once everyone has it, the probe has arrived wherever it goes.
        p[sender].Service.SendRpc(View, "RPC_Fence", RpcTarget.AllViaServer);
        await Until(() => p.All(x => x.Count("RPC_Fence") == 1), p);

        string[] expected = receivers.Split(' ');
        foreach (Player x in p)
        {
            // Compares exact counts, so a call delivered twice fails just like one that reached
            // the wrong member. The receivers column holds nicknames, which is what is matched
            // here.
            Assert.Equal(expected.Contains(x.Nick) ? 1 : 0, x.Count("RPC_Probe"));
        }
        // Whoever received the probe will do, since the receivers differ from row to row.
        RoomMessage got = p.Select(x => x.Messages).SelectMany(m => m).First(m => m.Method == "RPC_Probe");
        Assert.Equal(View, got.ViewId);
        Assert.Equal(self.ActorNumber, got.Sender.ActorNumber);
        // The fifth argument is left out here and compared by actor number below, because the
        // receiver may hold a different object for the same member.
        Assert.Equal(["text", 42, 1.5f, true], got.Args.Take(4));
        Assert.Equal(self.ActorNumber, Assert.IsType<RoomMember>(got.Args[4]).ActorNumber);

        Player late = await world.ConnectAsync("late");
        late.Service.JoinRoom(Code(p));
        await Until(() => late.Service.InRoom, late);
        // For the unbuffered rows nothing more should come, so there is no event to wait for.
        // Settling gives a wrongly kept call the time to show itself.
        await Settle(late);
        // For sender 1 in a buffered row, the list is the join followed by the probe with its
        // arguments, ending in that member's number and 'p1'.
        Assert.Equal(buffered ? ["joined", "msg:RPC_Probe:text|42|1.5|True|#" + self.ActorNumber + " 'p" + sender + "'"] : ["joined"], late.Events);
    }

    [Theory]
    [MemberData(nameof(AllKinds), MemberType = typeof(RoomWorld))]
    public async Task A_later_joiner_gets_each_buffered_call_once_right_after_its_join_and_none_of_a_sender_who_left(string kind)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player[] p = await world.RoomAsync(players: 2, maxPlayers: 3);
        string code = Code(p);
        // The host announces twice (it would again after a guest left); the guest once.
        p[0].Service.SendRpc(View, "RPC_HostData", RpcTarget.OthersBuffered, "host", 1);
        p[0].Service.SendRpc(View, "RPC_HostData", RpcTarget.OthersBuffered, "host", 2);
        // The guest sends only after both host calls have arrived. That fixes the buffer's order
        // as host 1, host 2, guest, which the joiner's list relies on.
        await Until(() => p[1].Count("RPC_HostData") == 2, p);
        p[1].Service.SendRpc(View, "RPC_GuestData", RpcTarget.AllBufferedViaServer, "guest");
        await Until(() => p[0].Count("RPC_GuestData") == 1 && p[1].Count("RPC_HostData") == 2, p);

        Player late = await world.ConnectAsync("late");
        late.Service.JoinRoom(code);
        await Until(() => late.Messages.Count == 3, late);
        Assert.Equal(["joined", "msg:RPC_HostData:host|1", "msg:RPC_HostData:host|2", "msg:RPC_GuestData:guest"], late.Events);
        // Each buffered sender can be found in the joiner's own copy of the room, so a handler can
        // look the sender up.
        Assert.All(late.Messages, m => Assert.NotNull(late.Service.CurrentRoom!.Find(m.Sender.ActorNumber)));

        late.Service.LeaveRoom();
        p[0].Service.LeaveRoom();
        // The guest stays behind, which keeps the room and its buffer alive. Waiting until it is
        // the master and sole member shows that the host's departure has been handled before the
        // next join.
        await Until(() => p[1].Service.IsMasterClient && p[1].Service.CurrentRoom!.Members.Count == 1 && !late.Service.InRoom, p[1], late, p[0]);

        // Drops the events of the first visit, so that the list below describes the second join
        // alone.
        late.Events.Clear();
        late.Service.JoinRoom(code);
        await Until(() => late.Service.InRoom, late);
        await Settle(late);
        // The host's two calls went with the host; the remaining member's call is still replayed.
        Assert.Equal(["joined", "msg:RPC_GuestData:guest"], late.Events);
    }

    [Theory]
    [MemberData(nameof(AllKinds), MemberType = typeof(RoomWorld))]
    public async Task The_buffer_of_a_room_is_bounded(string kind)
    {
        await using RoomWorld world = await StartAsync(kind, RoomLimits.Relaxed with { MaxBufferedPerRoom = 3 });
        Player[] p = await world.RoomAsync();
        // Four calls against a limit of three: the last is refused.
        for (int i = 0; i < 4; i++) p[0].Service.SendRpc(View, "RPC_Kept", RpcTarget.AllBufferedViaServer, i);
        p[0].Service.SendRpc(View, "RPC_Fence", RpcTarget.AllViaServer);
        // The fence proves that the other player has had everything sent before it, and the
        // failure event that the sender was told. Both are needed before counting.
        await Until(() => p[1].Count("RPC_Fence") == 1 && p[0].Events.Any(e => e.StartsWith("failed:SendRpc:", StringComparison.Ordinal)), p);
        // The refused call is not delivered to the present members either; it is more than just
        // missing from the buffer.
        Assert.Equal(3, p[1].Count("RPC_Kept"));
    }

    /// <summary>
    /// Two kinds and five limits make ten cases; the cluster kind is not among them.
    /// </summary>
    public static TheoryData<string, string> ByteLimitTable()
    {
        var data = new TheoryData<string, string>();
        foreach (string kind in new[] { Real, InProcess })
            foreach (string limit in new[] { "room", "member", "address", "subnet", "total" })
                data.Add(kind, limit);
        return data;
    }

    [Theory]
    [MemberData(nameof(ByteLimitTable))]
    public async Task Buffered_bytes_are_bounded_per_room_per_member_and_in_total_and_given_back_when_rooms_end(string kind, string limit)
    {
        // A call with one int argument counts 37 bytes: room for two of them under each limit.
        RoomLimits limits = RoomLimits.Relaxed with { SeatNickNamesOnly = false };
        // Here the rooms keep nothing of their own: every byte counts against the shares.
        limits = limit switch
        {
            "room" => limits with { MaxBufferedBytesPerRoom = 80 },
            "member" => limits with { MaxBufferedBytesPerConnection = 80 },
            "address" => limits with { BufferedBytesKeptPerRoom = 0, MaxBufferedBytesPerAddress = 80 },
            "subnet" => limits with { BufferedBytesKeptPerRoom = 0, MaxBufferedBytesPerSubnet = 80 },
            _ => limits with { BufferedBytesKeptPerRoom = 0, MaxBufferedBytesTotal = 80 },
        };
        await using RoomWorld world = await StartAsync(kind, limits);
        // Two players in a room for three leave a seat for the late joiner at the end.
        Player[] p = await world.RoomAsync(players: 2, maxPlayers: 3);
        Player[] q = await world.RoomAsync();
        for (int i = 0; i < 2; i++) p[0].Service.SendRpc(View, "RPC_Kept", RpcTarget.AllBufferedViaServer, i);
        await Until(() => p[1].Count("RPC_Kept") == 2, p);
        // Two calls of 37 bytes make 74, which fits under 80. A third would make 111, so the next
        // call counted against the same limit must be refused.
        Assert.Equal(74, world.Controller.BufferedBytes);

        // The same sender, the other member of the room, a member of another room.
        p[0].Service.SendRpc(View, "RPC_Kept", RpcTarget.AllBufferedViaServer, 2);
        // Sent by the other member, to tell the room's limit from the sender's own: only the
        // former is already spent for this player.
        p[1].Service.SendRpc(View, "RPC_Kept", RpcTarget.OthersBuffered, 3);
        q[0].Service.SendRpc(View, "RPC_Kept", RpcTarget.OthersBuffered, 4);
        foreach (Player x in new[] { p[0], p[1], q[0] }) x.Service.SendRpc(View, "RPC_Fence", RpcTarget.AllViaServer);
        // Each player of the first room gets two fences, one from either sender there, while the
        // second room has a single sender.
        await Until(() => p[1].Count("RPC_Fence") == 2 && q[1].Count("RPC_Fence") == 1, [.. p, .. q]);
        // A refusal is the reply to its sender's own call, which may come after the others have the fence.
        foreach (Player x in new[] { p[0], p[1], q[0] }) await x.Service.FlushAsync();
        // Flushing alone raises no events; a refusal that has come back shows in Events only after
        // this dispatch.
        foreach (Player x in new[] { p[0], p[1], q[0] }) x.Service.DispatchPending();

        // Reduces each of the three senders to its first refusal, or to "kept" if it had none, in
        // the order p0, p1, q0.
        string[] refusals = [.. new[] { p[0], p[1], q[0] }.Select(x => x.Events.FirstOrDefault(e => e.StartsWith("failed:SendRpc:", StringComparison.Ordinal)) ?? "kept")];
        // The limits differ in who shares them. A full room stops both of its members but not the
        // other room, a full member stops only itself, and the address, subnet and total limits
        // stop all three senders.
        string[] expected = limit switch
        {
            "room" => ["failed:SendRpc:The room keeps no more buffered calls.", "failed:SendRpc:The room keeps no more buffered calls.", "kept"],
            "member" => ["failed:SendRpc:This member keeps no more buffered calls.", "kept", "kept"],
            "total" => ["failed:SendRpc:The server keeps no more buffered calls.", "failed:SendRpc:The server keeps no more buffered calls.", "failed:SendRpc:The server keeps no more buffered calls."],
            // Every test client shares one address and subnet.
            _ => ["failed:SendRpc:Your network keeps no more buffered calls.", "failed:SendRpc:Your network keeps no more buffered calls.", "failed:SendRpc:Your network keeps no more buffered calls."],
        };
        Assert.Equal(expected, refusals);

        // A joiner still gets what was kept; once every room has ended nothing is held.
        Player late = await world.ConnectAsync("late");
        late.Service.JoinRoom(Code(p));
        // At least two, not exactly two: under the member limit the second player's call was kept
        // as well, so the joiner gets three.
        await Until(() => late.Service.InRoom && late.Count("RPC_Kept") >= 2, late);
        foreach (Player x in new[] { p[0], p[1], q[0], q[1], late }) x.Service.LeaveRoom();
        await Until(() => world.RoomCount == 0, [.. p, .. q, late]);
        // Every byte has to be given back when the rooms end; a leftover would go on using up the
        // shared limits.
        Assert.Equal(0, world.Controller.BufferedBytes);
    }

    [Theory]
    [MemberData(nameof(AllKinds), MemberType = typeof(RoomWorld))]
    public async Task Two_senders_via_the_server_are_seen_in_one_order_by_both(string kind)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player[] p = await world.RoomAsync();
        // A cluster's calls each go to a grain and back, and a buffered one to storage as well: fewer, still interleaved.
        int each = kind == Cluster ? 40 : 150;
        // Each client is driven by its own thread, as two devices would be.
        Task[] senders = p.Select((x, seat) => Task.Run(() =>
        {
            // The seat and a running number identify each call, so the order seen by a player can
            // be compared later.
            for (int i = 0; i < each; i++) x.Service.SendRpc(View, "RPC_Move", RpcTarget.AllBufferedViaServer, seat, i);
        })).ToArray();
        await Task.WhenAll(senders);
        // Each player receives its own calls too, so both end with 300 calls, or 80 in a cluster.
        await Until(() => p.All(x => x.Count("RPC_Move") == 2 * each), p);

        string[] Order(Player x) => x.Messages.Select(m => $"{m.Args[0]}:{m.Args[1]}").ToArray();
        // Which sender comes first at any point is left open; the two players only have to agree
        // on it.
        Assert.Equal(Order(p[0]), Order(p[1]));
        // Each sender's own calls keep the order it sent them in.
        for (int seat = 0; seat < 2; seat++)
        {
            // Picks one seat's numbers out of the mixed list. They must read 0, 1, 2 and so on,
            // without a gap or a repeat.
            int[] mine = p[0].Messages.Where(m => (int)m.Args[0]! == seat).Select(m => (int)m.Args[1]!).ToArray();
            Assert.Equal(Enumerable.Range(0, each), mine);
        }
    }

    [Theory]
    [MemberData(nameof(AllKinds), MemberType = typeof(RoomWorld))]
    public async Task Events_wait_for_the_frame_that_dispatches_them(string kind)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player[] p = await world.RoomAsync();
        // AllBuffered includes the sender, so this checks that even a player's own call waits for
        // a dispatch.
        p[0].Service.SendRpc(View, "RPC_Local", RpcTarget.AllBuffered, 1);
        p[1].Service.SendRpc(View, "RPC_Ping", RpcTarget.Others);
        await p[1].Service.FlushAsync();
        // Gives the ping time to reach the first player's queue. Without the wait, the list could
        // be empty merely because nothing had arrived yet.
        await Task.Delay(100);
        // Nothing is raised off the main thread: the messages sit queued until dispatched.
        Assert.Empty(p[0].Messages);
        await Until(() => p[0].Count("RPC_Ping") == 1 && p[0].Count("RPC_Local") == 1, p);
        // Handlers run on whichever thread calls DispatchPending, and on no other.
        int dispatcher = -1;
        // Set by the handler and never cleared, so one event on a wrong thread is enough to fail.
        // The dispatcher starts at -1, which matches no thread, so an event raised before the
        // first dispatch counts too.
        bool elsewhere = false;
        p[1].Service.MessageReceived += _ => elsewhere |= Environment.CurrentManagedThreadId != dispatcher;
        p[0].Service.SendRpc(View, "RPC_Again", RpcTarget.Others);
        // Written out instead of using Until, because the thread has to be noted right before each
        // dispatch. If the call does not come within 500 rounds, the count after the loop fails.
        for (int i = 0; i < 500 && p[1].Count("RPC_Again") == 0; i++)
        {
            await Task.Delay(5);
            // Read again in each round, since the code after an await may continue on another
            // thread.
            dispatcher = Environment.CurrentManagedThreadId;
            p[1].Service.DispatchPending();
        }
        Assert.Equal(1, p[1].Count("RPC_Again"));
        Assert.False(elsewhere);
    }

    [Theory]
    [MemberData(nameof(AllKinds), MemberType = typeof(RoomWorld))]
    public async Task A_call_that_cannot_be_carried_is_refused_before_it_is_sent(string kind)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player[] p = await world.RoomAsync();
        // A double is not among the argument types that can be sent, unlike the float used
        // elsewhere, and this shows at once as an exception in the caller.
        Assert.Throws<ArgumentException>(() => p[0].Service.SendRpc(View, "RPC_Bad", RpcTarget.Others, 1.0));
        // An oversized message does not throw; the sender learns of it through a failure event.
        p[0].Service.SendRpc(View, "RPC_Huge", RpcTarget.Others, new string('x', 5000));
        await Until(() => p[0].Events.Count > 0, p);
        // Being the only event, it also shows that the rejected double left nothing behind in the
        // queue.
        Assert.Equal(["failed:SendRpc:The message is too large."], p[0].Events);
        // A refused call costs the sender neither its connection nor its seat.
        Assert.True(p[0].Service.InRoom);
    }
}
