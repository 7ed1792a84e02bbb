using static FiveHands.RenderTests.ScreensRenderTests;

namespace FiveHands.RenderTests;

/// <summary>
/// A kept match replayed on the real table, drawn wide and tall: paused in the middle (the
/// controls with their pause mark) and at the end (the reveal, the result and the way on).
/// The pictures stay in artifacts/screens.
/// </summary>
public sealed class ReplayRenderTests : IClassFixture<XDisplay>
{
    private readonly XDisplay _display;

    public ReplayRenderTests(XDisplay display) => _display = display;

    [Theory]
    [InlineData("replay-mid", "txt_Paused", Look.Blue, 1280, 800)]
    [InlineData("replay-mid", "txt_Paused", Look.Blue, 800, 1280)]
    [InlineData("replay-end", "GameplayCanvas/btn_Next", Look.Green, 1280, 800)]
    [InlineData("replay-end", "GameplayCanvas/btn_Next", Look.Green, 800, 1280)]
    // The replay hurries to its move on a faster game clock: the script waits for the state, not a time.
    public void Replay_is_drawn(string stage, string waitFor, Look look, int width, int height) =>
        DrawStage(_display, stage, $"waitfor {waitFor} 300\nwait 0.5", look, width, height);
}
