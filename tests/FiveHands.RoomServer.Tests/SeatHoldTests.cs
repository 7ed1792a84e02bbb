using FiveHands.Online;
using FiveHands.Platform.Rooms;
using Microsoft.Extensions.Time.Testing;
using static FiveHands.RoomServer.Tests.RoomWorld;

namespace FiveHands.RoomServer.Tests;

/// <summary>
/// A seated player whose connection ends mid-match keeps the seat for the hold window and takes
/// it back with its token: on its own after a cut, or from a restarted game with the stored ticket.
/// </summary>
public sealed partial class MatchRefereeTests
{
    /// <summary>The seat that may move plays honestly, until the reveal or for <paramref name="moves"/> moves.</summary>
    private static async Task PlayOnAsync(Seat[] seats, int moves = int.MaxValue)
    {
        Player[] p = Players(seats);
        for (int move = 0; move < moves; move++)
        {
            await Until(() => seats.Any(s => { s.Read(); return s.MyTurn || s.Reveal is not null; }), p);
            if (seats.Any(s => s.Reveal is not null)) break;
            Seat mover = seats.Single(s => s.MyTurn);
            int[] before = seats.Select(Moves).ToArray();
            mover.PlayHonestly();
            await Until(() => seats.Select((s, i) => { s.Read(); return Moves(s) == before[i] + 1; }).All(b => b), p);
        }
        if (moves == int.MaxValue) await Until(() => seats.All(s => { s.Read(); return s.Reveal is not null; }), p);
    }

    private static int Moves(Seat s) => s.Public.Count(l => l.Contains("placed", StringComparison.Ordinal) || l.Contains("discarded", StringComparison.Ordinal));

    [Theory]
    [MemberData(nameof(AllKinds), MemberType = typeof(RoomWorld))]
    public async Task A_cut_mid_match_holds_the_seat_and_the_player_takes_it_back_by_itself_missing_nothing_and_getting_nothing_twice(string kind)
    {
        await using RoomWorld world = await StartAsync(kind, referees: new MatchRefereeFactory(timings: Quick));
        Seat[] seats = await TableAsync(world);
        Seat host = seats[0], guest = seats[1];
        Player[] p = Players(seats);
        await Until(() => guest.Service.Ticket is { HoldSeconds: 30 }, p);

        // The guest's link goes during the host's turn; the host is told and plays on.
        world.Cut(guest.Player);
        await Until(() => host.Player.Events.Contains("inactive:p1:30"), p);
        await Until(() => { host.Read(); return host.MyTurn; }, p);
        host.PlayHonestly();
        await Until(() => guest.Player.Events.Contains("reconnected") && host.Player.Events.Contains("returned:p1"), p);
        Assert.Equal(RoomConnectionState.InRoom, guest.Service.State);
        Assert.Contains("reconnecting:30", guest.Player.Events);

        await PlayOnAsync(seats);
        // What the guest missed came once, in order: both were told the same story.
        Assert.Equal(host.Public, guest.Public);
        Assert.Equal(host.Reveal!.PlayerOneHand, guest.Reveal!.PlayerOneHand);
        Assert.DoesNotContain(world.ServerLog.Lines, l => l.Contains("ran out", StringComparison.Ordinal));
        Assert.Null(SeatSight.Leak(guest.Wire.Calls, guest.Number));
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(RoomWorld))]
    public async Task The_turn_clock_of_a_seat_that_is_away_stands_still_and_runs_again_once_it_is_back(string kind)
    {
        var time = new FakeTimeProvider();
        await using RoomWorld world = await StartAsync(kind, time: time, referees: new MatchRefereeFactory(timings: Quick));
        Seat[] seats = await TableAsync(world);
        Seat guest = seats[1];
        Player[] p = Players(seats);
        // The host moves; the guest's turn starts and it is cut in it, its clock barely begun.
        await PlayOnAsync(seats, moves: 1);
        await Until(() => { guest.Read(); return guest.MyTurn; }, p);
        int moves = Moves(guest);

        world.Cut(guest.Player);
        await Until(() => seats[0].Player.Events.Any(e => e.StartsWith("inactive:", StringComparison.Ordinal)), p);
        // Longer than the table's 20 s turn with the deal's allowance, shorter than the hold; the referee's clock looks at it meanwhile.
        time.Advance(TimeSpan.FromSeconds(28));
        await Task.Delay(150);
        await Until(() => guest.Player.Events.Contains("reconnected"), p);
        await Settle(p);
        guest.Read();
        Assert.True(guest.MyTurn, "the away seat's turn was taken from it");
        Assert.Equal(moves, Moves(guest));

        // Back, its turn runs on: left alone it runs out and the referee moves for it.
        time.Advance(TimeSpan.FromSeconds(28));
        await Until(() => { guest.Read(); return Moves(guest) == moves + 1; }, p);
    }

    [Theory]
    [MemberData(nameof(AllKinds), MemberType = typeof(RoomWorld))]
    public async Task A_restarted_game_takes_its_seat_back_with_the_stored_ticket_from_a_snapshot_and_the_old_connection_is_closed(string kind)
    {
        await using RoomWorld world = await StartAsync(kind, referees: new MatchRefereeFactory(timings: Quick));
        Seat[] seats = await TableAsync(world);
        Seat host = seats[0], guest = seats[1];
        await Until(() => guest.Service.Ticket is { HoldSeconds: > 0 }, Players(seats));
        // A few moves, so the snapshot has more than the deal to show.
        await PlayOnAsync(seats, moves: 3);
        RejoinTicket ticket = guest.Service.Ticket!;
        Assert.DoesNotContain(ticket.Token, ticket.ToString(), StringComparison.Ordinal);

        // The same player's game started again: a new connection in the lobby, the old one still open.
        Player restarted = await world.ConnectAsync("p1");
        var back = new Seat(restarted, guest.Number);
        restarted.Service.RejoinRoom(ticket);
        await Until(() => restarted.Events.Contains("reconnected:snapshot") && restarted.Count(nameof(RoomMessages.FromReferee.RPC_SeatSnapshot)) == 1, restarted, host.Player, guest.Player);
        Assert.Equal(["joined", "reconnected:snapshot", $"msg:{nameof(RoomMessages.FromReferee.RPC_SeatSnapshot)}"], restarted.Events.Select(e => e.Split(':')[0] == "msg" ? string.Join(':', e.Split(':').Take(2)) : e));
        // The old connection was closed; its own ticket is spent, so it cannot take the seat back in turn.
        await Until(() => guest.Player.Events.Contains("rejoin-failed:" + RoomErrors.JoinRefusedMessage), guest.Player, restarted);

        RoomMessage message = restarted.Messages.Single(m => m.Method == nameof(RoomMessages.FromReferee.RPC_SeatSnapshot));
        var context = new SnapshotReader(restarted.Service);
        Assert.True(RoomMessages.FromReferee.RPC_SeatSnapshot.TryRead(message, context, out SeatSnapshot snapshot), string.Join("\n", context.Memory.Lines));
        Assert.Equal(guest.Number, snapshot.Seat);
        Assert.Equal(guest.Hand, snapshot.Own.Hand);
        Assert.All(snapshot.Opponent.Hand, c => Assert.Equal(H, c));
        Assert.Equal(Enumerable.Range(0, 4).Select(c => guest.Rows[c]), snapshot.Own.Columns.Select(c => c.Length));
        Assert.True(snapshot.NextCallId > guest.LastHonestCall || guest.LastHonestCall == 0);

        // It plays on from the snapshot as the seat's owner to the end.
        back.Take(snapshot);
        Seat[] table = [host, back];
        await PlayOnAsync(table);
        Assert.Equal(back.Hand, back.Reveal!.HandOf(back.Number));
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(RoomWorld))]
    public async Task A_wrong_replayed_or_expired_ticket_gets_the_wrong_code_reply_and_counts_as_a_failed_join(string kind)
    {
        var time = new FakeTimeProvider();
        RoomLimits limits = RoomLimits.Relaxed with
        {
            SeatNickNamesOnly = false,
            SeatHold = TimeSpan.FromSeconds(5),
            FailedJoins = SourceLimits.Unlimited with { ConnectionBurst = 6, ConnectionRefillSeconds = 1_000 },
        };
        await using RoomWorld world = await StartAsync(kind, limits, time, referees: new MatchRefereeFactory(timings: Quick));
        Seat[] seats = await TableAsync(world, shuffle: false);
        Player[] p = Players(seats);
        await Until(() => p.All(x => x.Service.Ticket is { HoldSeconds: 5 }), p);
        RejoinTicket host = seats[0].Service.Ticket!, guest = seats[1].Service.Ticket!;

        Player prober = await world.ConnectAsync("prober");
        async Task<string> Rejoin(RejoinTicket ticket)
        {
            prober.Events.Clear();
            prober.Service.RejoinRoom(ticket);
            await Until(() => prober.Events.Count > 0, prober);
            return prober.Events[0];
        }
        // The reply a wrong room code gets, which every refused ticket must get too.
        prober.Service.JoinRoom("nope");
        await Until(() => prober.Events.Count > 0, prober);
        string refused = "rejoin-failed:" + prober.Events[0]["join-failed:".Length..];
        Assert.Equal("rejoin-failed:" + RoomErrors.JoinRefusedMessage, refused);

        // A used ticket: the first rejoin takes the seat (and closes the host's connection), the same ticket again is refused.
        Assert.Equal("joined", await Rejoin(host));
        prober.Service.LeaveRoom();
        await Until(() => !prober.Service.InRoom, prober);
        Assert.Equal(refused, await Rejoin(host));
        Assert.Equal(refused, await Rejoin(guest with { Token = Convert.ToHexStringLower(new byte[16]) }));
        Assert.Equal(refused, await Rejoin(guest with { Actor = host.Actor }));
        Assert.Equal(refused, await Rejoin(guest with { Room = guest.Room == "00000" ? "00001" : "00000" }));

        // The guest's game is gone without a leave; once its hold has run out its ticket is dead too.
        seats[1].Service.Dispose();
        time.Advance(TimeSpan.FromSeconds(5));
        await Until(() => world.RoomCount == 0, prober);
        Assert.Equal(refused, await Rejoin(guest));
        // Every refusal counted against the failed joins, as the wrong code did: the connection's six are spent.
        Assert.Equal("rejoin-failed:Too many failed attempts; wait a little and try again.", await Rejoin(guest));
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(RoomWorld))]
    public async Task A_server_restart_mid_match_is_a_clean_connection_loss_not_a_rejoin(string kind)
    {
        await using RoomWorld world = await StartAsync(kind, referees: new MatchRefereeFactory(timings: Quick));
        Seat[] seats = await TableAsync(world);
        Player[] p = Players(seats);
        await Until(() => p.All(x => x.Service.Ticket is { HoldSeconds: > 0 }), p);
        await world.RestartAsync();
        await Until(() => p.All(x => x.Service.State == RoomConnectionState.Disconnected), p);
        await Settle(p);
        Assert.All(p, x => Assert.Equal(["disconnected"], x.Events.Where(e => !e.StartsWith("msg:", StringComparison.Ordinal))));
        Assert.All(p, x => Assert.Null(x.Service.Ticket));
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(RoomWorld))]
    public async Task A_seat_that_missed_more_than_is_kept_gets_the_referees_snapshot_instead(string kind)
    {
        await using RoomWorld world = await StartAsync(kind, RoomLimits.Relaxed with { SeatNickNamesOnly = false, MaxKeptDeliveries = 2 },
            referees: new MatchRefereeFactory(timings: Quick));
        Seat[] seats = await TableAsync(world);
        Seat host = seats[0], guest = seats[1];
        Player[] p = Players(seats);
        await Until(() => guest.Service.Ticket is { HoldSeconds: > 0 }, p);

        world.Cut(guest.Player);
        await Until(() => host.Player.Events.Contains("inactive:p1:30"), p);
        // The host's raised cards go to the away seat too: three of them, one more than it keeps.
        for (int slot = 0; slot < 3; slot++) host.Intent("RPC_HighlightSelectedCard", 0, slot);
        await Until(() => guest.Player.Events.Contains("reconnected:snapshot") && guest.Player.Count(nameof(RoomMessages.FromReferee.RPC_SeatSnapshot)) == 1, p);
        Assert.Equal(0, guest.Player.Count(nameof(RoomMessages.FromReferee.RPC_HighlightSelectedCard)));
        Assert.True(world.Controller.KeptBytes > 0);

        // The snapshot is the seat's match as it stands: it plays on from it.
        RoomMessage message = guest.Player.Messages.Single(m => m.Method == nameof(RoomMessages.FromReferee.RPC_SeatSnapshot));
        Assert.True(RoomMessages.FromReferee.RPC_SeatSnapshot.TryRead(message, new SnapshotReader(guest.Service), out SeatSnapshot snapshot));
        Assert.Equal(guest.Hand, snapshot.Own.Hand);
        guest.Take(snapshot);
        await PlayOnAsync(seats);
    }

    public static TheoryData<string, string> Frees() => new()
    {
        { Real, "kick" }, { Real, "leave" }, { InProcess, "kick" }, { InProcess, "leave" },
    };

    [Theory]
    [MemberData(nameof(Frees))]
    public async Task A_kick_or_the_other_players_leave_frees_a_held_seat_at_once(string kind, string how)
    {
        var time = new FakeTimeProvider();
        await using RoomWorld world = await StartAsync(kind, time: time, referees: new MatchRefereeFactory(timings: Quick));
        Seat[] seats = await TableAsync(world);
        Seat host = seats[0], guest = seats[1];
        Player[] p = Players(seats);
        guest.Service.SetAllowKick(true);
        // The permission must reach the server before the connection goes, or the kick is judged without it.
        await guest.Service.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10));
        await Until(() => guest.Service.Ticket is { HoldSeconds: > 0 }, p);
        RejoinTicket ticket = guest.Service.Ticket!;
        // Gone for good (its game quit without a leave), so only its ticket could bring it back.
        guest.Service.Dispose();
        await Until(() => host.Player.Events.Contains("inactive:p1:30"), host.Player);

        if (how == "kick")
        {
            host.Service.Kick(host.Service.CurrentRoom!.Find(ticket.Actor)!);
            await Until(() => host.Player.Events.Contains("player-left:p1"), host.Player);
        }
        else
        {
            host.Service.LeaveRoom();
        }
        // Long before the hold would have run out: nothing of the seat is kept, and the ticket is dead.
        await Until(() => world.RoomCount == (how == "kick" ? 1 : 0), host.Player);
        if (how == "leave") Assert.Equal(0, world.Controller.KeptBytes);
        Player back = await world.ConnectAsync("p1");
        back.Service.RejoinRoom(ticket);
        await Until(() => back.Events.Count > 0, back);
        Assert.Equal(["rejoin-failed:" + RoomErrors.JoinRefusedMessage], back.Events);
    }

    /// <summary>What a game that has not seen the seat draw knows when the snapshot arrives: only the room.</summary>
    private sealed class SnapshotReader(IRoomService service) : IMessageContext
    {
        public int? MasterActor => service.CurrentRoom?.Master?.ActorNumber;
        public int? LocalActor => service.CurrentRoom?.Local.ActorNumber;
        public int? SeatOwner(int seat) => null;
        public MessageLimits Limits { get; } = new();
        public FiveHands.Platform.MemoryLog Memory { get; } = new();
        public FiveHands.Platform.ILog Log => Memory;
    }
}
