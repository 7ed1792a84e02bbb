/*
 * Shows the control bar of a replay and turns its buttons into calls on the MatchReplay, which
 * holds the playback state. The constructor builds the bar, labels and buttons; a click calls the
 * replay and writes nothing here. LateUpdate then reads the replay back each frame and refreshes
 * the texts, the pause mark and which buttons react. It also calls Layout on the first frame and
 * whenever the window changes between wide and tall.
 */
using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Solo;

/// <summary>
/// The bar over the table during a replay: back a move, play or pause, forward a move, the
/// speed, the jump to the end, and the way out; with the move the replay stands at.
/// </summary>
public sealed class ReplayControlsUI : CanvasNode
{
    private readonly MatchReplay _replay;
    private readonly Effects? _effects;
    private readonly UiNode _bar;
    /// <summary>
    /// Null until the first LateUpdate, so it differs from both true and false and the first layout
    /// is sure to run.
    /// </summary>
    private bool? _isTall;

    public TextNode txt_Move;

    /// <summary>Over the table while the replay holds its next move.</summary>
    public TextNode txt_Paused;
    public MenuButton btn_ReplayBack, btn_ReplayPlay, btn_ReplayForward, btn_ReplaySpeed, btn_ReplayEnd, btn_ReplayLeave;

    public ReplayControlsUI(MatchReplay replay, Effects? effects) : base(nameof(ReplayControlsUI))
    {
        _replay = replay ?? throw new ArgumentNullException(nameof(replay));
        _effects = effects;
        // Above the table and its overlay, below the pop-ups.
        SortingOrder = 18;
        _bar = AddChild(new RectNode("Bar", new Color4(0.02f, 0.03f, 0.08f, 0.82f)) { RaycastTarget = true, CornerRadius = 18f });
        txt_Move = _bar.AddChild(UiKit.Label("txt_Move", "", 24f, new Vector2(230f, 40f), default, UiKit.Gold));
        btn_ReplayBack = Button("btn_ReplayBack", "\u25C0", () => _replay.StepBack());
        btn_ReplayPlay = Button("btn_ReplayPlay", "Pause", () => _replay.TogglePause());
        btn_ReplayForward = Button("btn_ReplayForward", "\u25B6", () => _replay.StepForward());
        btn_ReplaySpeed = Button("btn_ReplaySpeed", "1\u00D7", () => _replay.CycleSpeed());
        btn_ReplayEnd = Button("btn_ReplayEnd", "End", () => _replay.JumpToEnd());
        // Leave is read at the click, so its handler may be set after this bar is built; while it
        // is null the action does nothing.
        btn_ReplayLeave = Button("btn_ReplayLeave", "Leave", () => _replay.Leave?.Invoke(), PictureIds.ButtonRed);
        txt_Paused = _bar.AddChild(UiKit.Label("txt_Paused", "Paused", 22f, new Vector2(110f, 34f), default, UiKit.Cream));
        txt_Paused.SetActive(false);
    }

    /// <summary>
    /// The size given here lasts only until Layout sets the real one. Without effects the click
    /// still acts, just silently.
    /// </summary>
    private MenuButton Button(string name, string caption, Action click, string picture = PictureIds.ButtonBlue)
    {
        var button = _bar.AddChild(UiKit.TextButton(name, picture, caption, new Vector2(110f, 52f), default, 22f));
        button.OnClick += () =>
        {
            _effects?.Play_ButtonSound();
            click();
        };
        return button;
    }

    protected override void LateUpdate(float dt)
    {
        bool tall = UiKit.IsTall(this);
        if (_isTall != tall)
        {
            _isTall = tall;
            Layout(tall);
        }
        // Caps the count at the record's length: 51 moves made against 50 recorded turns would
        // read "move 50 of 50".
        int shown = Math.Min(_replay.MovesMade, _replay.Record.Turns.Length);
        txt_Move.Text = _replay.IsAtEnd
            ? "Replay: the end"
            : "Replay: move " + shown.ToString(CultureInfo.InvariantCulture) + " of " + _replay.Record.Turns.Length.ToString(CultureInfo.InvariantCulture);
        SetCaption(btn_ReplayPlay, _replay.IsPaused ? "Play" : "Pause");
        if (txt_Paused.ActiveSelf != _replay.IsPaused) txt_Paused.SetActive(_replay.IsPaused);
        SetCaption(btn_ReplaySpeed, _replay.Speed.ToString(CultureInfo.InvariantCulture) + "\u00D7");
        // Back, speed and leave are left out, so a viewer at the end can still step back or go.
        btn_ReplayPlay.Interactable = btn_ReplayForward.Interactable = btn_ReplayEnd.Interactable = !_replay.IsAtEnd;
    }

    private static void SetCaption(MenuButton button, string text)
    {
        // Runs each frame, so the text is written only when it differs; a button without a text
        // child is left as it is.
        if (button.Children.OfType<TextNode>().FirstOrDefault() is { } label && label.Text != text) label.Text = text;
    }

    // In the band between the two boards on a wide window; between the opponent's hand and its columns on a tall one.
    private void Layout(bool tall)
    {
        MenuButton[] buttons = [btn_ReplayBack, btn_ReplayPlay, btn_ReplayForward, btn_ReplaySpeed, btn_ReplayEnd, btn_ReplayLeave];
        Vector2 button = tall ? new Vector2(110f, 50f) : new Vector2(72f, 46f);
        // Six buttons span five steps plus one width: 5 × 120 + 110 = 710 of 740 when tall, 5 × 78
        // + 72 = 462 of 480 when wide. Another button or a larger step needs a wider bar.
        float step = tall ? 120f : 78f;
        if (tall) _bar.Place(new Vector2(0.5f, 1f), new Vector2(0f, -360f), new Vector2(740f, 124f));
        else _bar.Place(new Vector2(0.5f), new Vector2(-165f, 0f), new Vector2(480f, 124f));
        float width = _bar.SizeDelta.X;
        txt_Move.Place(new Vector2(0.5f), new Vector2(-60f, 32f), new Vector2(width - 160f, 36f));
        txt_Move.FontSize = tall ? 24f : 20f;
        txt_Paused.Place(new Vector2(0.5f), new Vector2(width / 2f - 70f, 32f), new Vector2(110f, 34f));
        for (int i = 0; i < buttons.Length; i++)
        {
            buttons[i].SizeDelta = button;
            // Centres the row on the bar: with six buttons the offsets run from -2.5 to 2.5 steps,
            // so -300 to 300 when tall.
            buttons[i].AnchoredPosition = new Vector2((i - (buttons.Length - 1) / 2f) * step, -24f);
            if (buttons[i].Children.OfType<TextNode>().FirstOrDefault() is { } caption) caption.FontSize = tall ? 22f : 18f;
        }
    }
}
