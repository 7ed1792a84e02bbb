using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Table;

namespace FiveHands.Online;

/// <summary>Everything an online match reaches outside its own controller and seats.</summary>
public sealed class OnlineMatchServices
{
    public required GameHandler Facade { get; init; }
    public required IGameplayScreen Gameplay { get; init; }
    public required NetworkManager Network { get; init; }
    /// <summary>The panel of the local seat (at the bottom) and of the other (at the top).</summary>
    public required IPlayerGamePanel LocalPanel { get; init; }
    public required IPlayerGamePanel OpponentPanel { get; init; }
    public required Func<int, Picture?> GetPlayerAvatar { get; init; }
    /// <summary>Chance for the master's draws and forced moves.</summary>
    public required IRandom Random { get; init; }
    public Picture? CardBack { get; init; }

    /// <summary>The face pictures by card index, as the table's deck draws them.</summary>
    public required IReadOnlyList<Picture?> CardFaces { get; init; }
    public Ui.IAudioManager? Audio { get; init; }
    public ILog Log { get; init; } = NullLog.Instance;
    /// <summary>Called with the seat panels in seat order when the seats are known, so the deck flies to the right panel.</summary>
    public Action<IPlayerGamePanel, IPlayerGamePanel>? SeatPanelsChosen { get; init; }
    /// <summary>Called once the seats are set up at the start (the table's input goes to the local seat).</summary>
    public Action<GameManager>? Started { get; init; }
}
