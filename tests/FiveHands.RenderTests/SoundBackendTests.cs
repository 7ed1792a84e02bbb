using FiveHands.Desktop;
using FiveHands.Platform;

namespace FiveHands.RenderTests;

public class SoundBackendTests
{
    [Fact]
    public void Plays_or_falls_back_to_silence_without_ever_throwing()
    {
        // With an audio device the clips play; without one (CI, Xvfb) one line says so and the
        // calls keep working. Either way the music state stays true to the calls.
        var log = new MemoryLog();
        var clip = new PcmClip("beep", new byte[4410 * 2], 44100, 1);
        using var sound = new MonoGameSoundBackend(log, id => id == "beep" ? clip : null);

        sound.Warm();
        sound.Play("beep");
        sound.Play("beep");
        sound.StartMusic("beep");
        Assert.True(sound.IsSilent || sound.IsMusicPlaying);
        if (sound.IsSilent) Assert.True(sound.IsMusicPlaying);
        sound.StopMusic();
        Assert.False(sound.IsMusicPlaying);

        Assert.True(log.Lines.Count == (sound.IsSilent ? 1 : 0), string.Join("\n", log.Lines));
    }

    [Fact]
    public void An_unknown_sound_is_reported_once_and_skipped()
    {
        var log = new MemoryLog();
        using var sound = new MonoGameSoundBackend(log, _ => null);
        sound.Warm();
        int before = log.Lines.Count; // the no-device line, if any
        sound.Play("missing");
        sound.Play("missing");
        Assert.True(log.Lines.Count - before <= 1, string.Join("\n", log.Lines));
    }
}
