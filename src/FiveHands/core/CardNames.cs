namespace FiveHands.Core;

/// <summary>Short card names ("TS", "AH") for logs, developer commands and tests.</summary>
public static class CardNames
{
    /// <summary>Suit letters in suit-code order; the face pictures follow the same order.</summary>
    public const string SuitLetters = "SHDC";
    public const string RankLetters = "23456789TJQKA";

    public static string RankText(int cardValue) =>
        cardValue is >= 2 and <= 14 ? RankLetters[cardValue - 2].ToString() : "?";

    public static string SuitLetter(int cardColor) =>
        cardColor is >= 0 and <= 3 ? SuitLetters[cardColor].ToString() : "?";

    /// <summary>Card index of a two-letter name such as "TS" (case-insensitive); -1 when it is not a card.</summary>
    public static int ParseIndex(string text)
    {
        if (text is null || text.Length != 2) return -1;
        int rank = RankLetters.IndexOf(char.ToUpperInvariant(text[0]));
        int suit = SuitLetters.IndexOf(char.ToUpperInvariant(text[1]));
        return rank < 0 || suit < 0 ? -1 : suit * 13 + rank;
    }
}
