namespace FiveHands.Platform;

/// <summary>
/// The game's source of chance. Whole numbers: lower bound included, upper bound excluded.
/// Real numbers: both ends included.
/// </summary>
public interface IRandom
{
    /// <summary>A whole number in [min, maxExclusive); returns min when the range is empty.</summary>
    int Range(int min, int maxExclusive);

    /// <summary>A real number in [min, max].</summary>
    float Range(float min, float max);
}

/// <summary>A seedable random source; the same seed plays the same match.</summary>
public sealed class SeededRandom : IRandom
{
#pragma warning disable RS0030 // The one sanctioned place that builds a System.Random.
    private readonly Random _random;
    public SeededRandom(int seed) => _random = new Random(seed);
#pragma warning restore RS0030

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A 64-bit draw on the same stream, for seeding a search from the match's own chance.</summary>
    public long NextInt64() => _random.NextInt64();

    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble is [0,1); scale to [0,1] so both ends can occur.
        double unit = _random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + Math.Min(1.0, unit) * (max - min));
    }
}

/// <summary>
/// Chance nobody can predict or replay, from the operating system's cryptographic generator:
/// the room server deals strangers' matches with it, so no seed or earlier card tells what comes next.
/// </summary>
public sealed class CryptoRandom : IRandom
{
    public static readonly CryptoRandom Instance = new();

    public int Range(int min, int maxExclusive) =>
        maxExclusive <= min ? min : System.Security.Cryptography.RandomNumberGenerator.GetInt32(min, maxExclusive);

    public float Range(float min, float max)
    {
        if (max <= min) return min;
        double unit = System.Security.Cryptography.RandomNumberGenerator.GetInt32(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + Math.Min(1.0, unit) * (max - min));
    }
}
