namespace FiveHands.Online;

/// <summary>
/// The referee's turn clock as one device shows it. Each draw carries the referee's clock at
/// that moment: negative while the cards are still landing (the clock starts in that many
/// seconds), so a device counts from its receipt of the draw rather than from its own landing,
/// and two devices whose presentations ran apart still show the same time. Until the card has
/// landed here the turn shows nothing running; a device that lands after the referee's start
/// catches up at once.
/// </summary>
/// <remarks>
/// A draw may arrive while this device still shows an earlier turn, so arrivals wait in order
/// until their draw is shown. Time is this device's game time, which stands still while the
/// match is paused, as the referee's clock does.
/// </remarks>
public sealed class RefereeTurnClock
{
    // More draws than this never wait at once in a sound match; a flood only drops the oldest.
    private const int MaxWaiting = 8;

    private readonly Queue<double> _waiting = new();
    private double _now;
    private double? _start;

    /// <summary>A draw came with the referee's clock at <paramref name="refereeClock"/> seconds (negative: the clock starts later).</summary>
    public void DrawArrived(float refereeClock)
    {
        if (_waiting.Count == MaxWaiting) _waiting.Dequeue();
        _waiting.Enqueue(_now - (float.IsFinite(refereeClock) ? refereeClock : 0f));
    }

    /// <summary>This device now shows the draw that arrived first of those waiting.</summary>
    public void DrawShown() => _start = _waiting.TryDequeue(out double start) ? start : _now;

    /// <summary>The referee's clock of the shown turn stood at <paramref name="timeUsed"/> seconds just now (a returning device's answer).</summary>
    public void Resynced(float timeUsed)
    {
        if (float.IsFinite(timeUsed)) _start = _now - timeUsed;
    }

    /// <summary>Game time passes on this device (not while the match is paused).</summary>
    public void Advance(float dt)
    {
        if (dt > 0f && float.IsFinite(dt)) _now += dt;
    }

    /// <summary>The seconds gone of the shown turn on the referee's clock (0 until it starts); null before any draw is shown.</summary>
    public float? TimeUsed => _start is double start ? (float)Math.Max(0.0, _now - start) : null;
}
