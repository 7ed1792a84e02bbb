using FiveHands.Hands;

namespace FiveHands.Core;

/// <summary>
/// What a match flow tells its listeners, in the order it happens. Events carry card indexes,
/// never pictures, and name the seat they concern, so a referee can pass each member only what
/// its seat may see, and a recorder can keep the stream and replay it later.
/// </summary>
public abstract record MatchEvent
{
    /// <summary>The seat number of an event that concerns both seats.</summary>
    public const int BothSeats = -1;

    /// <summary>The seat this event concerns, or <see cref="BothSeats"/>.</summary>
    public abstract int Seat { get; }
}

/// <summary>The match is on: the table's turn time, whether the clock runs, and the seat the results are seen from.</summary>
public sealed record MatchStarted(float TurnTime, bool IsTimed, int LocalSeat) : MatchEvent
{
    public override int Seat => BothSeats;
}

/// <summary>
/// One seat's deal: five hand cards (seen by that seat only) and the first row of each column
/// (seen by both), as card indexes. The dealt rows count from here on.
/// </summary>
public sealed record SeatDealt(int Seat, IReadOnlyList<int> HandCards, IReadOnlyList<int> RowCards) : MatchEvent
{
    public override int Seat { get; } = Seat;
}

/// <summary>Both seats are dealt; the deal can be shown.</summary>
public sealed record DealCompleted : MatchEvent
{
    public override int Seat => BothSeats;
}

/// <summary>The turn timer comes up (on tables whose clock runs), at <paramref name="TimeUsed"/> of <paramref name="MaxTime"/>.</summary>
public sealed record TurnTimerShown(float MaxTime, float TimeUsed) : MatchEvent
{
    public override int Seat => BothSeats;
}

/// <summary>
/// The running marks after the cards placed so far: each seat's partial column records (their
/// status is the mark) and which columns are full on both seats.
/// </summary>
public sealed record MarksChanged(HandValue[] SeatZero, HandValue[] SeatOne, bool[] ColumnsFullForBoth) : MatchEvent
{
    public override int Seat => BothSeats;

    public HandValue[] Of(int _seat) => _seat == 0 ? SeatZero : SeatOne;
}

/// <summary>
/// The match was put where a snapshot of it stands (a device that came back): every board is
/// to be shown as it now is, at once, with nothing in flight. The turn timer, the marks and a
/// resumed turn follow as their own events.
/// </summary>
public sealed record MatchRestored(MatchSnapshot Snapshot) : MatchEvent
{
    public override int Seat => BothSeats;
}

/// <summary>The turn seat's card from the pile (seen by that seat only), drawn <paramref name="TimeUsed"/> into the turn.</summary>
public sealed record CardDrawn(int Seat, int Card, float TimeUsed) : MatchEvent
{
    public override int Seat { get; } = Seat;
}

/// <summary>The seat may move now; <paramref name="Resumed"/> when a returning device takes the turn over.</summary>
public sealed record TurnStarted(int Seat, bool Resumed) : MatchEvent
{
    public override int Seat { get; } = Seat;
}

/// <summary>The turn clock moved on; <paramref name="RanOut"/> on the tick that forced the move.</summary>
public sealed record TurnClockTicked(int Seat, float TimeUsed, float MaxTime, bool RanOut) : MatchEvent
{
    public override int Seat { get; } = Seat;
}

/// <summary>The seat's move is on its way to the room: its turn shows as over and the clock stops.</summary>
public sealed record TurnEnded(int Seat) : MatchEvent
{
    public override int Seat { get; } = Seat;
}

/// <summary>Hand card <paramref name="HandPosition"/> went to row <paramref name="Row"/> of a column; rows are face up for both seats.</summary>
public sealed record CardPlaced(int Seat, int HandPosition, int Column, int Row, int Card, float TimeUsed, bool Forced) : MatchEvent
{
    public override int Seat { get; } = Seat;
}

/// <summary>Hand card <paramref name="HandPosition"/> went to the discard spot; its face stays hidden from the other seat until the end.</summary>
public sealed record CardDiscarded(int Seat, int HandPosition, int Card, float TimeUsed, bool Forced) : MatchEvent
{
    public override int Seat { get; } = Seat;
}

/// <summary>The boards are complete: discards and hands are shown to both seats, with every final hand record.</summary>
public sealed record HandsRevealed(HandValue[] SeatZero, HandValue[] SeatOne) : MatchEvent
{
    public override int Seat => BothSeats;

    public HandValue[] Of(int _seat) => _seat == 0 ? SeatZero : SeatOne;
}

/// <summary>Why a match ended.</summary>
public enum MatchEndReason
{
    /// <summary>Every seat's board was complete and the hands were compared.</summary>
    BoardsComplete,
    /// <summary>The other player left during the match: the local player wins.</summary>
    OpponentLeft,
    /// <summary>The local player was removed while away: a loss.</summary>
    Removed,
}

/// <summary>
/// The result: the final marks (their status after the comparison), the score seen from the
/// flow's local seat, and what it is worth (<see cref="MatchSettlement"/>, computed here once).
/// </summary>
public sealed record MatchEnded(MatchEndReason Reason, MatchScore Score, MatchSettlement Settlement, HandValue[] SeatZero, HandValue[] SeatOne) : MatchEvent
{
    public override int Seat => BothSeats;

    /// <summary>Seen from the local seat: 0 won, 1 lost, 2 tie (an early end decides it without points).</summary>
    public int WinnerIndex => Settlement.winnerIndex;

    public HandValue[] Of(int _seat) => _seat == 0 ? SeatZero : SeatOne;
}
