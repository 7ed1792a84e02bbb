using System.Net;
using FiveHands.Platform;
using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace FiveHands.RoomServer;

/// <summary>How a room server is started.</summary>
public sealed record RoomServerOptions
{
    /// <summary>The address to listen on; port 0 picks a free port.</summary>
    public string Url { get; init; } = "http://127.0.0.1:0";
    /// <summary>The region this server serves and reports back on connection.</summary>
    public string Region { get; init; } = "eu";
    public RoomLimits Limits { get; init; } = RoomLimits.Default;
    /// <summary>The clock of the rate limits and the connection gate; tests inject a fake one.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>A connection silent this long is dead and leaves its room.</summary>
    public TimeSpan ClientTimeoutInterval { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>Refuse any address that is not loopback (the game's embedded server).</summary>
    public bool LoopbackOnly { get; init; }
    /// <summary>Where the server's warnings go when embedded; null keeps the console logger.</summary>
    public ILog? Log { get; init; }
    public TimeSpan ShutdownTimeout { get; init; } = TimeSpan.FromSeconds(3);
    /// <summary>Open connections in total; null: as many as the process's file limit safely allows.</summary>
    public int? MaxConnections { get; init; }
    /// <summary>Open connections from one address (an IPv6 client counts by its /64).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;
    /// <summary>Open connections from one subnet (/24, /48): holding the total takes that many subnets.</summary>
    public int MaxConnectionsPerSubnet { get; init; } = 256;
    /// <summary>
    /// The last share of the total, taken only by an address holding fewer than
    /// <see cref="FewConnectionsPerAddress"/> whose subnet holds fewer than <see cref="FewConnectionsPerSubnet"/>.
    /// </summary>
    public double ReservedConnectionShare { get; init; } = 0.1;
    public int FewConnectionsPerAddress { get; init; } = 2;
    public int FewConnectionsPerSubnet { get; init; } = 8;
    /// <summary>A connection that has not said hello this long after it was accepted is closed.</summary>
    public TimeSpan HelloTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>How long a request's headers may take to arrive, and an idle HTTP connection may wait for its next request.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Output a connection may leave unread before it is closed: bytes waiting to be written
    /// beyond its socket's send buffer (<see cref="SocketSendBuffer"/>) and the server's own
    /// pipes, so at most about 400 KB in all.
    /// </summary>
    public int MaxUnsentBytes { get; init; } = 128 * 1024;
    /// <summary>Each connection's socket send buffer in the kernel (which keeps up to twice this).</summary>
    public int SocketSendBuffer { get; init; } = 64 * 1024;
    /// <summary>How long a connection may leave its output unread before it is closed.</summary>
    public TimeSpan MaxUnsentAge { get; init; } = TimeSpan.FromSeconds(3);
    /// <summary>New connections the server takes per second, in total: a storm of handshakes must not starve the rooms.</summary>
    public double NewConnectionsPerSecond { get; init; } = 2_000;
    public double NewConnectionBurst { get; init; } = 4_000;
    /// <summary>New connections per second from one address: reconnecting is no way round a limit.</summary>
    public double NewConnectionsPerSecondPerAddress { get; init; } = 2;
    public double NewConnectionBurstPerAddress { get; init; } = 20;
    /// <summary>New connections per second from one subnet: a crowd of addresses that keeps reconnecting is held to this.</summary>
    public double NewConnectionsPerSecondPerSubnet { get; init; } = 10;
    public double NewConnectionBurstPerSubnet { get; init; } = 50;
    /// <summary>How long an address that flooded is refused new connections.</summary>
    public TimeSpan FloodPenalty { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Makes each room's referee, which deals and judges the online match; null: rooms only relay (a bench's baseline).</summary>
    public IRoomRefereeFactory? Referees { get; init; } = new FiveHands.Online.MatchRefereeFactory();
    /// <summary>Where the rooms live when not in this process alone (a cluster); null: the single server.</summary>
    public IRoomServerMode? Mode { get; init; }
}

/// <summary>
/// A way of running the rooms other than the single server's: it adds its services (among them
/// the <see cref="IRoomFront"/> the hub hands calls to) and its endpoints, /health among them.
/// </summary>
public interface IRoomServerMode
{
    void ConfigureServices(WebApplicationBuilder builder, RoomServerOptions options);
    void MapEndpoints(WebApplication app, RoomServerOptions options);
}

/// <summary>
/// A running room server: standalone from <see cref="Program"/>, or inside the game process.
/// </summary>
public sealed class RoomServerHost : IAsyncDisposable
{
    public const string ServiceName = "FiveHands.RoomServer";
    public const string StandaloneUrl = "http://127.0.0.1:5170";
    private readonly WebApplication _app;

    private RoomServerHost(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    /// <summary>The bound address, with the real port when port 0 was asked for.</summary>
    public string Url { get; }

    public RoomController Rooms => _app.Services.GetRequiredService<RoomController>();

    /// <summary>The server's services (a cluster mode's among them).</summary>
    public IServiceProvider Services => _app.Services;

    internal ConnectionGate Gate => _app.Services.GetRequiredService<ConnectionGate>();


    internal IReadOnlyList<string> Protocols() => ((RoomLifetimeManager)_app.Services.GetRequiredService<HubLifetimeManager<RoomHub>>()).Protocols();

    /// <summary>Starts a server in this process and returns once it accepts connections.</summary>
    public static async Task<RoomServerHost> StartAsync(RoomServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new RoomServerOptions();
        if (options.LoopbackOnly && !IsLoopback(options.Url))
            throw new ArgumentException($"The embedded room server listens on loopback only, not '{options.Url}'.", nameof(options));
        WebApplication app = Build(options, args: null);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? options.Url;
        return new RoomServerHost(app, url.Replace("://[::]", "://127.0.0.1", StringComparison.Ordinal));
    }

    /// <summary>Builds the server; <paramref name="args"/> (standalone) may override the address with --urls.</summary>
    public static WebApplication Build(RoomServerOptions options, string[]? args)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args ?? [] });
        // Standalone without --urls: the game's default address, on loopback unless told otherwise.
        if (args is null) builder.WebHost.UseUrls(options.Url);
        else if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(StandaloneUrl);
        if (args is not null && builder.Configuration["region"] is { Length: > 0 } region) options = options with { Region = region };
        if (args is not null && builder.Configuration.GetValue<int?>("MaxConnections") is { } cap) options = options with { MaxConnections = cap };
        builder.WebHost.UseShutdownTimeout(options.ShutdownTimeout);
        // Inside another program the signals (Ctrl+C, SIGTERM) are that program's: the console
        // lifetime would swallow them and stop only the server, leaving the program running.
        if (args is null) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // Warnings and errors only, each kind of line a few times per period: a flood of
        // requests or refusals must not become a flood of log.
        ILog sink = options.Log ?? new ConsoleLog();
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new LogProvider(sink));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = options.Log is not null);

        long? fileLimit = FileLimit.Read();
        int maxConnections = FileLimit.ConnectionCap(options.MaxConnections, fileLimit);
        var gate = new ConnectionGate(new ConnectionGateLimits(maxConnections, options.MaxConnectionsPerAddress, options.MaxConnectionsPerSubnet,
            options.ReservedConnectionShare, options.FewConnectionsPerAddress, options.FewConnectionsPerSubnet, options.SocketSendBuffer,
            options.NewConnectionsPerSecond, options.NewConnectionBurst, options.NewConnectionsPerSecondPerAddress, options.NewConnectionBurstPerAddress,
            options.NewConnectionsPerSecondPerSubnet, options.NewConnectionBurstPerSubnet, options.FloodPenalty), options.Time);
        builder.Services.AddSingleton(gate);
        builder.Services.AddSingleton(new PeerLimits(options.HelloTimeout, options.MaxUnsentBytes, options.MaxUnsentAge, options.Time));
        // Calls are at most a few KB: a connection's unread input need not grow past that much,
        // so a client that sends faster than it is served is held back by its own socket.
        builder.WebHost.UseSockets(o =>
        {
            o.MaxReadBufferSize = 64 * 1024;
            // Beyond this a connection's writes wait, and the peer counts them against its own bounds.
            o.MaxWriteBufferSize = 64 * 1024;
        });
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Kestrel's own caps stay above the gate's, which answers the excess itself, and below the file limit.
            long slack = fileLimit is { } limit ? Math.Max(16, (limit - maxConnections) / 2) : 1024;
            k.Limits.MaxConcurrentConnections = maxConnections + slack;
            k.Limits.MaxConcurrentUpgradedConnections = maxConnections;
            // A socket that sends no request, or its headers slowly, is not kept.
            k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            k.Limits.KeepAliveTimeout = options.RequestHeadersTimeout;
            k.ConfigureEndpointDefaults(listen => listen.Use(next => connection => gate.Handle(connection, next)));
        });
        sink.Fact($"room server: open-file limit {(fileLimit is { } l ? l.ToString(System.Globalization.CultureInfo.InvariantCulture) : "unknown")}; "
            + $"at most {maxConnections} connections, {options.MaxConnectionsPerAddress} per address, {options.MaxConnectionsPerSubnet} per subnet");
        builder.Services.AddSingleton(sp => new RoomController(
            options.Limits, options.Time, new LoggerLog(sp.GetRequiredService<ILogger<RoomController>>()), [options.Region], referees: options.Referees));
        if (options.Mode is null) builder.Services.AddSingleton<IRoomFront>(sp => new LocalRoomFront(sp.GetRequiredService<RoomController>()));
        else options.Mode.ConfigureServices(builder, options);
        builder.Services.AddSingleton<HubLifetimeManager<RoomHub>, RoomLifetimeManager>();
        builder.Services.AddHostedService(sp => new StoppingNotice((RoomLifetimeManager)sp.GetRequiredService<HubLifetimeManager<RoomHub>>(), sink));
        builder.Services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = options.Limits.MaxMessageBytes;
            o.KeepAliveInterval = options.KeepAliveInterval;
            o.ClientTimeoutInterval = options.ClientTimeoutInterval;
            o.MaximumParallelInvocationsPerClient = 1;
            o.HandshakeTimeout = options.HelloTimeout;
            // Our own faults never reach the transport (the hub replaces them with a plain
            // message), so what detail remains is about the caller's message: its size or shape.
            o.EnableDetailedErrors = true;
        }).AddMessagePackProtocol();
        // One activator for the whole server: the hub needs nothing scoped, so no call pays for a scope's services.
        builder.Services.AddSingleton<IHubActivator<RoomHub>, RoomHubActivator>();

        WebApplication app = builder.Build();
        RoomController controller = app.Services.GetRequiredService<RoomController>();
        controller.FloodClosed += session => gate.Ban(session.Address);
        app.Lifetime.ApplicationStopping.Register(controller.ShutDown);
        app.Lifetime.ApplicationStarted.Register(() => sink.Fact("room server: listening on " + string.Join(", ", app.Urls)));
        if (options.Mode is null) MapHealth(app, options);
        else options.Mode.MapEndpoints(app, options);
        gate.Logger = app.Services.GetRequiredService<ILogger<ConnectionGate>>();
        // Clients connect with WebSockets straight away. A negotiation would leave a connection
        // entry behind for every request, which anyone could pile up; so there is none.
        app.Use((context, next) =>
        {
            if (!context.Request.Path.StartsWithSegments(IRoomHub.Path + "/negotiate")) return next(context);
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        app.MapHub<RoomHub>(IRoomHub.Path, o => o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets);
        return app;
    }

    /// <summary>The single server's /health page.</summary>
    public static void MapHealth(WebApplication app, RoomServerOptions options) =>
        app.MapGet("/health", (RoomController rooms) => Results.Json(new HealthReport("ok", ServiceName, options.Region, rooms.RoomCount)));

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }

    internal static bool IsLoopback(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) return false;
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out IPAddress? ip) && IPAddress.IsLoopback(ip);
    }
}

/// <summary>
/// A server that goes away takes its rooms with it: before any connection is closed, each
/// client is told so, so that it reports a lost connection instead of trying to take back a
/// seat that no longer exists. It runs before the application's stopping signal, on which the
/// connections close.
/// </summary>
internal sealed class StoppingNotice(RoomLifetimeManager connections, ILog log) : IHostedLifecycleService
{
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        var closing = new CloseMessage(RoomProtocol.ServerStoppedMessage, allowReconnect: false);
        Task[] writes = connections.All().Select(c => c.WriteAsync(closing, cancellationToken).AsTask()).ToArray();
        try
        {
            await Task.WhenAll(writes).WaitAsync(TimeSpan.FromSeconds(1), cancellationToken).ConfigureAwait(false);
            // A client closes on the message; until it has, the message may still be on its way,
            // and closing the connection under it would lose it.
            for (int i = 0; i < 50 && connections.All().Count > 0; i++) await Task.Delay(20, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is TimeoutException or OperationCanceledException or System.IO.IOException or InvalidOperationException)
        {
            log.Warn("room server: could not tell every client it is going away: " + ex.Message);
        }
    }
}

/// <summary>A lifetime that hooks no signals: the program that embeds the server stops it.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>The body of the /health page.</summary>
public sealed record HealthReport(string Status, string Service, string Region, int Rooms);

/// <summary>Room log lines into the host's logging.</summary>
internal sealed class LoggerLog(ILogger logger) : ILog
{
    public void Info(string line) => logger.LogInformation("{Line}", line);
    public void Warn(string line) => logger.LogWarning("{Line}", line);
    public void Error(string line) => logger.LogError("{Line}", line);
}

/// <summary>Server logging into the game's log when embedded.</summary>
internal sealed class LogProvider(ILog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(log, categoryName, _throttle);
    public void Dispose() { }

    private readonly LineThrottle _throttle = new(linesPerPeriod: 20, TimeSpan.FromSeconds(10));

    private sealed class Logger(ILog log, string category, LineThrottle throttle) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string text = formatter(state, exception);
            if (!throttle.Admit(category, Template(state, text), out long held)) return;
            string line = "room server: " + text + (exception is null ? "" : " " + exception.Message)
                + (held > 0 ? $" ({held} lines like this held back)" : "");
            // A host that cannot start is reported by whoever started it (a second game window that
            // lost the race for the port just uses the other's server): not an error of its own.
            bool startup = category.StartsWith("Microsoft.Extensions.Hosting", StringComparison.Ordinal);
            if (logLevel >= LogLevel.Error && !startup) log.Error(line);
            else log.Warn(line);
        }

        // Lines of one kind share a template; our own free-text lines share their opening words.
        private static string Template<TState>(TState state, string text)
        {
            if (state is IReadOnlyList<KeyValuePair<string, object?>> fields)
            {
                foreach ((string key, object? value) in fields)
                {
                    if (key == "{OriginalFormat}" && value is string format && format != "{Line}") return format;
                }
            }
            // "rooms: <connection> <operation> refused: <code> ..." is one kind per operation and code.
            string[] words = text.Split(' ', 6);
            return words.Length >= 5 ? words[0] + " " + string.Join(' ', words, 2, 3) : text;
        }
    }
}
