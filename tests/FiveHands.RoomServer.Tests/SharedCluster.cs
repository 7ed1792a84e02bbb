using FiveHands.Online;
using FiveHands.RoomCluster;
using Microsoft.Extensions.Configuration;
using Orleans.Hosting;
using Orleans.Serialization;
using Orleans.TestingHost;

namespace FiveHands.RoomServer.Tests;

/// <summary>
/// An in-process cluster of two silos with in-memory storage, started once for the whole test
/// run: test worlds of the cluster kind put their own front-ends in front of it.
/// </summary>
public static class SharedCluster
{
    private static readonly Lazy<Task<TestCluster>> s_cluster = new(StartAsync);

    public static async Task<IGrainFactory> ClientAsync() => (await s_cluster.Value).Client;

    private static async Task<TestCluster> StartAsync()
    {
        var builder = new TestClusterBuilder(2);
        builder.AddSiloBuilderConfigurator<Silo>();
        builder.AddClientBuilderConfigurator<Client>();
        TestCluster cluster = builder.Build();
        await cluster.DeployAsync();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAsync(cluster).GetAwaiter().GetResult();
        await WarmUpAsync(cluster.Client);
        return cluster;
    }

    /// <summary>
    /// Stops a test cluster with its silos first. Its client stopped while a silo still calls an
    /// observer the client made (the front-end watch pings every second) throws on a pool
    /// thread inside Orleans, and that ends the whole test process.
    /// </summary>
    public static async Task StopAsync(TestCluster cluster)
    {
        foreach (SiloHandle silo in cluster.Silos.ToArray()) await cluster.KillSiloAsync(silo);
        await cluster.DisposeAsync();
    }

    /// <summary>
    /// Activates one grain of each kind once, so a test's first frames do not wait for the
    /// silo's first activations (a whole-game test counts its waits in frames).
    /// </summary>
    public static async Task WarmUpAsync(IGrainFactory grains)
    {
        await grains.GetGrain<IClusterLimitGrain>("warm-up").TryTake(1, 1);
        await grains.GetGrain<ISourceLimitGrain>("warm-up|").ReleaseRoom("");
        await grains.GetGrain<ILobbyIndexGrain>(LobbyIndexGrain.KeyOf("")).Oldest(1, []);
        await grains.GetGrain<IRoomGrain>("warm-up").Leave(new MemberRef("", "", 0), "", notifyLeaver: false);
    }

    /// <summary>A test's own one-silo cluster, for counts the shared one would mix with other tests'; stopped silos first when the test's scope ends.</summary>
    internal sealed class Owned : IAsyncDisposable
    {
        private Owned(TestCluster cluster) => Cluster = cluster;

        public TestCluster Cluster { get; }

        public static async Task<Owned> StartAsync()
        {
            var builder = new TestClusterBuilder(1);
            builder.AddSiloBuilderConfigurator<Silo>();
            builder.AddClientBuilderConfigurator<Client>();
            var owned = new Owned(builder.Build());
            try
            {
                await owned.Cluster.DeployAsync();
            }
            catch
            {
                await owned.DisposeAsync();
                throw;
            }
            return owned;
        }

        public ValueTask DisposeAsync() => new(StopAsync(Cluster));
    }

    internal sealed class Silo : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo)
        {
            silo.AddMemoryGrainStorage(ClusterSetup.Storage);
            ClusterSetup.AddRoomServices(silo, new ClusterSettings(), TimeProvider.System, new MatchRefereeFactory());
        }
    }

    internal sealed class Client : IClientBuilderConfigurator
    {
        public void Configure(IConfiguration configuration, IClientBuilder client) => client.Services.AddSerializer(s => s.AddRoomTypes());
    }
}
