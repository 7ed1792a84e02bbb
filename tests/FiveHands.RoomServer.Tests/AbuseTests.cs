/*
 * Checks how the room server stands up to oversized, malformed, unbindable, too frequent and
 * missing traffic. Most tests open a bare connection with RawAsync, which also greets the server,
 * and then call hub methods by name, so nothing in the game's client can filter the call first.
 * Ordinary players from RoomWorld often share the server and show that their room still works
 * afterwards. The rate tests run on a fake clock that moves only when advanced, while the stalls
 * put on refused calls pass in real time, so those limits are shortened to keep the tests quick.
 */
using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using static FiveHands.RoomServer.Tests.RoomWorld;
using Microsoft.Extensions.Time.Testing;

namespace FiveHands.RoomServer.Tests;

/// <summary>Calls no well-behaved client makes, sent on a bare SignalR connection.</summary>
public sealed class AbuseTests
{
    /// <summary>
    /// Returns a connection that is started and greeted, ready for room calls. A null keepAlive
    /// leaves SignalR's own ping interval.
    /// </summary>
    private static async Task<HubConnection> RawAsync(RoomWorld world, TimeSpan? keepAlive = null)
    {
        // JSON on purpose: the server speaks it to any client besides the game's own.
        HubConnection c = new HubConnectionBuilder().WithUrl(new Uri(world.Url, IRoomHub.Path), o =>
        {
            // SignalR allows skipping negotiation only when WebSockets is the sole transport, so
            // these two settings belong together.
            o.SkipNegotiation = true;
            o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
        }).Build();
        if (keepAlive is { } k) c.KeepAliveInterval = k;
        await c.StartAsync();
        // The greeting counts against the rate limit, which is why the rate tests expect 19
        // accepted calls from a burst of 20.
        Assert.True((await c.InvokeAsync<HubReply>("Greet", RoomProtocol.Version, "eu", "")).Ok);
        return c;
    }

    private static Task<HubReply> Send(HubConnection c, params object?[] args) => c.InvokeCoreAsync<HubReply>("SendRpc", args);

    [Fact]
    public async Task An_oversized_message_closes_only_its_senders_connection()
    {
        await using RoomWorld world = await StartAsync(Real);
        Player[] p = await world.RoomAsync(players: 2, maxPlayers: 3);
        await using HubConnection raw = await RawAsync(world);
        var closed = new TaskCompletionSource<Exception?>();
        // Subscribed before the big message goes out, so the closing cannot be missed.
        raw.Closed += ex => { closed.TrySetResult(ex); return Task.CompletedTask; };
        Assert.True((await raw.InvokeAsync<HubReply>("JoinRoom", Code(p))).Ok);
        // Two players and the raw connection make three. The host must have seen the third before
        // its leaving can be checked.
        await Until(() => p[0].Service.CurrentRoom!.Members.Count == 3, p);

        // The task is dropped because the connection closes instead of answering; the outcome is
        // read from the Closed event.
        _ = raw.InvokeAsync<HubReply>("SendRpc", 1, "RPC_Big", RpcTarget.Others, new[] { RpcArg.Of(new string('x', 5000)) });
        Exception? why = await closed.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Contains("maximum message size", why!.Message, StringComparison.Ordinal);
        await Until(() => world.ServerLog.Lines.Any(l => l.Contains("maximum message size", StringComparison.Ordinal)));

        await Until(() => p[0].Events.Contains("player-left:"), p);
        // Checked after the sender's leaving has reached the room, so a relayed copy would have
        // had time to show up.
        Assert.Equal(0, p[1].Count("RPC_Big"));
        p[1].Service.SendRpc(1, "RPC_StillHere", RpcTarget.Others);
        await Until(() => p[0].Count("RPC_StillHere") == 1, p);
    }

    /// <summary>
    /// Each row is a hub method, its arguments and the error code expected. The caller has already
    /// greeted and joined as an ordinary member, which is what makes the AlreadyInRoom and
    /// NotMaster rows hold. An argument list of [null] is one null argument, not a missing list.
    /// </summary>
    private static readonly (string Method, object?[] Args, string Code)[] s_badCalls =
    [
        ("SendRpc", [1, "bad name!", RpcTarget.Others, Array.Empty<RpcArg>()], RoomErrors.BadRequest),
        ("SendRpc", [-1, "RPC_X", RpcTarget.Others, Array.Empty<RpcArg>()], RoomErrors.BadRequest),
        ("SendRpc", [1, "", RpcTarget.Others, Array.Empty<RpcArg>()], RoomErrors.BadRequest),
        ("SendRpc", [1, "RPC_X", (RpcTarget)99, Array.Empty<RpcArg>()], RoomErrors.BadRequest),
        ("SendRpc", [1, "RPC_X", RpcTarget.Others, new[] { new RpcArg(RpcArgKind.String) }], RoomErrors.BadRequest),
        ("SendRpc", [1, "RPC_X", RpcTarget.Others, new[] { new RpcArg((RpcArgKind)42) }], RoomErrors.BadRequest),
        ("SendRpc", [1, "RPC_X", RpcTarget.Others, Enumerable.Repeat(RpcArg.Of(1), 17).ToArray()], RoomErrors.BadRequest),
        ("SendRpc", [1, "RPC_X", RpcTarget.Others, new[] { RpcArg.OfMember(99) }], RoomErrors.UnknownMember),
        ("CreateRoom", [new RoomOptions()], RoomErrors.AlreadyInRoom),
        ("CreatePrivateRoom", [null], RoomErrors.AlreadyInRoom),
        ("KickMember", [1], RoomErrors.NotMaster),
        ("SetRoomProperties", [null], RoomErrors.BadRequest),
        ("SetNickName", [new string('n', 200)], RoomErrors.BadRequest),
        ("Greet", [RoomProtocol.Version, "eu", "again"], RoomErrors.BadRequest),
        ("Hello", ["eu", "again"], RoomErrors.ClientOutdated),
    ];

    // On the cluster the same calls cross the front-end to the room's grain: neither may fall over.
    public static TheoryData<string, string, object?[], string> BadCalls()
    {
        // Crosses each row with both server kinds: 15 rows give 30 cases.
        var data = new TheoryData<string, string, object?[], string>();
        foreach (string kind in new[] { Real, Cluster })
            foreach ((string method, object?[] args, string code) in s_badCalls) data.Add(kind, method, args, code);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task A_malformed_call_gets_an_error_reply_and_the_room_goes_on(string kind, string method, object?[] args, string code)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player[] p = await world.RoomAsync(players: 2, maxPlayers: 3);
        await using HubConnection raw = await RawAsync(world);
        Assert.True((await raw.InvokeAsync<HubReply>("JoinRoom", Code(p))).Ok);

        HubReply reply = await raw.InvokeCoreAsync<HubReply>(method, args);
        Assert.False(reply.Ok);
        Assert.Equal(code, reply.Code);
        Assert.False(string.IsNullOrEmpty(reply.Message));
        Assert.Contains(world.ServerLog.Lines, l => l.Contains("refused", StringComparison.Ordinal));

        // A valid call on the same connection shows that the refusal cost it neither its
        // connection nor its seat. Both players must get it exactly once.
        Assert.True((await Send(raw, 1, "RPC_Fine", RpcTarget.Others, Array.Empty<RpcArg>())).Ok);
        await Until(() => p[0].Count("RPC_Fine") == 1 && p[1].Count("RPC_Fine") == 1, p);
    }

    [Theory]
    [InlineData("SendRpc", new object[] { "one", "RPC_X", 1, 2 })]
    [InlineData("NoSuchMethod", new object[] { })]
    [InlineData("JoinRoom", new object[] { 1, 2, 3 })]
    public async Task A_call_that_does_not_bind_is_refused_by_the_transport_and_the_connection_stays(string method, object[] args)
    {
        await using RoomWorld world = await StartAsync(Real);
        await using HubConnection raw = await RawAsync(world);
        // Arguments that do not fit the method never reach its body, so the failure arrives as a
        // HubException and not as a HubReply with a code.
        HubException refused = await Assert.ThrowsAsync<HubException>(() => raw.InvokeCoreAsync<HubReply>(method, args));
        Assert.Contains(method, refused.Message, StringComparison.Ordinal);
        // The same connection is used again, which proves that it was left open.
        Assert.True((await raw.InvokeAsync<HubReply>("CreatePrivateRoom", new RoomOptions())).Ok);
    }

    [Fact]
    public async Task Calls_beyond_the_rate_limit_are_refused_until_the_bucket_refills()
    {
        // The bucket refills only when the test advances this clock, so the counts below do not
        // depend on how fast the calls run.
        var time = new FakeTimeProvider();
        await using RoomWorld world = await StartAsync(Real, RoomLimits.Default with { RefusalStall = TimeSpan.FromMilliseconds(10) }, time);
        await using HubConnection raw = await RawAsync(world);
        Player[] p = await world.RoomAsync();

        // Makes the calls one after another and counts those accepted. A refusal for any reason
        // but the rate fails the test.
        async Task<int> Accepted(int calls)
        {
            int ok = 0;
            for (int i = 0; i < calls; i++)
            {
                HubReply r = await raw.InvokeAsync<HubReply>("SetAllowKick", true);
                if (r.Ok) ok++;
                else Assert.Equal(RoomErrors.RateLimited, r.Code);
            }
            return ok;
        }

        // Saying hello took one of the burst of 20.
        Assert.Equal(19, await Accepted(25));
        time.Advance(TimeSpan.FromSeconds(1));
        // The 25 calls emptied the bucket and one second puts back 10, so the eleventh call is
        // refused.
        Assert.Equal(10, await Accepted(11));
        Assert.Contains(world.ServerLog.Lines, l => l.Contains(RoomErrors.RateLimited, StringComparison.Ordinal));

        // Another connection's room is untouched by this one's flood.
        p[0].Service.SendRpc(1, "RPC_Fine", RpcTarget.Others);
        await Until(() => p[1].Count("RPC_Fine") == 1, p);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(RoomWorld))]
    public async Task A_connection_that_keeps_flooding_is_closed_and_the_room_goes_on(string kind)
    {
        var time = new FakeTimeProvider();
        await using RoomWorld world = await StartAsync(kind, RoomLimits.Default with { RefusalStall = TimeSpan.FromMilliseconds(1) }, time);
        Player[] p = await world.RoomAsync(players: 3);
        // A burst now and then is only refused; seconds on end of mostly refused calls close the connection.
        for (int second = 0; second <= RoomLimits.Default.FloodSeconds; second++)
        {
            // A hundred calls in one fake second are far more than the bucket refills, so most are
            // refused in each round.
            for (int i = 0; i < 100; i++) p[0].Service.SendRpc(View, "RPC_Flood", RpcTarget.Others, i);
            // Awaited before the clock moves, so that the calls of one round fall in the same fake
            // second.
            await p[0].Service.FlushAsync().WaitAsync(TimeSpan.FromSeconds(5));
            // The player must still be connected after each earlier round; only in the last may
            // the server have closed the connection already.
            Assert.True(second == RoomLimits.Default.FloodSeconds || p[0].Service.IsConnected);
            time.Advance(TimeSpan.FromSeconds(1));
        }
        // One more call after the last advance, so the server sees the flood go on past the full
        // span.
        p[0].Service.SendRpc(View, "RPC_Flood", RpcTarget.Others, -1);
        await Until(() => p[0].Service.State == RoomConnectionState.Disconnected && p[1].Events.Contains("player-left:"), p);
        Assert.Contains(world.ServerLog.Lines, l => l.Contains("kept calling beyond its rate", StringComparison.Ordinal));

        p[1].Service.SendRpc(View, "RPC_StillHere", RpcTarget.Others);
        await Until(() => p[2].Count("RPC_StillHere") == 1, p);

        if (kind == Real)
        {
            // Its address is kept out for a while: reconnecting is no way back in.
            p[0].Events.Clear();
            // The event list was just cleared, so what arrives now comes from this attempt alone.
            // A lone "disconnected" means it never got as far as connecting.
            p[0].Service.Connect("eu");
            await Until(() => p[0].Events.Count > 0, p[0]);
            Assert.Equal(["disconnected"], p[0].Events);
        }
    }

    [Fact]
    public async Task Beyond_the_first_few_refusals_a_flooder_waits_for_each_answer()
    {
        var time = new FakeTimeProvider();
        TimeSpan stall = TimeSpan.FromMilliseconds(300);
        await using RoomWorld world = await StartAsync(Real, RoomLimits.Default with { RefusalStall = stall }, time);
        await using HubConnection raw = await RawAsync(world);
        var replies = new List<(string? Code, TimeSpan Took)>();
        // Covers three stretches: 19 accepted calls, the refusals answered without a wait, and two
        // more that must be stalled.
        for (int i = 0; i < 19 + RoomLimits.Default.FreeRefusals + 2; i++)
        {
            // Measured in real time, since the fake clock stands still throughout the loop.
            var took = System.Diagnostics.Stopwatch.StartNew();
            HubReply r = await raw.InvokeAsync<HubReply>("SetAllowKick", true);
            replies.Add((r.Code, took.Elapsed));
        }
        // Hello took one of the burst of 20; then the free refusals; then each waits.
        Assert.All(replies.Take(19), r => Assert.Null(r.Code));
        Assert.All(replies.Skip(19), r => Assert.Equal(RoomErrors.RateLimited, r.Code));
        // Allows 20 ms for timer inaccuracy, so with a stall of 300 ms an answer after 280 ms
        // still passes.
        Assert.All(replies.Skip(19 + RoomLimits.Default.FreeRefusals), r => Assert.True(r.Took >= stall - TimeSpan.FromMilliseconds(20), $"answered after {r.Took}"));
        // A call accepted again ends the waiting.
        time.Advance(TimeSpan.FromSeconds(1));
        // A null code means the call was accepted.
        Assert.Null((await raw.InvokeAsync<HubReply>("SetAllowKick", true)).Code);
    }

    private const int View = 5;

    [Fact]
    public async Task Guessing_codes_is_throttled_and_learns_nothing_about_which_rooms_exist()
    {
        var time = new FakeTimeProvider();
        await using RoomWorld world = await StartAsync(Real, RoomLimits.Default, time);
        string full = Code(await world.RoomAsync());
        Player closer = await world.ConnectAsync("closer");
        string closed = await HostAsync(closer);
        closer.Service.SetRoomOpen(false);
        Player open = await world.ConnectAsync("open");
        string openCode = await HostAsync(open);
        // Closing the room goes through the server, so the test waits until the host's own view
        // shows it before trying the code.
        await Until(() => !closer.Service.CurrentRoom!.IsOpen, open, closer);
        // Takes the three lowest five-digit codes that none of the test's rooms uses, normally
        // 00000, 00001 and 00002.
        string[] absent = Enumerable.Range(0, 100_000).Select(n => n.ToString("D5")).Except([full, closed, openCode]).Take(3).ToArray();

        await using HubConnection raw = await RawAsync(world);
        var replies = new List<HubReply>();
        foreach (string code in new[] { absent[0], full, closed, absent[1], absent[2] })
            replies.Add(await raw.InvokeAsync<HubReply>("JoinRoom", code));
        // Compares the whole reply, message included: any difference between an absent, a full and
        // a closed room would tell a guesser which codes are real.
        Assert.All(replies, r => Assert.Equal(HubReply.Fail(RoomErrors.JoinRefused, RoomErrors.JoinRefusedMessage), r));

        // The sixth attempt names a room that can be joined, so only the throttle can be the
        // reason for refusing it. The member count then confirms that nobody slipped in.
        HubReply throttled = await raw.InvokeAsync<HubReply>("JoinRoom", openCode);
        Assert.Equal(RoomErrors.TooManyAttempts, throttled.Code);
        Assert.Single(open.Service.CurrentRoom!.Members);

        time.Advance(TimeSpan.FromSeconds(3));
        // The same code now works, which shows that the refusal before was for the number of
        // attempts and not for the room.
        Assert.True((await raw.InvokeAsync<HubReply>("JoinRoom", openCode)).Ok);
    }

    [Fact]
    public async Task A_silent_connection_is_dropped_and_leaves_its_room()
    {
        // These intervals run in real time. The server drops a client it has not heard from for
        // one second, so the host, pinging every 200 ms, stays well inside the limit.
        await using RoomWorld world = await StartAsync(Real, options: new RoomServerOptions
        {
            KeepAliveInterval = TimeSpan.FromMilliseconds(200),
            ClientTimeoutInterval = TimeSpan.FromSeconds(1),
        });
        await using HubConnection host = await RawAsync(world, keepAlive: TimeSpan.FromMilliseconds(200));
        // Registered before the room exists, so the leaving cannot come too early to be noticed.
        var left = new TaskCompletionSource<MemberDto>();
        host.On<long, MemberDto>(nameof(IRoomClient.PlayerLeft), (_, m) => left.TrySetResult(m));
        HubReply created = await host.InvokeAsync<HubReply>("CreatePrivateRoom", new RoomOptions());
        Assert.True(created.Ok);
        // This client never pings, as a frozen or vanished device would not.
        await using HubConnection silent = await RawAsync(world, keepAlive: TimeSpan.FromHours(1));
        // The reply to creating the room carries its code in Value.
        Assert.True((await silent.InvokeAsync<HubReply>("JoinRoom", created.Value)).Ok);

        MemberDto gone = await left.Task.WaitAsync(TimeSpan.FromSeconds(5));
        // Actor 2 is the second to enter, the silent client. The host's state is checked as well,
        // to show that the timeout struck only the connection that stopped pinging.
        Assert.Equal(2, gone.Actor);
        Assert.Equal(HubConnectionState.Connected, host.State);
    }
}
