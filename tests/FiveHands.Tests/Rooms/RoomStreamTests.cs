/*
 * Plays the server to a RoomServiceBase client and checks how it treats numbered deliveries that
 * repeat, go missing or resume. The test queues deliveries through Joined and Rpc, then calls
 * DispatchPending, after which their effects show in the applied list and the recorded resync
 * requests. The hub only accepts requests and never answers with a delivery, so the test supplies
 * each one itself. The blocks share one running sequence and must stay in order.
 */
using FiveHands.Platform.Rooms;

namespace FiveHands.Tests.Rooms;

/// <summary>The client side of a room's numbered deliveries: each applied once and in order, a gap asked for again.</summary>
public sealed class RoomStreamTests
{
    /// <summary>A client whose server is the test: it hands deliveries in as they would arrive and records what the client asked.</summary>
    private sealed class ScriptedService() : RoomServiceBase(null, 4096)
    {
        private readonly ScriptedHub _hub = new();
        /// <summary>
        /// Set by opening and cleared by both ways of closing; while it is false the client is
        /// given no hub.
        /// </summary>
        private bool _open;
        public List<long> Resyncs => _hub.Resyncs;

        protected override IRoomHub? Hub => _open ? _hub : null;
        protected override Task OpenAsync() { _open = true; return Task.CompletedTask; }
        /// <summary>
        /// Closing reports the end through OnClosed, whereas closing only the transport drops the
        /// hub without reporting it here.
        /// </summary>
        protected override Task CloseAsync() { _open = false; OnClosed("Disconnected."); return Task.CompletedTask; }
        protected override Task CloseTransportAsync() { _open = false; return Task.CompletedTask; }

        public void Joined(long seq, RoomSnapshot room) => OnJoined(seq, room);
        /// <summary>
        /// The number n travels as the only argument, so the handler can tell from Args[0] which
        /// delivery it was given.
        /// </summary>
        public void Rpc(long seq, int n) => OnRpc(seq, new RpcDto(1, "RPC_N", 1, [RpcArg.Of(n)]));
    }

    private sealed class ScriptedHub : IRoomHub
    {
        public List<long> Resyncs { get; } = new();

        public Task<HubReply> Hello(string region, string nickName) => Ok;
        public Task<HubReply> Greet(int protocolVersion, string region, string nickName) => Task.FromResult(HubReply.Done(region));
        public Task<HubReply> CreateRoom(RoomOptions options) => Ok;
        public Task<HubReply> CreatePrivateRoom(RoomOptions options) => Ok;
        public Task<HubReply> JoinRoom(string name) => Ok;
        public Task<HubReply> JoinRandomRoom(Dictionary<string, string>? expectedProperties, int expectedMaxPlayers) => Ok;
        public Task<HubReply> LeaveRoom() => Ok;
        public Task<HubReply> SetNickName(string nickName) => Ok;
        public Task<HubReply> SetRoomProperties(Dictionary<string, string> properties) => Ok;
        public Task<HubReply> SetRoomOpen(bool isOpen) => Ok;
        public Task<HubReply> SetRoomVisible(bool isVisible) => Ok;
        public Task<HubReply> SetAllowKick(bool allow) => Ok;
        public Task<HubReply> KickMember(int actor) => Ok;
        public Task<HubReply> SendRpc(int viewId, string method, RpcTarget target, RpcArg[] args) => Ok;
        public Task<HubReply> RejoinRoom(string name, int actor, string token, long lastSeq) => Ok;
        /// <summary>
        /// Records the last number the client says it has applied; the reply is a bare success, and
        /// the missing deliveries must be fed in afterwards.
        /// </summary>
        public Task<HubReply> Resync(long lastSeq) { Resyncs.Add(lastSeq); return Ok; }

        private static Task<HubReply> Ok => Task.FromResult(HubReply.Success);
    }

    /// <summary>
    /// The defaults describe a first join. With resumed set, after is the number the server carries
    /// on from, so the next delivery expected is after + 1.
    /// </summary>
    private static RoomSnapshot Room(bool resumed = false, long after = 0, bool snapshotFollows = false) =>
        new("12345", true, false, 2, new(), [], [new MemberDto(1, "0"), new MemberDto(2, "1")], 1, 2, Token: "00112233445566778899aabbccddeeff",
            Resumed: resumed, ResumesAfter: after, SnapshotFollows: snapshotFollows);

    [Fact]
    public void A_delivery_is_applied_once_in_order_and_a_gap_asks_for_what_followed_and_waits_for_it()
    {
        var service = new ScriptedService();
        var applied = new List<int>();
        var resumed = new List<bool>();
        service.MessageReceived += m => applied.Add((int)m.Args[0]!);
        service.Reconnected += resumed.Add;
        service.Connect("eu");
        service.DispatchPending();
        // The join itself takes number 1, so the first call has to be number 2.
        service.Joined(1, Room());
        service.DispatchPending();
        Assert.Equal(new RejoinTicket("12345", 2, "00112233445566778899aabbccddeeff", 0), service.Ticket);
        // The ticket's text leaves the token out, so that printing a ticket does not reveal it.
        Assert.DoesNotContain("0011", service.Ticket!.ToString(), StringComparison.Ordinal);

        // Repeats of what was applied are dropped.
        foreach (long seq in new long[] { 2, 3, 3, 2 }) service.Rpc(seq, (int)seq);
        service.DispatchPending();
        Assert.Equal([2, 3], applied);

        // 4 never came: 5 and 6 wait for the server's answer, which carries on after 3.
        service.Rpc(5, 5);
        service.Rpc(6, 6);
        service.DispatchPending();
        // Two deliveries arrived beyond the gap, yet only one request goes out, carrying 3 as the
        // last number applied.
        Assert.Equal([3L], service.Resyncs);
        Assert.Equal([2, 3], applied);
        service.Joined(3, Room(resumed: true, after: 3));
        foreach (long seq in new long[] { 4, 5, 6, 6 }) service.Rpc(seq, (int)seq);
        // Counting resumes after 3, so 4, 5 and 6 are applied once each, although 5 and 6 had
        // already arrived before the gap was filled, and the second 6 is dropped.
        service.DispatchPending();
        Assert.Equal([2, 3, 4, 5, 6], applied);
        Assert.Equal([false], resumed);
        Assert.Equal(RoomConnectionState.InRoom, service.State);

        // A resumption nobody asked for is no reason to start counting again.
        service.Joined(1, Room(resumed: true, after: 1));
        service.Rpc(7, 7);
        // Had the count gone back to 1, 7 would look like a gap and be held. Its being applied at
        // once shows the count stayed at 6.
        service.DispatchPending();
        Assert.Equal([2, 3, 4, 5, 6, 7], applied);
    }
}
