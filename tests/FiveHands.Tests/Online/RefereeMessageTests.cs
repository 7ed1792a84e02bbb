/*
 * Checks which referee messages are accepted, from whom, and which cards a seat may see in them.
 * The table of cases feeds raw messages to the definitions in RoomMessages, FromReferee for what a
 * member reads and ToReferee for what the referee reads, with Context standing for the reader. A
 * refused message leaves its reason in the context's log, and the tests compare that text. The
 * snapshot tests instead build a valid SeatSnapshot, turn it into its wire form, spoil one thing
 * where a refusal is wanted, and read it back through ReadSnapshot.
 */
using FiveHands.Online;
using FiveHands.Platform;
using FiveHands.Platform.Rooms;

namespace FiveHands.Tests.Online;

public sealed class RefereeMessageTests
{
    // Actor 2 owns seat 0, actor 1 seat 1. A member device is actor 2; the referee is actor 0.
    private sealed class Context(int localActor) : IMessageContext
    {
        /// <summary>
        /// The master is actor 1, so the rows sent by actor 1 show that even the master may not
        /// speak for the referee.
        /// </summary>
        public int? MasterActor => 1;
        public int? LocalActor => localActor;
        /// <summary>
        /// Seats and actor numbers run in opposite order here, so code that mixes up the two fails.
        /// </summary>
        public int? SeatOwner(int seat) => seat == 0 ? 2 : 1;
        public MessageLimits Limits { get; } = new();
        /// <summary>
        /// A fresh log comes with each context, so its lines belong to the one message under test.
        /// </summary>
        public MemoryLog Memory { get; } = new();
        public ILog Log => Memory;
    }

    private const int Referee = RoomProtocol.RefereeActor;
    /// <summary>
    /// Marks a card whose face is withheld. It is required where the reading seat may not see the
    /// card and refused where the seat must know it.
    /// </summary>
    private const int H = RoomMessages.HiddenCard;

    /// <summary>
    /// The order is hand one (0 to 4), discard one (5), hand two (6 to 10), discard two (11), then
    /// the points of both players. Points of 3 and 1 fit into the five hands of a match, while 4
    /// and 3 make 7 and are refused.
    /// </summary>
    private static readonly object?[] s_reveal = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 3, 1];

    /// <summary>
    /// A null in the last column means accepted; other text must occur in the logged reason. View 3
    /// belongs to seat 0 and view 4 to seat 1, while view 2 carries what concerns the whole table.
    /// The reading member sits on seat 0, so in a deal the first argument decides what is right:
    /// [1, H, H, 9, H, H] is seat 1's hand and the 9 may not be shown, while [0, 1, H, 3, 4, 5] is
    /// the member's own and the H is wrong. Card numbers run from 0 to 51.
    /// </summary>
    public static TheoryData<string, string, int, int, object?[], string?> Cases() => new()
    {
        // side (read by the member on seat 0, or by the referee), message, view, sender actor, arguments, why it is dropped
        { "member", "RPC_DistributeInHandCards", 2, Referee, [0, 1, 2, 3, 4, 5], null },
        { "member", "RPC_DistributeInHandCards", 2, 1, [0, 1, 2, 3, 4, 5], "not from the referee" },
        { "member", "RPC_DistributeInHandCards", 2, 2, [0, 1, 2, 3, 4, 5], "not from the referee" },
        { "member", "RPC_DistributeInHandCards", 2, Referee, [1, H, H, H, H, H], null },
        { "member", "RPC_DistributeInHandCards", 2, Referee, [1, H, H, 9, H, H], "_cardIndex3 shows a card this seat may not see" },
        { "member", "RPC_DistributeInHandCards", 2, Referee, [0, 1, H, 3, 4, 5], "_cardIndex2 is hidden" },
        { "member", "RPC_DistributeInHandCards", 2, Referee, [0, 1, 1, 3, 4, 5], "repeat a card" },
        { "member", "RPC_DistributeInitialRowCards", 2, Referee, [1, 7, 8, 9, 10], null },
        { "member", "RPC_DistributeInitialRowCards", 2, Referee, [1, 7, H, 9, 10], "_cardIndex2 is hidden" },
        { "member", "RPC_GiveCardFromDeckToThePlayer", 2, Referee, [12, 0, 1.5f], null },
        { "member", "RPC_GiveCardFromDeckToThePlayer", 2, Referee, [H, 1, 1.5f], null },
        { "member", "RPC_GiveCardFromDeckToThePlayer", 2, Referee, [12, 1, 1.5f], "shows a card this seat may not see" },
        { "member", "RPC_GiveCardFromDeckToThePlayer", 2, Referee, [H, 0, 1.5f], "is hidden" },
        { "member", "RPC_GiveCardFromDeckToThePlayer", 2, Referee, [-2, 1, 1.5f], "_cardIndex -2 outside -1..51" },
        { "member", "RPC_PlayAgainStarts", 2, Referee, [1], null },
        { "member", "RPC_PlayAgainStarts", 2, 1, [1], "not from the referee" },
        { "member", "RPC_PlayAgainStarts", 2, Referee, [2], "_seat 2 outside 0..1" },
        { "member", "RPC_OpponentWantsToPlayAgain", 2, 1, [], "not from the referee" },
        // A negative clock is a turn whose card is still landing: its clock starts that much later.
        { "member", "RPC_GiveCardFromDeckToThePlayer", 2, Referee, [H, 1, -1f], null },
        { "member", "RPC_GiveCardFromDeckToThePlayer", 2, Referee, [H, 1, -601f], "_currenTimeLeft -601 outside -600..600" },
        { "member", "RPC_GiveCardFromDeckToThePlayer", 2, Referee, [H, 1, float.NaN], "_currenTimeLeft NaN outside" },
        { "member", "RPC_HighlightSelectedCard", 4, Referee, [3], null },
        { "member", "RPC_HighlightSelectedCard", 4, 1, [3], "not from the referee" },
        { "member", "RPC_PLayerSelectedColumn", 4, Referee, [2, 1, 30], null },
        { "member", "RPC_PLayerSelectedColumn", 4, Referee, [2, 1, H], "_placedCard is hidden" },
        { "member", "RPC_PLayerSelectedDiscard", 4, Referee, [2, 1, H], null },
        { "member", "RPC_PLayerSelectedDiscard", 4, Referee, [2, 1, 30], "_discardedCard shows a card this seat may not see" },
        { "member", "RPC_PLayerSelectedDiscard", 3, Referee, [2, 0, 30], null },
        { "member", "RPC_PLayerSelectedDiscard", 3, Referee, [2, 1, 30], "_playerID is not the seat of the view" },
        { "member", "RPC_GameEndProcedure", 2, Referee, s_reveal, null },
        { "member", "RPC_GameEndProcedure", 2, 1, s_reveal, "not from the referee" },
        { "member", "RPC_GameEndProcedure", 2, Referee, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 5, 3, 1], "repeats a card" },
        { "member", "RPC_GameEndProcedure", 2, Referee, [0, 1, 2, 3, 4, H, 6, 7, 8, 9, 10, 11, 3, 1], "_playerOneDiscard is hidden" },
        { "member", "RPC_GameEndProcedure", 2, Referee, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 4, 3], "more points than hands" },
        { "member", "RPC_GameEndProcedure", 2, Referee, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 3], "_playerTwoPoints missing" },
        { "member", "RPC_SyncData", 2, Referee, [2.5f, 1, true], null },
        { "member", "RPC_SyncData", 2, 1, [2.5f, 1, true], "not from the referee" },
        { "referee", "RPC_ShufflingCompletedForPlayer", 2, 1, [], null },
        { "referee", "RPC_GiveMeCurrentData", 2, 2, [], null },
        { "referee", "RPC_HighlightSelectedCard", 4, 1, [5], null },
        { "referee", "RPC_HighlightSelectedCard", 4, 2, [5], "not from seat 1's owner" },
        { "referee", "RPC_PLayerSelectedColumn", 3, 2, [0, 1, 5], null },
        { "referee", "RPC_PLayerSelectedColumn", 4, 2, [0, 1, 5], "not from seat 1's owner" },
        { "referee", "RPC_PLayerSelectedColumn", 3, 2, [0, 7, 5], "_columnIndex 7 outside 0..3" },
        { "referee", "RPC_PLayerSelectedColumn", 3, 2, [0, 1, -3], "_callId -3 outside" },
        { "referee", "RPC_PLayerSelectedColumn", 3, 2, [0, 1], "_callId missing" },
        { "referee", "RPC_PLayerSelectedDiscard", 3, 2, [2, 0, 9], null },
        { "referee", "RPC_PLayerSelectedDiscard", 3, 2, [2, 1, 9], "_playerID is not the seat of the view" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachSideReadsOnlyWhatItsSenderMaySendInTheFormItsSeatMaySee(string side, string name, int view, int sender, object?[] args, string? dropped)
    {
        var context = new Context(side == "member" ? 2 : Referee);
        // The two directions are separate catalogues, since one name can mean different arguments:
        // in RPC_PLayerSelectedColumn the third is the placed card towards a member and the call
        // id towards the referee.
        IReadOnlyList<RoomMessageDefinition> catalogue = side == "member" ? RoomMessages.FromReferee.All : RoomMessages.ToReferee.All;
        // Single also fails when a name is missing from its catalogue or stands there twice.
        RoomMessageDefinition definition = catalogue.Single(d => d.Name == name);
        var message = new RoomMessage(view, name, new RoomMember(sender, "", false), args);

        bool accepted = Read(definition, message, context);

        Assert.Equal(dropped is null, accepted);
        // Acceptance must be silent, and a refusal must write exactly one line, so one bad message
        // cannot fill the log with several.
        if (dropped is null) Assert.Empty(context.Memory.Lines);
        else Assert.Contains(dropped, Assert.Single(context.Memory.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void WhatTheRefereeSendsIsStampedAsItsOwnAndReadsBack()
    {
        var context = new Context(2);
        // All twelve cards differ and the points add up to 4, so the reveal itself gives no ground
        // for refusal.
        var reveal = new MatchReveal([0, 1, 2, 3, 4], 5, [6, 7, 8, 9, 10], 11, 2, 2);
        RpcDto wire = RoomMessages.FromReferee.RPC_GameEndProcedure.FromReferee(reveal);
        // Fourteen arguments: two hands of five, two discards and two point counts. The sender is
        // set by FromReferee and not by the caller.
        Assert.Equal((MessageViews.Controller, RoomProtocol.RefereeActor, 14), (wire.ViewId, wire.SenderActor, wire.Args.Length));
        // Reading Int from all the arguments works because a reveal holds only whole numbers; a
        // message with text, floats or flags needs the conversion in ReadSnapshot.
        var message = new RoomMessage(wire.ViewId, wire.Method, new RoomMember(wire.SenderActor, "", false), wire.Args.Select(a => (object?)a.Int).ToArray());
        Assert.True(RoomMessages.FromReferee.RPC_GameEndProcedure.TryRead(message, context, out MatchReveal back));
        // Hands are compared card by card, so a change of order on the way would show.
        Assert.Equal(reveal.PlayerOneHand, back.PlayerOneHand);
        Assert.Equal(reveal.PlayerTwoHand, back.PlayerTwoHand);
        Assert.Equal((reveal.PlayerOneDiscard, reveal.PlayerTwoDiscard, reveal.PlayerOnePoints, reveal.PlayerTwoPoints), (back.PlayerOneDiscard, back.PlayerTwoDiscard, back.PlayerOnePoints, back.PlayerTwoPoints));

        // A seat's message has no fixed view, so the seat given here picks it.
        RpcDto discard = RoomMessages.FromReferee.RPC_PLayerSelectedDiscard.FromReferee(new DiscardedCard(3, 1, RoomMessages.HiddenCard), seat: 1);
        Assert.Equal(MessageViews.Seat(1), discard.ViewId);
    }

    /// <summary>
    /// The payload type is known only at run time, because the catalogue lists definitions of
    /// different payloads under one base type. Reflection closes ReadTyped over that type and calls
    /// it.
    /// </summary>
    private static bool Read(RoomMessageDefinition definition, RoomMessage message, IMessageContext context)
    {
        // ReadTyped is private and static, and GetMethod returns null unless both flags are given.
        var method = typeof(RefereeMessageTests).GetMethod(nameof(ReadTyped), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        // This needs the definition's run-time class to be generic with the payload as its first
        // argument. A non-generic subclass would give an empty array and fail on the index.
        Type payload = definition.GetType().GetGenericArguments()[0];
        // An exception thrown while reading arrives wrapped in a TargetInvocationException, so the
        // cause is in its inner exception.
        return (bool)method.MakeGenericMethod(payload).Invoke(null, [definition, message, context])!;
    }

    // Seat 0's view in its turn: its six hand cards and used discard face up, seat 1's five hidden
    // and its discard unused; two rows on column 0 of each board, one on the others; 52 - 22 in the pile.
    private static SeatSnapshot Snapshot() => new(0, 2, false, SnapshotStage.Turns, TurnSeat: 0, IsTurnActive: true, TimeUsed: 3.5f, CardsLeft: 30, NextCallId: 7,
        [
            new BoardSnapshot(new PlayerCard("Hana", 3, 12), [0, 1, 2, 3, 4, 5], 6, [[10, 11], [12], [13], [14]]),
            new BoardSnapshot(new PlayerCard("Gus", 1, 4), [H, H, H, H, H], RoomMessages.NoCard, [[20, 21], [22], [23], [24]]),
        ],
        [0, 2, 1, 0]);

    [Fact]
    public void A_seat_snapshot_reads_back_as_it_was_sent()
    {
        // The cards add up to the deck: 6 + 1 + 5 on the own board, 5 + 0 + 5 on the other, and 30
        // in the pile make 52.
        SeatSnapshot sent = Snapshot();
        SeatSnapshot back = ReadSnapshot(RoomMessages.FromReferee.RPC_SeatSnapshot.FromReferee(sent), out string? why);
        Assert.Null(why);
        Assert.Equal((sent.Seat, sent.Table, sent.Stage, sent.TurnSeat, sent.TimeUsed, sent.CardsLeft, sent.NextCallId), (back.Seat, back.Table, back.Stage, back.TurnSeat, back.TimeUsed, back.CardsLeft, back.NextCallId));
        // Boards are compared field by field so that hands and columns are matched by content and
        // a failure names the part that differs.
        for (int b = 0; b < 2; b++)
        {
            Assert.Equal(sent.Boards[b].Player, back.Boards[b].Player);
            Assert.Equal(sent.Boards[b].Hand, back.Boards[b].Hand);
            Assert.Equal(sent.Boards[b].Discard, back.Boards[b].Discard);
            Assert.Equal(sent.Boards[b].Columns, back.Boards[b].Columns);
        }
        Assert.Equal(sent.Marks, back.Marks);
    }

    /// <summary>
    /// The first text is also the key of the switch in the test below, so both places must change
    /// together. The second is a piece of the expected reason.
    /// </summary>
    public static TheoryData<string, string> Forgeries() => new()
    {
        { "the opponent's hand shown", "_hand shows a card" },
        { "the own hand hidden", "_hand is hidden" },
        { "the opponent's discard shown", "_discard shows a card" },
        { "a card twice", "repeats a card" },
        { "a sixth card outside the turn", "a sixth hand card outside its seat's turn" },
        { "cards missing from the deck", "do not add up to the deck" },
        { "not from the referee", "not from the referee" },
    };

    /// <summary>
    /// Apart from the one thing spoiled, the snapshot stays valid, so the reason found belongs to
    /// that forgery and not to a side effect.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_seat_snapshot_that_shows_what_the_seat_may_not_see_or_does_not_add_up_is_dropped(string forgery, string why)
    {
        SeatSnapshot s = Snapshot();
        BoardSnapshot own = s.Boards[0], other = s.Boards[1];
        int sender = Referee;
        // The shown discard 31 takes a card out of the pile, so CardsLeft falls to 29 and the sum
        // stays 52. Card 10 is already in the own first column, so it occurs twice while the count
        // stays right. With the turn on seat 1, the six cards of seat 0 are one too many. A pile
        // of 25 gives only 47 cards. A key without an arm leaves the snapshot valid, and the test
        // then fails with "(accepted)".
        s = forgery switch
        {
            "the opponent's hand shown" => s with { Boards = [own, other with { Hand = [30, H, H, H, H] }] },
            "the own hand hidden" => s with { Boards = [own with { Hand = [0, 1, 2, 3, 4, H] }, other] },
            "the opponent's discard shown" => s with { Boards = [own, other with { Discard = 31 }], CardsLeft = 29 },
            "a card twice" => s with { Boards = [own, other with { Columns = [[20, 21], [22], [23], [10]] }] },
            "a sixth card outside the turn" => s with { TurnSeat = 1 },
            "cards missing from the deck" => s with { CardsLeft = 25 },
            _ => s,
        };
        if (forgery == "not from the referee") sender = 1;
        // FromReferee stamps the referee as sender, so a false sender can only be put in
        // afterwards, on the wire form.
        RpcDto wire = RoomMessages.FromReferee.RPC_SeatSnapshot.FromReferee(s) with { SenderActor = sender };
        ReadSnapshot(wire, out string? failure);
        // A null reason means the snapshot was accepted; the replacement text makes that readable
        // in the failure message.
        Assert.Contains(why, failure ?? "(accepted)", StringComparison.Ordinal);
    }

    private static SeatSnapshot ReadSnapshot(RpcDto wire, out string? why)
    {
        // The values are unpacked by kind, as a receiver would get them. The cast in the first arm
        // makes the switch yield object, so an int stays an int and is not widened to a float.
        object?[] args = wire.Args.Select(a => a.Kind switch
        {
            RpcArgKind.String => (object?)a.Text,
            RpcArgKind.Float => a.Float,
            RpcArgKind.Bool => a.Bool,
            _ => a.Int,
        }).ToArray();
        // A restarted game does not know the seats yet: the snapshot alone says which is its own.
        var context = new Context(9);
        // Check returns the reason itself, or null when the message is accepted, so no log has to
        // be searched. Actor 9 owns neither seat in the context, so what may be seen has to be
        // judged by the seat named in the snapshot.
        why = RoomMessages.FromReferee.RPC_SeatSnapshot.Check(new RoomMessage(wire.ViewId, wire.Method, new RoomMember(wire.SenderActor, "", false), args), context, out SeatSnapshot back);
        return back;
    }

    /// <summary>
    /// Gives the reflection call one generic method to bind. The payload is discarded because the
    /// cases ask only whether the message is accepted.
    /// </summary>
    private static bool ReadTyped<T>(RoomMessageDefinition<T> definition, RoomMessage message, IMessageContext context) =>
        definition.TryRead(message, context, out _);
}
