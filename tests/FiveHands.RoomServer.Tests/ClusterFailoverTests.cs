using FiveHands.Platform.Rooms;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests;

/// <summary>A room whose silo dies comes back on another from what Redis kept, with nothing lost.</summary>
public sealed class ClusterFailoverTests
{
    [SkippableFact]
    public async Task A_room_whose_silo_is_killed_comes_back_elsewhere_with_its_buffer_its_master_and_a_fresh_member_number()
    {
        RedisCluster.SkipWithoutRedis();
        await using RedisCluster cluster = await RedisCluster.StartAsync();
        await using RoomWorld world = await StartAsync(Cluster, cluster: cluster.Client);

        Player[] p = await world.RoomAsync(players: 3, maxPlayers: 4);
        string code = Code(p);
        p[0].Service.SendRpc(2, "RPC_Kept", RpcTarget.AllBufferedViaServer, 7);
        await Until(() => p.All(x => x.Count("RPC_Kept") == 1), p);
        p[2].Service.LeaveRoom();
        await Until(() => p[0].Service.CurrentRoom!.Members.Count == 2, p);
        // A call that is only relayed still numbers the master's stream: the room that comes back must go on after it.
        p[1].Service.SendRpc(2, "RPC_Relayed", RpcTarget.Others, 1);
        await Until(() => p[0].Count("RPC_Relayed") == 1, p);

        await cluster.KillHostOfAsync(code);

        // Until the dead silo is declared dead a call may fail; the room is back within seconds.
        Player late = await world.ConnectAsync("late");
        foreach (Player x in p) x.Events.Clear();
        for (int attempt = 0; !late.Service.InRoom; attempt++)
        {
            Assert.True(attempt < 40, "the room did not come back: " + string.Join(", ", late.Events));
            late.Service.JoinRoom(code);
            try { await Until(() => late.Service.InRoom || late.Events.Any(e => e.StartsWith("join-failed", StringComparison.Ordinal)), late); }
            catch (TimeoutException) { }
            late.Events.RemoveAll(e => e.StartsWith("join-failed", StringComparison.Ordinal));
            if (!late.Service.InRoom) await Task.Delay(250);
        }
        await Until(() => late.Count("RPC_Kept") == 1 && p[0].Events.Contains("entered:late") && p[1].Events.Contains("entered:late"), p[0], p[1], late);
        RoomInfo room = late.Service.CurrentRoom!;
        // Member 3 left before the kill; the newcomer is 4, never a number handed out before.
        Assert.Equal([1, 2, 4], room.Members.Select(m => m.ActorNumber).Order());
        Assert.Equal(1, room.Master!.ActorNumber);

        // The room goes on: calls from the master reach the newcomer, once each, in order.
        p[0].Service.SendRpc(2, "RPC_After", RpcTarget.Others, 1);
        p[0].Service.SendRpc(2, "RPC_After", RpcTarget.Others, 2);
        await Until(() => late.Count("RPC_After") == 2, p[0], late);
        Assert.Equal(["msg:RPC_After:1", "msg:RPC_After:2"], late.Events.Where(e => e.StartsWith("msg:RPC_After", StringComparison.Ordinal)));
    }
}
