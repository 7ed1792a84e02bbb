/*
 * Feeds a member stream a join and five calls, sometimes moves its numbering forward, then checks
 * which rejoin points it accepts. Each case gives the last number a returning member saw and the
 * numbers it should then receive. The stream is first bound to one recorder and later moved to a
 * second, so the second recorder's list holds only what reached the new connection. CanReplayAfter
 * is asked before the move, and ReplayAfter is called only where a replay is expected.
 */
using FiveHands.Platform.Rooms;

namespace FiveHands.RoomServer.Tests;

/// <summary>What a member's stream keeps for a rejoin, and when it must give a snapshot instead.</summary>
public sealed class MemberStreamTests
{
    /// <summary>
    /// Stores the sequence number of each numbered message in arrival order and drops the payload.
    /// Left, Kicked and Abort carry no number, so they leave no trace in the list.
    /// </summary>
    private sealed class Recorder : IRoomClientConnection
    {
        public List<long> Seqs { get; } = new();
        public string Id => "c";
        public void Joined(long seq, RoomSnapshot room) => Seqs.Add(seq);
        public void Left(string reason) { }
        public void PlayerEntered(long seq, MemberDto member) => Seqs.Add(seq);
        public void PlayerLeft(long seq, MemberDto member) => Seqs.Add(seq);
        public void MasterChanged(long seq, int actor) => Seqs.Add(seq);
        public void Rpc(long seq, RpcDto message) => Seqs.Add(seq);
        public void RoomChanged(long seq, RoomStateDto state) => Seqs.Add(seq);
        public void NickNameChanged(long seq, MemberDto member) => Seqs.Add(seq);
        public void MemberInactive(long seq, MemberHoldDto hold) => Seqs.Add(seq);
        public void MemberActive(long seq, int actor) => Seqs.Add(seq);
        public void SeatHeld(long seq, int holdSeconds) => Seqs.Add(seq);
        public void Kicked(string reason) { }
        public void Abort(string reason) { }
    }

    public static readonly TheoryData<string, long, bool, long[]> Cases = new()
    {
        // Numbered 2..6 after the join: what followed 3 is replayed under its numbers.
        { "kept", 3, true, [4, 5, 6] },
        { "kept, nothing missed", 6, true, [] },
        { "older than what is kept", 1, false, [] },
        // A room that came back elsewhere goes on past numbers it may have used: what it kept before cannot fill that gap.
        { "across a restored room's jump", 6, false, [] },
        { "after the jump", 1030, true, [1031] },
        { "after the jump, from before it", 6, false, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stream_replays_only_an_unbroken_run_up_to_its_last_number(string moment, long after, bool replays, long[] replayed)
    {
        var first = new Recorder();
        var stream = new MemberStream(first);
        // Room for four messages: the calls take numbers 2 to 6, so 2 is pushed out and 3 to 6
        // stay. A member that last saw 1 needs 2 and cannot be served, while one that last saw 3
        // gets 4, 5, 6.
        stream.Start(maxKept: 4, maxKeptBytes: 8_192, keptBytesChanged: null);
        stream.Joined(new RoomSnapshot("r", true, true, 2, new(), [], [], 1, 1, "", 0, []));
        for (int i = 0; i < 5; i++) stream.Rpc(new RpcDto(2, "RPC_X", 1, []));
        // The case's name steers the test: any name with "jump" moves the numbering on, and only
        // those starting with "after the jump" send one more call, which gets 1031. Renaming a
        // case can change what it runs.
        if (moment.Contains("jump", StringComparison.Ordinal))
        {
            stream.Resume(1030);
            stream.KeepFromHere(4, 8_192, null);
            if (moment.StartsWith("after the jump", StringComparison.Ordinal)) stream.Rpc(new RpcDto(2, "RPC_X", 1, []));
        }

        Assert.Equal(replays, stream.CanReplayAfter(after));
        var again = new Recorder();
        stream.MoveTo(again);
        // Where no replay is expected the list must still be empty, which also shows that MoveTo
        // alone sends nothing numbered.
        if (replays) stream.ReplayAfter(after);
        Assert.Equal(replayed, again.Seqs);
    }
}
