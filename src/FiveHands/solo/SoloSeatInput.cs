using FiveHands.Table;
using FiveHands.Ui;

namespace FiveHands.Solo;

/// <summary>
/// A seat of the match against the computer behind the keyboard: each call goes the way of
/// the matching tap, with the same sound and through the seat's own moves, so the rules stay
/// in one place.
/// </summary>
public sealed class SoloSeatInput : ITableSeatInput
{
    private readonly SinglePlayerHandler _seat;
    private readonly IAudioManager? _audio;

    public SoloSeatInput(SinglePlayerHandler seat, IAudioManager? audio)
    {
        _seat = seat ?? throw new ArgumentNullException(nameof(seat));
        _audio = audio;
    }

    public bool isMyTurn => _seat.isMyTurn;
    public int playerLayer => _seat.playerLayer;
    public int currentSelectedCardIndex => _seat.currentSelectedCardIndex;
    public int HandCount => _seat.list_InHandCardInfo.Count;

    public void SelectCard(int _slot)
    {
        if (!_seat.isMyTurn || _slot < 0 || _slot >= HandCount) return;
        _audio?.Play_CardSelectSound();
        if (_slot == _seat.currentSelectedCardIndex) return;
        _seat.currentSelectedCardIndex = _slot;
        _seat.HighlightSelectedCard();
    }

    public bool TapColumn(int _columnIndex)
    {
        // A full column has no live hit area: a key aimed at it, like a tap, finds nothing.
        if (!_seat.isMyTurn || _columnIndex < 0 || _columnIndex >= _seat.all_Columns.Length || _seat.IsColumnFilled(_columnIndex)) return false;
        _audio?.Play_CardSelectSound();
        if (_seat.currentSelectedCardIndex == SinglePlayerHandler.NoSelection) return true;
        if (_seat.PLayerSelectedColumn(_seat.currentSelectedCardIndex, _columnIndex)) _seat.PlayerTurnFinish();
        return true;
    }

    public bool TapDiscard()
    {
        if (!_seat.isMyTurn || _seat.card_Discard is not null) return false;
        _audio?.Play_CardSelectSound();
        if (_seat.currentSelectedCardIndex == SinglePlayerHandler.NoSelection) return true;
        if (_seat.PLayerSelectedDiscard(_seat.currentSelectedCardIndex)) _seat.PlayerTurnFinish();
        return true;
    }
}
