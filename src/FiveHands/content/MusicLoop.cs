namespace FiveHands.Content;

/// <summary>
/// The background music: a mellow lounge groove, 16 bars at 120 beats a minute (32 s), rendered
/// with wrap-around so note tails at the end ring on into the start and the loop has no seam.
/// </summary>
internal static class MusicLoop
{
    public const double Bpm = 120, Beat = 60 / Bpm, Bar = 4 * Beat, Bars = 16;

    private static readonly Partial[] Piano = [new(1, 1), new(2, 0.3f, 0.5), new(3, 0.08f, 0.35), new(4, 0.04f, 0.3)];
    private static readonly Partial[] BassVoice = [new(1, 1), new(2, 0.25f, 0.6)];
    private static readonly Partial[] Kick = [new(1, 1)];

    // Chord per bar as MIDI notes: root for the bass, then the voicing for the keys.
    private static readonly int[][] Chords =
    [
        [48, 64, 67, 71, 74], [45, 64, 67, 69, 72], [50, 65, 69, 72, 76], [43, 65, 67, 71, 74],
        [48, 64, 67, 71, 74], [45, 64, 67, 69, 72], [50, 65, 69, 72, 76], [43, 65, 67, 71, 74],
        [41, 64, 69, 72, 76], [40, 62, 67, 71, 74], [45, 64, 67, 72, 76], [38, 65, 69, 72, 76],
        [41, 64, 69, 72, 76], [40, 62, 67, 71, 74], [50, 65, 69, 72, 77], [43, 65, 67, 71, 74],
    ];

    public static SoundClip Render()
    {
        var s = new Synth(Bar * Bars, wrap: true);
        var rng = new XorShift(2024);
        int[] scale = [72, 74, 76, 79, 81, 84, 86];
        for (int bar = 0; bar < Bars; bar++)
        {
            double t0 = bar * Bar;
            int[] chord = Chords[bar];
            double root = Synth.Midi(chord[0]);

            // Keys: the chord on beat one and a lighter push on the "and" of two.
            for (int v = 1; v < chord.Length; v++)
            {
                double f = Synth.Midi(chord[v]);
                s.Tone(t0 + 0.004 * v, 1.2, f, 0.09f, 0.9, 0.006, Piano);
                s.Tone(t0 + 1.5 * Beat + 0.004 * v, 1.1, f, 0.06f, 0.7, 0.006, Piano);
            }

            // Bass: root, fifth, a passing approach into the next bar.
            s.Tone(t0, 0.9, root, 0.32f, 0.45, 0.008, BassVoice);
            s.Tone(t0 + 2 * Beat, 0.7, root * 1.4983, 0.26f, 0.4, 0.008, BassVoice);
            s.Tone(t0 + 3.5 * Beat, 0.25, root * 2, 0.16f, 0.2, 0.008, BassVoice);

            // Soft kick on one and three, brushed hats on the off-beats.
            s.Tone(t0, 0.25, 95, 0.45f, 0.09, 0.002, Kick, glideTo: 45);
            s.Tone(t0 + 2 * Beat, 0.25, 95, 0.35f, 0.09, 0.002, Kick, glideTo: 45);
            for (int e = 0; e < 8; e++)
            {
                float amp = e % 2 == 1 ? 0.08f : 0.035f;
                s.Noise(t0 + e * Beat / 2, 0.09, amp, 0.001, 0.02, 7000, 8000, 0.9, (uint)(bar * 16 + e + 1));
            }

            // A sparse bell melody over the changes, answered every other bar.
            if (bar % 2 == 0 || rng.NextFloat() < 0.5f)
            {
                int steps = 2 + (int)(rng.NextFloat() * 3);
                for (int i = 0; i < steps; i++)
                {
                    int slot = (int)(rng.NextFloat() * 8);
                    int note = scale[(int)(rng.NextFloat() * scale.Length)];
                    s.Tone(t0 + slot * Beat / 2, 0.9, Synth.Midi(note), 0.07f, 0.45, 0.004, Piano);
                }
            }
        }
        return new SoundClip(SoundIds.Music, s.ToPcm(0.6f), loops: true);
    }
}
