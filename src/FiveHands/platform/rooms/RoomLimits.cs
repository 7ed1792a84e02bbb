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
        FailedJoins = SourceLimits.Unlimited,
        PrivateRoomsOpened = SourceLimits.Unlimited,
        RandomRoomsOpened = SourceLimits.Unlimited,
        MaxRoomsPerAddress = 1_000_000,
        MaxRoomsPerSubnet = 1_000_000,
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
    /// <summary>
    /// The first bytes of every room's buffer are its own: more than twice what a match takes,
    /// never refused for what other rooms hold. A connection is in one room at most, so these
    /// cost at most connections × this much (19,000 × 12 KB ≈ 230 MB).
    /// </summary>
    public int BufferedBytesKeptPerRoom { get; init; } = 12 * 1024;
    /// <summary>Bytes beyond a room's own that the members from one address may keep, over all their rooms.</summary>
    public long MaxBufferedBytesPerAddress { get; init; } = 256 * 1024;
    public long MaxBufferedBytesPerSubnet { get; init; } = 1024 * 1024;
    /// <summary>Bytes beyond the rooms' own for the whole server: at least 64 subnets to fill.</summary>
    public long MaxBufferedBytesTotal { get; init; } = 64L * 1024 * 1024;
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
    /// <summary>
    /// Failed joins by name. The arithmetic behind the numbers is in the server's README: a
    /// sweep of every code takes 11 days from one address and 33 hours from 1,000, while an
    /// address that has not failed lately always has its tries.
    /// </summary>
    public SourceLimits FailedJoins { get; init; } = new()
    {
        ConnectionBurst = 5, ConnectionRefillSeconds = 3,
        Grace = 3, GraceRefillSeconds = 1_800,
        SubnetGrace = 12, SubnetGraceRefillSeconds = 150,
        BusyBurst = 3, BusyRefillSeconds = 10,
        SubnetBusyBurst = 6, SubnetBusyRefillSeconds = 5,
        PoolBurst = 15, PoolPerSecond = 0.25,
    };
    /// <summary>
    /// Private rooms opened. Every code handed out is a free one, so opening rooms tells which
    /// codes are in use; at these rates learning that takes days even from 1,000 addresses.
    /// </summary>
    public SourceLimits PrivateRoomsOpened { get; init; } = new()
    {
        ConnectionBurst = 3, ConnectionRefillSeconds = 20,
        Grace = 4, GraceRefillSeconds = 600,
        SubnetGrace = 16, SubnetGraceRefillSeconds = 150,
        BusyBurst = 4, BusyRefillSeconds = 60,
        SubnetBusyBurst = 8, SubnetBusyRefillSeconds = 30,
        PoolBurst = 20, PoolPerSecond = 0.5,
    };
    /// <summary>Random rooms opened: their names teach nothing, so these only keep the churn of rooms bounded.</summary>
    public SourceLimits RandomRoomsOpened { get; init; } = new()
    {
        ConnectionBurst = 5, ConnectionRefillSeconds = 2,
        Grace = 20, GraceRefillSeconds = 3,
        SubnetGrace = 60, SubnetGraceRefillSeconds = 1,
        BusyBurst = 10, BusyRefillSeconds = 1,
        SubnetBusyBurst = 30, SubnetBusyRefillSeconds = 1.0 / 3,
        PoolBurst = 200, PoolPerSecond = 100,
    };
    /// <summary>Rooms of any kind opened from one address and still alive: a room counts against its opener's address until it ends.</summary>
    public int MaxRoomsPerAddress { get; init; } = 16;
    public int MaxRoomsPerSubnet { get; init; } = 64;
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
    /// <summary>
    /// How long a seated member whose connection ended in a running match keeps its seat for a
    /// rejoin. Zero: a dropped connection leaves at once.
    /// </summary>
    public TimeSpan SeatHold { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Deliveries kept per member of a room whose seats may be held, for a rejoin to catch up on:
    /// a match makes a few a second, and a held seat stops its clock. Beyond these a rejoin gets a snapshot.
    /// </summary>
    public int MaxKeptDeliveries { get; init; } = 64;
    /// <summary>Bytes those kept deliveries may take per member; a connection is in one room at most.</summary>
    public int MaxKeptBytesPerMember { get; init; } = 8 * 1024;
}

/// <summary>
/// One act's budgets (see <see cref="SourceThrottle"/>): a connection's own bucket; each
/// address's and subnet's grace, which nobody else can spend; and once the grace is spent,
/// slower buckets per address and subnet plus a pool for the whole server that only sources
/// beyond their grace draw on. A burst is how many at once; a refill is the seconds to earn one back.
/// </summary>
public sealed record SourceLimits
{
    /// <summary>Budgets that never refuse anything: for fast-forwarded test matches.</summary>
    public static readonly SourceLimits Unlimited = new()
    {
        ConnectionBurst = 1_000_000, ConnectionRefillSeconds = 0.000001,
        Grace = 1_000_000, GraceRefillSeconds = 0.000001,
        SubnetGrace = 1_000_000, SubnetGraceRefillSeconds = 0.000001,
        BusyBurst = 1_000_000, BusyRefillSeconds = 0.000001,
        SubnetBusyBurst = 1_000_000, SubnetBusyRefillSeconds = 0.000001,
        PoolBurst = 1_000_000, PoolPerSecond = 1_000_000,
    };

    public required double ConnectionBurst { get; init; }
    public required double ConnectionRefillSeconds { get; init; }
    public required double Grace { get; init; }
    public required double GraceRefillSeconds { get; init; }
    public required double SubnetGrace { get; init; }
    public required double SubnetGraceRefillSeconds { get; init; }
    public required double BusyBurst { get; init; }
    public required double BusyRefillSeconds { get; init; }
    public required double SubnetBusyBurst { get; init; }
    public required double SubnetBusyRefillSeconds { get; init; }
    public required double PoolBurst { get; init; }
    public required double PoolPerSecond { get; init; }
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

    /// <summary>Returns a token taken for an act that turned out not to count.</summary>
    public void GiveBack()
    {
        Refill();
        _tokens = Math.Min(_capacity, _tokens + 1);
    }
}
