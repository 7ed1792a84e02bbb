using System.Numerics;

namespace FiveHands.Platform.Engine;

/// <summary>
/// Makes and runs tweens on game time (after routines, before LateUpdate). Durations are
/// game seconds; a tween made before or during a frame's updates gets its first step in that
/// frame, one made by a tween callback in the next. Tweens keep running while their node is
/// hidden; a destroyed node's tweens are dropped.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> _running = new();
    private readonly Engine _engine;

    internal TweenManager(Engine engine) => _engine = engine;

    /// <summary>Tweens running on their own (sequence members not counted).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _running) if (t.IsActive && t.Owner == null) n++;
            return n;
        }
    }

    /// <summary>True while a tween that ends (not an endless loop) is running or waiting on its delay.</summary>
    public bool AnyEnding
    {
        get
        {
            foreach (var t in _running) if (t.IsActive && t.Owner == null && t.Loops >= 0) return true;
            return false;
        }
    }

    /// <summary>Moves the node's world position to <paramref name="to"/>.</summary>
    public Tween Move(Node node, Vector3 to, float duration) => Add(new NodeTween(Check(node), TweenProperty.WorldPosition, to, duration));

    /// <summary>Moves the node's local position to <paramref name="to"/> (UI nodes: use <see cref="AnchorPos"/>; their local x, y are ignored).</summary>
    public Tween MoveLocal(Node node, Vector3 to, float duration) => Add(new NodeTween(Check(node), TweenProperty.LocalPosition, to, duration));

    /// <summary>Scales the node's local scale to <paramref name="to"/>.</summary>
    public Tween Scale(Node node, Vector3 to, float duration) => Add(new NodeTween(Check(node), TweenProperty.Scale, to, duration));

    /// <summary>Scales only the node's horizontal scale.</summary>
    public Tween ScaleX(Node node, float to, float duration) => Add(new NodeTween(Check(node), TweenProperty.ScaleX, new Vector3(to, 0f, 0f), duration));

    /// <summary>Turns the node to <paramref name="toDegrees"/> (no wrapping: 0 to 360 is a full turn).</summary>
    public Tween Rotate(Node node, float toDegrees, float duration) => Add(new NodeTween(Check(node), TweenProperty.Rotation, new Vector3(toDegrees, 0f, 0f), duration));

    /// <summary>Moves a UI node's anchored position.</summary>
    public Tween AnchorPos(UiNode node, Vector2 to, float duration) => Add(new NodeTween(Check(node), TweenProperty.AnchorPos, new Vector3(to, 0f), duration));

    /// <summary>Moves only a UI node's anchored y.</summary>
    public Tween AnchorPosY(UiNode node, float to, float duration) => Add(new NodeTween(Check(node), TweenProperty.AnchorPosY, new Vector3(0f, to, 0f), duration));

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/>.</summary>
    public Tween Float(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new FloatTween(from, to, duration, setter));
    }

    /// <summary>A new, empty sequence, already running (it starts with whatever is added this frame).</summary>
    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Kills every tween. No completion callbacks run.</summary>
    public void KillAll()
    {
        foreach (var t in _running) t.Kill();
    }

    /// <summary>Kills the tweens animating <paramref name="target"/> (not tweens inside sequences).</summary>
    /// <returns>How many were killed.</returns>
    public int Kill(object target)
    {
        int n = 0;
        foreach (var t in _running)
            if (t.IsActive && t.Owner == null && ReferenceEquals(t.Target, target)) { t.Kill(); n++; }
        return n;
    }

    /// <summary>Kills the tweens tagged <paramref name="id"/> with <see cref="Tween.SetId"/>.</summary>
    /// <returns>How many were killed.</returns>
    public int KillById(object id)
    {
        int n = 0;
        foreach (var t in _running)
            if (t.IsActive && t.Owner == null && Equals(t.Id, id)) { t.Kill(); n++; }
        return n;
    }

    internal void Step(float dt)
    {
        int count = _running.Count; // tweens made by callbacks start next frame
        for (int i = 0; i < count; i++)
        {
            var t = _running[i];
            if (!t.IsActive || t.Owner != null) continue;
            if (t.Target != null && t.Target.IsDestroyed) { t.Kill(); continue; }
            try
            {
                t.Advance(dt);
            }
            catch (Exception ex)
            {
                t.Kill();
                if (!_engine.ContainErrors) throw;
                _engine.Report("tween", ex);
            }
        }
        _running.RemoveAll(static t => !t.IsActive || t.Owner != null);
    }

    private T Add<T>(T tween) where T : Tween
    {
        _running.Add(tween);
        return tween;
    }

    private static T Check<T>(T node) where T : Node
    {
        ArgumentNullException.ThrowIfNull(node);
        return node;
    }
}

/// <summary>Tween shortcuts on nodes; they need the node attached to an engine.</summary>
public static class TweenExtensions
{
    private static TweenManager Tweens(Node n) =>
        (n ?? throw new ArgumentNullException(nameof(n))).Engine?.Tweens
        ?? throw new InvalidOperationException($"'{n.Name}' is not attached to an engine; tweens run on an engine's clock");

    public static Tween TweenMove(this Node node, Vector3 to, float duration) => Tweens(node).Move(node, to, duration);
    public static Tween TweenMoveLocal(this Node node, Vector3 to, float duration) => Tweens(node).MoveLocal(node, to, duration);
    public static Tween TweenScale(this Node node, Vector3 to, float duration) => Tweens(node).Scale(node, to, duration);
    public static Tween TweenScaleX(this Node node, float to, float duration) => Tweens(node).ScaleX(node, to, duration);
    public static Tween TweenAnchorPos(this UiNode node, Vector2 to, float duration) => Tweens(node).AnchorPos(node, to, duration);
    public static Tween TweenAnchorPosY(this UiNode node, float to, float duration) => Tweens(node).AnchorPosY(node, to, duration);

    /// <summary>Kills this node's own tweens; a detached node has none running.</summary>
    public static int KillTweens(this Node node) => node?.Engine?.Tweens.Kill(node) ?? 0;
}
