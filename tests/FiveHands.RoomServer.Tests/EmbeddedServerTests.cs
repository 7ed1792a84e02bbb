using System.Net;
using System.Net.Sockets;
using FiveHands.Platform;
using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace FiveHands.RoomServer.Tests;

public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task The_first_game_serves_on_loopback_and_the_second_finds_it()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        listener.Stop();

        await using RoomServerLocation first = await EmbeddedRoomServer.LocateOrStartAsync([], NullLog.Instance, url);
        Assert.True(first.IsEmbedded);
        Assert.True(await RoomServerLocator.ProbeAsync(url, TimeSpan.FromSeconds(2)));

        await using RoomServerLocation second = await EmbeddedRoomServer.LocateOrStartAsync(serverUrl: null, NullLog.Instance, url);
        Assert.False(second.IsEmbedded);
        Assert.Equal(url, second.Url);

        // Both windows meet on the one server.
        using var a = new SignalRRoomService(first.Url);
        using var b = new SignalRRoomService(second.Url);
        var pa = new Player(a, "a");
        var pb = new Player(b, "b");
        a.Connect("eu");
        b.Connect("eu");
        await RoomWorld.Until(() => a.IsConnected && b.IsConnected, pa, pb);
        string code = await RoomWorld.HostAsync(pa);
        b.JoinRoom(code);
        await RoomWorld.Until(() => b.InRoom && pa.Events.Contains("entered:"), pa, pb);

        // A named server is used as given, even when it is this very one.
        await using RoomServerLocation named = await EmbeddedRoomServer.LocateOrStartAsync(url.ToString(), NullLog.Instance);
        Assert.False(named.IsEmbedded);
        Assert.Equal(url, named.Url);
    }

    [Fact]
    public async Task Opening_the_game_service_never_throws_for_want_of_a_server()
    {
        using GameRoomService rooms = EmbeddedRoomServer.Open("http://127.0.0.1:1", NullLog.Instance);
        Assert.False(rooms.Location.IsEmbedded);
        // The game runs offline: the client reports the failed connection as an event.
        var player = new Player(rooms.Service, "offline");
        rooms.Service.Connect("eu");
        await RoomWorld.Until(() => rooms.Service.State == RoomConnectionState.Disconnected, player);
        Assert.Throws<ArgumentException>(() => EmbeddedRoomServer.Open("not a url", NullLog.Instance));
    }

    [Fact]
    public async Task Nothing_but_our_own_health_page_counts_as_a_room_server()
    {
        await using var other = await StartOtherServer();
        Assert.False(await RoomServerLocator.ProbeAsync(new Uri(other.Urls.First()), TimeSpan.FromSeconds(2)));
        Assert.False(await RoomServerLocator.ProbeAsync(new Uri("http://127.0.0.1:1"), TimeSpan.FromSeconds(2)));
    }

    private static async Task<WebApplication> StartOtherServer()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        WebApplication app = builder.Build();
        app.MapGet("/health", () => Results.Json(new { status = "ok" }));
        await app.StartAsync();
        return app;
    }
}
