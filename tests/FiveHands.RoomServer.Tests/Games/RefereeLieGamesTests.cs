/*
 * Runs whole in-process matches in which chosen referee messages to the guest are replaced by a
 * lie, and checks that the guest drops it and still finishes level with the host. A table maps
 * each lie's name to a function and a log fragment, and the theory takes its cases from the
 * table's keys, so a new entry is a new case. The function looks at one outgoing send and returns
 * null to leave it alone, or the list the guest gets instead. Each such list still holds the real
 * message, so the match can run on after the lie.
 */
using FiveHands.Core;
using FiveHands.Online;
using FiveHands.Platform.Rooms;
using static FiveHands.Online.RoomMessages.FromReferee;

namespace FiveHands.RoomServer.Tests.Games;

/// <summary>
/// A game that is told an event which does not fit its match, stamped as the referee's: it drops
/// it with a log line, shows no card it may not see, and plays the match on to the same end as
/// the other game.
/// </summary>
[Collection(WholeGames.Name)]
public sealed class RefereeLieGamesTests
{
    // The host draws seat 0 and moves first; the guest, on seat 1, is told the lies.
    private const int Victim = 1, Other = 0;
    private const int H = RoomMessages.HiddenCard;

    /// <summary>
    /// Reads the referee's own model, which knows both hands, so a lie can name a card that really
    /// exists. Flow must be there; the lies test the send first and only then come here.
    /// </summary>
    private static MatchModel Model(RefereeSend s) => s.Referee.Flow!.Model;
    private static int HandCard(RefereeSend s, int seat, int slot) => Model(s).all_Seats[seat].list_InHandCardInfo[slot].CardIndex;
    /// <summary>
    /// Counts from the front of the pile list, so skips 0 and 1 give two different cards.
    /// </summary>
    private static int PileCard(RefereeSend s, int skip = 0) => Model(s).Pile.list_CardIndex[skip];
    /// <summary>
    /// The count must match exactly, which keeps a lie to a single send. As the host moves first,
    /// draws alternate: count 0 is the host's first draw, 1 the guest's first, 2 the host's second.
    /// </summary>
    private static bool Is(RefereeSend s, string method, int count = 0) => s.Seat == Victim && s.Message.Method == method && s.Count == count;
    /// <summary>
    /// The seat in the send is the one being told, and the seat in the second argument is the one
    /// drawing; the guest is told of draws for both. The count is left to the caller.
    /// </summary>
    private static bool IsDrawFor(RefereeSend s, int seat) =>
        s.Seat == Victim && s.Message.Method == nameof(RPC_GiveCardFromDeckToThePlayer) && s.Message.Args[1].Int == seat;

    private static RpcDto Draw(int card, int seat) => RPC_GiveCardFromDeckToThePlayer.FromReferee(new TurnDraw(card, seat, 5f));
    /// <summary>
    /// Nothing here checks that the slot really holds the card, so a caller can pair slot 0 with
    /// the card of slot 1.
    /// </summary>
    private static RpcDto Placed(int seat, int slot, int column, int card) => RPC_PLayerSelectedColumn.FromReferee(new PlacedCard(slot, column, card), seat);

    /// <summary>
    /// Builds a well-formed reveal from real cards, so that its timing is what is wrong with it.
    /// Five cards are taken from each hand because a seat in its turn also holds its drawn card.
    /// </summary>
    private static RpcDto EarlyEnd(RefereeSend s)
    {
        int[] one = [.. Model(s).all_Seats[0].list_InHandCardInfo.Take(5).Select(c => c.CardIndex)];
        int[] two = [.. Model(s).all_Seats[1].list_InHandCardInfo.Take(5).Select(c => c.CardIndex)];
        return RPC_GameEndProcedure.FromReferee(new MatchReveal(one, PileCard(s), two, PileCard(s, 1), 3, 2));
    }

    /// <summary>Each lie: what the victim is told instead of one real message, and the line its log gains.</summary>
    private static readonly Dictionary<string, (Func<RefereeSend, RpcDto[]?> Lie, string Dropped)> s_lies = new()
    {
        ["a card index out of range"] = (s => Is(s, nameof(RPC_PLayerSelectedColumn)) ? [Placed(Other, 0, 0, 52), s.Message] : null,
            "dropped RPC_PLayerSelectedColumn from"),
        ["the hands dealt twice"] = (s => Is(s, nameof(RPC_DistributeInHandCards), 1) ? [s.Message, s.Message] : null,
            "dropped RPC_DistributeInHandCards for seat 1: the hands were dealt already"),
        ["a draw for the seat whose turn it is not"] = (s => IsDrawFor(s, Other) && s.Count == 0 ? [Draw(PileCard(s), Victim), s.Message] : null,
            "dropped RPC_GiveCardFromDeckToThePlayer"),
        ["a drawn card already on the table"] = (s => IsDrawFor(s, Victim) && s.Count == 1
                ? [Draw(Model(s).all_Seats[Victim].all_Columns[2].all_RowCards[0]!.CardIndex, Victim), s.Message] : null,
            "dropped RPC_GiveCardFromDeckToThePlayer"),
        ["a draw repeated"] = (s => Is(s, nameof(RPC_GiveCardFromDeckToThePlayer)) ? [s.Message, s.Message] : null,
            "dropped RPC_GiveCardFromDeckToThePlayer from the referee: out of sequence"),
        ["a placement for the seat whose turn it is not, naming its hidden card"] = (s => IsDrawFor(s, Victim) && s.Count == 1
                ? [s.Message, Placed(Other, 0, 1, HandCard(s, Other, 0))] : null,
            "dropped the referee's move for seat 0: NotYourTurn"),
        ["a placement of a card this seat already sees"] = (s => IsDrawFor(s, Other) && s.Count == 0
                ? [s.Message, Placed(Other, 0, 1, HandCard(s, Victim, 0))] : null,
            "dropped the referee's move for seat 0: NoSuchCard"),
        ["a placement of a card the seat does not hold"] = (s => IsDrawFor(s, Victim) && s.Count == 1
                ? [s.Message, Placed(Victim, 0, 1, HandCard(s, Victim, 1))] : null,
            "dropped the referee's move for seat 1: NoSuchCard"),
        ["a move repeated"] = (s => Is(s, nameof(RPC_PLayerSelectedColumn)) ? [s.Message, s.Message] : null,
            "dropped RPC_PLayerSelectedColumn from the referee: out of sequence"),
        ["an end while the columns are open"] = (s => IsDrawFor(s, Other) && s.Count == 2 ? [EarlyEnd(s), s.Message] : null,
            "dropped RPC_GameEndProcedure from the referee: out of sequence"),
        ["a second end"] = (s => Is(s, nameof(RPC_GameEndProcedure)) ? [s.Message, s.Message] : null,
            "dropped RPC_GameEndProcedure from the referee: the match is over"),
        ["a turn state for the other seat"] = (s => IsDrawFor(s, Victim) && s.Count == 1
                ? [s.Message, RPC_SyncData.FromReferee(new TurnSync(5f, Other, true))] : null,
            "dropped RPC_SyncData for seat 0"),
    };

    /// <summary>
    /// Only the names are handed to xUnit; the test looks the function and the fragment up again by
    /// name.
    /// </summary>
    public static TheoryData<string> Lies() => new(s_lies.Keys);

    /// <summary>
    /// For a repeated move, the guest gets its first placement message twice: the first copy is
    /// played, the second must leave an out of sequence line, and the host's log must show no drop.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lies))]
    public void An_event_that_does_not_fit_the_match_is_dropped_with_a_line_and_the_match_plays_on_to_the_same_end(string lie)
    {
        using var games = new OnlineGames(inProcess: true, wrap: real => new LyingRefereeFactory(real, s_lies[lie].Lie));
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, draw: Other, hostSeed: 61, guestSeed: 62);
        // The lies are aimed at seat 1 by number, so the guest must really sit there or they would
        // be told to the host.
        Assert.Equal(Victim, guest.Match.localPlayerIndex);

        // The boards are compared whenever both games show the same moves: the opponent's hand
        // stays face down on each, and at the end both show the same cards everywhere.
        MatchGamesTests.PlayToTheEnd(games, host, guest);

        Assert.Contains(guest.Log.Lines, l => l.StartsWith("WARN dropped", StringComparison.Ordinal) && l.Contains(s_lies[lie].Dropped, StringComparison.Ordinal));
        // Only the host is held to having dropped nothing, since the guest has to drop the lie.
        Assert.Empty(host.Dropped);
        Assert.Empty(host.Errors.Concat(guest.Errors));
        // Each game counts the winner from its own side: 0 is itself, 1 the opponent, 2 a draw. A
        // host's 0 must therefore meet a guest's 1, while 2 must meet 2.
        Assert.Equal(host.Facade.winnerIndex == 2 ? 2 : 1 - host.Facade.winnerIndex, guest.Facade.winnerIndex);
    }
}
