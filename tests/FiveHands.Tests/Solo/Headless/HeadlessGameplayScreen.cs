using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Table;

namespace FiveHands.Tests.Solo.Headless;

/// <summary>
/// The in-match overlay without pictures: it records what it was asked to show and, like the
/// real result sequence, asks the facade for the pot after a win or a loss.
/// </summary>
public sealed class HeadlessGameplayScreen : Node, IGameplayScreen, IYourTurnPopUpUI
{
    private readonly GameHandler _facade;

    public HeadlessGameplayScreen(GameHandler facade) : base("GameplayUI") => _facade = facade ?? throw new ArgumentNullException(nameof(facade));

    /// <summary>Game time from the result call to the pot (or, after a tie, the leave button).</summary>
    public float ResultSeconds { get; set; }

    public bool isTimerShown { get; private set; }
    public float LastMaxTime { get; private set; }
    public float LastTimePassed { get; private set; }
    public int TimerFillUpdates { get; private set; }
    public int TurnPopups { get; private set; }

    /// <summary>"NormalWin", "MegaWin" or "Direct" once the match has ended.</summary>
    public string? Result { get; private set; }

    public bool isLeaveButtonShown { get; private set; }

    public IYourTurnPopUpUI ui_TurnPopup => this;

    public void AnimatePopup() => TurnPopups++;

    public void UpdateTimerFill(float _maxTime, float _currentTimePassed)
    {
        LastMaxTime = _maxTime;
        LastTimePassed = _currentTimePassed;
        TimerFillUpdates++;
    }

    public void HandleTurnTimer(bool _active) => isTimerShown = _active;

    public void PlayNormalWin() => ShowResult("NormalWin");
    public void PlayMegaWin() => ShowResult("MegaWin");
    public void LoseGameDirectly() => ShowResult("Direct");
    public void EnableLeaveButton() => isLeaveButtonShown = true;

    private void ShowResult(string result)
    {
        Result = result;
        // Later, never inside the call: the winner is written only after the win sequence starts.
        Invoke(() =>
        {
            if (_facade.winnerIndex == 2) EnableLeaveButton();
            else _facade.DoChipsTransferAnimation();
        }, ResultSeconds);
    }
}
