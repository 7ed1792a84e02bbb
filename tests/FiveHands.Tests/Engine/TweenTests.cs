/*
 * Pins down the tween system: easing curves, single tweens, loops, sequences, delays and the ways
 * to kill a tween. The timing tests create an engine, register tweens on it and advance it with
 * fixed frames of 1/60 s, so a duration translates directly into a frame number (0.5 s is frame
 * 30). Callbacks write to counters or to logs stamped with the engine's frame count, which makes
 * order and timing checkable together. Nothing moves until the engine is stepped, so tweens can be
 * configured after they are created.
 */
using System.Numerics;
using FiveHands.Platform.Engine;
using GameEngine = FiveHands.Platform.Engine.Engine;

namespace FiveHands.Tests.Engine;

public class TweenTests
{
    /// <summary>
    /// Durations in these tests are chosen as multiples of this step where the exact frame matters:
    /// 0.25 s is 15 frames, 1 s is 60.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The In curves mirror the Out curves, In(t) = 1 - Out(1 - t): OutBounce gives 0.765625 at
    /// 0.5, so InBounce gives 0.234375. InOutQuad is 2t² in its first half, hence 0.125 at 0.25,
    /// and its reflection in the second, hence 0.875 at 0.75.
    /// </summary>
    public static TheoryData<Ease, float, float> EaseValues => new()
    {
        { Ease.Linear, 0f, 0f }, { Ease.Linear, 0.5f, 0.5f }, { Ease.Linear, 1f, 1f },
        { Ease.Default, 0.5f, 0.75f }, { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.OutSine, 0.5f, 0.70710677f }, { Ease.OutSine, 1f, 1f },
        { Ease.InOutQuad, 0.25f, 0.125f }, { Ease.InOutQuad, 0.5f, 0.5f }, { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.OutBack, 0f, 0f }, { Ease.OutBack, 1f, 1f }, { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InBack, 0f, 0f }, { Ease.InBack, 1f, 1f }, { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBounce, 0f, 0f }, { Ease.OutBounce, 1f, 1f }, { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.InBounce, 0f, 0f }, { Ease.InBounce, 1f, 1f }, { Ease.InBounce, 0.5f, 0.234375f },
        // outside 0..1 clamps
        { Ease.OutBack, 2f, 1f }, { Ease.InBack, -1f, 0f },
    };

    [Theory, MemberData(nameof(EaseValues))]
    public void EasesHitKnownValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, t), 5);

    [Fact]
    public void BackEasesOvershootAndBouncesStayInside()
    {
        // The extremes start at 0, so bounceMin can only move if a sample drops below the range,
        // while bounceMax has to climb to 1 and not past it.
        float maxOut = 0f, minIn = 0f, bounceMin = 0f, bounceMax = 0f;
        for (int i = 0; i <= 1000; i++)
        {
            float t = i / 1000f;
            maxOut = MathF.Max(maxOut, Eases.Evaluate(Ease.OutBack, t));
            minIn = MathF.Min(minIn, Eases.Evaluate(Ease.InBack, t));
            bounceMin = MathF.Min(bounceMin, MathF.Min(Eases.Evaluate(Ease.OutBounce, t), Eases.Evaluate(Ease.InBounce, t)));
            bounceMax = MathF.Max(bounceMax, MathF.Max(Eases.Evaluate(Ease.OutBounce, t), Eases.Evaluate(Ease.InBounce, t)));
        }
        Assert.InRange(maxOut, 1.09f, 1.11f);   // the usual ~10 % overshoot
        Assert.InRange(minIn, -0.11f, -0.09f);
        Assert.True(Eases.Evaluate(Ease.OutBack, 0.5f, 3f) > Eases.Evaluate(Ease.OutBack, 0.5f)); // overshoot parameter matters
        Assert.Equal(0f, bounceMin, 5);
        Assert.Equal(1f, bounceMax, 5);
    }

    /// <summary>
    /// Gives a fresh engine with one node at default position and scale. Tests with two scenarios
    /// call it twice, so that clocks, frame counts and active tweens don't mix.
    /// </summary>
    private static (GameEngine, Node) Setup()
    {
        var e = new GameEngine();
        return (e, e.SceneRoot.AddChild(new Node("n")));
    }

    private static void Frames(GameEngine e, int n) { for (int i = 0; i < n; i++) e.Step(Dt); }

    [Fact]
    public void MoveReachesTargetOnTheLastFrameAndCompletesOnce()
    {
        var (e, n) = Setup();
        int done = 0;
        // Sixty rounded steps of 1/60 need not add up to exactly 1, yet completion is required on
        // frame 60 itself: not at 59, and not again during the extra second.
        e.Tweens.Move(n, new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Frames(e, 30);
        Assert.Equal(5f, n.WorldPosition.X, 3);
        Frames(e, 29);
        Assert.Equal(0, done);
        Frames(e, 1);
        Assert.Equal(1, done);
        Assert.Equal(10f, n.WorldPosition.X, 5);
        Frames(e, 60);
        Assert.Equal(1, done);
        Assert.Equal(0, e.Tweens.ActiveCount);
    }

    [Fact]
    public void YoyoLoopsGoThereAndBackAndEndlessOnesNeverComplete()
    {
        var (e, n) = Setup();
        bool completed = false;
        // The pulse: scale up by 0.2 and back, forever.
        e.Tweens.Scale(n, new Vector3(1.2f), 1f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        Frames(e, 60);
        Assert.Equal(1.2f, n.LocalScale.X, 4);
        Frames(e, 30);
        Assert.Equal(1.1f, n.LocalScale.X, 3);
        Frames(e, 30);
        Assert.Equal(1.0f, n.LocalScale.X, 3);
        // This brings the total to 750 frames, or 12.5 s. Twelve legs end at scale 1, and half of
        // the thirteenth leads up to 1.1.
        Frames(e, 60 * 10 + 30);
        Assert.Equal(1.1f, n.LocalScale.X, 3); // still pulsing
        Assert.False(completed);

        var (e2, m) = Setup();
        var values = new List<float>();
        e2.Tweens.Float(0f, 1f, 0.5f, values.Add).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Frames(e2, 120);
        Assert.Equal(1f, values.Max(), 4);
        Assert.Equal(0f, values[^1], 4); // two yoyo loops end back at the start
        var restart = new List<float>();
        e2.Tweens.Float(0f, 1f, 0.5f, restart.Add).SetEase(Ease.Linear).SetLoops(2, LoopType.Restart);
        Frames(e2, 120);
        Assert.Equal(1f, restart[^1], 4);
        // With one value per frame, index 31 is frame 32, which lies 2/60 s into the second 0.5 s
        // loop and gives about 0.067. A yoyo would still be near 1 here.
        Assert.True(restart[31] < 0.1f); // jumped back for the second loop
    }

    [Fact]
    public void SequenceRunsItemsInTimelineOrderWithIntervals()
    {
        var (e, n) = Setup();
        var log = new List<string>();
        var seq = e.Tweens.Sequence();
        // Append places an item at the end of the timeline, and Join starts one together with the
        // last appended item. The move therefore fills 0 to 0.5 s with the joined tween ending at
        // 0.25 s, the interval runs to 1 s and the last move to 1.5 s. Callbacks take no time, so
        // cb1 shares frame 30 with the end of the first move and must come after it.
        seq.Append(e.Tweens.MoveLocal(n, new Vector3(1f, 0f, 0f), 0.5f).OnComplete(() => log.Add($"a@{e.Time.FrameCount}")))
           .Join(e.Tweens.Float(0f, 1f, 0.25f, _ => { }).OnComplete(() => log.Add($"joined@{e.Time.FrameCount}")))
           .AppendCallback(() => log.Add($"cb1@{e.Time.FrameCount}"))
           .AppendInterval(0.5f)
           .AppendCallback(() => log.Add($"cb2@{e.Time.FrameCount}"))
           .Append(e.Tweens.MoveLocal(n, new Vector3(1f, 2f, 0f), 0.5f))
           .OnComplete(() => log.Add($"done@{e.Time.FrameCount}"));
        Frames(e, 200);
        Assert.Equal(new[] { "joined@15", "a@30", "cb1@30", "cb2@60", "done@90" }, log);
        Assert.Equal(new Vector3(1f, 2f, 0f), n.LocalPosition);
        Assert.Equal(1.5f, seq.Duration, 5);
    }

    [Fact]
    public void ASecondStepStartsFromWhereTheFirstEnded()
    {
        var (e, n) = Setup();
        var seq = e.Tweens.Sequence()
            .Append(e.Tweens.MoveLocal(n, new Vector3(4f, 0f, 0f), 0.5f).SetEase(Ease.Linear))
            .Append(e.Tweens.ScaleX(n, 0f, 0.5f).SetEase(Ease.Linear));
        // Frame 45 is 0.25 s into the second step. The scale tween was created at the same time as
        // the move, so a value of 0.5 shows that the sequence held it back; running on its own, it
        // would have reached 0 by frame 30.
        Frames(e, 45);
        Assert.Equal(4f, n.LocalPosition.X, 4);
        Assert.Equal(0.5f, n.LocalScale.X, 2);
        Assert.True(seq.IsActive);
    }

    [Fact]
    public void LongFramesFireEveryPassedCallbackInOrder()
    {
        var e = new GameEngine();
        var log = new List<int>();
        e.Tweens.Sequence().AppendCallback(() => log.Add(1)).AppendInterval(0.01f).AppendCallback(() => log.Add(2))
            .AppendInterval(0.01f).AppendCallback(() => log.Add(3));
        // A single step of 0.1 s jumps over the callbacks at 0, 0.01 and 0.02 s, and none of them
        // may be skipped or reordered.
        e.Step(0.1f);
        Assert.Equal(new[] { 1, 2, 3 }, log);
    }

    [Fact]
    public void LoopedSequencesReplayTheirCallbacksAndKilledOnesStopTheirTweens()
    {
        var (e, n) = Setup();
        var log = new List<string>();
        var seq = e.Tweens.Sequence()
            .Append(e.Tweens.MoveLocal(n, new Vector3(1f, 0f, 0f), 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"cb@{e.Time.FrameCount}"))
            .OnComplete(() => log.Add($"done@{e.Time.FrameCount}"));
        // One pass lasts 15 frames with the callback at its end, so three passes log at 15, 30 and
        // 45. OnComplete belongs to the whole sequence and fires only after the last pass.
        seq.SetLoops(3);
        Frames(e, 100);
        Assert.Equal(new[] { "cb@15", "cb@30", "cb@45", "done@45" }, log);

        var (e2, m) = Setup();
        var move = e2.Tweens.MoveLocal(m, new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        var killed = e2.Tweens.Sequence().Append(move);
        Frames(e2, 30);
        // Killing the sequence also stops the move inside it, and the node stays at the halfway
        // value 5 instead of jumping to 10.
        killed.Kill();
        Frames(e2, 60);
        Assert.Equal(5f, m.LocalPosition.X, 3);
        Assert.False(killed.IsActive);
    }

    [Fact]
    public void KillByTargetAndByIdStopOnlyThoseWithoutCompleting()
    {
        var (e, a) = Setup();
        var b = e.SceneRoot.AddChild(new Node("b"));
        int completions = 0;
        e.Tweens.Move(a, Vector3.One, 1f).OnComplete(() => completions++);
        e.Tweens.Scale(a, Vector3.Zero, 1f).OnComplete(() => completions++);
        e.Tweens.Move(b, Vector3.One, 1f).SetId("pulse").OnComplete(() => completions++);
        var keep = e.Tweens.Scale(b, new Vector3(2f), 1f).OnComplete(() => completions++);
        Frames(e, 10);
        // Kill returns how many tweens it removed: both of those on a. KillById then takes just
        // the tagged move on b, leaving the scale tween on the same node to finish.
        Assert.Equal(2, e.Tweens.Kill(a));
        Assert.Equal(1, e.Tweens.KillById("pulse"));
        var aPos = a.WorldPosition;
        Frames(e, 100);
        Assert.Equal(aPos, a.WorldPosition); // stopped where it was
        Assert.Equal(1, completions);       // only the untouched tween completed
        Assert.False(keep.IsActive);

        e.Tweens.Move(a, Vector3.Zero, 1f).OnComplete(() => completions++);
        e.Tweens.KillAll();
        Frames(e, 100);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void DelayHoldsTheStartAndDestroyedTargetsAreDropped()
    {
        var (e, n) = Setup();
        n.LocalPosition = new Vector3(1f, 0f, 0f);
        e.Tweens.MoveLocal(n, new Vector3(3f, 0f, 0f), 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        Frames(e, 29);
        Assert.Equal(1f, n.LocalPosition.X);
        n.LocalPosition = new Vector3(2f, 0f, 0f); // start value is read when the delay ends
        // Frame 45 is halfway through the move, which began at frame 30. From the late value 2
        // that gives 2.5; a start value captured at creation would give 2.
        Frames(e, 16);
        Assert.Equal(2.5f, n.LocalPosition.X, 2);

        bool completed = false;
        var doomed = e.SceneRoot.AddChild(new Node("doomed"));
        e.Tweens.Move(doomed, Vector3.One, 0.2f).OnComplete(() => completed = true);
        // Destroyed before its first frame, the target takes its tween with it, and OnComplete
        // must not run. The delayed move above ends at frame 60, so the active count can drop to
        // 0.
        doomed.Destroy();
        Frames(e, 30);
        Assert.False(completed);
        Assert.Equal(0, e.Tweens.ActiveCount);
    }

    [Fact]
    public void AnchorTweensMoveUiNodes()
    {
        var e = new GameEngine();
        var canvas = e.SceneRoot.AddChild(new CanvasNode());
        var panel = canvas.AddChild(new UiNode("panel") { AnchoredPosition = new Vector2(30f, -1000f) });
        panel.LocalScale = new Vector3(0f, 1f, 1f);
        panel.TweenAnchorPosY(0f, 0.4f).SetEase(Ease.OutBack);
        panel.TweenScaleX(1f, 0.6f).SetEase(Ease.OutBack);
        // 18 frames are 0.3 s of 0.4 s. OutBack gives about 1.064 at 0.75, which puts Y near +64
        // on the way from -1000 to 0.
        Frames(e, 18);
        Assert.True(panel.AnchoredPosition.Y > 0f); // out-back overshoots past 0 before settling
        Frames(e, 30);
        Assert.Equal(new Vector2(30f, 0f), panel.AnchoredPosition);
        Assert.Equal(1f, panel.LocalScale.X, 5);
    }

    [Fact]
    public void TweensNeedAnEngineAndSequencesRefuseEndlessTweens()
    {
        Assert.Throws<InvalidOperationException>(() => new Node("loose").TweenMove(Vector3.One, 1f));
        var (e, n) = Setup();
        var endless = e.Tweens.Scale(n, Vector3.One, 1f).SetLoops(-1);
        // An endless tween has no end time, so a sequence could not place anything after it.
        Assert.Throws<ArgumentException>(() => e.Tweens.Sequence().Append(endless));
    }
}
