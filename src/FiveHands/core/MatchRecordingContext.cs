namespace FiveHands.Core;

/// <summary>A match controller that runs its match on a <see cref="MatchFlow"/>, whose events a recording keeps.</summary>
public interface IFlowMatch
{
    MatchFlow Flow { get; }
}

/// <summary>What the facade asks when a match starts, to record it: how it was found, whether the opponent is the expert computer, and the local time it ends at.</summary>
public sealed record MatchRecordingContext(Func<MatchMode> Mode, Func<bool> IsExpertOpponent, TimeProvider Clock);
