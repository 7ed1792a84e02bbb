namespace FiveHands.Solo.Expert;

/// <summary>
/// A small seeded generator for the rollouts (SplitMix64): a value type with no allocation, so a
/// search draws millions of numbers cheaply and the same seed always replays the same search.
/// </summary>
internal struct FastRandom(ulong seed)
{
    private ulong _state = seed;

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number in [0, n), n at least 1.</summary>
    public int Below(int n) => (int)(((Next() >> 32) * (ulong)(uint)n) >> 32);

    public void Shuffle(Span<int> items)
    {
        for (int i = items.Length - 1; i > 0; i--)
        {
            int j = Below(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    /// <summary>A seed for stream <paramref name="stream"/> of a search started from <paramref name="seed"/>.</summary>
    public static ulong Mix(ulong seed, ulong stream)
    {
        var random = new FastRandom(seed ^ (stream * 0xD1B54A32D192ED03UL));
        return random.Next();
    }
}
