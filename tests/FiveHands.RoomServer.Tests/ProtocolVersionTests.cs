/*
 * Checks the version handshake from both sides: through the client service with a version one off
 * the server's, and through a bare hub connection that sends no version. The first test runs on
 * three kinds of server and looks at the player's events, the refusal text, the server log and the
 * room count. The second calls the hub methods by name, because the client service would send a
 * version.
 */
using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.SignalR.Client;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests;

/// <summary>A client and a server of different protocol versions never share a room, and both say why.</summary>
public sealed class ProtocolVersionTests
{
    /// <summary>
    /// Gives six cases, two for each of three server kinds. A client one version ahead is told that
    /// the server is outdated, and a client one behind that it is itself outdated.
    /// </summary>
    public static TheoryData<string, int, string> Mismatches()
    {
        var cases = new TheoryData<string, int, string>();
        foreach (string kind in new[] { Real, InProcess, Cluster })
        {
            cases.Add(kind, RoomProtocol.Version + 1, RoomProtocol.ServerOutdatedMessage);
            cases.Add(kind, RoomProtocol.Version - 1, RoomProtocol.ClientOutdatedMessage);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Mismatches))]
    public async Task A_client_of_another_version_is_refused_with_the_players_text_and_a_server_log_line(string kind, int clientVersion, string text)
    {
        await using RoomWorld world = await StartAsync(kind);
        using IRoomService client = world.Client(protocolVersion: clientVersion);
        var player = new Player(client, "old-or-new");
        client.Connect("eu");
        // Waits for the event as well as the state, so that the list compared below is not read
        // before the player has been told.
        await Until(() => client.State == RoomConnectionState.Disconnected && player.Events.Count > 0, player);

        // The whole list is compared, so a connected event before the refusal would fail the test
        // too.
        Assert.Equal(["disconnected"], player.Events);
        Assert.Equal(text, client.ProtocolRefusal);
        Assert.Contains(world.ServerLog.Lines, l => l.Contains($"speaks protocol {clientVersion}", StringComparison.Ordinal));
        Assert.Equal(0, world.RoomCount);

        // The same server goes on serving clients that speak its version.
        Player fine = await world.ConnectAsync("current");
        Assert.Null(fine.Service.ProtocolRefusal);
    }

    [Fact]
    public async Task A_build_that_greets_without_a_version_is_told_to_update()
    {
        await using RoomWorld world = await StartAsync(Real);
        // SignalR can skip negotiation only when WebSockets is the sole transport, so the two
        // options belong together.
        await using HubConnection old = new HubConnectionBuilder().WithUrl(new Uri(world.Url, IRoomHub.Path), o =>
        {
            o.SkipNegotiation = true;
            o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
        }).Build();
        await old.StartAsync();

        HubReply hello = await old.InvokeAsync<HubReply>("Hello", "eu", "");
        // The refusal comes back as an ordinary reply and not as an exception, and the connection
        // stays open for the next call.
        Assert.Equal((false, RoomErrors.ClientOutdated, RoomProtocol.ClientOutdatedMessage), (hello.Ok, hello.Code, hello.Message));
        // Not greeted: nothing else is served.
        HubReply create = await old.InvokeAsync<HubReply>("CreatePrivateRoom", new RoomOptions());
        Assert.Equal(RoomErrors.NotConnected, create.Code);
    }
}
