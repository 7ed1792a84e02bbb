namespace FiveHands.Platform;

/// <summary>One request to a page that should always answer; the internet check asks it every few seconds.</summary>
public interface IWebProbe
{
    /// <summary>Starts a request; <paramref name="done"/> is called later with whether it succeeded. Never throws for a network failure.</summary>
    void Probe(Action<bool> done);
}

/// <summary>
/// An HTTP GET with a short timeout. The answer arrives on a pool thread; callers hand it to
/// the main thread themselves.
/// </summary>
public sealed class HttpWebProbe : IWebProbe, IDisposable
{
    private readonly HttpClient _http;
    private readonly Task? _ready;

    /// <param name="ready">Requests wait for this first (a server still starting beside the game), up to 10 s.</param>
    public HttpWebProbe(Uri address, TimeSpan timeout, Task? ready = null)
    {
        _ready = ready;
        Address = address ?? throw new ArgumentNullException(nameof(address));
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("The probe address must be http or https.", nameof(address));
        _http = new HttpClient { Timeout = timeout };
    }

    public Uri Address { get; }

    public void Probe(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _ = Run(done);
    }

    private async Task Run(Action<bool> done)
    {
        bool ok;
        try
        {
            if (_ready is { IsCompleted: false } ready) await ready.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
            using HttpResponseMessage response = await _http.GetAsync(Address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            ok = response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or TimeoutException)
        {
            ok = false;
        }
        done(ok);
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>A probe whose answers a test scripts; unscripted requests succeed.</summary>
public sealed class ScriptedWebProbe : IWebProbe
{
    private readonly Queue<bool> _answers = new();

    public int Requests { get; private set; }

    /// <summary>Answers every request after the scripted ones.</summary>
    public bool Otherwise { get; set; } = true;

    public void Enqueue(params bool[] answers)
    {
        foreach (bool a in answers) _answers.Enqueue(a);
    }

    public void Probe(Action<bool> done)
    {
        Requests++;
        done(_answers.Count > 0 ? _answers.Dequeue() : Otherwise);
    }
}
