/*
 * Builds the short effect sounds in code and lists them, together with the music, as recipes.
 * Recipes pairs an id with the method that renders it. An effect method creates its own Synth for
 * a clip length in seconds, adds tones or noise bursts at chosen start times, and converts the mix
 * with ToPcm at a level of its own. The methods share only the voice tables and one level
 * constant, and random variation comes from fixed seeds, so a clip can be retuned without changing
 * the others.
 */
namespace FiveHands.Content;

/// <summary>The recipes behind <see cref="SoundLibrary"/>: every id of <see cref="SoundIds"/> once.</summary>
public static class ContentSounds
{
    /// <summary>
    /// Level for the three celebration clips (win, mega win, level up); the other effects pass
    /// lower values, 0.45 to 0.7, so these stand out.
    /// </summary>
    private const float EffectPeak = 0.8f;

    private static readonly Partial[] Sine = [new(1, 1)];
    private static readonly Partial[] Bell = [new(1, 1), new(2, 0.35f, 0.6), new(3, 0.12f, 0.4), new(4.2, 0.06f, 0.3)];
    private static readonly Partial[] Soft = [new(1, 1), new(2, 0.18f, 0.7), new(3, 0.06f, 0.5)];
    private static readonly Partial[] Brass = [new(1, 1), new(2, 0.55f), new(3, 0.4f), new(4, 0.25f, 0.9), new(5, 0.14f, 0.8), new(6, 0.08f, 0.7)];
    /// <summary>
    /// Ratios that fall between whole numbers make this ring like struck metal, unlike Bell, whose
    /// first three partials are the plain harmonics 1, 2 and 3.
    /// </summary>
    private static readonly Partial[] Clink = [new(1, 1), new(1.47, 0.7f, 0.8), new(2.09, 0.45f, 0.6), new(2.76, 0.3f, 0.5)];

    private static readonly Partial[] TapVoice = [new(1, 1), new(2.01, 0.3f, 0.6)];
    private static readonly Partial[] TickVoice = [new(1, 1), new(2.3, 0.25f, 0.5)];

    /// <summary>
    /// Methods are handed over as delegates, so listing the recipes renders nothing here. An id
    /// appears both here and in the clip its method returns; change the two together.
    /// </summary>
    public static IEnumerable<SoundRecipe> Recipes()
    {
        yield return new(SoundIds.Button, ButtonClick);
        yield return new(SoundIds.CardDraw, CardSwish);
        yield return new(SoundIds.CardSelect, CardTap);
        yield return new(SoundIds.ChipsCollecting, Chips);
        yield return new(SoundIds.TimeTicking, Tick);
        yield return new(SoundIds.Win, WinJingle);
        yield return new(SoundIds.Lose, LoseJingle);
        yield return new(SoundIds.Tie, TieJingle);
        yield return new(SoundIds.MegaWin, MegaWinJingle);
        yield return new(SoundIds.LevelUp, Fanfare);
        yield return new(SoundIds.PurchaseComplete, Purchase);
        yield return new(SoundIds.SearchBlip, Blip);
        yield return new(SoundIds.Music, MusicLoop.Render);
    }

    private static SoundClip ButtonClick()
    {
        var s = new Synth(0.08);
        s.Tone(0, 0.07, 1500, 0.6f, 0.012, 0.001, Soft, glideTo: 1000);
        s.Noise(0, 0.02, 0.35f, 0.0005, 0.004, 3500, 2500, 1.5, 11);
        return new(SoundIds.Button, s.ToPcm(0.55f));
    }

    private static SoundClip CardSwish()
    {
        var s = new Synth(0.26);
        s.Noise(0, 0.25, 1f, 0.05, 0.06, 900, 4200, 1.2, 21);
        s.Noise(0.02, 0.2, 0.5f, 0.03, 0.05, 2500, 6000, 2, 22);
        return new(SoundIds.CardDraw, s.ToPcm(0.5f));
    }

    private static SoundClip CardTap()
    {
        var s = new Synth(0.1);
        s.Tone(0, 0.09, 700, 0.8f, 0.025, 0.001, TapVoice, glideTo: 560);
        s.Noise(0, 0.015, 0.4f, 0.0005, 0.003, 4000, 3000, 1.5, 31);
        return new(SoundIds.CardSelect, s.ToPcm(0.6f));
    }

    /// <summary>
    /// Ten clinks at irregular times from one seeded generator. Each pass draws four numbers in a
    /// fixed order (pitch, loudness, a tone setting, gap), so adding or moving a draw alters every
    /// later clink.
    /// </summary>
    private static SoundClip Chips()
    {
        var s = new Synth(0.8);
        var rng = new XorShift(41);
        double t = 0;
        for (int i = 0; i < 10; i++)
        {
            // Gives 2600 up to just under 4000 Hz, as NextFloat stays below 1.
            double f = 2600 + rng.NextFloat() * 1400;
            float amp = 0.5f + rng.NextFloat() * 0.5f;
            s.Tone(t, 0.18, f, amp, 0.035 + rng.NextFloat() * 0.025, 0.0008, Clink);
            s.Noise(t, 0.012, amp * 0.5f, 0.0005, 0.003, 5000, 4000, 1.2, (uint)(100 + i));
            // Gaps run from 0.035 to just under 0.085 s, so after nine of them the tenth clink
            // starts between 0.315 and 0.765 s, inside the 0.8 s clip.
            t += 0.035 + rng.NextFloat() * 0.05;
        }
        return new(SoundIds.ChipsCollecting, s.ToPcm(0.6f));
    }

    private static SoundClip Tick()
    {
        var s = new Synth(0.06);
        s.Tone(0, 0.05, 1900, 0.7f, 0.008, 0.0008, TickVoice);
        s.Noise(0, 0.01, 0.3f, 0.0005, 0.002, 5000, 4000, 1.5, 51);
        return new(SoundIds.TimeTicking, s.ToPcm(0.5f));
    }

    /// <summary>
    /// A rising C major arpeggio. Start grows and length shrinks by the same 0.1 s per note, so all
    /// four end together at 1.4 s (the last is 0.3 + 1.1). The i == 3 tests mark the final note and
    /// must follow the array's length.
    /// </summary>
    private static SoundClip WinJingle()
    {
        var s = new Synth(1.5);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * 0.1, 1.4 - i * 0.1, Synth.Midi(notes[i]), i == 3 ? 0.9f : 0.7f, i == 3 ? 0.5 : 0.3, 0.004, Bell);
        s.Tone(0.3, 1.15, Synth.Midi(88), 0.25f, 0.4, 0.01, Bell);
        return new(SoundIds.Win, s.ToPcm(EffectPeak));
    }

    /// <summary>
    /// Falls through a C minor triad, 0.22 s a note; i == 2 picks out the last, which is held
    /// longer over a bass note an octave below it.
    /// </summary>
    private static SoundClip LoseJingle()
    {
        var s = new Synth(1.4);
        int[] notes = [67, 63, 60];
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * 0.22, i == 2 ? 1.15 : 0.4, Synth.Midi(notes[i]), 0.7f, i == 2 ? 0.45 : 0.25, 0.02, Soft);
        s.Tone(0.44, 0.95, Synth.Midi(48), 0.4f, 0.4, 0.03, Soft);
        return new(SoundIds.Lose, s.ToPcm(0.7f));
    }

    private static SoundClip TieJingle()
    {
        var s = new Synth(1.0);
        s.Tone(0, 0.4, Synth.Midi(76), 0.6f, 0.22, 0.005, Bell);
        s.Tone(0.2, 0.8, Synth.Midi(76), 0.5f, 0.3, 0.005, Bell);
        s.Tone(0.2, 0.8, Synth.Midi(71), 0.45f, 0.3, 0.005, Bell);
        return new(SoundIds.Tie, s.ToPcm(0.7f));
    }

    /// <summary>
    /// Three layers: a quick run whose last note starts at 0.42 s, a held chord from 0.55 s, then
    /// 14 faint random sparkles. These start before 2.1 s and last 0.25 s, so they finish within
    /// the 2.4 s clip.
    /// </summary>
    private static SoundClip MegaWinJingle()
    {
        var s = new Synth(2.4);
        int[] run = [72, 76, 79, 84, 88, 91, 96];
        for (int i = 0; i < run.Length; i++)
            s.Tone(i * 0.07, 0.5, Synth.Midi(run[i]), 0.5f, 0.18, 0.003, Bell);
        // Notes below 70 (60 and 67) get the louder Brass voice as a base; the upper four use
        // Bell.
        foreach (int n in new[] { 60, 67, 72, 76, 79, 84 })
            s.Tone(0.55, 1.8, Synth.Midi(n), n < 70 ? 0.45f : 0.35f, 0.7, 0.01, n < 70 ? Brass : Bell);
        var rng = new XorShift(61);
        for (int i = 0; i < 14; i++)
            s.Tone(0.6 + rng.NextFloat() * 1.5, 0.25, Synth.Midi(96 + (int)(rng.NextFloat() * 12)), 0.12f, 0.06, 0.002, Bell);
        return new(SoundIds.MegaWin, s.ToPcm(EffectPeak));
    }

    private static SoundClip Fanfare()
    {
        var s = new Synth(1.8);
        (double T, double Len, int Note)[] line = [(0, 0.16, 67), (0.16, 0.16, 72), (0.32, 0.16, 76), (0.48, 1.25, 79)];
        // Only the final note is longer than 1 s, so len > 1 singles it out. It starts at 0.48 s,
        // the moment the supporting chord below enters.
        foreach (var (t, len, note) in line)
            s.Tone(t, len, Synth.Midi(note), 0.6f, len > 1 ? 0.9 : 0.4, 0.025, Brass);
        s.Tone(0.48, 1.25, Synth.Midi(72), 0.35f, 0.9, 0.03, Brass);
        s.Tone(0.48, 1.25, Synth.Midi(64), 0.3f, 0.9, 0.03, Brass);
        s.Tone(0.48, 1.2, Synth.Midi(91), 0.12f, 0.5, 0.01, Bell);
        return new(SoundIds.LevelUp, s.ToPcm(EffectPeak));
    }

    private static SoundClip Purchase()
    {
        var s = new Synth(1.0);
        s.Tone(0, 0.2, 3200, 0.5f, 0.04, 0.0008, Clink);
        s.Tone(0.05, 0.2, 4100, 0.4f, 0.04, 0.0008, Clink);
        s.Tone(0.12, 0.85, Synth.Midi(88), 0.6f, 0.35, 0.003, Bell);
        s.Tone(0.12, 0.85, Synth.Midi(95), 0.4f, 0.3, 0.003, Bell);
        return new(SoundIds.PurchaseComplete, s.ToPcm(0.7f));
    }

    private static SoundClip Blip()
    {
        var s = new Synth(0.09);
        s.Tone(0, 0.085, 1000, 0.7f, 0.04, 0.004, Sine, glideTo: 1450);
        return new(SoundIds.SearchBlip, s.ToPcm(0.45f));
    }
}
