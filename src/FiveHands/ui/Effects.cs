/*
 * Forwards the shared effects to the audio manager, which picks the clip id and checks the sound
 * switch itself, while one-shot clips go straight to the backend.
 */
using FiveHands.Core;
using FiveHands.Platform;

namespace FiveHands.Ui;

/// <summary>The shared effects as screens and seats play them, plus one-shot clips by id.</summary>
public sealed class Effects : IAudioManager, IResultSoundPlayer
{
    private readonly AudioManager _audio;
    private readonly ISoundBackend _backend;
    private readonly IAudioSwitches _switches;

    public Effects(AudioManager audio, ISoundBackend backend, IAudioSwitches switches)
    {
        _audio = audio;
        _backend = backend;
        _switches = switches;
    }

    public void Play_ButtonSound() => _audio.Play_ButtonSound();
    public void Play_CardDrawSound() => _audio.Play_CardDrawSound();
    public void Play_CardSelectSound() => _audio.Play_CardSelectSound();
    public void Play_ChipsCollectingSound() => _audio.Play_ChipsCollectingSound();
    public void Play_TimeTickingSound() => _audio.Play_TimeTickingSound();

    public void PlayOneShot(string _clipId)
    {
        // This path bypasses the audio manager's check, so the switch is read here on each call;
        // with sound off the clip is dropped, not queued.
        if (_switches.isSoundOn) _backend.Play(_clipId);
    }
}
