/*
 * Checks how a real server admits or turns away clients before they are in a room. The connection
 * tests start a world, fill one allowance exactly with successful connects, then send one more
 * client through RefusedReasonAsync and look for 503 in its reason. Order matters there, because
 * each connect spends part of the allowance the next one meets. Other tests cover the cap worked
 * out from the open-file limit, the start-up log line, connecting without negotiation and two wire
 * protocols in one room. The last one exercises the log-line throttle alone, without a server.
 */
using System.Net;
using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Time.Testing;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests;

/// <summary>What the server takes from the network before any room is involved.</summary>
public sealed class ConnectionLimitTests
{
    /// <summary>
    /// Both rows give a lower cap of 5, so one body with fixed numbers serves either cap. The pair
    /// and three more clients fill it, and the sixth connection is the one refused.
    /// </summary>
    [Theory]
    // Columns: total cap, per-address cap. Loopback is one address, so the lower cap decides.
    [InlineData(5, 64)]
    [InlineData(64, 5)]
    public async Task Connections_beyond_a_cap_are_refused_cleanly_and_the_rooms_go_on(int total, int perAddress)
    {
        await using RoomWorld world = await StartAsync(Real, options: new RoomServerOptions { MaxConnections = total, MaxConnectionsPerAddress = perAddress });
        // Shows that the options reached the gate; without this, a refusal further down could come
        // from some other limit.
        Assert.Equal(5, Math.Min(world.Server!.Gate.MaxConnections, world.Server.Gate.MaxPerAddress));
        Player[] pair = await world.RoomAsync();
        var more = new List<Player>();
        for (int i = 0; i < 3; i++) more.Add(await world.ConnectAsync("more" + i));

        Assert.Contains("503", await RefusedReasonAsync(world), StringComparison.Ordinal);

        // A plain request is answered with the reason, not dropped.
        using (var http = new HttpClient())
        {
            // The five clients are still connected, so even this request finds the server full.
            HttpResponseMessage busy = await http.GetAsync(new Uri(world.Url, "/health"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.StatusCode);
            Assert.Equal("Too many connections; try again later.", await busy.Content.ReadAsStringAsync());
        }

        // AllViaServer comes back to its sender as well, so one call proves the room works in both
        // directions for both players.
        pair[0].Service.SendRpc(1, "RPC_StillHere", RpcTarget.AllViaServer);
        await Until(() => pair.All(p => p.Count("RPC_StillHere") == 1), pair);

        // A connection that closes frees its place.
        more[0].Service.Disconnect();
        // The server notices the disconnect some time after the client asks for it. Connecting
        // before the count falls from 5 to 4 could still meet a full gate.
        await Until(() => world.Server.Gate.Open == 4, more[0]);
        await world.ConnectAsync("again");
    }

    [Theory]
    // Columns: new connections at once in total, from one address. An address's first two are not counted in the total.
    [InlineData(1, 100)]
    [InlineData(100, 3)]
    public async Task Connections_arriving_too_fast_are_refused(double totalBurst, double addressBurst)
    {
        // A rate of 0.01 per second earns one connection back in 100 seconds, so nothing refills
        // while the test runs on the real clock.
        await using RoomWorld world = await StartAsync(Real, options: new RoomServerOptions
        {
            NewConnectionBurst = totalBurst,
            NewConnectionsPerSecond = 0.01,
            NewConnectionBurstPerAddress = addressBurst,
            NewConnectionsPerSecondPerAddress = 0.01,
        });
        // With a total burst of 1, the first two connections are not counted and the third spends
        // it. With an address burst of 3, these three spend it all. Either way the fourth is
        // refused.
        for (int i = 0; i < 3; i++) await world.ConnectAsync("p" + i);
        Assert.Contains("503", await RefusedReasonAsync(world), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Arrivals_are_counted_on_the_servers_clock()
    {
        var time = new FakeTimeProvider();
        await using RoomWorld world = await StartAsync(Real, time: time, options: new RoomServerOptions
        {
            NewConnectionBurstPerAddress = 2,
            NewConnectionsPerSecondPerAddress = 1,
        });
        // Spends the address's burst of 2 while the fake clock stands still.
        for (int i = 0; i < 2; i++) await world.ConnectAsync("p" + i);
        Assert.Contains("503", await RefusedReasonAsync(world), StringComparison.Ordinal);

        // However long the test takes, the allowance comes back only as the server's clock moves.
        time.Advance(TimeSpan.FromSeconds(1));
        // One second at one per second earns exactly one connection: this client takes it, and the
        // next is refused again.
        await world.ConnectAsync("later");
        Assert.Contains("503", await RefusedReasonAsync(world), StringComparison.Ordinal);
    }

    /// <summary>One more real client tries to connect; returns why it was turned away.</summary>
    private static async Task<string> RefusedReasonAsync(RoomWorld world)
    {
        using var refused = new SignalRRoomService(world.Url);
        var player = new Player(refused, "refused");
        string reason = "";
        // Attached before Connect so that the reason cannot be missed. If no disconnect is raised,
        // the reason stays empty and the callers' search for 503 fails.
        refused.Disconnected += r => reason = r;
        refused.Connect("eu");
        await Until(() => refused.State == RoomConnectionState.Disconnected, player);
        return reason;
    }

    /// <summary>
    /// A request below the ceiling is taken as it is, and a larger one is cut to it: 30,000 asked
    /// under a limit of 20,000 gives 19,000. The ceiling leaves 1,000 files spare at 20,000 and 256
    /// spare at 1,024. With no known file limit, the request or the default stands.
    /// </summary>
    public static TheoryData<int?, long?, int> CapTable() => new()
    {
        // Asked for, file limit, connections taken.
        { null, 20_000, 19_000 },
        { 5_000, 20_000, 5_000 },
        { 30_000, 20_000, 19_000 },
        { null, 1_024, 768 },
        { null, null, FileLimit.DefaultConnections },
        { 3, null, 3 },
    };

    [Theory]
    [MemberData(nameof(CapTable))]
    public void The_connection_cap_stays_below_the_file_limit(int? asked, long? fileLimit, int expected) =>
        Assert.Equal(expected, FileLimit.ConnectionCap(asked, fileLimit));

    [Fact]
    public async Task The_file_limit_and_the_caps_are_logged_at_start()
    {
        await using RoomWorld world = await StartAsync(Real);
        // The log assertion builds its expected text from this value, so the test needs a machine
        // that reports an open-file limit.
        Assert.NotNull(FileLimit.Read());
        Assert.Contains(world.ServerLog.Lines, l => l.StartsWith("room server: open-file limit " + FileLimit.Read(), StringComparison.Ordinal)
            && l.Contains("connections, 64 per address", StringComparison.Ordinal));
    }

    [Fact]
    public async Task There_is_no_negotiation_and_the_game_connects_without_one()
    {
        await using RoomWorld world = await StartAsync(Real);
        using var http = new HttpClient();
        HttpResponseMessage negotiate = await http.PostAsync(new Uri(world.Url, IRoomHub.Path + "/negotiate?negotiateVersion=1"), null);
        Assert.Equal(HttpStatusCode.NotFound, negotiate.StatusCode);

        // A client that insists on negotiating cannot connect at all.
        await using HubConnection negotiating = new HubConnectionBuilder().WithUrl(new Uri(world.Url, IRoomHub.Path)).Build();
        // The default builder posts to the negotiate path first, and the 404 makes the start fail.
        // The exact exception type is left open.
        await Assert.ThrowsAnyAsync<Exception>(() => negotiating.StartAsync());
        await world.ConnectAsync("game");
    }

    [Fact]
    public async Task The_game_speaks_the_binary_protocol_and_a_json_client_shares_its_room()
    {
        await using RoomWorld world = await StartAsync(Real);
        // One player in a room for two leaves the seat that the JSON client takes.
        Player[] p = await world.RoomAsync(players: 1, maxPlayers: 2);
        await using HubConnection json = new HubConnectionBuilder().WithUrl(new Uri(world.Url, IRoomHub.Path), o =>
        {
            // SignalR allows negotiation to be skipped only when WebSockets is the sole transport,
            // so these two settings belong together.
            o.SkipNegotiation = true;
            o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
        }).Build();
        var got = new TaskCompletionSource<RpcDto>();
        // Registered before the connection starts, so the call cannot arrive without a handler.
        json.On<long, RpcDto>(nameof(IRoomClient.Rpc), (_, m) => got.TrySetResult(m));
        await json.StartAsync();
        Assert.True((await json.InvokeAsync<HubReply>("Greet", RoomProtocol.Version, "eu", "")).Ok);
        Assert.True((await json.InvokeAsync<HubReply>("JoinRoom", Code(p))).Ok);
        // Sorted first, because the order in which the server lists its protocols does not matter
        // here.
        Assert.Equal(["json", "messagepack"], world.Server!.Protocols().Order());

        p[0].Service.SendRpc(3, "RPC_Mixed", RpcTarget.Others, "text", 7, 0.25f, false);
        RpcDto m = await got.Task.WaitAsync(TimeSpan.FromSeconds(5));
        // Text, int, float and bool each have to survive the change from the binary protocol to
        // JSON with type and value intact.
        Assert.Equal([RpcArg.Of("text"), RpcArg.Of(7), RpcArg.Of(0.25f), RpcArg.Of(false)], m.Args);
        await json.InvokeAsync<HubReply>("SendRpc", 3, "RPC_Back", RpcTarget.Others, new[] { RpcArg.Of("ok") });
        await Until(() => p[0].Count("RPC_Back") == 1, p);
        Assert.Equal(["ok"], p[0].Messages.Single(x => x.Method == "RPC_Back").Args);
    }

    [Fact]
    public void Repeated_log_lines_are_held_back_and_counted()
    {
        // The period runs on real time, which is why the test sleeps 250 ms to get past its 200
        // ms.
        var throttle = new LineThrottle(linesPerPeriod: 3, TimeSpan.FromMilliseconds(200));
        bool[] admitted = Enumerable.Range(0, 6).Select(_ => throttle.Admit("c", "same", out long _)).ToArray();
        Assert.Equal([true, true, true, false, false, false], admitted);
        // A different line under the same key has a count of its own, so it is admitted though
        // "same" is used up, and it reports nothing held.
        Assert.True(throttle.Admit("c", "other", out long none));
        Assert.Equal(0, none);
        Thread.Sleep(250);
        Assert.True(throttle.Admit("c", "same", out long held));
        // Six tries less three admitted leaves three held back, reported with the first line
        // admitted in the new period.
        Assert.Equal(3, held);
    }
}
