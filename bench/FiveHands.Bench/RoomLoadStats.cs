using System.Diagnostics;

namespace FiveHands.Bench;

/// <summary>Lock-free counters and a latency histogram in 50 µs steps up to 10 s.</summary>
internal sealed class RoomLoadStats
{
    private const double BucketMs = 0.05;
    private readonly long[] _buckets = new long[200_000];
    private long _over;
    public long Sent;
    public long Delivered;
    public long Refused;
    public long Failed;
    public volatile bool Recording;

    public void Record(long sentTimestamp)
    {
        if (!Recording) return;
        Interlocked.Increment(ref Delivered);
        double ms = Stopwatch.GetElapsedTime(sentTimestamp).TotalMilliseconds;
        long bucket = (long)(ms / BucketMs);
        if (bucket >= _buckets.Length) Interlocked.Increment(ref _over);
        else Interlocked.Increment(ref _buckets[Math.Max(0, bucket)]);
    }

    /// <summary>The non-empty buckets as "index:count" pairs, for a worker to hand to the parent.</summary>
    public string Export() => string.Join(' ', _buckets.Select((c, i) => (c, i)).Where(x => x.c > 0).Select(x => $"{x.i}:{x.c}").Append($"over:{_over}"));

    public void Import(IEnumerable<string> pairs)
    {
        foreach (string pair in pairs)
        {
            string[] kv = pair.Split(':');
            long count = long.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture);
            if (kv[0] == "over") _over += count;
            else _buckets[int.Parse(kv[0], System.Globalization.CultureInfo.InvariantCulture)] += count;
        }
    }

    public double Percentile(double p)
    {
        long total = _over;
        foreach (long b in _buckets) total += b;
        if (total == 0) return double.NaN;
        long rank = (long)Math.Ceiling(total * p);
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= rank) return (i + 1) * BucketMs;
        }
        return double.PositiveInfinity;
    }
}
