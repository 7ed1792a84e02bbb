using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Table;

/// <summary>
/// The keys of a match on one card over the table: F1 or "?" shows and hides it, Escape or a
/// click anywhere closes it. While it shows, the table takes no keys.
/// </summary>
public sealed class MatchHelpOverlay : Node
{
    /// <summary>What the overlay lists: the keys, then what they do.</summary>
    public static readonly (string Keys, string Does)[] Lines =
    [
        ("1 - 6", "pick a card from your hand"),
        ("1 - 4", "with a card picked: place it on that column"),
        ("D", "discard the picked card (once a match)"),
        ("\u2190  \u2192", "move the pick along your hand"),
        ("Tab, arrows, Enter", "reach and press the buttons"),
        ("Esc", "close this help or the top pop-up"),
        ("F11  /  F12", "fullscreen  /  save a screenshot"),
        ("F1  or  ?", "show or hide this help"),
    ];

    private CanvasNode? _canvas;

    public MatchHelpOverlay() : base(nameof(MatchHelpOverlay)) { }

    /// <summary>Whether the help shows.</summary>
    public bool IsOpen => _canvas is { ActiveSelf: true };

    public void Show(bool open)
    {
        Build();
        _canvas!.SetActive(open);
    }

    protected override void Update(float dt)
    {
        var input = Engine!.Input;
        bool toggle = input.WasPressed(Key.F1) || input.TypedText.Contains('?', StringComparison.Ordinal);
        if (toggle) Show(!IsOpen);
        else if (IsOpen && input.WasPressed(Key.Escape)) Show(false);
    }

    private void Build()
    {
        if (_canvas != null) return;
        _canvas = AddChild(new CanvasNode("HelpCanvas") { SortingOrder = 40 });
        var blocker = _canvas.AddChild(new Button("HelpBlocker"));
        blocker.Stretch();
        blocker.OnClick += () => Show(false);
        blocker.AddChild(new RectNode("HelpDim", new Color4(0f, 0f, 0f, 0.6f))).Stretch();

        float rowHeight = 46f, width = 860f, height = 130f + Lines.Length * rowHeight;
        var card = blocker.AddChild(new RectNode("HelpCard", new Color4(0.1f, 0.13f, 0.2f, 0.97f)) { CornerRadius = 24f });
        card.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));
        var title = card.AddChild(new TextNode("HelpTitle", "Keys at the table") { FontSize = 38f, Color = new Color4(1f, 0.84f, 0.35f, 1f) });
        title.Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(width - 40f, 50f));
        for (int i = 0; i < Lines.Length; i++)
        {
            float y = -110f - i * rowHeight;
            var keys = card.AddChild(new TextNode($"HelpKeys{i}", Lines[i].Keys) { FontSize = 26f, Alignment = TextAlignment.Right, Color = new Color4(1f, 0.93f, 0.7f, 1f) });
            keys.Place(new Vector2(0f, 1f), new Vector2(170f, y), new Vector2(280f, rowHeight));
            var does = card.AddChild(new TextNode($"HelpDoes{i}", Lines[i].Does) { FontSize = 24f, Alignment = TextAlignment.Left, Color = new Color4(0.9f, 0.92f, 0.97f, 1f) });
            does.Place(new Vector2(0f, 1f), new Vector2(335f + 250f, y), new Vector2(500f, rowHeight));
        }
        _canvas.SetActive(false);
    }
}
