/*
 * Shows a help card that is built on the first call to Show and afterwards only switched on and
 * off. Update turns key presses into Show calls, and a click on the full-canvas blocker button
 * calls Show(false). Build measures the rule texts first, sizes the card from them, then lays the
 * rules and the key table from the top edge down. LateUpdate rescales the finished card while it
 * is open, so a window resize needs no rebuild.
 */
using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Table;

/// <summary>
/// The short rules and the keys of a match on one card over the table: F1 or "?" shows and
/// hides it, Escape or a click anywhere closes it. While it shows, the table takes no keys.
/// The card fits itself to the window: smaller on a small one, larger on a tall one.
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
        ("F1  or  ?", "show or hide these rules and keys"),
    ];

    private const float MaxScale = 1.5f;

    /// <summary>
    /// Null until the first Show, which sets this and the card together; IsOpen reads null as
    /// closed.
    /// </summary>
    private CanvasNode? _canvas;
    private RectNode? _card;

    public MatchHelpOverlay() : base(nameof(MatchHelpOverlay)) { }

    /// <summary>Whether the help shows.</summary>
    public bool IsOpen => _canvas is { ActiveSelf: true };

    /// <summary>
    /// The first call builds the nodes even when asked to hide; later calls only switch the canvas.
    /// </summary>
    public void Show(bool open)
    {
        Build();
        _canvas!.SetActive(open);
    }

    protected override void LateUpdate(float dt)
    {
        if (_card is null || !IsOpen || Engine is null) return;
        // A tall window's canvas is large and each of its units small: the card grows there to stay readable.
        Vector2 room = Engine.Canvas.Size * 0.96f;
        // The tighter of the two ratios wins, so the card fits both ways: a 900 by 1000 card with
        // 1800 by 1200 of room gets min(1.5, 2, 1.2) = 1.2.
        float k = MathF.Min(MaxScale, MathF.Min(room.X / _card.SizeDelta.X, room.Y / _card.SizeDelta.Y));
        if (_card.LocalScale.X != k) _card.LocalScale = new Vector3(k, k, 1f);
    }

    protected override void Update(float dt)
    {
        var input = Engine!.Input;
        // The question mark is read as typed text, not as a key, so its place on the keyboard
        // layout does not matter.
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

        const float rowHeight = 42f, width = 900f, ruleSize = 23f, ruleWidth = width - 80f;
        ITextMeasurer measure = Engine?.Text ?? new ApproximateTextMeasurer();
        float ruleLine = measure.LineHeight(ruleSize);
        // Each height is the wrapped lines plus 6 units of slack: three lines of 28 units give 90.
        // The width measured here must stay the width the rule nodes get below, or the line counts
        // go wrong.
        float[] ruleHeights = Content.ShellTexts.RulesParagraphs.Select(p => measure.WrappedLineCount(p, ruleSize, ruleWidth) * ruleLine + 6f).ToArray();
        float rulesHeight = ruleHeights.Sum() + 10f * ruleHeights.Length;
        // These bands mirror the steps of y below, so change both together. With eight rows the
        // fixed part is 70 + 80 + 336 + 30 = 516 units.
        float height = 70f + rulesHeight + 80f + Lines.Length * rowHeight + 30f;
        var card = _card = blocker.AddChild(new RectNode("HelpCard", new Color4(0.1f, 0.13f, 0.2f, 0.97f)) { CornerRadius = 24f });
        card.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));
        var gold = new Color4(1f, 0.84f, 0.35f, 1f);
        var rulesTitle = card.AddChild(new TextNode("RulesTitle", "How a match goes") { FontSize = 34f, Color = gold });
        rulesTitle.Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(width - 40f, 46f));
        // Runs down from the card's top edge as a negative offset; nodes are placed by their
        // centre, hence the half heights subtracted below.
        float y = -70f;
        for (int i = 0; i < ruleHeights.Length; i++)
        {
            var rule = card.AddChild(new TextNode($"Rule{i}", Content.ShellTexts.RulesParagraphs[i])
            {
                FontSize = ruleSize, Wrap = true, Alignment = TextAlignment.TopLeft, Color = new Color4(0.9f, 0.92f, 0.97f, 1f),
            });
            rule.Place(new Vector2(0.5f, 1f), new Vector2(0f, y - ruleHeights[i] / 2f), new Vector2(ruleWidth, ruleHeights[i]));
            y -= ruleHeights[i] + 10f;
        }
        var title = card.AddChild(new TextNode("HelpTitle", "Keys at the table") { FontSize = 34f, Color = gold });
        title.Place(new Vector2(0.5f, 1f), new Vector2(0f, y - 35f), new Vector2(width - 40f, 46f));
        y -= 80f;
        for (int i = 0; i < Lines.Length; i++)
        {
            float rowY = y - i * rowHeight - rowHeight / 2f;
            var keys = card.AddChild(new TextNode($"HelpKeys{i}", Lines[i].Keys) { FontSize = 25f, Alignment = TextAlignment.Right, Color = new Color4(1f, 0.93f, 0.7f, 1f) });
            keys.Place(new Vector2(0f, 1f), new Vector2(180f, rowY), new Vector2(280f, rowHeight));
            var does = card.AddChild(new TextNode($"HelpDoes{i}", Lines[i].Does) { FontSize = 23f, Alignment = TextAlignment.Left, Color = new Color4(0.9f, 0.92f, 0.97f, 1f) });
            // The left edge at 345 plus half the 520 width; the keys column ends at 180 + 140 =
            // 320, which leaves a gap of 25.
            does.Place(new Vector2(0f, 1f), new Vector2(345f + 260f, rowY), new Vector2(520f, rowHeight));
        }
        _canvas.SetActive(false);
    }
}
