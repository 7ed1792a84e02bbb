using FiveHands.Platform.Rooms;
using static FiveHands.RoomServer.Tests.RoomWorld;
using Microsoft.Extensions.Time.Testing;

namespace FiveHands.RoomServer.Tests;

/// <summary>A guesser gains no tries by reconnecting or by spreading over addresses.</summary>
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
        await using RoomWorld world = await StartAsync(kind, RoomLimits.Default with { FailedJoinBurst = 3, AddressFailedJoinBurst = 5 }, time);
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
        time.Advance(TimeSpan.FromSeconds(RoomLimits.Default.AddressFailedJoinRefillSeconds));
        Assert.Equal([Refused, Throttled], await Guess(await world.ConnectAsync(), 2));
    }

    [Fact]
    public async Task Guessers_on_many_addresses_share_one_allowance_for_the_whole_server()
    {
        var time = new FakeTimeProvider();
        await using RoomWorld world = await StartAsync(InProcess, RoomLimits.Default with { TotalFailedJoinBurst = 4 }, time);
        var replies = new List<string>();
        for (int address = 0; address < 6; address++)
            replies.AddRange(await Guess(await world.ConnectAsync(address: $"10.0.0.{address + 1}"), 1));
        Assert.Equal([Refused, Refused, Refused, Refused, Throttled, Throttled], replies);

        // A right code is refused too while throttled: the reply must not tell it from a wrong one.
        Player host = await world.ConnectAsync(address: "10.1.0.1");
        string code = await HostAsync(host);
        Player late = await world.ConnectAsync(address: "10.1.0.2");
        late.Service.JoinRoom(code);
        await Until(() => late.Events.Count > 0, late);
        Assert.Equal([Throttled], late.Events);

        time.Advance(TimeSpan.FromSeconds(1 / RoomLimits.Default.TotalFailedJoinsPerSecond));
        late.Service.JoinRoom(code);
        await Until(() => late.Service.InRoom, late);
    }
}
