using FiveHands.Platform;

namespace FiveHands.Core;

/// <summary>
/// The draw pile of card indexes. It is never shuffled: each draw takes a uniformly random
/// position, so the chance source alone decides the cards (the same seed, the same match).
/// </summary>
public sealed class DrawPile
{
    public readonly List<int> list_CardIndex = new(CardCatalogue.CardCount);

    /// <summary>Cards left to draw.</summary>
    public int Count => list_CardIndex.Count;

    /// <summary>Adds the card indexes 0..<paramref name="_total"/>-1.</summary>
    public void Fill(int _total)
    {
        for (int i = 0; i < _total; i++) list_CardIndex.Add(i);
    }

    public void Clear() => list_CardIndex.Clear();

    /// <summary>Takes the card at a uniformly random position.</summary>
    /// <exception cref="InvalidOperationException">The pile is empty.</exception>
    public int Draw(IRandom _random)
    {
        if (list_CardIndex.Count == 0) throw new InvalidOperationException("The draw pile is empty.");
        int position = _random.Range(0, list_CardIndex.Count);
        int card = list_CardIndex[position];
        list_CardIndex.RemoveAt(position);
        return card;
    }

    /// <summary>
    /// Takes card <paramref name="_card"/> out of the pile, as a device that did not draw applies
    /// a draw it received. False (nothing changes) when the card is not in the pile.
    /// </summary>
    public bool Take(int _card) => list_CardIndex.Remove(_card);

    /// <summary>Draws <paramref name="_count"/> cards in order.</summary>
    public int[] Draw(IRandom _random, int _count)
    {
        var cards = new int[_count];
        for (int i = 0; i < _count; i++) cards[i] = Draw(_random);
        return cards;
    }
}
