using FiveHands.Platform.Rooms;

namespace FiveHands.Online;

/// <summary>A player's wish to put hand card <see cref="HandSlot"/> on <see cref="Column"/>; a retry repeats <see cref="CallId"/>.</summary>
public readonly record struct ColumnIntent(int HandSlot, int Column, int CallId);

/// <summary>A player's wish to discard hand card <see cref="HandSlot"/> of its own seat <see cref="Seat"/>.</summary>
public readonly record struct DiscardIntent(int HandSlot, int Seat, int CallId);

/// <summary>The referee put the card at <see cref="HandSlot"/> on <see cref="Column"/>; row cards are face up for everyone.</summary>
public readonly record struct PlacedCard(int HandSlot, int Column, int Card);

/// <summary>The referee discarded the card at <see cref="HandSlot"/> of <see cref="Seat"/>; its face only for that seat's owner.</summary>
public readonly record struct DiscardedCard(int HandSlot, int Seat, int Card);

/// <summary>The end of a refereed match, all at once: both final hands, both discards, and the referee's count of won hands.</summary>
public sealed record MatchReveal(int[] PlayerOneHand, int PlayerOneDiscard, int[] PlayerTwoHand, int PlayerTwoDiscard, int PlayerOnePoints, int PlayerTwoPoints)
{
    public int[] HandOf(int seat) => seat == 0 ? PlayerOneHand : PlayerTwoHand;
    public int DiscardOf(int seat) => seat == 0 ? PlayerOneDiscard : PlayerTwoDiscard;
}

/// <summary>Where a returning member's match stands: not dealt yet (the shuffle is shown again), or in its turns.</summary>
public enum SnapshotStage
{
    Shuffling = 0,
    Turns = 1,
}

/// <summary>
/// One seat's board in a <see cref="SeatSnapshot"/>: the player's display card as the lobby
/// announced it, the hand in hand order (the opponent's cards as <see cref="RoomMessages.HiddenCard"/>),
/// the discard (<see cref="RoomMessages.NoCard"/> while unused, hidden when the opponent's) and each
/// column's placed cards in row order, face up.
/// </summary>
public sealed record BoardSnapshot(PlayerCard Player, int[] Hand, int Discard, int[][] Columns);

/// <summary>
/// What the referee hands a member that came back to a running match (a dropped connection, a
/// restarted game, a gap in its stream), as its seat may see it: its seat, the table, where the
/// match stands, both boards, the running marks (seat 0's standing per column: 0 win, 1 lose,
/// 2 tie), whose turn it is and how much of it is used on the referee's clock (negative, as with a
/// draw, while the turn's cards are still landing), the cards left in the pile, and the call
/// id the seat's next intent must use (the referee applies a repeated id once). The table is
/// rebuilt from it as it stands, without the animations that led there.
/// </summary>
public sealed record SeatSnapshot(
    int Seat, int Table, bool IsPrivate, SnapshotStage Stage, int TurnSeat, bool IsTurnActive, float TimeUsed,
    int CardsLeft, int NextCallId, BoardSnapshot[] Boards, int[] Marks)
{
    public BoardSnapshot Own => Boards[Seat];
    public BoardSnapshot Opponent => Boards[1 - Seat];
}

// The refereed match: members send intents to the room's referee, which alone shuffles, deals,
// draws, forces timed-out moves and scores, and tells each member only what its seat may see.
public static partial class RoomMessages
{
    /// <summary>Where a card stands that the receiving seat may not see: the opponent's hand and discard, another seat's draw.</summary>
    public const int HiddenCard = -1;

    /// <summary>Points a seat can win: one per final hand.</summary>
    public const int MaxPoints = 5;

    /// <summary>An empty place in a snapshot: a discard not yet used.</summary>
    public const int NoCard = -2;

    /// <summary>Rows of a column.</summary>
    public const int RowCount = 5;

    /// <summary>What a member asks the referee for. Only the referee reads them; nothing here is relayed to the other member as sent.</summary>
    public static class ToReferee
    {
        /// <summary>This member's shuffle animation has ended; the referee deals once both have.</summary>
        public static readonly RoomMessageDefinition<NoArgs> RPC_ShufflingCompletedForPlayer = new(
            nameof(RPC_ShufflingCompletedForPlayer), MessageView.Controller, RpcTarget.Referee, SenderRule.AnyMember, _ => [], _ => default);

        /// <summary>A returning member asks for the turn state; the referee answers it alone.</summary>
        public static readonly RoomMessageDefinition<NoArgs> RPC_GiveMeCurrentData = new(
            nameof(RPC_GiveMeCurrentData), MessageView.Controller, RpcTarget.Referee, SenderRule.AnyMember, _ => [], _ => default);

        /// <summary>The seat's owner raised a hand card; the other member sees the slot, never the face.</summary>
        public static readonly RoomMessageDefinition<int> RPC_HighlightSelectedCard = new(
            nameof(RPC_HighlightSelectedCard), MessageView.Seat, RpcTarget.Referee, SenderRule.SeatOwner,
            slot => [slot], r => r.Int("_selectedCard", 0, MaxHandSlots - 1));

        public static readonly RoomMessageDefinition<ColumnIntent> RPC_PLayerSelectedColumn = new(
            nameof(RPC_PLayerSelectedColumn), MessageView.Seat, RpcTarget.Referee, SenderRule.SeatOwner,
            m => [m.HandSlot, m.Column, m.CallId],
            r => new ColumnIntent(r.Int("_cardIndex", 0, MaxHandSlots - 1), r.Int("_columnIndex", 0, ColumnCount - 1), r.Int("_callId", 0, int.MaxValue)));

        public static readonly RoomMessageDefinition<DiscardIntent> RPC_PLayerSelectedDiscard = new(
            nameof(RPC_PLayerSelectedDiscard), MessageView.Seat, RpcTarget.Referee, SenderRule.SeatOwner,
            m => [m.HandSlot, m.Seat, m.CallId],
            r =>
            {
                var intent = new DiscardIntent(r.Int("_cardIndex", 0, MaxHandSlots - 1), r.Int("_playerID", 0, SeatCount - 1), r.Int("_callId", 0, int.MaxValue));
                if (r.Failure is null && intent.Seat != r.ViewSeat) r.Fail("_playerID is not the seat of the view");
                return intent;
            });

        /// <summary>After a match that was played out, this member wants another at the same table; the referee starts it once both do.</summary>
        public static readonly RoomMessageDefinition<NoArgs> RPC_PlayAgain = new(
            nameof(RPC_PlayAgain), MessageView.Controller, RpcTarget.Referee, SenderRule.AnyMember, _ => [], _ => default);

        public static readonly IReadOnlyList<RoomMessageDefinition> All =
        [
            RPC_ShufflingCompletedForPlayer, RPC_GiveMeCurrentData, RPC_PlayAgain, RPC_HighlightSelectedCard, RPC_PLayerSelectedColumn, RPC_PLayerSelectedDiscard,
        ];
    }

    /// <summary>
    /// What the referee tells one member. A member reads them only from the referee, and only
    /// in the form its own seat may see: its hand and draws face up, the opponent's hidden
    /// until the reveal, so a message that shows more than that is dropped as forged.
    /// </summary>
    public static class FromReferee
    {
        /// <summary>A seat's five dealt hand cards: face up to their owner, hidden to the other member.</summary>
        public static readonly RoomMessageDefinition<SeatCards> RPC_DistributeInHandCards = new(
            nameof(RPC_DistributeInHandCards), MessageView.Controller, RpcTarget.Referee, SenderRule.Referee,
            WriteSeatCards,
            r =>
            {
                int seat = r.Int("_playerIndex", 0, SeatCount - 1);
                return new SeatCards(seat, r.Cards("_cardIndex", 5, faceUp: r.IsLocalSeat(seat)));
            });

        /// <summary>A seat's first row: face up to both members.</summary>
        public static readonly RoomMessageDefinition<SeatCards> RPC_DistributeInitialRowCards = new(
            nameof(RPC_DistributeInitialRowCards), MessageView.Controller, RpcTarget.Referee, SenderRule.Referee,
            WriteSeatCards,
            r => new SeatCards(r.Int("_playerIndex", 0, SeatCount - 1), r.Cards("_cardIndex", ColumnCount, faceUp: true)));

        /// <summary>
        /// A turn starts: the drawn card face up to the turn seat's owner, hidden to the other; the
        /// referee's turn clock, negative while the card is still landing (its clock starts that much later).
        /// </summary>
        public static readonly RoomMessageDefinition<TurnDraw> RPC_GiveCardFromDeckToThePlayer = new(
            nameof(RPC_GiveCardFromDeckToThePlayer), MessageView.Controller, RpcTarget.Referee, SenderRule.Referee,
            d => [d.CardIndex, d.TurnIndex, d.TimeLeft],
            r =>
            {
                // The card comes before the seat on the wire, so its form is checked once the seat is known.
                int card = r.Int("_cardIndex", HiddenCard, r.Limits.CardCount - 1);
                int seat = r.Int("_turnIndex", 0, SeatCount - 1);
                float clock = r.Float("_currenTimeLeft", -r.Limits.MaxTurnSeconds, r.Limits.MaxTurnSeconds);
                r.ExpectSight("_cardIndex", card, faceUp: r.IsLocalSeat(seat));
                return new TurnDraw(card, seat, clock);
            });

        /// <summary>The other seat's owner raised a hand card: its slot, never its face.</summary>
        public static readonly RoomMessageDefinition<int> RPC_HighlightSelectedCard = new(
            nameof(RPC_HighlightSelectedCard), MessageView.Seat, RpcTarget.Referee, SenderRule.Referee,
            slot => [slot], r => r.Int("_selectedCard", 0, MaxHandSlots - 1));

        /// <summary>A placement the referee applied (a player's or a forced one), with the card's face.</summary>
        public static readonly RoomMessageDefinition<PlacedCard> RPC_PLayerSelectedColumn = new(
            nameof(RPC_PLayerSelectedColumn), MessageView.Seat, RpcTarget.Referee, SenderRule.Referee,
            m => [m.HandSlot, m.Column, m.Card],
            r => new PlacedCard(r.Int("_cardIndex", 0, MaxHandSlots - 1), r.Int("_columnIndex", 0, ColumnCount - 1), r.Card("_placedCard", faceUp: true)));

        /// <summary>A discard the referee applied: the face to the discarding seat's owner, hidden to the other member.</summary>
        public static readonly RoomMessageDefinition<DiscardedCard> RPC_PLayerSelectedDiscard = new(
            nameof(RPC_PLayerSelectedDiscard), MessageView.Seat, RpcTarget.Referee, SenderRule.Referee,
            m => [m.HandSlot, m.Seat, m.Card],
            r =>
            {
                int slot = r.Int("_cardIndex", 0, MaxHandSlots - 1);
                int seat = r.Int("_playerID", 0, SeatCount - 1);
                if (r.Failure is null && seat != r.ViewSeat) r.Fail("_playerID is not the seat of the view");
                return new DiscardedCard(slot, seat, r.Card("_discardedCard", faceUp: r.IsLocalSeat(seat)));
            });

        /// <summary>The end: both hands and discards face up at once, and the referee's score.</summary>
        public static readonly RoomMessageDefinition<MatchReveal> RPC_GameEndProcedure = new(
            nameof(RPC_GameEndProcedure), MessageView.Controller, RpcTarget.Referee, SenderRule.Referee,
            m => [.. m.PlayerOneHand.Cast<object?>(), m.PlayerOneDiscard, .. m.PlayerTwoHand.Cast<object?>(), m.PlayerTwoDiscard, m.PlayerOnePoints, m.PlayerTwoPoints],
            r =>
            {
                int[] one = r.Cards("_playerOneHand", 5, faceUp: true);
                int oneDiscard = r.Card("_playerOneDiscard", faceUp: true);
                int[] two = r.Cards("_playerTwoHand", 5, faceUp: true);
                int twoDiscard = r.Card("_playerTwoDiscard", faceUp: true);
                int onePoints = r.Int("_playerOnePoints", 0, MaxPoints);
                int twoPoints = r.Int("_playerTwoPoints", 0, MaxPoints);
                if (r.Failure is null && one.Concat(two).Append(oneDiscard).Append(twoDiscard).Distinct().Count() != 12) r.Fail("the reveal repeats a card");
                if (r.Failure is null && onePoints + twoPoints > MaxPoints) r.Fail("more points than hands");
                return new MatchReveal(one, oneDiscard, two, twoDiscard, onePoints, twoPoints);
            });

        /// <summary>The referee's turn state, for a member that came back.</summary>
        public static readonly RoomMessageDefinition<TurnSync> RPC_SyncData = new(
            nameof(RPC_SyncData), MessageView.Controller, RpcTarget.Referee, SenderRule.Referee,
            s => [s.TimeLeft, s.TurnIndex, s.IsTurnActive],
            r => new TurnSync(r.Float("_timeLeft", 0f, r.Limits.MaxTurnSeconds), r.Int("_turnIndex", 0, SeatCount - 1), r.Bool("_isTurnActive")));

        /// <summary>The whole match as a returning member's seat may see it (see <see cref="SeatSnapshot"/>).</summary>
        public static readonly RoomMessageDefinition<SeatSnapshot> RPC_SeatSnapshot = new(
            nameof(RPC_SeatSnapshot), MessageView.Controller, RpcTarget.Referee, SenderRule.Referee, WriteSnapshot, ReadSnapshot);

        /// <summary>The other member wants another match at the same table.</summary>
        public static readonly RoomMessageDefinition<NoArgs> RPC_OpponentWantsToPlayAgain = new(
            nameof(RPC_OpponentWantsToPlayAgain), MessageView.Controller, RpcTarget.Referee, SenderRule.Referee, _ => [], _ => default);

        /// <summary>Both members wanted another match: it starts now, the receiving member on seat <c>_seat</c>.</summary>
        public static readonly RoomMessageDefinition<int> RPC_PlayAgainStarts = new(
            nameof(RPC_PlayAgainStarts), MessageView.Controller, RpcTarget.Referee, SenderRule.Referee,
            seat => [seat], r => r.Int("_seat", 0, SeatCount - 1));

        public static readonly IReadOnlyList<RoomMessageDefinition> All =
        [
            RPC_DistributeInHandCards, RPC_DistributeInitialRowCards, RPC_GiveCardFromDeckToThePlayer, RPC_HighlightSelectedCard,
            RPC_PLayerSelectedColumn, RPC_PLayerSelectedDiscard, RPC_GameEndProcedure, RPC_SyncData, RPC_SeatSnapshot,
            RPC_OpponentWantsToPlayAgain, RPC_PlayAgainStarts,
        ];

        private static object?[] WriteSnapshot(SeatSnapshot s)
        {
            var args = new List<object?> { s.Seat, s.Table, s.IsPrivate, (int)s.Stage, s.TurnSeat, s.IsTurnActive, s.TimeUsed, s.CardsLeft, s.NextCallId };
            foreach (BoardSnapshot b in s.Boards)
            {
                args.Add(b.Player.Name);
                args.Add(b.Player.AvatarIndex);
                args.Add(b.Player.Level);
                args.Add(b.Hand.Length);
                foreach (int card in b.Hand) args.Add(card);
                args.Add(b.Discard);
                foreach (int[] column in b.Columns)
                {
                    args.Add(column.Length);
                    foreach (int card in column) args.Add(card);
                }
            }
            foreach (int mark in s.Marks) args.Add(mark);
            return [.. args];
        }

        // Everything the seat may not see must arrive hidden, everything else face up and no card
        // twice; the boards and the pile must add up to the deck, and only the turn seat holds a sixth card.
        private static SeatSnapshot ReadSnapshot(ArgReader r)
        {
            int seat = r.Int("_seat", 0, SeatCount - 1);
            int table = r.Int("_table", 0, r.Limits.TableCount - 1);
            bool isPrivate = r.Bool("_isPrivate");
            var stage = (SnapshotStage)r.Int("_stage", 0, 1);
            int turnSeat = r.Int("_turnSeat", 0, SeatCount - 1);
            bool turnActive = r.Bool("_isTurnActive");
            float used = r.Float("_timeUsed", -r.Limits.MaxTurnSeconds, r.Limits.MaxTurnSeconds);
            int cardsLeft = r.Int("_cardsLeft", 0, r.Limits.CardCount);
            int nextCallId = r.Int("_nextCallId", 1, int.MaxValue);
            var boards = new BoardSnapshot[SeatCount];
            var seen = new List<int>();
            int held = 0;
            for (int b = 0; b < SeatCount && r.Failure is null; b++)
            {
                bool own = b == seat;
                var player = new PlayerCard(r.String("_name", r.Limits.MaxNameLength), r.Int("_avatar", 0, r.Limits.AvatarCount - 1), r.Int("_level", 0, r.Limits.MaxLevel));
                bool dealt = stage == SnapshotStage.Turns;
                int handCount = r.Int("_handCount", dealt ? MaxHandSlots - 1 : 0, dealt ? MaxHandSlots : 0);
                if (r.Failure is null && handCount == MaxHandSlots && b != turnSeat) r.Fail("a sixth hand card outside its seat's turn");
                var hand = new int[handCount];
                for (int i = 0; i < handCount; i++) hand[i] = r.Card("_hand", faceUp: own);
                int discard = r.Int("_discard", NoCard, r.Limits.CardCount - 1);
                if (discard != NoCard) r.ExpectSight("_discard", discard, faceUp: own);
                var columns = new int[ColumnCount][];
                for (int c = 0; c < ColumnCount; c++)
                {
                    int rows = r.Int("_rows", dealt ? 1 : 0, dealt ? RowCount : 0);
                    columns[c] = new int[rows];
                    for (int i = 0; i < rows; i++) columns[c][i] = r.Card("_row", faceUp: true);
                    seen.AddRange(columns[c]);
                    held += rows;
                }
                seen.AddRange(hand.Where(card => card != HiddenCard));
                if (discard >= 0) seen.Add(discard);
                held += handCount + (discard == NoCard ? 0 : 1);
                boards[b] = new BoardSnapshot(player, hand, discard, columns);
            }
            var marks = new int[ColumnCount];
            for (int c = 0; c < ColumnCount; c++) marks[c] = r.Int("_mark", 0, 2);
            if (r.Failure is null && seen.Distinct().Count() != seen.Count) r.Fail("the snapshot repeats a card");
            if (r.Failure is null && stage == SnapshotStage.Turns && held + cardsLeft != r.Limits.CardCount) r.Fail("the boards and the pile do not add up to the deck");
            return new SeatSnapshot(seat, table, isPrivate, stage, turnSeat, turnActive, used, cardsLeft, nextCallId, boards, marks);
        }

        private static object?[] WriteSeatCards(SeatCards d)
        {
            var args = new object?[1 + d.Cards.Length];
            args[0] = d.Seat;
            for (int i = 0; i < d.Cards.Length; i++) args[1 + i] = d.Cards[i];
            return args;
        }
    }
}
