/*
 * Lets a test fix the next draws of a match and afterwards check what was asked. Each Range
 * overload takes the front of its own queue and turns to the seeded source when that queue is
 * empty, so scripted answers must be pushed in the order the match draws them.
 */
using FiveHands.Platform;

namespace FiveHands.Tests.Solo;

/// <summary>
/// Answers from scripted queues (each answer must lie in the asked range), then from a seeded
/// source; records every range asked for.
/// </summary>
internal sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> _ints;
    private readonly Queue<float> _floats;
    private readonly SeededRandom _fallback;

    public ScriptedRandom(IEnumerable<int>? ints = null, IEnumerable<float>? floats = null, int seed = 1)
    {
        _ints = new Queue<int>(ints ?? []);
        _floats = new Queue<float>(floats ?? []);
        _fallback = new SeededRandom(seed);
    }

    public List<(int min, int maxExclusive)> IntRanges { get; } = new();
    public List<(float min, float max, float value)> FloatDraws { get; } = new();

    public void PushInts(params int[] values) { foreach (int v in values) _ints.Enqueue(v); }
    public void PushFloats(params float[] values) { foreach (float v in values) _floats.Enqueue(v); }

    public int Range(int min, int maxExclusive)
    {
        // Recorded before the answer is checked, so a range whose scripted value is refused is
        // listed too.
        IntRanges.Add((min, maxExclusive));
        if (_ints.Count == 0) return _fallback.Range(min, maxExclusive);
        int value = _ints.Dequeue();
        if (value < min || value >= maxExclusive)
            throw new InvalidOperationException($"scripted {value} is outside [{min}, {maxExclusive})");
        return value;
    }

    public float Range(float min, float max)
    {
        float value = _floats.Count == 0 ? _fallback.Range(min, max) : _floats.Dequeue();
        // Both ends are allowed, unlike the int overload, and fallback values are checked as well.
        // A refused value is not added to FloatDraws.
        if (value < min || value > max)
            throw new InvalidOperationException($"{value} is outside [{min}, {max}]");
        FloatDraws.Add((min, max, value));
        return value;
    }
}
