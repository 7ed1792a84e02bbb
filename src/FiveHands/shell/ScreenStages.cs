using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Solo;

namespace FiveHands.Shell;

/// <summary>
/// Puts a freshly started app straight into one of its screens, so screenshots of every
/// screen can be taken without playing to it. It changes the record it runs on: meant for a
/// throw-away data folder.
/// </summary>
public static class ScreenStages
{
    public static readonly IReadOnlyList<string> Names =
        ["main-menu", "table-list", "settlement-win", "settlement-loss", "settlement-tie", "level-up", "out-of-chips", .. Online.OnlineScreenStages.Names];

    /// <summary>Applies <paramref name="stage"/> once the main set has started.</summary>
    /// <exception cref="ArgumentException">No stage has that name.</exception>
    public static void Schedule(GameApp app, string stage)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (!Names.Contains(stage)) throw new ArgumentException($"No screen stage '{stage}'; known: {string.Join(", ", Names)}.", nameof(stage));
        app.PersistantObjects.AddChild(new StageRunner(app, stage));
    }

    private static void Apply(GameApp app, string stage)
    {
        UIManager ui = UIManager.Instance!;
        GameHandler facade = GameHandler.Instance!;
        if (Online.OnlineScreenStages.Names.Contains(stage))
        {
            Online.OnlineScreenStages.Apply(app, ui, facade, stage);
            return;
        }
        switch (stage)
        {
            case "main-menu":
                return;
            case "table-list":
                ui.ui_MainMenu!.OnClick_PlayWithAI();
                return;
            case "level-up":
                facade.all_TableInfo[1].levelIncreasePoints = 250;
                Settle(app, ui, facade, 1, 0);
                return;
            case "out-of-chips":
                app.Data.ChipsUpdated(300 - app.Data.chips, false);
                Settle(app, ui, facade, 0, 1);
                return;
            default:
                Settle(app, ui, facade, 1, stage switch { "settlement-win" => 0, "settlement-loss" => 1, _ => 2 });
                return;
        }
    }

    // A match at the table as the controller leaves it, then the next button.
    private static void Settle(GameApp app, UIManager ui, GameHandler facade, int table, int result)
    {
        facade.isMultiplayerGame = false;
        facade.currentSelectedTableIndex = table;
        ui.ui_MainMenu!.SetActive(false);
        ui.SwitchToGameView();
        int fee = facade.all_TableInfo[table].entryFee;
        app.Data.UpdateTotalMatchesPlayed();
        app.Data.ChipsUpdated(-fee, false);
        facade.SetMyData(app.Data.str_PlayerName, app.Data.avatarIndex, app.Data.level);
        facade.SetSecondPlayerData("AI", 7, 1);
        facade.winnerIndex = result;
        if (facade.singlePlayerGame is SinglePlayerManager manager) manager.isMegaWin = false;
        ui.ui_Gameplay?.SetActive(false);
        ui.UI_GameOver!.SetGameData();
    }

    private sealed class StageRunner(GameApp app, string stage) : Node("ScreenStage")
    {
        private int _framesInMainSet;

        protected override void Update(float dt)
        {
            if (Engine?.Scenes.CurrentIndex != GameApp.MainSet || UIManager.Instance is null) return;
            // One frame for the home screen's own start-up (the table cards) first.
            if (++_framesInMainSet < 2) return;
            Apply(app, stage);
            Destroy();
        }
    }
}
