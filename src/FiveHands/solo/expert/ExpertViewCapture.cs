using FiveHands.Core;
using FiveHands.Hands;

namespace FiveHands.Solo.Expert;

/// <summary>Copies what one seat of a running match may see into an <see cref="ExpertView"/>.</summary>
public static class ExpertViewCapture
{
    /// <summary>
    /// Only counted rows are read: a dealt card still flying has not been shown. Of the
    /// opponent nothing but its counted rows and whether its discard is taken enters the view.
    /// </summary>
    public static ExpertView Capture(
        IReadOnlyList<CardInfo> ownHand, ColumnDetails[] ownColumns, CardInfo? ownDiscard,
        ColumnDetails[] opponentColumns, bool opponentHasDiscarded, int cardsInPile)
    {
        ArgumentNullException.ThrowIfNull(ownHand);
        ArgumentNullException.ThrowIfNull(ownColumns);
        ArgumentNullException.ThrowIfNull(opponentColumns);
        var view = new ExpertView();
        CopyRows(ownColumns, view.OwnColumns);
        CopyRows(opponentColumns, view.OpponentColumns);
        foreach (CardInfo card in ownHand) view.OwnHand.Add(HandRankTable.IndexOf(card));
        view.OwnDiscard = ownDiscard is null ? ExpertView.Empty : HandRankTable.IndexOf(ownDiscard);
        view.OpponentHasDiscarded = opponentHasDiscarded;
        view.CardsInPile = cardsInPile;
        return view;
    }

    private static void CopyRows(ColumnDetails[] columns, int[] target)
    {
        for (int c = 0; c < ExpertView.ColumnCount && c < columns.Length; c++)
        {
            CardInfo?[] rows = columns[c].all_RowCards;
            int counted = Math.Min(columns[c].currentRowIndex, ExpertView.RowCount);
            for (int r = 0; r < counted && rows is not null && r < rows.Length; r++)
                if (rows[r] is CardInfo card) target[c * ExpertView.RowCount + r] = HandRankTable.IndexOf(card);
        }
    }
}
