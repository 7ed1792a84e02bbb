/*
 * Checks who is master of a room as members leave, and when a master's kick takes effect. Each
 * test seats three players, with p[0] as the first master, and compares the events each client
 * recorded. Calls from different clients travel on separate connections, so a step that depends on
 * another client's call first waits for an event or a flush.
 */
using FiveHands.Platform.Rooms;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests;

public sealed class MasterAndKickTests
{
    [Theory]
    [MemberData(nameof(AllKinds), MemberType = typeof(RoomWorld))]
    public async Task When_the_master_leaves_the_remaining_member_is_master_before_it_hears_of_the_leave(string kind)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player[] p = await world.RoomAsync(players: 3);
        Assert.True(p[0].Service.IsMasterClient);
        Assert.False(p[1].Service.IsMasterClient);
        bool masterDuringLeave = false;
        // Reads the flag inside the handler, because a check after the wait could not tell whether
        // mastership had moved before or after the leave was announced.
        p[1].Service.PlayerLeft += _ => masterDuringLeave = p[1].Service.IsMasterClient;

        p[0].Service.LeaveRoom();
        await Until(() => p[1].Events.Count == 2 && p[2].Events.Count == 2, p);
        Assert.Equal(["master:p1", "player-left:p0"], p[1].Events);
        Assert.Equal(["master:p1", "player-left:p0"], p[2].Events);
        Assert.True(masterDuringLeave);
        // Compares two clients' views: p[1]'s own number must be the one p[2] holds for the
        // master.
        Assert.Equal(p[1].Service.LocalMember!.ActorNumber, p[2].Service.MasterClient!.ActorNumber);

        // A member who was not master leaving changes nothing about the master.
        p[2].Service.LeaveRoom();
        await Until(() => p[1].Events.Count == 3, p);
        Assert.Equal("player-left:p2", p[1].Events[2]);
        Assert.True(p[1].Service.IsMasterClient);
    }

    [Theory]
    [MemberData(nameof(AllKinds), MemberType = typeof(RoomWorld))]
    public async Task A_kick_is_honoured_only_from_the_master_and_only_when_allowed(string kind)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player[] p = await world.RoomAsync(players: 3);
        // Actor number 2 is p[1], the second to enter, as the "player-left:p1" after the last kick
        // confirms.
        RoomMember guest = p[0].Service.CurrentRoom!.Find(2)!;
        RoomMember master = p[1].Service.MasterClient!;

        p[0].Service.Kick(guest);
        await Until(() => p[0].Events.Count == 1, p);
        Assert.Equal("failed:Kick:That member does not allow being disconnected.", p[0].Events[0]);

        p[0].Service.SetAllowKick(true);
        // The master allows kicks too, so p[2]'s attempt can fail only because p[2] is not master.
        p[1].Service.SetAllowKick(true);
        // The permission travels on the guest's own connection: make sure the server has it
        // before the master's kick, which comes on another connection, is judged.
        await p[0].Service.FlushAsync().WaitAsync(TimeSpan.FromSeconds(5));
        await p[1].Service.FlushAsync().WaitAsync(TimeSpan.FromSeconds(5));
        p[2].Service.Kick(master);
        await Until(() => p[2].Events.Count == 1, p);
        Assert.Equal("failed:Kick:Only the master client may disconnect a member.", p[2].Events[0]);
        Assert.True(p[0].Service.InRoom);

        p[0].Service.Kick(guest);
        await Until(() => p[1].Service.State == RoomConnectionState.Disconnected && p[0].Events.Contains("player-left:p1"), p);
        // The kicked client sees a plain disconnection, with no "left" event before it.
        Assert.Equal(["disconnected"], p[1].Events);
        Assert.Contains("player-left:p1", p[2].Events);

        // The room goes on for the others.
        p[2].Service.SendRpc(1, "RPC_StillHere", RpcTarget.Others);
        await Until(() => p[0].Count("RPC_StillHere") == 1, p);
    }
}
