using System.Collections.Concurrent;

namespace FiveHands.RoomCluster;

/// <summary>
/// Puts each room's batches for this front-end back in the order the room produced them:
/// Orleans keeps no order across calls and delivers at most once. A repeat is dropped; a batch
/// that went missing is waited for a moment, then passed over so the room goes on. A room that
/// came back on another silo numbers afresh, and what its old activation still had on the way
/// is dropped.
/// </summary>
internal sealed class DeliveryOrder(Action<Delivery> deliver, TimeProvider time, TimeSpan gapWait, ILogger logger) : IDisposable
{
    private sealed class Line(Guid epoch)
    {
        public Guid Epoch = epoch;
        public long Next = 1;
        public readonly SortedDictionary<long, DeliveryBatch> Held = new();
        public readonly HashSet<Guid> Retired = new();
        public long WaitingSince;
    }

    private readonly ConcurrentDictionary<string, Line> _lines = new(StringComparer.Ordinal);
    private ITimer? _sweep;

    public void Accept(DeliveryBatch batch)
    {
        Line line = _lines.GetOrAdd(batch.Room, _ => new Line(batch.Epoch));
        bool ended;
        lock (line)
        {
            if (batch.Epoch != line.Epoch)
            {
                if (line.Retired.Contains(batch.Epoch)) return;
                line.Retired.Add(line.Epoch);
                line.Epoch = batch.Epoch;
                line.Next = 1;
                line.Held.Clear();
            }
            if (batch.Seq < line.Next || !line.Held.TryAdd(batch.Seq, batch)) return;
            ended = Drain(line);
            if (line.Held.Count > 0 && line.WaitingSince == 0)
            {
                line.WaitingSince = time.GetTimestamp();
                if (Volatile.Read(ref _sweep) is null)
                {
                    ITimer sweep = time.CreateTimer(_ => Sweep(), null, gapWait, gapWait);
                    if (Interlocked.CompareExchange(ref _sweep, sweep, null) is not null) sweep.Dispose();
                }
            }
        }
        if (ended) _lines.TryRemove(new KeyValuePair<string, Line>(batch.Room, line));
    }

    // Delivers what is next in line; true when the room's last batch went out.
    private bool Drain(Line line)
    {
        bool ended = false;
        while (line.Held.Remove(line.Next, out DeliveryBatch? next))
        {
            line.Next++;
            foreach (Delivery d in next.Items)
            {
                try { deliver(d); }
                catch (Exception ex) { logger.LogError(ex, "rooms: a delivery of '{Room}' failed", next.Room); }
            }
            ended |= next.RoomEnded;
        }
        if (line.Held.Count == 0) line.WaitingSince = 0;
        return ended;
    }

    private void Sweep()
    {
        foreach ((string room, Line line) in _lines)
        {
            bool ended = false;
            lock (line)
            {
                if (line.WaitingSince == 0 || time.GetElapsedTime(line.WaitingSince) < gapWait || line.Held.Count == 0) continue;
                long first = line.Held.Keys.First();
                logger.LogWarning("rooms: '{Room}' events {From}-{To} never arrived; going on without them", room, line.Next, first - 1);
                line.Next = first;
                line.WaitingSince = 0;
                ended = Drain(line);
                if (line.Held.Count > 0) line.WaitingSince = time.GetTimestamp();
            }
            if (ended) _lines.TryRemove(new KeyValuePair<string, Line>(room, line));
        }
    }

    public void Dispose() => _sweep?.Dispose();
}
