using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Solo;
using static FiveHands.Tests.Solo.Boards;

namespace FiveHands.Tests.Solo;

public class ComputerMoveChoiceTests
{
    // Six unrelated cards against four open columns: every score is a fixed table entry, so the
    // threshold and tie rules show without depending on the hand classes.
    private static readonly List<CardInfo> SixCards = Hand("2S 5H 8D JC KS 3H");

    /// <summary>A scorer answering score[card][column] for the board built by <see cref="Board"/>.</summary>
    private static (ColumnDetails[] columns, CandidateScorer scorer) Board(int[,] scores, params string[] columns)
    {
        ColumnDetails[] board = Columns(columns.Length == 0 ? ["AS", "AH", "AD", "AC"] : columns);
        CandidateScorer scorer = (rows, fill, value, color) =>
        {
            int column = Array.FindIndex(board, c => ReferenceEquals(c.all_RowCards, rows));
            int card = SixCards.FindIndex(c => c.cardValue == value && c.cardColor == color);
            Assert.Equal(board[column].currentRowIndex, fill);
            return scores[card, column];
        };
        return (board, scorer);
    }

    private static int[,] AllScores(int value)
    {
        var scores = new int[6, 4];
        for (int i = 0; i < 6; i++) for (int c = 0; c < 4; c++) scores[i, c] = value;
        return scores;
    }

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(2, false, true)]   // the threshold itself is still too weak
    [InlineData(3, false, false)]
    [InlineData(1, true, false)]   // the discard is spent: build anyway
    [InlineData(2, true, false)]
    public void Weak_turn_discards_only_while_the_discard_is_unused(int bestScore, bool hasDiscarded, bool expectDiscard)
    {
        int[,] scores = AllScores(1);
        scores[4, 2] = bestScore;
        var (columns, scorer) = Board(scores);

        ComputerDecision decision = ComputerMoveChoice.Decide(SixCards, columns, hasDiscarded, scorer);

        Assert.Equal(expectDiscard, decision.isDiscard);
        Assert.Equal(bestScore, decision.currentBestPossibility);
        if (bestScore > 1)
        {
            Assert.Equal(4, decision.AISelectedCard);
            Assert.Equal(2, decision.currentSelectedColumnIndex);
        }
    }

    [Fact]
    public void Ties_go_to_the_earliest_card_and_its_lowest_column()
    {
        int[,] scores = AllScores(1);
        scores[1, 3] = 6;
        scores[1, 2] = 6;
        scores[3, 0] = 6;
        scores[5, 1] = 6;
        var (columns, scorer) = Board(scores);

        ComputerDecision decision = ComputerMoveChoice.Decide(SixCards, columns, false, scorer);

        Assert.False(decision.isDiscard);
        Assert.Equal(1, decision.AISelectedCard);
        Assert.Equal(2, decision.currentSelectedColumnIndex);
        Assert.Equal([1, 6, 1, 6, 1, 6], decision.list_BestPossiblePlacement);
        Assert.Equal([0, 2, 0, 0, 0, 1], decision.list_ColumnIndex);
    }

    [Fact]
    public void Full_columns_are_never_scored_or_chosen()
    {
        int[,] scores = AllScores(1);
        scores[0, 0] = 9; // column 0 is full: this score must never be asked for
        scores[2, 3] = 5;
        var (columns, scorer) = Board(scores, "full", "AH", "full", "AC");

        ComputerDecision decision = ComputerMoveChoice.Decide(SixCards, columns, false, scorer);

        Assert.Equal((2, 3, 5), (decision.AISelectedCard, decision.currentSelectedColumnIndex, decision.currentBestPossibility));
        Assert.All(decision.list_ColumnIndex, column => Assert.Contains(column, new[] { 1, 3 }));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // even a computer that already discarded can only discard now
    public void Every_column_full_means_discard(bool hasDiscarded)
    {
        int calls = 0;
        ColumnDetails[] columns = Columns("full", "full", "full", "full");

        ComputerDecision decision = ComputerMoveChoice.Decide(SixCards, columns, hasDiscarded, (_, _, _, _) => ++calls);

        Assert.True(decision.isDiscard);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Real_hand_classes_a_board_with_nothing_to_build_discards_then_places_first_card_on_first_open_column()
    {
        // Four rows of mixed suits and gapped ranks in every column: no candidate can make more than a high card.
        ColumnDetails[] columns = Columns("2S 4H 6D 8C", "2H 4D 6C 8S", "3S 5H 9D JC", "3H 5D 9C JS");
        List<CardInfo> hand = Hand("QS KH TD QD KC TH");
        var detector = new HandDetector();

        ComputerDecision first = ComputerMoveChoice.Decide(hand, columns, false, detector.DetectMyPartialHandForAI);
        ComputerDecision later = ComputerMoveChoice.Decide(hand, columns, true, detector.DetectMyPartialHandForAI);

        Assert.True(first.isDiscard);
        Assert.Equal(1, first.currentBestPossibility);
        Assert.False(later.isDiscard);
        Assert.Equal((0, 0), (later.AISelectedCard, later.currentSelectedColumnIndex));
    }

    [Fact]
    public void Real_hand_classes_a_matching_rank_is_built_on()
    {
        // The king of diamonds makes three kings on column 2, the only score above a pair.
        ColumnDetails[] columns = Columns("2S 4H 6D 8C", "2H 4D 6C 8S", "KS KH 9D JC", "3H 5D 9C JS");
        List<CardInfo> hand = Hand("QS TD QD KD TH AS");
        var detector = new HandDetector();

        ComputerDecision decision = ComputerMoveChoice.Decide(hand, columns, false, detector.DetectMyPartialHandForAI);

        Assert.Equal(3, decision.AISelectedCard);
        Assert.Equal(2, decision.currentSelectedColumnIndex);
    }
}
