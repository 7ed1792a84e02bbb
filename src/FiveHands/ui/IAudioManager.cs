namespace FiveHands.Ui;

/// <summary>The shared sound effects; each plays only while the player's sound switch is on.</summary>
public interface IAudioManager
{
    void Play_ButtonSound();
    void Play_CardDrawSound();
    void Play_CardSelectSound();
    void Play_ChipsCollectingSound();
    void Play_TimeTickingSound();
}
