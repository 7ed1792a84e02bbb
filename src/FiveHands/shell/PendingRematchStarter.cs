using FiveHands.Core;
using FiveHands.Online;
using FiveHands.Platform.Engine;

namespace FiveHands.Shell;

/// <summary>
/// Starts the new match the referee called after a played-out online match, once the main set
/// is up: the same table and opponent, this device's new seat. The entry fee is checked again
/// here, as it is at every table; a player who cannot pay it now leaves the room instead.
/// </summary>
public sealed class PendingRematchStarter(GameApp app) : Node(nameof(PendingRematchStarter))
{
    protected override void Start()
    {
        NetworkManager network = app.Network;
        if (network.Rematch.TakePending() is not { } start) return;
        if (UIManager.Instance is not { } ui || app.Context.Match is not { } facade || (uint)start.Table >= (uint)facade.all_TableInfo.Length)
        {
            app.Log.Warn("no new match: the table is not built");
            network.LeaveRoom();
            return;
        }
        TableInfo table = facade.all_TableInfo[start.Table];
        int balance = network.isPrivateMatchmaking ? app.Data.chipsFriends : app.Data.chips;
        if (balance < table.entryFee)
        {
            app.Log.Info("no new match: the entry fee cannot be paid now");
            network.LeaveRoom();
            return;
        }
        facade.currentSelectedTableIndex = start.Table;
        network.StoreLocalPlayer();
        facade.SetSecondPlayerData(start.Opponent.Name, start.Opponent.AvatarIndex, start.Opponent.Level);
        MatchReplayLauncher.ClearForTable(ui);
        ui.SwitchToGameView();
        network.StartRematch(start.Seat);
    }
}
