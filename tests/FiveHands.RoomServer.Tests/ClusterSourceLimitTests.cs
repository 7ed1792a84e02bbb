/*
 * Checks that limits on one source address are kept by the cluster and not by each front-end. Each
 * test starts two front-ends on one ClusterMode, opens raw hub connections spread over both, and
 * compares the replies as plain text. The connections all come from this machine and so count as
 * one address. Every test records its connections in a list and disposes them, then the
 * front-ends, in a finally block. The last test swaps in a grain factory whose source limits fail,
 * to show that a limit without an answer refuses the call.
 */
using FiveHands.Platform.Rooms;
using FiveHands.RoomCluster;
using Microsoft.AspNetCore.SignalR.Client;

namespace FiveHands.RoomServer.Tests;

/// <summary>
/// A source's limits hold for the whole cluster: spreading rooms, guesses or buffered calls over
/// front-ends (and so over the silos their rooms land on) gains nothing, and a limit that cannot
/// be asked refuses.
/// </summary>
public sealed class ClusterSourceLimitTests
{
    /// <summary>
    /// Compared with the reply's message, so it must match the server's wording exactly.
    /// </summary>
    private const string Throttled = "Too many failed attempts; wait a little and try again.";
    // A call with one int argument counts 37 bytes.
    private const int Call = 37;

    /// <summary>Two front-ends of the shared cluster with limits of their own, shared between them.</summary>
    private static async Task<RoomServerHost[]> FrontEndsAsync(RoomLimits limits, IGrainFactory? grains = null)
    {
        // A caller passes its own factory only to put a failing one in the cluster's place.
        grains ??= await SharedCluster.ClientAsync();
        // LimitScope is called once and its result shared, so both front-ends draw on the same
        // budgets. A call for each host would risk splitting them.
        var options = new RoomServerOptions { Limits = limits, Mode = new ClusterMode(grains, RoomWorld.LimitScope()) };
        return [await RoomServerHost.StartAsync(options), await RoomServerHost.StartAsync(options)];
    }

    /// <summary>
    /// Opens a greeted connection to one front-end. It bypasses the game's client, so a test sees
    /// each HubReply itself.
    /// </summary>
    private static async Task<HubConnection> RawAsync(RoomServerHost front, List<HubConnection> opened)
    {
        HubConnection c = new HubConnectionBuilder().WithUrl(new Uri(new Uri(front.Url), IRoomHub.Path), o =>
        {
            o.SkipNegotiation = true;
            o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
        }).Build();
        // Listed before it starts, so the caller's finally block disposes it even when the start
        // or the greeting fails.
        opened.Add(c);
        await c.StartAsync();
        Assert.True((await c.InvokeAsync<HubReply>("Greet", RoomProtocol.Version, "eu", "")).Ok);
        return c;
    }

    private static async Task DisposeAsync(IEnumerable<HubConnection> connections, IEnumerable<RoomServerHost> fronts)
    {
        // Connections go first, while the servers they talk to still run.
        foreach (HubConnection c in connections) await c.DisposeAsync();
        foreach (RoomServerHost f in fronts) await f.DisposeAsync();
    }

    /// <summary>
    /// Turns a reply into one comparable string. The message is used and not the code, because the
    /// tests tell refusals apart by their wording, such as a full address share from a full total.
    /// </summary>
    private static string Outcome(HubReply r) => r.Ok ? "ok" : r.Message!;

    [Fact]
    public async Task An_address_holds_its_rooms_cap_over_every_front_end_until_one_of_its_rooms_ends()
    {
        RoomServerHost[] fronts = await FrontEndsAsync(RoomLimits.Relaxed with { MaxRoomsPerAddress = 2 });
        var opened = new List<HubConnection>();
        try
        {
            var c = new HubConnection[4];
            // Connections 0 and 2 go to the first front-end, 1 and 3 to the second.
            for (int i = 0; i < c.Length; i++) c[i] = await RawAsync(fronts[i % 2], opened);
            var replies = new List<string>();
            // Sent one after another, so it is certain which two get the places. The third is
            // refused on a front-end that has opened only one room itself.
            foreach (HubConnection x in c) replies.Add(Outcome(await x.InvokeAsync<HubReply>("CreateRoom", new RoomOptions())));
            Assert.Equal(["ok", "ok", RoomErrors.TooManyRoomsHeldMessage, RoomErrors.TooManyRoomsHeldMessage], replies);

            // The room on the other front-end ends: its place is free on this one.
            Assert.True((await c[1].InvokeAsync<HubReply>("LeaveRoom")).Ok);
            // Connection 1 left on the second front-end, and connection 2 gets its place on the
            // first.
            Assert.Equal("ok", Outcome(await c[2].InvokeAsync<HubReply>("CreateRoom", new RoomOptions())));
            // The address is back at its cap of 2, and a private room counts towards it like an
            // open one.
            Assert.Equal(RoomErrors.TooManyRoomsHeldMessage, Outcome(await c[3].InvokeAsync<HubReply>("CreatePrivateRoom", new RoomOptions())));
        }
        finally
        {
            await DisposeAsync(opened, fronts);
        }
    }

    /// <summary>
    /// Both budgets allow three failed tries and refill too slowly to matter within a test: a grace
    /// try takes an hour, and a pool of 0.0001 a second needs 10,000 seconds for one.
    /// </summary>
    public static TheoryData<string, SourceLimits> SweepBudgets() => new()
    {
        // The address's own three tries, and nothing once they are spent.
        { "address grace", SourceLimits.Unlimited with { Grace = 3, GraceRefillSeconds = 3_600, BusyBurst = 0 } },
        // No grace: every try draws on the one pool the cluster shares.
        { "cluster pool", SourceLimits.Unlimited with { Grace = 0, PoolBurst = 3, PoolPerSecond = 0.0001 } },
    };

    [Theory]
    [MemberData(nameof(SweepBudgets))]
    public async Task A_sweep_spread_over_front_ends_spends_one_budget_and_then_not_even_the_right_code_gets_in(string budget, SourceLimits joins)
    {
        // The first argument only names the case in the test's output.
        _ = budget;
        RoomServerHost[] fronts = await FrontEndsAsync(RoomLimits.Relaxed with { FailedJoins = joins });
        var opened = new List<HubConnection>();
        try
        {
            HubConnection host = await RawAsync(fronts[0], opened);
            HubReply room = await host.InvokeAsync<HubReply>("CreatePrivateRoom", new RoomOptions());
            Assert.True(room.Ok);
            // One guesser on the first front-end and two on the second, so neither process sees
            // all the tries.
            HubConnection[] guessers = [await RawAsync(fronts[0], opened), await RawAsync(fronts[1], opened), await RawAsync(fronts[1], opened)];
            var replies = new List<string>();
            // Guesses "0000" to "0005", two from each guesser. The first round spends all three
            // tries, so in the second every guesser is throttled after only one failure of its
            // own.
            for (int i = 0; i < 6; i++)
                replies.Add(Outcome(await guessers[i % 3].InvokeAsync<HubReply>("JoinRoom", i.ToString("D4"))));
            Assert.Equal([RoomErrors.JoinRefusedMessage, RoomErrors.JoinRefusedMessage, RoomErrors.JoinRefusedMessage, Throttled, Throttled, Throttled], replies);
            // This is the room's real code. It gets the same reply as a wrong one, so a throttled
            // guesser learns nothing from trying it.
            foreach (HubConnection g in guessers) Assert.Equal(Throttled, Outcome(await g.InvokeAsync<HubReply>("JoinRoom", room.Value)));
        }
        finally
        {
            await DisposeAsync(opened, fronts);
        }
    }

    [Fact]
    public async Task Joins_in_flight_at_once_from_many_connections_cannot_overdraw_the_address()
    {
        RoomServerHost[] fronts = await FrontEndsAsync(RoomLimits.Relaxed with { FailedJoins = SourceLimits.Unlimited with { Grace = 3, GraceRefillSeconds = 3_600, BusyBurst = 0 } });
        var opened = new List<HubConnection>();
        try
        {
            var guessers = new List<HubConnection>();
            for (int i = 0; i < 12; i++) guessers.Add(await RawAsync(fronts[i % 2], opened));
            // All twelve calls start before any is awaited. A try must therefore be taken before
            // the join's outcome is known: if failures were counted only afterwards, more than
            // three could slip through together.
            HubReply[] replies = await Task.WhenAll(guessers.Select((g, i) => g.InvokeAsync<HubReply>("JoinRoom", i.ToString("D4"))));
            // Which three get through depends on timing, so only the counts are checked: 3 looked
            // up and 9 throttled make up the 12.
            Assert.Equal(3, replies.Count(r => r.Message == RoomErrors.JoinRefusedMessage));
            Assert.Equal(9, replies.Count(r => r.Message == Throttled));
        }
        finally
        {
            await DisposeAsync(opened, fronts);
        }
    }

    [Theory]
    // The share under test, and its refusal.
    [InlineData("address", RoomController.NetworkBufferFullMessage)]
    [InlineData("total", RoomController.ServerBufferFullMessage)]
    public async Task Buffered_bytes_beyond_each_rooms_own_are_counted_once_for_rooms_on_every_silo(string share, string refusal)
    {
        // Each room keeps 2 x 37 = 74 bytes of its own before anything counts against a share.
        RoomLimits limits = RoomLimits.Relaxed with { BufferedBytesKeptPerRoom = 2 * Call };
        // Only the share under test is lowered, also to 74 bytes. The other stays at its relaxed
        // value, so the refusal's wording shows which one was hit.
        limits = share == "address" ? limits with { MaxBufferedBytesPerAddress = 2 * Call } : limits with { MaxBufferedBytesTotal = 2 * Call };
        RoomServerHost[] fronts = await FrontEndsAsync(limits);
        var opened = new List<HubConnection>();
        try
        {
            // Eight rooms, placed at random over the two silos: each keeps two calls of its own, and its third counts against the share.
            var rooms = new List<HubConnection>();
            for (int i = 0; i < 8; i++)
            {
                HubConnection c = await RawAsync(fronts[i % 2], opened);
                Assert.True((await c.InvokeAsync<HubReply>("CreateRoom", new RoomOptions())).Ok);
                rooms.Add(c);
            }
            // Sends one buffered call with a single int argument, which is what makes it count
            // exactly Call bytes.
            Task<HubReply> Keep(HubConnection c, int i) => c.InvokeCoreAsync<HubReply>("SendRpc", [2, "RPC_Kept", RpcTarget.AllBufferedViaServer, new[] { RpcArg.Of(i) }]);
            // These two calls fill each room's own 74 bytes and leave the share untouched.
            foreach (HubConnection c in rooms)
            {
                Assert.True((await Keep(c, 0)).Ok);
                Assert.True((await Keep(c, 1)).Ok);
            }
            var third = new List<string>();
            // One at a time, so the outcome is fixed: the first two rooms put 37 bytes each on the
            // share and fill it, and the other six are refused.
            foreach (HubConnection c in rooms) third.Add(Outcome(await Keep(c, 2)));
            Assert.Equal(["ok", "ok", refusal, refusal, refusal, refusal, refusal, refusal], third);

            // A room that held part of the share ends: another room may keep its third call now.
            Assert.True((await rooms[0].InvokeAsync<HubReply>("LeaveRoom")).Ok);
            // The room that ended gave back the 37 bytes of its third call. This call takes them,
            // which fills the share again and leaves nothing for the next room.
            Assert.Equal("ok", Outcome(await Keep(rooms[5], 3)));
            Assert.Equal(refusal, Outcome(await Keep(rooms[6], 3)));
        }
        finally
        {
            await DisposeAsync(opened, fronts);
        }
    }

    /// <summary>
    /// The calls that ask the source limits before they act: a join for its try, the two others for
    /// the opening of a room.
    /// </summary>
    public static TheoryData<string> GuardedCalls() => new() { "JoinRoom", "CreatePrivateRoom", "CreateRoom" };

    [Theory]
    [MemberData(nameof(GuardedCalls))]
    public async Task A_call_whose_source_limits_cannot_be_asked_is_refused_and_changes_nothing(string call)
    {
        IGrainFactory cluster = await SharedCluster.ClientAsync();
        // Only these front-ends get the failing factory. The world below runs on a healthy one, so
        // the host's room really exists and its code is right.
        RoomServerHost[] fronts = await FrontEndsAsync(RoomLimits.Relaxed, new UnreachableSourceLimits(cluster));
        var opened = new List<HubConnection>();
        await using RoomWorld world = await RoomWorld.StartAsync(RoomWorld.Cluster);
        try
        {
            Player host = await world.ConnectAsync("host");
            string code = await RoomWorld.HostAsync(host);
            HubConnection c = await RawAsync(fronts[0], opened);
            // A join takes the room's code, the two others take options. With a valid argument in
            // each case, the failing limits are the only reason left to refuse.
            HubReply reply = await c.InvokeCoreAsync<HubReply>(call, call == "JoinRoom" ? [code] : [new RoomOptions()]);
            Assert.Equal(RoomErrors.Internal, reply.Code);
            // Not in a room: neither joined nor opened one.
            Assert.Equal(RoomErrors.NotInRoom, (await c.InvokeAsync<HubReply>("LeaveRoom")).Code);
            // The host is still alone in its room, so the refused join did not reach it.
            Assert.Single(host.Service.CurrentRoom!.Members);
        }
        finally
        {
            await DisposeAsync(opened, fronts);
        }
    }

    /// <summary>A cluster whose source limits time out, as on a silo that just died; everything else is the real cluster.</summary>
    private sealed class UnreachableSourceLimits(IGrainFactory cluster) : IGrainFactory
    {
        public TGrainInterface GetGrain<TGrainInterface>(string primaryKey, string? grainClassNamePrefix = null) where TGrainInterface : IGrainWithStringKey =>
            typeof(TGrainInterface) == typeof(ISourceLimitGrain) ? (TGrainInterface)(object)new Unreachable() : cluster.GetGrain<TGrainInterface>(primaryKey, grainClassNamePrefix);

        /// <summary>
        /// Observer references are passed on, because front-ends hear their rooms through observers
        /// and must go on doing so here.
        /// </summary>
        public TGrainObserverInterface CreateObjectReference<TGrainObserverInterface>(IGrainObserver obj) where TGrainObserverInterface : IGrainObserver =>
            cluster.CreateObjectReference<TGrainObserverInterface>(obj);

        public void DeleteObjectReference<TGrainObserverInterface>(IGrainObserver obj) where TGrainObserverInterface : IGrainObserver =>
            cluster.DeleteObjectReference<TGrainObserverInterface>(obj);

        /// <summary>
        /// The remaining overloads throw. If a front-end starts to look grains up by another kind
        /// of key, this test fails with NotSupportedException until that overload is forwarded too.
        /// </summary>
        public TGrainInterface GetGrain<TGrainInterface>(Guid primaryKey, string? grainClassNamePrefix = null) where TGrainInterface : IGrainWithGuidKey => throw new NotSupportedException();
        public TGrainInterface GetGrain<TGrainInterface>(long primaryKey, string? grainClassNamePrefix = null) where TGrainInterface : IGrainWithIntegerKey => throw new NotSupportedException();
        public TGrainInterface GetGrain<TGrainInterface>(Guid primaryKey, string keyExtension, string? grainClassNamePrefix = null) where TGrainInterface : IGrainWithGuidCompoundKey => throw new NotSupportedException();
        public TGrainInterface GetGrain<TGrainInterface>(long primaryKey, string keyExtension, string? grainClassNamePrefix = null) where TGrainInterface : IGrainWithIntegerCompoundKey => throw new NotSupportedException();
        public TGrainInterface GetGrain<TGrainInterface>(GrainId grainId) where TGrainInterface : IAddressable => throw new NotSupportedException();
        public IAddressable GetGrain(GrainId grainId) => throw new NotSupportedException();
        public IAddressable GetGrain(GrainId grainId, GrainInterfaceType interfaceType) => throw new NotSupportedException();
        public IGrain GetGrain(Type grainInterfaceType, Guid grainPrimaryKey) => throw new NotSupportedException();
        public IGrain GetGrain(Type grainInterfaceType, long grainPrimaryKey) => throw new NotSupportedException();
        public IGrain GetGrain(Type grainInterfaceType, string grainPrimaryKey) => throw new NotSupportedException();
        public IGrain GetGrain(Type grainInterfaceType, Guid grainPrimaryKey, string keyExtension) => throw new NotSupportedException();
        public IGrain GetGrain(Type grainInterfaceType, long grainPrimaryKey, string keyExtension) => throw new NotSupportedException();
        public IAddressable GetGrain(Type interfaceType, IdSpan grainKey) => throw new NotSupportedException();
        public IAddressable GetGrain(Type interfaceType, IdSpan grainKey, string grainClassNamePrefix) => throw new NotSupportedException();

        private sealed class Unreachable : ISourceLimitGrain
        {
            /// <summary>
            /// Returns a faulted task and does not throw at once, because a failed grain call
            /// likewise surfaces when its task is awaited.
            /// </summary>
            private static Task<T> Fail<T>() => Task.FromException<T>(new TimeoutException("The source limits did not answer."));
            public Task<SourceTake> TakeJoinTry(string address, SourceLimits limits) => Fail<SourceTake>();
            /// <summary>
            /// A Task&lt;bool&gt; is also a Task, so the same helper serves the methods without a
            /// result, and the bool is never read.
            /// </summary>
            public Task GiveJoinTryBack(string address, SourceLimits limits, SourceTake taken) => Fail<bool>();
            public Task<SourceVerdict> TakeOpening(string address, bool isPrivate, SourceLimits limits, int maxPerAddress, int maxPerSubnet) => Fail<SourceVerdict>();
            public Task ReleaseRoom(string address) => Fail<bool>();
            public Task<SourceVerdict> TakeBuffered(string address, long bytes, long maxPerAddress, long maxPerSubnet, long maxTotal) => Fail<SourceVerdict>();
            public Task ReleaseBuffered(string address, long bytes) => Fail<bool>();
        }
    }
}
