using System.Collections.Concurrent;

namespace FiveHands.Content;

/// <summary>
/// A generated clip: 16-bit signed PCM, interleaved when stereo, at <see cref="SampleRate"/> Hz.
/// </summary>
public sealed class SoundClip(string id, short[] samples, int channels = 1, bool loops = false)
{
    public const int SampleRate = 44100;

    public string Id { get; } = id;
    public short[] Samples { get; } = samples;
    public int Channels { get; } = channels;

    /// <summary>True for clips made to repeat seamlessly (the music).</summary>
    public bool Loops { get; } = loops;

    public double DurationSeconds => Samples.Length / (double)(SampleRate * Channels);

    /// <summary>Little-endian PCM bytes, the form audio back ends take.</summary>
    public byte[] ToBytes()
    {
        var b = new byte[Samples.Length * 2];
        Buffer.BlockCopy(Samples, 0, b, 0, b.Length);
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < b.Length; i += 2) (b[i], b[i + 1]) = (b[i + 1], b[i]);
        return b;
    }
}

/// <summary>How one clip is made.</summary>
public sealed record SoundRecipe(string Id, Func<SoundClip> Make);

/// <summary>Every generated clip by id; made on first request (thread-safe) or all at once in parallel.</summary>
public sealed class SoundLibrary
{
    private readonly ConcurrentDictionary<string, Lazy<SoundClip>> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundRecipe> _recipes = new(StringComparer.Ordinal);
    private readonly List<string> _ids = [];

    public SoundLibrary() : this(ContentSounds.Recipes()) { }

    public SoundLibrary(IEnumerable<SoundRecipe> recipes)
    {
        foreach (var r in recipes)
        {
            if (!_recipes.TryAdd(r.Id, r)) throw new InvalidOperationException($"sound id '{r.Id}' is defined twice");
            _clips[r.Id] = Made(r);
            _ids.Add(r.Id);
        }
    }

    public IReadOnlyList<string> Ids => _ids;

    public bool Contains(string id) => _clips.ContainsKey(id);

    /// <summary>The clip for an id; throws naming the id when it is unknown.</summary>
    public SoundClip Get(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return _clips.TryGetValue(id, out var c) ? c.Value : throw new KeyNotFoundException($"no sound with id '{id}'");
    }

    private static Lazy<SoundClip> Made(SoundRecipe r) => new(r.Make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Drops a made clip's samples (the sound device has its own copy); asked for again, it is made again.</summary>
    public void Forget(string id)
    {
        if (_recipes.TryGetValue(id, out var r)) _clips[id] = Made(r);
    }

    /// <summary>Starts making every clip on the thread pool; <see cref="Get"/> waits only for the clip it asks for.</summary>
    public Task GenerateAllAsync() => Task.Run(GenerateAll);

    /// <summary>Makes every clip not made yet, in parallel.</summary>
    public void GenerateAll() =>
        Parallel.ForEach(Partitioner.Create(_ids, EnumerablePartitionerOptions.NoBuffering), id => _ = _clips[id].Value);
}
