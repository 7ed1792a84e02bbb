using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FiveHands.Core;

namespace FiveHands.Hands;

/// <summary>
/// Table lookup that gives every five-card hand one rank number: a higher number wins, equal
/// numbers tie, exactly as the detector's classifiers and tie-breaks decide. Built once from a
/// detector (a few milliseconds); read-only afterwards, so any number of threads may share it.
/// It serves searches that judge millions of hands; the match itself keeps using the detector.
/// </summary>
/// <remarks>
/// Cards are catalogue indexes 0..51 (value 2 + i mod 13, suit i div 13). Each card has one
/// 64-bit key; the five keys are summed, which yields at once:
/// bits 0..15 the sum of one bit per value (for a flush, whose values all differ, the set of
/// values), bits 16..47 the sum of per-value weights chosen so that every multiset of five
/// values differs in its low 18 bits, and bits 48..63 one four-bit counter per suit. A flush reads its
/// rank by the value set, everything else by the weight sum: one table read either way.
/// </remarks>
public sealed class HandRankTable
{
    /// <summary>Bits per card in a packed hand: card k sits at bits 6k..6k+5.</summary>
    public const int PackedBits = 6;

    private const int ValueCount = 13;
    private const int CardKeyCount = 64;
    private const int FlushTableSize = 1 << ValueCount;
    private const int SumBits = 18;
    private const int SumMask = (1 << SumBits) - 1;

    // Greedy weights: the smallest increasing sequence under which no two multisets of five
    // values (at most four of each) have the same sum modulo 2^18, so the low 18 bits of the
    // sum index the table directly.
    private static readonly int[] ValueWeights = [0, 1, 5, 22, 94, 312, 992, 2422, 5624, 12522, 19998, 43258, 90555];

    private static readonly Lazy<HandRankTable> StandardTable = new(() => new HandRankTable(new HandDetector()), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly ulong[] _cardKeys = new ulong[CardKeyCount];
    private readonly ushort[] _flushRanks = new ushort[FlushTableSize];
    private readonly ushort[] _sumRanks = new ushort[1 << SumBits];
    private readonly int[] _weightageOfRank;
    private readonly string?[] _nameOfRank;

    /// <summary>The table of the game's configured hand classes, built on first use.</summary>
    public static HandRankTable Standard => StandardTable.Value;

    /// <summary>Number of distinct rank numbers; ranks run from 1 to this.</summary>
    public int RankCount { get; }

    /// <summary>Builds the table by classifying one hand of every value pattern with <paramref name="detector"/> and sorting them by its comparison.</summary>
    public HandRankTable(HandDetector detector)
    {
        ArgumentNullException.ThrowIfNull(detector);
        for (int card = 0; card < CardCatalogue.CardCount; card++)
        {
            int value = card % ValueCount, suit = card / ValueCount;
            _cardKeys[card] = (1UL << value) | ((ulong)ValueWeights[value] << 16) | (1UL << (48 + 4 * suit));
        }

        List<Pattern> patterns = Patterns();
        CardInfo[] deck = CardCatalogue.Create();
        var hands = new HandValue[patterns.Count];
        var cards = new CardInfo?[5];
        for (int p = 0; p < patterns.Count; p++)
        {
            for (int k = 0; k < 5; k++) cards[k] = deck[patterns[p].Cards[k]];
            hands[p] = detector.DetectMyHand(cards, HandValue.Create());
        }

        // Sort by the detector's own comparison; equal neighbours share a rank.
        int[] order = Enumerable.Range(0, patterns.Count).ToArray();
        Array.Sort(order, (a, b) => detector.CompareHands(hands[a], hands[b]) switch { 1 => 1, 2 => -1, _ => 0 });
        var rankOfPattern = new int[patterns.Count];
        int rank = 0;
        for (int i = 0; i < order.Length; i++)
        {
            if (i == 0 || detector.CompareHands(hands[order[i]], hands[order[i - 1]]) != 0) rank++;
            rankOfPattern[order[i]] = rank;
        }
        RankCount = rank;
        _weightageOfRank = new int[rank + 1];
        _nameOfRank = new string?[rank + 1];
        for (int p = 0; p < patterns.Count; p++)
        {
            _weightageOfRank[rankOfPattern[p]] = hands[p].handWeightage;
            _nameOfRank[rankOfPattern[p]] = hands[p].str_HandName;
        }

        for (int p = 0; p < patterns.Count; p++)
        {
            ulong sum = KeySum(patterns[p].Cards);
            ushort[] target = patterns[p].IsFlush ? _flushRanks : _sumRanks;
            int index = patterns[p].IsFlush ? (int)sum & (FlushTableSize - 1) : (int)(sum >> 16) & SumMask;
            if (target[index] != 0) throw new InvalidOperationException("two value patterns share one entry of the hand rank table");
            target[index] = (ushort)rankOfPattern[p];
        }

        // Every pattern must read back its own rank; a fault here is a fault of the build itself.
        for (int p = 0; p < patterns.Count; p++)
            if (RankOfKeySum(KeySum(patterns[p].Cards)) != rankOfPattern[p])
                throw new InvalidOperationException("the hand rank table does not read back what it stored");
    }

    /// <summary>Rank of five cards given as catalogue indexes 0..51.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Rank(int c0, int c1, int c2, int c3, int c4)
    {
        ref ulong keys = ref MemoryMarshal.GetArrayDataReference(_cardKeys);
        return RankOfKeySum(
            Unsafe.Add(ref keys, c0 & (CardKeyCount - 1)) + Unsafe.Add(ref keys, c1 & (CardKeyCount - 1))
            + Unsafe.Add(ref keys, c2 & (CardKeyCount - 1)) + Unsafe.Add(ref keys, c3 & (CardKeyCount - 1))
            + Unsafe.Add(ref keys, c4 & (CardKeyCount - 1)));
    }

    /// <summary>Rank of five card indexes packed into one integer, six bits each (see <see cref="Pack"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Rank(int packed)
    {
        ref ulong keys = ref MemoryMarshal.GetArrayDataReference(_cardKeys);
        return RankOfKeySum(
            Unsafe.Add(ref keys, packed & 63) + Unsafe.Add(ref keys, (packed >> 6) & 63)
            + Unsafe.Add(ref keys, (packed >> 12) & 63) + Unsafe.Add(ref keys, (packed >> 18) & 63)
            + Unsafe.Add(ref keys, (packed >> 24) & 63));
    }

    /// <summary>Rank of five card indexes.</summary>
    public int Rank(ReadOnlySpan<int> cards)
    {
        if (cards.Length != 5) throw new ArgumentException($"a hand holds five cards, not {cards.Length}", nameof(cards));
        return Rank(cards[0], cards[1], cards[2], cards[3], cards[4]);
    }

    /// <summary>Rank of five catalogue cards.</summary>
    public int Rank(CardInfo c0, CardInfo c1, CardInfo c2, CardInfo c3, CardInfo c4) =>
        Rank(IndexOf(c0), IndexOf(c1), IndexOf(c2), IndexOf(c3), IndexOf(c4));

    /// <summary>Five card indexes in one integer, six bits each, first card lowest.</summary>
    public static int Pack(int c0, int c1, int c2, int c3, int c4) =>
        c0 | (c1 << PackedBits) | (c2 << (2 * PackedBits)) | (c3 << (3 * PackedBits)) | (c4 << (4 * PackedBits));

    /// <summary>The catalogue index of a card: its value and suit, as the catalogue lays them out.</summary>
    public static int IndexOf(CardInfo card) => card.cardValue - 2 + ValueCount * card.cardColor;

    /// <summary>The weightage of the class that <paramref name="rank"/> belongs to (the detector's scale).</summary>
    public int WeightageOf(int rank) => _weightageOfRank[rank];

    /// <summary>The display name of the class that <paramref name="rank"/> belongs to.</summary>
    public string? HandNameOf(int rank) => _nameOfRank[rank];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int RankOfKeySum(ulong sum)
    {
        // A suit counter of 5 carries into its top bit once 3 is added; no counter exceeds 5.
        if ((((sum >> 48) + 0x3333) & 0x8888) != 0)
            return Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_flushRanks), (int)sum & (FlushTableSize - 1));
        return Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_sumRanks), (int)(sum >> 16) & SumMask);
    }

    private ulong KeySum(int[] cards)
    {
        ulong sum = 0;
        foreach (int c in cards) sum += _cardKeys[c];
        return sum;
    }

    private readonly record struct Pattern(int[] Cards, bool IsFlush);

    /// <summary>
    /// One hand for every multiset of five values (at most four of each) in mixed suits, and one
    /// one-suited hand for every set of five different values.
    /// </summary>
    private static List<Pattern> Patterns()
    {
        var patterns = new List<Pattern>(7462);
        var values = new int[5];
        for (values[0] = 0; values[0] < ValueCount; values[0]++)
        for (values[1] = values[0]; values[1] < ValueCount; values[1]++)
        for (values[2] = values[1]; values[2] < ValueCount; values[2]++)
        for (values[3] = values[2]; values[3] < ValueCount; values[3]++)
        for (values[4] = values[3]; values[4] < ValueCount; values[4]++)
        {
            if (values[0] == values[4]) continue; // five of one value does not exist
            // Suits 0,1,2,3,0 by position: equal values sit side by side, so they get different
            // suits, and the five are never all one suit.
            var mixed = new int[5];
            for (int k = 0; k < 5; k++) mixed[k] = values[k] + ValueCount * (k % 4);
            patterns.Add(new Pattern(mixed, false));
            if (values[0] < values[1] && values[1] < values[2] && values[2] < values[3] && values[3] < values[4])
                patterns.Add(new Pattern((int[])values.Clone(), true));
        }
        return patterns;
    }
}
