using System.Numerics;

namespace FiveHands.Ui;

/// <summary>An axis-aligned box in world units, grown to enclose others.</summary>
public readonly record struct PlayAreaBox(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size / 2;
    public Vector3 Max => Center + Size / 2;

    public static PlayAreaBox FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, max - min);

    /// <summary>The smallest box holding both this box and the other.</summary>
    public PlayAreaBox Encapsulate(PlayAreaBox other) =>
        FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>Grows every dimension by the amount, half of it on each side.</summary>
    public PlayAreaBox Expand(float amount) => this with { Size = Size + new Vector3(amount) };
}
