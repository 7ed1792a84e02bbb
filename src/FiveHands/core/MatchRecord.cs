namespace FiveHands.Core;

/// <summary>How a match was found: against the computer, a random online opponent, the computer standing in for one, or a private room.</summary>
public enum MatchMode
{
    Computer = 0,
    Online = 1,
    Bot = 2,
    Private = 3,
}

/// <summary>The opponent as the player saw it: name, avatar, level, and whether it was the expert computer.</summary>
public sealed record MatchOpponent(string Name, int AvatarIndex, int Level, bool IsExpert);

/// <summary>
/// One turn of a finished match: the seat that drew, the card it drew, the hand position it
/// played and where to (a column 0..3 or <see cref="ForcedMove.Discard"/>), the card that moved,
/// the seconds the turn took and whether the clock forced it. A card the player never saw at
/// that moment is <see cref="MatchRecord.Hidden"/>.
/// </summary>
public sealed record MatchTurn(int Seat, int DrawnCard, int HandPosition, int Column, int Card, float Seconds, bool Forced)
{
    public bool IsDiscard => Column == ForcedMove.Discard;
}

/// <summary>
/// A seat's board as the reveal showed it: the four columns in row order, the five hand cards,
/// the discard, and the name of each of the five hands (columns 0..3, then the hand).
/// </summary>
public sealed record MatchRevealedSeat(int[][] Columns, int[] Hand, int Discard, string[] HandNames);

/// <summary>
/// One finished match, complete enough to be shown again move by move: who played where, the
/// deal, every turn, the reveal, the five results and what it paid. Seats are the match's own
/// (seat 0 moved first); <see cref="LocalSeat"/> says which one was the player. Cards are card
/// indexes; a card the player could not see when it was dealt or drawn is <see cref="Hidden"/>
/// and becomes known only with the move or the reveal that showed it.
/// </summary>
public sealed record MatchRecord
{
    /// <summary>A card the player had not seen at that point of the match.</summary>
    public const int Hidden = -1;

    public const int TurnCount = 34;

    public required DateTimeOffset EndedAt { get; init; }
    public required MatchMode Mode { get; init; }
    public required int TableIndex { get; init; }
    public required string TableName { get; init; }
    public required int LocalSeat { get; init; }
    public required string PlayerName { get; init; }
    public required int PlayerAvatarIndex { get; init; }
    public required int PlayerLevel { get; init; }
    public required MatchOpponent Opponent { get; init; }

    /// <summary>Per seat, the five hand cards of the deal.</summary>
    public required int[][] DealHands { get; init; }

    /// <summary>Per seat, the first-row card of each column.</summary>
    public required int[][] DealRows { get; init; }

    public required MatchTurn[] Turns { get; init; }

    /// <summary>Per seat, the board as revealed at the end.</summary>
    public required MatchRevealedSeat[] Reveal { get; init; }

    /// <summary>The five comparisons (columns 0..3, the hand) seen from the player: 0 won, 1 lost, 2 tie.</summary>
    public required int[] Results { get; init; }

    /// <summary>Seen from the player: 0 won, 1 lost, 2 tie.</summary>
    public required int winnerIndex { get; init; }

    public required bool isMegaWin { get; init; }

    /// <summary>The entry fee charged at the start.</summary>
    public required int ChipsPaid { get; init; }

    /// <summary>What the settlement paid back: the prize (twice after a mega win), the fee on a tie, nothing on a loss.</summary>
    public required int ChipsWon { get; init; }

    /// <summary>The match was paid in friends chips (a private room).</summary>
    public bool IsFriendsChips => Mode == MatchMode.Private;

    public int OpponentSeat => 1 - LocalSeat;

    /// <summary>Hands the player won.</summary>
    public int HandsWon => Results.Count(r => r == 0);

    /// <summary>Hands the opponent won.</summary>
    public int HandsLost => Results.Count(r => r == 1);

    /// <summary>Chips won less chips paid.</summary>
    public int NetChips => ChipsWon - ChipsPaid;

    /// <summary>The count between the two players, the player's first ("3–2").</summary>
    public string CountText => $"{HandsWon}\u2013{HandsLost}";
}
