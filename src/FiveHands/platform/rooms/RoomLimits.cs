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
    public double CallsPerSecond { get; init; } = 10;
    public double CallBurst { get; init; } = 20;
    /// <summary>Failed joins by name a connection may make at once before it must wait.</summary>
    public double FailedJoinBurst { get; init; } = 5;
    /// <summary>Seconds to earn back one failed join by name.</summary>
    public double FailedJoinRefillSeconds { get; init; } = 3;
}

/// <summary>A token bucket on an injected clock; not thread-safe (one per connection).</summary>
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

    public bool TryTake()
    {
        Refill();
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
