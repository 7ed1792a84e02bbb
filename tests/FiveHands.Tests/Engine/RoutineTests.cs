/*
 * Tests routines, delayed calls and node lifecycle events by stepping an engine at 60 frames a
 * second and counting frames. A routine runs to its first yield inside StartRoutine, before any
 * Step, so counters begin one ahead of the frame count. After that, a Step resumes routines in
 * start order and runs tweens later in the same frame. Hiding or destroying the owner ends its
 * routines. Many expected numbers depend on exactly this order.
 */
using System.Collections;
using FiveHands.Platform.Engine;
using GameEngine = FiveHands.Platform.Engine.Engine;

namespace FiveHands.Tests.Engine;

public class RoutineTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Records lifecycle callbacks in the order they arrive, so tests can compare the whole
    /// sequence and not just counts.
    /// </summary>
    private class Probe : Node
    {
        public readonly List<string> Events = new();
        public Probe(string name = "probe") : base(name) { }
        protected override void Start() => Events.Add("start");
        protected override void OnShown() => Events.Add("shown");
        protected override void OnHidden() => Events.Add("hidden");
        protected override void OnDestroyed() => Events.Add("destroyed");
    }

    private static (GameEngine engine, Probe node) Setup()
    {
        var engine = new GameEngine();
        var node = engine.SceneRoot.AddChild(new Probe());
        return (engine, node);
    }

    private static IEnumerator Record(GameEngine e, List<double> marks, params float[] waits)
    {
        foreach (var w in waits)
        {
            yield return Wait.Seconds(w);
            marks.Add(e.Time.TotalTimeExact);
        }
    }

    [Fact]
    public void ConsecutiveWaitsResumeOnTheFramesTheirSumsReach()
    {
        var (engine, node) = Setup();
        var marks = new List<double>();
        var frames = new List<long>();
        // The body reaches its first wait during this call, so that wait is measured from time
        // zero.
        node.StartRoutine(Wrap());
        for (int i = 0; i < 120; i++) engine.Step(Dt);
        // 0.25 -> frame 15, +0.25 -> 30, +0.1 -> 36; 0.25 = 15 frames exactly, no drift from overshoot.
        Assert.Equal(new long[] { 15, 30, 36 }, frames);

        IEnumerator Wrap()
        {
            foreach (var w in new[] { 0.25f, 0.25f, 0.1f })
            {
                yield return Wait.Seconds(w);
                frames.Add(engine.Time.FrameCount);
            }
        }
    }

    [Fact]
    public void NestedRoutinesAndAwaitedRoutinesAddUp()
    {
        var (engine, node) = Setup();
        long doneAt = -1;
        node.StartRoutine(Outer());
        for (int i = 0; i < 200; i++) engine.Step(Dt);
        // 0.5 (nested) + 0.5 (awaited routine) + one frame
        Assert.Equal(61, doneAt);

        IEnumerator Inner() { yield return Wait.Seconds(0.5f); }
        IEnumerator Outer()
        {
            // Runs Inner as part of this routine, which goes on in frame 30.
            yield return Inner();
            // Starts a separate routine and waits for it, reaching frame 60. Resuming in that same
            // frame is what leaves just one more for the null below.
            yield return node.StartRoutine(Inner());
            yield return null;
            doneAt = engine.Time.FrameCount;
        }
    }

    [Fact]
    public void StoppedHiddenAndDestroyedOwnersEndTheirRoutines()
    {
        var (engine, node) = Setup();
        int ticks = 0;
        var r = node.StartRoutine(Loop());
        engine.Step(Dt);
        node.StopRoutine(r);
        engine.Step(Dt);
        Assert.True(r.IsDone);
        int afterStop = ticks;

        // Hidden and shown again before any step: showing the node must not revive a routine that
        // hiding has ended.
        var r2 = node.StartRoutine(Loop());
        node.SetActive(false);
        node.SetActive(true);
        engine.Step(Dt);
        Assert.True(r2.IsDone);

        var r3 = node.StartRoutine(Loop());
        node.Destroy();
        engine.Step(Dt);
        Assert.True(r3.IsDone);
        Assert.Equal(afterStop + 2, ticks); // only the synchronous first steps of r2, r3 ran

        IEnumerator Loop() { while (true) { ticks++; yield return null; } }
    }

    [Fact]
    public void ARoutineCanStopItselfOrAllOfItsOwnersRoutines()
    {
        var (engine, node) = Setup();
        var other = engine.SceneRoot.AddChild(new Probe("other"));
        int selfSteps = 0, victimSteps = 0, otherSteps = 0;
        // Stays null while the first step runs inside StartRoutine, so StopsItself may only use it
        // after its first yield.
        Routine? self = null;
        self = node.StartRoutine(StopsItself());
        // Must start before StopsAll: in frame 2 it then takes its third step before the stop
        // arrives.
        node.StartRoutine(Victim());
        other.StartRoutine(Survivor());
        node.StartRoutine(StopsAll());
        for (int i = 0; i < 10; i++) engine.Step(Dt);
        Assert.Equal(2, selfSteps);
        Assert.Equal(3, victimSteps);   // first step, frames 1 and 2, then stopped in frame 2's pass
        // One step at the start plus one in each of the 10 frames.
        Assert.Equal(11, otherSteps);   // another node's routines are untouched

        // StopRoutine does not cut off the running code; the body goes on to its next yield and is
        // never resumed, so the third increment is not reached.
        IEnumerator StopsItself() { selfSteps++; yield return null; selfSteps++; node.StopRoutine(self); yield return null; selfSteps++; }
        IEnumerator Victim() { while (true) { victimSteps++; yield return null; } }
        IEnumerator Survivor() { while (true) { otherSteps++; yield return null; } }
        IEnumerator StopsAll() { yield return null; yield return null; node.StopAllRoutines(); }
    }

    [Fact]
    public void InvokeRunsOnceAfterItsDelayAndNotOnHiddenNodes()
    {
        var (engine, node) = Setup();
        int calls = 0;
        node.Invoke(() => calls++, 0.5f);
        // 0.5 s is 30 frames, so after 29 the call is still pending and the next Step makes it.
        for (int i = 0; i < 29; i++) engine.Step(Dt);
        Assert.Equal(0, calls);
        engine.Step(Dt);
        Assert.Equal(1, calls);
        for (int i = 0; i < 60; i++) engine.Step(Dt);
        Assert.Equal(1, calls);

        node.Invoke(() => calls++, 0.1f);
        // Hiding drops the pending call, and showing the node again does not restore it.
        node.SetActive(false);
        node.SetActive(true);
        for (int i = 0; i < 60; i++) engine.Step(Dt);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void YieldingATweenWaitsForItsEnd()
    {
        var (engine, node) = Setup();
        long resumed = -1;
        node.StartRoutine(Body());
        for (int i = 0; i < 60; i++) engine.Step(Dt);
        Assert.Equal(31, resumed); // completes in frame 30's tween pass, resumes in the next routine pass

        IEnumerator Body()
        {
            // Half a second is 30 frames. The tween ends after that frame's routines have already
            // run, hence 31.
            yield return engine.Tweens.Move(node, System.Numerics.Vector3.One, 0.5f);
            resumed = engine.Time.FrameCount;
        }
    }

    [Fact]
    public void WaitUntilChecksFromTheNextFrame()
    {
        var (engine, node) = Setup();
        // True from the start, to show that even a condition already met holds the routine until
        // the next Step.
        bool flag = true;
        long resumed = -1;
        node.StartRoutine(Body());
        Assert.Equal(-1, resumed);
        engine.Step(Dt);
        Assert.Equal(1, resumed);

        IEnumerator Body() { yield return Wait.Until(() => flag); resumed = engine.Time.FrameCount; }
    }

    [Fact]
    public void StartRunsOnceAndShownHiddenPairUp()
    {
        var engine = new GameEngine();
        var parent = new Node("parent");
        var child = parent.AddChild(new Probe("child"));
        Assert.Empty(child.Events); // not attached: nothing runs
        engine.SceneRoot.AddChild(parent);
        parent.SetActive(false);
        parent.SetActive(true);
        child.SetActive(false);
        // The child is already hidden by its own setting, so hiding the parent must not record a
        // second "hidden".
        parent.SetActive(false);
        child.SetActive(true);   // parent still hidden: no show
        parent.SetActive(true);
        // Destroying a visible node hides it first, which gives the last two events.
        parent.Destroy();
        Assert.Equal(new[] { "start", "shown", "hidden", "shown", "hidden", "shown", "hidden", "destroyed" }, child.Events);
    }

    /// <summary>
    /// Hides itself before its first OnShown has run, so there is no "shown" for a "hidden" to pair
    /// with.
    /// </summary>
    private sealed class HidesItselfInStart : Probe
    {
        protected override void Start() { base.Start(); SetActive(false); }
    }

    [Fact]
    public void HidingDuringStartSkipsTheUnpairedHide()
    {
        var engine = new GameEngine();
        var n = engine.SceneRoot.AddChild(new HidesItselfInStart());
        n.SetActive(true);
        // SetActive(true) shows the node without running Start a second time.
        Assert.Equal(new[] { "start", "shown" }, n.Events);
    }

    private sealed class Faulty : Node
    {
        public int Updates;
        public Faulty() : base("faulty") { }
        /// <summary>
        /// Counts before throwing, so the tests can see that a failing node is still updated in
        /// later frames.
        /// </summary>
        protected override void Update(float dt) { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void ContainedErrorsAreLoggedAndTheFrameGoesOn()
    {
        var log = new FiveHands.Platform.MemoryLog();
        var engine = new GameEngine(log: log) { ContainErrors = true };
        var faulty = engine.SceneRoot.AddChild(new Faulty());
        var node = engine.SceneRoot.AddChild(new Probe());
        int ticks = 0;
        var bad = node.StartRoutine(Crashes());
        var good = node.StartRoutine(Ticks());
        // At 0.01 s the tween is shorter than one frame, so its callback throws in the first Step,
        // and only once.
        engine.Tweens.Float(0f, 1f, 0.01f, _ => { }).OnComplete(() => throw new InvalidOperationException("tween boom"));
        for (int i = 0; i < 3; i++) engine.Step(Dt);
        Assert.Equal(3, faulty.Updates);
        Assert.True(bad.IsDone);
        Assert.False(good.IsDone);
        // One tick at the start and three from the frames: the crash of its neighbour cost this
        // routine nothing.
        Assert.Equal(4, ticks);
        // Three failed updates, one failed routine and one failed tween callback; the routine and
        // the tween are gone after their error.
        Assert.Equal(3 + 1 + 1, log.Lines.Count(l => l.StartsWith("ERROR")));

        // Without containment the first failure leaves Step, as a test wants.
        engine.ContainErrors = false;
        Assert.Throws<InvalidOperationException>(() => engine.Step(Dt));

        IEnumerator Crashes() { yield return null; throw new InvalidOperationException("routine boom"); }
        IEnumerator Ticks() { while (true) { ticks++; yield return null; } }
    }
}
