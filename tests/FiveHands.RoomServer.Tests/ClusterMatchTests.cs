using FiveHands.Core;
using FiveHands.Online;
using FiveHands.Platform;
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

    private static string Shown(MatchReveal r) =>
        $"{string.Join(",", r.PlayerOneHand)}/{r.PlayerOneDiscard} {string.Join(",", r.PlayerTwoHand)}/{r.PlayerTwoDiscard} {r.PlayerOnePoints}-{r.PlayerTwoPoints}";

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
