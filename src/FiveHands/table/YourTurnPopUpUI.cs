using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Table;

/// <summary>
/// The banner that slides through when the local player's turn starts. It rests over
/// <see cref="RestArea"/> (the opponent's hand), shrunk to fit it, so it covers no control of
/// the board, no mark and no name plate; between turns it waits beyond the edge of the
/// canvas as it is now, whatever the window did meanwhile.
/// </summary>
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
    private bool _parked = true;
    private Vector2 _size;

    /// <summary>Where the banner rests, as a canvas rectangle relative to the canvas centre (centre, size); null: the middle at full size.</summary>
    public Func<(Vector2 Centre, Vector2 Size)?>? RestArea { get; set; }

    /// <summary>Canvas x beyond which the banner cannot be seen, on the side of <paramref name="sign"/>.</summary>
    private float OffScreen(float sign)
    {
        float half = (Engine?.Canvas.Size.X ?? 2f * OffScreenX) / 2f;
        return sign * (half + _size.X * myPanel.LocalScale.X / 2f + 40f);
    }

    public YourTurnPopUpUI(UiNode panel) : base(nameof(YourTurnPopUpUI))
    {
        myPanel = panel ?? throw new ArgumentNullException(nameof(panel));
        myPanel.AnchoredPosition = myPanel.AnchoredPosition with { X = OffScreenX };
        _size = myPanel.SizeDelta;
    }

    // A resize while parked, or during the slide out, must not leave the banner in view.
    protected override void LateUpdate(float dt)
    {
        // The slide out's end also parks it when something else killed that tween on the way.
        if (!_parked && _outStartedAt is { } started && Engine!.Time.TotalTime - started > flt_AnimationInTime) _parked = true;
        if (!_parked) return;
        float side = myPanel.AnchoredPosition.X < 0f ? -1f : 1f;
        myPanel.AnchoredPosition = myPanel.AnchoredPosition with { X = OffScreen(side) };
    }

    private float? _outStartedAt;

    /// <summary>Stops every running tween first, then slides the banner in, rests, and slides it out.</summary>
    public void AnimatePopup()
    {
        if (Engine is null) return;
        Engine.Tweens.KillAll();
        _parked = false;
        _outStartedAt = null;
        Vector2 rest = Vector2.Zero;
        float scale = 1f;
        if (RestArea?.Invoke() is { } area)
        {
            rest = area.Centre;
            scale = Math.Clamp(MathF.Min(area.Size.X / _size.X, area.Size.Y / _size.Y), 0.3f, 1f);
        }
        myPanel.LocalScale = new Vector3(scale, scale, 1f);
        myPanel.AnchoredPosition = new Vector2(OffScreen(1f), rest.Y);
        Engine.Tweens.AnchorPos(myPanel, rest, flt_AnimationInTime).SetEase(Ease.OutBack);
        // A banner started again before the old one left must not be pushed out early.
        StopRoutine(_moveOut);
        _moveOut = Invoke(MoveOutOfPosition, flt_AnimationInTime + RestSeconds);
    }

    public void MoveOutOfPosition()
    {
        _moveOut = null;
        if (Engine is null) return;
        float y = myPanel.AnchoredPosition.Y;
        _outStartedAt = Engine.Time.TotalTime;
        Engine.Tweens.AnchorPos(myPanel, new Vector2(OffScreen(-1f), y), flt_AnimationInTime * 0.5f).SetEase(Ease.InBack, OutOvershoot)
            .OnComplete(() => _parked = true);
    }
}
