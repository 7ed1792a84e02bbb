using System.Net.Http.Json;
using System.Text.Json;
using FiveHands.Platform.Rooms;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests;

/// <summary>What a clustered server tells its operator: whether it is in the cluster, and its figures for Prometheus.</summary>
public sealed class ClusterOperationsTests
{
    [Fact]
    public async Task Health_says_how_the_process_stands_in_the_cluster_and_metrics_count_connections_relays_and_refusals()
    {
        await using RoomWorld world = await StartAsync(Cluster);
        Player[] p = await world.RoomAsync();
        p[0].Service.SendRpc(2, "RPC_Hello", RpcTarget.Others, 1);
        await Until(() => p[1].Count("RPC_Hello") == 1, p);
        p[1].Service.SetRoomVisible(true);
        await Until(() => p[1].Events.Any(e => e.StartsWith("failed:SetRoomVisible", StringComparison.Ordinal)), p);

        using var http = new HttpClient { BaseAddress = world.Url };
        JsonElement health = await http.GetFromJsonAsync<JsonElement>("/health");
        // This front-end reaches a cluster that runs elsewhere: it is a client of it, and well.
        Assert.Equal(("ok", "client"), (health.GetProperty("status").GetString(), health.GetProperty("cluster").GetString()));

        string metrics = await http.GetStringAsync("/metrics");
        foreach (string line in new[] { "# TYPE fivehands_connections gauge", "# TYPE fivehands_rooms gauge", "# TYPE fivehands_deliveries_total counter",
                     "# TYPE fivehands_relay_seconds histogram", "fivehands_refusals_total{code=\"not_master\"}" })
            Assert.Contains(line, metrics);
        Assert.Matches(@"(?m)^fivehands_relay_seconds_count [1-9]", metrics);
        Assert.Matches(@"(?m)^fivehands_connections [1-9]", metrics);
    }
}
