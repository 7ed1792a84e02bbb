namespace FiveHands.Platform.Rooms;

/// <summary>What the room service refuses. The server uses <see cref="Default"/>.</summary>
public sealed record RoomLimits
{
    public static readonly RoomLimits Default = new();

    /// <summary>Limits that never get in the way of a fast-forwarded test match.</summary>
    public static readonly RoomLimits Relaxed = new()
    {
        CallsPerSecond = 1_000_000,
        CallBurst = 1_000_000,
        FailedJoinBurst = 1_000_000,
        FailedJoinRefillSeconds = 0.000001,
        AddressFailedJoinBurst = 1_000_000,
        AddressFailedJoinRefillSeconds = 0.000001,
        TotalFailedJoinBurst = 1_000_000,
        TotalFailedJoinsPerSecond = 1_000_000,
    };

    /// <summary>Largest incoming message in bytes (enforced by the transport).</summary>
    public int MaxMessageBytes { get; init; } = 4096;
    public int MaxArgs { get; init; } = 16;
    public int MaxStringLength { get; init; } = 1024;
    public int MaxMethodNameLength { get; init; } = 64;
    public int MaxNameLength { get; init; } = 32;
    public int MaxProperties { get; init; } = 16;
    public int MaxPropertyValueLength { get; init; } = 256;
    public int MaxPlayersCap { get; init; } = 16;
    /// <summary>A full match buffers about a hundred calls; this leaves room for several.</summary>
    public int MaxBufferedPerRoom { get; init; } = 512;
    /// <summary>A match's buffered calls take about 5 KB as counted here; these leave room for several.</summary>
    public int MaxBufferedBytesPerRoom { get; init; } = 64 * 1024;
    /// <summary>What one member may keep in its room's buffer.</summary>
    public int MaxBufferedBytesPerConnection { get; init; } = 32 * 1024;
    /// <summary>All rooms' buffered calls together: the server's memory for them.</summary>
    public long MaxBufferedBytesTotal { get; init; } = 256L * 1024 * 1024;
    /// <summary>Refused calls answered at once before the transport starts answering each only after <see cref="RefusalStall"/>.</summary>
    public int FreeRefusals { get; init; } = 3;
    /// <summary>
    /// How long a refusal beyond the free ones waits before it is answered. A connection's calls
    /// are handled one at a time, so a flooder's socket is not read meanwhile: it floods itself.
    /// </summary>
    public TimeSpan RefusalStall { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>Refused calls in one second that make it a flooding second.</summary>
    public int FloodRefusalsPerSecond { get; init; } = 1;
    /// <summary>Flooding seconds in a row after which the connection is closed.</summary>
    public int FloodSeconds { get; init; } = 3;
    public double CallsPerSecond { get; init; } = 10;
    public double CallBurst { get; init; } = 20;
    /// <summary>Failed joins by name a connection may make at once before it must wait.</summary>
    public double FailedJoinBurst { get; init; } = 5;
    /// <summary>Seconds to earn back one failed join by name.</summary>
    public double FailedJoinRefillSeconds { get; init; } = 3;
    /// <summary>
    /// The same throttle for all connections of one address together, so reconnecting earns no
    /// fresh tries: one address needs 100,000 × 3 s, about 3.5 days, to try every code.
    /// </summary>
    public double AddressFailedJoinBurst { get; init; } = 10;
    public double AddressFailedJoinRefillSeconds { get; init; } = 3;
    /// <summary>
    /// And for the whole server, against guessers on many addresses: trying every code takes
    /// 100,000 s, about 28 hours, however many addresses share the work.
    /// </summary>
    public double TotalFailedJoinBurst { get; init; } = 60;
    public double TotalFailedJoinsPerSecond { get; init; } = 1;
    /// <summary>
    /// Nicknames are the seat numbers the game sets ("0", "1"), or none yet. Off only for test
    /// fixtures that label their players.
    /// </summary>
    public bool SeatNickNamesOnly { get; init; } = true;
    /// <summary>
    /// Private rooms open at once. Codes are drawn from 100,000; keeping at most half of them in
    /// use keeps a free code a couple of draws away.
    /// </summary>
    public int MaxPrivateRooms { get; init; } = 50_000;
}

/// <summary>A token bucket on an injected clock; not thread-safe: one per connection, or used under a lock.</summary>
public sealed class TokenBucket
{
    private readonly double _capacity;
    private readonly double _perSecond;
    private readonly TimeProvider _time;
    private double _tokens;
    private long _last;

    public TokenBucket(double capacity, double perSecond, TimeProvider time)
    {
        _capacity = capacity;
        _perSecond = perSecond;
        _time = time;
        _tokens = capacity;
        _last = time.GetTimestamp();
    }

    private void Refill()
    {
        long now = _time.GetTimestamp();
        double seconds = _time.GetElapsedTime(_last, now).TotalSeconds;
        _last = now;
        if (seconds > 0) _tokens = Math.Min(_capacity, _tokens + seconds * _perSecond);
    }

    /// <summary>Whether a whole token is there, without taking it.</summary>
    public bool HasToken()
    {
        Refill();
        return _tokens >= 1;
    }

    public bool IsFull
    {
        get
        {
            Refill();
            return _tokens >= _capacity;
        }
    }

    public bool TryTake()
    {
        Refill();
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
