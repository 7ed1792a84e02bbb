using FiveHands.Platform.Rooms;
using static FiveHands.RoomServer.Tests.RoomWorld;
using Microsoft.Extensions.Time.Testing;

namespace FiveHands.RoomServer.Tests;

/// <summary>
/// A guesser gains no tries by reconnecting or by spreading over addresses, and cannot spend
/// the tries of anyone who has not been failing.
/// </summary>
public sealed class CodeGuessingTests
{
    private const string Refused = "join-failed:" + RoomErrors.JoinRefusedMessage;
    private const string Throttled = "join-failed:Too many failed attempts; wait a little and try again.";

    /// <summary>Tries <paramref name="codes"/> wrong codes one after another; the replies.</summary>
    private static async Task<List<string>> Guess(Player guesser, int codes)
    {
        guesser.Events.Clear();
        for (int i = 0; i < codes; i++)
        {
            // Four digits never name a room.
            guesser.Service.JoinRoom(i.ToString("D4"));
            await Until(() => guesser.Events.Count == i + 1, guesser);
        }
        return guesser.Events.ToList();
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(RoomWorld))]
    public async Task Reconnecting_earns_no_fresh_tries(string kind)
    {
        var time = new FakeTimeProvider();
        SourceLimits joins = SourceLimits.Unlimited with { ConnectionBurst = 3, ConnectionRefillSeconds = 3, Grace = 5, GraceRefillSeconds = 3, BusyBurst = 0 };
        await using RoomWorld world = await StartAsync(kind, RoomLimits.Default with { FailedJoins = joins }, time);
        var replies = new List<string>();
        for (int connection = 0; connection < 3; connection++)
        {
            Player guesser = await world.ConnectAsync();
            replies.AddRange(await Guess(guesser, 3));
            guesser.Service.Disconnect();
        }
        // Three on the first connection, two on the second, none on the third: the address has spent its five.
        Assert.Equal(5, replies.Count(r => r == Refused));
        Assert.Equal(4, replies.Count(r => r == Throttled));
        Assert.Equal(Throttled, replies[5]);

        // The address earns tries back with time only.
        time.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal([Refused, Throttled], await Guess(await world.ConnectAsync(), 2));
    }

    public static TheoryData<string> Budgets() => new(OneBudget.Kinds);

    [Theory]
    [MemberData(nameof(Budgets))]
    public void Each_failed_join_budget_refuses_one_past_its_edge_and_earns_tries_back(string budget)
    {
        var rig = new ControllerRig(RoomLimits.Default with { FailedJoins = OneBudget.Limits(budget) });
        RoomSession? same = null;
        RoomSession From(int i) => budget == "connection" ? same ??= rig.Connect(OneBudget.Address(budget, 0)) : rig.Connect(OneBudget.Address(budget, i));

        // One under the edge, at it, one over.
        string[] replies = Enumerable.Range(0, OneBudget.N + 1).Select(i => rig.Join(From(i), "0000") ?? "joined").ToArray();
        Assert.Equal([.. Enumerable.Repeat(RoomErrors.JoinRefused, OneBudget.N), RoomErrors.TooManyAttempts], replies);

        rig.Advance(OneBudget.Refill - 0.1);
        Assert.Equal(RoomErrors.TooManyAttempts, rig.Join(From(OneBudget.N + 1), "0000"));
        rig.Advance(0.1);
        Assert.Equal(RoomErrors.JoinRefused, rig.Join(From(OneBudget.N + 2), "0000"));
        Assert.Equal(RoomErrors.TooManyAttempts, rig.Join(From(OneBudget.N + 3), "0000"));
    }

    [Fact]
    public void A_throttled_guesser_is_refused_the_right_code_too_so_it_learns_nothing()
    {
        var rig = new ControllerRig(RoomLimits.Default);
        RoomSession host = rig.Connect("10.1.0.1");
        Assert.Null(rig.Open(host, leave: false));
        string code = host.Room!.Name;

        // Fresh connections until the address itself is throttled.
        while (rig.Join(rig.Connect("10.2.0.1"), "0000") == RoomErrors.JoinRefused) { }
        Assert.Equal(RoomErrors.TooManyAttempts, rig.Join(rig.Connect("10.2.0.1"), code));
        Assert.Single(host.Room!.State.Members);
    }

    [Fact]
    public void While_guessers_on_many_addresses_drain_every_shared_allowance_a_friend_joins_on_the_first_try()
    {
        var rig = new ControllerRig(RoomLimits.Default);
        RoomSession host = rig.Connect("10.1.0.1");
        Assert.Null(rig.Open(host, leave: false));
        string code = host.Room!.Name;
        // 60 addresses in 6 subnets, each guessing until it is throttled, again every simulated second.
        var guessers = Enumerable.Range(0, 60).Select(i => $"10.9.{i / 10}.{i % 10 + 1}").ToArray();
        int tried = 0;
        for (int second = 0; second < 120; second++)
        {
            rig.Advance(1);
            foreach (string address in guessers)
            {
                RoomSession g = rig.Connect(address);
                while (rig.Join(g, (tried % 10_000).ToString("D4")) == RoomErrors.JoinRefused) tried++;
            }
        }
        Assert.Equal(RoomErrors.TooManyAttempts, rig.Join(rig.Connect("10.9.5.1"), "0000"));

        // A friend who has not been failing: right at once, or after two typing slips.
        RoomSession friend = rig.Connect("10.5.0.1");
        Assert.Null(rig.Join(friend, code));
        Assert.True(rig.Controller.LeaveRoom(friend).Ok);
        RoomSession slipping = rig.Connect("10.6.0.1");
        Assert.Equal(RoomErrors.JoinRefused, rig.Join(slipping, "9999"));
        Assert.Equal(RoomErrors.JoinRefused, rig.Join(slipping, "9998"));
        Assert.Null(rig.Join(slipping, code));
    }

    [Fact]
    public void Sweeping_every_code_takes_more_than_a_day_from_a_thousand_addresses()
    {
        var rig = new ControllerRig(RoomLimits.Default);
        // 1,000 addresses, each in a subnet of its own, each trying every simulated minute until refused.
        var addresses = Enumerable.Range(0, 1_000).Select(i => $"10.{i / 250}.{i % 250}.1").ToArray();
        long tried = 0;
        for (int minute = 0; minute < 24 * 60; minute++)
        {
            foreach (string address in addresses)
            {
                RoomSession g = rig.Connect(address);
                while (rig.Join(g, "0000") == RoomErrors.JoinRefused) tried++;
                rig.Controller.Detach(g, "done");
            }
            rig.Advance(60);
        }
        Assert.InRange(tried, 50_000, 99_999);
    }
}
