using System.Collections;
using System.Numerics;

namespace FiveHands.Platform.Engine;

/// <summary>
/// An object of the retained scene: a name, a place in the tree, a 2D transform with a z
/// for ordering, an active flag, and the life-cycle hooks screens and views override.
/// </summary>
/// <remarks>
/// <para>A node lives (gets <see cref="Start"/>, <see cref="OnShown"/>, <see cref="Update"/>)
/// only while it is attached under one of the engine's roots and it and all its parents are
/// active. Build a subtree completely, then attach it: hooks run at the moment of attaching,
/// parents before children.</para>
/// <para>World coordinates have y up; rotation is in degrees, counter-clockwise. Greater z is
/// nearer the viewer: it wins hit queries and draws on top when sorting orders tie.</para>
/// <para>All calls belong to the engine's thread.</para>
/// </remarks>
public class Node
{
    private readonly List<Node> _children = new();
    private bool _activeSelf = true;
    private bool _started;
    private bool _shown; // OnShown ran without a matching OnHidden yet
    private Vector3 _localScale = Vector3.One;

    public Node(string name = "") => Name = name;

    /// <summary>The name used by <see cref="Find"/>; need not be unique.</summary>
    public string Name { get; set; }

    /// <summary>Free tag, used by hit queries ("Row", "Discard", ...).</summary>
    public string Tag { get; set; } = "";

    /// <summary>Layer index 0..31; a layer mask selects layer L with bit (1 &lt;&lt; L).</summary>
    public int Layer { get; set; }

    public Node? Parent { get; private set; }

    /// <summary>The children in order; later children draw over earlier ones on the UI.</summary>
    public IReadOnlyList<Node> Children => _children;

    /// <summary>The engine this node is attached to (under a root), or null while detached.</summary>
    public Engine? Engine { get; private set; }

    /// <summary>Position relative to the parent (world units, or canvas units on the UI).</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Scale relative to the parent; z is kept but has no visual effect.</summary>
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>The node's own flag, whatever its parents do.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True while attached, active and all parents active: the node is "shown".</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True after <see cref="Destroy"/>; a destroyed node never comes back.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True for the engine's own roots (scene root, persistent root).</summary>
    internal bool IsRoot { get; private set; }

    /// <summary>
    /// Called once, the first time the node becomes active in the hierarchy, just before its
    /// first <see cref="OnShown"/>. A node built hidden gets it only when first shown, so set
    /// class-wide <c>Instance</c> references in the constructor instead.
    /// </summary>
    protected virtual void Start() { }

    /// <summary>Called each time the node becomes active in the hierarchy. Subscribe to notifications here.</summary>
    protected virtual void OnShown() { }

    /// <summary>Called each time the node stops being active in the hierarchy (hidden, detached or destroyed). Unsubscribe here.</summary>
    protected virtual void OnHidden() { }

    /// <summary>Once per frame while active, parents before children, before routines and tweens.</summary>
    protected virtual void Update(float dt) { }

    /// <summary>Once per frame while active, after routines and tweens have moved things.</summary>
    protected virtual void LateUpdate(float dt) { }

    internal void RunUpdate(float dt) => Update(dt);
    internal void RunLateUpdate(float dt) => LateUpdate(dt);

    /// <summary>Called once when destroyed, after <see cref="OnHidden"/>. Clear class-wide references here.</summary>
    protected virtual void OnDestroyed() { }

    internal static Node CreateRoot(Engine engine, string name)
    {
        var root = new Node(name) { IsRoot = true };
        root.Attach(engine);
        root.RefreshActive();
        return root;
    }

    /// <summary>
    /// Makes <paramref name="child"/> the last child of this node, taking it from its old parent.
    /// Attaching under an engine root runs the child's hooks at once.
    /// </summary>
    /// <exception cref="InvalidOperationException">The child is destroyed, a root, or an ancestor of this node.</exception>
    public T AddChild<T>(T child) where T : Node
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.IsDestroyed || IsDestroyed) throw new InvalidOperationException($"cannot attach destroyed node '{child.Name}'");
        if (child.IsRoot) throw new InvalidOperationException("an engine root cannot be re-parented");
        for (Node? n = this; n != null; n = n.Parent)
            if (n == child) throw new InvalidOperationException($"'{child.Name}' cannot become a child of its own descendant");
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        if (child.Engine != Engine)
        {
            child.Detach();
            if (Engine != null) child.Attach(Engine);
        }
        child.RefreshActive();
        return child;
    }

    /// <summary>Moves this node to the end of its parent's children (drawn last on the UI, i.e. on top).</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    /// <summary>Moves this node to position <paramref name="index"/> among its siblings (clamped); 0 draws first on the UI.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Shows or hides this node and, through it, its subtree.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>
    /// Removes the node and its subtree for good: hides it, stops its routines, calls
    /// <see cref="OnDestroyed"/> (children first) and detaches it. Tweens on it are dropped.
    /// Safe to call during its own <see cref="Update"/> or twice.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed || IsRoot) return;
        var oldParent = Parent;
        Parent = null;
        oldParent?._children.Remove(this);
        RefreshActive();
        MarkDestroyed();
        Detach();
    }

    private void MarkDestroyed()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].MarkDestroyed();
        IsDestroyed = true;
        Engine?.Routines.StopAll(this);
        OnDestroyed();
    }

    /// <summary>
    /// A node by path ("Panel/Button", direct children each step) or, without '/', the first
    /// node of that name in the subtree (depth first, this node excluded). Inactive nodes count.
    /// </summary>
    public Node? Find(string pathOrName)
    {
        if (string.IsNullOrEmpty(pathOrName)) return null;
        if (pathOrName.Contains('/')) return WalkPath(pathOrName.Split('/', StringSplitOptions.RemoveEmptyEntries), 0);
        return FindDeep<Node>(pathOrName);
    }

    /// <summary>The first descendant of type <typeparamref name="T"/> (with that name, unless null), depth first.</summary>
    public T? FindDeep<T>(string? name = null) where T : Node
    {
        foreach (var c in _children)
        {
            if (c is T t && (name == null || c.Name == name)) return t;
            var deeper = c.FindDeep<T>(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Follows direct children named parts[start..]; null when a step is missing.</summary>
    internal Node? WalkPath(string[] parts, int start)
    {
        Node cur = this;
        for (int i = start; i < parts.Length; i++)
        {
            Node? next = null;
            foreach (var c in cur._children)
                if (c.Name == parts[i]) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>"Root/Panel/Button": the names from the top, for messages.</summary>
    public string Path => Parent == null || Parent.IsRoot ? Name : Parent.Path + "/" + Name;

    // ---- transforms -------------------------------------------------------------------

    /// <summary>The local transform's matrix (row vectors, System.Numerics convention).</summary>
    internal virtual Matrix3x2 LocalMatrix()
    {
        var p = LocalPosition;
        var m = Matrix3x2.CreateScale(_localScale.X, _localScale.Y);
        if (Rotation != 0f) m *= Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f));
        m.M31 = m.M31 + p.X;
        m.M32 = m.M32 + p.Y;
        return m;
    }

    /// <summary>Local-to-space matrix (world units, or canvas units inside a canvas).</summary>
    public Matrix3x2 WorldMatrix()
    {
        var m = LocalMatrix();
        for (Node? p = Parent; p != null && !p.IsRoot; p = p.Parent)
        {
            if (p is CanvasNode) break;
            m *= p.LocalMatrix();
        }
        return m;
    }

    /// <summary>Sum of z down the chain: the node's depth for hits and drawing ties.</summary>
    public float WorldZ
    {
        get
        {
            float z = LocalPosition.Z;
            for (Node? p = Parent; p != null && !p.IsRoot; p = p.Parent) z += p.LocalPosition.Z;
            return z;
        }
    }

    /// <summary>Position in world units (canvas units inside a canvas). Setting it keeps the world z given.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            var m = WorldMatrix();
            return new Vector3(m.M31, m.M32, WorldZ);
        }
        set
        {
            var parentMatrix = Parent == null || Parent.IsRoot || Parent is CanvasNode ? Matrix3x2.Identity : Parent.WorldMatrix();
            float parentZ = Parent == null || Parent.IsRoot ? 0f : Parent.WorldZ;
            if (!Matrix3x2.Invert(parentMatrix, out var inv)) return; // a zero-scaled parent: nowhere to go
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            SetLocalXY(local, value.Z - parentZ);
        }
    }

    /// <summary>Sets the local x, y (and z) so the node sits at that point of its parent.</summary>
    internal virtual void SetLocalXY(Vector2 local, float z) => LocalPosition = new Vector3(local, z);

    /// <summary>True when this node sits inside a <see cref="CanvasNode"/> (or is one): it is laid out and drawn on the UI.</summary>
    public bool IsOnCanvas
    {
        get
        {
            for (Node? n = this; n != null; n = n.Parent) if (n is CanvasNode) return true;
            return false;
        }
    }

    // ---- routines -----------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="routine"/> now up to its first yield, then once per frame on game
    /// time. Yield <see cref="Wait"/> values, null (one frame), a nested IEnumerator, a
    /// <see cref="Routine"/> or a <see cref="Tween"/> (waits for its end). The routine stops when this node is hidden or destroyed.
    /// </summary>
    /// <returns>The routine; on a node that is not active it does not run and is returned already finished.</returns>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (Engine == null || !ActiveInHierarchy)
        {
            Engine?.Log.Warn($"StartRoutine on inactive node '{Path}' ignored");
            r.Finish();
            return r;
        }
        Engine.Routines.Start(r);
        return r;
    }

    /// <summary>Stops a routine of this node; null or finished routines are fine.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Finish();
    }

    /// <summary>Stops every routine (and pending <see cref="Invoke"/>) of this node.</summary>
    public void StopAllRoutines() => Engine?.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of game time (at the earliest next frame); cancelled like a routine.</summary>
    public Routine Invoke(Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(InvokeAfter(action, delaySeconds));
    }

    private static IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    // ---- attachment and activation ------------------------------------------------------

    private void Attach(Engine engine)
    {
        Engine = engine;
        OnAttached(engine);
        foreach (var c in _children) c.Attach(engine);
    }

    private void Detach()
    {
        if (Engine == null) return;
        OnDetached(Engine);
        Engine = null;
        foreach (var c in _children) c.Detach();
    }

    /// <summary>Adds this node's own draw commands; <paramref name="size"/> is the laid-out size of a UI node.</summary>
    internal virtual void EmitDraw(DrawList list, in Matrix3x2 toScreen, Vector2 size, float alpha) { }

    /// <summary>Engine bookkeeping when attached (hit areas register here).</summary>
    internal virtual void OnAttached(Engine engine) { }

    /// <summary>Engine bookkeeping when detached.</summary>
    internal virtual void OnDetached(Engine engine) { }

    /// <summary>Recomputes <see cref="ActiveInHierarchy"/> and runs the hooks on a change, then down the subtree.</summary>
    private void RefreshActive()
    {
        bool should = !IsDestroyed && _activeSelf && Engine != null
                      && (IsRoot || (Parent != null && Parent.ActiveInHierarchy));
        // Children only depend on this node's state: nothing changed, nothing to do below.
        if (should == ActiveInHierarchy) return;
        ActiveInHierarchy = should;
        if (should)
        {
            if (!_started) { _started = true; Start(); }
            // Start may have hidden us again; OnShown/OnHidden must still pair up.
            if (ActiveInHierarchy && !_shown) { _shown = true; OnShown(); }
        }
        else
        {
            Engine?.Routines.StopAll(this);
            if (_shown) { _shown = false; OnHidden(); }
        }
        if (_children.Count == 0) return;
        // Hooks may add or remove children; walk a copy (only on a change, so not per frame).
        var copy = _children.ToArray();
        foreach (var c in copy)
            if (c.Parent == this) c.RefreshActive();
    }

    internal List<Node> ChildList => _children;
}
