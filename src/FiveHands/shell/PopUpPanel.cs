using FiveHands.Platform.Engine;

namespace FiveHands.Shell;

/// <summary>
/// The shared show and hide of a pop-up panel: its container rises from below while it
/// stretches out horizontally, and leaves the same way backwards. While the exit runs,
/// <see cref="isAnimationRunning"/> is set and the panel's buttons are expected to do nothing.
/// </summary>
public abstract class PopUpPanel : UiNode
{
    /// <summary>Anchored height the container starts from and leaves to.</summary>
    public const float OffscreenY = -1000f;

    public UiNode panel_Container = new("Container");
    public float flt_MoveTimer = 0.4f;
    public float flt_ScaleUpTimer = 0.6f;
    public bool isAnimationRunning;

    /// <summary>The subclass places <see cref="panel_Container"/> in its own layout.</summary>
    protected PopUpPanel(string name) : base(name) => Stretch();

    /// <summary>Shows the panel and plays the entrance.</summary>
    public void PlayEntrance()
    {
        SetActive(true);
        panel_Container.KillTweens();
        panel_Container.LocalScale = new System.Numerics.Vector3(0f, 1f, 1f);
        var p = panel_Container.AnchoredPosition;
        panel_Container.AnchoredPosition = new System.Numerics.Vector2(p.X, OffscreenY);
        panel_Container.TweenAnchorPosY(0f, flt_MoveTimer).SetEase(Ease.OutBack);
        panel_Container.TweenScaleX(1f, flt_ScaleUpTimer).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// Plays the exit; when the shrink ends the flag is cleared, the panel hidden and
    /// <paramref name="followUp"/> run.
    /// </summary>
    public void PlayExit(Action? followUp = null)
    {
        isAnimationRunning = true;
        panel_Container.KillTweens();
        panel_Container.TweenAnchorPosY(OffscreenY, flt_ScaleUpTimer).SetEase(Ease.InBack);
        panel_Container.TweenScaleX(0f, flt_MoveTimer).SetEase(Ease.InBack).OnComplete(() =>
        {
            isAnimationRunning = false;
            SetActive(false);
            followUp?.Invoke();
        });
    }
}
