using System.Text;
using FiveHands.Core;

namespace FiveHands.Hands;

/// <summary>
/// Hands written as short card names ("TS JS QS KS AS"): parsing with clear errors, a
/// one-line description of a record, and the comparison of two hands as a match makes it.
/// Used by the developer command and by tests.
/// </summary>
public static class HandText
{
    public const int MaxCards = 5;

    private static readonly char[] Separators = [' ', '\t', ',', '\n', '\r'];
    private static readonly string[] HandOrdinals = ["one", "two"];

    /// <summary>The two hands, both players' records, and who won: 1, 2 or 0 for a tie.</summary>
    public sealed record Outcome(CardInfo[] PlayerOneCards, CardInfo[] PlayerTwoCards, HandValue PlayerOne, HandValue PlayerTwo, int Winner)
    {
        public string WinnerText => Winner switch { 1 => "player one", 2 => "player two", _ => "tie" };
    }

    /// <summary>
    /// Parses exactly two hands of 1 to 5 distinct cards each, no card in both. On failure
    /// <paramref name="error"/> says what is wrong and <paramref name="hands"/> is empty.
    /// </summary>
    public static bool TryParseHands(IReadOnlyList<string> texts, out CardInfo[][] hands, out string error)
    {
        ArgumentNullException.ThrowIfNull(texts);
        hands = [];
        if (texts.Count != 2)
        {
            error = $"give exactly two hands, each in quotes, for example \"TS JS QS KS AS\" \"2H 3D 4C 5S 6H\" (got {texts.Count})";
            return false;
        }
        CardInfo[] catalogue = CardCatalogue.Create();
        var seen = new Dictionary<int, int>();
        var parsed = new CardInfo[2][];
        for (int h = 0; h < 2; h++)
        {
            string[] names = (texts[h] ?? "").Split(Separators, StringSplitOptions.RemoveEmptyEntries);
            if (names.Length is < 1 or > MaxCards)
            {
                error = $"hand {HandOrdinals[h]} has {names.Length} cards; a hand has 1 to {MaxCards}";
                return false;
            }
            parsed[h] = new CardInfo[names.Length];
            for (int c = 0; c < names.Length; c++)
            {
                int index = CardNames.ParseIndex(names[c]);
                if (index < 0)
                {
                    error = $"hand {HandOrdinals[h]}: '{names[c]}' is not a card (rank 2-9 T J Q K A, then suit S H D C, as in TS)";
                    return false;
                }
                if (seen.TryGetValue(index, out int firstHand))
                {
                    string where = firstHand == h ? $"in hand {HandOrdinals[h]}" : "in both hands";
                    error = $"{catalogue[index]} is given twice ({where}); the deck has one of each card";
                    return false;
                }
                seen.Add(index, h);
                parsed[h][c] = catalogue[index];
            }
        }
        hands = parsed;
        error = "";
        return true;
    }

    /// <summary>
    /// Classifies both hands and compares them: two five-card hands as finished positions,
    /// otherwise as columns still being built.
    /// </summary>
    public static Outcome Compare(CardInfo[] playerOne, CardInfo[] playerTwo, HandDetector detector)
    {
        ArgumentNullException.ThrowIfNull(playerOne);
        ArgumentNullException.ThrowIfNull(playerTwo);
        ArgumentNullException.ThrowIfNull(detector);
        var records = new HandRecords();
        IMatchHands? previous = detector.Match;
        detector.Match = records;
        try
        {
            if (playerOne.Length == MaxCards && playerTwo.Length == MaxCards)
            {
                records.PlayerOneHands[0] = detector.DetectMyHand(playerOne, HandValue.Create());
                records.PlayerTwoHands[0] = detector.DetectMyHand(playerTwo, HandValue.Create());
                detector.EvaluateHands(0);
                return Result(records.PlayerOneHands[0], records.PlayerTwoHands[0]);
            }
            records.PlayerOnePartialHands[0] = detector.DetectIncompleteHand(playerOne, HandValue.Create());
            records.PlayerTwoPartialHands[0] = detector.DetectIncompleteHand(playerTwo, HandValue.Create());
            detector.EvaluatePartialHands(0);
            return Result(records.PlayerOnePartialHands[0], records.PlayerTwoPartialHands[0]);
        }
        finally
        {
            detector.Match = previous;
        }

        Outcome Result(HandValue one, HandValue two)
        {
            int winner = one.evaluationStatus switch { HandStatus.Win => 1, HandStatus.Lose => 2, _ => 0 };
            return new Outcome(playerOne, playerTwo, one, two, winner);
        }
    }

    /// <summary>
    /// The command's whole output for two hand texts: one line per hand, then the winner.
    /// False with an error message when the input is not two valid hands.
    /// </summary>
    public static bool TryReport(IReadOnlyList<string> texts, out string report, out string error)
    {
        report = "";
        if (!TryParseHands(texts, out CardInfo[][] hands, out error)) return false;
        Outcome outcome = Compare(hands[0], hands[1], new HandDetector());
        var text = new StringBuilder();
        text.Append(CardsText(outcome.PlayerOneCards)).Append(": ").AppendLine(Describe(outcome.PlayerOne));
        text.Append(CardsText(outcome.PlayerTwoCards)).Append(": ").AppendLine(Describe(outcome.PlayerTwo));
        text.AppendLine(outcome.WinnerText);
        report = text.ToString();
        return true;
    }

    public static string CardsText(IEnumerable<CardInfo> cards) => string.Join(' ', cards);

    /// <summary>The class name and the facts its tie-break reads, for example "Two Pair: pairs K 7, kicker 2".</summary>
    public static string Describe(HandValue hand)
    {
        int[] sorted = hand.all_SortedCardsHighToLow ?? new int[HandValue.SortedCardCount];
        int[] pairs = hand.all_TwoPairValues ?? new int[HandValue.TwoPairCount];
        string facts = hand.str_HandName switch
        {
            null => "",
            RoyalFlush.HandName => "",
            StraightFlush.HandName or Straight.HandName => $"high {Rank(sorted[0])}",
            FourOfAKind.HandName => $"four {Rank(hand.fourOfAKindValue)}",
            FullHouse.HandName or ThreeOfAKind.HandName => $"three {Rank(hand.ThreeOfAKindValue)}",
            TwoPair.HandName => $"pairs {Rank(pairs[0])} {Rank(pairs[1])}, kicker {(sorted[0] == 0 ? "none" : Rank(sorted[0]))}",
            SinglePair.HandName => $"pair {Rank(pairs[0])}, kickers {Ranks(sorted)}",
            _ => Ranks(sorted),
        };
        string name = hand.str_HandName ?? "no class";
        return facts.Length == 0 ? name : $"{name}: {facts}";
    }

    private static string Rank(int value) => CardNames.RankText(value);

    private static string Ranks(int[] values)
    {
        string text = string.Join(' ', values.Where(v => v != 0).Select(Rank));
        return text.Length == 0 ? "none" : text;
    }
}
