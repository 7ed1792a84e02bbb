/*
 * Checks conversion between local and world positions, UI nodes moved in world coordinates, and
 * the life cycle and repeatability of particle effects. The first test works on a bare engine and
 * reads positions straight from the node tree, without stepping. The others build a HeadlessHost,
 * advance it by frames or seconds, and then compare node state with the draw list those steps
 * produced.
 */
using System.Numerics;
using FiveHands.Platform.Engine;
using GameEngine = FiveHands.Platform.Engine.Engine;

namespace FiveHands.Tests.Engine;

public class TransformAndParticleTests
{
    [Fact]
    public void WorldPositionRoundTripsUnderTurnedAndScaledParents()
    {
        var e = new GameEngine();
        var table = e.SceneRoot.AddChild(new Node("table") { LocalPosition = new Vector3(3f, -1f, 2f), Rotation = 30f });
        table.LocalScale = new Vector3(2f, 0.5f, 1f);
        var card = table.AddChild(new Node("card") { LocalPosition = new Vector3(1f, 1f, 1f) });
        Assert.Equal(3f, card.WorldZ);

        var target = new Vector3(-4f, 7f, 10f);
        // The setter has to solve back through the parent's 30-degree turn and uneven scale. Z is
        // the easy axis to follow: the parent sits at 2 with scale 1, so world 10 must become
        // local 8.
        card.WorldPosition = target;
        var back = card.WorldPosition;
        Assert.Equal(target.X, back.X, 4);
        Assert.Equal(target.Y, back.Y, 4);
        Assert.Equal(10f, back.Z, 4);
        Assert.Equal(8f, card.LocalPosition.Z, 4);

        // Moving the parent carries the child.
        table.LocalPosition += new Vector3(1f, 0f, 0f);
        Assert.Equal(target.X + 1f, card.WorldPosition.X, 4);
    }

    [Fact]
    public void MovingAUiNodeInTheWorldFrameShiftsItsAnchoredPosition()
    {
        var host = new HeadlessHost();
        var canvas = host.Engine.SceneRoot.AddChild(new CanvasNode());
        var panel = canvas.AddChild(new UiNode("panel") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, SizeDelta = new Vector2(100f, 100f) });
        var badge = panel.AddChild(new UiNode("badge") { AnchoredPosition = new Vector2(10f, 0f) });
        Assert.Equal(new Vector3(10f, 0f, 0f), badge.WorldPosition);
        // The panel is centred on the canvas origin, so the badge's world and anchored coordinates
        // coincide, and the target (640, 400) must come back unchanged as AnchoredPosition.
        host.Engine.Tweens.Move(badge, new Vector3(640f, 400f, 0f), 0.5f);
        host.StepSeconds(0.5f);
        Assert.Equal(640f, badge.WorldPosition.X, 3);
        Assert.Equal(new Vector2(640f, 400f), badge.AnchoredPosition);
        Assert.Equal(new Vector2(640f, 400f), host.Engine.Canvas.ScreenToCanvas(badge.ScreenCentre()));
    }

    [Fact]
    public void ParticlesPlayDieOutAndStop()
    {
        var host = new HeadlessHost();
        var canvas = host.Engine.SceneRoot.AddChild(new CanvasNode());
        var fx = canvas.AddChild(new ParticleEffectNode("coins") { Burst = 10, Rate = 20f, Duration = 0.5f, MinLife = 0.2f, MaxLife = 0.4f });
        Assert.False(fx.IsPlaying);
        fx.Play();
        Assert.True(fx.IsPlaying);
        Assert.Equal(10, fx.AliveCount);
        host.Step();
        Assert.Equal(fx.AliveCount, host.Engine.DrawList.Count);
        host.StepSeconds(0.3f);
        Assert.True(fx.IsPlaying); // still streaming
        // About 1.02 s have passed after this step. A particle emitted at the 0.5 s limit with the
        // longest life, 0.4 s, is gone by 0.9 s.
        host.StepSeconds(0.7f);
        Assert.False(fx.IsPlaying); // emission over, last particles gone
        Assert.Equal(0, host.Engine.DrawList.Count);

        fx.Loop = true;
        fx.Play();
        host.StepSeconds(3f);
        Assert.True(fx.IsPlaying);
        fx.Stop();
        Assert.False(fx.IsPlaying);
        fx.Play();
        fx.SetActive(false);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void TheSameSeedPlaysTheSameEffect()
    {
        static List<Vector2> Run()
        {
            var host = new HeadlessHost();
            var fx = host.Engine.SceneRoot.AddChild(new ParticleEffectNode("fx", seed: 42) { Burst = 5 });
            fx.Play();
            host.Step(10);
            var list = new List<Vector2>();
            foreach (var c in host.Engine.DrawList.Commands) list.Add(c.Position);
            return list;
        }
        // The runs share no host or node, so equal positions can only come from the seed.
        Assert.Equal(Run(), Run());
    }
}
