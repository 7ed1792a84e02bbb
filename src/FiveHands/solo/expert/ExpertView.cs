namespace FiveHands.Solo.Expert;

/// <summary>
/// What one seat may see when its turn starts, as card indexes 0..51: its own board and hand,
/// the opponent's face-up columns, whether the opponent has discarded (the card itself stays face
/// down until the end) and how many cards the pile still holds. The opponent's hand and the
/// pile's order are not here, so no search built on this can peek at them.
/// </summary>
public sealed class ExpertView
{
    public const int ColumnCount = 4;
    public const int RowCount = 5;
    public const int SlotCount = ColumnCount * RowCount;
    public const int CardCount = 52;

    /// <summary>No card: a free row, or a discard spot still open.</summary>
    public const int Empty = -1;

    /// <summary>Own rows, column-major (column * 5 + row); rows fill from row 0 up.</summary>
    public int[] OwnColumns { get; } = NewBoard();

    /// <summary>Own hand cards in hand-slot order.</summary>
    public List<int> OwnHand { get; } = new(6);

    /// <summary>Own discarded card, or <see cref="Empty"/> while the spot is free.</summary>
    public int OwnDiscard { get; set; } = Empty;

    /// <summary>The opponent's face-up rows, laid out as <see cref="OwnColumns"/>.</summary>
    public int[] OpponentColumns { get; } = NewBoard();

    public bool OpponentHasDiscarded { get; set; }

    public int CardsInPile { get; set; }

    public static int FilledRows(int[] board, int column)
    {
        int rows = 0;
        while (rows < RowCount && board[column * RowCount + rows] != Empty) rows++;
        return rows;
    }

    /// <summary>Every card this seat has not seen, ascending: the opponent's hand, its discard and the pile, in no knowable order.</summary>
    public int[] UnseenCards()
    {
        Span<bool> seen = stackalloc bool[CardCount];
        foreach (int card in OwnColumns) Mark(seen, card);
        foreach (int card in OpponentColumns) Mark(seen, card);
        foreach (int card in OwnHand) Mark(seen, card);
        Mark(seen, OwnDiscard);
        var unseen = new List<int>(CardCount);
        for (int card = 0; card < CardCount; card++)
            if (!seen[card]) unseen.Add(card);
        return [.. unseen];
    }

    private static void Mark(Span<bool> seen, int card)
    {
        if (card == Empty) return;
        if ((uint)card >= CardCount) throw new ArgumentOutOfRangeException(nameof(card), card, "a card index runs from 0 to 51");
        if (seen[card]) throw new ArgumentException($"card {card} is seen twice");
        seen[card] = true;
    }

    private static int[] NewBoard()
    {
        var board = new int[SlotCount];
        Array.Fill(board, Empty);
        return board;
    }
}
