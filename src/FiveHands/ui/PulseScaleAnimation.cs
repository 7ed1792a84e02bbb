using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Ui;

/// <summary>
/// An endless gentle pulse of its parent (a button): grows the uniform scale by 0.2 and back.
/// Add it inactive; activating starts a pulse from the parent's scale at that moment and
/// deactivating stops it where it is.
/// </summary>
public sealed class PulseScaleAnimation : Node
{
    public float flt_AnimationTime = 1f;

    private Tween? _pulse;

    public PulseScaleAnimation() => Name = nameof(PulseScaleAnimation);

    protected override void OnShown()
    {
        base.OnShown();
        var target = Parent;
        if (target is null || Engine is null) return;
        float s = target.LocalScale.X;
        _pulse = Engine.Tweens.Scale(target, new Vector3(s + 0.2f), flt_AnimationTime)
            .SetEase(Ease.InOutQuad)
            .SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnHidden()
    {
        _pulse?.Kill();
        _pulse = null;
        base.OnHidden();
    }
}
