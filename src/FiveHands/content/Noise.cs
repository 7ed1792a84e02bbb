using System.Runtime.CompilerServices;
namespace FiveHands.Content;

/// <summary>Deterministic hash noise, so the same recipe gives the same bytes on every run.</summary>
public static class Noise
{
    /// <summary>A value in 0..1 for an integer lattice point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>Smooth value noise in 0..1 with features about <paramref name="cell"/> pixels wide.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value(float x, float y, float cell, int seed)
    {
        float fx = x / cell, fy = y / cell;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed);
        float c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    /// <summary>Three octaves of value noise, 0..1.</summary>
    public static float Fractal(float x, float y, float cell, int seed) =>
        (Value(x, y, cell, seed) * 4 + Value(x, y, cell * 0.5f, seed + 1) * 2 + Value(x, y, cell * 0.25f, seed + 2)) / 7f;
}

/// <summary>
/// Fractal noise sampled once on a coarse grid and read back bilinearly: smooth noise for large
/// pictures at the price of a few array reads a pixel.
/// </summary>
public sealed class NoiseField
{
    private readonly float[] _v;
    private readonly int _cols, _rows;
    private readonly float _step;

    public NoiseField(int width, int height, float cell, int seed, float step = 6)
    {
        _step = step;
        _cols = (int)(width / step) + 2;
        _rows = (int)(height / step) + 2;
        _v = new float[_cols * _rows];
        for (int r = 0; r < _rows; r++)
            for (int c = 0; c < _cols; c++)
                _v[r * _cols + c] = Noise.Fractal(c * step, r * step, cell, seed);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float At(float x, float y)
    {
        float fx = Math.Clamp(x / _step, 0, _cols - 1.001f), fy = Math.Clamp(y / _step, 0, _rows - 1.001f);
        int ix = (int)fx, iy = (int)fy;
        float tx = fx - ix, ty = fy - iy;
        int i = iy * _cols + ix;
        float top = _v[i] + (_v[i + 1] - _v[i]) * tx;
        float bottom = _v[i + _cols] + (_v[i + _cols + 1] - _v[i + _cols]) * tx;
        return top + (bottom - top) * ty;
    }
}

/// <summary>A tiny seeded generator for synthesis and layout jitter (xorshift32).</summary>
internal struct XorShift(uint seed)
{
    private uint _s = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return _s;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) / 16777216f;

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => NextFloat() * 2 - 1;
}
