using System.Collections.Concurrent;
using System.Net;
using System.Text;
using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace FiveHands.RoomServer;

/// <summary>
/// Counts open connections, in total, per client address and per subnet, before any HTTP is
/// read. One beyond a cap gets a plain 503 and is closed at once, so a crowd of idle sockets can
/// never use up the process's file handles and every room already running goes on. The last
/// share of the total is kept for sources that hold few connections, so a crowd from many
/// addresses that reaches the cap still leaves room for a newcomer; likewise the server's total
/// of arrivals counts only what an address connects beyond its first two in half a minute. Arrival
/// rates and bans run on the server's clock, so a test can move it.
/// </summary>
internal sealed class ConnectionGate(ConnectionGateLimits limits, TimeProvider time)
{
    private const string RefusalText = "Too many connections; try again later.";
    private static readonly byte[] s_refusal = Encoding.ASCII.GetBytes(
        "HTTP/1.1 503 Service Unavailable\r\nContent-Type: text/plain\r\nRetry-After: 10\r\nConnection: close\r\nContent-Length: " + RefusalText.Length + "\r\n\r\n" + RefusalText);
    // Idle addresses are forgotten once this many are known.
    private const int PruneAbove = 50_000;
    private readonly ConcurrentDictionary<string, Address> _addresses = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Subnet> _subnets = new(StringComparer.Ordinal);
    private readonly int _sharedCap = limits.MaxConnections - (int)(limits.MaxConnections * limits.ReservedShare);
    private readonly TokenBucket _arrivals = new(limits.NewConnectionBurst, limits.NewConnectionsPerSecond, time);
    private readonly LogLimiter _refusals = new(TimeSpan.FromSeconds(10));
    private long _lastPrune;
    private int _open;

    /// <summary>One address's open connections, its arrivals and how long it is kept out.</summary>
    private sealed class Address(ConnectionGateLimits limits, TimeProvider time)
    {
        public int Open;
        public long BannedUntil;
        public readonly TokenBucket Arrivals = new(limits.NewConnectionBurstPerAddress, limits.NewConnectionsPerSecondPerAddress, time);
        /// <summary>Arrivals not counted against the server's total: an address that seldom connects is never refused for what others' arrivals took.</summary>
        public readonly TokenBucket Newcomer = new(NewcomerBurst, 1 / NewcomerRefillSeconds, time);
    }

    // Two connections per address every half minute: a player's connect and one retry. Held to
    // its per-address and per-subnet rates like any other, so 1,000 addresses pass the total this
    // way at 2,000 at once and 33 a second after.
    private const double NewcomerBurst = 2, NewcomerRefillSeconds = 30;

    /// <summary>One subnet's open connections and its arrivals.</summary>
    private sealed class Subnet(ConnectionGateLimits limits, TimeProvider time)
    {
        public int Open;
        public readonly TokenBucket Arrivals = new(limits.NewConnectionBurstPerSubnet, limits.NewConnectionsPerSecondPerSubnet, time);
    }

    /// <summary>Set once the host's logging exists.</summary>
    public ILogger Logger { get; set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    public int MaxConnections => limits.MaxConnections;
    public int MaxPerAddress => limits.MaxPerAddress;
    public int MaxPerSubnet => limits.MaxPerSubnet;
    public int Open => Volatile.Read(ref _open);

    /// <summary>Keeps an address out for the penalty time (it flooded).</summary>
    public void Ban(string address)
    {
        Address a = Find(address);
        lock (a) a.BannedUntil = NowMs + (long)limits.FloodPenalty.TotalMilliseconds;
    }

    public async Task Handle(ConnectionContext connection, ConnectionDelegate next)
    {
        RoomSource source = RoomSource.Of((connection.RemoteEndPoint as IPEndPoint)?.Address);
        string key = source.Address;
        Address address = Find(key);
        if (_subnets.Count >= PruneAbove) Prune();
        Subnet subnet = _subnets.GetOrAdd(source.Subnet, _ => new Subnet(limits, time));
        int total = Interlocked.Increment(ref _open);
        string? why = null;
        bool newcomer = false;
        lock (address)
        {
            int inSubnet = Interlocked.Increment(ref subnet.Open);
            address.Open++;
            if (total > limits.MaxConnections) why = $"{limits.MaxConnections} connections open";
            else if (address.Open > limits.MaxPerAddress) why = $"{limits.MaxPerAddress} open from that address";
            else if (inSubnet > limits.MaxPerSubnet) why = $"{limits.MaxPerSubnet} open from that subnet";
            else if (total > _sharedCap && (address.Open > limits.FewPerAddress || inSubnet > limits.FewPerSubnet))
                why = "the last connections are kept for sources that hold few";
            else if (NowMs < address.BannedUntil) why = "it flooded a moment ago";
            else if (!address.Arrivals.TryTake()) why = "it connects too often";
            else
            {
                lock (subnet) if (!subnet.Arrivals.TryTake()) why = "its subnet connects too often";
            }
            if (why is null) newcomer = address.Newcomer.TryTake();
        }
        if (why is null && !newcomer)
        {
            lock (_arrivals) if (!_arrivals.TryTake()) why = "too many connections arriving";
        }
        try
        {
            if (why is not null)
            {
                if (_refusals.ShouldLog(out long skipped))
                    Logger.LogWarning("rooms: refusing a connection from {Address}: {Why} ({Skipped} more refused since the last line)", key, why, skipped);
                await connection.Transport.Output.WriteAsync(s_refusal).ConfigureAwait(false);
                return;
            }
            // The kernel would otherwise buffer megabytes for a client that does not read;
            // a small send buffer leaves the excess to the peer's own bounds.
            if (connection.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket) socket.SendBufferSize = limits.SocketSendBuffer;
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
            lock (address) address.Open--;
            Interlocked.Decrement(ref subnet.Open);
        }
    }

    private Address Find(string key)
    {
        if (_addresses.TryGetValue(key, out Address? known)) return known;
        if (_addresses.Count >= PruneAbove) Prune();
        return _addresses.GetOrAdd(key, _ => new Address(limits, time));
    }

    /// <summary>Milliseconds on the server's clock (a monotonic count with an arbitrary start).</summary>
    private long NowMs => (long)time.GetElapsedTime(0).TotalMilliseconds;

    private void Prune()
    {
        long now = NowMs;
        long last = Interlocked.Read(ref _lastPrune);
        if (now - last < 10_000 || Interlocked.CompareExchange(ref _lastPrune, now, last) != last) return;
        foreach ((string key, Address a) in _addresses)
        {
            bool idle;
            lock (a) idle = a.Open == 0 && now >= a.BannedUntil && a.Arrivals.IsFull && a.Newcomer.IsFull;
            if (idle) _addresses.TryRemove(new KeyValuePair<string, Address>(key, a));
        }
        foreach ((string key, Subnet n) in _subnets)
        {
            bool idle;
            lock (n) idle = Volatile.Read(ref n.Open) == 0 && n.Arrivals.IsFull;
            if (idle) _subnets.TryRemove(new KeyValuePair<string, Subnet>(key, n));
        }
    }
}

/// <summary>What the connection gate lets in.</summary>
internal sealed record ConnectionGateLimits(
    int MaxConnections,
    int MaxPerAddress,
    int MaxPerSubnet,
    double ReservedShare,
    int FewPerAddress,
    int FewPerSubnet,
    int SocketSendBuffer,
    double NewConnectionsPerSecond,
    double NewConnectionBurst,
    double NewConnectionsPerSecondPerAddress,
    double NewConnectionBurstPerAddress,
    double NewConnectionsPerSecondPerSubnet,
    double NewConnectionBurstPerSubnet,
    TimeSpan FloodPenalty);

/// <summary>Lets one line through per period, counting the ones held back.</summary>
internal sealed class LogLimiter(TimeSpan period)
{
    private long _next;
    private long _skipped;

    public bool ShouldLog(out long skipped)
    {
        long now = Environment.TickCount64;
        long next = Interlocked.Read(ref _next);
        if (now >= next && Interlocked.CompareExchange(ref _next, now + (long)period.TotalMilliseconds, next) == next)
        {
            skipped = Interlocked.Exchange(ref _skipped, 0);
            return true;
        }
        Interlocked.Increment(ref _skipped);
        skipped = 0;
        return false;
    }
}

/// <summary>The process's limit on open files, which every socket counts against.</summary>
public static class FileLimit
{
    /// <summary>The soft limit on open files; null when the platform does not say.</summary>
    public static long? Read()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                string[] parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return long.TryParse(parts[0], out long soft) ? soft : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>
    /// Connections the server takes: what was asked for, but never so many that the sockets,
    /// plus the files and pipes the process needs besides, would reach the file limit.
    /// </summary>
    public static int ConnectionCap(int? asked, long? fileLimit)
    {
        long room = fileLimit is { } limit ? limit - Math.Max(256, limit / 20) : long.MaxValue;
        long cap = Math.Min(asked ?? DefaultConnections, room);
        return (int)Math.Clamp(cap, 1, int.MaxValue);
    }

    /// <summary>Used when the file limit is unknown and nothing was asked for.</summary>
    public const int DefaultConnections = 50_000;
}

/// <summary>Lets each kind of log line through a few times per period and counts the rest.</summary>
internal sealed class LineThrottle(int linesPerPeriod, TimeSpan period)
{
    private const int MaxKinds = 1024;
    private readonly ConcurrentDictionary<(string, string), Window> _kinds = new();

    private sealed class Window
    {
        public long Start;
        public int Lines;
        public long Held;
    }

    /// <summary>Whether to write this line; <paramref name="held"/> is how many of its kind were held back before it.</summary>
    public bool Admit(string category, string kind, out long held)
    {
        held = 0;
        if (_kinds.Count >= MaxKinds) _kinds.Clear();
        Window w = _kinds.GetOrAdd((category, kind), _ => new Window { Start = Environment.TickCount64 });
        lock (w)
        {
            long now = Environment.TickCount64;
            if (now - w.Start >= (long)period.TotalMilliseconds)
            {
                w.Start = now;
                w.Lines = 0;
            }
            if (w.Lines >= linesPerPeriod)
            {
                w.Held++;
                return false;
            }
            w.Lines++;
            held = w.Held;
            w.Held = 0;
            return true;
        }
    }
}

/// <summary>The standalone server's log: the console.</summary>
internal sealed class ConsoleLog : FiveHands.Platform.ILog
{
    public void Info(string line) => Console.Out.WriteLine(line);
    public void Warn(string line) => Console.Out.WriteLine("warn: " + line);
    public void Error(string line) => Console.Error.WriteLine("error: " + line);
}
