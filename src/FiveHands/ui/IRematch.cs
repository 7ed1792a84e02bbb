namespace FiveHands.Ui;

/// <summary>Where the offer of another online match at the same table stands, as this device sees it.</summary>
public enum RematchState
{
    /// <summary>Nothing to offer: no online match was played out, or the room was left.</summary>
    None,
    /// <summary>Both players are still in the room: "Play again" can be chosen.</summary>
    Offered,
    /// <summary>This player chose it and waits for the other.</summary>
    Waiting,
    /// <summary>The other player chose it; this one has not yet.</summary>
    OpponentWants,
    /// <summary>The other player left the room: no new match.</summary>
    OpponentLeft,
    /// <summary>Both chose it: the referee starts the new match.</summary>
    Starting,
}

/// <summary>
/// The offer of another match after an online match that was played out, as the settlement
/// screen reaches it. The room's referee starts the new match once both players chose it; this
/// device only says that its player wants it.
/// </summary>
public interface IRematch
{
    RematchState State { get; }

    /// <summary>This player wants another match (the caller has checked that the entry fee can be paid); nothing unless it is on offer.</summary>
    void PlayAgain();
}
