namespace FiveHands.Platform;

/// <summary>
/// Sound playback: one-shot clips and one looping music source, each named by its sound id.
/// Unknown ids are ignored (and may be logged); nothing here throws at the caller.
/// </summary>
public interface ISoundBackend
{
    /// <summary>Plays the clip from its beginning; a clip still playing restarts.</summary>
    void Play(string soundId);

    /// <summary>Starts the music loop from its beginning, replacing any music playing.</summary>
    void StartMusic(string soundId);

    /// <summary>Stops the music; harmless when none plays.</summary>
    void StopMusic();

    /// <summary>True while the music loop plays.</summary>
    bool IsMusicPlaying { get; }
}

/// <summary>Plays nothing; stands in on machines without an audio device and in tests.</summary>
public sealed class SilentSoundBackend : ISoundBackend
{
    public bool IsMusicPlaying { get; private set; }
    public void Play(string soundId) { }
    public void StartMusic(string soundId) => IsMusicPlaying = true;
    public void StopMusic() => IsMusicPlaying = false;
}
