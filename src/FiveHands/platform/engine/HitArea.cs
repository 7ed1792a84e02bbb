using System.Numerics;

namespace FiveHands.Platform.Engine;

/// <summary>
/// A tappable rectangle in the world: <see cref="Size"/> centred on the node's position plus
/// <see cref="Offset"/>, in the node's local units (so it scales and turns with the node).
/// Queries use its <see cref="Node.Tag"/> and <see cref="Node.Layer"/>.
/// </summary>
public class HitArea : Node
{
    public HitArea(string name = "") : base(name) { }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Centre of the rectangle relative to the node, in local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>A disabled hit area is never found (the node may still be shown).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True when the world point lies on the rectangle (edges included).</summary>
    public bool Contains(Vector2 worldPoint)
    {
        if (!Matrix3x2.Invert(WorldMatrix(), out var inv)) return false; // scaled to nothing
        var p = Vector2.Transform(worldPoint, inv) - Offset;
        return MathF.Abs(p.X) <= Size.X * 0.5f && MathF.Abs(p.Y) <= Size.Y * 0.5f;
    }

    /// <summary>The axis-aligned world box around the rectangle (for fitting cameras to play areas).</summary>
    public RectF WorldBounds()
    {
        var m = WorldMatrix();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var corner = Offset + new Vector2((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f) * Size;
            var w = Vector2.Transform(corner, m);
            minX = MathF.Min(minX, w.X); maxX = MathF.Max(maxX, w.X);
            minY = MathF.Min(minY, w.Y); maxY = MathF.Max(maxY, w.Y);
        }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    internal override void OnAttached(Engine engine) => engine.Hits.Register(this);
    internal override void OnDetached(Engine engine) => engine.Hits.Unregister(this);
}

/// <summary>Point queries over the engine's hit areas.</summary>
public sealed class HitQuery
{
    private readonly List<HitArea> _areas = new();
    private readonly List<float> _z = new();

    /// <summary>A mask selecting every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The hit whose object lies in front (greatest world z); the earlier hit on equal z; null for none.</summary>
    public static HitArea? TopMost(IReadOnlyList<HitArea> hits)
    {
        ArgumentNullException.ThrowIfNull(hits);
        HitArea? top = null;
        float topZ = float.NegativeInfinity;
        foreach (HitArea hit in hits)
        {
            if (hit is null) continue;
            float z = hit.WorldZ;
            if (top is null || z > topZ)
            {
                top = hit;
                topZ = z;
            }
        }
        return top;
    }

    internal void Register(HitArea a) => _areas.Add(a);

    /// <summary>True when some enabled hit area is shown (the world takes taps and keys, as a table does).</summary>
    public bool AnyShown()
    {
        foreach (var a in _areas)
            if (a.Enabled && a.ActiveInHierarchy) return true;
        return false;
    }
    internal void Unregister(HitArea a) => _areas.Remove(a);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every enabled, shown hit area under
    /// <paramref name="worldPoint"/> whose layer bit is in <paramref name="layerMask"/>, greatest
    /// world z first; equal z keep the order the areas were attached in.
    /// </summary>
    /// <returns>The number found.</returns>
    public int QueryAll(Vector2 worldPoint, int layerMask, List<HitArea> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        _z.Clear();
        foreach (var a in _areas)
        {
            if (!a.Enabled || !a.ActiveInHierarchy) continue;
            if (a.Layer < 0 || a.Layer > 31 || (layerMask & (1 << a.Layer)) == 0) continue;
            if (!a.Contains(worldPoint)) continue;
            // Stable insertion by descending z.
            float z = a.WorldZ;
            int at = results.Count;
            while (at > 0 && _z[at - 1] < z) at--;
            results.Insert(at, a);
            _z.Insert(at, z);
        }
        return results.Count;
    }

    /// <summary>The top hit area under the point (greatest z; on a tie the earliest attached), or null.</summary>
    public HitArea? QueryTop(Vector2 worldPoint, int layerMask = AllLayers)
    {
        HitArea? best = null;
        float bestZ = float.NegativeInfinity;
        foreach (var a in _areas)
        {
            if (!a.Enabled || !a.ActiveInHierarchy) continue;
            if (a.Layer < 0 || a.Layer > 31 || (layerMask & (1 << a.Layer)) == 0) continue;
            float z = a.WorldZ;
            if (best != null && z <= bestZ) continue;
            if (!a.Contains(worldPoint)) continue;
            best = a;
            bestZ = z;
        }
        return best;
    }
}
