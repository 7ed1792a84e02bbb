namespace FiveHands.Core;

/// <summary>How a match came to its end: played out to the last card, or ended early by one side.</summary>
public enum MatchEnding
{
    /// <summary>Every card was played and the hands were compared.</summary>
    PlayedOut,
    /// <summary>The opponent left the room (closed the game, lost the link, or was removed): this player wins.</summary>
    OpponentLeft,
    /// <summary>The opponent stayed away past the pause limit and nobody could remove them: this player wins.</summary>
    OpponentAway,
    /// <summary>This player stayed away past the pause limit, or was removed meanwhile: a loss.</summary>
    AwayTooLong,
    /// <summary>This player's connection to the room service was lost: a loss.</summary>
    ConnectionLost,
}
