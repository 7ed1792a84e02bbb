using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>
/// A long text on a panel with a back button. It scrolls by wheel (anywhere over it), drag,
/// the arrow keys, Page Up/Down and Home/End; while more text follows below, the bottom edge
/// fades and says so. Escape goes back.
/// </summary>
public sealed class DocumentPanel : ClosablePanel
{
    private const float FontSize = 28f, TitleSize = 40f, Spacing = 18f, Padding = 10f, ArrowStep = 60f;

    private readonly ScrollList _scroll;
    private readonly string[] _paragraphs;
    private readonly float _width;
    private readonly Action _back;

    public DocumentPanel(string name, string text, Action back) : base(name, null)
    {
        _back = back ?? throw new ArgumentNullException(nameof(back));
        Stretch();
        var panel = UiKit.Dialog(this, new Vector2(900f, 700f));
        _fit = (FitBox)panel.Parent!;
        _width = 780f;
        _scroll = panel.AddChild(new ScrollList("Scroll"));
        _scroll.Place(new Vector2(0.5f), new Vector2(0f, 45f), new Vector2(_width + 20f, 540f));
        _paragraphs = text.Split("\n\n");
        for (int i = 0; i < _paragraphs.Length; i++)
        {
            var p = _scroll.Content.AddChild(new TextNode("Paragraph" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), _paragraphs[i])
            {
                FontSize = i == 0 ? TitleSize : FontSize,
                Color = i == 0 ? UiKit.Gold : UiKit.Cream,
                Wrap = true,
                Alignment = i == 0 ? TextAlignment.Top : TextAlignment.TopLeft,
                RaycastTarget = false,
            });
            p.SizeDelta = new Vector2(_width, FontSize * 1.3f);
        }

        // The fade over the last lines of the view, with the note that more follows.
        panel_MoreBelow = panel.AddChild(new RectNode("panel_MoreBelow", new Color4(0.05f, 0.06f, 0.14f, 0.88f)) { RaycastTarget = false, CornerRadius = 12f });
        panel_MoreBelow.Place(new Vector2(0.5f), new Vector2(0f, 45f - 270f + 22f), new Vector2(_width + 20f, 44f));
        txt_MoreBelow = panel_MoreBelow.AddChild(UiKit.Label("txt_MoreBelow", MoreBelowText, 24f, new Vector2(_width, 40f), default, UiKit.Gold));

        BackButton = panel.AddChild(UiKit.TextButton("btn_Back", PictureIds.ButtonBlue, "Back", new Vector2(240f, 80f), new Vector2(0f, -290f)));
        BackButton.OnClick += back;
    }

    private readonly FitBox _fit;
    private bool? _isTall;

    // A tall window gets a tall page, so the text is read at the size a wide one shows it.
    protected override void LateUpdate(float dt)
    {
        bool tall = UiKit.IsTall(this);
        if (_isTall == tall) return;
        _isTall = tall;
        float height = tall ? 1400f : 700f, view = height - 160f;
        _fit.SizeDelta = new Vector2(900f, height);
        _scroll.Place(new Vector2(0.5f), new Vector2(0f, 45f), new Vector2(_width + 20f, view));
        panel_MoreBelow.AnchoredPosition = new Vector2(0f, 45f - view / 2f + 22f);
        BackButton.AnchoredPosition = new Vector2(0f, -height / 2f + 60f);
        _fit.Refit();
    }

    public const string MoreBelowText = "More below - scroll with the wheel, the arrow keys or Page Down";

    public MenuButton BackButton { get; }

    public ScrollList Scroll => _scroll;

    /// <summary>Shown while the text goes on below the view.</summary>
    public UiNode panel_MoreBelow;
    public TextNode txt_MoreBelow;

    /// <summary>True while part of the text lies below the view.</summary>
    public bool HasMoreBelow => _scroll.ScrollOffset < _scroll.MaxOffset - 0.5f;

    // Paragraph heights follow the host's font, known once attached: each is wrapped word by word
    // as the renderer wraps it, so the stack is as long as the text and its end can be reached.
    protected override void OnShown()
    {
        ITextMeasurer measure = Engine?.Text ?? new ApproximateTextMeasurer();
        int i = 0;
        foreach (Node child in _scroll.Content.Children)
        {
            if (child is not TextNode p) continue;
            int lines = measure.WrappedLineCount(_paragraphs[i], p.FontSize, _width);
            float lineHeight = measure.LineHeight(p.FontSize);
            p.SizeDelta = new Vector2(_width, lines * lineHeight + p.FontSize * 0.4f);
            i++;
        }
        _scroll.StackItems(spacing: Spacing, padding: Padding);
        _scroll.ScrollOffset = 0f;
        panel_MoreBelow.SetActive(HasMoreBelow);
    }

    protected override void Update(float dt)
    {
        if (Engine is null) return;
        InputState input = Engine.Input;
        float page = Math.Max(ArrowStep, _scroll.ViewLength - 2f * ArrowStep);
        if (input.WasPressed(Key.Down)) ScrollBy(ArrowStep);
        if (input.WasPressed(Key.Up)) ScrollBy(-ArrowStep);
        if (input.WasPressed(Key.PageDown)) ScrollBy(page);
        if (input.WasPressed(Key.PageUp)) ScrollBy(-page);
        if (input.WasPressed(Key.End)) _scroll.ScrollOffset = _scroll.MaxOffset;
        if (input.WasPressed(Key.Home)) _scroll.ScrollOffset = 0f;
        bool more = HasMoreBelow;
        if (panel_MoreBelow.ActiveSelf != more) panel_MoreBelow.SetActive(more);
    }

    private void ScrollBy(float amount) => _scroll.ScrollOffset = Math.Clamp(_scroll.ScrollOffset + amount, 0f, _scroll.MaxOffset);

    // The wheel anywhere over the panel scrolls the text, not only over the text itself.
    protected override bool OnWheel(float notches)
    {
        if (_scroll.MaxOffset <= 0f) return false;
        ScrollBy(-notches * _scroll.WheelStep);
        return true;
    }

    // The back action plays its own sound.
    protected override bool HasEscapeTarget => ActiveInHierarchy;

    protected override void Leave() => _back();
}
