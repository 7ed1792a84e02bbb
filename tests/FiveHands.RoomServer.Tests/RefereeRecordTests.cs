/*
 * Plays a two-seat match on one referee up to a chosen moment, saves it, restores the record into
 * a second referee and compares the two. Both rooms share one fake clock that is not moved, and
 * their timers never tick, so only the calls made here advance a match. Once the cards are dealt,
 * both referees get the same moves up to move 34 and must send the same messages. A last test
 * restores records that cannot be used.
 */
using System.Text.Json.Nodes;
using FiveHands.Core;
using FiveHands.Online;
using FiveHands.Platform;
using FiveHands.Platform.Rooms;
using Microsoft.Extensions.Time.Testing;

namespace FiveHands.RoomServer.Tests;

/// <summary>
/// The referee's match as its room keeps it: taken back by a fresh referee at any moment, it is
/// the same match, and it goes on exactly as the first would have.
/// </summary>
public sealed class RefereeRecordTests
{
    /// <summary>
    /// Stands in for a room with actors 1 and 2, where 1 is the master. It keeps what the referee
    /// sends and logs, and ignores requests to hold seats.
    /// </summary>
    private sealed class Room(FakeTimeProvider time) : IRefereeRoom
    {
        public List<string> Sent { get; } = new();
        public MemoryLog Memory { get; } = new();
        public string Name => "r";
        public TimeProvider Time => time;
        public ILog Log => Memory;
        public int MasterActor => 1;
        public IReadOnlyList<int> MemberActors => [1, 2];
        public string? Property(string key) => null;
        /// <summary>
        /// Writes each message as one line of actor, method and arguments, such as "2 RPC_X 0,3",
        /// so two referees can be compared as lists of text. Floats are rounded to two decimals,
        /// which hides smaller differences.
        /// </summary>
        public void Send(int actor, RpcDto message) => Sent.Add($"{actor} {message.Method} {string.Join(",", message.Args.Select(a => a.Kind == RpcArgKind.Float ? a.Float.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) : a.Int.ToString(System.Globalization.CultureInfo.InvariantCulture)))}");
        public void HoldSeats(IReadOnlyCollection<int> actors) { }
        /// <summary>
        /// The tick is dropped and never called, so nothing happens in a match by the passing of
        /// time.
        /// </summary>
        public IDisposable Every(TimeSpan period, Action tick) => new Timer();
        private sealed class Timer : IDisposable { public void Dispose() { } }
    }

    private static MatchReferee New(Room room) => (MatchReferee)new MatchRefereeFactory(random: new SeededRandom(7)).Create(room);

    // Seat 0 is the master's (actor 1), seat 1 actor 2.
    private static HubReply? Call(MatchReferee referee, int actor, int view, string method, RpcTarget target, params int[] args) =>
        referee.OnCall(actor, view, method, target, args.Select(RpcArg.Of).ToArray());

    /// <summary>
    /// Plays one legal move for the seat whose turn it is: the first column with a free row, or the
    /// discard when all columns are full. Seat 1 is played by actor 2, hence seat + 1. The choice
    /// depends only on the board, so two equal matches get the same move. The cards must already be
    /// dealt, as Flow is used without a null check.
    /// </summary>
    private static void Move(MatchReferee referee, int call)
    {
        MatchFlow flow = referee.Flow!;
        int seat = flow.CurrentSeat;
        int column = Array.FindIndex(flow.Board(seat).all_Columns, c => c.currentRowIndex < ColumnDetails.RowCount);
        HubReply? reply = column >= 0
            ? Call(referee, seat + 1, MessageViews.Seat(seat), "RPC_PLayerSelectedColumn", RpcTarget.Referee, 0, column, call)
            : Call(referee, seat + 1, MessageViews.Seat(seat), "RPC_PLayerSelectedDiscard", RpcTarget.Referee, 0, seat, call);
        // A null reply fails here as well as a refusal, so a move that was not accepted cannot go
        // unnoticed.
        Assert.True(reply is { Ok: true }, reply?.Message);
    }

    /// <summary>The record without the time it was written.</summary>
    private static string Timeless(string saved)
    {
        JsonObject record = JsonNode.Parse(saved)!.AsObject();
        record.Remove("SavedAt");
        return record.ToJsonString();
    }

    /// <summary>
    /// Zero and above count the moves made before saving. The negative values mark stages before
    /// the deal: -3 stops after the seats are drawn, and -2 after the start and the master's
    /// shuffle.
    /// </summary>
    public static readonly TheoryData<string, int> Moments = new()
    {
        { "seats drawn", -3 },
        { "started, one seat shuffled", -2 },
        { "dealt", 0 },
        { "mid-match", 11 },
        { "the last move due", 33 },
        { "played out", 34 },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_referee_taken_back_from_its_record_is_the_same_match_and_goes_on_as_the_first_would(string moment, int moves)
    {
        _ = moment;
        var time = new FakeTimeProvider();
        var first = new Room(time);
        MatchReferee a = New(first);
        Call(a, 1, MessageViews.Manager, "RPC_SetBothPlayerInfo", RpcTarget.AllViaServer, 0);
        if (moves >= -2)
        {
            Call(a, 1, MessageViews.Manager, "RPC_StartPrivateGame", RpcTarget.AllViaServer);
            Call(a, 1, MessageViews.Controller, "RPC_ShufflingCompletedForPlayer", RpcTarget.Referee);
        }
        // The second seat's shuffle completes the deal; from here Flow is set and Move can be
        // used.
        if (moves >= 0) Call(a, 2, MessageViews.Controller, "RPC_ShufflingCompletedForPlayer", RpcTarget.Referee);
        for (int m = 0; m < moves; m++) Move(a, m + 1);

        string saved = a.Save()!;
        var second = new Room(time);
        MatchReferee b = New(second);
        b.Restore(saved);
        // Saving the restored referee at once must give the same record, which catches a field
        // that is written but not read back.
        Assert.Equal(Timeless(saved), Timeless(b.Save()!));
        Assert.DoesNotContain(second.Memory.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));

        // From here both are told the same and say the same, to the end of the match.
        first.Sent.Clear();
        if (moves < 0)
        {
            foreach (MatchReferee r in new[] { a, b })
            {
                // At -3 the match has not started, so start and first shuffle come first; at -2
                // only actor 2's shuffle is missing.
                if (moves == -3)
                {
                    Call(r, 1, MessageViews.Manager, "RPC_StartPrivateGame", RpcTarget.AllViaServer);
                    Call(r, 1, MessageViews.Controller, "RPC_ShufflingCompletedForPlayer", RpcTarget.Referee);
                }
                Call(r, 2, MessageViews.Controller, "RPC_ShufflingCompletedForPlayer", RpcTarget.Referee);
            }
            // Each shuffles a deck of its own: what goes on from the deal cannot be compared, only that it goes on.
            Assert.NotNull(b.Flow);
            return;
        }
        // A call applied before the record was written is still one the taken-back referee knows.
        if (moves is > 1 and < 34)
        {
            int seat = b.Flow!.CurrentSeat;
            Assert.Equal(RoomErrors.RepeatedCall, Call(b, seat + 1, MessageViews.Seat(seat), "RPC_PLayerSelectedColumn", RpcTarget.Referee, 0, 0, seat + 1)?.Code);
        }
        // Call numbers go on from the saved count: saved after 11 moves, both referees play calls
        // 12 to 34.
        for (int m = moves; m < 34; m++)
        {
            Move(a, m + 1);
            Move(b, m + 1);
        }
        // Restoring must send nothing itself, or the second list would be longer. At 34 moves the
        // loop does not run, so both lists must be empty.
        Assert.Equal(first.Sent, second.Sent);
        if (moves < 34) Assert.Contains(second.Sent, s => s.Contains("RPC_GameEndProcedure", StringComparison.Ordinal));
        else Assert.Equal(RoomErrors.MatchOver, Call(b, 1, MessageViews.Seat(0), "RPC_PLayerSelectedColumn", RpcTarget.Referee, 0, 0, 99)?.Code);
    }

    [Theory]
    [InlineData("{")]
    [InlineData("""{"Stage":2,"SeatOwners":[1,2],"Shuffled":[],"AwaySeats":[],"InactiveSeats":[],"Cards":{},"Calls":[[],[]],"PrivateTable":null,"Table":0,"IsPrivate":true,"Deck":[1,1],"NextCard":0,"Hold":0,"PausedFor":0,"PlayedOut":false,"PlayAgainSeats":[],"Boards":null,"SavedAt":"2026-01-01T00:00:00+00:00"}""")]
    public void A_record_that_cannot_be_a_match_ends_it_with_one_error_line(string saved)
    {
        var room = new Room(new FakeTimeProvider());
        MatchReferee referee = New(room);
        // Restore must not throw for either record, whether it is broken JSON or well-formed JSON
        // with unusable content. The referee stays in place and refuses later calls; a null reply
        // would fail the last check too.
        referee.Restore(saved);
        Assert.Single(room.Memory.Lines, l => l.StartsWith("ERROR referee: 'r' could not take its match back", StringComparison.Ordinal));
        Assert.False(Call(referee, 1, MessageViews.Seat(0), "RPC_PLayerSelectedColumn", RpcTarget.Referee, 0, 0, 1)?.Ok);
    }
}
