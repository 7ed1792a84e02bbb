using FiveHands.Platform;

namespace FiveHands.RoomCluster;

/// <summary>
/// Watches the front-ends that this silo's rooms have members on. A front-end process that dies
/// takes its connections with it and tells no room: so each front-end is asked every
/// <see cref="Period"/> whether it still answers, and one that missed <see cref="MissesToLose"/>
/// times in a row is lost. Each of its rooms then drops its members there as if each connection
/// had ended without a leave, which holds the seats of a running match for their return through
/// another front-end. A front-end that was only slow hears its members' connections closed, and
/// they come back with their tokens.
/// </summary>
internal sealed class FrontEndWatch(IGrainFactory grains, TimeProvider time, ILog log) : IDisposable
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(1);
    // A front-end whose process died fails the question at once once its silo is declared dead;
    // only a live one under load is slow, and it must not lose its players for that.
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(5);
    public const int MissesToLose = 3;

    private readonly object _gate = new();
    private readonly Dictionary<string, Watched> _frontEnds = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;

    private sealed class Watched(IRoomObserver observer)
    {
        public IRoomObserver Observer { get; } = observer;
        public HashSet<string> Rooms { get; } = new(StringComparer.Ordinal);
        public int Misses;
    }

    /// <summary>Room <paramref name="room"/> has members on these front-ends now, and on no other.</summary>
    public void Track(string room, IReadOnlyCollection<KeyValuePair<string, IRoomObserver>> frontEnds)
    {
        lock (_gate)
        {
            foreach ((string id, Watched w) in _frontEnds.ToArray())
            {
                if (w.Rooms.Remove(room) && w.Rooms.Count == 0 && !frontEnds.Any(f => f.Key == id)) _frontEnds.Remove(id);
            }
            foreach ((string id, IRoomObserver observer) in frontEnds)
            {
                if (!_frontEnds.TryGetValue(id, out Watched? w)) _frontEnds[id] = w = new Watched(observer);
                w.Rooms.Add(room);
            }
            if (_frontEnds.Count > 0) _loop ??= Task.Run(LoopAsync);
        }
    }

    public void Forget(string room) => Track(room, []);

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(Period, time, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            KeyValuePair<string, Watched>[] now;
            lock (_gate) now = _frontEnds.ToArray();
            await Task.WhenAll(now.Select(f => ProbeAsync(f.Key, f.Value))).ConfigureAwait(false);
        }
    }

    private async Task ProbeAsync(string id, Watched w)
    {
        bool answered;
        try
        {
            await w.Observer.Ping().WaitAsync(AnswerTimeout, time, _stop.Token).ConfigureAwait(false);
            answered = true;
        }
        catch (Exception) when (!_stop.IsCancellationRequested)
        {
            answered = false;
        }
        string[] rooms;
        lock (_gate)
        {
            if (answered)
            {
                w.Misses = 0;
                return;
            }
            if (++w.Misses < MissesToLose || !_frontEnds.TryGetValue(id, out Watched? current) || current != w) return;
            _frontEnds.Remove(id);
            rooms = w.Rooms.ToArray();
        }
        log.Warn($"rooms: front-end {id} stopped answering; its members of {rooms.Length} rooms are dropped");
        foreach (string room in rooms)
        {
            try
            {
                await grains.GetGrain<IRoomGrain>(room).FrontEndLost(id).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // The room's own silo may be going too; the room that comes back watches for itself.
                log.Warn($"rooms: '{room}' did not take the loss of front-end {id}: {ex.Message}");
            }
        }
    }

    // The token source stays undisposed: a probe still on its way may read it.
    public void Dispose() => _stop.Cancel();
}
