using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>
/// A short message pop-up about missing chips. The node stays active; only its container's
/// scale shows it (0 when idle). With options it waits for an answer, without them it leaves by itself.
/// </summary>
public sealed class NotEnoughChipsUI : ClosablePanel
{
    private readonly ScreenContext _context;

    public UiNode panel_Container;
    public TextNode txt_Message;
    public UiNode panel_Options;
    public float flt_AnimationTime = 0.5f;
    public bool isAnimationRunning;

    private const float MessageYOverOptions = 60f;

    public MenuButton btn_Yes;
    public MenuButton btn_Close;

    public NotEnoughChipsUI(ScreenContext context) : base(nameof(NotEnoughChipsUI), null)
    {
        _context = context;
        Stretch();
        var fit = AddChild(new FitBox("Fit", new Vector2(720f, 380f), 1f));
        panel_Container = fit.AddChild(new ImageNode("panel_Container", UiKit.Pic(PictureIds.PanelDark, 128, 128)) { RaycastTarget = true });
        panel_Container.Stretch();
        panel_Container.LocalScale = Vector3.Zero;
        // This message has no dimmed backdrop, so the panel's see-through face would mix its text with the screen beneath.
        panel_Container.AddChild(new RectNode("Backing", Color4.FromBytes(33, 37, 74)) { RaycastTarget = false, CornerRadius = 22f }).Stretch(7f);
        txt_Message = panel_Container.AddChild(UiKit.Label("txt_Message", "", 32f, new Vector2(620f, 170f), new Vector2(0f, MessageYOverOptions)));
        txt_Message.Wrap = true;
        panel_Options = panel_Container.AddChild(new UiNode("panel_Options"));
        panel_Options.Place(new Vector2(0.5f), new Vector2(0f, -110f), new Vector2(620f, 90f));
        btn_Yes = panel_Options.AddChild(UiKit.TextButton("btn_Yes", PictureIds.ButtonGreen, "Get Chips", new Vector2(250f, 80f), new Vector2(-140f, 0f)));
        btn_Yes.OnClick += OnClick_Yes;
        btn_Close = panel_Options.AddChild(UiKit.TextButton("btn_Close", PictureIds.ButtonGrey, "Close", new Vector2(250f, 80f), new Vector2(140f, 0f)));
        btn_Close.OnClick += OnClick_Close;
    }

    /// <summary>True while the message can be seen (its container is not scaled to nothing).</summary>
    public bool IsShowing => panel_Container.LocalScale.X > 0f;

    public void ShowPanel(string _message, bool _shouldShowOptions)
    {
        if (isAnimationRunning) return;
        isAnimationRunning = true;
        txt_Message.Text = _message;
        // Without the buttons below it, the message sits in the middle rather than over an empty half.
        txt_Message.AnchoredPosition = new Vector2(0f, _shouldShowOptions ? MessageYOverOptions : 0f);
        panel_Container.KillTweens();
        if (_shouldShowOptions)
        {
            _context.Log.Info("sHOULD SHOW OPTIONS");
            panel_Options.SetActive(true);
            // Without a shop there is nowhere for "Get Chips" to lead.
            btn_Yes.SetActive(_context.Screens?.HasShop == true);
            panel_Container.TweenScale(Vector3.One, flt_AnimationTime).SetEase(Ease.OutBack)
                .OnComplete(() => isAnimationRunning = false);
            return;
        }
        panel_Options.SetActive(false);
        var show = panel_Container.TweenScale(Vector3.One, flt_AnimationTime).SetEase(Ease.OutBack);
        var hide = Engine!.Tweens.Scale(panel_Container, Vector3.Zero, flt_AnimationTime).SetEase(Ease.InBack);
        Engine.Tweens.Sequence().Append(show).AppendInterval(1f).Append(hide)
            .OnComplete(() => isAnimationRunning = false);
    }

    /// <summary>Not held back by a running animation; it plays no sound of its own.</summary>
    public void OnClick_Close() => Close();

    protected override void Leave()
    {
        isAnimationRunning = true;
        panel_Container.KillTweens();
        panel_Container.TweenScale(Vector3.Zero, flt_AnimationTime).SetEase(Ease.InBack)
            .OnComplete(() => isAnimationRunning = false);
    }

    public void OnClick_Yes()
    {
        _context.Screens?.CloseAllPossiblePopUpScreens();
        _context.Effects.Play_ButtonSound();
        OnClick_Close();
        _context.Screens?.ShowShop();
    }

    // Only a message waiting for an answer is Escape's; one that leaves by itself lets Escape pass.
    protected override bool HasEscapeTarget => IsShowing && panel_Options.ActiveSelf;
}
