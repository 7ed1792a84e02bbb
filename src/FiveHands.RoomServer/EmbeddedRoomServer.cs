using FiveHands.Platform;
using FiveHands.Platform.Rooms;

namespace FiveHands.RoomServer;

/// <summary>The desktop game's room server: found on loopback, or started inside the game.</summary>
public static class EmbeddedRoomServer
{
    /// <summary>
    /// Resolves <c>--server URL</c>, else the default loopback address, starting a server in
    /// this process when nothing answers there. Dispose the result on exit.
    /// </summary>
    public static Task<RoomServerLocation> LocateOrStartAsync(IReadOnlyList<string> args, ILog log, Uri? defaultUrl = null) =>
        LocateOrStartAsync(RoomServerLocator.ParseServerArgument(args), log, defaultUrl);

    /// <summary>As above, for a server address the host has parsed already (null: the default).</summary>
    public static Task<RoomServerLocation> LocateOrStartAsync(string? serverUrl, ILog log, Uri? defaultUrl = null) =>
        LocateOrStartAsync(serverUrl is null ? null : RoomServerLocator.ParseServerArgument(["--server", serverUrl]), log, defaultUrl);

    /// <summary>
    /// Everything the desktop game needs in one call: finds or starts the server and makes the
    /// client for it. Never throws for want of a server: the game then runs offline, its
    /// client reporting the failed connection as an event. On the default loopback address the
    /// game also takes over hosting when the window that served there quits (see
    /// <see cref="GameRoomService"/>); a server named with <c>--server</c> is never replaced.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="serverUrl"/> is not an http(s) address.</exception>
    /// <param name="localUrl">Where to look for, or start, the server on this machine (null: the default port).</param>
    public static GameRoomService Open(string? serverUrl, ILog log, Uri? localUrl = null)
    {
        var rooms = OpenBeside(serverUrl, log, localUrl);
        _ = rooms.Location;
        return rooms;
    }

    /// <summary>
    /// As <see cref="Open"/>, but returns at once: the client is made now and the server is found
    /// or started beside the caller; only the client's first connection waits for that, so a
    /// window opens and draws without waiting on the server.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="serverUrl"/> is not an http(s) address.</exception>
    /// <param name="notBefore">The search begins once this ends (the first frame drawn), so it takes no cores from it; null: at once.</param>
    public static GameRoomService OpenBeside(string? serverUrl, ILog log, Uri? localUrl = null, Task? notBefore = null)
    {
        Uri? named = serverUrl is null ? null : RoomServerLocator.ParseServerArgument(["--server", serverUrl]);
        Uri url = named ?? localUrl ?? RoomServerLocator.DefaultUrl;
        var closing = new CancellationTokenSource();
        Task<RoomServerLocation> located = Task.Run(async () =>
        {
            if (notBefore is not null)
            {
                try
                {
                    await notBefore.WaitAsync(closing.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return new RoomServerLocation(url, null); // closed before it was wanted
                }
            }
            try
            {
                // On this machine's address another window may be starting too (or be slow to answer): found, or raced for, as a take-over is.
                return await (named is null ? TakeOverAsync(log, url) : LocateOrStartAsync(named, log, localUrl)).ConfigureAwait(false);
            }
            catch (InvalidOperationException ex)
            {
                log.Error($"rooms: online play is unavailable: {ex.Message}");
                return new RoomServerLocation(url, null);
            }
        });
        Func<Task<RoomServerLocation>>? takeOver = named is null ? () => TakeOverAsync(log, url) : null;
        return new GameRoomService(located, new SignalRRoomService(url, log, serverReady: located), takeOver, log) { Closing = closing };
    }

    // The server that went may hold its address for a moment while it stops, and another remaining
    // window may bind it first: the take-over waits for the address, and a lost race is a warning.
    private static async Task<RoomServerLocation> TakeOverAsync(ILog log, Uri url)
    {
        for (int attempt = 0; attempt < 10 && !CanBind(url); attempt++)
        {
            if (await RoomServerLocator.ProbeAsync(url, TimeSpan.FromMilliseconds(300)).ConfigureAwait(false)) return new RoomServerLocation(url, null);
            await Task.Delay(200).ConfigureAwait(false);
        }
        var race = new RaceLog(log);
        try
        {
            return await LocateOrStartAsync((Uri?)null, race, url).ConfigureAwait(false);
        }
        finally
        {
            race.Settled = true;
        }
    }

    private static bool CanBind(Uri url)
    {
        try
        {
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, url.Port);
            listener.Start();
            listener.Stop();
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    private static Task<RoomServerLocation> LocateOrStartAsync(Uri? server, ILog log, Uri? defaultUrl) =>
        RoomServerLocator.LocateAsync(
            server,
            url => RoomServerLocator.ProbeAsync(url, TimeSpan.FromMilliseconds(800)),
            async url => await RoomServerHost.StartAsync(new RoomServerOptions
            {
                Url = url.GetLeftPart(UriPartial.Authority),
                LoopbackOnly = true,
                Log = log,
                // A closing game must be gone within a couple of seconds, even with a second window still connected.
                ShutdownTimeout = TimeSpan.FromSeconds(1),
            }).ConfigureAwait(false),
            log,
            defaultUrl);
}

/// <summary>The log of a server start that may lose a race for its address: errors are warnings until the start is settled.</summary>
internal sealed class RaceLog(ILog inner) : ILog
{
    public volatile bool Settled;

    public void Info(string line) => inner.Info(line);
    public void Warn(string line) => inner.Warn(line);
    public void Error(string line)
    {
        if (Settled) inner.Error(line);
        else inner.Warn(line);
    }
    public void Fact(string line) => inner.Fact(line);
}

/// <summary>
/// The game's room service client and, when this process serves, its server. A game that uses
/// another window's server on this machine takes over when that server goes (its window quit or
/// died): on losing the connection it starts a server on the same address unless one answers
/// there already, so the client's own reconnection finds one. Two remaining windows racing for
/// the address settle it as at start-up: one binds, the other finds it.
/// </summary>
public sealed class GameRoomService : IDisposable
{
    private readonly Func<Task<RoomServerLocation>>? _takeOver;
    private readonly Task<RoomServerLocation> _located;
    private readonly ILog _log;
    private readonly object _gate = new();
    private RoomServerLocation? _takenOver;
    private Task? _takingOver;
    private bool _disposed;

    /// <param name="takeOver">Finds or starts the server on the same address again; null: never take over (a named server).</param>
    public GameRoomService(RoomServerLocation location, IRoomService service, Func<Task<RoomServerLocation>>? takeOver = null, ILog? log = null)
        : this(Task.FromResult(location), service, takeOver, log)
    {
    }

    /// <param name="located">Finds or starts the server; never faults (a server that cannot be had is a location that serves nothing).</param>
    /// <param name="takeOver">Finds or starts the server on the same address again; null: never take over (a named server).</param>
    public GameRoomService(Task<RoomServerLocation> located, IRoomService service, Func<Task<RoomServerLocation>>? takeOver = null, ILog? log = null)
    {
        _located = located;
        Service = service;
        _takeOver = takeOver;
        _log = log ?? NullLog.Instance;
        if (_takeOver is not null) Service.Disconnected += OnDisconnected;
    }

    public IRoomService Service { get; }

    /// <summary>Cancelled first thing on disposing: a search still waiting to begin gives up.</summary>
    internal CancellationTokenSource? Closing { get; init; }

    /// <summary>Where the server is; waits until it has been found or started.</summary>
    public RoomServerLocation Location => _located.GetAwaiter().GetResult();

    /// <summary>Ends once the server has been found or started (or found missing); never faults.</summary>
    public Task Located => _located;

    /// <summary>Whether this process serves the room server now, from the start or since it took over.</summary>
    public bool IsServing
    {
        get { lock (_gate) return Location.IsEmbedded || _takenOver is { IsEmbedded: true }; }
    }

    /// <summary>The take-over under way, if any (tests wait on it).</summary>
    public Task TakingOver
    {
        get { lock (_gate) return _takingOver ?? Task.CompletedTask; }
    }

    // Raised on the game's main thread; the server starts on the pool so no frame waits for it.
    private void OnDisconnected(string reason)
    {
        lock (_gate)
        {
            // A game that serves itself has nothing to take over; one still finding its server is not yet using another's.
            if (_disposed || !_located.IsCompletedSuccessfully || _located.Result.IsEmbedded
                || _takenOver is { IsEmbedded: true } || _takingOver is { IsCompleted: false }) return;
            _takingOver = Task.Run(TakeOverAsync);
        }
    }

    private async Task TakeOverAsync()
    {
        RoomServerLocation found;
        try
        {
            found = await _takeOver!().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // Tried again at the next failed reconnection; a background task must not fail unseen.
            _log.Warn($"rooms: could not take over the room server: {ex.Message}");
            return;
        }
        bool keep;
        lock (_gate)
        {
            keep = !_disposed && found.IsEmbedded;
            if (keep) _takenOver = found;
        }
        if (found.IsEmbedded && !keep) await found.DisposeAsync().ConfigureAwait(false);
        if (keep) _log.Fact($"rooms: the room server at {found.Url} was gone; this game serves it now");
    }

    public void Dispose()
    {
        Task? takingOver;
        lock (_gate)
        {
            _disposed = true;
            takingOver = _takingOver;
        }
        Closing?.Cancel();
        Service.Disconnected -= OnDisconnected;
        Service.Dispose();
        // A server still starting is let finish (it stops itself on seeing the game closed), so it
        // is not torn down half-built on the way out.
        takingOver?.Wait(TimeSpan.FromSeconds(1));
        RoomServerLocation? takenOver;
        lock (_gate) takenOver = _takenOver;
        // A server still being found or started is let finish, so it is stopped rather than left half-built.
        if (_located.Wait(TimeSpan.FromSeconds(3))) _located.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(1.5));
        takenOver?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(1.5));
    }
}
