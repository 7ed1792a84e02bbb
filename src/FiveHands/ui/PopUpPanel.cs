using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Ui;

/// <summary>
/// The shared show and hide of a pop-up panel: its container rises from below while it
/// stretches out horizontally, and leaves the same way backwards. While the exit runs,
/// <see cref="isAnimationRunning"/> is set and the panel's buttons are expected to do nothing.
/// Closing (<see cref="OnClick_Close"/> and Escape) plays the exit, ignored while it runs.
/// </summary>
public abstract class PopUpPanel : ClosablePanel
{
    /// <summary>Anchored height the container starts from and leaves to.</summary>
    public const float OffscreenY = -1000f;

    public UiNode panel_Container = new("Container");
    public float flt_MoveTimer = 0.4f;
    public float flt_ScaleUpTimer = 0.6f;
    public bool isAnimationRunning;

    /// <summary>The subclass places <see cref="panel_Container"/> in its own layout.</summary>
    protected PopUpPanel(string name, Func<Effects>? sounds) : base(name, sounds) => Stretch();

    /// <summary>The close button: ignored while the exit runs; otherwise the button sound and the exit.</summary>
    public void OnClick_Close() => Close();

    protected override bool IsBusy => isAnimationRunning;

    protected override void Leave() => PlayExit();

    /// <summary>
    /// The usual frame: a shade over what lies below, a fitted panel of <paramref name="natural"/>
    /// size holding the container, a title and a close button wired to <paramref name="close"/>.
    /// Returns the panel the screen fills.
    /// </summary>
    protected ImageNode BuildFrame(Vector2 natural, string title, Action? close, float maxScale = 1.4f)
    {
        AddChild(UiKit.Shade());
        // On a tall window the panel takes the width there is rather than staying at the wide limit.
        var fit = AddChild(new FitBox("Fit", natural, maxScale) { TallMaxScale = Math.Max(maxScale, 2f) });
        fit.AddChild(panel_Container);
        panel_Container.Stretch();
        var back = panel_Container.AddChild(new ImageNode("Panel", UiKit.Pic(Content.PictureIds.PanelDark, 128, 128)) { RaycastTarget = true });
        back.Stretch();
        back.AddChild(UiKit.Label("Title", title, 46f, new Vector2(natural.X - 200f, 64f), new Vector2(0f, natural.Y / 2f - 56f), UiKit.Gold));
        if (close is not null)
        {
            CloseButton = back.AddChild(UiKit.CloseButton("btn_Close", 52f));
            CloseButton.OnClick += close;
        }
        return back;
    }

    /// <summary>The frame's close button, when it has one.</summary>
    public MenuButton? CloseButton { get; private set; }

    /// <summary>Shows the panel and plays the entrance (also when something shows it by activating it).</summary>
    public void PlayEntrance()
    {
        if (ActiveInHierarchy) RunEntrance();
        else SetActive(true);
    }

    /// <summary>Subclasses overriding this call the base, which plays the entrance.</summary>
    protected override void OnShown() => RunEntrance();

    private void RunEntrance()
    {
        isAnimationRunning = false;
        panel_Container.KillTweens();
        panel_Container.LocalScale = new Vector3(0f, 1f, 1f);
        var p = panel_Container.AnchoredPosition;
        panel_Container.AnchoredPosition = new Vector2(p.X, OffscreenY);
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
