namespace FiveHands.Platform.Engine;

/// <summary>
/// Game time: advanced only by <see cref="Engine.Step"/>, never read from a wall clock, so a
/// headless run plays exactly like a real one.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Game seconds of the current frame (host dt × <see cref="TimeScale"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>
    /// Seconds the host reported for this frame, before the clamp and the time scale: wall time, for
    /// what must keep step with another machine's clock while this one hangs for a moment.
    /// </summary>
    public float HostDeltaTime { get; private set; }

    /// <summary>Game seconds since the engine started, including this frame.</summary>
    public float TotalTime => (float)TotalTimeExact;

    /// <summary>Same as <see cref="TotalTime"/> without float rounding (routines and tweens use this).</summary>
    public double TotalTimeExact { get; private set; }

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Multiplies the host's dt; 0 freezes game time (input and UI still run).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Longest host dt taken in one frame (default 0.25 s): a stalled host (debugger, window drag) must not fast-forward the game in one jump.</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;

    internal void Advance(float hostDt)
    {
        float dt = Math.Clamp(hostDt, 0f, MaxDeltaTime) * Math.Max(0f, TimeScale);
        DeltaTime = dt;
        HostDeltaTime = float.IsFinite(hostDt) ? Math.Max(0f, hostDt) : 0f;
        TotalTimeExact += dt;
        FrameCount++;
    }
}
