using System.Collections.Concurrent;

namespace FiveHands.Platform.Rooms;

/// <summary>
/// How often one kind of act (a failed join by name, opening a room) may happen, counted per
/// connection, per address and per subnet. Each address and subnet has a grace allowance of
/// its own that nobody else can spend. Beyond its grace a source is busy: it then needs its
/// own slower buckets and a share of a server-wide pool that only busy sources draw on, so a
/// source that keeps within its grace is never refused for what others did.
/// </summary>
internal sealed class SourceThrottle
{
    // Idle sources are forgotten once this many are known; an idle one has all its tokens.
    private const int PruneAbove = 50_000;
    private readonly SourceLimits _limits;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, SourceBudget> _addresses = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SourceBudget> _subnets = new(StringComparer.Ordinal);
    private readonly TokenBucket _pool;
    private long _lastPrune;

    public SourceThrottle(SourceLimits limits, TimeProvider time)
    {
        _limits = limits;
        _time = time;
        _pool = new TokenBucket(limits.PoolBurst, limits.PoolPerSecond, time);
    }

    /// <summary>A connection's own bucket for this act.</summary>
    public TokenBucket ForConnection() => new(_limits.ConnectionBurst, 1 / _limits.ConnectionRefillSeconds, _time);

    /// <summary>Whether the act may happen now; nothing is taken.</summary>
    public bool MayTry(TokenBucket connection, RoomSource source) => Decide(connection, source, take: false);

    /// <summary>Takes one act from every budget it counts against, if they all allow it.</summary>
    public bool TryTake(TokenBucket connection, RoomSource source) => Decide(connection, source, take: true);

    private bool Decide(TokenBucket connection, RoomSource source, bool take)
    {
        if (!connection.HasToken()) return false;
        SourceBudget address = Find(_addresses, source.Address, subnet: false);
        SourceBudget subnet = Find(_subnets, source.Subnet, subnet: true);
        // Always address, then subnet, then pool: one lock order for every caller.
        lock (address)
        {
            lock (subnet)
            {
                if (address.Grace.HasToken() && subnet.Grace.HasToken())
                {
                    if (take)
                    {
                        connection.TryTake();
                        address.Grace.TryTake();
                        subnet.Grace.TryTake();
                    }
                    return true;
                }
                if (!address.Busy.HasToken() || !subnet.Busy.HasToken()) return false;
                lock (_pool)
                {
                    if (!_pool.HasToken()) return false;
                    if (take)
                    {
                        connection.TryTake();
                        address.Busy.TryTake();
                        subnet.Busy.TryTake();
                        _pool.TryTake();
                    }
                }
                return true;
            }
        }
    }

    private SourceBudget Find(ConcurrentDictionary<string, SourceBudget> table, string key, bool subnet)
    {
        if (table.TryGetValue(key, out SourceBudget? known)) return known;
        if (table.Count >= PruneAbove) Prune(table);
        return table.GetOrAdd(key, _ => subnet ? SourceBudget.ForSubnet(_limits, _time) : SourceBudget.ForAddress(_limits, _time));
    }

    private void Prune(ConcurrentDictionary<string, SourceBudget> table)
    {
        long now = _time.GetTimestamp();
        long last = Interlocked.Read(ref _lastPrune);
        if (_time.GetElapsedTime(last, now) < TimeSpan.FromSeconds(10) || Interlocked.CompareExchange(ref _lastPrune, now, last) != last) return;
        foreach ((string key, SourceBudget budget) in table)
        {
            bool idle;
            lock (budget) idle = budget.Idle;
            if (idle) table.TryRemove(new KeyValuePair<string, SourceBudget>(key, budget));
        }
    }
}

/// <summary>One address's or subnet's budgets for an act: its grace, and the slower bucket it draws on once that is spent. Not thread-safe.</summary>
internal sealed class SourceBudget
{
    private SourceBudget(double grace, double graceRefillSeconds, double busy, double busyRefillSeconds, TimeProvider time)
    {
        Grace = new TokenBucket(grace, 1 / graceRefillSeconds, time);
        Busy = new TokenBucket(busy, 1 / busyRefillSeconds, time);
    }

    public static SourceBudget ForAddress(SourceLimits limits, TimeProvider time) =>
        new(limits.Grace, limits.GraceRefillSeconds, limits.BusyBurst, limits.BusyRefillSeconds, time);

    public static SourceBudget ForSubnet(SourceLimits limits, TimeProvider time) =>
        new(limits.SubnetGrace, limits.SubnetGraceRefillSeconds, limits.SubnetBusyBurst, limits.SubnetBusyRefillSeconds, time);

    public readonly TokenBucket Grace;
    public readonly TokenBucket Busy;
    public bool Idle => Grace.IsFull && Busy.IsFull;
}

/// <summary>
/// Amounts held per address and per subnet (rooms, buffered bytes), each with its own cap,
/// and their sum for the whole server.
/// </summary>
internal sealed class SourceShares
{
    private readonly Dictionary<string, long> _addresses = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _subnets = new(StringComparer.Ordinal);
    private long _total;

    public long Total
    {
        get { lock (_addresses) return _total; }
    }

    public long OfAddress(string address)
    {
        lock (_addresses) return _addresses.GetValueOrDefault(address);
    }

    /// <summary>Adds the amount if no cap would be passed; nothing changes otherwise.</summary>
    public bool TryAdd(RoomSource source, long amount, long perAddress, long perSubnet, long total)
    {
        lock (_addresses)
        {
            long a = _addresses.GetValueOrDefault(source.Address) + amount;
            long n = _subnets.GetValueOrDefault(source.Subnet) + amount;
            if (a > perAddress || n > perSubnet || _total + amount > total) return false;
            _addresses[source.Address] = a;
            _subnets[source.Subnet] = n;
            _total += amount;
            return true;
        }
    }

    public void Remove(RoomSource source, long amount)
    {
        if (amount == 0) return;
        lock (_addresses)
        {
            Lower(_addresses, source.Address, amount);
            Lower(_subnets, source.Subnet, amount);
            _total -= amount;
        }
    }

    private static void Lower(Dictionary<string, long> table, string key, long amount)
    {
        long left = table.GetValueOrDefault(key) - amount;
        if (left > 0) table[key] = left;
        else table.Remove(key);
    }
}
