/*
 * Brings a started app to one named screen by driving the same panels, record and match facade
 * that play uses. Schedule checks the name and hangs a StageRunner among the persistent objects,
 * where it lives on when the loading set gives way to the main set. Each frame the runner first
 * gets the app into the set the stage belongs to, then calls Apply until it returns true, and from
 * then on reports where the stage's marker is drawn. The settlement stages go through Settle,
 * which prepares a finished match without playing one. Names that OnlineScreenStages lists are
 * passed on to that class.
 */
using System.Globalization;
using System.Numerics;
using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Progress;
using FiveHands.Solo;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>
/// Puts a freshly started app straight into one of its screens, so screenshots of every
/// screen can be taken without playing to it. It changes the record it runs on: meant for a
/// throw-away data folder. Each stage names a control of its screen; where that control is
/// drawn is written to the log ("stage marker ..."), so a picture of the screen can be checked.
/// </summary>
public static class ScreenStages
{
    // stage, the control that shows its screen is the one drawn
    private static readonly (string Name, string Marker)[] Stages =
    [
        ("main-menu", "btn_PlayWithAI"), ("table-list", "Table0/btn_Table"), ("settlement-win", "btn_Home"),
        ("settlement-loss", "btn_Home"), ("settlement-tie", "btn_Home"), ("settlement-opponent-left", "txt_Ending"), ("settlement-play-again", "btn_PlayAgain"), ("level-up", "LevelUpUI"), ("out-of-chips", "NoChipsWarningUI/Fit/Container/Panel/btn_Yes"),
        ("loading", "slider_Loading"), ("consent", "btn_Accept"), ("privacy-policy", "panel_PrivacyPolicy/Fit/Panel/btn_Back"),
        ("cannot-connect", "btn_PlayOffline"), ("home", "btn_Shop"),
        ("daily-reward", "btn_Claim"), ("daily-reward-countdown", "panel_Timer"),
        ("shop-chips", "NormalEntry0/btn_Free"), ("shop-avatars", "AvatarPanel7/btn_Unlock"), ("sandbox-purchase", "btn_Buy"),
        ("house-ad", "btn_CloseAd"), ("profile", "btn_SaveName"), ("settings", "SettingsUI/Fit/Container/Panel/btn_Rate"),
        ("rate", "RateUsUI/Fit/Container/Panel/btn_Rate"), ("tutorial", "video_Tutorial/Board/CaptionBand/txt_Caption"),
        ("leave-confirmation", "AreYouSurePanelUI/Fit/Container/Panel/btn_Yes"), ("cannot-establish", "btn_Restart"),
        ("history", "list_Matches/Content/Match" + HistorySamples.ToString(CultureInfo.InvariantCulture) + "/btn_Share"),
        ("history-empty", "HistoryUI/Fit/Container/Panel/txt_Empty"), ("statistics", "StatisticsUI/Fit/Container/Panel/panel_ChipsChart"),
        ("replay-mid", "ReplayControlsUI/Bar/btn_ReplayPlay"), ("replay-end", "GameplayCanvas/btn_Next"),
        // Not a screen of its own: a whole match that plays itself (fast) and settles, for the kill tests.
        ("match-autoplay", "btn_Home"),
    ];

    /// <summary>How much faster than life the self-playing match runs.</summary>
    public const float AutoplaySpeed = 4f;

    /// <summary>Matches the history stages keep before they show the screen.</summary>
    public const int HistorySamples = 36;

    // A fresh record's history filled with seeded matches of every kind, a few minutes apart.
    private static void KeepSampleMatches(GameApp app)
    {
        // A record that already holds matches is left as it is, so applying a stage again on the
        // same data adds nothing.
        if (app.History.List().Count > 0) return;
        // The six modes repeat over the 36 samples, so half of them, 18, are Computer matches. The
        // replay stages take their match from those.
        MatchMode[] modes = [MatchMode.Computer, MatchMode.Computer, MatchMode.Bot, MatchMode.Online, MatchMode.Computer, MatchMode.Private];
        for (int i = 0; i < HistorySamples; i++)
        {
            // For example i = 9 gives modes[3], Online, with local seat 1, table 1 and an end 153
            // minutes after the base time. Seat 1 comes at every third match, which with this mode
            // order means only Computer and Online ones.
            MatchMode mode = modes[i % modes.Length];
            app.History.Keep(MatchRecordSamples.Play(100 + i, mode, localSeat: i % 3 == 0 ? 1 : 0, table: i % 4,
                endedAt: MatchRecordSamples.Ended.AddMinutes(17 * i)), null);
        }
    }

    /// <summary>
    /// Static fields are initialised in textual order, so this has to stay below Stages; above it,
    /// Stages would still be null here.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = [.. Stages.Select(s => s.Name), .. OnlineScreenStages.Names];

    /// <summary>The control a stage's screen is known by.</summary>
    public static string MarkerOf(string stage) =>
        OnlineScreenStages.Names.Contains(stage)
            ? OnlineScreenStages.MarkerOf(stage) ?? OnlineScreenStages.ScreenOf(stage)
            : Stages.First(s => s.Name == stage).Marker;

    /// <summary>Applies <paramref name="stage"/> once its screen set has started.</summary>
    /// <exception cref="ArgumentException">No stage has that name.</exception>
    public static void Schedule(GameApp app, string stage)
    {
        // The name is checked before the record is touched, so a misspelt stage changes nothing.
        ArgumentNullException.ThrowIfNull(app);
        if (!Names.Contains(stage)) throw new ArgumentException($"No screen stage '{stage}'; known: {string.Join(", ", Names)}.", nameof(stage));
        if (stage == "loading")
        {
            // The loading stage needs the terms accepted before its screen runs, and the record
            // loaded before the acceptance is set on it. The consent and privacy-policy stages
            // show the terms, so they must not get this.
            app.Data.LoadRecord();
            app.Data.AcceptedTermsAndConditions();
        }
        // Nothing is applied yet; the runner does it from its own Update once the set is ready.
        app.PersistantObjects.AddChild(new StageRunner(app, stage));
    }

    /// <summary>
    /// A new stage of the loading screen must be named here as well as in Stages. Otherwise
    /// TryApply moves on to the main set and Apply looks for the stage there.
    /// </summary>
    private static bool InLoadingSet(string stage) => stage is "loading" or "consent" or "privacy-policy" or "cannot-connect";

    // Applies the stage; false when it has to wait a frame more (an ad still loading, say).
    private static bool Apply(GameApp app, string stage)
    {
        // These stages return before UIManager.Instance is read, since that belongs to the main
        // set.
        if (InLoadingSet(stage))
        {
            var loading = (LoadingUI)app.Engine.Find("LoadingUI")!;
            switch (stage)
            {
                case "privacy-policy":
                    // The terms panel has to be up first; until then false makes the runner ask
                    // again next frame.
                    if (!loading.panel_Terms.ActiveInHierarchy) return false;
                    loading.OnClick_PrivacyPolicy();
                    return true;
                case "cannot-connect":
                    // The screen's routines are stopped first, so that they cannot go on changing
                    // the slider and the try count set below.
                    loading.StopAllRoutines();
                    loading.slider_Loading.Value = 0.2f;
                    loading.tryCount = LoadingUI.MaxTries;
                    loading.panel_CannotConnectToServer.SetActive(true);
                    return true;
                default:
                    return true;
            }
        }

        // Not null here, because TryApply waits for the instance before it calls Apply in the main
        // set.
        UIManager ui = UIManager.Instance!;
        GameHandler facade = Table.MatchFacadeNode.Current!;
        if (OnlineScreenStages.Names.Contains(stage))
        {
            OnlineScreenStages.Apply(app, ui, facade, stage);
            return true;
        }
        var bottom = ui.ui_BottomPanel!;
        switch (stage)
        {
            // Both are the home screen as it starts; they differ only in the control reported as
            // marker.
            case "main-menu" or "home":
                return true;
            // Nothing to open: TryApply leaves the daily panel alone for stages whose name starts
            // with "daily-reward".
            case "daily-reward":
                return true;
            case "daily-reward-countdown":
                ((DailyRewardsUI)bottom.ui_DailyRewards!).OnClick_Claim();
                return true;
            case "table-list":
                ui.ui_MainMenu!.OnClick_PlayWithAI();
                return true;
            case "shop-chips":
                UIManager.Show(ui.ui_Shop);
                return true;
            case "shop-avatars":
                UIManager.Show(ui.ui_Shop);
                ui.ui_Shop!.OnClick_Avatars();
                return true;
            case "sandbox-purchase":
                UIManager.Show(ui.ui_Shop);
                app.Purchases.BuyConsumable(1);
                return true;
            case "house-ad":
                // Returning false before anything is changed lets the runner repeat this each
                // frame until an ad is ready.
                if (!app.Ads.IsRewardAdReady()) return false;
                app.Ads.SetAndShowRewardAd(RewardTypes.FreeChips, bottom.rewardChipsValue, true);
                return true;
            case "profile":
                UIManager.Show(ui.ui_Profile);
                return true;
            case "history" or "statistics":
                KeepSampleMatches(app);
                UIManager.Show(stage == "history" ? ui.ui_History : ui.ui_Statistics);
                return true;
            // Adds no samples, so the list is empty only on a record without finished matches.
            case "history-empty":
                UIManager.Show(ui.ui_History);
                return true;
            case "replay-mid" or "replay-end":
            {
                KeepSampleMatches(app);
                // Needs at least one Computer match in the history, since the first of the list is
                // taken unchecked.
                MatchRecord? record = app.History.Load(app.History.List(MatchMode.Computer)[0].Id);
                // The middle stage starts at 14 and stays paused there; the end stage starts at 0,
                // running, and is moved to its end below.
                if (record is null || !MatchReplayLauncher.Start(app, new PendingReplay(record, StartAt: stage == "replay-mid" ? 14 : 0, Paused: stage == "replay-mid")))
                    throw new InvalidOperationException("the sample match cannot be replayed");
                if (stage == "replay-end") (app.Engine.Find("MatchReplay") as MatchReplay ?? throw new InvalidOperationException("no replay")).JumpToEnd();
                return true;
            }
            case "match-autoplay":
                // Seat 0 is set to play by itself before StartGame. The runner later presses the
                // next button, which Apply cannot do because the match has only begun.
                if (facade.singlePlayerGame is SinglePlayerManager auto) auto.all_PlayerHandlers[0].isAutoPlayed = true;
                // At a scale of 4, twenty seconds of game time pass in five.
                app.Engine.Time.TimeScale = AutoplaySpeed;
                facade.isMultiplayerGame = false;
                facade.currentSelectedTableIndex = 0;
                ui.SwitchToGameView();
                facade.StartGame();
                return true;
            case "settings":
                UIManager.Show(ui.ui_Settings);
                return true;
            case "rate":
                UIManager.Show(ui.ui_Rate);
                return true;
            case "tutorial":
                UIManager.Show(ui.ui_Tutorial);
                return true;
            case "cannot-establish":
                UIManager.Show(ui.ui_CannotEstablishConnection);
                return true;
            case "leave-confirmation":
                // Goes through the table list and its first card, as a player would, so that the
                // question is asked over a match.
                ui.ui_MainMenu!.OnClick_PlayWithAI();
                ui.ui_TableSelection!.list_CurrentTableInfo[0].OnClick_Table();
                UIManager.Show(ui.ui_Settings!.panel_QuitConfirmation);
                return true;
            case "level-up":
                // Must come before Settle, which builds the settlement from this same table entry.
                facade.all_TableInfo[1].levelIncreasePoints = 250;
                Settle(app, ui, facade, 1, 0);
                return true;
            case "out-of-chips":
                // The change is worked out so that exactly 300 chips remain: with 1000 chips it is
                // -700. Settle then takes table 0's entry fee from those 300 and settles a loss.
                app.Data.ChipsUpdated(300 - app.Data.chips, false);
                Settle(app, ui, facade, 0, 1);
                return true;
            case "settlement-play-again":
                // The rematch state and, in the next stage, the match ending are set before
                // Settle, because Settle fills the game-over screen as its last step and sets
                // neither.
                app.Network.Rematch.ShowForScreenStage(RematchState.OpponentWants);
                Settle(app, ui, facade, 1, 0);
                return true;
            case "settlement-opponent-left":
                facade.matchEnding = MatchEnding.OpponentLeft;
                Settle(app, ui, facade, 1, 0);
                return true;
            default:
                // Results are 0 for a win, 1 for a loss and 2 for a tie. A name with no case of
                // its own also lands here and shows as a tie.
                Settle(app, ui, facade, 1, stage switch { "settlement-win" => 0, "settlement-loss" => 1, _ => 2 });
                return true;
        }
    }

    // A match at the table as the controller leaves it, then the next button.
    private static void Settle(GameApp app, UIManager ui, GameHandler facade, int table, int result)
    {
        // No match is started on this path, so the steps below set by hand what the game-over
        // screen follows: table, fee, both players, winner and settlement. SetGameData has to stay
        // last.
        facade.isMultiplayerGame = false;
        facade.currentSelectedTableIndex = table;
        ui.ui_MainMenu!.SetActive(false);
        ui.SwitchToGameView();
        int fee = facade.all_TableInfo[table].entryFee;
        app.Data.UpdateTotalMatchesPlayed();
        // The fee is passed as a negative change, so a table costing 500 gives -500.
        app.Data.ChipsUpdated(-fee, false);
        facade.SetMyData(app.Data.str_PlayerName, app.Data.avatarIndex, app.Data.level);
        facade.SetSecondPlayerData("AI", 7, 1);
        facade.winnerIndex = result;
        facade.matchSettlement = new MatchSettlement(facade.all_TableInfo[table], result, false, false);
        if (facade.singlePlayerGame is SinglePlayerManager manager) manager.isMegaWin = false;
        ui.ui_Gameplay?.SetActive(false);
        ui.UI_GameOver!.SetGameData();
    }

    /// <summary>The screen rectangle a node is drawn in (pixels, y down), or null when it is not shown.</summary>
    public static (float X, float Y, float W, float H)? ScreenRectOf(Engine engine, Node node)
    {
        if (node is not UiNode ui || !ui.ActiveInHierarchy || !ui.IsOnCanvas) return null;
        var r = ui.Rect;
        Matrix3x2 m = ui.WorldMatrix();
        // Two opposite corners are carried to the screen. Either may come out as the upper or left
        // one, hence Min and Abs below: (100, 300) and (180, 250) give x 100, y 250, width 80,
        // height 50. Two corners describe the node fully only while it is not rotated.
        Vector2 a = engine.Canvas.CanvasToScreen(Vector2.Transform(new Vector2(r.X, r.Y), m));
        Vector2 b = engine.Canvas.CanvasToScreen(Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m));
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// Moves one way: reach the right set, apply, then report for as long as it lives.
    /// </summary>
    private sealed class StageRunner(GameApp app, string stage) : Node("ScreenStage")
    {
        /// <summary>
        /// Counts only frames spent in the stage's own set, because the path that leaves the
        /// loading set returns before counting.
        /// </summary>
        private int _framesInSet;
        private bool _applied;
        /// <summary>
        /// The last line logged, kept so that a marker at rest is not logged every frame.
        /// </summary>
        private string _lastReport = "";

        /// <summary>
        /// Keeps the self-playing match's next button from being pressed twice.
        /// </summary>
        private bool _settled;

        protected override void Update(float dt)
        {
            // Reporting begins the frame after the stage was applied, never in the same one.
            Engine engine = Engine!;
            if (!_applied) TryApply(engine);
            else Report(engine);
            // The self-playing match goes on to its settlement as a player would.
            if (_applied && stage == "match-autoplay" && !_settled && UIManager.Instance?.ui_Gameplay is { btn_Next.ActiveInHierarchy: true } gameplay)
            {
                // Set before the click, so later frames skip this even if the button is still
                // active.
                _settled = true;
                gameplay.OnClick_Next();
            }
        }

        private void TryApply(Engine engine)
        {
            if (engine.Scenes.CurrentIndex == GameApp.LoadingSet)
            {
                if (!InLoadingSet(stage))
                {
                    // Straight on to the main set: the loading screen has stages of its own.
                    app.Data.AcceptedTermsAndConditions();
                    // The count is still 0 on return, so the main set gets its own two frames.
                    app.ReloadMainSet();
                    return;
                }
                // The first frame only counts; the stage is applied from the second on.
                if (!InLoadingSet(stage) || ++_framesInSet < 2) return;
            }
            else
            {
                // Null until the main set is in place; such frames are not counted.
                if (UIManager.Instance is null) return;
                // One frame for the home screen's own start-up (the table cards) first.
                if (++_framesInSet < 2) return;
                // The daily reward panel may have opened by itself and would cover other screens,
                // so it is closed for every stage not about it.
                if (UIManager.Instance.ui_BottomPanel is { ui_DailyRewards: { ActiveSelf: true } daily } && !stage.StartsWith("daily-reward", StringComparison.Ordinal))
                    daily.SetActive(false);
            }
            // False leaves the flag down and Apply runs again next frame, so a case may return
            // false only before it has changed anything.
            _applied = Apply(app, stage);
        }

        private void Report(Engine engine)
        {
            // A marker that is missing or hidden is passed over without a word and looked for
            // again next frame.
            if (engine.Find(MarkerOf(stage)) is not { } marker || ScreenRectOf(engine, marker) is not var (x, y, w, h)) return;
            string line = string.Create(CultureInfo.InvariantCulture, $"stage marker {MarkerOf(stage)} at {x:0} {y:0} {w:0} {h:0}");
            // Coordinates are compared after rounding to whole pixels. A control sliding into
            // place logs a line for each new position, and the latest line tells where it was last
            // drawn.
            if (line == _lastReport) return;
            _lastReport = line;
            engine.Log.Fact(line);
        }
    }
}
