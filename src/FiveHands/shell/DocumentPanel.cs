using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>A long text on a panel that scrolls by wheel or drag, with a back button.</summary>
public sealed class DocumentPanel : UiNode
{
    private const float FontSize = 28f, LineHeight = FontSize * 1.3f;

    private readonly ScrollList _scroll;
    private readonly string[] _paragraphs;
    private readonly float _width;

    public DocumentPanel(string name, string text, Action back) : base(name)
    {
        Stretch();
        var panel = UiKit.Dialog(this, new Vector2(900f, 700f));
        _width = 780f;
        _scroll = panel.AddChild(new ScrollList("Scroll"));
        _scroll.Place(new Vector2(0.5f), new Vector2(0f, 45f), new Vector2(_width + 20f, 540f));
        _paragraphs = text.Split("\n\n");
        for (int i = 0; i < _paragraphs.Length; i++)
        {
            var p = _scroll.Content.AddChild(new TextNode("Paragraph" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), _paragraphs[i])
            {
                FontSize = i == 0 ? 40f : FontSize,
                Color = i == 0 ? UiKit.Gold : UiKit.Cream,
                Wrap = true,
                Alignment = i == 0 ? TextAlignment.Center : TextAlignment.Left,
            });
            p.SizeDelta = new Vector2(_width, LineHeight);
        }
        BackButton = panel.AddChild(UiKit.TextButton("btn_Back", PictureIds.ButtonBlue, "Back", new Vector2(240f, 80f), new Vector2(0f, -290f)));
        BackButton.OnClick += back;
    }

    public MenuButton BackButton { get; }

    public ScrollList Scroll => _scroll;

    // Paragraph heights follow the host's font, known once attached.
    protected override void OnShown()
    {
        ITextMeasurer measure = Engine?.Text ?? new ApproximateTextMeasurer();
        int i = 0;
        foreach (Node child in _scroll.Content.Children)
        {
            if (child is not TextNode p) continue;
            int lines = 0;
            foreach (string line in _paragraphs[i].Split('\n'))
                lines += Math.Max(1, (int)Math.Ceiling(measure.Measure(line, p.FontSize).X / (_width * 0.92f)));
            p.SizeDelta = new Vector2(_width, lines * p.FontSize * 1.3f + 4f);
            i++;
        }
        _scroll.StackItems(spacing: 18f, padding: 10f);
        _scroll.ScrollOffset = 0f;
    }
}
