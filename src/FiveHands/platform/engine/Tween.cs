using System.Numerics;

namespace FiveHands.Platform.Engine;

/// <summary>
/// An animation of a value over game time. Made by <see cref="TweenManager"/>; configure it
/// with the fluent setters right after creating it (before the next frame).
/// </summary>
/// <remarks>
/// The start value is read when the tween actually begins (after its delay, or when a
/// <see cref="Sequence"/> reaches it), so a chain of moves continues from where the last one
/// ended. A tween whose target node is destroyed is dropped without its completion callback.
/// </remarks>
public abstract class Tween
{
    private Action? _onComplete;
    private bool _begun;
    private double _elapsed;

    /// <summary>The node it animates (null for <see cref="TweenManager.Float"/> and sequences).</summary>
    public Node? Target { get; protected init; }

    /// <summary>The tag given with <see cref="SetId"/>, for <see cref="TweenManager.KillById"/>.</summary>
    public object? Id { get; private set; }

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration { get; protected set; }

    /// <summary>Game seconds before it begins (and reads its start value).</summary>
    public float Delay { get; private set; }

    /// <summary>Number of loops; -1 means endless.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; } = Ease.Default;
    public float Overshoot { get; private set; } = Eases.DefaultOvershoot;

    /// <summary>True until it completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Set when a sequence took it over; the manager no longer steps it alone.</summary>
    internal Sequence? Owner { get; set; }

    /// <summary>Delay plus all loops; infinity when endless.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Math.Max(1, Loops);

    /// <summary>The curve; <paramref name="overshoot"/> only matters to the back eases.</summary>
    public Tween SetEase(Ease ease, float overshoot = Eases.DefaultOvershoot)
    {
        Ease = ease;
        Overshoot = overshoot;
        return this;
    }

    /// <summary>Repeats the tween; -1 loops forever (it then never completes). Yoyo runs every second loop backwards.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    /// <summary>Waits this many game seconds before beginning.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Tags the tween so <see cref="TweenManager.KillById"/> finds it.</summary>
    public Tween SetId(object id)
    {
        Id = id;
        return this;
    }

    /// <summary>Adds a callback for when the last loop ends (never for endless loops or killed tweens).</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Stops it where it is; no completion callback.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Advances by dt; true when it finished this call.</summary>
    internal bool Advance(float dt)
    {
        _elapsed += dt;
        return GotoAndReport(_elapsed);
    }

    /// <summary>Moves to <paramref name="elapsed"/> seconds after creation (delay included) and fires completion once.</summary>
    internal bool GotoAndReport(double elapsed)
    {
        if (!IsActive) return false;
        if (!Goto(elapsed)) return false;
        IsActive = false;
        _onComplete?.Invoke();
        return true;
    }

    /// <summary>Shows the state at <paramref name="elapsed"/>; true when past the end.</summary>
    protected virtual bool Goto(double elapsed)
    {
        if (elapsed < Delay) return false;
        if (!_begun) { _begun = true; Begin(); }
        double t = elapsed - Delay;
        bool done = Loops >= 0 && t >= Duration * Math.Max(1, Loops) - 1e-6;
        int loop;
        double progress;
        if (done)
        {
            loop = Math.Max(1, Loops) - 1;
            progress = 1;
        }
        else if (Duration <= 0f)
        {
            loop = 0;
            progress = 1;
        }
        else
        {
            loop = (int)Math.Floor(t / Duration);
            progress = (t - loop * (double)Duration) / Duration;
        }
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) progress = 1 - progress;
        Apply(Eases.Evaluate(Ease, (float)progress, Overshoot));
        return done;
    }

    /// <summary>Back to the state before it began (sequence restarts).</summary>
    internal virtual void Rewind()
    {
        _elapsed = 0;
        IsActive = true;
    }

    /// <summary>Reads the start value.</summary>
    protected virtual void Begin() { }

    /// <summary>Applies progress <paramref name="eased"/> (0 start, 1 end; may leave 0..1 for back eases).</summary>
    protected virtual void Apply(float eased) { }
}

/// <summary>What a <see cref="NodeTween"/> changes.</summary>
internal enum TweenProperty { WorldPosition, LocalPosition, Scale, ScaleX, Rotation, AnchorPos, AnchorPosY }

/// <summary>A tween of one transform property of a node.</summary>
internal sealed class NodeTween : Tween
{
    private readonly TweenProperty _property;
    private readonly Vector3 _to;
    private Vector3 _from;

    public NodeTween(Node target, TweenProperty property, Vector3 to, float duration)
    {
        Target = target;
        _property = property;
        _to = to;
        Duration = Math.Max(0f, duration);
    }

    protected override void Begin()
    {
        var n = Target!;
        _from = _property switch
        {
            TweenProperty.WorldPosition => n.WorldPosition,
            TweenProperty.LocalPosition => n.LocalPosition,
            TweenProperty.Scale or TweenProperty.ScaleX => n.LocalScale,
            TweenProperty.Rotation => new Vector3(n.Rotation, 0f, 0f),
            TweenProperty.AnchorPos or TweenProperty.AnchorPosY => new Vector3(((UiNode)n).AnchoredPosition, 0f),
            _ => Vector3.Zero,
        };
    }

    protected override void Apply(float e)
    {
        var n = Target!;
        var v = _from + (_to - _from) * e;
        switch (_property)
        {
            case TweenProperty.WorldPosition: n.WorldPosition = v; break;
            case TweenProperty.LocalPosition: n.LocalPosition = v; break;
            case TweenProperty.Scale: n.LocalScale = v; break;
            case TweenProperty.ScaleX: n.LocalScale = new Vector3(v.X, n.LocalScale.Y, n.LocalScale.Z); break;
            case TweenProperty.Rotation: n.Rotation = v.X; break;
            case TweenProperty.AnchorPos: ((UiNode)n).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenProperty.AnchorPosY:
                var ui = (UiNode)n;
                ui.AnchoredPosition = new Vector2(ui.AnchoredPosition.X, v.Y);
                break;
        }
    }
}

/// <summary>A tween of a plain number handed to a setter.</summary>
internal sealed class FloatTween : Tween
{
    private readonly float _from, _to;
    private readonly Action<float> _setter;

    public FloatTween(float from, float to, float duration, Action<float> setter)
    {
        _from = from;
        _to = to;
        _setter = setter;
        Duration = Math.Max(0f, duration);
    }

    protected override void Apply(float e) => _setter(_from + (_to - _from) * e);
}

/// <summary>
/// A timeline of tweens, intervals and callbacks. <see cref="Append"/> puts a tween after
/// everything so far; <see cref="Join"/> runs it alongside the previously appended one.
/// </summary>
/// <remarks>
/// Build it completely in the frame it was created. Tweens handed to it stop running on their
/// own. Endless tweens cannot go into a sequence. Loops of a sequence always restart (yoyo is
/// treated as restart). Items fire in the order they were added when one frame passes several.
/// </remarks>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastStart;
    private int _loopIndex;

    private sealed class Item
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Done;
    }

    internal Sequence() { }

    /// <summary>Adds <paramref name="tween"/> after the end of the timeline so far.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween, advance: true);

    /// <summary>Adds <paramref name="tween"/> at the start of the last appended item, running in parallel.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween, advance: false);

    /// <summary>Adds an empty gap.</summary>
    public Sequence AppendInterval(float seconds)
    {
        _lastStart = Duration;
        Duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> at the end of the timeline so far.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Add(new Item { Start = Duration, Callback = callback });
        return this;
    }

    /// <summary>Adds a completion callback (same as <see cref="Tween.OnComplete"/>, keeps the type).</summary>
    public new Sequence OnComplete(Action action)
    {
        base.OnComplete(action);
        return this;
    }

    private Sequence Insert(float start, Tween tween, bool advance)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Loops < 0) throw new ArgumentException("an endless tween cannot go into a sequence", nameof(tween));
        if (tween.Owner != null || tween == this) throw new ArgumentException("the tween already belongs to a sequence", nameof(tween));
        tween.Owner = this;
        _items.Add(new Item { Start = start, Tween = tween });
        if (advance) _lastStart = start;
        Duration = Math.Max(Duration, start + tween.TotalDuration);
        return this;
    }

    protected override bool Goto(double elapsed)
    {
        if (elapsed < Delay) return false;
        double t = elapsed - Delay;
        double oneLoop = Duration;
        if (oneLoop <= 0)
        {
            RunTo(0);
            return true; // nothing to repeat, even when endless
        }
        int loops = Loops < 0 ? int.MaxValue : Math.Max(1, Loops);
        int loop = (int)Math.Min(loops - 1, Math.Floor(t / oneLoop));
        while (_loopIndex < loop)
        {
            RunTo(oneLoop); // finish the loop just passed before starting the next
            RestartItems();
            _loopIndex++;
        }
        double local = t - loop * oneLoop;
        RunTo(local);
        return Loops >= 0 && t >= oneLoop * loops - 1e-6;
    }

    private void RunTo(double local)
    {
        foreach (var item in _items)
        {
            if (item.Done || local < item.Start - 1e-6) continue;
            if (item.Callback != null)
            {
                item.Done = true;
                item.Callback();
            }
            else if (item.Tween != null)
            {
                var tw = item.Tween;
                if (!tw.IsActive || (tw.Target != null && tw.Target.IsDestroyed)) { item.Done = true; continue; }
                if (tw.GotoAndReport(local - item.Start)) item.Done = true;
            }
        }
    }

    private void RestartItems()
    {
        foreach (var item in _items)
        {
            item.Done = false;
            item.Tween?.Rewind();
        }
    }

    internal override void Rewind()
    {
        base.Rewind();
        _loopIndex = 0;
        RestartItems();
    }
}
