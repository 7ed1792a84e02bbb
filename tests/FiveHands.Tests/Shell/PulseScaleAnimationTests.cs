/*
 * Checks the pulse that grows and shrinks a button, by stepping an engine at a fixed rate and
 * reading the button's scale at known times. The animation is a child node that scales its parent,
 * and runs only while active. With a time of one second it rises by 0.2 in the first second and
 * returns in the next.
 */
using System.Numerics;
using FiveHands.Platform.Engine;
using GameEngine = FiveHands.Platform.Engine.Engine;
using FiveHands.Ui;

namespace FiveHands.Tests.Shell;

public class PulseScaleAnimationTests
{
    private const float Dt = 1 / 100f;

    private static void Run(GameEngine engine, float seconds)
    {
        // Rounded because the division may land just under a whole number, and cutting it off
        // would lose a frame.
        for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++) engine.Step(Dt);
    }

    private static (GameEngine Engine, Node Button, PulseScaleAnimation Pulse) Build(float startScale)
    {
        var engine = new GameEngine();
        var button = new Node("button") { LocalScale = new Vector3(startScale) };
        var pulse = new PulseScaleAnimation { flt_AnimationTime = 1f };
        pulse.SetActive(false); // disabled until a screen enables it
        button.AddChild(pulse);
        engine.SceneRoot.AddChild(button);
        return (engine, button, pulse);
    }

    [Fact]
    public void Stays_still_until_enabled_then_pulses_back_and_forth_without_end()
    {
        var (engine, button, pulse) = Build(1f);
        Run(engine, 0.5f);
        Assert.Equal(1f, button.LocalScale.X, 3);

        pulse.SetActive(true);
        Run(engine, 0.5f);
        Assert.Equal(1.1f, button.LocalScale.X, 2); // in-out-quad is half way at half time
        Run(engine, 0.5f);
        Assert.Equal(new Vector3(1.2f), button.LocalScale, new Vector3Comparer(0.01f));
        Run(engine, 1f);
        Assert.Equal(1f, button.LocalScale.X, 2);
        Run(engine, 11f); // many loops later it still pulses inside the same range
        // Thirteen seconds after enabling: an odd number of one-second halves, so the scale is at
        // its top.
        Assert.Equal(1.2f, button.LocalScale.X, 2);
    }

    [Fact]
    public void Disabling_stops_where_it_is_and_enabling_starts_from_that_scale()
    {
        var (engine, button, pulse) = Build(2f);
        pulse.SetActive(true);
        Run(engine, 0.5f);
        pulse.SetActive(false);
        float stopped = button.LocalScale.X;
        Run(engine, 1f);
        // Compared exactly: a disabled pulse must not touch the scale at all.
        Assert.Equal(stopped, button.LocalScale.X);
        Assert.Equal(2.1f, stopped, 2);

        pulse.SetActive(true);
        Run(engine, 1f);
        // The new pulse takes 2.1 as its base and peaks at 2.3. The rise is an added 0.2, not a
        // factor, as 2 becoming 2.1 at half time shows.
        Assert.Equal(stopped + 0.2f, button.LocalScale.X, 2);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant is a
        /// simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
