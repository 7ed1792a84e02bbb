using FiveHands.Online;
using FiveHands.RoomCluster;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Orleans.Hosting;
using Orleans.Runtime;
using Orleans.Serialization;
using Orleans.TestingHost;

namespace FiveHands.RoomServer.Tests;

/// <summary>
/// A test's own cluster of silos with membership and room state in a redis-server of its own,
/// so a silo can be killed and its rooms come back on another from what Redis kept.
/// </summary>
public sealed class RedisCluster : IAsyncDisposable
{
    private const string RedisKey = "FiveHandsTestRedis";
    private readonly RedisServer _redis;

    private RedisCluster(RedisServer redis, TestCluster cluster)
    {
        _redis = redis;
        Cluster = cluster;
    }

    public TestCluster Cluster { get; }
    public IGrainFactory Client => Cluster.Client;

    /// <summary>Skips the test where redis-server is missing, except on CI, which installs it.</summary>
    public static void SkipWithoutRedis() =>
        Skip.If(RedisServer.Find() is null && Environment.GetEnvironmentVariable("CI") is null, "redis-server is not installed");

    public static async Task<RedisCluster> StartAsync(short silos = 2)
    {
        RedisServer redis = await RedisServer.StartAsync();
        var builder = new TestClusterBuilder(silos);
        builder.Options.UseTestClusterMembership = false;
        builder.Properties[RedisKey] = redis.ConnectionString;
        builder.AddSiloBuilderConfigurator<SiloSetup>();
        builder.AddClientBuilderConfigurator<ClientSetup>();
        TestCluster cluster = builder.Build();
        await cluster.DeployAsync();
        return new RedisCluster(redis, cluster);
    }

    /// <summary>The silo that holds room <paramref name="room"/> now.</summary>
    public async Task<SiloHandle> HostOfAsync(string room)
    {
        IManagementGrain management = Cluster.Client.GetGrain<IManagementGrain>(0);
        foreach (SiloHandle silo in Cluster.Silos)
        {
            DetailedGrainStatistic[] grains = await management.GetDetailedGrainStatistics(null, [silo.SiloAddress]);
            if (grains.Any(g => g.GrainId.Key.ToString() == room && g.GrainType.Contains(nameof(RoomGrain), StringComparison.Ordinal))) return silo;
        }
        throw new InvalidOperationException("No silo holds room " + room);
    }

    /// <summary>Kills the silo that holds <paramref name="room"/>, as SIGKILL would: nothing of it says goodbye.</summary>
    public async Task KillHostOfAsync(string room) => await Cluster.KillSiloAsync(await HostOfAsync(room));

    public async ValueTask DisposeAsync()
    {
        await SharedCluster.StopAsync(Cluster);
        _redis.Dispose();
    }

    private sealed class SiloSetup : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo)
        {
            string redis = silo.Configuration[RedisKey]!;
            silo.UseRedisClustering(redis);
            silo.AddRedisRoomStorage(redis, new ClusterSettings().ServiceId);
            ClusterSetup.AddRoomServices(silo, new ClusterSettings(), TimeProvider.System, new MatchRefereeFactory());
        }
    }

    private sealed class ClientSetup : IClientBuilderConfigurator
    {
        public void Configure(IConfiguration configuration, IClientBuilder client)
        {
            client.UseRedisClustering(configuration[RedisKey]!);
            client.Services.AddSerializer(s => s.AddRoomTypes());
            client.Configure<Orleans.Configuration.ClientMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(3));
        }
    }
}
