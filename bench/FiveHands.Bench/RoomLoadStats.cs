using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace FiveHands.Bench;

/// <summary>
/// Lock-free counters and a latency histogram in 50 µs steps up to 10 s; deliveries slower
/// than <see cref="TailMs"/> are kept with their times, to see afterwards which of them
/// overlapped one of this process's own GC pauses.
/// </summary>
internal sealed class RoomLoadStats
{
    private const double BucketMs = 0.05;
    public const double TailMs = 5;
    private const int MaxTail = 400_000;
    private readonly long[] _buckets = new long[200_000];
    private readonly long[] _pausedBuckets = new long[200_000];
    private readonly List<(long Sent, long Received)> _tail = new();
    private long _over;
    public long Sent;
    public long Delivered;
    public long Refused;
    public long Failed;
    /// <summary>Whole matches played to their end while recording.</summary>
    public long Matches;
    public volatile bool Recording;

    public void Record(long sentTimestamp)
    {
        if (!Recording || sentTimestamp == 0) return;
        long now = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref Delivered);
        double ms = Stopwatch.GetElapsedTime(sentTimestamp, now).TotalMilliseconds;
        long bucket = (long)(ms / BucketMs);
        if (bucket >= _buckets.Length) Interlocked.Increment(ref _over);
        else Interlocked.Increment(ref _buckets[Math.Max(0, bucket)]);
        if (ms >= TailMs)
        {
            lock (_tail) if (_tail.Count < MaxTail) _tail.Add((sentTimestamp, now));
        }
    }

    /// <summary>Sorts the slow deliveries into those that overlapped a pause of this process and the rest.</summary>
    public void MarkPauses(GcPauses pauses)
    {
        lock (_tail)
        {
            foreach ((long sent, long received) in _tail)
            {
                if (!pauses.Overlaps(sent, received)) continue;
                long bucket = (long)(Stopwatch.GetElapsedTime(sent, received).TotalMilliseconds / BucketMs);
                if (bucket < _pausedBuckets.Length) _pausedBuckets[bucket]++;
            }
        }
    }

    public void Reset()
    {
        Array.Clear(_buckets);
        Array.Clear(_pausedBuckets);
        lock (_tail) _tail.Clear();
        _over = 0;
        Sent = Delivered = Refused = Failed = Matches = 0;
    }

    /// <summary>The non-empty buckets as "index:count" pairs (paused ones as "pindex:count"), for a worker to hand to the parent.</summary>
    public string Export() => string.Join(' ',
        _buckets.Select((c, i) => (c, i)).Where(x => x.c > 0).Select(x => $"{x.i}:{x.c}")
            .Concat(_pausedBuckets.Select((c, i) => (c, i)).Where(x => x.c > 0).Select(x => $"p{x.i}:{x.c}"))
            .Append($"over:{_over}").Append($"matches:{Matches}"));

    public void Import(IEnumerable<string> pairs)
    {
        foreach (string pair in pairs)
        {
            string[] kv = pair.Split(':');
            long count = long.Parse(kv[1], CultureInfo.InvariantCulture);
            if (kv[0] == "over") _over += count;
            else if (kv[0] == "matches") Matches += count;
            else if (kv[0][0] == 'p') _pausedBuckets[int.Parse(kv[0][1..], CultureInfo.InvariantCulture)] += count;
            else _buckets[int.Parse(kv[0], CultureInfo.InvariantCulture)] += count;
        }
    }

    public long Count
    {
        get
        {
            long total = _over;
            foreach (long b in _buckets) total += b;
            return total;
        }
    }

    public double Percentile(double p)
    {
        long total = Count;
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

    /// <summary>Of the deliveries slower than <paramref name="ms"/>, the share that overlapped a client process's own GC pause.</summary>
    public double PausedShareAbove(double ms)
    {
        int from = (int)(ms / BucketMs);
        long all = _over, paused = 0;
        for (int i = from; i < _buckets.Length; i++)
        {
            all += _buckets[i];
            paused += _pausedBuckets[i];
        }
        return all == 0 ? 0 : (double)paused / all;
    }
}

/// <summary>This process's GC pauses, from the runtime's own events, as Stopwatch intervals.</summary>
internal sealed class GcPauses : EventListener
{
    private readonly List<(long Start, long End)> _pauses = new();
    private readonly long _clockStopwatch = Stopwatch.GetTimestamp();
    private readonly DateTime _clockUtc = DateTime.UtcNow;
    private long _start;

    public TimeSpan Total { get; private set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Fields of the subclass may not be set yet when the first events arrive.
        if (_pauses is null) return;
        if (e.EventName?.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal) == true) _start = ToStopwatch(e.TimeStamp);
        else if (e.EventName?.StartsWith("GCRestartEEEnd", StringComparison.Ordinal) == true && _start != 0)
        {
            long end = ToStopwatch(e.TimeStamp);
            lock (_pauses)
            {
                _pauses.Add((_start, end));
                Total += Stopwatch.GetElapsedTime(_start, end);
            }
            _start = 0;
        }
    }

    private long ToStopwatch(DateTime at)
    {
        DateTime utc = at.Kind == DateTimeKind.Local ? at.ToUniversalTime() : at;
        return _clockStopwatch + (long)((utc - _clockUtc).TotalSeconds * Stopwatch.Frequency);
    }

    public bool Overlaps(long from, long to)
    {
        lock (_pauses)
        {
            // Pauses arrive in order: find the last that starts before the delivery ends.
            int lo = 0, hi = _pauses.Count - 1, found = -1;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (_pauses[mid].Start <= to) { found = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            return found >= 0 && _pauses[found].End >= from;
        }
    }
}
