namespace FiveHands.Core;

/// <summary>
/// Listens to a match flow and keeps its record: the deal, each draw with the move that
/// followed, and at a complete end the reveal and result. What it keeps follows
/// <see cref="MatchRecorder"/>'s rule of what the player could see.
/// </summary>
public sealed class MatchFlowRecorder
{
    private readonly MatchFlow _flow;
    private readonly MatchRecorder _recorder;
    private readonly Func<DateTimeOffset> _now;
    private readonly int[][] _hands = new int[MatchModel.SeatCount][];
    private readonly int[][] _rows = new int[MatchModel.SeatCount][];
    private int _dealt;
    private int _drawn = MatchRecord.Hidden;

    public MatchFlowRecorder(MatchFlow flow, MatchRecorder recorder, Func<DateTimeOffset> now)
    {
        _flow = flow ?? throw new ArgumentNullException(nameof(flow));
        _recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        _now = now ?? throw new ArgumentNullException(nameof(now));
        _flow.EventRaised += OnEvent;
    }

    /// <summary>The match's record once it ended with its boards complete; null before, and after an early end.</summary>
    public MatchRecord? Finished { get; private set; }

    public void Detach() => _flow.EventRaised -= OnEvent;

    private void OnEvent(MatchEvent e)
    {
        switch (e)
        {
            case MatchStarted:
                _dealt = 0;
                Finished = null;
                break;
            case MatchRestored:
                // Turns went by unseen: what follows is no longer the whole match.
                Detach();
                Finished = null;
                break;
            case SeatDealt dealt:
                _hands[dealt.Seat] = [.. dealt.HandCards];
                _rows[dealt.Seat] = [.. dealt.RowCards];
                if (++_dealt == MatchModel.SeatCount) _recorder.Deal(_hands, _rows);
                break;
            case CardDrawn drawn:
                _drawn = drawn.Card;
                break;
            case CardPlaced placed:
                _recorder.Turn(placed.Seat, _drawn, placed.HandPosition, placed.Column, placed.Card, placed.TimeUsed, placed.Forced);
                break;
            case CardDiscarded discarded:
                _recorder.Turn(discarded.Seat, _drawn, discarded.HandPosition, ForcedMove.Discard, discarded.Card, discarded.TimeUsed, discarded.Forced);
                break;
            case MatchEnded ended when ended.Reason == MatchEndReason.BoardsComplete && _recorder.TurnCount == MatchRecord.TurnCount:
                Finished = _recorder.Finish(_now(), _flow.Model.all_Seats);
                break;
        }
    }
}
