using System.Numerics;

namespace FiveHands.Solo.Expert;

/// <summary>
/// The quick default policy that finishes a match inside a rollout, for both seats alike: each
/// turn it plays the card onto the column where it adds most to a rough value of what the
/// column shows and may still become (pairs and sets made, a one-suited or one-run column kept
/// alive), while the five cards left in hand are valued the same way. Its one discard goes
/// when no card helps any column. Rough on purpose: it runs some thirty times per rollout.
/// </summary>
internal static class GreedyPlayout
{
    private const int Columns = ExpertView.ColumnCount;
    private const int Rows = ExpertView.RowCount;
    private const int Empty = ExpertView.Empty;
    private const int ValueCount = 13;

    // Worth of a one-suited column and of a column inside one run, by its number of cards (no pairs).
    private static readonly float[] SuitedWorth = [0f, 0f, 0.2f, 0.6f, 1.6f, 5f];
    private static readonly float[] RunWorth = [0f, 0f, 0.1f, 0.35f, 1f, 4f];

    /// <summary>A discard spends no column; it goes when the best placement adds less than this.</summary>
    private const float DiscardBelow = 0.05f;

    // Sets of values that fit one straight: a window of five, or ace with two to five.
    private static readonly bool[] FitsOneRun = BuildRuns();

    /// <summary>What a set of cards shows: counts per value and per suit (four bits each) and the values present.</summary>
    private struct Summary
    {
        public int Count;
        public ulong ValueCounts;
        public int Values;
        public int SuitCounts;
        public int Pairs, Trips, Quads;
        public int ValueSum;

        public void Add(int card)
        {
            int v = card % ValueCount;
            int c = (int)(ValueCounts >> (4 * v)) & 15;
            ValueCounts += 1UL << (4 * v);
            Values |= 1 << v;
            SuitCounts += 1 << (4 * (card / ValueCount));
            ValueSum += v;
            Count++;
            switch (c)
            {
                case 1: Pairs++; break;
                case 2: Pairs--; Trips++; break;
                case 3: Trips--; Quads++; break;
            }
        }

        public void Remove(int card)
        {
            int v = card % ValueCount;
            int c = (int)(ValueCounts >> (4 * v)) & 15;
            ValueCounts -= 1UL << (4 * v);
            if (c == 1) Values &= ~(1 << v);
            SuitCounts -= 1 << (4 * (card / ValueCount));
            ValueSum -= v;
            Count--;
            switch (c)
            {
                case 2: Pairs--; break;
                case 3: Trips--; Pairs++; break;
                case 4: Quads--; Trips++; break;
            }
        }

        public readonly float Worth()
        {
            float worth = Quads > 0 ? 7f : Trips > 0 && Pairs > 0 ? 6f : Trips > 0 ? 3f : Pairs >= 2 ? 2f : Pairs == 1 ? 1f : 0f;
            if (Pairs + Trips + Quads == 0)
            {
                // One bit per suit that is present (no count reaches 8).
                int present = (SuitCounts | (SuitCounts >> 1) | (SuitCounts >> 2)) & 0x1111;
                if ((present & (present - 1)) == 0) worth += SuitedWorth[Count];
                if (FitsOneRun[Values]) worth += RunWorth[Count];
            }
            return worth + ValueSum * 0.004f;
        }
    }

    /// <summary>
    /// Plays the turns from <paramref name="pile"/> in order, <paramref name="firstSeat"/> first;
    /// each seat's hand holds five cards between turns.
    /// </summary>
    public static void Play(Span<int> boardZero, Span<int> handZero, ref bool discardDueZero,
        Span<int> boardOne, Span<int> handOne, ref bool discardDueOne, ReadOnlySpan<int> pile, int firstSeat)
    {
        Span<Summary> columnsZero = stackalloc Summary[Columns];
        Span<Summary> columnsOne = stackalloc Summary[Columns];
        Summarise(boardZero, columnsZero);
        Summarise(boardOne, columnsOne);
        int seat = firstSeat;
        foreach (int card in pile)
        {
            if (seat == 0) Turn(boardZero, columnsZero, handZero, ref discardDueZero, card);
            else Turn(boardOne, columnsOne, handOne, ref discardDueOne, card);
            seat = 1 - seat;
        }
    }

    private static void Summarise(ReadOnlySpan<int> board, Span<Summary> columns)
    {
        for (int c = 0; c < Columns; c++)
        {
            columns[c] = default;
            for (int r = 0; r < Rows; r++)
            {
                int card = board[c * Rows + r];
                if (card == Empty) break;
                columns[c].Add(card);
            }
        }
    }

    /// <summary>One turn: <paramref name="drawn"/> joins the five in hand and one of the six leaves.</summary>
    private static void Turn(Span<int> board, Span<Summary> columns, Span<int> hand, ref bool discardDue, int drawn)
    {
        Span<int> held = stackalloc int[6];
        hand.CopyTo(held);
        held[5] = drawn;
        var all = new Summary();
        for (int j = 0; j < 6; j++) all.Add(held[j]);

        Span<float> columnWorth = stackalloc float[Columns];
        bool anyOpen = false;
        for (int c = 0; c < Columns; c++)
        {
            columnWorth[c] = columns[c].Worth();
            anyOpen |= columns[c].Count < Rows;
        }

        float bestScore = float.NegativeInfinity, bestKeep = float.NegativeInfinity;
        int bestCard = 0, bestColumn = -1, keepCard = 0;
        for (int i = 0; i < 6; i++)
        {
            // The hand that stays if card i leaves.
            Summary rest = all;
            rest.Remove(held[i]);
            float keep = rest.Worth();
            if (keep > bestKeep)
            {
                bestKeep = keep;
                keepCard = i;
            }
            for (int c = 0; c < Columns; c++)
            {
                if (columns[c].Count >= Rows) continue;
                Summary grown = columns[c];
                grown.Add(held[i]);
                float score = grown.Worth() - columnWorth[c] + keep;
                if (score > bestScore)
                {
                    bestScore = score;
                    bestCard = i;
                    bestColumn = c;
                }
            }
        }

        bool discard = !anyOpen || (discardDue && bestScore - bestKeep < DiscardBelow);
        int leaving = discard ? keepCard : bestCard;
        if (discard) discardDue = false;
        else
        {
            board[bestColumn * Rows + columns[bestColumn].Count] = held[leaving];
            columns[bestColumn].Add(held[leaving]);
        }
        for (int j = 0, h = 0; j < 6; j++)
            if (j != leaving) hand[h++] = held[j];
    }

    private static bool[] BuildRuns()
    {
        var fits = new bool[1 << ValueCount];
        for (int mask = 0; mask < fits.Length; mask++)
        {
            // Value 12 is the ace: it closes ten to ace and opens ace to five.
            int wheel = 0b1_0000_0000_1111;
            bool fit = (mask & ~wheel) == 0;
            for (int low = 0; low + 4 < ValueCount && !fit; low++)
                fit = (mask & ~(0b11111 << low)) == 0;
            fits[mask] = fit;
        }
        return fits;
    }
}
