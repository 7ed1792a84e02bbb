using System.Globalization;
using FiveHands.Core;

namespace FiveHands.Table;

/// <summary>The match facade as the table presenter reaches it: the deck's animations, the winner and the result sound.</summary>
public interface ITableHost
{
    /// <summary>The table of the current match.</summary>
    TableInfo CurrentTable { get; }

    /// <summary>Seen from the local player: 0 won, 1 lost, 2 tie.</summary>
    int winnerIndex { get; set; }

    /// <summary>What the ended match is worth to the local player; the settlement screen pays it.</summary>
    MatchSettlement? matchSettlement { set; }

    void ShuffleDeck();
    void StartDistributingInitialCards();
    void GiveOneCardToPlayer(int _currentTurnIndex);
    void PlayGameResultSound();
}

/// <summary>The match facade as a table host.</summary>
public class GameHandlerTableHost(GameHandler facade) : ITableHost
{
    public TableInfo CurrentTable => facade.all_TableInfo[facade.currentSelectedTableIndex];

    public int winnerIndex
    {
        get => facade.winnerIndex;
        set => facade.winnerIndex = value;
    }

    public MatchSettlement? matchSettlement
    {
        set => facade.matchSettlement = value;
    }

    public void ShuffleDeck() => facade.ShuffleDeck();
    public void StartDistributingInitialCards() => facade.StartDistributingInitialCards();
    public void GiveOneCardToPlayer(int _currentTurnIndex) => facade.GiveOneCardToPlayer(_currentTurnIndex);
    public void PlayGameResultSound() => facade.PlayGameResultSound();
}

/// <summary>
/// Shows a match flow on the table, whichever kind of match it is: each event becomes the
/// deck's animation, the seats' boards through their <see cref="SeatView"/>, the marks and the
/// overlay's timer and result. The deck and the panels report the end of their animations
/// through the facade, which hands them to the flow; the presenter decides no rule.
/// </summary>
public sealed class TablePresenter
{
    private readonly MatchFlow _flow;
    private readonly ITableHost _host;
    private readonly IGameplayScreen _gameplay;

    /// <param name="seats">The views of seat 0 and seat 1.</param>
    /// <param name="localSeat">The seat played on this device: its turn brings the banner, results are seen from it.</param>
    public TablePresenter(MatchFlow flow, ITableHost host, IGameplayScreen gameplay, SeatView[] seats, int localSeat)
    {
        _flow = flow ?? throw new ArgumentNullException(nameof(flow));
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _gameplay = gameplay ?? throw new ArgumentNullException(nameof(gameplay));
        ArgumentNullException.ThrowIfNull(seats);
        if (seats.Length != MatchModel.SeatCount) throw new ArgumentException("a match has two seats", nameof(seats));
        Seats = seats;
        LocalSeat = localSeat;
        _flow.EventRaised += Show;
    }

    public SeatView[] Seats { get; }
    public int LocalSeat { get; }

    /// <summary>Stops showing the flow (the seats' panels go to another presenter).</summary>
    public void Detach() => _flow.EventRaised -= Show;

    public void Show(MatchEvent _event)
    {
        switch (_event)
        {
            case MatchStarted:
                _host.ShuffleDeck();
                break;
            case DealCompleted:
                _host.StartDistributingInitialCards();
                break;
            case TurnTimerShown timer:
                _gameplay.UpdateTimerFill(timer.MaxTime, timer.TimeUsed);
                _gameplay.HandleTurnTimer(true);
                break;
            case MarksChanged marks:
                for (int seat = 0; seat < Seats.Length; seat++) Seats[seat].Panel.SetPartialEvaluationPanel(marks.Of(seat));
                ShowCompletedColumns(marks);
                break;
            case CardDrawn drawn:
                _host.GiveOneCardToPlayer(drawn.Seat);
                break;
            case TurnStarted turn:
                // The timer shows this turn's clock from its first frame, not the last turn's until the next tick.
                if (_flow.Setup.IsTimed) _gameplay.UpdateTimerFill(_flow.Model.flt_MaxTimeForTurn, _flow.Model.flt_TimeLeftForTurn);
                Seats[turn.Seat].ShowTurnStarted();
                if (turn.Seat == LocalSeat) _gameplay.ui_TurnPopup.AnimatePopup();
                break;
            case TurnClockTicked tick:
                _gameplay.UpdateTimerFill(tick.MaxTime, tick.TimeUsed);
                break;
            case TurnEnded ended:
                Seats[ended.Seat].ShowTurnEnded();
                break;
            case CardPlaced placed:
            {
                SeatView seat = Seats[placed.Seat];
                seat.ShowTurnEnded();
                seat.ShowPlaced(seat.Board.all_Columns[placed.Column].all_RowCards[placed.Row]!, placed.HandPosition, placed.Column, placed.Row);
                break;
            }
            case CardDiscarded discarded:
            {
                SeatView seat = Seats[discarded.Seat];
                seat.ShowTurnEnded();
                seat.ShowDiscarded(seat.Board.card_Discard!, discarded.HandPosition);
                break;
            }
            case HandsRevealed revealed:
                _gameplay.HandleTurnTimer(false);
                foreach (SeatView seat in Seats) seat.ShowDiscardFaceUp();
                foreach (SeatView seat in Seats) seat.RevealHand();
                for (int seat = 0; seat < Seats.Length; seat++) Seats[seat].Panel.ShowAllHandsValues(revealed.Of(seat));
                break;
            case MatchEnded ended:
                ShowResult(ended);
                break;
        }
    }

    /// <summary>The standings of every column that is full on both seats (shown on the tables that show them).</summary>
    public void ShowCompletedColumns()
    {
        MatchModel model = _flow.Model;
        var full = new bool[SeatBoard.ColumnCount];
        for (int c = 0; c < full.Length; c++) full[c] = model.IsColumnFilledForBothSeats(c);
        ShowCompletedColumns(new MarksChanged(model.all_PlayerOneHandValuesPartial, model.all_PlayerTwoHandValuesPartial, full));
    }

    private void ShowCompletedColumns(MarksChanged marks)
    {
        for (int c = 0; c < marks.ColumnsFullForBoth.Length; c++)
        {
            if (!marks.ColumnsFullForBoth[c]) continue;
            for (int seat = 0; seat < Seats.Length; seat++) Seats[seat].Panel.SetColumnEvaluationPanel(marks.Of(seat)[c], c);
        }
    }

    private void ShowResult(MatchEnded ended)
    {
        _host.winnerIndex = ended.WinnerIndex;
        _host.matchSettlement = ended.Settlement;
        if (ended.Reason != MatchEndReason.BoardsComplete)
        {
            // Nothing was compared: the turn stops where it was and the result plays at once.
            foreach (SeatView seat in Seats) seat.ShowTurnEnded();
            _gameplay.HandleTurnTimer(false);
            _host.PlayGameResultSound();
            _gameplay.PlayNormalWin();
            return;
        }
        for (int seat = 0; seat < Seats.Length; seat++) Seats[seat].Panel.SetEvaluationPanel(ended.Of(seat));
        if (ended.WinnerIndex == 0)
        {
            if (ended.Settlement.isMegaWin) _gameplay.PlayMegaWin();
            else _gameplay.PlayNormalWin();
        }
        else
        {
            _gameplay.LoseGameDirectly();
        }
        _host.PlayGameResultSound();
    }

    /// <summary>Writes the pot on the winner's panel (twice the prize after a mega win), "0" on the other, and offers the leave button.</summary>
    public void StartChipsFlowingAnimation()
    {
        int winner = _host.winnerIndex;
        // A tie has no pot to show; the result sequence does not ask, but never index a third seat.
        if (winner is 0 or 1)
        {
            int winning = winner == 0 ? LocalSeat : 1 - LocalSeat;
            int pot = MatchSettlement.Pot(_host.CurrentTable, _flow.Model.isMegaWin);
            Seats[winning].Panel.SetBetAmountText(pot.ToString(CultureInfo.InvariantCulture));
            Seats[1 - winning].Panel.SetBetAmountText("0");
        }
        _gameplay.EnableLeaveButton();
    }
}
