using FiveHands.Platform.Rooms;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests;

/// <summary>A room whose silo dies comes back on another from what Redis kept, with nothing lost.</summary>
public sealed class ClusterFailoverTests
{
    [SkippableFact]
    public async Task A_room_whose_silo_is_killed_comes_back_elsewhere_with_its_buffer_its_master_and_fresh_numbers()
    {
        RedisCluster.SkipWithoutRedis();
        await using RedisCluster cluster = await RedisCluster.StartAsync();
        await using RoomWorld world = await StartAsync(Cluster, cluster: cluster.Client);

        Player[] p = await world.RoomAsync(players: 3, maxPlayers: 4);
        string code = Code(p);
        p[0].Service.SendRpc(2, "RPC_Kept", RpcTarget.AllBufferedViaServer, 7);
        p[2].Service.SendRpc(2, "RPC_Gone", RpcTarget.AllBufferedViaServer, 1);
        await Until(() => p.All(x => x.Count("RPC_Kept") == 1 && x.Count("RPC_Gone") == 1), p);
        // The leaver's buffered call goes with it; the one buffered after the leave is kept by itself, after the room's last write.
        p[2].Service.LeaveRoom();
        await Until(() => p[0].Service.CurrentRoom!.Members.Count == 2, p);
        p[0].Service.SendRpc(2, "RPC_Kept", RpcTarget.AllBufferedViaServer, 8);
        // Relayed calls write nothing, yet number the members' streams: the room that comes back must go on past them.
        for (int i = 0; i < 3; i++) p[1].Service.SendRpc(2, "RPC_Relayed", RpcTarget.Others, i);
        await Until(() => p[0].Count("RPC_Relayed") == 3 && p[1].Count("RPC_Kept") == 2, p);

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
        await Until(() => late.Count("RPC_Kept") == 2 && p[0].Events.Contains("entered:late") && p[1].Events.Contains("entered:late"), p[0], p[1], late);
        Assert.Equal(["msg:RPC_Kept:7", "msg:RPC_Kept:8"], late.Events.Where(e => e.StartsWith("msg:RPC_", StringComparison.Ordinal)));
        RoomInfo room = late.Service.CurrentRoom!;
        // Member 3 left before the kill; the newcomer is 4, never a number handed out before.
        Assert.Equal([1, 2, 4], room.Members.Select(m => m.ActorNumber).Order());
        Assert.Equal(1, room.Master!.ActorNumber);

        // The room goes on: calls from the master reach the newcomer and the member who was there, once each, in order.
        p[0].Service.SendRpc(2, "RPC_After", RpcTarget.Others, 1);
        p[0].Service.SendRpc(2, "RPC_After", RpcTarget.Others, 2);
        await Until(() => late.Count("RPC_After") == 2 && p[1].Count("RPC_After") == 2, p[0], p[1], late);
        foreach (Player x in new[] { late, p[1] })
            Assert.Equal(["msg:RPC_After:1", "msg:RPC_After:2"], x.Events.Where(e => e.StartsWith("msg:RPC_After", StringComparison.Ordinal)));
    }
}
