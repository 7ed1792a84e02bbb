using FiveHands.Platform.Rooms;
using FiveHands.RoomServer;
using Orleans.Runtime;
using Prometheus;

namespace FiveHands.RoomCluster;

/// <summary>
/// The room server as a member of the cluster: a silo that hosts room grains and a SignalR
/// front-end, chosen by configuration (Cluster:Redis). Without it the process is the single
/// server, exactly as the standalone one. A test may instead hand in a client of a cluster that
/// runs elsewhere, and the process is then a front-end only.
/// </summary>
/// <param name="limitScope">For a front-end of a cluster run elsewhere: the front-ends that share source limits (a test's own); the whole cluster's by default.</param>
public sealed class ClusterMode(IGrainFactory? client = null, string limitScope = "") : IRoomServerMode
{
    private readonly ClusterSettings? _settings;
    private bool _clustered;

    /// <summary>A silo and front-end with these settings rather than the configuration's (a program that starts servers itself).</summary>
    public ClusterMode(ClusterSettings settings) : this(client: null) => _settings = settings;

    public void ConfigureServices(WebApplicationBuilder builder, RoomServerOptions options)
    {
        if (client is not null)
        {
            builder.Services.AddSingleton(client);
        }
        else
        {
            ClusterSettings settings = _settings ?? builder.Configuration.GetSection("Cluster").Get<ClusterSettings>() ?? new ClusterSettings();
            if (string.IsNullOrWhiteSpace(settings.Redis))
            {
                builder.Services.AddSingleton<IRoomFront>(sp => new LocalRoomFront(sp.GetRequiredService<RoomController>()));
                return;
            }
            builder.UseOrleans(silo => silo.ConfigureRoomSilo(settings, options));
        }
        _clustered = true;
        if (limitScope.Contains('|', StringComparison.Ordinal)) throw new ArgumentException("A limit scope holds no '|'.", nameof(limitScope));
        builder.Services.AddSingleton(new LimitScope(limitScope));
        builder.Services.AddSingleton<ClusterRoomFront>();
        builder.Services.AddSingleton<IRoomFront>(sp => sp.GetRequiredService<ClusterRoomFront>());
    }

    public void MapEndpoints(WebApplication app, RoomServerOptions options)
    {
        if (!_clustered)
        {
            RoomServerHost.MapHealth(app, options);
            return;
        }
        app.MapGet("/health", (IServiceProvider services) =>
        {
            string cluster = Membership(services);
            return Results.Json(new ClusterHealthReport(cluster is "active" or "client" ? "ok" : "unavailable", RoomServerHost.ServiceName, options.Region,
                (int)ClusterMetrics.Rooms.Value, (int)ClusterMetrics.Connections.Value, cluster));
        });
        app.MapMetrics("/metrics");
    }

    // Whether this process is an active member of the cluster; a front-end only is a client of one.
    private static string Membership(IServiceProvider services)
    {
        if (services.GetService<ILocalSiloDetails>() is not { } local || services.GetService<IClusterMembershipService>() is not { } membership) return "client";
        return membership.CurrentSnapshot.GetSiloStatus(local.SiloAddress) switch
        {
            SiloStatus.Active => "active",
            SiloStatus.Created or SiloStatus.Joining => "joining",
            SiloStatus.ShuttingDown or SiloStatus.Stopping => "leaving",
            _ => "out",
        };
    }
}

/// <summary>The body of a clustered server's /health page: <see cref="Cluster"/> says whether the process is in the cluster.</summary>
public sealed record ClusterHealthReport(string Status, string Service, string Region, int Rooms, int Connections, string Cluster);
