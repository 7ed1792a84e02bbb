using System.Collections;

namespace FiveHands.Platform.Engine;

/// <summary>Things a routine may yield. Null also means "one frame".</summary>
public static class Wait
{
    [ThreadStatic] private static Dictionary<float, WaitSeconds>? t_cache;

    /// <summary>Resume on the next frame.</summary>
    public static readonly object Frame = new WaitFrame();

    /// <summary>
    /// Resume once <paramref name="seconds"/> of game time have passed (at the earliest next
    /// frame). Back-to-back waits add up exactly: the overshoot of one frame counts toward the next wait.
    /// </summary>
    /// <remarks>The returned objects are immutable and shared per value, so steady waiting allocates nothing.</remarks>
    public static WaitSeconds Seconds(float seconds)
    {
        var cache = t_cache ??= new Dictionary<float, WaitSeconds>();
        if (cache.TryGetValue(seconds, out var w)) return w;
        w = new WaitSeconds(seconds);
        if (cache.Count < 512) cache[seconds] = w; // random durations must not grow it without end
        return w;
    }

    /// <summary>Resume on the first frame (after this one) where <paramref name="condition"/> is true.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition ?? throw new ArgumentNullException(nameof(condition)), true);

    /// <summary>Resume on the first frame (after this one) where <paramref name="condition"/> is false.</summary>
    public static WaitUntil While(Func<bool> condition) => new(condition ?? throw new ArgumentNullException(nameof(condition)), false);

    private sealed class WaitFrame { }
}

/// <summary>A wait for a span of game time; see <see cref="Wait.Seconds"/>.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Duration = seconds;
    public float Duration { get; }
}

/// <summary>A wait on a condition, checked once per frame; see <see cref="Wait.Until"/>.</summary>
public sealed class WaitUntil
{
    internal WaitUntil(Func<bool> condition, bool resumeWhen) { Condition = condition; ResumeWhen = resumeWhen; }
    internal Func<bool> Condition { get; }
    internal bool ResumeWhen { get; }
}

/// <summary>
/// A running routine: a C# iterator owned by a node and stepped on game time after the
/// frame's updates. Yielding a <see cref="Routine"/> waits for it to finish; yielding a
/// <see cref="Tween"/> waits until it completes or is killed (resuming the frame after).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private enum WaitKind { None, Frame, Time, Condition, Routine, Tween }
    private WaitKind _wait;
    private double _resumeAt;
    private long _yieldFrame;
    private WaitUntil? _condition;
    private Routine? _awaited;
    private Tween? _tween;

    internal Routine(Node owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The node that owns (and stops) this routine.</summary>
    public Node Owner { get; }

    /// <summary>True once it ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Stops the routine where it is; it never resumes.</summary>
    public void Stop() => Finish();

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
        _condition = null;
        _awaited = null;
        _tween = null;
    }

    /// <summary>Runs from the current point to the next yield (or the end).</summary>
    internal void Advance(Engine engine, FrameClock time)
    {
        // Seconds waits chain from the previous wait's due time so consecutive waits sum exactly.
        double timeBase = _wait == WaitKind.Time ? _resumeAt : time.TotalTimeExact;
        _wait = WaitKind.None;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Finish();
                if (!engine.ContainErrors) throw;
                engine.Report($"routine of '{Owner.Path}'", ex);
                return;
            }
            if (IsDone) return; // stopped from inside its own body
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            _yieldFrame = time.FrameCount;
            switch (top.Current)
            {
                case null:
                    _wait = WaitKind.Frame;
                    return;
                case WaitSeconds s:
                    _wait = WaitKind.Time;
                    _resumeAt = timeBase + s.Duration;
                    return;
                case WaitUntil u:
                    _wait = WaitKind.Condition;
                    _condition = u;
                    return;
                case Routine r:
                    if (r.IsDone) continue;
                    _wait = WaitKind.Routine;
                    _awaited = r;
                    return;
                case Tween tween:
                    if (!tween.IsActive) continue;
                    _wait = WaitKind.Tween;
                    _tween = tween;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    _wait = WaitKind.Frame; // anything else (including Wait.Frame) is one frame
                    return;
            }
        }
        Finish();
    }

    /// <summary>True while waiting for another routine that has just finished.</summary>
    internal bool AwaitedJustFinished(FrameClock time) => _wait == WaitKind.Routine && _awaited!.IsDone && time.FrameCount > _yieldFrame;

    /// <summary>Whether the routine's wait is over this frame.</summary>
    internal bool Ready(FrameClock time)
    {
        if (time.FrameCount <= _yieldFrame) return false; // never resume in the frame that yielded
        switch (_wait)
        {
            case WaitKind.Time:
                return time.TotalTimeExact >= _resumeAt - 1e-6;
            case WaitKind.Condition:
                return _condition!.Condition() == _condition.ResumeWhen;
            case WaitKind.Routine:
                return _awaited!.IsDone;
            case WaitKind.Tween:
                return !_tween!.IsActive;
            default:
                return true;
        }
    }
}

/// <summary>The engine's list of running routines, stepped once per frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();
    private readonly Engine _engine;

    public RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    public void Start(Routine r)
    {
        r.Advance(_engine, _engine.Time);
        if (!r.IsDone) _running.Add(r);
    }

    public void StopAll(Node owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.Finish();
    }

    public void Step()
    {
        // Routines started during this pass are appended and wait for the next frame.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            if (!r.Owner.ActiveInHierarchy) { r.Finish(); continue; }
            bool ready;
            try { ready = r.Ready(_engine.Time); }
            catch (Exception ex)
            {
                r.Finish();
                if (!_engine.ContainErrors) throw;
                _engine.Report($"routine wait of '{r.Owner.Path}'", ex);
                continue;
            }
            if (ready) r.Advance(_engine, _engine.Time);
        }
        // A routine awaiting one that ended later in this pass goes on in the same frame.
        bool again = true;
        while (again)
        {
            again = false;
            for (int i = 0; i < _running.Count; i++)
            {
                var r = _running[i];
                if (r.IsDone || !r.Owner.ActiveInHierarchy || !r.AwaitedJustFinished(_engine.Time)) continue;
                r.Advance(_engine, _engine.Time);
                again = true;
            }
        }
        _running.RemoveAll(static r => r.IsDone);
    }
}
