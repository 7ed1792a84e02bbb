using System.Numerics;
using FiveHands.Core;
using FiveHands.Platform.Engine;

namespace FiveHands.Table;

/// <summary>
/// Shows one seat's board on its player panel: the hand slots (faces for the local player,
/// backs for the opponent), the dealt rows, the open columns and discard spot of a turn, the
/// flight of a move, and the reveal at the end. The seats of both modes show their boards
/// through it, driven by the table presenter, so the table shows a board one way whichever
/// mode plays.
/// </summary>
public sealed class SeatView
{
    /// <summary>The hand slot a drawn card lands in.</summary>
    public const int DrawnCardSlot = SeatBoard.HandSize;

    /// <summary>The row the deal fills in every column.</summary>
    public const int DealtRow = 0;

    /// <param name="board">The seat's board in the match model.</param>
    /// <param name="panel">The seat's panel.</param>
    /// <param name="showsFaces">True for the local player's seat: its hand is shown face up.</param>
    /// <param name="cardBack">What the opponent's discard flies as (it stays hidden until the end).</param>
    /// <param name="faces">The face pictures by card index (the deck's).</param>
    public SeatView(SeatBoard board, IPlayerGamePanel panel, bool showsFaces, Picture? cardBack, IReadOnlyList<Picture?> faces)
    {
        Faces = faces ?? throw new ArgumentNullException(nameof(faces));
        Board = board ?? throw new ArgumentNullException(nameof(board));
        Panel = panel ?? throw new ArgumentNullException(nameof(panel));
        ShowsFaces = showsFaces;
        CardBack = cardBack;
    }

    public SeatBoard Board { get; }
    public IPlayerGamePanel Panel { get; }
    public bool ShowsFaces { get; }
    public Picture? CardBack { get; }
    public IReadOnlyList<Picture?> Faces { get; }

    /// <summary>The face picture of a card, looked up by its card index.</summary>
    public Picture? FaceOf(CardInfo? _card) => _card is not null && (uint)_card.CardIndex < (uint)Faces.Count ? Faces[_card.CardIndex] : null;

    // ---- Deal and draw ----

    /// <summary>Shows hand slot <paramref name="_index"/> as the deal or draw lands there.</summary>
    public void ShowHandSlot(int _index)
    {
        List<CardInfo> hand = Board.list_InHandCardInfo;
        if (!ShowsFaces) Panel.ShowSlotBack(_index);
        else if (_index < hand.Count) Panel.ShowSlotFace(_index, FaceOf(hand[_index]));
    }

    /// <summary>Shows the dealt first-row card of column <paramref name="_column"/> as the deal lands there.</summary>
    public void ShowDealtRow(int _column)
    {
        CardInfo? card = Board.all_Columns[_column].all_RowCards[DealtRow];
        if (card is not null) Panel.all_PlayerColumns[_column].CardPlacedOnThisRow(FaceOf(card), DealtRow);
    }

    /// <summary>World landing point of the dealt first row of column <paramref name="_column"/>.</summary>
    public Vector3 GetRowCardPosition(int _column) => Panel.all_PlayerColumns[_column].GetCardEndPosition(DealtRow);

    // ---- Turn ----

    /// <summary>The turn marker on, the discard spot lit while it is unused, the open columns tappable.</summary>
    public void ShowTurnStarted()
    {
        Panel.SetActiveTurn(true);
        Panel.ui_Discard.ActivateDiscardPanel();
        for (int c = 0; c < Board.all_Columns.Length; c++)
        {
            if (Board.IsColumnFilled(c)) Panel.all_PlayerColumns[c].DeActivateRow();
            else Panel.all_PlayerColumns[c].ActivateRow();
        }
    }

    /// <summary>Columns and discard spot closed, the turn marker off.</summary>
    public void ShowTurnEnded()
    {
        for (int c = 0; c < Board.all_Columns.Length; c++) Panel.all_PlayerColumns[c].DeActivateRow();
        Panel.ui_Discard.DisableDiscardPanel();
        Panel.SetActiveTurn(false);
    }

    /// <summary>Raises hand slot <paramref name="_slot"/> as the picked card.</summary>
    public void ShowSelected(int _slot)
    {
        Panel.ResetAllInHandCardPositions();
        Panel.SelectInHandCard(_slot);
    }

    /// <summary>The card placed from hand position <paramref name="_handPosition"/> flies to its row.</summary>
    public void ShowPlaced(CardInfo _card, int _handPosition, int _column, int _row)
    {
        Panel.SendFakeCardToRow(FaceOf(_card), _handPosition, _column, _row);
        ShowHand();
    }

    /// <summary>The discarded card flies to the discard spot, face down for the opponent.</summary>
    public void ShowDiscarded(CardInfo _card, int _handPosition)
    {
        Panel.SendFakeCardToDiscardPosition(_handPosition, ShowsFaces ? FaceOf(_card) : CardBack);
        ShowHand();
    }

    /// <summary>Shows the hand as the board holds it: slot numbers equal hand positions, the drawn-card slot empty.</summary>
    public void ShowHand()
    {
        List<CardInfo> hand = Board.list_InHandCardInfo;
        Panel.ResetAllInHandCardPositions();
        Panel.HideSlotFace(DrawnCardSlot);
        Panel.HideSlotBack(DrawnCardSlot);
        for (int i = 0; i < hand.Count; i++)
        {
            if (ShowsFaces) Panel.ShowSlotFace(i, FaceOf(hand[i]));
            else Panel.ShowSlotBack(i);
        }
    }

    /// <summary>
    /// The whole board as it now stands, at once: hand, rows and discard, nothing in flight and
    /// no turn shown. The opponent's hand and a hidden discard show their backs.
    /// </summary>
    public void ShowBoard()
    {
        Panel.ClearBoard();
        ShowHand();
        for (int c = 0; c < Board.all_Columns.Length; c++)
        {
            ColumnDetails column = Board.all_Columns[c];
            for (int row = 0; row < column.currentRowIndex; row++)
                Panel.all_PlayerColumns[c].CardPlacedOnThisRow(FaceOf(column.all_RowCards[row]), row);
        }
        if (Board.card_Discard is { } discard)
            Panel.ui_Discard.PlayerDiscardedCard(ShowsFaces && !MatchFlow.IsHidden(discard) ? FaceOf(discard) : CardBack);
    }

    // ---- End ----

    /// <summary>Turns the discarded card face up.</summary>
    public void ShowDiscardFaceUp()
    {
        if (Board.card_Discard is not null) Panel.ui_Discard.PlayerDiscardedCard(FaceOf(Board.card_Discard));
    }

    /// <summary>Shows the five hand cards face up.</summary>
    public void RevealHand()
    {
        List<CardInfo> hand = Board.list_InHandCardInfo;
        for (int i = 0; i < SeatBoard.HandSize && i < hand.Count; i++)
        {
            Panel.ShowSlotFace(i, FaceOf(hand[i]));
            Panel.HideSlotBack(i);
        }
    }
}
