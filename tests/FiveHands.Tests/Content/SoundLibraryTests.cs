/*
 * Checks the synthesised sound clips by measuring their samples: loudness, peak, offset, length,
 * and how they begin and end. A class fixture makes all clips once and the tests only read them,
 * while the repeatability and error tests build separate libraries. Effects must begin and end
 * near zero, but the music is held to a different rule, because it loops and has to join its own
 * start.
 */
using System.Reflection;
using FiveHands.Content;

namespace FiveHands.Tests.Content;

public sealed class MadeSounds
{
    public SoundLibrary Library { get; } = new();

    public MadeSounds() => Library.GenerateAll();
}

public class SoundLibraryTests(MadeSounds made) : IClassFixture<MadeSounds>
{
    private const float FullScale = 32767f;
    private readonly SoundLibrary _lib = made.Library;

    private static IEnumerable<string> NamedIds() =>
        typeof(SoundIds).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!);

    [Fact]
    public void EveryNamedClipExistsAsAudibleMonoPcmAt44100()
    {
        // Sorting both sides makes this an exact match, so a missing, extra or repeated id fails.
        Assert.Equal(NamedIds().Order(), _lib.Ids.Order());
        foreach (string id in _lib.Ids)
        {
            var clip = _lib.Get(id);
            Assert.Equal(1, clip.Channels);
            Assert.Equal(44100, SoundClip.SampleRate);
            double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s)) / FullScale;
            Assert.True(rms > 0.005, $"{id} is nearly silent (rms {rms:F4})");
            // Samples are 16-bit, so the byte form is twice as long.
            Assert.Equal(clip.Samples.Length * 2, clip.ToBytes().Length);
        }
    }

    [Fact]
    public void NothingClipsAndNothingCarriesAnOffset()
    {
        foreach (string id in _lib.Ids)
        {
            short[] s = _lib.Get(id).Samples;
            // The cast matters: Math.Abs on a short throws for -32768, which has no positive
            // counterpart in that type.
            int peak = s.Max(v => Math.Abs((int)v));
            Assert.True(peak < 0.9f * FullScale, $"{id} peaks at {peak / FullScale:F3} of full scale");
            double mean = s.Average(v => (double)v) / FullScale;
            Assert.True(Math.Abs(mean) < 0.002, $"{id} has DC offset {mean:F4}");
        }
    }

    [Fact]
    public void EffectsAreShortAndStartAndEndAtSilenceSoTheyNeverClick()
    {
        // Music is left out because it may start and end away from zero as long as its two ends
        // meet.
        foreach (string id in _lib.Ids.Where(i => i != SoundIds.Music))
        {
            var clip = _lib.Get(id);
            Assert.False(clip.Loops);
            Assert.InRange(clip.DurationSeconds, 0.03, 3);
            // One percent of full scale is about 327 sample units, the largest jump from silence
            // accepted at either end.
            Assert.True(Math.Abs(clip.Samples[0]) < 0.01f * FullScale, $"{id} starts on a step");
            Assert.True(Math.Abs(clip.Samples[^1]) < 0.01f * FullScale, $"{id} ends on a step");
        }
    }

    [Fact]
    public void MusicLoopsForAtLeastThirtySecondsWithoutASeam()
    {
        var music = _lib.Get(SoundIds.Music);
        Assert.True(music.Loops);
        Assert.True(music.DurationSeconds >= 30, $"{music.DurationSeconds:F1} s");

        short[] s = music.Samples;
        // The jump across the loop point is no bigger than the steps inside the music...
        int seam = Math.Abs(s[^1] - s[0]);
        var steps = new int[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // Sorted ascending, this index marks the 99.9th percentile. Thirty seconds hold about 1.3
        // million steps, so the seam may be no larger than a step exceeded by only some 1300
        // others.
        Assert.True(seam <= steps[(int)(steps.Length * 0.999)], $"seam jump {seam} is an outlier");
        Assert.True(seam < 0.05f * FullScale);

        // ...and the loudness runs on: around the loop point it matches the same bar line in the
        // middle of the loop, so there is no fade-out or fade-in at the ends.
        int w = 882, mid = s.Length / 2;
        double before = Rms(s.AsSpan(s.Length - w, w)), midBefore = Rms(s.AsSpan(mid - w, w));
        double after = Rms(s.AsSpan(0, w)), midAfter = Rms(s.AsSpan(mid, w));
        Assert.InRange(before / midBefore, 0.5, 2.0);
        Assert.InRange(after / midAfter, 0.5, 2.0);
    }

    [Fact]
    public void SynthesisIsDeterministic()
    {
        // GenerateAll is not called here, so Get has to make each clip on request, and the result
        // must match the one made in advance.
        var again = new SoundLibrary();
        foreach (string id in _lib.Ids)
            Assert.True(_lib.Get(id).Samples.AsSpan().SequenceEqual(again.Get(id).Samples), $"{id} differs between runs");
    }

    [Fact]
    public void UnknownIdFailsNamingIt()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => _lib.Get("fanfare"));
        Assert.Contains("fanfare", e.Message);
        Assert.Throws<InvalidOperationException>(() => new SoundLibrary([new("x", () => new SoundClip("x", [0])), new("x", () => new SoundClip("x", [0]))]));
    }

    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (short v in s) sum += (double)v * v;
        // The added 1 keeps the loudness ratios finite when a window is silent, and is tiny next
        // to audible levels.
        return Math.Sqrt(sum / s.Length) + 1;
    }
}
