using FiveHands.Platform;

namespace FiveHands.Core;

/// <summary>
/// The dealer's shuffle: Fisher–Yates over an injected source, so every order of the deck is
/// equally likely when the source is uniform. The room server shuffles with
/// <see cref="CryptoRandom"/>; tests with a seeded source.
/// </summary>
public static class CardShuffle
{
    /// <summary>Puts <paramref name="cards"/> in a uniformly random order, in place.</summary>
    public static void Shuffle(Span<int> cards, IRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        // Each position from the top takes one of the cards not yet placed, itself included:
        // a swap partner drawn from the whole deck, or from below only, would favour some orders.
        for (int i = cards.Length - 1; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (cards[i], cards[j]) = (cards[j], cards[i]);
        }
    }

    /// <summary>The card indexes 0..<paramref name="count"/>-1 in a uniformly random order.</summary>
    public static int[] ShuffledDeck(IRandom random, int count = CardCatalogue.CardCount)
    {
        var deck = new int[count];
        for (int i = 0; i < count; i++) deck[i] = i;
        Shuffle(deck, random);
        return deck;
    }
}
