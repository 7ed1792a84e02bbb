using System.Globalization;
using System.Numerics;
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Rooms;
using FiveHands.Table;
using FiveHands.Ui;

namespace FiveHands.Online;

/// <summary>
/// One seat of an online match. Both devices hold both seats: the local one turns this
/// device's taps into room messages; both carry out the moves that arrive for their seat
/// through the match flow, which refuses what the board or the moment does not allow, so both
/// devices apply the same moves in the same order. The board shows through the seat's view.
/// </summary>
public sealed class PlayerHandler : Node, IOnlineSeat
{
    public const int NoSelection = ITableSeatInput.NoSelection;

    private readonly GameManager _manager;
    private readonly List<HitArea> _hits = new();

    public int myIndex;
    public IPlayerGamePanel myGamePanel;
    public bool isMyTurn;
    public int currentSelectedCardIndex = NoSelection;
    public bool isInactive { get; set; }

    /// <summary>Layer mask of the local panel's tappable objects.</summary>
    public int playerLayer = HitQuery.AllLayers;

    public string tag_InHandCards = "InHandCard";
    public string tag_Rows = "Row";
    public string tag_Discard = "Discard";

    /// <summary>The seat's per-frame work runs once the match has started.</summary>
    public bool isProcessingFrames;

    public PlayerHandler(int seat, GameManager manager) : base("PlayerHandler" + seat.ToString(CultureInfo.InvariantCulture))
    {
        myIndex = seat;
        _manager = manager;
        Board = manager.Model.all_Seats[seat];
        myGamePanel = manager.Services.OpponentPanel;
        View = new SeatView(Board, myGamePanel, showsFaces: false, manager.Services.CardBack);
    }

    /// <summary>The seat's board in the match model; the fields below are views of it.</summary>
    public SeatBoard Board { get; }

    /// <summary>How the board shows on the panel this seat uses in this match (chosen at the start).</summary>
    public SeatView View { get; private set; }

    public List<CardInfo> list_InHandCardInfo => Board.list_InHandCardInfo;
    public ColumnDetails[] all_Columns => Board.all_Columns;
    public CardInfo? card_Discard => Board.card_Discard;

    public bool IsLocal => myIndex == _manager.localPlayerIndex;

    public IChatPanel ChatPanel => myGamePanel;

    private OnlineMatchServices Services => _manager.Services;
    private MatchFlow Flow => _manager.Flow;

    internal IPlayerGamePanel PanelFor(int localSeat) => myIndex == localSeat ? Services.LocalPanel : Services.OpponentPanel;

    // ---- Set-up ----

    public void SetInitialData()
    {
        SetActive(true);
        isProcessingFrames = true;
        isInactive = false;
        int slot = IsLocal ? 0 : 1;
        myGamePanel = PanelFor(_manager.localPlayerIndex);
        View = new SeatView(Board, myGamePanel, showsFaces: IsLocal, Services.CardBack);
        // The nickname is the seat number, so the room knows which member plays which seat.
        if (IsLocal && _manager.Room.InRoom) _manager.Room.SetNickName(myIndex.ToString(CultureInfo.InvariantCulture));
        myGamePanel.SetPlayerName(Services.Facade.all_PlayerNames[slot]);
        myGamePanel.SetPlayerAvatar(Services.GetPlayerAvatar(Services.Facade.all_PlayerAvatarIndex[slot]));
    }

    // ---- Shown by the deal and draw animations ----

    /// <summary>The local player sees the face of a hand card; the opponent's hand stays face down.</summary>
    public void ShowPlayerInHandCard(int _index) => View.ShowHandSlot(_index);

    public void ShowRowCard(int _rowIndex) => View.ShowDealtRow(_rowIndex);

    public Vector3 GetRowCardPosition(int _rowIndex) => View.GetRowCardPosition(_rowIndex);

    // ---- Turn ----

    /// <summary>What the flow tells: the seat's turn starts (on both devices), or its move is on its way or made.</summary>
    public void OnFlowEvent(MatchEvent _event)
    {
        switch (_event)
        {
            case TurnStarted turn when turn.Seat == myIndex:
                ActivateMyTurn();
                break;
            case TurnEnded or CardPlaced or CardDiscarded when _event.Seat == myIndex:
                PlayerTurnFinish();
                break;
            case MatchEnded:
                PlayerTurnFinish();
                break;
        }
    }

    /// <summary>Runs for the turn seat on both devices; only the local seat then takes taps.</summary>
    public void ActivateMyTurn() => isMyTurn = true;

    public void PlayerTurnFinish()
    {
        isMyTurn = false;
        currentSelectedCardIndex = NoSelection;
    }

    public void HighlightSelectedCard() => View.ShowSelected(currentSelectedCardIndex);

    public void ResetInHandCardsPosition() => View.ShowHand();

    /// <summary>The master's time-out move for this seat: a random hand card on a random open column, or the discard.</summary>
    public void ForceARandomMove()
    {
        ForcedMove move = Flow.ChooseForcedMove(myIndex);
        if (move.IsDiscard) RoomMessages.RPC_PLayerSelectedDiscard.Send(_manager.Room, new DiscardMove(move.HandPosition, myIndex), myIndex);
        else RoomMessages.RPC_PLayerSelectedColumn.Send(_manager.Room, new ColumnMove(move.HandPosition, move.Column), myIndex);
    }

    // ---- Taps (the local seat, in its own turn, while the match is not paused) ----

    /// <summary>Whether a tap may act now.</summary>
    public bool AcceptsInput => IsLocal && isMyTurn && _manager.IsPlayerIDMatching() && !Services.Facade.isGamePaused && _manager.isGameRunning;

    public void SelectCard(int _slot)
    {
        if (!AcceptsInput || _slot < 0 || _slot >= list_InHandCardInfo.Count || _slot == currentSelectedCardIndex) return;
        currentSelectedCardIndex = _slot;
        HighlightSelectedCard();
        RoomMessages.RPC_HighlightSelectedCard.Send(_manager.Room, _slot, myIndex);
    }

    /// <summary>Sends the placement; the board changes when it comes back. False when the column takes no card.</summary>
    public bool TapColumn(int _columnIndex)
    {
        if (!AcceptsInput || _columnIndex < 0 || _columnIndex >= SeatBoard.ColumnCount || Board.IsColumnFilled(_columnIndex)) return false;
        if (currentSelectedCardIndex == NoSelection) return true;
        RoomMessages.RPC_PLayerSelectedColumn.Send(_manager.Room, new ColumnMove(currentSelectedCardIndex, _columnIndex), myIndex);
        Flow.EndTurnClock(myIndex);
        return true;
    }

    public bool TapDiscard()
    {
        if (!AcceptsInput || card_Discard is not null) return false;
        if (currentSelectedCardIndex == NoSelection) return true;
        RoomMessages.RPC_PLayerSelectedDiscard.Send(_manager.Room, new DiscardMove(currentSelectedCardIndex, myIndex), myIndex);
        Flow.EndTurnClock(myIndex);
        return true;
    }

    protected override void Update(float dt)
    {
        if (!isProcessingFrames || !AcceptsInput || Engine is null || !Engine.Input.PointerPressed || Engine.IsPointerOverUi) return;
        Vector2 world = Engine.Camera.ScreenToWorld(Engine.Input.PointerPosition);
        Engine.Hits.QueryAll(world, playerLayer, _hits);
        HitArea? hit = HitQuery.TopMost(_hits);
        if (hit is null) return;
        Services.Audio?.Play_CardSelectSound();
        if (hit.Tag == tag_InHandCards) SelectCard(InHandCard.FromHit(hit)?.cardIndex ?? -1);
        else if (hit.Tag == tag_Rows) TapColumn(ColumnHandler.ColumnOf(hit));
        else if (hit.Tag == tag_Discard) TapDiscard();
    }

    // ---- Messages of this seat's view, on both devices ----

    /// <summary>A seat message for this seat, already checked for its sender and ranges.</summary>
    internal void OnSeatMessage(RoomMessage message)
    {
        switch (message.Method)
        {
            case nameof(RoomMessages.RPC_HighlightSelectedCard):
                if (RoomMessages.RPC_HighlightSelectedCard.TryRead(message, _manager.Context, out int slot)) RPC_HighlightSelectedCard(slot);
                break;
            case nameof(RoomMessages.RPC_PLayerSelectedColumn):
                if (RoomMessages.RPC_PLayerSelectedColumn.TryRead(message, _manager.Context, out ColumnMove place)) RPC_PLayerSelectedColumn(place.HandSlot, place.Column);
                break;
            case nameof(RoomMessages.RPC_PLayerSelectedDiscard):
                if (RoomMessages.RPC_PLayerSelectedDiscard.TryRead(message, _manager.Context, out DiscardMove discard)) RPC_PLayerSelectedDiscard(discard.HandSlot, discard.Seat);
                break;
            default:
                _manager.Log.Warn($"dropped {message.Method} from {message.Sender}: no such message on a seat's view");
                break;
        }
    }

    /// <summary>The opponent considers one of its face-down cards.</summary>
    public void RPC_HighlightSelectedCard(int _selectedCard)
    {
        if (_selectedCard >= list_InHandCardInfo.Count) return;
        View.ShowSelected(_selectedCard);
    }

    public void RPC_PLayerSelectedColumn(int _cardIndex, int _columnIndex)
    {
        _manager.Log.Info("CALLED RPC_PLayerSelectedColumn");
        MoveRefusal refusal = Flow.Place(myIndex, _cardIndex, _columnIndex);
        // Refused on both devices alike: the boards stay the same, and the turn clock goes on.
        if (refusal != MoveRefusal.None) _manager.Log.Warn($"refused a placement for seat {myIndex}: {refusal}");
    }

    /// <summary>A discard; it flies face up on the discarding player's device and face down on the other.</summary>
    public void RPC_PLayerSelectedDiscard(int _cardIndex, int _playerID)
    {
        _ = _playerID; // checked against the seat by the message's read; the view knows whose device this is
        MoveRefusal refusal = Flow.Discard(myIndex, _cardIndex);
        if (refusal != MoveRefusal.None) _manager.Log.Warn($"refused a discard for seat {myIndex}: {refusal}");
    }

    public bool IsColumnFilled(int _columnIndex) => Board.IsColumnFilled(_columnIndex);

    // ---- End of match ----

    public void ShowDiscardedCard() => View.ShowDiscardFaceUp();

    public void RevealInHandCards() => View.RevealHand();
}

/// <summary>The local online seat behind the keyboard: every key goes the way of the matching tap.</summary>
public sealed class OnlineSeatInput(PlayerHandler seat, Ui.IAudioManager? audio) : ITableSeatInput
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
