using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;
using FiveHands.Online;
using FiveHands.Platform.Rooms;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests;

/// <summary>
/// The room's referee against clients that speak the wire directly: honest ones that follow
/// what it sends, and forged ones that try what a modified game could.
/// </summary>
public sealed partial class MatchRefereeTests
{
    private const int H = RoomMessages.HiddenCard;
    private const int Controller = MessageViews.Controller;

    /// <summary>One raw client at the table: the seat it owns and what the referee has told it.</summary>
    private sealed class Seat(Player player, int seat)
    {
        public Player Player { get; } = player;
        public int Number { get; } = seat;
        public IRoomService Service => Player.Service;
        public WireRecorder Wire { get; } = WireRecorder.Attach(player.Service);
        private int _read;
        private int _nextCall = 1;

        public List<int> Hand { get; } = new();
        public int[] Rows { get; } = new int[4];
        public bool Discarded { get; private set; }
        public int TurnSeat { get; private set; } = -1;
        public MatchReveal? Reveal { get; private set; }
        /// <summary>Everything both seats are told alike: rows, placements, whose turn.</summary>
        public List<string> Public { get; } = new();

        /// <summary>Applies what arrived since the last call.</summary>
        public void Read()
        {
            IReadOnlyList<RpcDto> calls = Wire.Calls;
            for (; _read < calls.Count; _read++)
            {
                RpcDto m = calls[_read];
                int[] a = m.Args.Select(x => x.Int).ToArray();
                int view = m.ViewId - MessageViews.SeatBase;
                switch (m.Method)
                {
                    case "RPC_DistributeInHandCards" when a[0] == Number: Hand.AddRange(a[1..]); break;
                    case "RPC_DistributeInitialRowCards": if (a[0] == Number) Array.Fill(Rows, 1); Public.Add($"rows {string.Join(",", a)}"); break;
                    case "RPC_GiveCardFromDeckToThePlayer":
                        TurnSeat = a[1];
                        if (a[1] == Number) Hand.Add(a[0]);
                        Public.Add($"turn {a[1]}");
                        break;
                    case "RPC_PLayerSelectedColumn":
                        if (view == Number) { Hand.RemoveAt(a[0]); Rows[a[1]]++; }
                        Public.Add($"seat {view} placed {a[2]} on {a[1]} from {a[0]}");
                        TurnSeat = -1;
                        break;
                    case "RPC_PLayerSelectedDiscard":
                        if (view == Number) { Hand.RemoveAt(a[0]); Discarded = true; }
                        Public.Add($"seat {view} discarded from {a[0]}");
                        TurnSeat = -1;
                        break;
                    case "RPC_GameEndProcedure": Reveal = SeatSight.Reveal([m]); break;
                }
            }
        }

        public bool MyTurn => TurnSeat == Number && Hand.Count == 6;

        /// <summary>Takes the seat's state from the referee's snapshot, as a restarted game does.</summary>
        public void Take(SeatSnapshot s)
        {
            Hand.Clear();
            Hand.AddRange(s.Own.Hand);
            for (int c = 0; c < Rows.Length; c++) Rows[c] = s.Own.Columns[c].Length;
            Discarded = s.Own.Discard != RoomMessages.NoCard;
            TurnSeat = s.IsTurnActive ? s.TurnSeat : -1;
            _nextCall = s.NextCallId;
            // What came after the snapshot is read on top of it.
            int at = Wire.Calls.ToList().FindLastIndex(c => c.Method == nameof(RoomMessages.FromReferee.RPC_SeatSnapshot));
            _read = at >= 0 ? at + 1 : Wire.Calls.Count;
        }

        /// <summary>The first hand card on the first open column, else the discard.</summary>
        /// <param name="again">A call id sent before whose reply was lost: the same move again, applied at most once.</param>
        public void PlayHonestly(int? again = null)
        {
            int column = Array.FindIndex(Rows, r => r < 5);
            int call = again ?? (LastHonestCall = _nextCall++);
            if (column >= 0) Intent("RPC_PLayerSelectedColumn", Number, 0, column, call);
            else Intent("RPC_PLayerSelectedDiscard", Number, 0, Number, call);
        }

        public void Intent(string method, int seatView, params int[] args) =>
            Service.SendRpc(MessageViews.Seat(seatView), method, RpcTarget.Referee, args.Cast<object?>().ToArray());

        public int NextCall => _nextCall++;
        public int LastHonestCall { get; private set; }
    }

    /// <summary>A private room with its seats drawn (the host on seat <paramref name="hostSeat"/>) and its match started and shuffled.</summary>
    private static async Task<Seat[]> TableAsync(RoomWorld world, int hostSeat = 0, bool shuffle = true)
    {
        Player[] p = await world.RoomAsync(players: 2);
        var seats = new Seat[2];
        seats[hostSeat] = new Seat(p[0], hostSeat);
        seats[1 - hostSeat] = new Seat(p[1], 1 - hostSeat);
        p[0].Service.SendRpc(MessageViews.Manager, "RPC_SetBothPlayerInfo", RpcTarget.AllViaServer, hostSeat);
        p[0].Service.SendRpc(MessageViews.Manager, "RPC_StartPrivateGame", RpcTarget.AllViaServer);
        await Until(() => p.All(x => x.Count("RPC_StartPrivateGame") == 1), p);
        if (shuffle)
        {
            foreach (Player x in p) x.Service.SendRpc(Controller, "RPC_ShufflingCompletedForPlayer", RpcTarget.Referee);
            await Until(() => seats.All(s => { s.Read(); return s.TurnSeat == 0; }), p);
        }
        return seats;
    }

    private static Player[] Players(Seat[] seats) => seats.Select(s => s.Player).ToArray();

    /// <summary>Both seats play honestly (besides what <paramref name="beforeEachTurn"/> tries) until the reveal.</summary>
    private static async Task PlayToTheEndAsync(Seat[] seats, Func<Seat, Task>? beforeEachTurn = null)
    {
        Player[] p = Players(seats);
        for (int turn = 0; turn < 34; turn++)
        {
            await Until(() => seats.Any(s => { s.Read(); return s.MyTurn; }), p);
            Seat mover = seats.Single(s => s.MyTurn);
            if (beforeEachTurn is not null) await beforeEachTurn(mover);
            mover.PlayHonestly();
            await Until(() => seats.All(s => { s.Read(); return s.Public.Count(l => l.Contains("placed") || l.Contains("discarded")) == turn + 1; }), p);
        }
        await Until(() => seats.All(s => { s.Read(); return s.Reveal is not null; }), p);
    }

    private static RefereeTimings Quick => new() { Tick = TimeSpan.FromMilliseconds(20) };

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(RoomWorld))]
    public async Task A_whole_match_shows_each_seat_only_its_own_cards_until_the_reveal_shows_all(string kind)
    {
        await using RoomWorld world = await StartAsync(kind, referees: new MatchRefereeFactory(timings: Quick));
        Seat[] seats = await TableAsync(world, hostSeat: 1);

        await PlayToTheEndAsync(seats);

        foreach (Seat s in seats)
        {
            Assert.Null(SeatSight.Leak(s.Wire.Calls, s.Number));
            MatchReveal reveal = s.Reveal!;
            Assert.Equal(s.Hand, reveal.HandOf(s.Number));
            Assert.All(reveal.HandOf(1 - s.Number), c => Assert.InRange(c, 0, 51));
            Assert.InRange(reveal.PlayerOnePoints + reveal.PlayerTwoPoints, 0, 5);
        }
        // Both were told the same public story and the same end.
        Assert.Equal(seats[0].Public, seats[1].Public);
        Assert.Equal(seats[0].Reveal!.PlayerOneHand, seats[1].Reveal!.PlayerOneHand);
        // The 52 cards: both hands, both discards and all forty row cards, each once.
        var rowCards = seats[0].Public.Where(l => l.StartsWith("rows", StringComparison.Ordinal)).SelectMany(l => l[5..].Split(',').Skip(1).Select(int.Parse))
            .Concat(seats[0].Public.Where(l => l.Contains("placed")).Select(l => int.Parse(l.Split(' ')[3])));
        MatchReveal r = seats[0].Reveal!;
        Assert.Equal(Enumerable.Range(0, 52), rowCards.Concat(r.PlayerOneHand).Concat(r.PlayerTwoHand).Append(r.PlayerOneDiscard).Append(r.PlayerTwoDiscard).Order());
        Assert.All(world.ServerLog.Lines.Where(l => l.Contains("referee:", StringComparison.Ordinal)), l => Assert.Matches(RefereeLine(), l));
    }

    [GeneratedRegex(@"^(WARN |ERROR )?referee: '[^']+' (match on table \d|match over, \d-\d|seat \d's turn ran out; its move was forced|seat \d left; the match ends)$")]
    private static partial Regex RefereeLine();

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(RoomWorld))]
    public async Task A_forged_client_can_neither_deal_nor_move_for_the_other_seat_nor_end_the_match_and_the_honest_one_plays_on(string kind)
    {
        await using RoomWorld world = await StartAsync(kind, referees: new MatchRefereeFactory(timings: Quick));
        Seat[] seats = await TableAsync(world);
        Seat honest = seats[0], forger = seats[1];
        Player[] p = Players(seats);
        int refusals = 0;

        async Task Refused(string code, Action attempt)
        {
            int before = world.ServerLog.Lines.Count(l => l.Contains("SendRpc refused", StringComparison.Ordinal));
            attempt();
            refusals++;
            await Until(() => forger.Player.Events.Count(e => e.StartsWith("failed:SendRpc", StringComparison.Ordinal)) == refusals, p);
            string line = Assert.Single(world.ServerLog.Lines.Where(l => l.Contains("SendRpc refused", StringComparison.Ordinal)).Skip(before));
            Assert.Contains($"refused: {code} ", line, StringComparison.Ordinal);
        }

        IRoomService f = forger.Service;
        // Master-style messages are the referee's alone: no deal, no draw, no result from a member.
        await Refused(RoomErrors.RefereeOnly, () => f.SendRpc(Controller, "RPC_DistributeInHandCards", RpcTarget.AllBufferedViaServer, 1, 0, 1, 2, 3, 4));
        await Refused(RoomErrors.RefereeOnly, () => f.SendRpc(Controller, "RPC_GiveCardFromDeckToThePlayer", RpcTarget.AllBufferedViaServer, 51, 1, 0f));
        await Refused(RoomErrors.RefereeOnly, () => f.SendRpc(Controller, "RPC_GameEndProcedure", RpcTarget.AllBufferedViaServer));
        await Refused(RoomErrors.RefereeOnly, () => f.SendRpc(Controller, "RPC_GameEndProcedure", RpcTarget.Referee, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 0, 5));
        await Refused(RoomErrors.RefereeOnly, () => f.SendRpc(MessageViews.Seat(1), "RPC_PLayerSelectedColumn", RpcTarget.AllBufferedViaServer, 0, 0));
        // Moves for the other seat, out of turn, malformed.
        await Refused(RoomErrors.NotYourSeat, () => forger.Intent("RPC_PLayerSelectedColumn", 0, 0, 0, forger.NextCall));
        await Refused(RoomErrors.NotYourSeat, () => forger.Intent("RPC_PLayerSelectedDiscard", 0, 0, 0, forger.NextCall));
        await Refused(RoomErrors.NotYourTurn, () => forger.Intent("RPC_PLayerSelectedColumn", 1, 0, 0, forger.NextCall));
        await Refused(RoomErrors.NotYourTurn, () => forger.Intent("RPC_HighlightSelectedCard", 1, 2));
        await Refused(RoomErrors.BadRequest, () => f.SendRpc(MessageViews.Seat(1), "RPC_PLayerSelectedColumn", RpcTarget.Referee, "0", 0, 1));
        // Another match is the referee's to start, and only after this one was played out.
        await Refused(RoomErrors.NoMatchToPlayAgain, () => f.SendRpc(Controller, "RPC_PlayAgain", RpcTarget.Referee));

        int forgedOnItsTurn = 0;
        await PlayToTheEndAsync(seats, async mover =>
        {
            if (mover != forger || forgedOnItsTurn++ > 2) return;
            // A hand position it does not hold, a column that does not exist, and a retry of a move already applied.
            await Refused(RoomErrors.BadRequest, () => forger.Intent("RPC_PLayerSelectedColumn", 1, 6, 0, forger.NextCall));
            await Refused(RoomErrors.BadRequest, () => forger.Intent("RPC_PLayerSelectedColumn", 1, 0, 4, forger.NextCall));
            if (forgedOnItsTurn == 2)
            {
                int call = forger.LastHonestCall;
                await Refused(RoomErrors.RepeatedCall, () => forger.Intent("RPC_PLayerSelectedColumn", 1, 0, 0, call));
            }
        });

        // The honest player's match went on to a normal end, with the same story on both sides.
        Assert.Equal(honest.Public, forger.Public);
        Assert.Null(SeatSight.Leak(honest.Wire.Calls, 0));
        await Refused(RoomErrors.MatchOver, () => forger.Intent("RPC_PLayerSelectedDiscard", 1, 0, 1, forger.NextCall));
        Assert.DoesNotContain(honest.Player.Events, e => e.StartsWith("failed:", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(RoomWorld))]
    public async Task A_seat_that_sends_nothing_has_its_moves_forced_on_the_servers_clock_and_the_match_ends_on_time(string kind)
    {
        var time = new FakeTimeProvider();
        await using RoomWorld world = await StartAsync(kind, time: time, referees: new MatchRefereeFactory(timings: Quick));
        Seat[] seats = await TableAsync(world);
        Player[] p = Players(seats);

        // Seat 0 plays; seat 1 is silent, and its every turn runs out on the server.
        for (int turn = 0; turn < 34; turn++)
        {
            await Until(() => seats.All(s => { s.Read(); return s.TurnSeat >= 0; }), p);
            if (seats[0].MyTurn) seats[0].PlayHonestly();
            else time.Advance(TimeSpan.FromSeconds(30));
            await Until(() => seats.All(s => { s.Read(); return s.Public.Count(l => l.Contains("placed") || l.Contains("discarded")) == turn + 1; }), p);
        }
        await Until(() => seats.All(s => { s.Read(); return s.Reveal is not null; }), p);

        // Seat 1 never sent a move, yet played all its seventeen turns.
        Assert.Equal(17, seats[0].Public.Count(l => l.StartsWith("seat 1 ", StringComparison.Ordinal)));
        Assert.True(seats[1].Discarded);
        Assert.Equal(seats[1].Hand, seats[1].Reveal!.HandOf(1));
    }
}
