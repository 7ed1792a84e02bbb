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
    /// client reporting the failed connection as an event.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="serverUrl"/> is not an http(s) address.</exception>
    /// <param name="localUrl">Where to look for, or start, the server on this machine (null: the default port).</param>
    public static GameRoomService Open(string? serverUrl, ILog log, Uri? localUrl = null)
    {
        RoomServerLocation location;
        try
        {
            location = LocateOrStartAsync(serverUrl, log, localUrl).GetAwaiter().GetResult();
        }
        catch (InvalidOperationException ex)
        {
            log.Error($"rooms: online play is unavailable: {ex.Message}");
            location = new RoomServerLocation(localUrl ?? RoomServerLocator.DefaultUrl, null);
        }
        return new GameRoomService(location, new SignalRRoomService(location.Url, log));
    }

    /// <summary>
    /// As <see cref="Open"/>, but returns at once: the client is made now and the server is found
    /// or started beside the caller; the client's first connection waits for that, so a window
    /// opens and draws without waiting on the server.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="serverUrl"/> is not an http(s) address.</exception>
    public static GameRoomService OpenBeside(string? serverUrl, ILog log, Uri? localUrl = null)
    {
        Uri url = serverUrl is null ? localUrl ?? RoomServerLocator.DefaultUrl : RoomServerLocator.ParseServerArgument(["--server", serverUrl])!;
        var located = Task.Run(async () =>
        {
            try
            {
                return await LocateOrStartAsync(serverUrl, log, localUrl).ConfigureAwait(false);
            }
            catch (InvalidOperationException ex)
            {
                log.Error($"rooms: online play is unavailable: {ex.Message}");
                return new RoomServerLocation(url, null);
            }
        });
        return new GameRoomService(located, new SignalRRoomService(url, log, serverReady: located));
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

/// <summary>The game's room service client and, when this process serves, its server.</summary>
public sealed class GameRoomService : IDisposable
{
    private readonly Task<RoomServerLocation> _located;

    public GameRoomService(RoomServerLocation location, IRoomService service) : this(Task.FromResult(location), service) { }

    /// <param name="located">Finds or starts the server; never faults (a server that cannot be had is an offline location).</param>
    public GameRoomService(Task<RoomServerLocation> located, IRoomService service)
    {
        _located = located;
        Service = service;
    }

    public IRoomService Service { get; }

    /// <summary>Where the server is; waits until it has been found or started.</summary>
    public RoomServerLocation Location => _located.GetAwaiter().GetResult();

    public void Dispose()
    {
        Service.Dispose();
        if (_located.Wait(TimeSpan.FromSeconds(1.5))) _located.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(1.5));
    }
}
