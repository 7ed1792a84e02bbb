using System.Text.Json.Serialization;
using FiveHands.Core;

namespace FiveHands.Online;

/// <summary>
/// A referee's match as its room keeps it, to go on elsewhere: the lobby's seats and cards, the
/// deck in the order dealt and how far it is dealt, both boards face up, whose turn it is and the
/// clock, the calls already applied, and when it was written (the clock runs on from there). It
/// holds every card, so it stays with the server; no member is ever sent it.
/// </summary>
internal sealed record RefereeRecord(
    int Stage, int?[] SeatOwners, int[] Shuffled, int[] AwaySeats, int[] InactiveSeats, Dictionary<int, PlayerCard> Cards,
    int[][] Calls, int? PrivateTable, int Table, bool IsPrivate, int[] Deck, int NextCard, float Hold, float PausedFor,
    bool PlayedOut, int[] PlayAgainSeats, MatchSnapshot? Boards, DateTimeOffset SavedAt);

[JsonSerializable(typeof(RefereeRecord))]
internal sealed partial class RefereeRecordJson : JsonSerializerContext;
