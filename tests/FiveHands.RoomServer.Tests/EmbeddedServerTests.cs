/*
 * Exercises how a game finds a room server on a loopback address or starts one itself, and what
 * happens when that server goes away. The tests call either LocateOrStartAsync, which yields just
 * a location, or Open and OpenBeside, which yield a game service able to take over serving. Tests
 * that need a server of their own pick a free port and pass its URL in, so they do not meet on a
 * shared address. Connecting and joining finish in the background, so each step waits through
 * RoomWorld.Until before the next relies on it.
 */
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
        // Port 0 lets the system choose a free port. The URL has to be built before Stop, because
        // a stopped listener reports port 0 again, and Stop has to come before the server can bind
        // that port.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        listener.Stop();

        // Nothing listens at the URL yet, so this call starts the server. Being declared first, it
        // is disposed last, after both clients have closed.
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
        // The code exists only once pa's room does, so hosting is awaited before b can join by it.
        string code = await RoomWorld.HostAsync(pa);
        b.JoinRoom(code);
        await RoomWorld.Until(() => b.InRoom && pa.Events.Contains("entered:"), pa, pb);

        // A named server is used as given, even when it is this very one.
        await using RoomServerLocation named = await EmbeddedRoomServer.LocateOrStartAsync(url.ToString(), NullLog.Instance);
        Assert.False(named.IsEmbedded);
        Assert.Equal(url, named.Url);
    }

    [Fact]
    public async Task When_the_serving_window_quits_one_remaining_game_serves_on_its_address_and_both_reconnect()
    {
        Uri url = FreeLoopbackUrl();
        // Held without a using declaration because the test itself disposes it midway, to play the
        // serving window quitting.
        RoomServerLocation host = await EmbeddedRoomServer.LocateOrStartAsync(serverUrl: null, NullLog.Instance, url);
        Assert.True(host.IsEmbedded);
        using GameRoomService left = EmbeddedRoomServer.Open(null, NullLog.Instance, url);
        using GameRoomService right = EmbeddedRoomServer.Open(null, NullLog.Instance, url);
        Assert.False(left.IsServing || right.IsServing);
        var a = new Player(left.Service, "a");
        var b = new Player(right.Service, "b");
        left.Service.Connect("eu");
        right.Service.Connect("eu");
        // Both clients must be connected before the host goes, or one would have no connection to
        // lose and no "disconnected" event to record.
        await RoomWorld.Until(() => left.Service.IsConnected && right.Service.IsConnected, a, b);

        await host.DisposeAsync();
        await RoomWorld.Until(() => a.Events.Contains("disconnected") && b.Events.Contains("disconnected"), a, b);
        // Awaited only after both losses are recorded. The limit turns a takeover that hangs into
        // a TimeoutException.
        await Task.WhenAll(left.TakingOver, right.TakingOver).WaitAsync(TimeSpan.FromSeconds(10));
        // Exactly one binds the address; the other finds it there.
        Assert.True(left.IsServing ^ right.IsServing, $"left serves: {left.IsServing}, right serves: {right.IsServing}");
        Assert.True(await RoomServerLocator.ProbeAsync(url, TimeSpan.FromSeconds(2)));

        // The game's own reconnection (the network manager's retry) now meets on the new server.
        left.Service.Connect("eu");
        right.Service.Connect("eu");
        await RoomWorld.Until(() => left.Service.IsConnected && right.Service.IsConnected, a, b);
        string code = await RoomWorld.HostAsync(a);
        right.Service.JoinRoom(code);
        await RoomWorld.Until(() => right.Service.InRoom && a.Events.Contains("entered:"), a, b);
    }

    [Fact]
    public async Task A_named_server_that_goes_is_never_replaced()
    {
        Uri url = FreeLoopbackUrl();
        RoomServerLocation host = await EmbeddedRoomServer.LocateOrStartAsync(serverUrl: null, NullLog.Instance, url);
        using GameRoomService named = EmbeddedRoomServer.Open(url.ToString(), NullLog.Instance);
        var a = new Player(named.Service, "a");
        named.Service.Connect("eu");
        await RoomWorld.Until(() => named.Service.IsConnected, a);
        await host.DisposeAsync();
        await RoomWorld.Until(() => a.Events.Contains("disconnected"), a);
        // Waiting here lets any takeover run its course, so the two checks below are not passed
        // merely by looking too early.
        await named.TakingOver;
        Assert.False(named.IsServing);
        Assert.False(await RoomServerLocator.ProbeAsync(url, TimeSpan.FromMilliseconds(500)));
    }

    [Fact]
    public async Task A_game_opened_beside_its_first_frame_starts_the_server_only_then_and_its_first_connection_waits_for_it()
    {
        Uri url = FreeLoopbackUrl();
        var firstFrame = new TaskCompletionSource();
        using GameRoomService rooms = EmbeddedRoomServer.OpenBeside(null, NullLog.Instance, url, notBefore: firstFrame.Task);
        var player = new Player(rooms.Service, "a");
        rooms.Service.Connect("eu"); // asked before there is a server: waits rather than fails
        // Leaves time for a server started too early to show itself before the checks that none
        // exists.
        await Task.Delay(300);
        Assert.False(rooms.Located.IsCompleted);
        Assert.False(await RoomServerLocator.ProbeAsync(url, TimeSpan.FromMilliseconds(300)));

        // Opens the gate. Connect is not called again, so the connection awaited next is the one
        // requested before the server existed.
        firstFrame.SetResult();
        await RoomWorld.Until(() => rooms.Service.IsConnected, player);
        Assert.True(rooms.IsServing);
    }

    [Fact]
    public void A_game_closed_before_its_first_frame_closes_at_once_and_starts_no_server()
    {
        Uri url = FreeLoopbackUrl();
        // This task can never complete, as nothing keeps its source, so Located can finish only
        // because Dispose ends the wait.
        var rooms = EmbeddedRoomServer.OpenBeside(null, NullLog.Instance, url, notBefore: new TaskCompletionSource().Task);
        rooms.Dispose();
        // The search gave up when closing began, rather than closing waiting out its patience.
        Assert.True(rooms.Located.IsCompleted);
        Assert.False(rooms.Location.IsEmbedded);
    }

    /// <summary>
    /// Gives a URL on which nothing is listening when it returns, so the first game to look there
    /// has to serve.
    /// </summary>
    private static Uri FreeLoopbackUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        listener.Stop();
        return url;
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
        // An unreachable address is tolerated, but text that is not a URL is refused at once with
        // an exception.
        Assert.Throws<ArgumentException>(() => EmbeddedRoomServer.Open("not a url", NullLog.Instance));
    }

    [Fact]
    public async Task Nothing_but_our_own_health_page_counts_as_a_room_server()
    {
        await using var other = await StartOtherServer();
        // The other server answers /health successfully with JSON, so a good status alone must not
        // satisfy the probe.
        Assert.False(await RoomServerLocator.ProbeAsync(new Uri(other.Urls.First()), TimeSpan.FromSeconds(2)));
        // With nothing listening, the refused connection must come back as false rather than as an
        // exception.
        Assert.False(await RoomServerLocator.ProbeAsync(new Uri("http://127.0.0.1:1"), TimeSpan.FromSeconds(2)));
    }

    private static async Task<WebApplication> StartOtherServer()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        // Port 0 again, but here the web server does the binding. The real port appears in Urls
        // only after StartAsync, which is why the app is started before it is returned.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        WebApplication app = builder.Build();
        app.MapGet("/health", () => Results.Json(new { status = "ok" }));
        await app.StartAsync();
        return app;
    }
}
