using System.Diagnostics;
using FiveHands.Hands;

namespace FiveHands.Solo.Expert;

/// <summary>How hard the expert thinks: a rollout budget per move and a wall-clock cap.</summary>
/// <param name="Rollouts">Rollouts spent over all candidate moves of one turn.</param>
/// <param name="TimeBudget">The search stops at this, whatever is left of the rollouts; <see cref="Timeout.InfiniteTimeSpan"/> for a result that depends on the seed alone.</param>
/// <param name="Playout">How a rollout finishes the match.</param>
public sealed record ExpertSettings(int Rollouts, TimeSpan TimeBudget, ExpertPlayout Playout = ExpertPlayout.Greedy)
{
    public static ExpertSettings Default { get; } = new(1500, TimeSpan.FromMilliseconds(60));
}

/// <summary>How a rollout plays the rest of the match.</summary>
public enum ExpertPlayout
{
    /// <summary>Both seats play each turn by a quick greedy rule.</summary>
    Greedy,

    /// <summary>The unseen cards are simply dealt into what is still open: cheaper, and blind to what either seat builds.</summary>
    RandomFill,
}

/// <summary>
/// The expert computer opponent's choice. For each legal move it deals the unseen cards at
/// random (the opponent's hand, its discard, the pile), plays the rest of the match out with a
/// quick default policy on both boards, scores the ten finished hands with the rank table and
/// keeps the move with the best mean result. Candidates are narrowed by successive halving,
/// and within a round every candidate sees the same deals, so a difference between two moves
/// is the moves' and not the luck of the draw.
/// </summary>
/// <remarks>
/// Reads nothing but <see cref="ExpertView"/>; the unseen cards enter in ascending order, so
/// how the hidden cards actually lie can never reach the choice. Holds no state between calls
/// and may run on any thread.
/// </remarks>
public sealed class ExpertSearch(HandRankTable ranks, ExpertSettings settings)
{
    private const int Columns = ExpertView.ColumnCount;
    private const int Rows = ExpertView.RowCount;
    private const int Slots = ExpertView.SlotCount;
    private const int Empty = ExpertView.Empty;
    private const int HandSize = 5;

    /// <summary>Added to a won match that takes all five hands: it pays double.</summary>
    private const double MegaWinBonus = 0.25;

    private readonly HandRankTable _ranks = ranks ?? throw new ArgumentNullException(nameof(ranks));

    public ExpertSettings Settings { get; } = settings ?? throw new ArgumentNullException(nameof(settings));

    public ExpertSearch() : this(HandRankTable.Standard, ExpertSettings.Default)
    {
    }

    /// <summary>Every legal move: each hand card onto each column with room, and onto the discard spot while it is free (or when no column has room).</summary>
    public static List<ExpertMove> LegalMoves(ExpertView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var moves = new List<ExpertMove>(view.OwnHand.Count * (Columns + 1));
        bool anyOpen = false;
        for (int c = 0; c < Columns; c++) anyOpen |= ExpertView.FilledRows(view.OwnColumns, c) < Rows;
        bool mayDiscard = view.OwnDiscard == Empty || !anyOpen;
        for (int slot = 0; slot < view.OwnHand.Count; slot++)
        {
            for (int c = 0; c < Columns; c++)
                if (ExpertView.FilledRows(view.OwnColumns, c) < Rows) moves.Add(new ExpertMove(slot, c));
            if (mayDiscard) moves.Add(new ExpertMove(slot, ExpertMove.DiscardColumn));
        }
        return moves;
    }

    public ExpertChoice Choose(ExpertView view, ulong seed, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (view.OwnHand.Count == 0) throw new ArgumentException("the seat has no hand card to play", nameof(view));
        List<ExpertMove> moves = LegalMoves(view);
        if (moves.Count == 1) return new ExpertChoice(moves[0], 0, 0, 1);

        var deal = new Deal(view);
        var after = new Position[moves.Count];
        for (int m = 0; m < moves.Count; m++) after[m] = Position.After(view, moves[m]);

        long started = Stopwatch.GetTimestamp();
        bool capped = Settings.TimeBudget != Timeout.InfiniteTimeSpan;
        var sums = new double[moves.Count];
        var counts = new int[moves.Count];
        var alive = Enumerable.Range(0, moves.Count).ToList();
        int rounds = Math.Max(1, (int)Math.Ceiling(Math.Log2(moves.Count)));
        int perRound = Math.Max(1, Settings.Rollouts / rounds);
        int rollouts = 0;
        bool outOfTime = false;
        Span<int> scratch = stackalloc int[Deal.ScratchSize];

        for (int round = 0; round < rounds && alive.Count > 1 && !outOfTime; round++)
        {
            int each = Math.Max(4, perRound / alive.Count);
            for (int k = 0; k < each; k++)
            {
                ulong stream = FastRandom.Mix(seed, (ulong)(round * 1_000_003 + k));
                foreach (int m in alive)
                {
                    sums[m] += Rollout(deal, after[m], stream, scratch);
                    counts[m]++;
                    rollouts++;
                }
                // One look at the clock per deal: cheap beside the deal's rollouts.
                if (cancellation.IsCancellationRequested || (capped && Stopwatch.GetElapsedTime(started) > Settings.TimeBudget))
                {
                    outOfTime = true;
                    break;
                }
            }
            if (outOfTime) break;
            alive.Sort((a, b) => Mean(sums, counts, b).CompareTo(Mean(sums, counts, a)) is int order && order != 0 ? order : a.CompareTo(b));
            alive.RemoveRange((alive.Count + 1) / 2, alive.Count - (alive.Count + 1) / 2);
        }

        int best = alive[0];
        foreach (int m in alive)
            if (Mean(sums, counts, m) > Mean(sums, counts, best) || (Mean(sums, counts, m) == Mean(sums, counts, best) && m < best))
                best = m;
        return new ExpertChoice(moves[best], Mean(sums, counts, best), rollouts, moves.Count);
    }

    private static double Mean(double[] sums, int[] counts, int m) => counts[m] == 0 ? double.NegativeInfinity : sums[m] / counts[m];

    /// <summary>One random finish of the match after a move; its value for the searching seat.</summary>
    private double Rollout(Deal deal, Position position, ulong stream, Span<int> scratch)
    {
        var random = new FastRandom(stream);
        Span<int> unseen = scratch[..deal.Unseen.Length];
        deal.Unseen.CopyTo(unseen);
        random.Shuffle(unseen);
        if (Settings.Playout == ExpertPlayout.Greedy) return GreedyRollout(deal, position, unseen, scratch);

        // The opponent's cards to come: its hand and its draws; one unseen card is its discard when it has made one.
        Span<int> opponentBoard = scratch.Slice(Deal.UnseenMax, Slots);
        Span<int> opponentHand = scratch.Slice(Deal.UnseenMax + Slots, HandSize);
        deal.OpponentColumns.CopyTo(opponentBoard);
        Fill(opponentBoard, opponentHand, unseen[..deal.OpponentPool]);

        Span<int> ownBoard = scratch.Slice(Deal.UnseenMax + Slots + HandSize, Slots);
        Span<int> ownHand = scratch.Slice(Deal.UnseenMax + 2 * Slots + HandSize, HandSize);
        Span<int> ownPool = scratch.Slice(Deal.UnseenMax + 2 * Slots + 2 * HandSize, Deal.UnseenMax);
        position.Board.CopyTo(ownBoard);
        int ownPoolCount = position.Hand.Length + deal.OwnDraws;
        position.Hand.CopyTo(ownPool);
        unseen.Slice(deal.Unseen.Length - deal.OwnDraws, deal.OwnDraws).CopyTo(ownPool[position.Hand.Length..]);
        random.Shuffle(ownPool[..ownPoolCount]);
        Fill(ownBoard, ownHand, ownPool[..ownPoolCount]);

        return Score(ownBoard, ownHand, opponentBoard, opponentHand);
    }

    /// <summary>
    /// The opponent's hand and discard come first in the shuffled unseen cards, then the pile in
    /// drawing order; both seats play it out turn by turn, the opponent first.
    /// </summary>
    private double GreedyRollout(Deal deal, Position position, Span<int> unseen, Span<int> scratch)
    {
        Span<int> opponentBoard = scratch.Slice(Deal.UnseenMax, Slots);
        Span<int> opponentHand = scratch.Slice(Deal.UnseenMax + Slots, HandSize);
        Span<int> ownBoard = scratch.Slice(Deal.UnseenMax + Slots + HandSize, Slots);
        Span<int> ownHand = scratch.Slice(Deal.UnseenMax + 2 * Slots + HandSize, HandSize);
        deal.OpponentColumns.CopyTo(opponentBoard);
        unseen[..HandSize].CopyTo(opponentHand);
        position.Board.CopyTo(ownBoard);
        position.Hand.AsSpan(0, Math.Min(HandSize, position.Hand.Length)).CopyTo(ownHand);
        bool ownDue = position.DiscardPending, opponentDue = deal.OpponentDiscardPending;
        int pileStart = HandSize + (deal.OpponentDiscardPending ? 0 : 1);
        GreedyPlayout.Play(ownBoard, ownHand, ref ownDue, opponentBoard, opponentHand, ref opponentDue, unseen[pileStart..], firstSeat: 1);
        return Score(ownBoard, ownHand, opponentBoard, opponentHand);
    }

    private double Score(ReadOnlySpan<int> ownBoard, ReadOnlySpan<int> ownHand, ReadOnlySpan<int> opponentBoard, ReadOnlySpan<int> opponentHand)
    {
        int won = 0, lost = 0;
        for (int c = 0; c < Columns; c++)
        {
            int b = c * Rows;
            int mine = _ranks.Rank(ownBoard[b], ownBoard[b + 1], ownBoard[b + 2], ownBoard[b + 3], ownBoard[b + 4]);
            int theirs = _ranks.Rank(opponentBoard[b], opponentBoard[b + 1], opponentBoard[b + 2], opponentBoard[b + 3], opponentBoard[b + 4]);
            if (mine > theirs) won++;
            else if (mine < theirs) lost++;
        }
        int ownHandRank = _ranks.Rank(ownHand[0], ownHand[1], ownHand[2], ownHand[3], ownHand[4]);
        int opponentHandRank = _ranks.Rank(opponentHand[0], opponentHand[1], opponentHand[2], opponentHand[3], opponentHand[4]);
        if (ownHandRank > opponentHandRank) won++;
        else if (ownHandRank < opponentHandRank) lost++;

        if (won == 5) return 1 + MegaWinBonus;
        return won > lost ? 1 : won == lost ? 0.5 : 0;
    }

    /// <summary>
    /// Deals <paramref name="pool"/>, already in random order, into the board's free rows in
    /// order and the last five into the hand; a card left between them is the discard still due.
    /// </summary>
    private static void Fill(Span<int> board, Span<int> hand, ReadOnlySpan<int> pool)
    {
        int next = 0;
        int handStart = pool.Length - HandSize;
        for (int s = 0; s < Slots && next < handStart; s++)
            if (board[s] == Empty) board[s] = pool[next++];
        for (int h = 0; h < HandSize; h++) hand[h] = pool[handStart + h];
    }

    /// <summary>What is fixed for every rollout of one turn: the unseen cards and how they split.</summary>
    private sealed class Deal
    {
        public const int UnseenMax = ExpertView.CardCount;
        public const int ScratchSize = UnseenMax * 2 + Slots * 2 + HandSize * 2;

        public readonly int[] Unseen;
        public readonly int[] OpponentColumns;
        public readonly int OpponentPool;
        public readonly bool OpponentDiscardPending;
        public readonly int OwnDraws;

        public Deal(ExpertView view)
        {
            Unseen = view.UnseenCards();
            OpponentColumns = (int[])view.OpponentColumns.Clone();
            int pile = Math.Clamp(view.CardsInPile, 0, Unseen.Length);
            // The opponent moves next, so of an odd pile it draws one more.
            OwnDraws = pile / 2;
            OpponentPool = Unseen.Length - OwnDraws - (view.OpponentHasDiscarded ? 1 : 0);
            OpponentDiscardPending = !view.OpponentHasDiscarded;
            if (OpponentPool < HandSize)
                throw new ArgumentException("fewer unseen cards than the opponent's hand and the pile need", nameof(view));
        }
    }

    /// <summary>The searching seat's board and hand right after a candidate move.</summary>
    private readonly record struct Position(int[] Board, int[] Hand, bool DiscardPending)
    {
        public static Position After(ExpertView view, ExpertMove move)
        {
            var board = (int[])view.OwnColumns.Clone();
            int played = view.OwnHand[move.HandSlot];
            bool discardPending = view.OwnDiscard == Empty;
            if (move.IsDiscard) discardPending = false;
            else board[move.Column * Rows + ExpertView.FilledRows(board, move.Column)] = played;
            var hand = new int[view.OwnHand.Count - 1];
            for (int i = 0, h = 0; i < view.OwnHand.Count; i++)
                if (i != move.HandSlot) hand[h++] = view.OwnHand[i];
            return new Position(board, hand, discardPending);
        }
    }
}
