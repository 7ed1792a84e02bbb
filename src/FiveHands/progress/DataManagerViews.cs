namespace FiveHands.Progress;

/// <summary>The class-wide notification raised after every change of the normal chips balance.</summary>
public delegate void NormalChipsUpdated();

/// <summary>The level-up screen. It reads the reward from the store and hands the leftover back on dismissal.</summary>
public interface ILevelUpPresenter
{
    /// <summary>Shows the new level; <paramref name="_extraAmount"/> is the level points left over, to be given back through <see cref="DataManager.UpdateLevelPoints"/>.</summary>
    void SetLevelPanel(int _extraAmount);
}

/// <summary>The settlement screen's check whether the player is running out of chips.</summary>
public interface IOutOfChipsCheck
{
    void CheckRemainingChips();
}

/// <summary>The bottom bar's part in the daily reward: opening the screen, the marker and the bounce.</summary>
public interface IDailyRewardBar
{
    /// <summary>A reward waits as the main set starts: open the screen, show the marker, bounce the button.</summary>
    void DailyRewardIsAvailableOnGameStart();

    /// <summary>A reward became claimable while the game runs: the marker and the bounce, no screen.</summary>
    void DailyRewardIsAvailableNow();

    /// <summary>The reward was claimed: stop the bounce, hide the marker.</summary>
    void DailyRewardClaimed();
}
