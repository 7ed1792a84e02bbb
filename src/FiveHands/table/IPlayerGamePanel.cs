using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform.Engine;

namespace FiveHands.Table;

/// <summary>
/// What a seat asks of its player panel: the hand slots, the column and discard views, the
/// card flights (whose landing ends the turn through the match facade), the marks and names,
/// the pot text; and, as a chat panel, the bubble and emoji views. The panel only shows; the seat owns the board.
/// </summary>
public interface IPlayerGamePanel : IChatPanel
{
    // Identity and pot.
    void SetPlayerName(string _name);
    void SetPlayerAvatar(Picture? _avatar);

    /// <summary>Marks the info plate of a seat that the expert opponent plays.</summary>
    void SetExpertMark(bool _isExpert);

    /// <summary>The pot text (<c>txt_BetAmount</c>).</summary>
    void SetBetAmountText(string _text);

    /// <summary>Shows or hides every turn marker (<c>panel_ActiveTurn</c>).</summary>
    void SetActiveTurn(bool _active);

    // Hand slots 0..5: a face picture and a card back each.
    void ShowSlotFace(int _slot, Picture? _face);
    void HideSlotFace(int _slot);
    void ShowSlotBack(int _slot);
    void HideSlotBack(int _slot);
    void ResetAllInHandCardPositions();

    /// <summary>
    /// An empty board at once: the card in flight put away without reporting a landing, every
    /// slot, row, mark, hand name, highlight and the turn marker hidden, the discard spot open.
    /// </summary>
    void ClearBoard();
    void SelectInHandCard(int _cardIndex);

    /// <summary>The four column views, by column number.</summary>
    IReadOnlyList<ColumnHandler> all_PlayerColumns { get; }

    /// <summary>The discard view.</summary>
    DiscardUI ui_Discard { get; }

    // Flights; each reports its landing to the match facade's TurnCompleted.
    void SendFakeCardToRow(Picture? _cardSprite, int _startPositionIndex, int _columnIndex, int _rowIndex);
    void SendFakeCardToDiscardPosition(int _startPositionIndex, Picture? _cardSprite);

    // Marks and names.
    void SetPartialEvaluationPanel(HandValue[] all_HandValues);
    void SetColumnEvaluationPanel(HandValue _handValue, int _columnIndex);
    void SetEvaluationPanel(HandValue[] all_HandValues);
    void ShowAllHandsValues(HandValue[] all_HandValues);
}
