using FiveHands.Platform.Rooms;
using FiveHands.Ui;

namespace FiveHands.Online;

/// <summary>The new match as the referee started it: this device's seat, the table and the opponent of the match before.</summary>
public sealed record RematchStart(int Seat, int Table, PlayerCard Opponent);

/// <summary>
/// Another match at the same table after an online match that was played out. Both devices
/// stay in the room while their settlement shows; a player's "Play again" goes to the room's
/// referee, which starts the new match (same table, the seats changed round, a fresh deal) once
/// both chose it. No device decides it. Leaving the settlement leaves the room, which ends the
/// offer on the other device too.
/// </summary>
public sealed class Rematch : IRematch
{
    private readonly NetworkManager _m;
    private int _table;
    private PlayerCard _opponent;
    private RematchStart? _pending;

    internal Rematch(NetworkManager manager) => _m = manager;

    public RematchState State { get; private set; }

    private IRoomService Service => _m.RoomService;

    /// <summary>The referee's end of a match that was played out: both stay in the room while another match is on offer.</summary>
    internal void Offer(int table, PlayerCard opponent)
    {
        if (!Service.InRoom || Service.CurrentRoom?.Members.Count != RoomMessages.SeatCount)
        {
            _m.LeaveRoom();
            return;
        }
        _table = table;
        _opponent = opponent;
        _pending = null;
        State = RematchState.Offered;
    }

    public void PlayAgain()
    {
        if (State is not (RematchState.Offered or RematchState.OpponentWants) || !Service.InRoom) return;
        RoomMessages.ToReferee.RPC_PlayAgain.Send(Service, default);
        State = RematchState.Waiting;
    }

    /// <summary>The referee's word on the offer; anything else, and anything while nothing is on offer, is not this class's.</summary>
    internal void OnMessage(RoomMessage message)
    {
        if (message.ViewId != MessageViews.Controller || State is RematchState.None or RematchState.OpponentLeft or RematchState.Starting) return;
        switch (message.Method)
        {
            case nameof(RoomMessages.FromReferee.RPC_OpponentWantsToPlayAgain):
                if (RoomMessages.FromReferee.RPC_OpponentWantsToPlayAgain.TryRead(message, _m, out _) && State == RematchState.Offered)
                    State = RematchState.OpponentWants;
                break;
            case nameof(RoomMessages.FromReferee.RPC_PlayAgainStarts):
                if (!RoomMessages.FromReferee.RPC_PlayAgainStarts.TryRead(message, _m, out int seat)) break;
                if (State != RematchState.Waiting)
                {
                    _m.Log.Warn("dropped RPC_PlayAgainStarts: this player did not choose to play again");
                    break;
                }
                State = RematchState.Starting;
                _pending = new RematchStart(seat, _table, _opponent);
                _m.Log.Info("The referee starts another match; this device plays seat " + seat.ToString(System.Globalization.CultureInfo.InvariantCulture));
                // Every screen afresh, as for any match; the new main set takes the start up.
                _m.Engine?.Scenes.Load(ScreenContext.MainSet);
                break;
        }
    }

    /// <summary>The other member left the room: no new match.</summary>
    internal void OpponentLeft()
    {
        if (State is RematchState.Offered or RematchState.Waiting or RematchState.OpponentWants) State = RematchState.OpponentLeft;
    }

    /// <summary>The room is left or lost: nothing is on offer any more.</summary>
    internal void Forget()
    {
        State = RematchState.None;
        _pending = null;
    }

    /// <summary>A main set was built: unless it is the new match's, the player has left the settlement, and so the room.</summary>
    internal void MainSetBuilt()
    {
        if (State is RematchState.None or RematchState.Starting) return;
        _m.LeaveRoom();
    }

    /// <summary>A screen stage shows the settlement with the offer in <paramref name="state"/>, with no room behind it.</summary>
    internal void ShowForScreenStage(RematchState state) => State = state;

    /// <summary>The start the new main set takes up, once; null when no new match is starting.</summary>
    public RematchStart? TakePending()
    {
        RematchStart? start = _pending;
        _pending = null;
        if (start is not null) State = RematchState.None;
        return start;
    }
}
