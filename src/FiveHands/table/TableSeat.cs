using System.Numerics;
using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Table;

/// <summary>
/// One seat of a match at the table, whichever kind of match: its board in the flow, how the
/// board shows (<see cref="SeatView"/>), the selected hand card and its player's taps. A mode
/// supplies only what a chosen move becomes (<see cref="CommitPlace"/>, <see cref="CommitDiscard"/>)
/// and when the seat takes input; the turn itself comes from the flow's events.
/// </summary>
public abstract class TableSeat : Node, IMatchSeat
{
    public const int NoSelection = ITableSeatInput.NoSelection;

    private readonly List<HitArea> _hits = new();

    protected TableSeat(string name, SeatBoard board, IPlayerGamePanel panel, bool showsFaces, Picture? cardBack, IReadOnlyList<Picture?> faces) : base(name)
    {
        Board = board ?? throw new ArgumentNullException(nameof(board));
        myGamePanel = panel ?? throw new ArgumentNullException(nameof(panel));
        View = new SeatView(board, panel, showsFaces, cardBack, faces);
    }

    public IPlayerGamePanel myGamePanel;

    /// <summary>The seat is in its turn (its player's taps count while the seat takes input).</summary>
    public bool isMyTurn;

    /// <summary>Layer mask of this seat's tappable objects.</summary>
    public int playerLayer = HitQuery.AllLayers;

    public int currentSelectedCardIndex = NoSelection;
    public string tag_InHandCards = "InHandCard";
    public string tag_Rows = "Row";
    public string tag_Discard = "Discard";

    /// <summary>The seat's per-frame work runs only once the match has switched it on.</summary>
    public bool isProcessingFrames;

    /// <summary>The seat's board in the match flow; the fields below are views of it.</summary>
    public SeatBoard Board { get; }

    /// <summary>How the board shows on the seat's panel.</summary>
    public SeatView View { get; protected set; }

    public List<CardInfo> list_InHandCardInfo => Board.list_InHandCardInfo;
    public ColumnDetails[] all_Columns => Board.all_Columns;
    public CardInfo? card_Discard => Board.card_Discard;

    public IChatPanel ChatPanel => myGamePanel;

    /// <summary>Seat 0 or 1 of the match.</summary>
    public abstract int SeatNumber { get; }

    /// <summary>Whether a tap or key of this seat's player may act now.</summary>
    public abstract bool AcceptsInput { get; }

    /// <summary>The select sound of a tap.</summary>
    protected abstract IAudioManager? Audio { get; }

    // ---- Shown by the deal and draw animations ----

    public void ShowPlayerInHandCard(int _index) => View.ShowHandSlot(_index);

    /// <summary>Shows the dealt card of column <paramref name="_rowIndex"/>.</summary>
    public void ShowRowCard(int _rowIndex) => View.ShowDealtRow(_rowIndex);

    public Vector3 GetRowCardPosition(int _rowIndex) => View.GetRowCardPosition(_rowIndex);

    // ---- Turn ----

    /// <summary>What the flow tells: the seat's turn starts, or its move is on its way or made, or the match is over.</summary>
    public void OnFlowEvent(MatchEvent _event)
    {
        switch (_event)
        {
            case TurnStarted turn when turn.Seat == SeatNumber:
                ActivateMyTurn();
                break;
            case TurnEnded or CardPlaced or CardDiscarded when _event.Seat == SeatNumber:
                MoveMade();
                break;
            case MatchEnded:
                MoveMade();
                break;
        }
    }

    /// <summary>The seat's turn has started.</summary>
    public abstract void ActivateMyTurn();

    /// <summary>The seat's move is made (or the match is over).</summary>
    protected virtual void MoveMade() => PlayerTurnFinish();

    /// <summary>The seat no longer takes taps and nothing is selected.</summary>
    public void PlayerTurnFinish()
    {
        isMyTurn = false;
        currentSelectedCardIndex = NoSelection;
    }

    public void HighlightSelectedCard() => View.ShowSelected(currentSelectedCardIndex);

    /// <summary>Keeps slot numbers equal to hand positions after a card has left the hand.</summary>
    public void ResetInHandCardsPosition() => View.ShowHand();

    public bool IsColumnFilled(int _columnIndex) => Board.IsColumnFilled(_columnIndex);

    // ---- The player's choice ----

    /// <summary>As a tap on hand card <paramref name="_slot"/>: it becomes the selection (a second tap keeps it).</summary>
    public void SelectCard(int _slot)
    {
        if (!AcceptsInput || _slot < 0 || _slot >= list_InHandCardInfo.Count || _slot == currentSelectedCardIndex) return;
        currentSelectedCardIndex = _slot;
        HighlightSelectedCard();
        OnSelected(_slot);
    }

    /// <summary>As a tap on column <paramref name="_columnIndex"/>: the selected card goes there. False when the column takes no card.</summary>
    public bool TapColumn(int _columnIndex)
    {
        if (!AcceptsInput || _columnIndex < 0 || _columnIndex >= SeatBoard.ColumnCount || Board.IsColumnFilled(_columnIndex)) return false;
        if (currentSelectedCardIndex != NoSelection) CommitPlace(currentSelectedCardIndex, _columnIndex);
        return true;
    }

    /// <summary>As a tap on the discard spot: the selected card is discarded. False when the spot is used.</summary>
    public bool TapDiscard()
    {
        if (!AcceptsInput || card_Discard is not null) return false;
        if (currentSelectedCardIndex != NoSelection) CommitDiscard(currentSelectedCardIndex);
        return true;
    }

    /// <summary>A hand card was selected (online, the other device is told).</summary>
    protected virtual void OnSelected(int _slot)
    {
    }

    protected abstract void CommitPlace(int _slot, int _columnIndex);
    protected abstract void CommitDiscard(int _slot);

    /// <summary>A pointer press on this seat's objects, while the seat takes input: the front-most hit decides.</summary>
    protected void HandleTap()
    {
        // A press on the overlay (a button, a pop-up) belongs to the overlay, not to the cards beneath it.
        if (!AcceptsInput || Engine is null || !Engine.Input.PointerPressed || Engine.IsPointerOverUi) return;
        Vector2 world = Engine.Camera.ScreenToWorld(Engine.Input.PointerPosition);
        Engine.Hits.QueryAll(world, playerLayer, _hits);
        HitArea? hit = HitQuery.TopMost(_hits);
        if (hit is null) return;
        Audio?.Play_CardSelectSound();
        if (hit.Tag == tag_InHandCards) SelectCard(InHandCard.FromHit(hit)?.cardIndex ?? -1);
        else if (hit.Tag == tag_Rows) TapColumn(ColumnHandler.ColumnOf(hit));
        else if (hit.Tag == tag_Discard) TapDiscard();
    }

    // ---- End of match ----

    public void ShowDiscardedCard() => View.ShowDiscardFaceUp();

    public void RevealInHandCards() => View.RevealHand();
}

/// <summary>The local seat behind the keyboard: every key goes the way of the matching tap, with the same sound.</summary>
public sealed class TableSeatInput(TableSeat seat, IAudioManager? audio) : ITableSeatInput
{
    public bool isMyTurn => seat.AcceptsInput;
    public int playerLayer => seat.playerLayer;
    public int currentSelectedCardIndex => seat.currentSelectedCardIndex;
    public int HandCount => seat.list_InHandCardInfo.Count;

    public void SelectCard(int _slot)
    {
        if (!seat.AcceptsInput || _slot < 0 || _slot >= HandCount) return;
        audio?.Play_CardSelectSound();
        seat.SelectCard(_slot);
    }

    public bool TapColumn(int _columnIndex)
    {
        // A full column has no live hit area: a key aimed at it, like a tap, finds nothing.
        if (!seat.AcceptsInput || _columnIndex < 0 || _columnIndex >= SeatBoard.ColumnCount || seat.IsColumnFilled(_columnIndex)) return false;
        audio?.Play_CardSelectSound();
        return seat.TapColumn(_columnIndex);
    }

    public bool TapDiscard()
    {
        if (!seat.AcceptsInput || seat.card_Discard is not null) return false;
        audio?.Play_CardSelectSound();
        return seat.TapDiscard();
    }
}
