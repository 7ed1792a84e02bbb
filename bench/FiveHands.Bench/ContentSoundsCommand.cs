/*
 * Exports the generated clips for checking: Run writes each one through WriteWav, has DrawRow
 * paint its row on a shared canvas, and prints its levels. The canvas is saved as a PNG after the
 * last clip.
 */
using FiveHands.Content;

namespace FiveHands.Bench;

/// <summary>
/// content-sounds DIR: writes every clip as a WAV file plus sounds.png, one row per clip with its
/// waveform envelope above a spectrogram, so the sounds can be checked by eye as well as by ear.
/// </summary>
public static class ContentSoundsCommand
{
    private const int RowWidth = 1200, WaveHeight = 60, SpecHeight = 64;

    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: content-sounds DIR");
            return 2;
        }
        Directory.CreateDirectory(args[0]);
        var lib = new SoundLibrary();
        lib.GenerateAll();
        // Each row takes 60 + 64 + 8 = 132 pixels, the last 8 being a gap; the same sum places the
        // rows below.
        var canvas = new PixelCanvas(RowWidth, lib.Ids.Count * (WaveHeight + SpecHeight + 8));
        canvas.Clear(Rgba.Hex(0x101218));
        int row = 0;
        foreach (string id in lib.Ids)
        {
            var clip = lib.Get(id);
            WriteWav(Path.Combine(args[0], id + ".wav"), clip);
            DrawRow(canvas, clip, row++ * (WaveHeight + SpecHeight + 8));
            // The cast to int matters: Math.Abs on a short throws for -32768.
            double peak = clip.Samples.Max(s => Math.Abs((int)s)) / 32767.0;
            double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s)) / 32767.0;
            Console.WriteLine($"{id,-18} {clip.DurationSeconds,6:F2} s  peak {peak:F2}  rms {rms:F3}  first {clip.Samples[0],6} last {clip.Samples[^1],6}");
        }
        PngWriter.Write(Path.Combine(args[0], "sounds.png"), canvas.ToImage());
        return 0;
    }

    private static void DrawRow(PixelCanvas c, SoundClip clip, int top)
    {
        short[] s = clip.Samples;
        // Samples per pixel column, at least 1: 44100 samples give 36, while a clip under 1200
        // samples leaves the right of its row empty.
        int per = Math.Max(1, s.Length / RowWidth);
        for (int x = 0; x < RowWidth && x * per < s.Length; x++)
        {
            int peak = 0;
            for (int i = x * per; i < Math.Min(s.Length, (x + 1) * per); i++) peak = Math.Max(peak, Math.Abs((int)s[i]));
            float h = peak / 32767f * WaveHeight / 2;
            c.Fill(Shapes.RoundRect(x, top + WaveHeight / 2f - h, x + 1, top + WaveHeight / 2f + h + 0.5f, 0), Rgba.Hex(0x6FD3FF));
        }
        // Spectrogram: Goertzel power at log-spaced bands from 50 Hz to 16 kHz.
        int window = 1024;
        for (int x = 0; x < RowWidth; x++)
        {
            // Spreads the window starts evenly over the clip. The product is taken as long, since
            // 1199 times two million samples would overflow an int.
            int start = (int)((long)x * Math.Max(0, s.Length - window) / RowWidth);
            // Holds only for clips shorter than one window, which get no spectrogram.
            if (start + window > s.Length) break;
            for (int band = 0; band < SpecHeight; band++)
            {
                // Equal steps in band are equal frequency ratios: band 0 is 50 Hz and band 63 is
                // 16 kHz.
                double f = 50 * Math.Pow(16000 / 50.0, band / (double)(SpecHeight - 1));
                double w = 2 * Math.PI * f / SoundClip.SampleRate, k = 2 * Math.Cos(w), s1 = 0, s2 = 0;
                for (int i = 0; i < window; i += 2)
                {
                    double v = s[start + i] / 32767.0 * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / window));
                    double s0 = v + k * s1 - s2;
                    s2 = s1; s1 = s0;
                    s0 = k * s1 - s2; // second sample of the pair taken as zero keeps it cheap
                    s2 = s1; s1 = s0;
                }
                double power = s1 * s1 + s2 * s2 - k * s1 * s2;
                // Maps -40 dB to 0 and +20 dB to 1. The tiny addend keeps silence from taking the
                // logarithm of zero.
                float level = (float)Math.Clamp((10 * Math.Log10(power + 1e-12) + 40) / 60, 0, 1);
                int y = top + WaveHeight + SpecHeight - 1 - band;
                c.Fill(Shapes.RoundRect(x, y, x + 1, y + 1, 0), new Rgba(level, level * level, 0.3f + 0.5f * level));
            }
        }
    }

    private static void WriteWav(string path, SoundClip clip)
    {
        using var w = new BinaryWriter(File.Create(path));
        byte[] data = clip.ToBytes();
        // The size field counts what follows it: 4 bytes for WAVE, 24 for the format chunk and 8
        // for the data header make 36, plus the samples.
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.Channels);
        w.Write(SoundClip.SampleRate); w.Write(SoundClip.SampleRate * 2 * clip.Channels);
        w.Write((short)(2 * clip.Channels)); w.Write((short)16);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
    }
}
