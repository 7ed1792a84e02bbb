/*
 * Turns card names into the shared catalogue's cards and lays them out as hands or columns, so
 * that tests can write a board as text. Columns goes through Hand, which goes through Card, so a
 * misspelt name throws at once instead of giving a wrong board.
 */
using FiveHands.Core;

namespace FiveHands.Tests.Solo;

/// <summary>Builds hands and columns from short card names ("TS", "AH").</summary>
internal static class Boards
{
    private static readonly CardInfo[] Deck = CardCatalogue.Create();

    public static CardInfo Card(string name)
    {
        int index = CardNames.ParseIndex(name);
        if (index < 0) throw new ArgumentException($"not a card: {name}");
        return Deck[index];
    }

    public static List<CardInfo> Hand(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Card).ToList();

    /// <summary>One column per entry; "-" is an empty column, "full" five placeholder cards.</summary>
    public static ColumnDetails[] Columns(params string[] columns)
    {
        var result = new ColumnDetails[columns.Length];
        for (int c = 0; c < columns.Length; c++)
        {
            // ColumnDetails is a value type, so the code works on the array element itself;
            // changes to a local copy would lose the fill count.
            result[c].InitDetails(ColumnDetails.RowCount);
            string text = columns[c] == "full" ? "2S 3H 4D 5C 7S" : columns[c] == "-" ? "" : columns[c];
            foreach (CardInfo card in Hand(text))
            {
                // currentRowIndex is both the next free row and the number of cards placed.
                result[c].all_RowCards[result[c].currentRowIndex] = card;
                result[c].currentRowIndex++;
            }
        }
        return result;
    }
}
