using FiveHands.Progress;
using FiveHands.Tests.Core;
using FiveHands.Tests.Screens;

namespace FiveHands.Tests.Progress;

/// <summary>
/// The stored daily reward time read from fixed stored texts: the text names a moment in UTC,
/// so every time zone reads the same moment, shown in its own local time.
/// </summary>
[Collection(ClassWideInstances.Name)]
public sealed class DailyRewardTimeTests
{
    // 2026-12-24 15:00 UTC and 2026-07-01 12:30 UTC in the packed local-time form, worked out by hand.
    private const string Christmas = "-8584034824854775808", Summer = "-8584186978854775808";

    private static readonly TimeZoneInfo Plus1 = TimeZoneInfo.CreateCustomTimeZone("Test+1", TimeSpan.FromHours(1), "Test+1", "Test+1");
    private static readonly TimeZoneInfo Minus5 = TimeZoneInfo.CreateCustomTimeZone("Test-5", TimeSpan.FromHours(-5), "Test-5", "Test-5");

    public static TheoryData<string, string, DateTime> Stored => new()
    {
        { Christmas, "UTC", new DateTime(2026, 12, 24, 15, 0, 0) },
        { Christmas, "+1", new DateTime(2026, 12, 24, 16, 0, 0) },
        { Christmas, "-5", new DateTime(2026, 12, 24, 10, 0, 0) },
        { Summer, "+1", new DateTime(2026, 7, 1, 13, 30, 0) },
        { Summer, "-5", new DateTime(2026, 7, 1, 7, 30, 0) },
    };

    private static TimeZoneInfo Zone(string name) => name switch { "+1" => Plus1, "-5" => Minus5, _ => TimeZoneInfo.Utc };

    [Theory]
    [MemberData(nameof(Stored))]
    public void AStoredTextReadsAsTheSameMomentInEveryZoneAndIsWrittenBackTheSame(string stored, string zone, DateTime local)
    {
        Assert.True(DailyRewardManager.TryUnpack(stored, Zone(zone), out DateTime read));
        Assert.Equal(local, read);
        Assert.Equal(stored, DailyRewardManager.Pack(local, Zone(zone)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("12.5")]
    public void AnUnreadableTextIsRefused(string stored) => Assert.False(DailyRewardManager.TryUnpack(stored, Plus1, out _));

    [Theory]
    [InlineData("+1")]
    [InlineData("-5")]
    public void AStoredRecordWaitsTheSameInAnyZone(string zone)
    {
        // An hour before the stored moment, by the clock of a player in that zone.
        var store = new FiveHands.Platform.Storage.MemoryPreferenceStore();
        store.SetInt("CurrentDayIndexForDailyReward", 2);
        store.SetString("NextDailyRewardTime", Christmas);
        using var f = new ScreensFixture(store: store, services: s =>
        {
            var clock = new PlayerClock(new DateTimeOffset(2026, 12, 24, 14, 0, 0, TimeSpan.Zero));
            clock.SetLocalTimeZone(Zone(zone));
            return s with { Clock = clock };
        });
        var rewards = DailyRewardManager.Instance!;
        Assert.False(rewards.isDailyRewardActive);
        Assert.Equal(TimeSpan.FromHours(1), rewards.GetCurrentTimeLeft());
    }
}
