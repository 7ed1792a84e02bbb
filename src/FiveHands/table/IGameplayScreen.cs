namespace FiveHands.Table;

/// <summary>The in-match overlay as the match controllers and seats drive it.</summary>
public interface IGameplayScreen
{
    void UpdateTimerFill(float _maxTime, float _currentTimePassed);
    void HandleTurnTimer(bool _active);
    void PlayNormalWin();
    void PlayMegaWin();

    /// <summary>The result without a win sequence: used for a loss and for a tie.</summary>
    void LoseGameDirectly();

    void EnableLeaveButton();

    /// <summary>The banner that slides through when the local player's turn starts.</summary>
    IYourTurnPopUpUI ui_TurnPopup { get; }
}

/// <summary>The turn banner.</summary>
public interface IYourTurnPopUpUI
{
    void AnimatePopup();
}
