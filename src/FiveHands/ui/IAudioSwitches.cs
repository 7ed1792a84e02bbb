namespace FiveHands.Ui;

/// <summary>The sound and music switches, as the audio player reads them.</summary>
public interface IAudioSwitches
{
    bool isSoundOn { get; }
    bool isMusicOn { get; }
}

/// <summary>The audio player's music switch.</summary>
public interface IMusicSwitch
{
    /// <summary>Starts the background music when <paramref name="_isOn"/> is true, else stops it.</summary>
    void SetMusicPlaying(bool _isOn);
}

/// <summary>The background music as screens drive it: the settings' switch and the tutorial's pause.</summary>
public interface IMusicPlayer : IMusicSwitch
{
    void StopMusicForTutorial();

    /// <summary>Starts the music again if the music switch is on.</summary>
    void PlayMusicAfterTutorialEnds();
}
