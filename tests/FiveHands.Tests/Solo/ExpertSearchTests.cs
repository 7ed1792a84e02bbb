/*
 * Tests the expert's search on positions where the whole deal is known, so that what the search
 * may see can be separated from what it may not. FullDeal plays random legal turns from a seed,
 * TurnOf gives the seat to move its sixth card, and ViewOf reduces the deal to that seat's
 * knowledge before ExpertSearch chooses. Cards are the integers 0 to 51, and a board is a flat
 * array of 20 in which column c, row r sits at c * 5 + r. Seeds are fixed and no time limit
 * applies, so runs repeat exactly.
 */
using FiveHands.Hands;
using FiveHands.Solo.Expert;

namespace FiveHands.Tests.Solo;

public class ExpertSearchTests
{
    // No clock in these: the choice must depend on the seed alone.
    private static readonly ExpertSettings Steady = new(1500, Timeout.InfiniteTimeSpan);

    /// <summary>A dealt match some turns in, with everything known, hidden cards included.</summary>
    private sealed class FullDeal
    {
        public readonly int[][] Columns = [Board(), Board()];
        public readonly List<int>[] Hands = [[], []];
        public readonly int[] Discards = [ExpertView.Empty, ExpertView.Empty];
        public readonly List<int> Pile = [];

        /// <summary>
        /// Plays the given number of turns from a fresh deal. The deal takes 18 cards and leaves
        /// 34, one per turn, so turns may be at most 34; a further draw would index an empty pile
        /// and throw.
        /// </summary>
        public static FullDeal After(int seed, int turns)
        {
            var random = new Random(seed);
            var deal = new FullDeal();
            // OrderBy computes each key once per element, so random keys give a proper shuffle
            // that the seed alone determines.
            deal.Pile.AddRange(Enumerable.Range(0, 52).OrderBy(_ => random.Next()));
            for (int seat = 0; seat < 2; seat++)
            {
                for (int i = 0; i < 5; i++) deal.Hands[seat].Add(deal.Draw());
                for (int c = 0; c < 4; c++) deal.Columns[seat][c * 5] = deal.Draw();
            }
            // Random legal turns, so boards, discards and hands vary; seat 0 moves first.
            for (int t = 0; t < turns; t++)
            {
                int seat = t % 2;
                deal.Hands[seat].Add(deal.Draw());
                int slot = random.Next(6);
                int card = deal.Hands[seat][slot];
                deal.Hands[seat].RemoveAt(slot);
                var open = Enumerable.Range(0, 4).Where(c => ExpertView.FilledRows(deal.Columns[seat], c) < 5).ToList();
                // Discarding is forced when every column is full and otherwise happens about one
                // time in eight, but only once per seat.
                if (deal.Discards[seat] == ExpertView.Empty && (open.Count == 0 || random.Next(8) == 0)) deal.Discards[seat] = card;
                else
                {
                    // There is always an open column here. A seat has 17 turns for 16 free cells
                    // and one discard, so once the discard is spent a cell remains for each later
                    // turn.
                    int c = open[random.Next(open.Count)];
                    deal.Columns[seat][c * 5 + ExpertView.FilledRows(deal.Columns[seat], c)] = card;
                }
            }
            return deal;
        }

        /// <summary>
        /// Takes from the end of the list, so the order of the remaining cards does not change.
        /// </summary>
        public int Draw()
        {
            int card = Pile[^1];
            Pile.RemoveAt(Pile.Count - 1);
            return card;
        }

        /// <summary>
        /// Passes on only what the seat may know: for the opponent that is the columns and whether
        /// a discard was made, and for the pile just its size. The opponent's hand and the
        /// discarded card itself stay out.
        /// </summary>
        public ExpertView ViewOf(int seat)
        {
            var view = new ExpertView();
            Columns[seat].CopyTo(view.OwnColumns, 0);
            view.OwnHand.AddRange(Hands[seat]);
            view.OwnDiscard = Discards[seat];
            Columns[1 - seat].CopyTo(view.OpponentColumns, 0);
            view.OpponentHasDiscarded = Discards[1 - seat] != ExpertView.Empty;
            view.CardsInPile = Pile.Count;
            return view;
        }

        private static int[] Board() => Enumerable.Repeat(ExpertView.Empty, 20).ToArray();
    }

    /// <summary>A deal at the start of <paramref name="seat"/>'s turn: it has drawn its sixth card.</summary>
    private static FullDeal TurnOf(int seed, int turnsBefore)
    {
        FullDeal deal = FullDeal.After(seed, turnsBefore);
        deal.Hands[turnsBefore % 2].Add(deal.Draw());
        return deal;
    }

    /// <summary>
    /// The cases cover both seats, from the first turn to near the end, when few hidden cards are
    /// left to sample.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 8)]
    [InlineData(4, 15)]
    [InlineData(5, 24)]
    [InlineData(6, 31)]
    public void ShufflingTheHiddenCardsNeverChangesTheChoice(int seed, int turnsBefore)
    {
        int seat = turnsBefore % 2;
        var search = new ExpertSearch(HandRankTable.Standard, Steady);
        FullDeal deal = TurnOf(seed, turnsBefore);
        ExpertChoice first = search.Choose(deal.ViewOf(seat), 77);

        var random = new Random(seed * 31);
        for (int n = 0; n < 5; n++)
        {
            // Trade the opponent's hand, its discard and the pile among themselves.
            int opponent = 1 - seat;
            var hidden = deal.Hands[opponent].Concat(deal.Pile).ToList();
            if (deal.Discards[opponent] != ExpertView.Empty) hidden.Add(deal.Discards[opponent]);
            hidden = hidden.OrderBy(_ => random.Next()).ToList();
            int k = 0;
            // Each place gets back as many cards as it gave, so the counts in the view stay the
            // same and only the hidden identities move.
            for (int i = 0; i < deal.Hands[opponent].Count; i++) deal.Hands[opponent][i] = hidden[k++];
            for (int i = 0; i < deal.Pile.Count; i++) deal.Pile[i] = hidden[k++];
            if (deal.Discards[opponent] != ExpertView.Empty) deal.Discards[opponent] = hidden[k++];

            // With the same view and the same seed 77 even the estimate must match exactly; a
            // difference would mean that hidden cards had leaked into the search.
            ExpertChoice again = search.Choose(deal.ViewOf(seat), 77);
            Assert.Equal(first.Move, again.Move);
            Assert.Equal(first.Estimate, again.Estimate);
        }
    }

    [Theory]
    [InlineData(11, 0)]
    [InlineData(12, 9)]
    [InlineData(13, 20)]
    [InlineData(14, 33)]
    public void TheChoiceIsAlwaysALegalMove(int seed, int turnsBefore)
    {
        int seat = turnsBefore % 2;
        FullDeal deal = TurnOf(seed, turnsBefore);
        ExpertView view = deal.ViewOf(seat);
        ExpertChoice choice = new ExpertSearch(HandRankTable.Standard, Steady).Choose(view, 5);
        Assert.Contains(choice.Move, ExpertSearch.LegalMoves(view));
        Assert.InRange(choice.Move.HandSlot, 0, 5);
        // Without a clock the whole budget is spent (give or take the rounding of the rounds).
        if (choice.MovesConsidered > 1) Assert.InRange(choice.Rollouts, Steady.Rollouts / 2, Steady.Rollouts * 2);
    }

    [Fact]
    public void ACancelledSearchStopsAfterOneDealAndStillChoosesALegalMove()
    {
        ExpertView view = TurnOf(15, 4).ViewOf(0);
        using var cancelled = new CancellationTokenSource();
        // Cancelled before the search starts, so only the work it does regardless remains: one
        // rollout for each move considered.
        cancelled.Cancel();
        ExpertChoice choice = new ExpertSearch(HandRankTable.Standard, Steady).Choose(view, 5, cancelled.Token);
        Assert.Equal(choice.MovesConsidered, choice.Rollouts);
        Assert.Contains(choice.Move, ExpertSearch.LegalMoves(view));
    }

    /// <summary>
    /// Each of the six cards can go to every open column, plus the discard if it is free: fills 5 3
    /// 5 2 leave two columns and the discard, 6 * 3 = 18. When all columns are full, discarding is
    /// the only move left, and it stays legal even if the discard is already used.
    /// </summary>
    public static TheoryData<string, string, int> LegalMoveCases => new()
    {
        // Own columns as fill counts, the discard state, and how many moves six cards have.
        { "1 1 1 1", "free", 6 * 5 },
        { "1 1 1 1", "used", 6 * 4 },
        { "5 3 5 2", "free", 6 * 3 },
        { "5 5 5 4", "used", 6 * 1 },
        { "5 5 5 5", "used", 6 },
        { "5 5 5 5", "free", 6 },
    };

    [Theory]
    [MemberData(nameof(LegalMoveCases))]
    public void LegalMovesAreEachCardOntoEachOpenColumnAndTheFreeDiscard(string fills, string discard, int expected)
    {
        var view = new ExpertView();
        // A running number keeps the cards distinct; the largest case needs 20 + 6 + 1 = 27 of
        // them.
        int next = 0;
        int[] counts = fills.Split(' ').Select(int.Parse).ToArray();
        for (int c = 0; c < 4; c++)
            for (int r = 0; r < counts[c]; r++) view.OwnColumns[c * 5 + r] = next++;
        for (int i = 0; i < 6; i++) view.OwnHand.Add(next++);
        if (discard == "used") view.OwnDiscard = next++;
        Assert.Equal(expected, ExpertSearch.LegalMoves(view).Count);
    }

    /// <summary>
    /// Card 7 lies on both boards, which no real deal can produce, so listing the unseen cards must
    /// throw rather than return a wrong set.
    /// </summary>
    [Fact]
    public void ACardSeenTwiceIsRefused()
    {
        var view = new ExpertView();
        view.OwnColumns[0] = 7;
        view.OpponentColumns[0] = 7;
        view.OwnHand.Add(8);
        Assert.Throws<ArgumentException>(() => view.UnseenCards());
    }
}
