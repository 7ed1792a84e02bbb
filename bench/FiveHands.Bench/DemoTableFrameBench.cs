using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using FiveHands.Content;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Shell;

namespace FiveHands.Bench;

/// <summary>
/// One engine frame of the demo table the desktop host shows: two dealt boards, table, carpet,
/// camera and background fitting, draw list. Goal: under 0.5 ms and no allocation per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.HostProcess, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class DemoTableFrameBench
{
    private Engine _engine = null!;

    [Params(1280, 800)]
    public int Width { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Only picture references are needed: the engine never touches pixels.
        _engine = new Engine(Width, Width == 1280 ? 800 : 1280);
        _engine.SceneRoot.AddChild(new DemoTableScene(new PictureLibrary(), new SeededRandom(20261223)));
        for (int i = 0; i < 120; i++) _engine.Step(1 / 60f);
    }

    [Benchmark]
    public int Frame()
    {
        _engine.Step(1 / 60f);
        return _engine.DrawList.Count;
    }
}
