using FiveHands.Core;

namespace FiveHands.Solo;

/// <summary>
/// Scores how good a column could become with one more card: the weightage of the best hand
/// class still reachable (higher is better, every class above 0).
/// </summary>
public delegate int CandidateScorer(CardInfo?[] _all_Cards, int _rowFillCount, int _newCardValue, int _newCardColor);

/// <summary>What the computer decided for one turn.</summary>
public readonly record struct ComputerDecision(
    bool isDiscard,
    int AISelectedCard,
    int currentSelectedColumnIndex,
    int currentBestPossibility,
    int[] list_BestPossiblePlacement,
    int[] list_ColumnIndex);

/// <summary>
/// The computer opponent's one-look-ahead choice: every hand card is tried on every open
/// column, the single best (card, column) pair is played unless it is weak, and a weak turn
/// spends the one discard while it is still unused.
/// </summary>
public static class ComputerMoveChoice
{
    /// <summary>
    /// Scores up to this are too weak to build on (a pair or nothing on the default scale), so
    /// the computer would rather throw a card away while it may.
    /// </summary>
    public const int PlacementThreshold = 2;

    public static ComputerDecision Decide(
        IReadOnlyList<CardInfo> hand, ColumnDetails[] columns, bool hasDiscardedCard, CandidateScorer scorer)
    {
        ArgumentNullException.ThrowIfNull(hand);
        ArgumentNullException.ThrowIfNull(columns);
        ArgumentNullException.ThrowIfNull(scorer);

        Span<int> open = stackalloc int[columns.Length];
        int openCount = 0;
        for (int c = 0; c < columns.Length; c++)
            if (columns[c].currentRowIndex < columns[c].all_RowCards.Length)
                open[openCount++] = c;

        var best = new int[hand.Count];
        var bestColumn = new int[hand.Count];
        if (openCount == 0)
            return new ComputerDecision(true, 0, 0, 0, best, bestColumn);

        for (int i = 0; i < hand.Count; i++)
        {
            int b = 0;
            for (int k = 0; k < openCount; k++)
            {
                ColumnDetails column = columns[open[k]];
                int score = scorer(column.all_RowCards, column.currentRowIndex, hand[i].cardValue, hand[i].cardColor);
                // Strictly greater: the lower column keeps a tie.
                if (score > b)
                {
                    best[i] = score;
                    bestColumn[i] = open[k];
                    b = score;
                }
            }
        }

        int chosenCard = 0, chosenColumn = 0, chosenScore = 0;
        for (int i = 0; i < hand.Count; i++)
        {
            // Strictly greater: the earlier hand card keeps a tie.
            if (best[i] > chosenScore)
            {
                chosenScore = best[i];
                chosenColumn = bestColumn[i];
                chosenCard = i;
            }
        }

        bool discard = chosenScore <= PlacementThreshold && !hasDiscardedCard;
        return new ComputerDecision(discard, chosenCard, chosenColumn, chosenScore, best, bestColumn);
    }
}
