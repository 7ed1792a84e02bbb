/*
 * Defines how the evaluator fetches hand records by position and reports each comparison, with one
 * array-backed implementation. The caller stores a classified record at an index, the evaluator
 * reads it through a getter, and one of the Won or Tied calls writes the result into both players'
 * records. Final and partial hands are kept apart but follow the same path.
 */
namespace FiveHands.Hands;

/// <summary>
/// The match's hand records as the hand evaluator reads and marks them: five final hands per
/// player (columns 0..3, then the hand) and four partial column hands. Player one is seat 0.
/// The match facade implements this; <see cref="HandRecords"/> is a standalone one.
/// </summary>
public interface IMatchHands
{
    HandValue GetPlayerOneHand(int _index);
    HandValue GetPlayerTwoHand(int _index);
    HandValue GetPlayerOnePartialHand(int _index);
    HandValue GetPlayerTwoPartialHand(int _index);

    void PlayerOneWonHandComparison(int _handIndex);
    void PlayerTwoWonHandComparison(int _handIndex);
    void BothPlayerTiedHandComparison(int _handIndex);

    void PlayerOneWonPartialHandComparison(int _handIndex);
    void PlayerTwoWonPartialHandComparison(int _handIndex);
    void BothPlayerTiedPartialHandComparison(int _handIndex);
}

/// <summary>Both players' hand records held in plain arrays, for tools and tests.</summary>
public sealed class HandRecords : IMatchHands
{
    public const int FinalHandCount = 5;
    public const int PartialHandCount = 4;

    /// <summary>
    /// The array cannot be swapped but its elements can: HandText.Compare stores records at index 0
    /// before evaluating. Storing a new record also replaces its status, so it must come before the
    /// marking.
    /// </summary>
    public HandValue[] PlayerOneHands { get; } = NewRecords(FinalHandCount);
    public HandValue[] PlayerTwoHands { get; } = NewRecords(FinalHandCount);
    public HandValue[] PlayerOnePartialHands { get; } = NewRecords(PartialHandCount);
    public HandValue[] PlayerTwoPartialHands { get; } = NewRecords(PartialHandCount);

    private static HandValue[] NewRecords(int count)
    {
        var records = new HandValue[count];
        // Init runs on the array element itself; a default HandValue has null arrays, which
        // tie-break comparisons could not read.
        for (int i = 0; i < count; i++) records[i].Init();
        return records;
    }

    /// <summary>
    /// Returns a copy of the struct, so setting a status on it does not reach the stored record,
    /// although both still share the tie-break arrays.
    /// </summary>
    public HandValue GetPlayerOneHand(int _index) => PlayerOneHands[_index];
    public HandValue GetPlayerTwoHand(int _index) => PlayerTwoHands[_index];
    public HandValue GetPlayerOnePartialHand(int _index) => PlayerOnePartialHands[_index];
    public HandValue GetPlayerTwoPartialHand(int _index) => PlayerTwoPartialHands[_index];

    public void PlayerOneWonHandComparison(int _handIndex) => Mark(PlayerOneHands, PlayerTwoHands, _handIndex, HandStatus.Win, HandStatus.Lose);
    public void PlayerTwoWonHandComparison(int _handIndex) => Mark(PlayerOneHands, PlayerTwoHands, _handIndex, HandStatus.Lose, HandStatus.Win);
    public void BothPlayerTiedHandComparison(int _handIndex) => Mark(PlayerOneHands, PlayerTwoHands, _handIndex, HandStatus.Tie, HandStatus.Tie);

    public void PlayerOneWonPartialHandComparison(int _handIndex) => Mark(PlayerOnePartialHands, PlayerTwoPartialHands, _handIndex, HandStatus.Win, HandStatus.Lose);
    public void PlayerTwoWonPartialHandComparison(int _handIndex) => Mark(PlayerOnePartialHands, PlayerTwoPartialHands, _handIndex, HandStatus.Lose, HandStatus.Win);
    public void BothPlayerTiedPartialHandComparison(int _handIndex) => Mark(PlayerOnePartialHands, PlayerTwoPartialHands, _handIndex, HandStatus.Tie, HandStatus.Tie);

    /// <summary>
    /// Writes both sides together, so player one's status alone tells the winner, which is how
    /// HandText.Compare reads it. Indexing the array changes the stored struct in place.
    /// </summary>
    private static void Mark(HandValue[] one, HandValue[] two, int index, HandStatus first, HandStatus second)
    {
        one[index].evaluationStatus = first;
        two[index].evaluationStatus = second;
    }
}
