using FiveHands.Core;
using FiveHands.Online;
using FiveHands.Platform;
using FiveHands.Platform.Rooms;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests;

/// <summary>A refereed match on the cluster outlives the silo that held its room: the referee's match came back with the room.</summary>
public sealed partial class MatchRefereeTests
{
    [SkippableFact]
    public async Task A_match_whose_silo_is_killed_mid_match_goes_on_elsewhere_and_ends_with_the_same_boards_and_the_right_result_on_both_sides()
    {
        RedisCluster.SkipWithoutRedis();
        await using RedisCluster cluster = await RedisCluster.StartAsync();
        await using RoomWorld world = await StartAsync(Cluster, cluster: cluster.Client);
        Seat[] seats = await TableAsync(world);
        Player[] p = Players(seats);
        // Both hands, some rows and the clock of a turn in progress are the referee's alone when the silo dies.
        await PlayOnAsync(seats, moves: 7);

        await cluster.KillHostOfAsync(Code(p));
        await MoveThroughOutageAsync(seats);
        await PlayOnAsync(seats);

        Assert.Equal(seats[0].Public, seats[1].Public);
        Assert.Equal(34, Moves(seats[0]));
        MatchReveal a = seats[0].Reveal!, b = seats[1].Reveal!;
        Assert.Equal(Shown(a), Shown(b));
        foreach (Seat s in seats)
        {
            Assert.Null(SeatSight.Leak(s.Wire.Calls, s.Number));
            Assert.Equal(s.Hand, s.Reveal!.HandOf(s.Number));
        }
        Assert.Equal(ScoreOf(seats[0]), (a.PlayerOnePoints, a.PlayerTwoPoints));
    }

    [Fact]
    public async Task A_ticket_takes_its_seat_back_through_another_front_end_closing_the_old_connection_and_a_wrong_or_spent_one_gets_the_wrong_code_reply()
    {
        RoomLimits limits = RoomLimits.Relaxed with { SeatNickNamesOnly = false, FailedJoins = SourceLimits.Unlimited with { ConnectionBurst = 2, ConnectionRefillSeconds = 1_000 } };
        await using RoomWorld world = await StartAsync(Cluster, limits);
        RoomServerHost other = await world.FrontEndAsync();
        Seat[] seats = await TableAsync(world);
        Seat host = seats[0], guest = seats[1];
        await Until(() => guest.Service.Ticket is { HoldSeconds: 30 }, Players(seats));
        await PlayOnAsync(seats, moves: 3);
        RejoinTicket ticket = guest.Service.Ticket!;

        Player prober = await world.ConnectAsync("prober", via: other);
        async Task<string> Rejoin(Player by, RejoinTicket t)
        {
            by.Events.Clear();
            by.Service.RejoinRoom(t);
            await Until(() => by.Events.Count > 0, by);
            return by.Events[0];
        }
        string refused = "rejoin-failed:" + RoomErrors.JoinRefusedMessage;
        Assert.Equal(refused, await Rejoin(prober, ticket with { Token = Convert.ToHexStringLower(new byte[16]) }));

        // The right ticket, from the other front-end: the seat moves there, the old connection is closed.
        Player back = await world.ConnectAsync("p1", via: other);
        var seat = new Seat(back, guest.Number);
        Assert.Equal("joined", await Rejoin(back, ticket));
        await Until(() => back.Events.Contains("reconnected:snapshot") && back.Count(nameof(RoomMessages.FromReferee.RPC_SeatSnapshot)) == 1, back, host.Player, guest.Player);
        // The old connection's own ticket is spent with the takeover, so it cannot take the seat back in turn.
        await Until(() => guest.Player.Events.Contains(refused), guest.Player, back);
        Assert.Equal(refused, await Rejoin(prober, ticket));

        // Each refusal counted as a failed join on the prober's connection: its two are spent.
        Assert.Equal("rejoin-failed:Too many failed attempts; wait a little and try again.", await Rejoin(prober, ticket));

        // The seat's new owner plays on from the snapshot to the end.
        RoomMessage snapshot = back.Messages.Single(m => m.Method == nameof(RoomMessages.FromReferee.RPC_SeatSnapshot));
        Assert.True(RoomMessages.FromReferee.RPC_SeatSnapshot.TryRead(snapshot, new SnapshotReader(back.Service), out SeatSnapshot taken));
        seat.Take(taken);
        Seat[] table = [host, seat];
        await PlayOnAsync(table);
        Assert.Equal(seat.Hand, seat.Reveal!.HandOf(seat.Number));
        Assert.Equal(Shown(host.Reveal!), Shown(seat.Reveal!));
        Assert.Equal(ScoreOf(host), (host.Reveal!.PlayerOnePoints, host.Reveal.PlayerTwoPoints));
    }

    [Fact]
    public async Task A_front_end_that_stops_leaves_its_members_seats_held_and_they_take_them_back_through_another_and_finish_the_match()
    {
        await using RoomWorld world = await StartAsync(Cluster);
        RoomServerHost first = world.Server!;
        RoomServerHost other = await world.FrontEndAsync();
        Seat[] seats = await TableAsync(world);
        Player[] p = Players(seats);
        await Until(() => p.All(x => x.Service.Ticket is { HoldSeconds: 30 }), p);
        await PlayOnAsync(seats, moves: 5);
        // What each game keeps in its record while the match runs.
        RejoinTicket[] tickets = p.Select(x => x.Service.Ticket!).ToArray();

        // The front-end goes with every connection on it, and tells no room: only the silos' watch can find out.
        first.Rooms.ShutDown();
        await world.StopFrontEndAsync(first);
        await Until(() => p.All(x => x.Service.State == RoomConnectionState.Disconnected), p);

        // The host comes back first, through the other front-end. The room has learned that the
        // first front-end is gone: the guest's seat is held, and the host is told.
        Player host = await world.ConnectAsync("p0", via: other);
        var table = new Seat[2];
        table[seats[0].Number] = new Seat(host, seats[0].Number);
        host.Service.RejoinRoom(tickets[0]);
        await Until(() => host.Events.Contains("reconnected:snapshot"), host);
        await Until(() => host.Service.CurrentRoom!.Find(tickets[1].Actor)!.IsInactive || host.Events.Contains("inactive:p1:30"), host);
        Player guest = await world.ConnectAsync("p1", via: other);
        table[seats[1].Number] = new Seat(guest, seats[1].Number);
        guest.Service.RejoinRoom(tickets[1]);
        await Until(() => guest.Events.Contains("reconnected:snapshot") && host.Events.Contains("returned:p1"), host, guest);

        foreach (Seat s in table)
        {
            await Until(() => s.Player.Count(nameof(RoomMessages.FromReferee.RPC_SeatSnapshot)) > 0, host, guest);
            RoomMessage last = s.Player.Messages.Last(m => m.Method == nameof(RoomMessages.FromReferee.RPC_SeatSnapshot));
            Assert.True(RoomMessages.FromReferee.RPC_SeatSnapshot.TryRead(last, new SnapshotReader(s.Service), out SeatSnapshot taken));
            s.Take(taken);
        }
        await PlayOnAsync(table);
        Assert.Equal(Shown(table[0].Reveal!), Shown(table[1].Reveal!));
        foreach (Seat s in table) Assert.Equal(s.Hand, s.Reveal!.HandOf(s.Number));
        Assert.DoesNotContain(world.ServerLog.Lines, l => l.Contains("ran out", StringComparison.Ordinal));
    }

    private static string Shown(MatchReveal r) =>
        $"{string.Join(",", r.PlayerOneHand)}/{r.PlayerOneDiscard} {string.Join(",", r.PlayerTwoHand)}/{r.PlayerTwoDiscard} {r.PlayerOnePoints}-{r.PlayerTwoPoints}";

    [SkippableTheory]
    [InlineData(30, true)]
    [InlineData(4, false)]
    public async Task A_held_seat_outlives_the_silo_that_held_it_for_what_is_left_of_its_hold(int holdSeconds, bool comesBack)
    {
        RedisCluster.SkipWithoutRedis();
        await using RedisCluster cluster = await RedisCluster.StartAsync();
        RoomLimits limits = RoomLimits.Relaxed with { SeatNickNamesOnly = false, SeatHold = TimeSpan.FromSeconds(holdSeconds) };
        await using RoomWorld world = await StartAsync(Cluster, limits, cluster: cluster.Client);
        Seat[] seats = await TableAsync(world);
        Seat host = seats[0], guest = seats[1];
        await Until(() => guest.Service.Ticket is { HoldSeconds: > 0 }, Players(seats));
        await PlayOnAsync(seats, moves: 4);
        RejoinTicket ticket = guest.Service.Ticket!;

        // The guest's game is gone without a leave, then the silo that holds its seat.
        guest.Service.Dispose();
        await Until(() => host.Player.Events.Contains($"inactive:p1:{holdSeconds}"), host.Player);
        await cluster.KillHostOfAsync(Code([host.Player]));

        if (!comesBack)
        {
            // The host says a word, which brings the room back if nothing has yet; the guest's hold
            // goes on there from when the guest went, and runs out into the usual end.
            for (int attempt = 0; attempt < 20 && !host.Player.Events.Contains("player-left:p1"); attempt++)
            {
                host.Service.SendRpc(MessageViews.Controller, nameof(RoomMessages.RPC_ChatMessage), RpcTarget.Others, "hello");
                await Task.Delay(500);
                await Settle(host.Player);
            }
            await Until(() => host.Player.Events.Contains("player-left:p1"), host.Player);
            Assert.DoesNotContain(host.Player.Events, e => e.StartsWith("returned:", StringComparison.Ordinal));
            return;
        }
        // Within its hold, the guest comes back with the ticket it kept, and the match goes on to the end.
        Player back = await world.ConnectAsync("p1");
        var seat = new Seat(back, guest.Number);
        for (int attempt = 0; !back.Events.Contains("reconnected:snapshot"); attempt++)
        {
            Assert.True(attempt < 20, "the seat was not taken back: " + string.Join(", ", back.Events));
            back.Events.Clear();
            back.Service.RejoinRoom(ticket);
            await Until(() => back.Events.Contains("reconnected:snapshot") || back.Events.Any(e => e.StartsWith("rejoin-failed", StringComparison.Ordinal)), back, host.Player);
            if (back.Events.Any(e => e.Contains(RoomErrors.JoinRefusedMessage, StringComparison.Ordinal))) Assert.Fail("the ticket was refused after the silo loss");
            if (!back.Events.Contains("reconnected:snapshot")) await Task.Delay(250);
        }
        await Until(() => back.Count(nameof(RoomMessages.FromReferee.RPC_SeatSnapshot)) > 0 && host.Player.Events.Contains("returned:p1"), back, host.Player);
        RoomMessage snapshot = back.Messages.Last(m => m.Method == nameof(RoomMessages.FromReferee.RPC_SeatSnapshot));
        Assert.True(RoomMessages.FromReferee.RPC_SeatSnapshot.TryRead(snapshot, new SnapshotReader(back.Service), out SeatSnapshot taken));
        seat.Take(taken);
        Seat[] table = [host, seat];
        await PlayOnAsync(table);
        Assert.Equal(Shown(host.Reveal!), Shown(seat.Reveal!));
        Assert.Equal(ScoreOf(host), (host.Reveal!.PlayerOnePoints, host.Reveal.PlayerTwoPoints));
    }

    /// <summary>
    /// The seat in turn moves while its room is away: a call that failed with the room is sent
    /// again under the same id until the move is seen, and the referee applies it once.
    /// </summary>
    private static async Task MoveThroughOutageAsync(Seat[] seats)
    {
        Player[] p = Players(seats);
        await Until(() => seats.Any(s => { s.Read(); return s.MyTurn; }), p);
        Seat mover = seats.Single(s => s.MyTurn);
        int before = Moves(mover);
        mover.Player.Events.Clear();
        mover.PlayHonestly();
        int call = mover.LastHonestCall;
        bool Moved() => seats.All(s => { s.Read(); return Moves(s) == before + 1; });
        for (int attempt = 0; !Moved(); attempt++)
        {
            Assert.True(attempt < 20, "the move never landed: " + string.Join(", ", mover.Player.Events));
            await Until(() => Moved() || mover.Player.Events.Any(e => e.StartsWith("failed:SendRpc", StringComparison.Ordinal)), p);
            if (Moved()) break;
            mover.Player.Events.Clear();
            await Task.Delay(200);
            mover.PlayHonestly(again: call);
        }
    }

    /// <summary>The score the boards the seat was shown deserve: its public story's rows and placements, and the reveal's hands and discards.</summary>
    private static (int, int) ScoreOf(Seat seat)
    {
        var columns = new List<int>[2][];
        for (int s = 0; s < 2; s++) columns[s] = [[], [], [], []];
        foreach (string line in seat.Public)
        {
            string[] w = line.Split(' ');
            if (w[0] == "rows")
            {
                int[] a = w[1].Split(',').Select(int.Parse).ToArray();
                for (int c = 0; c < 4; c++) columns[a[0]][c].Add(a[1 + c]);
            }
            else if (w.Length > 2 && w[2] == "placed") columns[int.Parse(w[1])][int.Parse(w[5])].Add(int.Parse(w[3]));
        }
        MatchReveal r = seat.Reveal!;
        BoardCards Board(int s) => new(r.HandOf(s), columns[s].Select(c => c.ToArray()).ToArray(), s == 0 ? r.PlayerOneDiscard : r.PlayerTwoDiscard);
        var flow = new MatchFlow(new SeededRandom(1), new CardList(), presents: false);
        Assert.Equal(MoveRefusal.None, flow.Restore(new MatchSnapshot([Board(0), Board(1)], 0, false, 0f),
            new MatchSetup(FiveHands.Content.TableCatalogue.Create()[0], IsTimed: false, IsPrivate: true, LocalSeat: 0)));
        Assert.Equal(MoveRefusal.None, flow.End());
        return (flow.Model.playerOnePoints, flow.Model.playerTwoPoints);
    }
}
