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
/// device's taps into intents for the room's referee; both carry out the moves the referee
/// applied for their seat through the match flow, so both devices show the same moves in the
/// same order. The opponent's hand stays face down: its cards reach this device only as they
/// are placed, or at the reveal. The board shows through the seat's view.
/// </summary>
public sealed class PlayerHandler : TableSeat, IOnlineSeat
{
    private readonly GameManager _manager;

    public int myIndex;
    public bool isInactive { get; set; }

    public PlayerHandler(int seat, GameManager manager)
        : base("PlayerHandler" + seat.ToString(CultureInfo.InvariantCulture), manager.Model.all_Seats[seat], manager.Services.OpponentPanel, showsFaces: false, manager.Services.CardBack, manager.Services.CardFaces)
    {
        myIndex = seat;
        _manager = manager;
    }

    public override int SeatNumber => myIndex;

    public bool IsLocal => myIndex == _manager.localPlayerIndex;

    /// <summary>Whether a tap may act now: this device's seat, in its own turn, while the match runs and is not paused.</summary>
    public override bool AcceptsInput => IsLocal && isMyTurn && _manager.IsPlayerIDMatching() && !Services.Facade.isGamePaused && _manager.isGameRunning;

    protected override IAudioManager? Audio => Services.Audio;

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
        View = new SeatView(Board, myGamePanel, showsFaces: IsLocal, Services.CardBack, Services.CardFaces);
        // The nickname is the seat number, so the room knows which member plays which seat.
        if (IsLocal && _manager.Room.InRoom) _manager.Room.SetNickName(myIndex.ToString(CultureInfo.InvariantCulture));
        myGamePanel.SetPlayerName(Services.Facade.all_PlayerNames[slot]);
        myGamePanel.SetPlayerAvatar(Services.GetPlayerAvatar(Services.Facade.all_PlayerAvatarIndex[slot]));
    }

    // ---- Turn ----

    /// <summary>Runs for the turn seat on both devices; only the local seat then takes taps.</summary>
    public override void ActivateMyTurn() => isMyTurn = true;

    // ---- Taps: the board changes when the move comes back from the server ----

    protected override void OnSelected(int _slot) => RoomMessages.ToReferee.RPC_HighlightSelectedCard.Send(_manager.Room, _slot, myIndex);

    protected override void CommitPlace(int _slot, int _columnIndex)
    {
        RoomMessages.ToReferee.RPC_PLayerSelectedColumn.Send(_manager.Room, new ColumnIntent(_slot, _columnIndex, _manager.NextCallId()), myIndex);
        Flow.EndTurnClock(myIndex);
    }

    protected override void CommitDiscard(int _slot)
    {
        RoomMessages.ToReferee.RPC_PLayerSelectedDiscard.Send(_manager.Room, new DiscardIntent(_slot, myIndex, _manager.NextCallId()), myIndex);
        Flow.EndTurnClock(myIndex);
    }

    protected override void Update(float dt)
    {
        if (isProcessingFrames) HandleTap();
    }

    // ---- Messages of this seat's view, on both devices ----

    /// <summary>A seat message for this seat, from the referee; checked for its sender, its ranges and what this seat may see.</summary>
    internal void OnSeatMessage(RoomMessage message)
    {
        switch (message.Method)
        {
            case nameof(RoomMessages.FromReferee.RPC_HighlightSelectedCard):
                if (RoomMessages.FromReferee.RPC_HighlightSelectedCard.TryRead(message, _manager.Context, out int slot)) RPC_HighlightSelectedCard(slot);
                break;
            case nameof(RoomMessages.FromReferee.RPC_PLayerSelectedColumn):
                if (RoomMessages.FromReferee.RPC_PLayerSelectedColumn.TryRead(message, _manager.Context, out PlacedCard place))
                    _manager.FromReferee(message.Method, () => RPC_PLayerSelectedColumn(place.HandSlot, place.Column, place.Card));
                break;
            case nameof(RoomMessages.FromReferee.RPC_PLayerSelectedDiscard):
                if (RoomMessages.FromReferee.RPC_PLayerSelectedDiscard.TryRead(message, _manager.Context, out DiscardedCard discard))
                    _manager.FromReferee(message.Method, () => RPC_PLayerSelectedDiscard(discard.HandSlot, discard.Seat));
                break;
            default:
                _manager.Log.Warn($"dropped {message.Method} from {message.Sender}: no such message on a seat's view");
                break;
        }
    }

    /// <summary>The opponent considers one of its face-down cards.</summary>
    public void RPC_HighlightSelectedCard(int _selectedCard)
    {
        if (IsLocal || !isMyTurn || _selectedCard >= list_InHandCardInfo.Count) return;
        View.ShowSelected(_selectedCard);
    }

    /// <summary>A placement the referee applied; false while this device still shows what came before it.</summary>
    public bool RPC_PLayerSelectedColumn(int _cardIndex, int _columnIndex, int _placedCard)
    {
        _manager.Log.Info("CALLED RPC_PLayerSelectedColumn");
        return _manager.ApplyMove(myIndex, _cardIndex, _columnIndex, _placedCard);
    }

    /// <summary>A discard; it flies face up on the discarding player's device and face down on the other.</summary>
    public bool RPC_PLayerSelectedDiscard(int _cardIndex, int _playerID)
    {
        _ = _playerID; // checked against the seat by the message's read; the view knows whose device this is
        return _manager.ApplyMove(myIndex, _cardIndex, ForcedMove.Discard, MatchFlow.HiddenCard);
    }
}
