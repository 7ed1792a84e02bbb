namespace FiveHands.Ui;

/// <summary>
/// What a screen may ask of the screen registry of the loaded main set: show a message or a
/// screen by what it is for. The registry itself, with every screen typed, belongs to the app.
/// </summary>
public interface IScreens
{
    /// <summary>The message pop-up; <paramref name="_shouldShowOptions"/> adds the way to the shop.</summary>
    void ShowMessage(string _message, bool _shouldShowOptions);

    /// <summary>True when the main set has a shop to send the player to.</summary>
    bool HasShop { get; }

    void ShowShop();
    void ShowMainMenu();
    void ShowPrivateMatchmaking();
    void SwitchToFindingPlayerScreen();

    /// <summary>Replaces the home area by the match area.</summary>
    void SwitchToGameView();

    /// <summary>Hides the play-with-friends screen, the one pop-up this closes.</summary>
    void CloseAllPossiblePopUpScreens();

    /// <summary>The kept matches, newest first.</summary>
    void ShowHistory();

    /// <summary>The statistics in pictures.</summary>
    void ShowStatistics();

    /// <summary>True while the level-up screen is shown.</summary>
    bool IsLevelUpShown { get; }

    /// <summary>The home header's particle burst over the normal (true) or friends chips.</summary>
    void PlayChipsBurst(bool _isNormal);

    /// <summary>Opens the daily reward screen, as its button on the home screen does.</summary>
    void ShowDailyRewards();

    /// <summary>Offers free chips for a sponsor card, as the home screen's free chips button does.</summary>
    void OfferFreeChips();
}
