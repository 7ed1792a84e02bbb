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

    private static Task<RoomServerLocation> LocateOrStartAsync(Uri? server, ILog log, Uri? defaultUrl) =>
        RoomServerLocator.LocateAsync(
            server,
            url => RoomServerLocator.ProbeAsync(url, TimeSpan.FromMilliseconds(800)),
            async url => await RoomServerHost.StartAsync(new RoomServerOptions
            {
                Url = url.GetLeftPart(UriPartial.Authority),
                LoopbackOnly = true,
                Log = log,
            }).ConfigureAwait(false),
            log,
            defaultUrl);
}
