using BenchmarkDotNet.Attributes;

namespace FiveHands.Bench;

/// <summary>
/// One whole match against the computer (both seats by the computer's choice) through the real
/// facade, controller, seats, deck, panels and overlay on a headless engine, every animation at
/// its real length and 0.05-second frames: the cost of a simulated match.
/// </summary>
[MemoryDiagnoser]
public class SoloMatchBench
{
    private int _seed;

    [Benchmark]
    public int WholeMatch()
    {
        var match = new TableMatchRig(++_seed);
        match.PlayToEnd(0.05f);
        return match.Facade.winnerIndex;
    }
}
