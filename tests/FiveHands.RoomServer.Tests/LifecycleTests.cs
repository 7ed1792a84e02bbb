/*
 * Checks how a client lives through losing its server, failing to reach one and leaving right
 * after its last calls, and what the server reports of itself or refuses at start. Where a server
 * is needed, a RoomWorld starts it and is disposed with the test. Loss and refusal come back as
 * text in a player's Events and not as exceptions, so the tests wait with Until for a state or a
 * count and then compare the text.
 */
using System.Net.Http.Json;
using FiveHands.Platform.Rooms;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests;

public sealed class LifecycleTests
{
    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(RoomWorld))]
    public async Task A_server_restart_is_a_disconnection_event_and_the_new_server_starts_clean(string kind)
    {
        await using RoomWorld world = await StartAsync(kind);
        Player[] p = await world.RoomAsync();

        await world.RestartAsync();
        await Until(() => p.All(x => x.Service.State == RoomConnectionState.Disconnected), p);
        Assert.All(p, x => Assert.Equal(["disconnected"], x.Events));
        Assert.All(p, x => Assert.Null(x.Service.CurrentRoom));
        Assert.Equal(0, world.RoomCount);

        // Calls after the loss are refused as events, not exceptions.
        p[0].Service.SendRpc(1, "RPC_Lost", RpcTarget.Others);
        // The "disconnected" of the restart is still the first entry, so the refused call makes
        // the second.
        await Until(() => p[0].Events.Count == 2, p);
        Assert.Equal("failed:SendRpc:Not in a room.", p[0].Events[1]);

        Player fresh = await world.ConnectAsync("fresh");
        await HostAsync(fresh);
        Assert.Single(fresh.Service.CurrentRoom!.Members);

        // The old client can connect again to the new server.
        p[0].Service.Connect("eu");
        await Until(() => p[0].Service.State == RoomConnectionState.InLobby, p[0]);
    }

    [Fact]
    public async Task Connecting_to_an_address_where_nothing_listens_fails_as_an_event()
    {
        using var service = new SignalRRoomService(new Uri("http://127.0.0.1:1"));
        var player = new Player(service, "alone");
        string reason = "";
        // Player records the loss as a bare "disconnected", so the reason needs its own handler,
        // attached before Connect.
        service.Disconnected += r => reason = r;
        service.Connect("eu");
        // Connect returns before the attempt has failed; the failure shows later as a change of
        // state.
        Assert.Equal(RoomConnectionState.Connecting, service.State);
        await Until(() => service.State == RoomConnectionState.Disconnected, player);
        Assert.Equal(["disconnected"], player.Events);
        Assert.StartsWith("Could not connect", reason, StringComparison.Ordinal);
        // Nothing is left hanging for a flush to wait on.
        await service.FlushAsync().WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task Flush_waits_until_the_server_has_every_call()
    {
        await using RoomWorld world = await StartAsync(Real);
        Player[] p = await world.RoomAsync();
        for (int i = 0; i < 50; i++) p[0].Service.SendRpc(1, "RPC_Bye", RpcTarget.Others, i);
        // Flush returns true when it finished within the timeout. Without it, Dispose could cut
        // off calls still on their way and the count of 50 would not be reached.
        Assert.True(p[0].Service.Flush(TimeSpan.FromSeconds(5)));
        // Gone the moment after flushing, as a suspended app would be.
        p[0].Service.Dispose();
        await Until(() => p[1].Count("RPC_Bye") == 50, p[1]);
    }

    [Fact]
    public async Task The_health_page_names_the_service_and_its_region()
    {
        await using RoomWorld world = await StartAsync(Real);
        using var http = new HttpClient();
        HealthReport? report = await http.GetFromJsonAsync<HealthReport>(new Uri(world.Url, "/health"));
        Assert.Equal(new HealthReport("ok", RoomServerHost.ServiceName, "eu", 0), report);
    }

    [Fact]
    public async Task The_embedded_server_refuses_to_listen_beyond_loopback()
    {
        await Assert.ThrowsAsync<ArgumentException>(() => RoomServerHost.StartAsync(new RoomServerOptions { Url = "http://0.0.0.0:0", LoopbackOnly = true }));
    }
}
