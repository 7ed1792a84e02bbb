using BenchmarkDotNet.Attributes;
using FiveHands.Content;

namespace FiveHands.Bench;

/// <summary>
/// Start-up cost of the generated content: every picture and every clip, drawn in parallel as
/// the desktop host does, plus the pieces a first frame needs soonest.
/// </summary>
[MemoryDiagnoser]
public class ContentBench
{
    [Benchmark(Description = "all pictures (parallel)")]
    public int AllPictures()
    {
        var lib = new PictureLibrary();
        lib.GenerateAll();
        return lib.Ids.Count;
    }

    [Benchmark(Description = "pictures in use: one deck (parallel)")]
    public int PicturesInUse()
    {
        var lib = new PictureLibrary();
        lib.GenerateInUse();
        return lib.Ids.Count;
    }

    [Benchmark(Description = "all sounds (parallel)")]
    public int AllSounds()
    {
        var lib = new SoundLibrary();
        lib.GenerateAll();
        return lib.Ids.Count;
    }

    [Benchmark(Description = "52 card faces + back (parallel)")]
    public int OneDeck()
    {
        var lib = new PictureLibrary();
        var ids = lib.CardFaces().Select(p => p.Id).Append(PictureIds.CardBack).ToList();
        lib.Generate(ids);
        return ids.Count;
    }

    [Benchmark(Description = "music loop")]
    public int Music() => new SoundLibrary().Get(SoundIds.Music).Samples.Length;
}
