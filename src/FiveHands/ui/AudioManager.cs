using FiveHands.Content;
using FiveHands.Platform;
using FiveHands.Platform.Engine;

namespace FiveHands.Ui;

/// <summary>
/// Plays the background music and the shared effects, obeying the player's switches. Lives
/// under the persistent root, so one instance serves every screen for the whole run.
/// </summary>
public sealed class AudioManager : Node, IMusicPlayer, IAudioManager
{
    /// <summary>The current app's audio player.</summary>
    public static AudioManager? Instance => InstanceRegistry.Current.Get<AudioManager>();

    private readonly InstanceRegistry _instances = InstanceRegistry.Current;

    // Sound ids in the sound library; the clips themselves are content.
    public string music_BG = SoundIds.Music;
    public string sound_Button = SoundIds.Button;
    public string sound_CardDraw = SoundIds.CardDraw;
    public string sound_CardSelect = SoundIds.CardSelect;
    public string sound_ChipsCollecting = SoundIds.ChipsCollecting;
    public string sound_TimeTicking = SoundIds.TimeTicking;

    private readonly ISoundBackend _backend;
    private readonly IAudioSwitches _switches;

    public AudioManager(ISoundBackend backend, IAudioSwitches switches)
    {
        _backend = backend;
        _switches = switches;
        Name = nameof(AudioManager);
        _instances.Set(this);
    }

    public void Play_ButtonSound() => PlayEffect(sound_Button);
    public void Play_CardDrawSound() => PlayEffect(sound_CardDraw);
    public void Play_CardSelectSound() => PlayEffect(sound_CardSelect);
    public void Play_ChipsCollectingSound() => PlayEffect(sound_ChipsCollecting);
    public void Play_TimeTickingSound() => PlayEffect(sound_TimeTicking);

    /// <summary>Starts the music from its beginning when the music switch is on, else stops it.</summary>
    public void HandleMusic()
    {
        if (_switches.isMusicOn) _backend.StartMusic(music_BG);
        else _backend.StopMusic();
    }

    /// <summary>The record's call after loading and after the music switch changed.</summary>
    public void SetMusicPlaying(bool _isOn)
    {
        if (_isOn) _backend.StartMusic(music_BG);
        else _backend.StopMusic();
    }

    public void StopMusicForTutorial() => _backend.StopMusic();

    public void PlayMusicAfterTutorialEnds()
    {
        if (_switches.isMusicOn) _backend.StartMusic(music_BG);
    }

    private void PlayEffect(string soundId)
    {
        if (_switches.isSoundOn) _backend.Play(soundId);
    }

    protected override void OnDestroyed()
    {
        _instances.Clear(this);
        base.OnDestroyed();
    }
}

