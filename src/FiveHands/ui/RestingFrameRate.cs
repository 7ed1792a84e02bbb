using FiveHands.Platform.Engine;

namespace FiveHands.Ui;

/// <summary>
/// While shown, the game may drop to <see cref="FramesPerSecond"/> when it rests (see
/// <see cref="Engine.RestingFrameRate"/>): put it under a screen that sits waiting for the
/// player with only an endless loop moving.
/// </summary>
public sealed class RestingFrameRate : Node
{
    public const int FramesPerSecond = 30;

    public RestingFrameRate() : base(nameof(RestingFrameRate)) { }

    protected override void OnShown()
    {
        base.OnShown();
        if (Engine is not null) Engine.RestingFrameRate = FramesPerSecond;
    }

    protected override void OnHidden()
    {
        if (Engine is not null) Engine.RestingFrameRate = 0;
        base.OnHidden();
    }
}
