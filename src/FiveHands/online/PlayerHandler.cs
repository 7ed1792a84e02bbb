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
/// One seat of an online match. Both devices hold both seats: the local one takes this
/// device's taps and turns them into room messages; the other one carries out the moves that
/// arrive. A move changes the board only when its message comes back through the server, and
/// only if the seat's board allows it, so both devices apply the same moves in the same order.
/// </summary>
public sealed class PlayerHandler : Node, IOnlineSeat
{
    public const int NoSelection = 100;
    public const int DrawnCardSlot = 5;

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
    }

    /// <summary>The seat's board in the match model; the fields below are views of it.</summary>
    public SeatBoard Board { get; }

    public List<CardInfo> list_InHandCardInfo => Board.list_InHandCardInfo;
    public ColumnDetails[] all_Columns => Board.all_Columns;
    public CardInfo? card_Discard => Board.card_Discard;

    public bool IsLocal => myIndex == _manager.localPlayerIndex;

    public IChatPanel ChatPanel => myGamePanel;

    private OnlineMatchServices Services => _manager.Services;

    internal IPlayerGamePanel PanelFor(int localSeat) => myIndex == localSeat ? Services.LocalPanel : Services.OpponentPanel;

    // ---- Set-up ----

    public void SetInitialData()
    {
        SetActive(true);
        isProcessingFrames = true;
        isInactive = false;
        int slot = IsLocal ? 0 : 1;
        myGamePanel = PanelFor(_manager.localPlayerIndex);
        // The nickname is the seat number, so the room knows which member plays which seat.
        if (IsLocal && _manager.Room.InRoom) _manager.Room.SetNickName(myIndex.ToString(CultureInfo.InvariantCulture));
        myGamePanel.SetPlayerName(Services.Facade.all_PlayerNames[slot]);
        myGamePanel.SetPlayerAvatar(Services.GetPlayerAvatar(Services.Facade.all_PlayerAvatarIndex[slot]));
        Board.Reset();
    }

    public void SetInitialCardInHandDetails(IReadOnlyList<int> _cards) => Board.DealHand(Cards(_cards));

    public void SetInitialRowCardInfo(IReadOnlyList<int> _cards) => Board.DealRows(Cards(_cards));

    public void AddExtraCardToHand(int _cardIndex) => Board.AddDrawnCard(Services.Facade.GetCardInfo(_cardIndex));

    private CardInfo[] Cards(IReadOnlyList<int> indexes)
    {
        var cards = new CardInfo[indexes.Count];
        for (int i = 0; i < cards.Length; i++) cards[i] = Services.Facade.GetCardInfo(indexes[i]);
        return cards;
    }

    // ---- Shown by the deal and draw animations ----

    /// <summary>The local player sees the face of a hand card; the opponent's hand stays face down.</summary>
    public void ShowPlayerInHandCard(int _index)
    {
        if (!IsLocal) myGamePanel.ShowSlotBack(_index);
        else if (_index < list_InHandCardInfo.Count) myGamePanel.ShowSlotFace(_index, list_InHandCardInfo[_index].sprite_Front);
    }

    public void ShowRowCard(int _rowIndex)
    {
        ColumnDetails column = all_Columns[_rowIndex];
        int row = column.currentRowIndex;
        if (row >= column.all_RowCards.Length) return;
        myGamePanel.all_PlayerColumns[_rowIndex].CardPlacedOnThisRow(column.GetCardSprite(row), row);
        Board.CountDealtRow(_rowIndex);
    }

    public Vector3 GetRowCardPosition(int _rowIndex) =>
        myGamePanel.all_PlayerColumns[_rowIndex].GetCardEndPosition(all_Columns[_rowIndex].currentRowIndex);

    // ---- Turn ----

    /// <summary>Runs for the turn seat on both devices: the opponent sees the remote turn's markers too.</summary>
    public void ActivateMyTurn()
    {
        isMyTurn = true;
        myGamePanel.SetActiveTurn(true);
        if (IsLocal) Services.Gameplay.ui_TurnPopup.AnimatePopup();
        if (card_Discard is null) myGamePanel.ui_Discard.ActivateDiscardPanel();
        for (int c = 0; c < all_Columns.Length; c++)
        {
            if (Board.IsColumnFilled(c)) myGamePanel.all_PlayerColumns[c].DeActivateRow();
            else myGamePanel.all_PlayerColumns[c].ActivateRow();
        }
    }

    public void PlayerTurnFinish()
    {
        _manager.Model.EndTurn();
        isMyTurn = false;
        for (int c = 0; c < all_Columns.Length && c < myGamePanel.all_PlayerColumns.Count; c++) myGamePanel.all_PlayerColumns[c].DeActivateRow();
        myGamePanel.ui_Discard.DisableDiscardPanel();
        myGamePanel.SetActiveTurn(false);
        currentSelectedCardIndex = NoSelection;
    }

    public void HighlightSelectedCard()
    {
        myGamePanel.ResetAllInHandCardPositions();
        myGamePanel.SelectInHandCard(currentSelectedCardIndex);
    }

    public void ResetInHandCardsPosition()
    {
        myGamePanel.ResetAllInHandCardPositions();
        myGamePanel.HideSlotFace(DrawnCardSlot);
        myGamePanel.HideSlotBack(DrawnCardSlot);
        for (int i = 0; i < list_InHandCardInfo.Count; i++)
        {
            if (IsLocal) myGamePanel.ShowSlotFace(i, list_InHandCardInfo[i].sprite_Front);
            else myGamePanel.ShowSlotBack(i);
        }
    }

    /// <summary>The master's time-out move for this seat: a random hand card on a random open column, or the discard.</summary>
    public void ForceARandomMove()
    {
        ForcedMove move = Board.ChooseForcedMove(Services.Random);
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
        PlayerTurnFinish();
        return true;
    }

    public bool TapDiscard()
    {
        if (!AcceptsInput || card_Discard is not null) return false;
        if (currentSelectedCardIndex == NoSelection) return true;
        RoomMessages.RPC_PLayerSelectedDiscard.Send(_manager.Room, new DiscardMove(currentSelectedCardIndex, myIndex), myIndex);
        PlayerTurnFinish();
        return true;
    }

    protected override void Update(float dt)
    {
        if (!isProcessingFrames || !AcceptsInput || Engine is null || !Engine.Input.PointerPressed || Engine.IsPointerOverUi) return;
        Vector2 world = Engine.Camera.ScreenToWorld(Engine.Input.PointerPosition);
        Engine.Hits.QueryAll(world, playerLayer, _hits);
        HitArea? hit = Solo.SinglePlayerHandler.FindTopMostHit(_hits);
        if (hit is null) return;
        Services.Audio?.Play_CardSelectSound();
        if (hit.Tag == tag_InHandCards) SelectCard(InHandCard.FromHit(hit)?.cardIndex ?? -1);
        else if (hit.Tag == tag_Rows) TapColumn(ColumnOf(hit));
        else if (hit.Tag == tag_Discard) TapDiscard();
    }

    private static int ColumnOf(HitArea hit)
    {
        for (Node? node = hit; node is not null; node = node.Parent)
            if (node is ColumnHandler column) return column.columnIndex;
        return -1;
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
        myGamePanel.ResetAllInHandCardPositions();
        myGamePanel.SelectInHandCard(_selectedCard);
    }

    public void RPC_PLayerSelectedColumn(int _cardIndex, int _columnIndex)
    {
        _manager.Log.Info("CALLED RPC_PLayerSelectedColumn");
        MoveRefusal refusal = _manager.Model.TryPlace(myIndex, _cardIndex, _columnIndex, out CardInfo? card, out int row);
        if (refusal != MoveRefusal.None)
        {
            // Refused on both devices alike: the boards stay the same, and the turn clock goes on.
            _manager.Log.Warn($"refused a placement for seat {myIndex}: {refusal}");
            return;
        }
        PlayerTurnFinish();
        myGamePanel.SendFakeCardToRow(card!.sprite_Front, _cardIndex, _columnIndex, row);
        ResetInHandCardsPosition();
        if (Board.IsColumnFilled(_columnIndex)) _manager.CheckIfColumnCompletedForBothPlayers(_columnIndex);
    }

    public void RPC_PLayerSelectedDiscard(int _cardIndex, int _playerID)
    {
        MoveRefusal refusal = _manager.Model.TryDiscard(myIndex, _cardIndex, out CardInfo? card);
        if (refusal != MoveRefusal.None)
        {
            _manager.Log.Warn($"refused a discard for seat {myIndex}: {refusal}");
            return;
        }
        PlayerTurnFinish();
        // A player sees his own discard face up and the opponent's face down until the end.
        Picture? picture = _playerID == _manager.localPlayerIndex ? card!.sprite_Front : Services.CardBack;
        myGamePanel.SendFakeCardToDiscardPosition(_cardIndex, picture);
        ResetInHandCardsPosition();
    }

    // ---- Evaluation ----

    public void EvaluateMyColumnCards(int _columnIndex)
    {
        HandValue hand = Services.Detector.DetectMyHand(all_Columns[_columnIndex].all_RowCards, HandValue.Create());
        _manager.AddCardEvaluationToPlayer(_columnIndex, myIndex, hand);
    }

    public void EvaluatePartialColumnCards(int _columnIndex)
    {
        HandValue hand = Services.Detector.DetectIncompleteHand(all_Columns[_columnIndex].all_RowCards, HandValue.Create());
        _manager.AddPartialCardEvaluationToPlayer(_columnIndex, myIndex, hand);
    }

    public void EvaluateMyHandCards()
    {
        HandValue hand = Services.Detector.DetectMyHand(Board.GetFinalHand(), HandValue.Create());
        _manager.AddCardEvaluationToPlayer(MatchModel.HandHandIndex, myIndex, hand);
    }

    public bool IsColumnFilled(int _columnIndex) => Board.IsColumnFilled(_columnIndex);

    // ---- End of match ----

    public void ShowDiscardedCard()
    {
        if (card_Discard is not null) myGamePanel.ui_Discard.PlayerDiscardedCard(card_Discard.sprite_Front);
    }

    public void RevealInHandCards()
    {
        for (int i = 0; i < SeatBoard.HandSize && i < list_InHandCardInfo.Count; i++)
        {
            myGamePanel.ShowSlotFace(i, list_InHandCardInfo[i].sprite_Front);
            myGamePanel.HideSlotBack(i);
        }
    }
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
