namespace FiveHands.Core;

/// <summary>
/// One column of a seat's board: five rows filled strictly in order. A value record; note the
/// row array is a reference, so copies share it.
/// </summary>
public struct ColumnDetails
{
    public const int RowCount = 5;

    /// <summary>Row 0 is the dealt card; rows 1..4 fill by turns.</summary>
    public CardInfo?[] all_RowCards;

    /// <summary>Filled rows, which is also the index of the next free row.</summary>
    public int currentRowIndex;

    public readonly bool IsFull => all_RowCards is not null && currentRowIndex >= all_RowCards.Length;

    public void InitDetails(int size)
    {
        all_RowCards = new CardInfo?[size];
        currentRowIndex = 0;
    }

    /// <summary>
    /// Stores the card at the next free row without counting it; the deal counts its rows
    /// itself (<see cref="SeatBoard.CountDealtRow"/>).
    /// </summary>
    public readonly void SetCardToRow(CardInfo _card, int _rowIndex)
    {
        _ = _rowIndex; // the row is always the next free one
        all_RowCards[currentRowIndex] = _card;
    }
}
