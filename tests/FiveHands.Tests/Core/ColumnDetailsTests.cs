/*
 * Checks that a column keeps its cards apart from its count: SetCardToRow stores a card, while the
 * caller raises currentRowIndex, and the count decides when the column is full.
 */
using FiveHands.Core;

namespace FiveHands.Tests.Core;

public class ColumnDetailsTests
{
    [Fact]
    public void Dealt_card_fills_row_zero_without_being_counted()
    {
        var column = new ColumnDetails();
        column.InitDetails(ColumnDetails.RowCount);
        CardInfo card = CardCatalogue.Create()[7];

        column.SetCardToRow(card, 0);

        Assert.Same(card, column.all_RowCards![0]);
        Assert.Equal(0, column.currentRowIndex);
        Assert.All(column.all_RowCards.Skip(1), Assert.Null);
        Assert.False(column.IsFull);
    }

    [Fact]
    public void Column_is_full_exactly_when_all_five_rows_are_counted()
    {
        var column = new ColumnDetails();
        column.InitDetails(ColumnDetails.RowCount);
        CardInfo[] cards = CardCatalogue.Create();
        // IsFull is read before each card goes in, so it must be false at counts 0 to 4 and turn
        // true only at 5.
        for (int row = 0; row < ColumnDetails.RowCount; row++)
        {
            Assert.False(column.IsFull);
            column.SetCardToRow(cards[row], row);
            column.currentRowIndex++;
        }

        Assert.True(column.IsFull);
        Assert.Same(cards[4], column.all_RowCards![4]);
    }
}
