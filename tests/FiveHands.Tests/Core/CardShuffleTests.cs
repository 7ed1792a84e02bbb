/*
 * Shuffles a deck thousands of times, counts which card ends on which position, and judges the
 * counts with a chi-square test. Two biased shuffles run through the same test and must fail it,
 * which shows that the test can tell a fair shuffle from a faulty one. The remaining tests check a
 * deck made with the cryptographic source and the bounds of that source's draws.
 */
using FiveHands.Core;
using FiveHands.Platform;

namespace FiveHands.Tests.Core;

public sealed class CardShuffleTests
{
    private const int Cards = CardCatalogue.CardCount;
    /// <summary>
    /// With 52 cards this is 7800 shuffles, so each card is expected 150 times on each position.
    /// </summary>
    private const int Shuffles = Cards * 150;

    private delegate void ShuffleMethod(Span<int> cards, IRandom random);

    // Two classic slips beside the real thing: each looks like a shuffle and favours some orders.
    private static readonly Dictionary<string, ShuffleMethod> s_methods = new()
    {
        ["fisher-yates"] = CardShuffle.Shuffle,
        ["swap with any card"] = (cards, random) =>
        {
            // This makes 52^52 equally likely swap sequences, which the 52! orders cannot share
            // evenly, because 52! has prime factors such as 3 that 52^52 lacks.
            for (int i = 0; i < cards.Length; i++)
            {
                int j = random.Range(0, cards.Length);
                (cards[i], cards[j]) = (cards[j], cards[i]);
            }
        },
        ["swap only with a card below"] = (cards, random) =>
        {
            for (int i = cards.Length - 1; i > 0; i--)
            {
                // The upper bound is excluded, so card i never stays put and no card ends where it
                // began. Those 52 empty cells alone add 52 * 150 = 7800 to chi-square, against a
                // critical point of about 2830.
                int j = random.Range(0, i);
                (cards[i], cards[j]) = (cards[j], cards[i]);
            }
        },
    };

    [Theory]
    [InlineData("fisher-yates", true)]
    [InlineData("swap with any card", false)]
    [InlineData("swap only with a card below", false)]
    public void EveryCardLandsOnEveryPositionEquallyOften(string method, bool uniform)
    {
        var counts = new int[Cards, Cards];
        // The fixed seed gives the same counts on every run, so the verdict cannot flicker.
        var random = new SeededRandom(20261225);
        var deck = new int[Cards];
        for (int n = 0; n < Shuffles; n++)
        {
            for (int i = 0; i < Cards; i++) deck[i] = i;
            s_methods[method](deck, random);
            for (int position = 0; position < Cards; position++) counts[deck[position], position]++;
        }

        // Rows and columns each sum to the number of shuffles: (52-1)^2 degrees of freedom.
        double expected = Shuffles / (double)Cards, chi = 0;
        foreach (int observed in counts) chi += (observed - expected) * (observed - expected) / expected;
        double critical = ChiSquareQuantile((Cards - 1) * (Cards - 1), z: 3.09);
        if (uniform) Assert.True(chi < critical, $"{method}: chi-square {chi:F0} over the 0.999 point {critical:F0}");
        else Assert.True(chi > critical, $"{method}: chi-square {chi:F0} passes as uniform (0.999 point {critical:F0})");
    }

    [Fact]
    public void AShuffledDeckHoldsEachCardOnce()
    {
        int[] deck = CardShuffle.ShuffledDeck(CryptoRandom.Instance);
        Assert.Equal(Enumerable.Range(0, Cards), deck.Order());
    }

    [Fact]
    public void TheCryptographicSourceKeepsItsBounds()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int n = CryptoRandom.Instance.Range(3, 9);
            Assert.InRange(n, 3, 8);
            seen.Add(n);
            Assert.InRange(CryptoRandom.Instance.Range(-1f, 1f), -1f, 1f);
        }
        // The upper bound is excluded, so the six possible values are 3 to 8, and 2000 draws are
        // ample to see them all.
        Assert.Equal(6, seen.Count);
        Assert.Equal(5, CryptoRandom.Instance.Range(5, 5));
    }

    // Wilson–Hilferty: the chi-square quantile at a standard normal point z.
    private static double ChiSquareQuantile(int degrees, double z)
    {
        double k = degrees, a = 2.0 / (9.0 * k);
        return k * Math.Pow(1 - a + z * Math.Sqrt(a), 3);
    }
}
