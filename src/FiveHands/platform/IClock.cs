namespace FiveHands.Platform;

/// <summary>The local date and time. Game time (durations) comes from the frame clock instead.</summary>
public interface IClock
{
    DateTime Now { get; }
}

/// <summary>A clock that stands still until a test moves it.</summary>
public sealed class FakeClock : IClock
{
    public FakeClock(DateTime now) => Now = now;
    public DateTime Now { get; set; }
    public void Advance(TimeSpan by) => Now += by;
}
