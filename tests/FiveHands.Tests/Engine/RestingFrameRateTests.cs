/*
 * Tests when the engine lowers its frame rate on an idle screen and when it returns to 60.
 * RestingScreen builds the idle state, and each test then changes one thing and reads
 * FrameRateNow. The helpers feed Step a fixed 1/60 s even while resting, so elapsed game time does
 * not depend on the reported rate.
 */
using System.Numerics;
using FiveHands.Platform.Engine;
using GameEngine = FiveHands.Platform.Engine.Engine;

namespace FiveHands.Tests.Engine;

public class RestingFrameRateTests
{
    private const float Dt = 1f / 60f;

    private static void Seconds(GameEngine e, float seconds)
    {
        // Rounds because the float quotient may land just below a whole number, and a plain cast
        // would then lose a frame.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) e.Step(Dt);
    }

    /// <summary>A home-like screen: resting allowed, a button bobbing endlessly, the player away for two seconds.</summary>
    private static (GameEngine Engine, Node Button) RestingScreen()
    {
        var e = new GameEngine { RestingFrameRate = 30 };
        var button = e.SceneRoot.AddChild(new Node("button"));
        // A loop count of -1 never ends; such motion must not count as a reason to stay at the
        // full rate.
        e.Tweens.MoveLocal(button, new Vector3(0f, 10f, 0f), 0.5f).SetLoops(-1, LoopType.Yoyo);
        Seconds(e, 2f);
        return (e, button);
    }

    [Fact]
    public void AnEndlessLoopAloneLetsTheGameRestAndAScreenWithoutTheSettingNeverRests()
    {
        var (e, _) = RestingScreen();
        Assert.Equal(30, e.FrameRateNow);

        e.RestingFrameRate = 0;
        Seconds(e, 2f);
        Assert.Equal(60, e.FrameRateNow);
    }

    /// <summary>
    /// Each name must match a case in the switch below; one without a case wakes nothing and fails
    /// the check for 60.
    /// </summary>
    public static TheoryData<string> Wakers => new() { "pointer moved", "key", "held button", "ending tween", "particles" };

    [Theory, MemberData(nameof(Wakers))]
    public void InputAndOneOffMotionBringBackTheFullRateAtOnce(string waker)
    {
        var (e, button) = RestingScreen();
        Assert.Equal(30, e.FrameRateNow);
        switch (waker)
        {
            case "pointer moved": e.Input.SetPointer(new Vector2(40f, 40f), down: false); break;
            case "key": e.Input.AddKey(Key.Tab); break;
            case "held button": e.Input.SetPointer(Vector2.Zero, down: true); break;
            case "ending tween": e.Tweens.Scale(button, new Vector3(1.2f), 1f); break;
            case "particles": e.SceneRoot.AddChild(new ParticleEffectNode("fx", seed: 1) { Burst = 5, Duration = 1f }).Play(); break;
        }
        e.Step(Dt);
        Assert.Equal(60, e.FrameRateNow);

        // It rests again only a second after the last input, and after a one-off motion ends.
        if (waker == "held button") e.Input.SetPointer(Vector2.Zero, down: false);
        // Half a second is within both the one-second wait after input and the one-second tween;
        // the next two seconds outlast both.
        Seconds(e, 0.5f);
        Assert.Equal(60, e.FrameRateNow);
        Seconds(e, 2f);
        Assert.Equal(30, e.FrameRateNow);
    }
}
