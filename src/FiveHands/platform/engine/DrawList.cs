using System.Numerics;

namespace FiveHands.Platform.Engine;

/// <summary>What a draw command draws.</summary>
public enum DrawKind
{
    /// <summary>A picture stretched over the rectangle (a world sprite or a UI picture).</summary>
    Sprite,
    /// <summary>A solid colour rectangle, corners rounded by <see cref="DrawCommand.CornerRadius"/>.</summary>
    Rect,
    /// <summary>Text laid out inside the rectangle.</summary>
    Text,
    /// <summary>A UI picture (or solid colour when it has none) shown up to <see cref="DrawCommand.FillAmount"/>.</summary>
    Image,
}

/// <summary>Where a command came from; positions are in screen pixels either way.</summary>
public enum DrawSpace { World, Ui }

/// <summary>How an image is partly shown.</summary>
public enum FillMethod
{
    /// <summary>From the left edge.</summary>
    Horizontal,
    /// <summary>From the bottom edge.</summary>
    Vertical,
    /// <summary>Clockwise from twelve o'clock.</summary>
    Radial360,
}

/// <summary>Placement of text inside its rectangle.</summary>
public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// One thing to draw, already in screen pixels (y down). The rectangle is <see cref="Size"/>
/// pixels; the point <see cref="Origin"/> of it (fractions from its top-left) sits at
/// <see cref="Position"/>, and it turns by <see cref="Rotation"/> around that point.
/// </summary>
/// <remarks>This maps directly onto a sprite batch: origin = Origin × texture size, scale = Size / texture size.</remarks>
public struct DrawCommand
{
    public DrawKind Kind;
    public DrawSpace Space;
    /// <summary>The picture (Sprite, Image); null draws a solid colour rectangle.</summary>
    public Picture? Picture;
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 Origin;
    /// <summary>Radians, clockwise on screen.</summary>
    public float Rotation;
    /// <summary>Mirror the picture horizontally inside its rectangle.</summary>
    public bool FlipX;
    /// <summary>Colour (text colour for Text), alpha already multiplied by faded parents.</summary>
    public Color4 Tint;
    public float FillAmount;
    public FillMethod FillMethod;
    public string? Text;
    /// <summary>Text size in pixels.</summary>
    public float FontSize;
    public TextAlignment Alignment;
    /// <summary>Wrap text at the rectangle's width (else one line, may overflow).</summary>
    public bool Wrap;
    /// <summary>Corner radius in pixels (Rect).</summary>
    public float CornerRadius;
    /// <summary>When true, only pixels inside <see cref="Clip"/> (screen pixels, axis-aligned) are drawn.</summary>
    public bool Clipped;
    public RectF Clip;
    /// <summary>The world ordering used: sorting order, then z, then tree order.</summary>
    public int SortingOrder;
    public float Z;
    /// <summary>The node that made it (for debugging and render tests).</summary>
    public Node? Source;
}

/// <summary>
/// What to draw this frame, in order: the world (by sorting order, then z, then tree order),
/// then each canvas (by its sorting order) in tree order. Rebuilt by the engine at the end of
/// every frame into reused arrays; hosts only read it, and only until the next frame.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _world = new DrawCommand[256];
    private int[] _order = new int[256];
    private DrawCommand[] _commands = new DrawCommand[256];
    private DrawCommand[] _previous = new DrawCommand[256];
    private int _previousCount = -1;
    private UiHit[] _hits = new UiHit[64];
    private readonly List<CanvasNode> _canvases = new();
    private int _worldCount, _count, _hitCount;
    private bool _ui;
    private Engine _engine = null!;

    /// <summary>True while the world (not a canvas) is being collected.</summary>
    internal bool IsWorldPass => !_ui;

    /// <summary>The commands in draw order.</summary>
    public ReadOnlySpan<DrawCommand> Commands => new(_commands, 0, _count);

    public int Count => _count;

    /// <summary>
    /// False when this frame draws exactly what the last one drew (same commands, same order,
    /// same places, colours and texts): a host may then skip presenting it and save the work.
    /// Game time, routines and timers still run; anything they change on screen shows here.
    /// </summary>
    public bool ChangedSinceLastFrame { get; private set; } = true;

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _commands[index];
        }
    }

    /// <summary>The UI pointer targets drawn this frame, bottom first.</summary>
    internal ReadOnlySpan<UiHit> Hits => new(_hits, 0, _hitCount);

    internal void Build(Engine engine)
    {
        _engine = engine;
        _worldCount = 0;
        _count = 0;
        _hitCount = 0;
        _canvases.Clear();

        _ui = false;
        var view = engine.Camera.ViewMatrix();
        VisitChildren(engine.SceneRoot, Matrix3x2.Identity, view, 0f, Vector2.Zero, Vector2.Zero, 1f, false, default);
        VisitChildren(engine.PersistentRoot, Matrix3x2.Identity, view, 0f, Vector2.Zero, Vector2.Zero, 1f, false, default);
        SortWorld();

        _ui = true;
        _focusRing = engine.Ui.FocusVisible ? engine.Ui.KeyboardFocus : null;
        SortCanvases();
        var canvasToScreen = engine.Canvas.ScreenMatrix();
        foreach (var c in _canvases)
        {
            var size = c.SizeIn(Vector2.Zero);
            _z = c.LocalPosition.Z;
            _clipped = false;
            c.EmitDraw(this, canvasToScreen, size, c.Alpha);
            VisitChildren(c, Matrix3x2.Identity, canvasToScreen, c.LocalPosition.Z, size, Vector2.Zero, c.Alpha, false, default);
        }
        ChangedSinceLastFrame = !SameAsPrevious();
        if (_previous.Length < _count) _previous = new DrawCommand[_commands.Length];
        Array.Copy(_commands, _previous, _count);
        _previousCount = _count;
    }

    private bool SameAsPrevious()
    {
        if (_count != _previousCount) return false;
        for (int i = 0; i < _count; i++)
            if (!LooksSame(in _commands[i], in _previous[i])) return false;
        return true;
    }

    /// <summary>Whether two commands put the same pixels on screen (which node made them does not matter).</summary>
    public static bool LooksSame(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Position == b.Position && a.Size == b.Size && a.Tint == b.Tint
        && a.Rotation == b.Rotation && a.FillAmount == b.FillAmount && a.Origin == b.Origin
        && a.Picture == b.Picture && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.FontSize == b.FontSize && a.FlipX == b.FlipX && a.FillMethod == b.FillMethod && a.Alignment == b.Alignment
        && a.Wrap == b.Wrap && a.CornerRadius == b.CornerRadius && a.Clipped == b.Clipped && a.Clip == b.Clip;

    private void VisitChildren(Node parent, in Matrix3x2 parentWorld, in Matrix3x2 toScreen, float parentZ,
                               Vector2 parentSize, Vector2 parentPivot, float alpha, bool clipped, RectF clip)
    {
        var children = parent.ChildList;
        bool parentIsUi = parent is UiNode;
        for (int i = 0; i < children.Count; i++)
        {
            var n = children[i];
            if (!n.ActiveInHierarchy) continue;
            if (!_ui && n is CanvasNode canvas)
            {
                _canvases.Add(canvas); // drawn after the world
                continue;
            }
            Matrix3x2 local;
            Vector2 size = Vector2.Zero, pivot = Vector2.Zero;
            float a = alpha;
            if (n is UiNode u)
            {
                size = u.SizeIn(parentIsUi ? parentSize : Vector2.Zero);
                pivot = u.Pivot;
                local = u.Compose(parentIsUi ? u.LayoutPosition(parentSize, parentPivot) : u.AnchoredPosition);
                a *= u.Alpha;
            }
            else
            {
                local = n.LocalMatrix();
            }
            var world = local * parentWorld;
            var screen = world * toScreen;
            float z = parentZ + n.LocalPosition.Z;
            _z = z;
            _clipped = clipped;
            _clip = clip;
            n.EmitDraw(this, screen, size, a);
            if (_ui && n is UiNode hitNode && hitNode.RaycastTarget) AddHit(hitNode, screen, size, clipped, clip);

            bool childClipped = clipped;
            var childClip = clip;
            if (n is UiNode clipper && clipper.Clips)
            {
                var box = ScreenBounds(screen, clipper.RectIn(size));
                childClip = clipped ? clip.Intersect(box) : box;
                childClipped = true;
            }
            if (n.ChildList.Count > 0)
                VisitChildren(n, world, toScreen, z, size, pivot, a, childClipped, childClip);
            if (_ui && n == _focusRing && n is UiNode ringed) EmitFocusRing(ringed, screen, size);
        }
    }

    private Node? _focusRing;
    private static readonly Color4 FocusRingColour = new(1f, 0.85f, 0.3f, 1f);

    /// <summary>The keyboard focus: a bright frame just outside the button, over its children.</summary>
    private void EmitFocusRing(UiNode n, in Matrix3x2 screen, Vector2 size)
    {
        const float pad = 5f, t = 4f;
        var r = n.RectIn(size);
        float x0 = r.X - pad, y0 = r.Y - pad, w = r.Width + 2f * pad, h = r.Height + 2f * pad;
        Add(DrawKind.Rect, n, screen, new RectF(x0, y0, w, t), FocusRingColour);
        Add(DrawKind.Rect, n, screen, new RectF(x0, y0 + h - t, w, t), FocusRingColour);
        Add(DrawKind.Rect, n, screen, new RectF(x0, y0 + t, t, h - 2f * t), FocusRingColour);
        Add(DrawKind.Rect, n, screen, new RectF(x0 + w - t, y0 + t, t, h - 2f * t), FocusRingColour);
    }

    private float _z;
    private bool _clipped;
    private RectF _clip;

    /// <summary>Adds a command for the rectangle <paramref name="local"/> (node frame, y up) under <paramref name="toScreen"/>; the caller fills in the rest.</summary>
    internal ref DrawCommand Add(DrawKind kind, Node source, in Matrix3x2 toScreen, RectF local, Color4 tint, int sortingOrder = 0)
    {
        ref DrawCommand c = ref NextSlot();
        c = default;
        c.Kind = kind;
        c.Space = _ui ? DrawSpace.Ui : DrawSpace.World;
        c.Source = source;
        c.Tint = tint;
        c.SortingOrder = sortingOrder;
        c.Z = _z;
        c.Clipped = _clipped;
        c.Clip = _clip;
        c.FillAmount = 1f;

        // Split the matrix into position, rotation and scale; the host draws unsheared rectangles.
        var ax = new Vector2(toScreen.M11, toScreen.M12);
        var ay = new Vector2(toScreen.M21, toScreen.M22);
        float sy = ay.Length();
        float rot = 0f, sx;
        if (sy > 1e-9f)
        {
            var down = -ay / sy;
            rot = MathF.Atan2(-down.X, down.Y);
            sx = ax.X * MathF.Cos(rot) + ax.Y * MathF.Sin(rot);
        }
        else
        {
            sx = ax.Length();
        }
        bool mirrored = sx < 0f;
        if (mirrored) sx = -sx;
        float w = local.Width, h = local.Height;
        float ox = w != 0f ? -local.X / w : 0.5f;
        float oy = h != 0f ? 1f + local.Y / h : 0.5f; // y-up rect bottom at local.Y -> fraction from the top
        if (mirrored) ox = 1f - ox;
        c.Position = new Vector2(toScreen.M31, toScreen.M32);
        c.Size = new Vector2(w * sx, h * sy);
        c.Origin = new Vector2(ox, oy);
        c.Rotation = rot;
        c.FlipX = mirrored;
        return ref c;
    }

    /// <summary>Screen pixels per local unit vertically (for font sizes).</summary>
    internal static float VerticalScale(in Matrix3x2 m) => new Vector2(m.M21, m.M22).Length();

    private ref DrawCommand NextSlot()
    {
        if (_ui)
        {
            if (_count == _commands.Length) Array.Resize(ref _commands, _count * 2);
            return ref _commands[_count++];
        }
        if (_worldCount == _world.Length)
        {
            Array.Resize(ref _world, _worldCount * 2);
            Array.Resize(ref _order, _worldCount * 2);
        }
        return ref _world[_worldCount++];
    }

    private void SortWorld()
    {
        for (int i = 0; i < _worldCount; i++) _order[i] = i;
        // Insertion sort: stable, allocation-free and near-linear on last frame's order.
        for (int i = 1; i < _worldCount; i++)
        {
            int key = _order[i];
            int j = i - 1;
            while (j >= 0 && Before(key, _order[j]))
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = key;
        }
        if (_commands.Length < _worldCount) Array.Resize(ref _commands, Math.Max(_worldCount, _commands.Length * 2));
        for (int i = 0; i < _worldCount; i++) _commands[i] = _world[_order[i]];
        _count = _worldCount;
        Array.Clear(_world, 0, _worldCount); // drop references to pictures and nodes
    }

    private bool Before(int a, int b)
    {
        ref var x = ref _world[a];
        ref var y = ref _world[b];
        if (x.SortingOrder != y.SortingOrder) return x.SortingOrder < y.SortingOrder;
        return x.Z < y.Z;
    }

    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var key = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortingOrder > key.SortingOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = key;
        }
    }

    private void AddHit(UiNode node, in Matrix3x2 toScreen, Vector2 size, bool clipped, RectF clip)
    {
        if (!Matrix3x2.Invert(toScreen, out var inverse)) return;
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hitCount * 2);
        _hits[_hitCount++] = new UiHit(node, inverse, node.RectIn(size), clipped, clip);
    }

    /// <summary>The axis-aligned screen box around a local rectangle.</summary>
    internal static RectF ScreenBounds(in Matrix3x2 m, RectF r)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector2.Transform(new Vector2((i & 1) == 0 ? r.X : r.Right, (i & 2) == 0 ? r.Y : r.Bottom), m);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }
}

/// <summary>A UI pointer target as drawn: screen-to-local matrix and its rectangle.</summary>
internal readonly record struct UiHit(UiNode Node, Matrix3x2 ScreenToLocal, RectF Rect, bool Clipped, RectF Clip)
{
    public bool Contains(Vector2 screenPx, float padding)
    {
        if (Clipped && !Clip.Contains(screenPx.X, screenPx.Y)) return false;
        var p = Vector2.Transform(screenPx, ScreenToLocal);
        return p.X >= Rect.X - padding && p.X <= Rect.Right + padding && p.Y >= Rect.Y - padding && p.Y <= Rect.Bottom + padding;
    }
}
