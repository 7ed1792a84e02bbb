using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Table;
using FiveHands.Ui;

namespace FiveHands.Online;

/// <summary>What an online match needs besides the table it plays on.</summary>
public sealed class OnlineMatchParts
{
    public required NetworkManager Network { get; init; }
    public required IRandom Random { get; init; }
    public required Func<int, Picture?> GetPlayerAvatar { get; init; }
    public ILog Log { get; init; } = NullLog.Instance;
    public Ui.IAudioManager? Audio { get; init; }
}

/// <summary>
/// Wires the online controller and its two seats onto a match table that already exists: the
/// same table, deck and panels the match against the computer uses. The local seat always
/// plays on the bottom panel and takes the table's input once the seats are known.
/// </summary>
public static class OnlineMatchTable
{
    /// <param name="localLayer">The layer of the bottom panel's tappable objects.</param>
    public static GameManager Attach(GameHandler facade, MatchTable table, CardsManager cards, OnlineMatchParts parts, int localLayer)
    {
        ArgumentNullException.ThrowIfNull(facade);
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(parts);
        var manager = new GameManager(new OnlineMatchServices
        {
            Facade = facade,
            Gameplay = table.Gameplay,
            Network = parts.Network,
            LocalPanel = table.BottomPanel,
            OpponentPanel = table.TopPanel,
            GetPlayerAvatar = parts.GetPlayerAvatar,
            Random = parts.Random,
            CardBack = cards.sprite_CardBack,
            CardFaces = table.Deck.all_CardFront,
            Audio = parts.Audio,
            Log = parts.Log,
            SeatPanelsChosen = (seatZero, seatOne) => table.Deck.all_SeatPanels = [(PlayerGamePanel)seatZero, (PlayerGamePanel)seatOne],
            Started = started => table.Input.Seat = new TableSeatInput(started.LocalSeat, parts.Audio),
        });
        foreach (PlayerHandler seat in manager.all_PlayerHandlers) seat.playerLayer = 1 << localLayer;
        facade.multiplayerGame = manager;
        return manager;
    }
}
