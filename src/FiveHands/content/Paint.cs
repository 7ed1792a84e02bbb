using System.Runtime.CompilerServices;

namespace FiveHands.Content;

/// <summary>How a filled shape is coloured at each pixel: solid, a gradient or a function.</summary>
public readonly struct Paint
{
    private enum Kind { Solid, Linear, Radial, Function }

    private readonly Kind _kind;
    private readonly Rgba _c0, _c1;
    private readonly float _x0, _y0, _x1, _y1, _r;
    private readonly Func<float, float, Rgba>? _fn;

    private Paint(Kind kind, Rgba c0, Rgba c1, float x0, float y0, float x1, float y1, float r, Func<float, float, Rgba>? fn)
    {
        _kind = kind; _c0 = c0; _c1 = c1; _x0 = x0; _y0 = y0; _x1 = x1; _y1 = y1; _r = r; _fn = fn;
    }

    public static Paint Solid(Rgba c) => new(Kind.Solid, c, c, 0, 0, 0, 0, 0, null);

    /// <summary>Gradient from <paramref name="c0"/> at (x0, y0) to <paramref name="c1"/> at (x1, y1), clamped beyond.</summary>
    public static Paint Linear(float x0, float y0, Rgba c0, float x1, float y1, Rgba c1) =>
        new(Kind.Linear, c0, c1, x0, y0, x1, y1, 0, null);

    /// <summary>Top-to-bottom gradient over a span of rows.</summary>
    public static Paint Vertical(float y0, Rgba top, float y1, Rgba bottom) => Linear(0, y0, top, 0, y1, bottom);

    /// <summary>Gradient from the centre colour out to <paramref name="edge"/> at radius r.</summary>
    public static Paint Radial(float cx, float cy, float r, Rgba centre, Rgba edge) =>
        new(Kind.Radial, centre, edge, cx, cy, 0, 0, r, null);

    /// <summary>Any colour function of the pixel centre; used for patterns and noise.</summary>
    public static Paint Function(Func<float, float, Rgba> fn) => new(Kind.Function, default, default, 0, 0, 0, 0, 0, fn);

    public static implicit operator Paint(Rgba c) => Solid(c);

    /// <summary>True with the colour when this paint is one solid colour (lets fills skip per-pixel lookups).</summary>
    public bool IsSolid(out Rgba colour)
    {
        colour = _c0;
        return _kind == Kind.Solid;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Rgba At(float x, float y)
    {
        switch (_kind)
        {
            case Kind.Solid:
                return _c0;
            case Kind.Linear:
            {
                float dx = _x1 - _x0, dy = _y1 - _y0;
                float t = Math.Clamp(((x - _x0) * dx + (y - _y0) * dy) / MathF.Max(dx * dx + dy * dy, 1e-9f), 0, 1);
                return _c0.Lerp(_c1, t);
            }
            case Kind.Radial:
            {
                float dx = x - _x0, dy = y - _y0;
                float t = Math.Clamp(MathF.Sqrt(dx * dx + dy * dy) / _r, 0, 1);
                return _c0.Lerp(_c1, t);
            }
            default:
                return _fn!(x, y);
        }
    }
}
