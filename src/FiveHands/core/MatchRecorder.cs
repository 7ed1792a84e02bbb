using FiveHands.Hands;

namespace FiveHands.Core;

/// <summary>
/// Builds the record of one match as it is played: the deal, each turn, and at the end the
/// reveal with the hand names, the five results and what the match paid. Against a person it
/// keeps only what the player could see: the other seat's dealt and drawn cards and its face-down
/// discard stay <see cref="MatchRecord.Hidden"/> until the reveal shows them.
/// </summary>
public sealed class MatchRecorder
{
    private readonly List<MatchTurn> _turns = new(MatchRecord.TurnCount);
    private int[][]? _dealHands;
    private int[][]? _dealRows;

    public MatchRecorder(MatchMode mode, TableInfo table, int tableIndex, int localSeat,
        (string Name, int AvatarIndex, int Level) player, MatchOpponent opponent)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(opponent);
        Mode = mode;
        Table = table;
        TableIndex = tableIndex;
        LocalSeat = localSeat;
        Player = player;
        Opponent = opponent;
    }

    public MatchMode Mode { get; }
    public TableInfo Table { get; }
    public int TableIndex { get; }
    public int LocalSeat { get; }
    public (string Name, int AvatarIndex, int Level) Player { get; }
    public MatchOpponent Opponent { get; }

    /// <summary>The other seat is a person whose hidden cards this device does not see.</summary>
    public bool HidesOpponent => Mode is MatchMode.Online or MatchMode.Private;

    /// <summary>Turns recorded so far.</summary>
    public int TurnCount => _turns.Count;

    /// <summary>The card index of a catalogue card (the catalogue's own rule), or <see cref="MatchRecord.Hidden"/> for none.</summary>
    public static int IndexOf(CardInfo? card) => card is null ? MatchRecord.Hidden : card.cardColor * 13 + card.cardValue - 2;

    private bool Unseen(int seat) => HidesOpponent && seat != LocalSeat;

    /// <summary>The deal: every seat's row cards are on the table; the other player's hand cards are seen only against the computer.</summary>
    public void Deal(int[][] hands, int[][] rows)
    {
        ArgumentNullException.ThrowIfNull(hands);
        ArgumentNullException.ThrowIfNull(rows);
        _turns.Clear();
        _dealHands = new int[MatchModel.SeatCount][];
        _dealRows = new int[MatchModel.SeatCount][];
        for (int seat = 0; seat < MatchModel.SeatCount; seat++)
        {
            _dealHands[seat] = Unseen(seat) ? Enumerable.Repeat(MatchRecord.Hidden, hands[seat].Length).ToArray() : (int[])hands[seat].Clone();
            _dealRows[seat] = (int[])rows[seat].Clone();
        }
    }

    /// <summary>
    /// One turn: <paramref name="drawn"/> is the card the seat drew, <paramref name="card"/> the
    /// card it moved from <paramref name="handPosition"/> to <paramref name="column"/> (or the discard).
    /// </summary>
    public void Turn(int seat, int drawn, int handPosition, int column, int card, float seconds, bool forced)
    {
        bool unseen = Unseen(seat);
        bool faceDown = unseen && column == ForcedMove.Discard;
        _turns.Add(new MatchTurn(seat, unseen ? MatchRecord.Hidden : drawn, handPosition, column,
            faceDown ? MatchRecord.Hidden : card, seconds, forced));
    }

    /// <summary>
    /// The end: the boards as revealed, classified and compared. The settlement amounts follow
    /// the table's (<see cref="MatchSettlement"/>).
    /// </summary>
    /// <exception cref="InvalidOperationException">No deal was recorded.</exception>
    public MatchRecord Finish(DateTimeOffset endedAt, IReadOnlyList<SeatBoard> boards, HandDetector? detector = null)
    {
        ArgumentNullException.ThrowIfNull(boards);
        if (_dealHands is null || _dealRows is null) throw new InvalidOperationException("The match was not dealt.");
        detector ??= new HandDetector();
        var reveal = new MatchRevealedSeat[MatchModel.SeatCount];
        var finals = new HandValue[MatchModel.SeatCount][];
        for (int seat = 0; seat < MatchModel.SeatCount; seat++)
        {
            SeatBoard board = boards[seat];
            finals[seat] = new HandValue[MatchModel.FinalHandCount];
            var columns = new int[SeatBoard.ColumnCount][];
            for (int c = 0; c < SeatBoard.ColumnCount; c++)
            {
                CardInfo?[] rows = board.all_Columns[c].all_RowCards;
                columns[c] = rows.Select(IndexOf).ToArray();
                finals[seat][c] = detector.DetectMyHand((CardInfo?[])rows.Clone(), HandValue.Create());
            }
            CardInfo?[] hand = board.GetFinalHand();
            finals[seat][MatchModel.HandHandIndex] = detector.DetectMyHand(hand, HandValue.Create());
            reveal[seat] = new MatchRevealedSeat(columns, hand.Select(IndexOf).ToArray(), IndexOf(board.card_Discard),
                finals[seat].Select(v => v.str_HandName ?? "").ToArray());
        }
        var results = new int[MatchModel.FinalHandCount];
        for (int k = 0; k < results.Length; k++)
            results[k] = detector.CompareHands(finals[LocalSeat][k], finals[1 - LocalSeat][k]) switch { 1 => 0, 2 => 1, _ => 2 };
        int won = results.Count(r => r == 0), lost = results.Count(r => r == 1);
        int outcome = won > lost ? 0 : lost > won ? 1 : 2;
        bool mega = won == MatchModel.FinalHandCount;
        var settlement = new MatchSettlement(Table, outcome, mega, Mode == MatchMode.Private);
        return new MatchRecord
        {
            EndedAt = endedAt,
            Mode = Mode,
            TableIndex = TableIndex,
            TableName = Table.str_TableName,
            LocalSeat = LocalSeat,
            PlayerName = Player.Name,
            PlayerAvatarIndex = Player.AvatarIndex,
            PlayerLevel = Player.Level,
            Opponent = Opponent,
            DealHands = _dealHands,
            DealRows = _dealRows,
            Turns = _turns.ToArray(),
            Reveal = reveal,
            Results = results,
            winnerIndex = outcome,
            isMegaWin = mega,
            ChipsPaid = Table.entryFee,
            ChipsWon = settlement.Payout,
        };
    }
}
