using System.Numerics;
using FiveHands.Hands;

namespace FiveHands.Core;

/// <summary>
/// What the match facade needs of a match controller, whichever kind. Result arrays are the
/// controller's own storage: the facade marks comparison results straight into them.
/// </summary>
public interface IMatchController
{
    void StartGame();
    void InitialCardDistributionCompleted();
    void StartTurn();
    void TurnCompleted();
    void StartChipsFlowingAnimation();

    bool isMegaWin { get; }

    /// <summary>Final hands of seat 0: columns 0..3, then the hand as 4.</summary>
    HandValue[] all_PlayerOneHandValues { get; }
    HandValue[] all_PlayerTwoHandValues { get; }

    /// <summary>Partial column hands of seat 0, one per column.</summary>
    HandValue[] all_PlayerOneHandValuesPartial { get; }
    HandValue[] all_PlayerTwoHandValuesPartial { get; }

    /// <summary>Seat 0 or 1 of the match.</summary>
    IMatchSeat GetSeat(int _playerIndex);
}

/// <summary>The vs-computer controller (also runs the bot match).</summary>
public interface ISinglePlayerMatch : IMatchController
{
    void PopulateCards();
    void DistributeInitialCards();

    /// <summary>A seat is in its turn and the turn clock may run.</summary>
    bool isTurnActive { get; }

    /// <summary>The computer sends no more chat lines or emoji this match (staged screens keep their own line).</summary>
    void SilenceComputerChat();
}

/// <summary>The online controller; the master client of the room is its authority.</summary>
public interface IOnlineMatch : IMatchController
{
    void ShufflingCompleted();
    void SendQuickChatMessage(string _message);
    void SendEmojiMessage(int _emojiIndex);
    void FetchDataFromMasterClient();
    void OpponentLeftFromBetween();

    /// <summary>Takes up a match this seat was already in (the game was restarted): the table shows it once the referee's snapshot arrives.</summary>
    void ResumeGame();

    /// <summary>This device's seat.</summary>
    int localPlayerIndex { get; set; }

    /// <summary>The seat whose turn it is.</summary>
    int currentTurnIndex { get; }

    bool isGameRunning { get; set; }

    IOnlineSeat GetOnlineSeat(int _playerIndex);
}

/// <summary>What the facade asks of one seat of a match.</summary>
public interface IMatchSeat
{
    /// <summary>Shows hand slot <paramref name="_index"/> (face for the local human, back otherwise).</summary>
    void ShowPlayerInHandCard(int _index);

    /// <summary>Shows the dealt card of column <paramref name="_rowIndex"/> (the flow counted it at the deal).</summary>
    void ShowRowCard(int _rowIndex);

    /// <summary>World landing point of the next free row of column <paramref name="_rowIndex"/>.</summary>
    Vector3 GetRowCardPosition(int _rowIndex);

    /// <summary>The seat's panel, where chat bubbles and emoji appear.</summary>
    IChatPanel ChatPanel { get; }
}

/// <summary>An online seat: it also knows whether its player's app is in the background.</summary>
public interface IOnlineSeat : IMatchSeat
{
    bool isInactive { get; set; }
}

/// <summary>The part of a player panel that shows quick chat and emoji.</summary>
public interface IChatPanel
{
    void ShowChatBubble(string _message);
    void ShowEmoji(int _index);
}
