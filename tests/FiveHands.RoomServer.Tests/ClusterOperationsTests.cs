/*
 * Tests a room server on an Orleans cluster from outside: through its HTTP endpoints, the game's
 * own room client and raw SignalR connections. Tests about what front-ends share start two
 * RoomServerHosts from one options object, so that both reach the same cluster. Raw connections
 * serve where a test must see the hub's reply code or call Resync itself, and each one greets
 * before its first room call. Tests that count something cluster-wide, such as private rooms or
 * lobby listings, start a cluster of their own.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;
using FiveHands.Platform.Rooms;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests;

/// <summary>What a clustered server tells its operator: whether it is in the cluster, and its figures for Prometheus.</summary>
public sealed class ClusterOperationsTests
{
    [Fact]
    public async Task Health_says_how_the_process_stands_in_the_cluster_and_metrics_count_connections_relays_and_refusals()
    {
        await using RoomWorld world = await StartAsync(Cluster);
        Player[] p = await world.RoomAsync();
        // One delivered call gives the relay histogram something to count. Its arrival is awaited,
        // so the relay has happened before the metrics are read.
        p[0].Service.SendRpc(2, "RPC_Hello", RpcTarget.Others, 1);
        await Until(() => p[1].Count("RPC_Hello") == 1, p);
        // The second player is not the room's master, so the server refuses this. That refusal is
        // what puts the not_master label into the metrics below.
        p[1].Service.SetRoomVisible(true);
        await Until(() => p[1].Events.Any(e => e.StartsWith("failed:SetRoomVisible", StringComparison.Ordinal)), p);

        using var http = new HttpClient { BaseAddress = world.Url };
        JsonElement health = await http.GetFromJsonAsync<JsonElement>("/health");
        // This front-end reaches a cluster that runs elsewhere: it is a client of it, and well.
        Assert.Equal(("ok", "client"), (health.GetProperty("status").GetString(), health.GetProperty("cluster").GetString()));

        // The metrics are a snapshot of the moment they are read, so this must follow both the
        // relay and the refusal.
        string metrics = await http.GetStringAsync("/metrics");
        // The refusal line is looked for only up to its label, so any count passes, while the TYPE
        // lines also pin whether each figure is a gauge, a counter or a histogram.
        foreach (string line in new[] { "# TYPE fivehands_connections gauge", "# TYPE fivehands_rooms gauge", "# TYPE fivehands_deliveries_total counter",
                     "# TYPE fivehands_relay_seconds histogram", "fivehands_refusals_total{code=\"not_master\"}" })
            Assert.Contains(line, metrics);
        // The (?m) lets ^ match at the start of each line of the text, and [1-9] demands a count
        // that is not zero: "12" passes, "0" does not.
        Assert.Matches(@"(?m)^fivehands_relay_seconds_count [1-9]", metrics);
        Assert.Matches(@"(?m)^fivehands_connections [1-9]", metrics);
    }
}

/// <summary>Members of one room on different front-ends: each front-end hears the room through its own observer.</summary>
public sealed class ClusterFrontEndTests
{
    [Fact]
    public async Task Members_on_two_front_ends_share_a_room_in_one_order_and_a_kick_closes_the_other_front_ends_connection()
    {
        IGrainFactory cluster = await SharedCluster.ClientAsync();
        // One options object, and so one ClusterMode with one limit scope, serves both front-ends.
        // They differ only in the address they listen on.
        var options = new RoomServerOptions
        {
            Limits = FiveHands.Platform.Rooms.RoomLimits.Relaxed with { SeatNickNamesOnly = false },
            Mode = new FiveHands.RoomCluster.ClusterMode(cluster, LimitScope()),
        };
        await using RoomServerHost a = await RoomServerHost.StartAsync(options);
        await using RoomServerHost b = await RoomServerHost.StartAsync(options);
        // The players are built by hand because each must be tied to one front-end: the host to a,
        // the guest to b.
        var host = new Player(new SignalRRoomService(new Uri(a.Url)), "host");
        var guest = new Player(new SignalRRoomService(new Uri(b.Url)), "guest");
        try
        {
            foreach (Player x in new[] { host, guest })
            {
                x.Service.SetNickName(x.Nick);
                x.Service.Connect("eu");
                await Until(() => x.Service.State == RoomConnectionState.InLobby, x);
            }
            string code = await HostAsync(host, new RoomOptions { MaxPlayers = 2 });
            guest.Service.JoinRoom(code);
            // Both sides must have seen the join before the calls start, or the two message lists
            // could differ for a reason other than order.
            await Until(() => guest.Service.InRoom && host.Events.Contains("entered:guest"), host, guest);

            const int each = 30;
            // The two connections race, so the test cannot know how the calls interleave. It only
            // asks that both members see the same 60 calls in the same order.
            for (int i = 0; i < each; i++)
            {
                host.Service.SendRpc(2, "RPC_Move", RpcTarget.AllBufferedViaServer, 0, i);
                guest.Service.SendRpc(2, "RPC_Move", RpcTarget.AllBufferedViaServer, 1, i);
            }
            await Until(() => host.Count("RPC_Move") == 2 * each && guest.Count("RPC_Move") == 2 * each, host, guest);
            // The host's sixth call reads "0:5" and the guest's "1:5". Comparing the lists in
            // sequence catches two different interleavings, which the counts above would let
            // through.
            string[] Order(Player x) => x.Messages.Select(m => $"{m.Args[0]}:{m.Args[1]}").ToArray();
            Assert.Equal(Order(host), Order(guest));

            // The kick travels over another connection and another front-end, so nothing orders it
            // after the guest's consent. The flush is awaited first, for at most five seconds.
            guest.Service.SetAllowKick(true);
            await guest.Service.FlushAsync().WaitAsync(TimeSpan.FromSeconds(5));
            // The guest joined second, so its actor number is 2.
            host.Service.Kick(host.Service.CurrentRoom!.Find(2)!);
            await Until(() => guest.Service.State == RoomConnectionState.Disconnected && host.Events.Contains("player-left:guest"), host, guest);
        }
        finally
        {
            host.Service.Dispose();
            guest.Service.Dispose();
        }
    }
}

/// <summary>A member that saw a gap in its stream asks again; on the cluster the room's grain answers it.</summary>
public sealed class ClusterResyncTests
{
    [Theory]
    [InlineData(Real)]
    [InlineData(Cluster)]
    public async Task A_resync_resumes_the_member_after_what_it_applied(string kind)
    {
        await using RoomWorld world = await StartAsync(kind);
        HubConnection c = new Microsoft.AspNetCore.SignalR.Client.HubConnectionBuilder().WithUrl(new Uri(world.Url, IRoomHub.Path), o =>
        {
            // SignalR can skip negotiation only when WebSockets is the sole transport, so these
            // two options belong together.
            o.SkipNegotiation = true;
            o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
        }).Build();
        await using (c)
        {
            // SignalR's receive loop adds to this while the test reads it, hence a concurrent
            // queue.
            var joins = new System.Collections.Concurrent.ConcurrentQueue<(long Seq, RoomSnapshot Room)>();
            // Registered before the connection starts, so the Joined sent for the new room cannot
            // be missed.
            c.On<long, RoomSnapshot>(nameof(IRoomClient.Joined), (seq, room) => joins.Enqueue((seq, room)));
            await c.StartAsync();
            Assert.True((await c.InvokeAsync<HubReply>("Greet", RoomProtocol.Version, "eu", "")).Ok);
            // A resync outside a room is refused, and must send no Joined: the count of two below
            // relies on it.
            Assert.Equal(RoomErrors.NotInRoom, (await c.InvokeAsync<HubReply>("Resync", 0L)).Code);
            Assert.True((await c.InvokeAsync<HubReply>("CreatePrivateRoom", new RoomOptions())).Ok);
            Assert.True((await c.InvokeAsync<HubReply>("Resync", 0L)).Ok);
            // Creating the room sends the first Joined and the resync the second, so index 1 is
            // the resumed one.
            await Until(() => joins.Count == 2);
            (long seq, RoomSnapshot resumed) = joins.ToArray()[1];
            Assert.True(resumed.Resumed);
            // The member goes on from the number sent with the snapshot, so the two must agree, or
            // it would see a gap or a repeat at once.
            Assert.Equal(resumed.ResumesAfter, seq);
        }
    }
}

/// <summary>The limits the whole cluster shares hold across its front-ends, not per process.</summary>
public sealed class ClusterLimitTests
{
    [Fact]
    public async Task The_private_room_cap_counts_the_rooms_opened_on_every_front_end_and_frees_a_place_when_one_ends()
    {
        // A cluster of its own: the shared one counts the private rooms of every other test.
        await using SharedCluster.Owned own = await SharedCluster.Owned.StartAsync();
        Orleans.TestingHost.TestCluster cluster = own.Cluster;
        var options = new RoomServerOptions
        {
            Limits = RoomLimits.Relaxed with { SeatNickNamesOnly = false, MaxPrivateRooms = 2 },
            Mode = new FiveHands.RoomCluster.ClusterMode(cluster.Client),
        };
        await using RoomServerHost a = await RoomServerHost.StartAsync(options);
        await using RoomServerHost b = await RoomServerHost.StartAsync(options);
        var players = new List<Player>();
        // Connects a player to the given front-end. It joins the list before connecting, so the
        // finally block disposes it even when the wait for the lobby times out.
        async Task<Player> On(RoomServerHost server, string nick)
        {
            var x = new Player(new SignalRRoomService(new Uri(server.Url)), nick);
            players.Add(x);
            x.Service.SetNickName(nick);
            x.Service.Connect("eu");
            await Until(() => x.Service.State == RoomConnectionState.InLobby, x);
            return x;
        }
        try
        {
            Player first = await On(a, "first"), second = await On(b, "second"), third = await On(a, "third"), fourth = await On(b, "fourth");
            // One private room on each front-end reaches the cap of 2. Counted per process each
            // would stand at 1, and both players below would get in.
            await HostAsync(first);
            await HostAsync(second);
            foreach (Player late in new[] { third, fourth })
            {
                late.Service.CreatePrivateRoom(new RoomOptions());
                await Until(() => late.Events.Any(e => e.StartsWith("create-failed", StringComparison.Ordinal)), late);
                Assert.Equal("create-failed:No private room can be opened now; try again later.", late.Events[^1]);
            }
            // The only member leaves, which ends the room on front-end a. The fourth player,
            // refused a moment ago on b, takes the freed place.
            first.Service.LeaveRoom();
            await Until(() => !first.Service.InRoom, first);
            await HostAsync(fourth);
        }
        finally
        {
            foreach (Player x in players) x.Service.Dispose();
        }
    }
}

/// <summary>Every change of a room is a write to the storage all rooms share: one room cannot spend it by changing itself over and over.</summary>
public sealed class ClusterRoomChangeTests
{
    [Fact]
    public async Task A_room_changed_faster_than_its_writes_allow_is_refused_and_still_relays()
    {
        await using RoomWorld world = await StartAsync(Cluster);
        // This second room is the bystander: it shows that the limit falls on the room that
        // changes too fast and not on others.
        Player[] p = await world.RoomAsync();
        await using HubConnection master = new Microsoft.AspNetCore.SignalR.Client.HubConnectionBuilder().WithUrl(new Uri(world.Url, IRoomHub.Path), o =>
        {
            o.SkipNegotiation = true;
            o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
        }).Build();
        await master.StartAsync();
        Assert.True((await master.InvokeAsync<HubReply>("Greet", RoomProtocol.Version, "eu", "toggler")).Ok);
        Assert.True((await master.InvokeAsync<HubReply>("CreateRoom", new RoomOptions())).Ok);

        var codes = new List<string>();
        // True and false alternate, so each call asks for another value than the one before. A
        // call is sent only after the last reply, which keeps the codes in sending order.
        for (int i = 0; i < 40; i++) codes.Add((await master.InvokeAsync<HubReply>("SetRoomOpen", i % 2 == 0)).Code ?? "ok");
        // The first 20 changes must all pass. Of the other 20 at least one must be refused, not
        // all.
        Assert.Equal(Enumerable.Repeat("ok", 20), codes.Take(20));
        Assert.Contains(RoomErrors.RateLimited, codes.Skip(20));

        // Calls that change nothing kept go on, and the other rooms are untouched.
        Assert.True((await master.InvokeAsync<HubReply>("SendRpc", 2, "RPC_Still", RpcTarget.Others, Array.Empty<RpcArg>())).Ok);
        p[0].Service.SetRoomOpen(false);
        p[0].Service.SendRpc(2, "RPC_Fine", RpcTarget.Others);
        await Until(() => p[1].Count("RPC_Fine") == 1, p);
        // The room client reports a refused call as a "failed:" event, so none here means the
        // bystander's own change was accepted too.
        Assert.DoesNotContain(p[0].Events, e => e.StartsWith("failed:", StringComparison.Ordinal));
    }
}

/// <summary>What a random join names is the client's choice: a value no room is listed under must cost the cluster nothing that stays.</summary>
public sealed class ClusterLobbyTests
{
    [Fact]
    public async Task Random_joins_naming_values_no_room_is_listed_under_leave_no_listing_alive()
    {
        // A cluster of its own: the shared one holds the listings of every other test.
        await using SharedCluster.Owned own = await SharedCluster.Owned.StartAsync();
        Orleans.TestingHost.TestCluster cluster = own.Cluster;
        await using RoomServerHost front = await RoomServerHost.StartAsync(new RoomServerOptions
        {
            Limits = RoomLimits.Relaxed, Mode = new FiveHands.RoomCluster.ClusterMode(cluster.Client),
        });
        await using HubConnection c = new Microsoft.AspNetCore.SignalR.Client.HubConnectionBuilder().WithUrl(new Uri(new Uri(front.Url), IRoomHub.Path), o =>
        {
            o.SkipNegotiation = true;
            o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
        }).Build();
        await c.StartAsync();
        Assert.True((await c.InvokeAsync<HubReply>("Greet", RoomProtocol.Version, "eu", "")).Ok);
        // Fifty different values, t0 to t49, so a listing kept for each name asked for would show
        // up as fifty activations below.
        for (int i = 0; i < 50; i++)
            Assert.Equal(RoomErrors.NoMatchFound, (await c.InvokeAsync<HubReply>("JoinRandomRoom", new Dictionary<string, string> { ["TableType"] = "t" + i }, 0)).Code);

        IManagementGrain management = cluster.Client.GetGrain<IManagementGrain>(0);
        // The statistics have a row per grain type and silo, so the activations are summed over
        // the silos.
        async Task<int> Listings() => (await management.GetSimpleGrainStatistics()).Where(g => g.GrainType.Contains("LobbyIndexGrain", StringComparison.Ordinal)).Sum(g => g.ActivationCount);
        // Activations may end a little after the calls that caused them, so the count is polled
        // for up to ten seconds before the final check.
        DateTime end = DateTime.UtcNow.AddSeconds(10);
        while (await Listings() > 0 && DateTime.UtcNow < end) await Task.Delay(100);
        Assert.Equal(0, await Listings());
    }
}
