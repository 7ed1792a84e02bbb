using System.Runtime.InteropServices;

namespace FiveHands.Hands;

/// <summary>
/// One poker hand class. Classifiers are stateful: a successful test records the facts that
/// the following <see cref="GetMyHand"/> on the same instance copies, so a test and its
/// GetMyHand are always called back to back, and one instance serves one detector only.
/// </summary>
/// <remarks>
/// The two lists hold the values and the suits of the same cards in the same order. A test
/// may sort the value list in place; suits are only ever compared with the first suit, so
/// the pairing of value and suit is never needed after that.
/// </remarks>
public abstract class CardEvaluator
{
    /// <summary>No card has this value; a field holding it means "nothing found".</summary>
    protected const int NotFound = 50;

    private HandDetector? _detector;

    /// <summary>The cards form this class. On success the facts for GetMyHand are recorded.</summary>
    public abstract bool IsThisMyHand(List<int> _cardValues, List<int> _colorValues);

    /// <summary>Look-ahead for the computer opponent: the cards could still grow into this class.</summary>
    public abstract bool CheckPartialHandsForAI(List<int> _cardValues, List<int> _colorValues);

    /// <summary>The cards of a column that may hold fewer than five already show this class; records facts like IsThisMyHand.</summary>
    public abstract bool CheckIncompleteHands(List<int> _cardValues, List<int> _colorValues);

    /// <summary>A new record of this class with the facts of the last successful test.</summary>
    public abstract HandValue GetMyHand(int _handValue);

    /// <summary>1 when the first record wins, 2 when the second wins, 0 for a tie. Both records are of this class.</summary>
    public abstract int CompareTwoSameHands(HandValue _playerOneHand, HandValue _playerTwoHand);

    /// <summary>The value the straight rules treat as the ace: the owning detector's.</summary>
    protected int AceValue => _detector?.aceValue ?? HandDetector.DefaultAceValue;

    protected bool DebugEnabled => _detector is { LogEnabled: true };

    protected void Debug(string line) => _detector?.Debug(line);

    internal void AttachTo(HandDetector detector)
    {
        // Sharing an instance between detectors would let one overwrite the facts the other is about to read.
        if (_detector is not null && !ReferenceEquals(_detector, detector))
            throw new InvalidOperationException($"{GetType().Name} already belongs to another hand detector; give each detector its own classifiers.");
        _detector = detector;
    }

    /// <summary>A record of this class: fresh arrays, the weightage and the display name.</summary>
    protected static HandValue NewRecord(int handValue, string name)
    {
        HandValue hand = HandValue.Create();
        hand.handWeightage = handValue;
        hand.str_HandName = name;
        return hand;
    }

    protected static bool AllSameSuit(List<int> colors)
    {
        ReadOnlySpan<int> s = CollectionsMarshal.AsSpan(colors);
        for (int i = 1; i < s.Length; i++)
            if (s[i] != s[0]) return false;
        return true;
    }

    protected static int CountOf(List<int> values, int value)
    {
        int count = 0;
        foreach (int v in CollectionsMarshal.AsSpan(values))
            if (v == value) count++;
        return count;
    }

    /// <summary>The first value, in list order, that occurs exactly <paramref name="count"/> times; <see cref="NotFound"/> if none.</summary>
    protected static int ScanForCount(List<int> values, int count) => ScanForCount(values, count, NotFound);

    /// <summary>As <see cref="ScanForCount(List{int},int)"/>, skipping <paramref name="except"/>.</summary>
    protected static int ScanForCount(List<int> values, int count, int except)
    {
        ReadOnlySpan<int> s = CollectionsMarshal.AsSpan(values);
        foreach (int candidate in s)
        {
            if (candidate == except) continue;
            int n = 0;
            foreach (int v in s)
                if (v == candidate) n++;
            if (n == count) return candidate;
        }
        return NotFound;
    }

    protected static bool HasRepeatedValue(List<int> values)
    {
        ReadOnlySpan<int> s = CollectionsMarshal.AsSpan(values);
        for (int i = 0; i < s.Length; i++)
            for (int j = i + 1; j < s.Length; j++)
                if (s[i] == s[j]) return true;
        return false;
    }

    /// <summary>1, 2 or 0 as the first, the second or neither value is greater.</summary>
    protected static int Greater(int first, int second) => first > second ? 1 : first < second ? 2 : 0;

    /// <summary>The first differing entry decides; 0 when the first <paramref name="count"/> entries agree.</summary>
    protected static int FirstDifference(int[] first, int[] second, int count)
    {
        for (int i = 0; i < count; i++)
        {
            int result = Greater(first[i], second[i]);
            if (result != 0) return result;
        }
        return 0;
    }

    /// <summary>Writes the list's values high to low into <paramref name="target"/> (the list is sorted ascending), zero-padding the rest.</summary>
    protected static void FillHighToLow(List<int> sortedValues, int[] target)
    {
        ReadOnlySpan<int> s = CollectionsMarshal.AsSpan(sortedValues);
        int n = s.Length;
        for (int i = 0; i < target.Length; i++)
            target[i] = i < n ? s[n - 1 - i] : 0;
    }

    /// <summary>Look-ahead shared by the straight classes: no repeated value and the values fit one run.</summary>
    protected bool FitsOneRun(List<int> values)
    {
        if (HasRepeatedValue(values)) return false;
        values.Sort();
        ReadOnlySpan<int> s = CollectionsMarshal.AsSpan(values);
        if (s.Contains(AceValue))
            // With an ace only the low run stays open: every other card below 6.
            return s.Length < 2 || s[^2] < 6;
        return s[^1] - s[0] <= 4;
    }
}
