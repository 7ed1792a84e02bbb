using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Solo;

namespace FiveHands.Shell;

/// <summary>A replay to start once the next main set is up: the record, the move to start at, paused or not, and the speed.</summary>
public sealed record PendingReplay(MatchRecord Record, int StartAt = 0, bool Paused = false, int SpeedIndex = 0);

/// <summary>
/// Puts a kept or shared match on the table of the loaded main set as a replay, with its
/// controls; a step back or the way out builds the main set afresh (the replay's own restart).
/// </summary>
public static class MatchReplayLauncher
{
    /// <summary>Starts the replay now; false (and nothing changes) when the record is not a possible match or no table is built.</summary>
    public static bool Start(GameApp app, PendingReplay request)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(request);
        string? problem = MatchRecordCheck.Problem(request.Record, out MatchRecord? resolved);
        if (problem is not null || resolved is null)
        {
            app.Log.Warn("Replay refused: " + (problem ?? "the record is incomplete"));
            return false;
        }
        if (UIManager.Instance is not { } ui || app.Context.Match is not { } facade || facade.singlePlayerGame is not SinglePlayerManager manager
            || ui.panel_Game is null || manager.Flow.Stage != MatchStage.NotStarted)
            return false;

        facade.isReplay = true;
        facade.isMultiplayerGame = false;
        facade.currentSelectedTableIndex = (uint)resolved.TableIndex < (uint)facade.all_TableInfo.Length ? resolved.TableIndex : 0;
        facade.SetMyData(resolved.PlayerName, resolved.PlayerAvatarIndex, resolved.PlayerLevel);
        facade.SetSecondPlayerData(resolved.Opponent.Name, resolved.Opponent.AvatarIndex, resolved.Opponent.Level);
        ClearForTable(ui);
        ui.SwitchToGameView();

        var replay = ui.panel_Game.AddChild(new MatchReplay(manager, resolved, request.StartAt, request.Paused, request.SpeedIndex));
        replay.RestartAt = (at, paused, speed) =>
        {
            app.PendingReplay = new PendingReplay(request.Record, at, paused, speed);
            app.Context.ReloadMainSet();
        };
        replay.Leave = () => app.Context.ReloadMainSet();
        replay.AddChild(new ReplayControlsUI(replay, app.Effects));
        replay.Begin();
        app.Log.Info($"Replay of the match of {resolved.EndedAt:O} at move {request.StartAt}");
        return true;
    }

    /// <summary>Hides whatever the home screen put up (the day's reward, the rate prompt), which would cover the table.</summary>
    internal static void ClearForTable(UIManager ui)
    {
        foreach (Node? screen in new Node?[] { ui.ui_History, ui.ui_Statistics, ui.ui_Profile, ui.UI_GameOver })
            screen?.SetActive(false);
        if (ui.Parent?.Children.FirstOrDefault(c => c.Name == "PopUpCanvas") is { } popups)
            foreach (Node child in popups.Children)
                if (child is FiveHands.Ui.PopUpPanel { ActiveSelf: true }) child.SetActive(false);
    }
}

/// <summary>Starts the app's pending replay, if any, once the main set has started.</summary>
public sealed class PendingReplayStarter(GameApp app) : Node(nameof(PendingReplayStarter))
{
    protected override void Start()
    {
        if (app.PendingReplay is not { } request) return;
        app.PendingReplay = null;
        MatchReplayLauncher.Start(app, request);
    }
}
