using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Ui;

/// <summary>
/// Keeps a fixed-size layout whole and centred in any window shape: each frame it scales to
/// the largest size (up to a limit) at which the layout still fits its parent.
/// </summary>
public sealed class FitBox : UiNode
{
    private readonly float _maxScale;

    public FitBox(string name, Vector2 natural, float maxScale) : base(name)
    {
        _maxScale = maxScale;
        Place(new Vector2(0.5f), Vector2.Zero, natural);
    }

    /// <summary>The limit on a tall window, when it should differ: a pop-up may grow to the width a tall window offers.</summary>
    public float? TallMaxScale { get; set; }

    /// <summary>Canvas units kept free on each side.</summary>
    public float Padding { get; set; } = 24f;

    protected override void LateUpdate(float dt) => Refit();

    /// <summary>Fits now (the layout is also refitted every frame).</summary>
    public void Refit()
    {
        if (Parent is not UiNode parent) return;
        Vector2 room = parent.Size - new Vector2(2f * Padding);
        if (room.X <= 0f || room.Y <= 0f || SizeDelta.X <= 0f || SizeDelta.Y <= 0f) return;
        float cap = TallMaxScale is { } tall && room.X < room.Y * 0.9f ? tall : _maxScale;
        float s = MathF.Min(cap, MathF.Min(room.X / SizeDelta.X, room.Y / SizeDelta.Y));
        LocalScale = new Vector3(s, s, 1f);
    }

    protected override void OnShown() => Refit();
}
