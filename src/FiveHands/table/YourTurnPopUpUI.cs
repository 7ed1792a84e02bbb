using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Table;

/// <summary>The banner that slides through when the local player's turn starts.</summary>
public sealed class YourTurnPopUpUI : Node, IYourTurnPopUpUI
{
    public const float OffScreenX = 2000f;
    public const float RestSeconds = 0.5f;
    public const float OutOvershoot = 2f;

    /// <summary>The banner itself.</summary>
    public UiNode myPanel;

    /// <summary>Slide-in time; the slide-out takes half of it.</summary>
    public float flt_AnimationInTime = 0.5f;

    private Routine? _moveOut;

    public YourTurnPopUpUI(UiNode panel) : base(nameof(YourTurnPopUpUI))
    {
        myPanel = panel ?? throw new ArgumentNullException(nameof(panel));
        myPanel.AnchoredPosition = myPanel.AnchoredPosition with { X = OffScreenX };
    }

    /// <summary>Stops every running tween first, then slides the banner in, rests, and slides it out.</summary>
    public void AnimatePopup()
    {
        if (Engine is null) return;
        Engine.Tweens.KillAll();
        float y = myPanel.AnchoredPosition.Y;
        myPanel.AnchoredPosition = new Vector2(OffScreenX, y);
        Engine.Tweens.AnchorPos(myPanel, new Vector2(0f, y), flt_AnimationInTime).SetEase(Ease.OutBack);
        // A banner started again before the old one left must not be pushed out early.
        StopRoutine(_moveOut);
        _moveOut = Invoke(MoveOutOfPosition, flt_AnimationInTime + RestSeconds);
    }

    public void MoveOutOfPosition()
    {
        _moveOut = null;
        if (Engine is null) return;
        float y = myPanel.AnchoredPosition.Y;
        Engine.Tweens.AnchorPos(myPanel, new Vector2(-OffScreenX, y), flt_AnimationInTime * 0.5f).SetEase(Ease.InBack, OutOvershoot);
    }
}
