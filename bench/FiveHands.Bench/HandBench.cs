/*
 * Times HandDetector and HandRankTable on the same prepared cards. Setup deals 4096 five-card
 * hands and 256 boards from a fixed seed, so that each run measures the same data. Three
 * benchmarks rate the hands, by the detector, by the table from packed integers and by the table
 * from card objects; LiveMarks and ComputerLookAhead use the detector on the boards. The
 * benchmarks leave hands and boards unchanged and return a number, so that the work has a used
 * result.
 */
using BenchmarkDotNet.Attributes;
using FiveHands.Core;
using FiveHands.Hands;

namespace FiveHands.Bench;

/// <summary>
/// Hand classification at the end of a match, one round of live column marks, and one
/// computer turn's look-ahead (six hand cards against four columns, keeping each card's best column).
/// </summary>
[MemoryDiagnoser]
public class HandBench
{
    /// <summary>
    /// Also the OperationsPerInvoke of the hand benchmarks, which makes their times per hand; it
    /// must stay equal to the number of hands they loop over.
    /// </summary>
    private const int HandCount = 4096;
    private const int BoardCount = 256;
    private const int HandCards = 6;
    private const int Columns = 4;

    private readonly HandDetector _detector = new();
    private readonly HandRankTable _ranks = HandRankTable.Standard;
    private CardInfo[][] _hands = [];
    private int[] _packedHands = [];
    private Board[] _boards = [];
    /// <summary>
    /// Scratch space for ComputerLookAhead, kept in fields so that it does not allocate arrays
    /// while being measured.
    /// </summary>
    private int[] _best = new int[HandCards];
    private int[] _bestColumn = new int[HandCards];

    /// <summary>
    /// Each column has RowCount slots: the first Filled[c] hold cards and the rest are null.
    /// </summary>
    private sealed record Board(CardInfo?[][] Columns, int[] Filled, CardInfo[] Hand);

    [GlobalSetup]
    public void Setup()
    {
        CardInfo[] deck = CardCatalogue.Create();
        var random = new Random(20261223);
        _hands = new CardInfo[HandCount][];
        for (int h = 0; h < HandCount; h++)
            _hands[h] = Deal(deck, random, 5);
        // Packed here, so RankPacked's time leaves out finding the indexes and packing them.
        _packedHands = _hands.Select(h => HandRankTable.Pack(
            HandRankTable.IndexOf(h[0]), HandRankTable.IndexOf(h[1]), HandRankTable.IndexOf(h[2]),
            HandRankTable.IndexOf(h[3]), HandRankTable.IndexOf(h[4]))).ToArray();

        // Boards as a computer turn sees them: columns of 1 to 4 cards, six cards in hand.
        _boards = new Board[BoardCount];
        for (int b = 0; b < BoardCount; b++)
        {
            // 22 different cards, enough for four full columns of 4 and a hand of 6. next counts
            // the cards laid out, and the hand is cut from there: columns of 1, 4, 2 and 3 use
            // cards 0 to 9, and the hand is cards 10 to 15.
            CardInfo[] cards = Deal(deck, random, Columns * 4 + HandCards);
            int next = 0;
            var columns = new CardInfo?[Columns][];
            var filled = new int[Columns];
            for (int c = 0; c < Columns; c++)
            {
                columns[c] = new CardInfo?[ColumnDetails.RowCount];
                filled[c] = random.Next(1, 5);
                for (int r = 0; r < filled[c]; r++) columns[c][r] = cards[next++];
            }
            _boards[b] = new Board(columns, filled, cards[next..(next + HandCards)]);
        }
    }

    private static CardInfo[] Deal(CardInfo[] deck, Random random, int count)
    {
        // A partial Fisher-Yates shuffle on a copy, so the shared deck keeps its order. Each step
        // fixes place i from the cards not yet picked, so no card is dealt twice; count must not
        // exceed the deck's length.
        var picked = (CardInfo[])deck.Clone();
        for (int i = 0; i < count; i++)
        {
            int j = random.Next(i, picked.Length);
            (picked[i], picked[j]) = (picked[j], picked[i]);
        }
        return picked[..count];
    }

    [Benchmark(OperationsPerInvoke = HandCount, Description = "DetectMyHand, one random five-card hand")]
    public int DetectMyHand()
    {
        int sum = 0;
        HandValue empty = default;
        foreach (CardInfo[] hand in _hands)
            sum += _detector.DetectMyHand(hand, empty).handWeightage;
        return sum;
    }

    // The same hands as DetectMyHand, so the ratio of the two is the speed-up.
    [Benchmark(OperationsPerInvoke = HandCount, Description = "Rank table, the same hands packed as integers")]
    public int RankPacked()
    {
        int sum = 0;
        foreach (int packed in _packedHands)
            sum += _ranks.Rank(packed);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = HandCount, Description = "Rank table, the same hands as card objects")]
    public int RankCards()
    {
        int sum = 0;
        foreach (CardInfo[] hand in _hands)
            sum += _ranks.Rank(hand[0], hand[1], hand[2], hand[3], hand[4]);
        return sum;
    }

    [Benchmark(Description = "Rank table, built from a fresh detector")]
    public int RankTableBuild() => new HandRankTable(new HandDetector()).RankCount;

    [Benchmark(OperationsPerInvoke = BoardCount / 2, Description = "Live marks, 2 x 4 columns classified and compared")]
    public int LiveMarks()
    {
        int playerOneWins = 0;
        // Neighbouring boards stand for the two players, so 256 boards make 128 pairs, which is
        // the BoardCount / 2 given as OperationsPerInvoke.
        for (int b = 0; b + 1 < _boards.Length; b += 2)
        {
            for (int c = 0; c < Columns; c++)
            {
                HandValue one = _detector.DetectIncompleteHand(_boards[b].Columns[c], default);
                HandValue two = _detector.DetectIncompleteHand(_boards[b + 1].Columns[c], default);
                if (_detector.CompareHands(one, two) == 1) playerOneWins++;
            }
        }
        return playerOneWins;
    }

    [Benchmark(OperationsPerInvoke = BoardCount, Description = "Computer look-ahead, 6 cards x 4 columns")]
    public int ComputerLookAhead()
    {
        int chosen = 0;
        foreach (Board board in _boards)
        {
            // A card with no score above 0 writes nothing below, so without clearing it would keep
            // the previous board's score and column.
            Array.Clear(_best);
            Array.Clear(_bestColumn);
            for (int i = 0; i < HandCards; i++)
            {
                int best = 0;
                for (int c = 0; c < Columns; c++)
                {
                    int score = _detector.DetectMyPartialHandForAI(board.Columns[c], board.Filled[c], board.Hand[i].cardValue, board.Hand[i].cardColor);
                    // Strictly greater, so on equal scores the earlier column stays.
                    if (score > best)
                    {
                        best = score;
                        _best[i] = score;
                        _bestColumn[i] = c;
                    }
                }
            }
            int top = 0;
            for (int i = 0; i < HandCards; i++)
            {
                if (_best[i] > top)
                {
                    top = _best[i];
                    // Card and column in one number: card 2 in column 3 gives 2 x 4 + 3 = 11.
                    // Equal scores keep the earlier card, and later boards overwrite the choice of
                    // earlier ones.
                    chosen = i * Columns + _bestColumn[i];
                }
            }
        }
        return chosen;
    }
}
