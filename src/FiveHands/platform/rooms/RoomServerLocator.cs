namespace FiveHands.Platform.Rooms;

/// <summary>Where the game's room service is, and the server this process started for it, if any.</summary>
public sealed class RoomServerLocation : IAsyncDisposable
{
    public RoomServerLocation(Uri url, IAsyncDisposable? embedded)
    {
        Url = url;
        Embedded = embedded;
    }

    public Uri Url { get; }
    /// <summary>The server running inside this process; null when another process serves.</summary>
    public IAsyncDisposable? Embedded { get; }
    public bool IsEmbedded => Embedded is not null;

    public ValueTask DisposeAsync() => Embedded?.DisposeAsync() ?? ValueTask.CompletedTask;
}

/// <summary>
/// Decides which room server the game uses. With <c>--server URL</c>, that one. Otherwise the
/// default loopback address: if a room server answers there (another game window, or a server
/// started by hand) use it, else start one inside this process on that address, so a fresh
/// machine plays without setup and a second window finds the first.
/// </summary>
public static class RoomServerLocator
{
    public static readonly Uri DefaultUrl = new("http://127.0.0.1:5170");

    /// <summary>The URL after <c>--server</c> (or <c>--server=URL</c>); null when absent.</summary>
    /// <exception cref="ArgumentException">The value is missing or not an http(s) address.</exception>
    public static Uri? ParseServerArgument(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string? value = null;
            if (args[i] == "--server") value = i + 1 < args.Count ? args[i + 1] : "";
            else if (args[i].StartsWith("--server=", StringComparison.Ordinal)) value = args[i]["--server=".Length..];
            else continue;
            if (Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                return uri;
            throw new ArgumentException($"--server needs an http:// or https:// address, not '{value}'.", nameof(args));
        }
        return null;
    }

    /// <param name="probe">Whether a room server answers at the address (short timeout).</param>
    /// <param name="startEmbedded">Starts a server in this process on the address.</param>
    public static Task<RoomServerLocation> LocateAsync(
        IReadOnlyList<string> args,
        Func<Uri, Task<bool>> probe,
        Func<Uri, Task<IAsyncDisposable>> startEmbedded,
        ILog log,
        Uri? defaultUrl = null)
        => LocateAsync(ParseServerArgument(args), probe, startEmbedded, log, defaultUrl);

    /// <param name="server">The server the player named, or null for the default.</param>
    /// <param name="probe">Whether a room server answers at the address (short timeout).</param>
    /// <param name="startEmbedded">Starts a server in this process on the address.</param>
    public static async Task<RoomServerLocation> LocateAsync(
        Uri? server,
        Func<Uri, Task<bool>> probe,
        Func<Uri, Task<IAsyncDisposable>> startEmbedded,
        ILog log,
        Uri? defaultUrl = null)
    {
        if (server is { } given)
        {
            log.Fact($"rooms: using the room server at {given}");
            return new RoomServerLocation(given, null);
        }
        Uri url = defaultUrl ?? DefaultUrl;
        if (await probe(url).ConfigureAwait(false))
        {
            log.Fact($"rooms: a room server answers at {url}");
            return new RoomServerLocation(url, null);
        }
        try
        {
            IAsyncDisposable embedded = await startEmbedded(url).ConfigureAwait(false);
            log.Fact($"rooms: started the room server inside the game at {url}");
            return new RoomServerLocation(url, embedded);
        }
        catch (Exception ex)
        {
            // Two windows starting together: the other one may have taken the port first.
            if (await probe(url).ConfigureAwait(false))
            {
                log.Fact($"rooms: a room server appeared at {url}");
                return new RoomServerLocation(url, null);
            }
            log.Error($"rooms: could not start the room server at {url}: {ex.Message}");
            throw new InvalidOperationException($"No room server answers at {url} and none could be started there: {ex.Message}", ex);
        }
    }

    /// <summary>Whether our room server answers on its health page within the timeout.</summary>
    public static async Task<bool> ProbeAsync(Uri url, TimeSpan timeout)
    {
        using var http = new HttpClient { Timeout = timeout };
        try
        {
            using HttpResponseMessage response = await http.GetAsync(new Uri(url, "/health")).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return false;
            string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            // Something else may listen on the port; only our own server counts.
            return body.Contains("\"service\":\"FiveHands.RoomServer\"", StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }
}
