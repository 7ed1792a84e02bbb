using System.Runtime.CompilerServices;

namespace FiveHands.Content;

/// <summary>One partial of a tone: frequency ratio to the note, gain, and how fast it dies relative to the note.</summary>
internal readonly record struct Partial(double Ratio, float Gain, double DecayScale = 1);

/// <summary>
/// Small additive synthesiser over a float mono buffer. Oscillators run by recurrence instead of
/// calling sine per sample, which keeps the 30-second music loop cheap to render. With
/// <see cref="Wrap"/> set, sound running past the end continues at the start, so a loop has
/// no seam at all.
/// </summary>
internal sealed class Synth(double seconds, bool wrap = false)
{
    public const int Rate = SoundClip.SampleRate;

    public readonly float[] Buffer = new float[(int)Math.Round(seconds * Rate)];
    public bool Wrap { get; } = wrap;

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private readonly Dictionary<(double, double, float, double, double, Partial[], double), float[]> _notes = [];

    /// <summary>
    /// Adds a note: partials over <paramref name="freq"/>, a linear attack, an exponential decay
    /// with time constant <paramref name="decay"/> seconds and a short release ramp at the end so
    /// the note never stops on a step. Identical notes are rendered once and reused, which is
    /// most of the music.
    /// </summary>
    public void Tone(double start, double length, double freq, float amp, double decay, double attack, Partial[] partials, double glideTo = 0)
    {
        var key = (length, freq, amp, decay, attack, partials, glideTo);
        if (!_notes.TryGetValue(key, out var wave))
        {
            wave = RenderTone(length, freq, amp, decay, attack, partials, glideTo);
            _notes[key] = wave;
        }
        AddBlock((int)Math.Round(start * Rate), wave);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] RenderTone(double length, double freq, float amp, double decay, double attack, Partial[] partials, double glideTo)
    {
        int n = (int)Math.Round(length * Rate);
        var wave = new float[n];
        int attackN = Math.Max(1, (int)(attack * Rate)), releaseN = Math.Min(n, (int)(0.03 * Rate));
        foreach (var p in partials)
        {
            double f = freq * p.Ratio;
            if (f >= Rate * 0.45) continue; // above what the rate can carry cleanly
            double k = Math.Exp(-1.0 / (decay * p.DecayScale * Rate));
            // Sine by the rotation of a unit vector; a glide re-derives the step as it goes.
            double w = 2 * Math.PI * f / Rate, c = Math.Cos(w), s = Math.Sin(w);
            double glideStep = glideTo > 0 ? Math.Pow(glideTo / freq, 1.0 / n) : 1;
            double re = 1, im = 0, env = 1;
            float g = amp * p.Gain;
            for (int i = 0; i < n; i++)
            {
                double a = env * g;
                if (i < attackN) a *= i / (double)attackN;
                else if (i >= n - releaseN) a *= (n - i) / (double)releaseN;
                wave[i] += (float)(a * im);
                double nre = re * c - im * s;
                im = re * s + im * c;
                re = nre;
                env *= k;
                if ((i & 63) == 63)
                {
                    if (glideTo > 0)
                    {
                        w *= Math.Pow(glideStep, 64);
                        c = Math.Cos(w); s = Math.Sin(w);
                    }
                    // Renormalise now and then so rounding never lets the rotation drift in size.
                    double mag = Math.Sqrt(re * re + im * im);
                    re /= mag; im /= mag;
                }
            }
        }
        return wave;
    }

    private void AddBlock(int s0, float[] wave)
    {
        int inside = Math.Clamp(Buffer.Length - s0, 0, wave.Length);
        if (s0 >= 0 && inside > 0)
        {
            var dst = Buffer.AsSpan(s0, inside);
            for (int i = 0; i < dst.Length; i++) dst[i] += wave[i];
        }
        for (int i = s0 < 0 ? 0 : inside; i < wave.Length; i++) Add(s0 + i, wave[i]);
    }

    /// <summary>
    /// Adds filtered noise: white noise through a two-pole band-pass whose centre moves from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/>, shaped by an attack and decay.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Noise(double start, double length, float amp, double attack, double decay, double fromHz, double toHz, double q, uint seed)
    {
        int s0 = (int)Math.Round(start * Rate), n = (int)Math.Round(length * Rate);
        int attackN = Math.Max(1, (int)(attack * Rate)), releaseN = Math.Min(n, (int)(0.01 * Rate));
        var rng = new XorShift(seed);
        double low = 0, band = 0, env = 1, k = Math.Exp(-1.0 / (decay * Rate));
        double damp = 1.0 / q;
        double f = 0;
        for (int i = 0; i < n; i++)
        {
            if ((i & 31) == 0)
            {
                double fc = fromHz * Math.Pow(toHz / fromHz, i / (double)n);
                f = 2 * Math.Sin(Math.PI * Math.Min(fc, Rate * 0.2) / Rate);
            }
            double x = rng.NextSigned();
            // Chamberlin state-variable filter, band-pass output.
            low += f * band;
            double high = x - low - damp * band;
            band += f * high;
            double a = env;
            if (i < attackN) a *= i / (double)attackN;
            else env *= k;
            if (i >= n - releaseN) a *= (n - i) / (double)releaseN;
            Add(s0 + i, (float)(band * a * amp));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Add(int i, float v)
    {
        if ((uint)i < (uint)Buffer.Length) Buffer[i] += v;
        else if (Wrap) Buffer[((i % Buffer.Length) + Buffer.Length) % Buffer.Length] += v;
    }

    /// <summary>
    /// Finishes the clip: removes any DC offset, scales the loudest sample to <paramref name="peak"/>
    /// of full scale and converts to 16-bit. One-shots get a few-millisecond fade at both ends.
    /// </summary>
    public short[] ToPcm(float peak)
    {
        var b = Buffer;
        double mean = 0;
        foreach (float v in b) mean += v;
        mean /= Math.Max(1, b.Length);
        float max = 1e-9f;
        for (int i = 0; i < b.Length; i++)
        {
            b[i] -= (float)mean;
            max = MathF.Max(max, MathF.Abs(b[i]));
        }
        if (!Wrap)
        {
            int fade = Math.Min(b.Length / 4, Rate / 500);
            for (int i = 0; i < fade; i++)
            {
                float g = i / (float)fade;
                b[i] *= g;
                b[b.Length - 1 - i] *= g;
            }
        }
        float scale = peak / max * 32767f;
        var pcm = new short[b.Length];
        for (int i = 0; i < b.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(b[i] * scale), -32767, 32767);
        return pcm;
    }
}
