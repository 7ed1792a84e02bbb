/*
 * Plays short scripts of events against a fresh RefereeTurnClock and checks the time it ends on.
 * Each row of Cases is a list of Step records, and the theory turns them in order into calls on
 * the clock. Time moves only through Wait steps, so the results do not depend on how fast the test
 * runs.
 */
using FiveHands.Online;

namespace FiveHands.Tests.Online;

public sealed class RefereeTurnClockTests
{
    // Steps of one device's life, in wall seconds: a draw arrives with the referee's clock, the
    // device shows the next waiting draw, a returning device's answer, or time passes.
    private abstract record Step;
    private sealed record Arrives(float RefereeClock) : Step;
    private sealed record Shows : Step;
    private sealed record Resync(float TimeUsed) : Step;
    private sealed record Wait(float Seconds) : Step;

    /// <summary>
    /// The expected time is the clock a draw arrived with plus the waits since then: -1 + 2.5 =
    /// 1.5. A sum still below zero shows as 0 but is not reset: -1 + 0.85 + 0.65 gives 0.5.
    /// </summary>
    public static TheoryData<string, object[], float?> Cases() => new()
    {
        { "nothing shown yet", [new Arrives(-1f), new Wait(3f)], null },
        { "landed before the referee's start: stands at 0", [new Arrives(-1f), new Wait(0.85f), new Shows()], 0f },
        { "then runs from the start, not from the landing", [new Arrives(-1f), new Wait(0.85f), new Shows(), new Wait(0.65f)], 0.5f },
        { "landed after the start: caught up at once", [new Arrives(-1f), new Wait(2.5f), new Shows()], 1.5f },
        { "a draw that came while an earlier turn still showed counts from its own arrival",
            [new Arrives(-1f), new Wait(0.5f), new Shows(), new Wait(4f), new Arrives(-1f), new Wait(2f), new Shows()], 1f },
        { "two draws waiting are shown in the order they came",
            [new Arrives(-1f), new Wait(3f), new Arrives(-1f), new Wait(1f), new Shows()], 3f },
        { "a returning device takes the referee's time", [new Arrives(-1f), new Wait(2f), new Shows(), new Resync(7f), new Wait(1f)], 8f },
        { "time that is not a time is ignored", [new Arrives(float.NaN), new Wait(float.NaN), new Shows(), new Resync(float.PositiveInfinity), new Wait(1f)], 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ShowsTheRefereesClockForTheTurnThisDeviceShows(string _, object[] steps, float? expected)
    {
        var clock = new RefereeTurnClock();
        foreach (Step step in steps.Cast<Step>())
        {
            switch (step)
            {
                case Arrives a: clock.DrawArrived(a.RefereeClock); break;
                case Shows: clock.DrawShown(); break;
                case Resync r: clock.Resynced(r.TimeUsed); break;
                case Wait w: clock.Advance(w.Seconds); break;
            }
        }
        // Null means that no turn has been shown, which is different from a time of 0. Three
        // decimals absorb the float error of sums such as -1 + 0.85 + 0.65.
        if (expected is null) Assert.Null(clock.TimeUsed);
        else Assert.Equal(expected.Value, clock.TimeUsed!.Value, 3);
    }
}
