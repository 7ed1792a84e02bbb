using System.Numerics;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>
/// The "Expert opponent" switch under the table list: while on, matches against the computer
/// started from the list face the expert instead of the standard computer. Kept in the record.
/// </summary>
public sealed class ExpertOpponentSwitch : UiNode
{
    public const string Caption = "Expert opponent";
    public static readonly Vector2 RowSize = new(420f, 76f);
    private static readonly Color4 OnColor = Color4.FromBytes(46, 150, 90);
    private static readonly Color4 OffColor = Color4.FromBytes(88, 94, 120);

    private readonly ScreenContext _context;
    private readonly RectNode _track, _knob;

    /// <summary>The whole row is the switch's hit area.</summary>
    public Toggle toggle_ExpertOpponent;

    /// <summary>Raised after the player flips the switch, once the record has it.</summary>
    public event Action? Changed;

    public ExpertOpponentSwitch(ScreenContext context) : base(nameof(ExpertOpponentSwitch))
    {
        _context = context;
        SizeDelta = RowSize;
        var back = AddChild(new RectNode("Back", new Color4(0f, 0f, 0f, 0.45f)) { RaycastTarget = false, CornerRadius = 38f });
        back.Stretch();
        toggle_ExpertOpponent = AddChild(new Toggle("toggle_ExpertOpponent"));
        toggle_ExpertOpponent.Stretch();
        toggle_ExpertOpponent.AddChild(UiKit.Label("txt_Caption", Caption, 32f, new Vector2(280f, 60f), new Vector2(-55f, 0f), Color4.White, TextAlignment.Left));
        _track = toggle_ExpertOpponent.AddChild(new RectNode("Track", OffColor) { RaycastTarget = false, CornerRadius = 22f });
        _track.Place(new Vector2(0.5f), new Vector2(145f, 0f), new Vector2(96f, 44f));
        _knob = _track.AddChild(new RectNode("Knob", UiKit.Cream) { RaycastTarget = false, CornerRadius = 17f });
        _knob.Place(new Vector2(0.5f), new Vector2(-25f, 0f), new Vector2(36f, 36f));
        toggle_ExpertOpponent.OnClick += OnClick_ExpertOpponent;
    }

    /// <summary>Shows the stored state without writing it back.</summary>
    public void SetFromRecord()
    {
        bool on = _context.Data.isExpertOpponentOn;
        toggle_ExpertOpponent.SetIsOnWithoutNotify(on);
        ShowState(on);
    }

    public void OnClick_ExpertOpponent()
    {
        _context.Effects.Play_ButtonSound();
        _context.Data.UpdateExpertOpponent(toggle_ExpertOpponent.IsOn);
        ShowState(toggle_ExpertOpponent.IsOn);
        Changed?.Invoke();
    }

    private void ShowState(bool on)
    {
        _track.Color = on ? OnColor : OffColor;
        _knob.AnchoredPosition = new Vector2(on ? 25f : -25f, 0f);
    }
}
