/*
 * Checks which calls AudioManager passes on to its sound backend under different settings. A
 * recording backend notes the calls as text in order, and a small settable object takes the place
 * of the player's sound and music switches. Tests give the manager short source names, call it as
 * the game would, and compare the recorded list or the playing flag.
 */
using FiveHands.Platform;
using FiveHands.Progress;
using FiveHands.Ui;

namespace FiveHands.Tests.Shell;

public class AudioManagerTests
{
    /// <summary>
    /// Settable, so a test can change a switch after the manager was built and see whether the new
    /// value is used.
    /// </summary>
    private sealed class Switches : IAudioSwitches
    {
        public bool isSoundOn { get; set; }
        public bool isMusicOn { get; set; }
    }

    /// <summary>Records every call in order, as "play x", "music x" and "stop".</summary>
    private sealed class RecordingBackend : ISoundBackend
    {
        public List<string> Calls { get; } = new();
        public bool IsMusicPlaying { get; private set; }
        public void Play(string soundId) => Calls.Add("play " + soundId);
        public void StartMusic(string soundId) { Calls.Add("music " + soundId); IsMusicPlaying = true; }
        public void StopMusic() { Calls.Add("stop"); IsMusicPlaying = false; }
    }

    private static void PlayAllEffects(AudioManager audio)
    {
        audio.Play_ButtonSound();
        audio.Play_CardDrawSound();
        audio.Play_CardSelectSound();
        audio.Play_ChipsCollectingSound();
        audio.Play_TimeTickingSound();
    }

    [Fact]
    public void Each_effect_plays_its_own_source_and_repeats_restart_it()
    {
        var backend = new RecordingBackend();
        var audio = new AudioManager(backend, new Switches { isSoundOn = true })
        {
            sound_Button = "b", sound_CardDraw = "d", sound_CardSelect = "s", sound_ChipsCollecting = "c", sound_TimeTicking = "t",
        };

        PlayAllEffects(audio);
        // A second tick while the first may still sound must reach the backend again instead of
        // being dropped.
        audio.Play_TimeTickingSound();

        Assert.Equal(["play b", "play d", "play s", "play c", "play t", "play t"], backend.Calls);
        // Building a manager also makes it the shared instance.
        Assert.Same(audio, AudioManager.Instance);
    }

    /// <summary>
    /// With music on, the three calls start, stop and start again. With it off, HandleMusic itself
    /// stops, the tutorial stops once more, and its end adds nothing, which leaves two stops.
    /// </summary>
    [Theory]
    [InlineData(false, true, new[] { "music m", "stop", "music m" })]
    [InlineData(false, false, new[] { "stop", "stop" })]
    [InlineData(true, false, new[] { "stop", "stop" })]
    public void With_sound_off_no_effect_plays_while_music_follows_its_own_switch(bool soundOn, bool musicOn, string[] expected)
    {
        var backend = new RecordingBackend();
        var audio = new AudioManager(backend, new Switches { isSoundOn = soundOn, isMusicOn = musicOn }) { music_BG = "m" };

        // Effects are tried only with sound off, where they must leave no trace; with sound on
        // they would add "play" entries to the music calls compared below.
        if (!soundOn) PlayAllEffects(audio);
        audio.HandleMusic();
        audio.StopMusicForTutorial();
        audio.PlayMusicAfterTutorialEnds();

        Assert.Equal(expected, backend.Calls);
    }

    [Fact]
    public void Handle_music_follows_the_switch_each_time_it_is_called()
    {
        var backend = new RecordingBackend();
        var switches = new Switches { isMusicOn = true };
        var audio = new AudioManager(backend, switches) { music_BG = "m" };

        audio.HandleMusic();
        Assert.True(backend.IsMusicPlaying);
        switches.isMusicOn = false;
        audio.HandleMusic();
        Assert.False(backend.IsMusicPlaying);
        audio.PlayMusicAfterTutorialEnds(); // the switch is off: the tutorial's end must not bring it back
        Assert.False(backend.IsMusicPlaying);

        // The record's own call after loading or a settings change.
        audio.SetMusicPlaying(true);
        Assert.True(backend.IsMusicPlaying);
        audio.SetMusicPlaying(false);
        Assert.False(backend.IsMusicPlaying);
    }
}
