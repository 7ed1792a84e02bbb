using FiveHands.Platform;
using Microsoft.Xna.Framework.Audio;

namespace FiveHands.Desktop;

/// <summary>One 16-bit PCM clip as handed over by the content code.</summary>
public readonly record struct PcmClip(string Id, byte[] Pcm16, int SampleRate, int Channels);

/// <summary>
/// Sound through MonoGame's SoundEffect. Each clip keeps one instance so that playing it again
/// restarts it. Without an audio device it hands over to a silent backend, logging once.
/// The music is long to make: asking for it only records the wish, and once the device has been
/// opened (after the first frame) the clip is made on another thread and starts playing from
/// <see cref="Pump"/>. Without a device it is never made.
/// </summary>
public sealed class MonoGameSoundBackend : ISoundBackend, IDisposable
{
    private readonly ILog _log;
    private readonly Func<string, PcmClip?> _clips;
    private readonly Action<string>? _made;
    private readonly Dictionary<string, (SoundEffect? Effect, SoundEffectInstance? Instance)> _loaded = new(StringComparer.Ordinal);
    private ISoundBackend? _silent;
    private SoundEffectInstance? _music;
    private string? _musicWanted;
    private bool _deviceOpened;
    private (string Id, Task<PcmClip?> Clip)? _makingMusic;

    /// <param name="clips">Looks a clip up by id (may make it); null when the library has no such sound.</param>
    /// <param name="made">Told each sound id once it is on the device, so its maker may let go of the samples.</param>
    public MonoGameSoundBackend(ILog log, Func<string, PcmClip?> clips, Action<string>? made = null)
    {
        _log = log;
        _clips = clips;
        _made = made;
    }

    /// <summary>True once the machine turned out to have no usable audio device.</summary>
    public bool IsSilent => _silent is not null || _probe is { IsCompletedSuccessfully: true, Result: not null };

    /// <summary>Waits until the device probe started by <see cref="Warm"/> has answered; safe on any thread.</summary>
    public void WaitForDeviceProbe() => _probe?.Wait();

    /// <summary>The music is on: playing, or being made to play in a moment.</summary>
    public bool IsMusicPlaying => _silent?.IsMusicPlaying ?? _musicWanted is not null;

    /// <summary>True while the music clip is being made on another thread.</summary>
    public bool IsMakingMusic => _makingMusic is not null;

    /// <summary>
    /// Opens the audio device on another thread (after the first frame, so neither the first
    /// frame nor the first click pays for it) and then lets the music be made.
    /// </summary>
    public void Warm()
    {
        if (_silent is not null || _deviceOpened || _probe is not null) return;
        // A tiny silent clip makes MonoGame open the device: no device shows up here, once.
        _probe = _probing = Task.Run(() => Attempt(() => new SoundEffect(new byte[882], 44100, AudioChannels.Mono).Dispose()));
    }

    private Task<Exception?>? _probe, _probing; // the probe, and the same until its answer is taken

    /// <summary>Takes the device probe's answer once it is in; waits for it when a sound is wanted now.</summary>
    private void SettleProbe(bool wait)
    {
        if (_probing is not { } probing || (!wait && !probing.IsCompleted)) return;
        _probing = null;
        if (probing.GetAwaiter().GetResult() is { } noDevice) GoSilent(noDevice);
        else _deviceOpened = true;
    }

    /// <summary>Once a frame, on the window's thread: starts the wished-for music once its clip is made.</summary>
    public void Pump()
    {
        SettleProbe(wait: false);
        if (_silent is not null || !_deviceOpened || _musicWanted is not { } id) return;
        if (_music is not null) return; // playing
        if (_loaded.ContainsKey(id))
        {
            Guard(() => PlayMusic(id));
            return;
        }
        if (_makingMusic is not { } making || making.Id != id)
        {
            _makingMusic = (id, Task.Run(() => _clips(id)));
            return;
        }
        if (!making.Clip.IsCompleted) return;
        _makingMusic = null;
        if (making.Clip.IsFaulted)
        {
            _log.Warn($"The music '{id}' could not be made: {making.Clip.Exception?.InnerException?.Message}");
            _loaded[id] = default;
            return;
        }
        Guard(() =>
        {
            Load(id, making.Clip.Result);
            PlayMusic(id);
        });
    }

    private void PlayMusic(string id)
    {
        _music = _loaded[id].Instance;
        if (_music is null) return;
        _music.IsLooped = true;
        _music.Play();
    }

    public void Play(string soundId)
    {
        SettleProbe(wait: true); // one device opening at a time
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
        SettleProbe(wait: false);
        if (_silent is null && Guard(() =>
            {
                _music?.Stop();
                _music = null;
                _musicWanted = soundId;
                Pump();
            })) return;
        _silent!.StartMusic(soundId);
    }

    public void StopMusic()
    {
        _musicWanted = null;
        if (_silent is null && Guard(() => _music?.Stop())) return;
        _music = null;
        _silent!.StopMusic();
    }

    private SoundEffectInstance? InstanceFor(string soundId)
    {
        if (_loaded.TryGetValue(soundId, out var loaded)) return loaded.Instance; // null: a missing sound, warned once
        return Load(soundId, _clips(soundId));
    }

    private SoundEffectInstance? Load(string soundId, PcmClip? found)
    {
        if (found is not { } clip)
        {
            _log.Warn($"Sound '{soundId}' is not in the sound library.");
            _loaded[soundId] = default; // warn once
            return null;
        }
        var effect = new SoundEffect(clip.Pcm16, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        var instance = effect.CreateInstance();
        _deviceOpened = true;
        _loaded[soundId] = (effect, instance);
        _made?.Invoke(soundId);
        return instance;
    }

    /// <summary>Runs the action; false when the audio device failed and the silent backend took over.</summary>
    private bool Guard(Action action)
    {
        if (Attempt(action) is not { } noDevice) return true;
        GoSilent(noDevice);
        return false;
    }

    /// <summary>Runs the action on any thread; the failure that means no usable audio device, or null.</summary>
    private static Exception? Attempt(Action action)
    {
        try
        {
            action();
            return null;
        }
        catch (InstancePlayLimitException)
        {
            return null; // too many sounds at once: this one is dropped, the device is fine
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException
                                      or TypeInitializationException or InvalidOperationException)
        {
            return e;
        }
    }

    private void GoSilent(Exception e)
    {
        _silent = new SilentSoundBackend();
        if (_musicWanted is { } wanted) _silent.StartMusic(wanted);
        _log.Warn($"No audio device ({e.GetType().Name}: {e.Message}); the game continues without sound.");
    }

    public void Dispose()
    {
        try
        {
            SettleProbe(wait: true); // the device is not closed under a probe still opening it
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Warn($"The audio device probe failed: {e.Message}");
        }
        foreach (var (effect, instance) in _loaded.Values)
        {
            instance?.Dispose();
            effect?.Dispose();
        }
        _loaded.Clear();
    }
}
