using FiveHands.Platform;
using Microsoft.Xna.Framework.Audio;

namespace FiveHands.Desktop;

/// <summary>One 16-bit PCM clip as handed over by the content code.</summary>
public readonly record struct PcmClip(string Id, byte[] Pcm16, int SampleRate, int Channels);

/// <summary>
/// Sound through MonoGame's SoundEffect. Each clip keeps one instance so that playing it again
/// restarts it. Without an audio device it hands over to a silent backend, logging once.
/// </summary>
public sealed class MonoGameSoundBackend : ISoundBackend, IDisposable
{
    private readonly ILog _log;
    private readonly Func<string, PcmClip?> _clips;
    private readonly Dictionary<string, (SoundEffect? Effect, SoundEffectInstance? Instance)> _loaded = new(StringComparer.Ordinal);
    private ISoundBackend? _silent;
    private SoundEffectInstance? _music;

    /// <param name="clips">Looks a clip up by id; null when the library has no such sound.</param>
    public MonoGameSoundBackend(ILog log, Func<string, PcmClip?> clips)
    {
        _log = log;
        _clips = clips;
    }

    /// <summary>True once the machine turned out to have no usable audio device.</summary>
    public bool IsSilent => _silent is not null;

    public bool IsMusicPlaying => _silent?.IsMusicPlaying ?? (_music is not null && _music.State == SoundState.Playing);

    /// <summary>Opens the audio device early so the first click does not pay for it.</summary>
    public void Warm()
    {
        if (_silent is not null) return;
        // A tiny silent clip makes MonoGame open the device now: no device shows up here, once.
        Guard(() => new SoundEffect(new byte[882], 44100, AudioChannels.Mono).Dispose());
    }

    public void Play(string soundId)
    {
        if (_silent is null && Guard(() =>
            {
                var instance = InstanceFor(soundId);
                if (instance is null) return;
                instance.Stop();
                instance.Play();
            })) return;
        _silent!.Play(soundId);
    }

    public void StartMusic(string soundId)
    {
        if (_silent is null && Guard(() =>
            {
                _music?.Stop();
                _music = InstanceFor(soundId);
                if (_music is null) return;
                _music.IsLooped = true;
                _music.Play();
            })) return;
        _silent!.StartMusic(soundId);
    }

    public void StopMusic()
    {
        if (_silent is null && Guard(() => _music?.Stop())) return;
        _silent!.StopMusic();
    }

    private SoundEffectInstance? InstanceFor(string soundId)
    {
        if (_loaded.TryGetValue(soundId, out var loaded)) return loaded.Instance; // null: a missing sound, warned once
        if (_clips(soundId) is not { } clip)
        {
            _log.Warn($"Sound '{soundId}' is not in the sound library.");
            _loaded[soundId] = default; // warn once
            return null;
        }
        var effect = new SoundEffect(clip.Pcm16, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        var instance = effect.CreateInstance();
        _loaded[soundId] = (effect, instance);
        return instance;
    }

    /// <summary>Runs the action; false when the audio device failed and the silent backend took over.</summary>
    private bool Guard(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (InstancePlayLimitException)
        {
            return true; // too many sounds at once: this one is dropped, the device is fine
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException
                                      or TypeInitializationException or InvalidOperationException)
        {
            _silent = new SilentSoundBackend();
            _log.Warn($"No audio device ({e.GetType().Name}: {e.Message}); the game continues without sound.");
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var (effect, instance) in _loaded.Values)
        {
            instance?.Dispose();
            effect?.Dispose();
        }
        _loaded.Clear();
    }
}
