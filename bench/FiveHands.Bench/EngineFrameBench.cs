/*
 * Measures Engine.Step on a scene built by hand. Setup fills the node tree under SceneRoot, starts
 * four tweens, adds a Ticker node, places the pointer and runs 600 steps; Frame then advances that
 * same engine by a sixtieth of a second per call. The engine's state carries on from call to call,
 * so the tweens and routines are endless: finite ones would run out and later calls would measure
 * a lighter scene.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using FiveHands.Platform.Engine;

namespace FiveHands.Bench;

/// <summary>
/// One engine frame (input, updates, routines, tweens, draw list) of a table-like scene:
/// ~100 sprites, ~30 texts, a few endless tweens and routines. Goal: well under 0.5 ms and
/// nothing allocated per frame once warm.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.HostProcess, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class EngineFrameBench
{
    private Engine _engine = null!;

    private sealed class Ticker : Node
    {
        public int Ticks;
        public Ticker() : base("ticker") { }
        protected override void Start()
        {
            StartRoutine(Blink());
            StartRoutine(EveryFrame());
        }

        /// <summary>
        /// Each pass yields two kinds of wait, a quarter of a second and then one frame, so that
        /// both stay in use for the whole run. EveryFrame yields null instead.
        /// </summary>
        private IEnumerator Blink()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                Ticks++;
                yield return Wait.Frame;
            }
        }

        private IEnumerator EveryFrame()
        {
            while (true) { Ticks++; yield return null; }
        }

        protected override void Update(float dt) => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(1280, 800);
        var table = _engine.SceneRoot.AddChild(new Node("Table"));
        var felt = new Picture("felt", 1920, 1080);
        var card = new Picture("card", 140, 200);
        table.AddChild(new SpriteNode("felt", felt) { SortingOrder = -10 });
        // Each seat has 4 columns of 5 cards and 6 hand cards, so the two seats give 2 x (20 + 6)
        // = 52 card sprites; with the felt and the 46 chips that makes 99.
        for (int seat = 0; seat < 2; seat++)
        {
            var panel = table.AddChild(new Node($"Panel{seat}") { LocalPosition = new Vector3(0f, seat == 0 ? -2f : 2f, 0f) });
            for (int column = 0; column < 4; column++)
            {
                var col = panel.AddChild(new Node($"Column{column}") { LocalPosition = new Vector3(-3f + 2f * column, 0f, 0f) });
                col.AddChild(new HitArea("hit") { Size = new Vector2(1.4f, 5f), Tag = "Row", Layer = seat });
                for (int row = 0; row < 5; row++)
                    col.AddChild(new SpriteNode($"Card{row}", card) { LocalPosition = new Vector3(0f, -0.4f * row, row), Size = new Vector2(1.4f, 2f) });
            }
            for (int h = 0; h < 6; h++)
                panel.AddChild(new SpriteNode($"Hand{h}", card) { LocalPosition = new Vector3(-4f + 1.5f * h, seat == 0 ? -1.5f : 1.5f, 10f), Rotation = 5f * h });
            for (int t = 0; t < 5; t++)
                panel.AddChild(new TextNode($"HandName{t}", "Full House") { FontSize = 0.3f, SizeDelta = new Vector2(2f, 0.5f), AnchoredPosition = new Vector2(-3f + 2f * t, 1.2f) });
        }
        // The x position cycles through 5.0, 5.2 and 5.4 while y climbs by 0.05. Each chip has a
        // Picture object of its own, whereas the cards share one.
        for (int chip = 0; chip < 46; chip++)
            table.AddChild(new SpriteNode($"Chip{chip}", new Picture("chip", 64, 64)) { LocalPosition = new Vector3(5f + chip % 3 * 0.2f, chip * 0.05f, chip) });

        var canvas = _engine.SceneRoot.AddChild(new CanvasNode());
        var header = canvas.AddChild(new RectNode("Header", new Color4(0f, 0f, 0f, 0.6f)));
        header.AnchorMin = new Vector2(0f, 1f);
        header.AnchorMax = Vector2.One;
        header.Pivot = new Vector2(0.5f, 1f);
        header.SizeDelta = new Vector2(0f, 90f);
        // The step of 60 equals the label width, so the labels run edge to edge from -600 to 540.
        // With the ten hand names and the button caption the scene has 31 texts.
        for (int i = 0; i < 20; i++)
            header.AddChild(new TextNode($"Label{i}", $"Chips {i * 1000}") { AnchoredPosition = new Vector2(-600f + 60f * i, -45f), SizeDelta = new Vector2(60f, 40f), FontSize = 18f });
        var timer = canvas.AddChild(new ImageNode("Timer") { FillMethod = FillMethod.Radial360, FillAmount = 0.5f, SizeDelta = new Vector2(80f, 80f) });
        var next = canvas.AddChild(new Button("Next") { SizeDelta = new Vector2(220f, 80f), AnchoredPosition = new Vector2(0f, -300f), Color = Color4.White });
        next.AddChild(new TextNode("Caption", "Next")).Stretch();

        _engine.SceneRoot.AddChild(new Ticker());
        _engine.Tweens.Scale(next, new Vector3(1.2f), 1f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        _engine.Tweens.Float(0f, 1f, 2f, v => timer.FillAmount = v).SetLoops(-1, LoopType.Restart);
        // The path is made of the node names given above, so renaming a panel, column or card
        // there means changing it here and in the Rotate call below.
        _engine.Tweens.MoveLocal(table.Find("Panel0/Column1/Card4")!, new Vector3(0f, 1f, 4f), 0.5f).SetLoops(-1, LoopType.Yoyo);
        _engine.Tweens.Rotate(table.Find("Panel1/Hand3")!, 360f, 3f).SetEase(Ease.Linear).SetLoops(-1);
        _engine.Input.SetPointer(new Vector2(640f, 700f), false);

        // 600 steps are 10 simulated seconds, longer than the longest tween pass of 3 seconds, so
        // each tween has looped before measuring begins.
        for (int i = 0; i < 600; i++) _engine.Step(1f / 60f); // warm: caches, pools, array sizes
    }

    [Benchmark]
    public int Frame()
    {
        // The step is the same fixed length as in the warm-up, and the returned count gives the
        // benchmark a used result.
        _engine.Step(1f / 60f);
        return _engine.DrawList.Count;
    }
}
