using System.Numerics;
using System.Runtime.CompilerServices;

namespace FiveHands.Content;

/// <summary>Axis-aligned box in pixel coordinates (y down).</summary>
public readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public static readonly Box Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    public Box Union(Box o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    public Box Grow(float m) => new(X0 - m, Y0 - m, X1 + m, Y1 + m);

    /// <summary>Distance from a point to the box (0 inside); a lower bound for any shape within it.</summary>
    public float DistanceTo(float x, float y)
    {
        float dx = MathF.Max(MathF.Max(X0 - x, x - X1), 0);
        float dy = MathF.Max(MathF.Max(Y0 - y, y - Y1), 0);
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}

/// <summary>
/// A 2D shape given by its signed distance in pixels (negative inside). Coverage for
/// anti-aliasing comes straight from the distance, so every shape is smooth at any size.
/// </summary>
public abstract class Shape
{
    public abstract float Distance(float x, float y);

    /// <summary>A box that holds every point with negative distance.</summary>
    public abstract Box Bounds { get; }

    public static Shape operator |(Shape a, Shape b) => new UnionShape(a, b);
    public static Shape operator -(Shape a, Shape b) => new SubtractShape(a, b);
    public static Shape operator &(Shape a, Shape b) => new IntersectShape(a, b);

    /// <summary>The outline band of this shape, <paramref name="width"/> pixels wide, centred on its edge.</summary>
    public Shape Outline(float width) => new AnnulusShape(this, width * 0.5f);

    /// <summary>The shape grown by <paramref name="r"/> pixels (shrunk when negative).</summary>
    public Shape Inflate(float r) => new InflateShape(this, r);

    public Shape Offset(float dx, float dy) => new TransformShape(this, dx, dy, 1, 0);

    /// <summary>Moves, uniformly scales and rotates (degrees, clockwise on screen) a shape drawn around the origin.</summary>
    public Shape Place(float x, float y, float scale = 1, float angleDeg = 0) => new TransformShape(this, x, y, scale, angleDeg);
}

public sealed class CircleShape(float cx, float cy, float r) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    public override Box Bounds => new(cx - r, cy - r, cx + r, cy + r);
}

/// <summary>Ellipse by a close distance estimate, good for anti-aliased edges.</summary>
public sealed class EllipseShape(float cx, float cy, float rx, float ry) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float px = (x - cx) / rx, py = (y - cy) / ry;
        float k0 = MathF.Sqrt(px * px + py * py);
        float qx = px / rx, qy = py / ry;
        float k1 = MathF.Sqrt(qx * qx + qy * qy);
        return k1 < 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1) / k1;
    }

    public override Box Bounds => new(cx - rx, cy - ry, cx + rx, cy + ry);
}

public sealed class RoundRectShape(float x0, float y0, float x1, float y1, float radius) : Shape
{
    private readonly float _cx = (x0 + x1) * 0.5f, _cy = (y0 + y1) * 0.5f;
    private readonly float _hx = (x1 - x0) * 0.5f, _hy = (y1 - y0) * 0.5f;
    private readonly float _r = MathF.Min(radius, MathF.Min(x1 - x0, y1 - y0) * 0.5f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float qx = MathF.Abs(x - _cx) - (_hx - _r);
        float qy = MathF.Abs(y - _cy) - (_hy - _r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - _r;
    }

    public override Box Bounds => new(x0, y0, x1, y1);
}

/// <summary>A line segment with round caps: the building block of strokes and glyphs.</summary>
public sealed class CapsuleShape(float ax, float ay, float bx, float by, float radius) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => SegmentDistance(x, y, ax, ay, bx, by) - radius;

    public override Box Bounds => new(MathF.Min(ax, bx) - radius, MathF.Min(ay, by) - radius, MathF.Max(ax, bx) + radius, MathF.Max(ay, by) + radius);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by) =>
        MathF.Sqrt(SegmentDistanceSquared(x, y, ax, ay, bx, by));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float SegmentDistanceSquared(float x, float y, float ax, float ay, float bx, float by)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float len2 = bax * bax + bay * bay;
        float h = len2 > 1e-9f ? Math.Clamp((pax * bax + pay * bay) / len2, 0, 1) : 0;
        float dx = pax - bax * h, dy = pay - bay * h;
        return dx * dx + dy * dy;
    }
}

/// <summary>Connected and separate polylines stroked with one width and round joins.</summary>
public sealed class StrokesShape : Shape
{
    private readonly float[] _seg; // ax, ay, bx, by per segment
    private readonly float _r;
    private readonly Box _bounds;

    public StrokesShape(IEnumerable<IReadOnlyList<Vector2>> polylines, float width)
    {
        _r = width * 0.5f;
        var seg = new List<float>();
        Box b = Box.Empty;
        foreach (var line in polylines)
        {
            for (int i = 0; i < line.Count; i++)
            {
                Vector2 a = line[i], c = i + 1 < line.Count ? line[i + 1] : line[i];
                if (i + 1 >= line.Count && line.Count > 1) break;
                seg.Add(a.X); seg.Add(a.Y); seg.Add(c.X); seg.Add(c.Y);
                b = b.Union(new Box(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Max(a.X, c.X), MathF.Max(a.Y, c.Y)));
            }
        }
        _seg = seg.ToArray();
        _bounds = _seg.Length == 0 ? new Box(0, 0, 0, 0) : b.Grow(_r);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float best = float.MaxValue;
        var s = _seg;
        for (int i = 0; i + 3 < s.Length; i += 4)
            best = MathF.Min(best, CapsuleShape.SegmentDistanceSquared(x, y, s[i], s[i + 1], s[i + 2], s[i + 3]));
        return MathF.Sqrt(best) - _r;
    }

    public override Box Bounds => _bounds;
}

/// <summary>A closed polygon (any winding, may be concave) by its exact distance.</summary>
public sealed class PolygonShape : Shape
{
    private readonly Vector2[] _v;
    private readonly Box _bounds;

    public PolygonShape(params Vector2[] points)
    {
        _v = points;
        Box b = Box.Empty;
        foreach (var p in points) b = b.Union(new Box(p.X, p.Y, p.X, p.Y));
        _bounds = b;
    }

    public PolygonShape(IEnumerable<Vector2> points) : this(points.ToArray()) { }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        var v = _v;
        var p = new Vector2(x, y);
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            Vector2 e = v[j] - v[i], w = p - v[i];
            float h = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-9f), 0, 1);
            Vector2 bb = w - e * h;
            d = MathF.Min(d, Vector2.Dot(bb, bb));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public override Box Bounds => _bounds;
}

/// <summary>The classic heart around the origin: point at (0, 0.5), lobes reaching y = -0.5, unit height.</summary>
public sealed class HeartShape : Shape
{
    private const float K = 1.1036f; // height of the reference heart

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float px = MathF.Abs(x) * K, py = (0.5f - y) * K;
        float d;
        if (py + px > 1)
        {
            float dx = px - 0.25f, dy = py - 0.75f;
            d = MathF.Sqrt(dx * dx + dy * dy) - 0.35355339f;
        }
        else
        {
            float ax = px, ay = py - 1;
            float m = 0.5f * MathF.Max(px + py, 0);
            float bx = px - m, by = py - m;
            d = MathF.Sqrt(MathF.Min(ax * ax + ay * ay, bx * bx + by * by)) * MathF.Sign(px - py);
        }
        return d / K;
    }

    public override Box Bounds => new(-0.55f, -0.5f, 0.55f, 0.5f);
}

public sealed class UnionShape : Shape
{
    private readonly Shape[] _parts;
    private readonly Box[] _boxes;
    private readonly Box _bounds;

    public UnionShape(params Shape[] parts)
    {
        _parts = parts;
        _boxes = parts.Select(p => p.Bounds).ToArray();
        _bounds = _boxes.Aggregate(Box.Empty, (a, b) => a.Union(b));
    }

    public UnionShape(IEnumerable<Shape> parts) : this(parts.ToArray()) { }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float best = float.MaxValue;
        for (int i = 0; i < _parts.Length; i++)
        {
            // Far from a part its box distance is a safe stand-in and saves the exact test.
            float bd = _boxes[i].DistanceTo(x, y);
            if (bd >= best) continue;
            float d = bd > 48 ? bd : _parts[i].Distance(x, y);
            if (d < best) best = d;
        }
        return best;
    }

    public override Box Bounds => _bounds;
}

public sealed class SubtractShape(Shape a, Shape b) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), -b.Distance(x, y));
    public override Box Bounds => a.Bounds;
}

public sealed class IntersectShape(Shape a, Shape b) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), b.Distance(x, y));

    public override Box Bounds
    {
        get
        {
            Box p = a.Bounds, q = b.Bounds;
            return new(MathF.Max(p.X0, q.X0), MathF.Max(p.Y0, q.Y0), MathF.Min(p.X1, q.X1), MathF.Min(p.Y1, q.Y1));
        }
    }
}

public sealed class AnnulusShape(Shape inner, float halfWidth) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Abs(inner.Distance(x, y)) - halfWidth;
    public override Box Bounds => inner.Bounds.Grow(halfWidth);
}

public sealed class InflateShape(Shape inner, float r) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => inner.Distance(x, y) - r;
    public override Box Bounds => inner.Bounds.Grow(MathF.Max(r, 0));
}

/// <summary>Places a shape: world = offset + scale * rotate(local).</summary>
public sealed class TransformShape : Shape
{
    private readonly Shape _inner;
    private readonly float _ox, _oy, _scale, _cos, _sin;
    private readonly Box _bounds;

    public TransformShape(Shape inner, float ox, float oy, float scale, float angleDeg)
    {
        _inner = inner; _ox = ox; _oy = oy; _scale = scale;
        float a = angleDeg * MathF.PI / 180f;
        _cos = MathF.Cos(a); _sin = MathF.Sin(a);
        Box b = inner.Bounds;
        Box r = Box.Empty;
        foreach (var (x, y) in new[] { (b.X0, b.Y0), (b.X1, b.Y0), (b.X0, b.Y1), (b.X1, b.Y1) })
        {
            float wx = ox + scale * (x * _cos - y * _sin), wy = oy + scale * (x * _sin + y * _cos);
            r = r.Union(new Box(wx, wy, wx, wy));
        }
        _bounds = r;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float dx = (x - _ox) / _scale, dy = (y - _oy) / _scale;
        float lx = dx * _cos + dy * _sin, ly = -dx * _sin + dy * _cos;
        return _inner.Distance(lx, ly) * _scale;
    }

    public override Box Bounds => _bounds;
}

/// <summary>
/// A shape whose distances were sampled once on the pixel grid and are read back bilinearly:
/// for costly shapes (text) that several passes fill, outline and shadow in turn. Far from
/// the shape (beyond the margin) only a safe lower bound is kept.
/// </summary>
public sealed class CachedShape : Shape
{
    private readonly float[] _d;
    private readonly int _x0, _y0, _w, _h;
    private readonly Box _bounds, _grid;

    public CachedShape(Shape inner, float margin)
    {
        _bounds = inner.Bounds;
        Box g = _bounds.Grow(margin);
        _x0 = (int)MathF.Floor(g.X0); _y0 = (int)MathF.Floor(g.Y0);
        _w = (int)MathF.Ceiling(g.X1) - _x0 + 1; _h = (int)MathF.Ceiling(g.Y1) - _y0 + 1;
        _grid = new Box(_x0 + 0.5f, _y0 + 0.5f, _x0 + _w - 0.5f, _y0 + _h - 0.5f);
        _d = new float[_w * _h];
        Sample(inner, margin);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Sample(Shape inner, float margin)
    {
        const int T = 8;
        float far = margin + T;
        for (int ty = 0; ty < _h; ty += T)
            for (int tx = 0; tx < _w; tx += T)
            {
                int tw = Math.Min(T, _w - tx), th = Math.Min(T, _h - ty);
                float dc = inner.Distance(_x0 + tx + tw * 0.5f, _y0 + ty + th * 0.5f);
                // A block far from the edge keeps its centre value: off by at most its half
                // diagonal, which cannot bring it within reach of any fill.
                bool exact = MathF.Abs(dc) <= far;
                for (int y = ty; y < ty + th; y++)
                    for (int x = tx; x < tx + tw; x++)
                        _d[y * _w + x] = exact ? inner.Distance(_x0 + x + 0.5f, _y0 + y + 0.5f) : dc;
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        if (x < _grid.X0 || y < _grid.Y0 || x > _grid.X1 || y > _grid.Y1)
            return _bounds.DistanceTo(x, y);
        float fx = x - _x0 - 0.5f, fy = y - _y0 - 0.5f;
        int ix = Math.Min((int)fx, _w - 2), iy = Math.Min((int)fy, _h - 2);
        float tx = fx - ix, ty = fy - iy;
        int i = iy * _w + ix;
        float top = _d[i] + (_d[i + 1] - _d[i]) * tx;
        float bottom = _d[i + _w] + (_d[i + _w + 1] - _d[i + _w]) * tx;
        return top + (bottom - top) * ty;
    }

    public override Box Bounds => _bounds;
}

/// <summary>Small helpers to build the shapes used by the recipes.</summary>
public static class Shapes
{
    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);
    public static Shape Ellipse(float cx, float cy, float rx, float ry) => new EllipseShape(cx, cy, rx, ry);
    public static Shape RoundRect(float x0, float y0, float x1, float y1, float r) => new RoundRectShape(x0, y0, x1, y1, r);
    public static Shape Line(float ax, float ay, float bx, float by, float width) => new CapsuleShape(ax, ay, bx, by, width * 0.5f);
    public static Shape Polygon(params Vector2[] pts) => new PolygonShape(pts);
    public static Shape Union(params Shape[] parts) => new UnionShape(parts);
    public static Shape Union(IEnumerable<Shape> parts) => new UnionShape(parts);

    public static Shape Polyline(float width, params Vector2[] pts) => new StrokesShape([pts], width);

    /// <summary>Samples a costly shape once; good for distances up to <paramref name="margin"/> pixels outside it.</summary>
    public static Shape Cache(Shape s, float margin) => new CachedShape(s, margin);

    /// <summary>Points along an elliptical arc (degrees, clockwise on screen from +x).</summary>
    public static Vector2[] Arc(float cx, float cy, float rx, float ry, float fromDeg, float toDeg, int steps = 0)
    {
        if (steps <= 0) steps = Math.Max(4, (int)(MathF.Abs(toDeg - fromDeg) / 12f));
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>A regular star or polygon: <paramref name="points"/> tips, inner radius for the notches.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points, float rotationDeg = -90)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return new PolygonShape(v);
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
