using System.Numerics;

namespace FiveHands.Platform.Engine;

/// <summary>
/// A node laid out as a rectangle inside its parent's rectangle, as on a UI canvas.
/// Units are canvas reference units, y up.
/// </summary>
/// <remarks>
/// <para>Anchors are fractions of the parent's rectangle (0,0 bottom-left, 1,1 top-right).
/// Equal anchors pin a point; different anchors stretch with the parent. The size is the
/// anchors' span plus <see cref="SizeDelta"/>; the <see cref="Pivot"/> (fraction of its own
/// rectangle) sits at the anchor point (lerp by pivot) plus <see cref="AnchoredPosition"/>.</para>
/// <para>x and y of <see cref="Node.LocalPosition"/> are ignored: the layout places the node
/// (setting <see cref="Node.WorldPosition"/> adjusts <see cref="AnchoredPosition"/>). z still orders.
/// Scale and rotation turn around the pivot and carry the children along.</para>
/// <para>Under a <see cref="CanvasNode"/> it is drawn on the UI over the world. Elsewhere its
/// parent rectangle is empty at the parent's origin, so a UI node under a world node is a small
/// layout in world units. Such off-canvas nodes draw in the world but never catch the
/// pointer: use a <see cref="HitArea"/> there.</para>
/// </remarks>
public class UiNode : Node
{
    public UiNode(string name = "") : base(name) { }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the anchors' span (the plain size when the anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Opacity multiplied into this node's drawing and its whole subtree (fades).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether this node catches the pointer (it then hides what lies under it, world included).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Pins the node at an anchor point with a fixed size.</summary>
    public UiNode Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches the node over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public UiNode Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset);
        return this;
    }

    /// <summary>The laid-out size.</summary>
    public Vector2 Size => SizeIn(ParentSize());

    /// <summary>The node's rectangle in its own frame (origin at the pivot, y up).</summary>
    public RectF Rect => RectIn(Size);

    internal RectF RectIn(Vector2 s) => new(-s.X * Pivot.X, -s.Y * Pivot.Y, s.X, s.Y);

    private Vector2 ParentSize() => Parent is UiNode u ? u.Size : Vector2.Zero;

    /// <summary>The pivot's position in the parent's frame, from the anchors.</summary>
    internal Vector2 LayoutPosition(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentSize * parentPivot;
        var anchor = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        return parentMin + parentSize * anchor + AnchoredPosition;
    }

    internal override Matrix3x2 LocalMatrix()
    {
        return Compose(CurrentLayoutPosition());
    }

    private Vector2 CurrentLayoutPosition() =>
        Parent is UiNode parent ? LayoutPosition(parent.Size, parent.FramePivot) : AnchoredPosition;

    /// <summary>The size inside a parent of <paramref name="parentSize"/> (the draw pass knows it already).</summary>
    internal virtual Vector2 SizeIn(Vector2 parentSize) => parentSize * (AnchorMax - AnchorMin) + SizeDelta;

    /// <summary>Where this node's frame origin sits in its rectangle (the pivot; a canvas uses its bottom-left).</summary>
    internal virtual Vector2 FramePivot => Pivot;

    internal Matrix3x2 Compose(Vector2 pos)
    {
        var m = Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y);
        if (Rotation != 0f) m *= Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f));
        m.M31 += pos.X;
        m.M32 += pos.Y;
        return m;
    }

    internal override void SetLocalXY(Vector2 local, float z)
    {
        AnchoredPosition += local - CurrentLayoutPosition();
        LocalPosition = new Vector3(0f, 0f, z);
    }

    /// <summary>Screen pixel to this node's frame; false when the node is scaled to nothing or not on a canvas.</summary>
    public bool ScreenToLocal(Vector2 screenPx, out Vector2 local)
    {
        local = default;
        if (Engine == null || !IsOnCanvas) return false;
        var canvasPoint = Engine.Canvas.ScreenToCanvas(screenPx);
        if (!Matrix3x2.Invert(WorldMatrix(), out var inv)) return false;
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    /// <summary>True when the screen pixel lies on the node's rectangle grown by <paramref name="padding"/>.</summary>
    public bool ContainsScreenPoint(Vector2 screenPx, float padding = 0f)
    {
        if (!ScreenToLocal(screenPx, out var p)) return false;
        var r = Rect;
        return p.X >= r.X - padding && p.X <= r.Right + padding && p.Y >= r.Y - padding && p.Y <= r.Bottom + padding;
    }

    /// <summary>The screen pixel at the centre of the node's rectangle (where a click lands).</summary>
    public Vector2 ScreenCentre()
    {
        if (Engine == null) return Vector2.Zero;
        var r = Rect;
        var centre = Vector2.Transform(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), WorldMatrix());
        return IsOnCanvas ? Engine.Canvas.CanvasToScreen(centre) : Engine.Camera.WorldToScreen(new Vector3(centre, 0f));
    }

    // ---- pointer hooks (the UI input sends them to the nearest handling node) ----------

    internal bool IsPointerHandler => HandlesPointer;
    internal bool WantsChildDrags => TakesChildDrags;
    internal float Margin => PointerMargin;
    internal bool Clips => ClipsChildren;
    internal void RaisePointerEnter() => OnPointerEnter();
    internal void RaisePointerExit() => OnPointerExit();
    internal void RaisePointerDown(Vector2 px) => OnPointerDown(px);
    internal void RaiseDrag(Vector2 px) => OnDrag(px);
    internal void RaisePointerUp(Vector2 px, bool over) => OnPointerUp(px, over);
    internal bool RaiseWheel(float notches) => OnWheel(notches);

    /// <summary>True for nodes that take pointer events (widgets). Events from a hit child bubble up to the nearest one.</summary>
    protected virtual bool HandlesPointer => false;

    protected virtual void OnPointerEnter() { }
    protected virtual void OnPointerExit() { }
    protected virtual void OnPointerDown(Vector2 screenPx) { }

    /// <summary>Each frame the pointer is held after pressing on this node.</summary>
    protected virtual void OnDrag(Vector2 screenPx) { }

    /// <summary>The press ended; <paramref name="over"/> tells whether the pointer is still on this node (a click).</summary>
    protected virtual void OnPointerUp(Vector2 screenPx, bool over) { }

    /// <summary>The wheel moved over this node; return true when used.</summary>
    protected virtual bool OnWheel(float notches) => false;

    /// <summary>True for nodes that want a drag that began on a child (scroll lists).</summary>
    protected virtual bool TakesChildDrags => false;

    /// <summary>Extra margin (in this node's units) around the rectangle that still catches the pointer.</summary>
    protected virtual float PointerMargin => 0f;

    /// <summary>True when children outside this node's rectangle are cut off (and cannot be hit).</summary>
    protected virtual bool ClipsChildren => false;
}

/// <summary>
/// The top of a UI tree: its rectangle is the whole canvas (see <see cref="Engine.Canvas"/>),
/// whatever its own anchors say. Canvases draw after the world, lower <see cref="SortingOrder"/> first.
/// </summary>
public class CanvasNode : UiNode
{
    public CanvasNode(string name = "Canvas") : base(name) { }

    /// <summary>Canvases with a higher order draw on top and take the pointer first.</summary>
    public int SortingOrder { get; set; }

    internal override Vector2 SizeIn(Vector2 parentSize) => Engine?.Canvas.Size ?? Vector2.Zero;

    internal override Vector2 FramePivot => Vector2.Zero;

    internal override Matrix3x2 LocalMatrix() => Matrix3x2.Identity;
}
