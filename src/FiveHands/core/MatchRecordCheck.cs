using System.Globalization;
using FiveHands.Hands;
using FiveHands.Platform;

namespace FiveHands.Core;

/// <summary>
/// Decides whether a match record describes a match that can have been played: it plays the
/// deal and every turn again on a <see cref="MatchModel"/> with the board rules of
/// <see cref="SeatBoard"/>, then holds the outcome against the reveal and the hand evaluator.
/// A record from a file or the history is shown only after it passed.
/// </summary>
public static class MatchRecordCheck
{
    public const int MaxNameLength = 64;

    /// <summary>Why the record is impossible, or null when it is a match that can have been played.</summary>
    public static string? Problem(MatchRecord _record) => Problem(_record, out _);

    /// <summary>
    /// The same check; a record that passes also comes back complete in <paramref name="_resolved"/>:
    /// every card that was hidden when dealt or drawn is named as the moves and the reveal showed
    /// it. A replay deals from the complete record and still shows each card only when it was shown.
    /// </summary>
    public static string? Problem(MatchRecord _record, out MatchRecord? _resolved)
    {
        _resolved = null;
        try
        {
            return Check(_record, out _resolved);
        }
        catch (Exception e) when (e is NullReferenceException or IndexOutOfRangeException or ArgumentException)
        {
            // A record decoded from outside may leave any part missing; that is a refusal, not a crash.
            return "a part of the match is missing";
        }
    }

    private static string? Check(MatchRecord r, out MatchRecord? resolved)
    {
        resolved = null;
        if (!Enum.IsDefined(r.Mode)) return "unknown mode";
        if (r.LocalSeat is not (0 or 1)) return "the player's seat is not 0 or 1";
        if (r.TableIndex < 0) return "no such table";
        if (BadName(r.TableName) || BadName(r.PlayerName) || BadName(r.Opponent.Name)) return "a name is missing or too long";
        if (r.PlayerAvatarIndex < 0 || r.Opponent.AvatarIndex < 0 || r.PlayerLevel < 1 || r.Opponent.Level < 1) return "an avatar or level is out of range";
        if (r.ChipsPaid < 0 || r.ChipsWon < 0) return "a chips amount is negative";
        if (r.DealHands.Length != MatchModel.SeatCount || r.DealRows.Length != MatchModel.SeatCount || r.Reveal.Length != MatchModel.SeatCount)
            return "the deal does not have two seats";
        if (r.Turns.Length != MatchRecord.TurnCount) return $"a match has {MatchRecord.TurnCount} turns, this one {r.Turns.Length}";

        // Only cards of the other player can have been unseen, and only when a person played it.
        bool hiddenAllowed = r.Mode is MatchMode.Online or MatchMode.Private;
        var resolver = new HiddenCards();
        var model = new MatchModel(NoChance.Instance);
        var catalogue = CardCatalogue.Create();
        CardInfo Card(int index, int seat)
        {
            if (index == MatchRecord.Hidden && hiddenAllowed && seat == r.OpponentSeat) return resolver.NewHidden();
            if ((uint)index >= CardCatalogue.CardCount) throw new InvalidRecord($"card {index} does not exist");
            return catalogue[index];
        }

        var dealtHands = new CardInfo[MatchModel.SeatCount][];
        var drawnCards = new CardInfo[r.Turns.Length];
        var movedCards = new CardInfo?[r.Turns.Length];
        try
        {
            model.StartMatch(0f);
            for (int seat = 0; seat < MatchModel.SeatCount; seat++)
            {
                if (r.DealHands[seat].Length != MatchModel.HandSizeAtDeal || r.DealRows[seat].Length != SeatBoard.ColumnCount) return "the deal is not five hand cards and four row cards per seat";
                SeatBoard board = model.all_Seats[seat];
                board.Reset();
                dealtHands[seat] = r.DealHands[seat].Select(c => Card(c, seat)).ToArray();
                board.DealHand(dealtHands[seat]);
                board.DealRows(r.DealRows[seat].Select(c => Card(c, seat)).ToArray());
                for (int c = 0; c < SeatBoard.ColumnCount; c++) board.CountDealtRow(c);
            }
            for (int t = 0; t < r.Turns.Length; t++)
            {
                MatchTurn turn = r.Turns[t];
                string at = "turn " + (t + 1).ToString(CultureInfo.InvariantCulture);
                if (turn.Seat != model.currentTurnIndex) return $"{at} is played out of turn";
                if (!float.IsFinite(turn.Seconds) || turn.Seconds < 0f) return $"{at} has an impossible turn time";
                SeatBoard board = model.all_Seats[turn.Seat];
                drawnCards[t] = Card(turn.DrawnCard, turn.Seat);
                board.AddDrawnCard(drawnCards[t]);
                model.StartTurn();
                MoveRefusal refusal = turn.IsDiscard
                    ? model.TryDiscard(turn.Seat, turn.HandPosition, out CardInfo? moved)
                    : model.TryPlace(turn.Seat, turn.HandPosition, turn.Column, out moved, out _);
                if (refusal != MoveRefusal.None) return $"{at}: {Describe(refusal)}";
                // A placed card is on the table for both players; only the other player's discard stays face down.
                if (turn.Card == MatchRecord.Hidden && !(turn.IsDiscard && hiddenAllowed && turn.Seat == r.OpponentSeat))
                    return $"{at} moves a card that was face up but is not recorded";
                movedCards[t] = moved;
                if (turn.Card != MatchRecord.Hidden && !resolver.Match(moved!, Card(turn.Card, turn.Seat)))
                    return $"{at} moves a card that was not at that hand position";
                model.EndTurn();
                // The record holds its own cards: the model's pile stays empty and only the turn passes.
                model.AdvanceTurn();
            }

            var seen = new int[CardCatalogue.CardCount];
            var detector = new HandDetector();
            var finals = new HandValue[MatchModel.SeatCount][];
            for (int seat = 0; seat < MatchModel.SeatCount; seat++)
            {
                SeatBoard board = model.all_Seats[seat];
                MatchRevealedSeat shown = r.Reveal[seat];
                if (shown.Columns.Length != SeatBoard.ColumnCount || shown.Hand.Length != SeatBoard.HandSize || shown.HandNames.Length != MatchModel.FinalHandCount)
                    return "the reveal does not show four columns and a hand";
                finals[seat] = new HandValue[MatchModel.FinalHandCount];
                for (int c = 0; c < SeatBoard.ColumnCount; c++)
                {
                    if (shown.Columns[c].Length != ColumnDetails.RowCount) return "a revealed column does not hold five cards";
                    finals[seat][c] = Reveal(board.all_Columns[c].all_RowCards, shown.Columns[c], seen, resolver, catalogue, detector);
                }
                finals[seat][MatchModel.HandHandIndex] = Reveal(board.list_InHandCardInfo.ToArray(), shown.Hand, seen, resolver, catalogue, detector);
                Reveal([board.card_Discard], [shown.Discard], seen, resolver, catalogue, null);
            }
            int twice = Array.FindIndex(seen, n => n > 1);
            if (twice >= 0) return $"the card {catalogue[twice]} is played twice";
            for (int seat = 0; seat < MatchModel.SeatCount; seat++)
                for (int k = 0; k < MatchModel.FinalHandCount; k++)
                    if (!string.Equals(finals[seat][k].str_HandName, r.Reveal[seat].HandNames[k], StringComparison.Ordinal))
                        return $"the hand names do not match the cards (seat {seat}, hand {k})";

            if (r.Results.Length != MatchModel.FinalHandCount) return "a match has five results";
            for (int k = 0; k < MatchModel.FinalHandCount; k++)
            {
                int compared = detector.CompareHands(finals[r.LocalSeat][k], finals[r.OpponentSeat][k]);
                int expected = compared switch { 1 => 0, 2 => 1, _ => 2 };
                if (r.Results[k] != expected) return $"the result of hand {k + 1} does not follow from the cards";
            }
            int won = r.HandsWon, lost = r.HandsLost;
            int outcome = won > lost ? 0 : lost > won ? 1 : 2;
            if (r.winnerIndex != outcome) return "the outcome does not follow from the five results";
            if (r.isMegaWin != (won == MatchModel.FinalHandCount)) return "the mega win does not follow from the five results";
            int Named(CardInfo? card) => card is null ? MatchRecord.Hidden : MatchRecorder.IndexOf(resolver.Real(card));
            resolved = r with
            {
                DealHands = dealtHands.Select(hand => hand.Select(c => Named(c)).ToArray()).ToArray(),
                Turns = r.Turns.Select((turn, t) => turn with { DrawnCard = Named(drawnCards[t]), Card = Named(movedCards[t]) }).ToArray(),
            };
            return null;
        }
        catch (InvalidRecord e)
        {
            return e.Message;
        }
    }

    /// <summary>Holds a revealed position against the board the moves built, counts its cards, and classifies it when asked.</summary>
    private static HandValue Reveal(CardInfo?[] built, int[] shown, int[] seen, HiddenCards resolver, CardInfo[] catalogue, HandDetector? detector)
    {
        if (built.Length != shown.Length) throw new InvalidRecord("the reveal does not follow from the moves");
        var cards = new CardInfo?[built.Length];
        for (int i = 0; i < built.Length; i++)
        {
            if ((uint)shown[i] >= CardCatalogue.CardCount) throw new InvalidRecord($"card {shown[i]} does not exist");
            CardInfo real = catalogue[shown[i]];
            if (built[i] is null || !resolver.Match(built[i]!, real)) throw new InvalidRecord("the reveal does not follow from the moves");
            seen[shown[i]]++;
            cards[i] = real;
        }
        return detector?.DetectMyHand(cards, HandValue.Create()) ?? default;
    }

    private static bool BadName(string? name) => string.IsNullOrWhiteSpace(name) || name.Length > MaxNameLength;

    private static string Describe(MoveRefusal refusal) => refusal switch
    {
        MoveRefusal.ColumnFull => "a move onto a full column",
        MoveRefusal.DiscardUsed => "a second discard",
        MoveRefusal.NoSuchCard => "a hand position that holds no card",
        MoveRefusal.NoSuchColumn => "a column that does not exist",
        _ => "a move that is not allowed",
    };

    /// <summary>Unseen cards stand in as placeholders; each takes the first real card it is matched with.</summary>
    private sealed class HiddenCards
    {
        private readonly Dictionary<CardInfo, CardInfo> _known = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<CardInfo> _placeholders = new(ReferenceEqualityComparer.Instance);

        public CardInfo NewHidden()
        {
            var placeholder = new CardInfo();
            _placeholders.Add(placeholder);
            return placeholder;
        }

        /// <summary>The real card behind a placeholder (every placeholder is matched by the reveal), or the card itself.</summary>
        public CardInfo Real(CardInfo card) => _known.TryGetValue(card, out CardInfo? real) ? real : card;

        public bool Match(CardInfo onBoard, CardInfo real)
        {
            if (!_placeholders.Contains(onBoard)) return ReferenceEquals(onBoard, real);
            if (_known.TryGetValue(onBoard, out CardInfo? known)) return ReferenceEquals(known, real);
            _known[onBoard] = real;
            return true;
        }
    }

    private sealed class InvalidRecord(string message) : Exception(message);

    /// <summary>Replaying a record never draws: every card comes from the record.</summary>
    private sealed class NoChance : IRandom
    {
        public static readonly NoChance Instance = new();
        public int Range(int min, int maxExclusive) => throw new InvalidOperationException("a recorded match draws nothing");
        public float Range(float min, float max) => throw new InvalidOperationException("a recorded match draws nothing");
    }
}
