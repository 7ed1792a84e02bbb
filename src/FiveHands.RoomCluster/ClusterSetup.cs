using System.Net;
using FiveHands.Platform.Rooms;
using FiveHands.RoomServer;
using Orleans.Configuration;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Orleans.Serialization;

namespace FiveHands.RoomCluster;

/// <summary>
/// How a server process joins the cluster, from the "Cluster" section of its configuration
/// (appsettings, environment variables such as Cluster__Redis, or --Cluster:Redis=... on the command line).
/// </summary>
public sealed class ClusterSettings
{
    /// <summary>Redis, which holds the membership table and every room's state; none: the single server.</summary>
    public string? Redis { get; set; }
    public string ClusterId { get; set; } = "fivehands";
    public string ServiceId { get; set; } = "fivehands-rooms";
    /// <summary>The address other silos reach this one at.</summary>
    public string Address { get; set; } = "127.0.0.1";
    public int SiloPort { get; set; } = 11111;
    public int GatewayPort { get; set; } = 30000;
    /// <summary>
    /// Failure detection in seconds, not half a minute: a silo that misses two probes of a second
    /// each is declared dead on one vote, so its rooms come back elsewhere within a few seconds.
    /// </summary>
    public double ProbeTimeoutSeconds { get; set; } = 1;
    public int MissedProbes { get; set; } = 2;
    public int Votes { get; set; } = 1;
    /// <summary>A call to a room that has not answered in this long fails, so a connection waits no longer on a dead silo.</summary>
    public double CallTimeoutSeconds { get; set; } = 3;
}

public static class ClusterSetup
{
    /// <summary>The grain storage of rooms, the lobby index and the shared limits.</summary>
    public const string Storage = "rooms";

    /// <summary>The game's wire records travel inside Orleans messages as JSON.</summary>
    public static ISerializerBuilder AddRoomTypes(this ISerializerBuilder serializer) =>
        serializer.AddJsonSerializer(isSupported: t => t.Namespace == typeof(RpcDto).Namespace);

    /// <summary>A silo of the room cluster, with Redis for membership and state.</summary>
    public static void ConfigureRoomSilo(this ISiloBuilder silo, ClusterSettings settings, RoomServerOptions options)
    {
        silo.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = settings.ClusterId;
            o.ServiceId = settings.ServiceId;
        });
        silo.UseRedisClustering(settings.Redis!);
        silo.AddRedisRoomStorage(settings.Redis!, settings.ServiceId);
        silo.ConfigureEndpoints(IPAddress.Parse(settings.Address), settings.SiloPort, settings.GatewayPort);
        AddRoomServices(silo, settings, options.Time, options.Referees);
    }

    /// <summary>Rooms kept in Redis: their records as grain state, their buffered calls one by one beside them.</summary>
    public static void AddRedisRoomStorage(this ISiloBuilder silo, string redis, string serviceId)
    {
        silo.AddRedisGrainStorage(Storage, o => o.ConfigurationOptions = StackExchange.Redis.ConfigurationOptions.Parse(redis));
        silo.Services.AddSingleton<IRoomBufferStore>(sp => new RedisRoomBufferStore(redis, serviceId, sp.GetRequiredService<Serializer<BufferedEntry>>()));
    }

    /// <summary>What every room silo needs, whatever holds its membership and storage (buffered calls in memory unless a store was added).</summary>
    public static void AddRoomServices(ISiloBuilder silo, ClusterSettings settings, TimeProvider time, IRoomRefereeFactory? referees)
    {
        silo.Services.AddSerializer(s => s.AddRoomTypes());
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(settings.ProbeTimeoutSeconds);
            o.NumMissedProbesLimit = settings.MissedProbes;
            o.NumVotesForDeathDeclaration = settings.Votes;
        });
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(settings.CallTimeoutSeconds));
        silo.Services.TryAddSingleton<IRoomBufferStore>(MemoryRoomBufferStore.Shared);
        silo.Services.AddSingleton(sp => new RoomGrainServices(time, new LoggerLog(sp.GetRequiredService<ILogger<RoomGrain>>()), referees));
        silo.Services.AddSingleton(sp => new FrontEndWatch(sp.GetRequiredService<IGrainFactory>(), time, new LoggerLog(sp.GetRequiredService<ILogger<FrontEndWatch>>())));
    }
}
