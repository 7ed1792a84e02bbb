using FiveHands.Platform.Rooms;
using FiveHands.RoomCluster;

namespace FiveHands.RoomServer.Tests;

/// <summary>A room that comes back from its record and its buffered entries counts what it keeps as the room it was.</summary>
public sealed class RoomRecordTests
{
    private static readonly RoomSource A = new("10.0.0.1", "10.0.0"), B = new("10.0.1.1", "10.0.1"), C = new("10.0.2.1", "10.0.2");

    // Members 1 (at A) and 2 (at B) are in the room; member 3 (at C) left after buffering a call.
    private static readonly BufferedEntry[] s_entries =
    [
        Entry(1, "RPC_First", sender: 1, excess: 0, A),
        Entry(2, "RPC_Second", sender: 2, excess: 10, B),
        Entry(5, "RPC_Departed", sender: 3, excess: 5, C),
        Entry(9, "RPC_Last", sender: 1, excess: 7, A),
    ];

    private static BufferedEntry Entry(long id, string method, int sender, int excess, RoomSource source) =>
        new(id, new RpcDto(2, method, sender, [RpcArg.Of(method)]), excess, source.Address, source.Subnet);

    private static int Size(string method) => RoomBuffer.SizeOf(s_entries.Single(e => e.Call.Method == method).Call);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Buffered_bytes_and_their_excess_are_counted_again_per_member_and_source_and_a_departed_senders_calls_go_where_the_room_drops_them(bool cleanup)
    {
        var record = new RoomRecord
        {
            Name = "room", MaxPlayers = 4, IsOpen = true, CleanupBufferOnLeave = cleanup, MasterActor = 1, NextActor = 4,
            Members =
            [
                new MemberRecord(1, "one", A.Address, A.Subnet, false, "fe", "c1", 2048, null),
                new MemberRecord(2, "two", B.Address, B.Subnet, false, "fe", "c2", 1024, null),
            ],
        };
        // Entries come back in any order; the room keeps them in the order of their ids.
        RoomState room = record.Restore((_, _) => new ControllerRig.QuietPeer(), s_entries.Reverse().ToArray());

        string[] kept = cleanup ? ["RPC_First", "RPC_Second", "RPC_Last"] : ["RPC_First", "RPC_Second", "RPC_Departed", "RPC_Last"];
        Assert.Equal(kept, room.Buffer.Calls().Select(c => c.Method));
        Assert.Equal(kept.Sum(Size), room.Buffer.Bytes);
        MemberState one = room.Member(1)!, two = room.Member(2)!;
        Assert.Equal((Size("RPC_First") + Size("RPC_Last"), 7), (one.BufferedBytes, one.BufferedExcess));
        Assert.Equal((Size("RPC_Second"), 10), (two.BufferedBytes, two.BufferedExcess));
        var bySource = new Dictionary<RoomSource, int> { [A] = 7, [B] = 10 };
        if (!cleanup) bySource[C] = 5;
        Assert.Equal(bySource, room.ExcessBySource);
        Assert.Equal(bySource.Values.Sum(), room.ExcessBytes);
        // Each stream goes on past the numbers reserved for it.
        Assert.Equal((2048, 1024), (one.Stream.Seq, two.Stream.Seq));
    }
}
