using System.Collections.Concurrent;

namespace FiveHands.Platform.Rooms;

/// <summary>
/// Failed joins by name, counted per connection, per address and for the whole server: a
/// code guesser gains nothing by reconnecting or by spreading over addresses.
/// </summary>
internal sealed class FailedJoinThrottle
{
    // Idle addresses are forgotten once this many are known; a full bucket is an idle one.
    private const int PruneAbove = 50_000;
    private readonly RoomLimits _limits;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, TokenBucket> _addresses = new(StringComparer.Ordinal);
    private readonly TokenBucket _total;
    private long _lastPrune;

    public FailedJoinThrottle(RoomLimits limits, TimeProvider time)
    {
        _limits = limits;
        _time = time;
        _total = new TokenBucket(limits.TotalFailedJoinBurst, limits.TotalFailedJoinsPerSecond, time);
    }

    public int TrackedAddresses => _addresses.Count;

    /// <summary>Whether a join by name may be tried at all; nothing is taken.</summary>
    public bool MayTry(RoomSession s)
    {
        if (!s.FailedJoins.HasToken()) return false;
        TokenBucket address = Address(s.Address);
        lock (address) if (!address.HasToken()) return false;
        lock (_total) return _total.HasToken();
    }

    public void Charge(RoomSession s)
    {
        s.FailedJoins.TryTake();
        TokenBucket address = Address(s.Address);
        lock (address) address.TryTake();
        lock (_total) _total.TryTake();
    }

    private TokenBucket Address(string key)
    {
        if (_addresses.TryGetValue(key, out TokenBucket? bucket)) return bucket;
        if (_addresses.Count >= PruneAbove) Prune();
        return _addresses.GetOrAdd(key, _ => new TokenBucket(_limits.AddressFailedJoinBurst, 1.0 / _limits.AddressFailedJoinRefillSeconds, _time));
    }

    private void Prune()
    {
        long now = _time.GetTimestamp();
        long last = Interlocked.Read(ref _lastPrune);
        if (_time.GetElapsedTime(last, now) < TimeSpan.FromSeconds(10) || Interlocked.CompareExchange(ref _lastPrune, now, last) != last) return;
        foreach ((string key, TokenBucket bucket) in _addresses)
        {
            bool idle;
            lock (bucket) idle = bucket.IsFull;
            if (idle) _addresses.TryRemove(new KeyValuePair<string, TokenBucket>(key, bucket));
        }
    }
}
