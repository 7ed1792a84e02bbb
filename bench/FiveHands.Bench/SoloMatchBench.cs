using BenchmarkDotNet.Attributes;
using FiveHands.Platform;
using FiveHands.Solo.Headless;

namespace FiveHands.Bench;

/// <summary>
/// One whole headless match against the computer (both seats by the computer's choice) through
/// the real facade, controller and seats: the cost of the match logic and the engine frames
/// it needs, with short animations and 0.05-second frames.
/// </summary>
[MemoryDiagnoser]
public class SoloMatchBench
{
    private int _seed;

    [Benchmark]
    public int WholeMatch()
    {
        var match = HeadlessSoloMatch.Create(new HeadlessSoloOptions
        {
            Seed = ++_seed, AutoPlayHuman = true, AnimationSeconds = 0.05f, Log = NullLog.Instance,
        });
        match.PlayToEnd(dt: 0.05f);
        return match.Facade.winnerIndex;
    }
}
