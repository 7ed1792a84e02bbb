using System.Numerics;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Online;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Progress;
using FiveHands.Solo;
using FiveHands.Table;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>
/// Builds the main set: the registry, the match facade, the home area (main menu and table
/// list), the game area (the table with both seats and the in-match screen) and the pop-ups
/// over both (settlement, level-up, messages).
/// </summary>
public sealed class MainSceneBuilder
{
    private readonly GameApp _app;

    public MainSceneBuilder(GameApp app) => _app = app ?? throw new ArgumentNullException(nameof(app));

    public Node Build()
    {
        var root = new Node("MainSet");
        UIManager ui = root.AddChild(new UIManager());
        var facade = new GameHandler
        {
            dataManager = _app.Data,
            adsManager = _app.Ads,
            networkManager = _app.Room,
            sound_GameResult = _app.Effects,
            log = _app.Log,
        };
        root.AddChild(new MatchFacadeNode(facade));
        // Read when a match starts: the bot match stands in for an online one and says so in the history.
        facade.recordingContext = new MatchRecordingContext(
            () => facade.isMultiplayerGame
                ? (_app.Room.isPrivateMatchmaking ? MatchMode.Private : MatchMode.Online)
                : (_app.Network.isPlayingFakeMultiplayer ? MatchMode.Bot : MatchMode.Computer),
            () => !facade.isMultiplayerGame && !_app.Network.isPlayingFakeMultiplayer && _app.Data.isExpertOpponentOn,
            _app.Clock);

        // Home area.
        var home = root.AddChild(new Node("panel_Home"));
        ui.panel_Home = home;
        home.AddChild(new RestingFrameRate());
        var homeCanvas = home.AddChild(new CanvasNode("HomeCanvas") { SortingOrder = 0 });
        homeCanvas.AddChild(new CoverImage("Background", UiKit.Pic(PictureIds.Carpet(0), TableArt.CarpetWidth, TableArt.CarpetHeight)));
        homeCanvas.AddChild(new RectNode("Tint", new Color4(0.03f, 0.04f, 0.12f, 0.55f)) { RaycastTarget = false }).Stretch();
        var menuArea = homeCanvas.AddChild(new HomeMenuArea());
        ui.ui_MainMenu = menuArea.AddChild(new MainMenuUI(_app.Context));
        ui.ui_TableSelection = homeCanvas.AddChild(new TableSelectionUI(_app.Context));
        ui.ui_TableSelection.SetActive(false);
        ui.ui_FindingPlayer = homeCanvas.AddChild(new FindingPlayerUI(_app.Context, _app.Network));
        ui.ui_FindingPlayer.SetActive(false);
        var privateLobby = homeCanvas.AddChild(new PrivateMatchMakingUI(_app.Context, _app.Network, new ClipboardShareSheet(() => _app.Engine.Clipboard)));
        privateLobby.SetActive(false);
        ui.ui_PrivateMatchmaking = privateLobby;
        var (header, bottom) = BuildHomeFrame(homeCanvas, ui);
        menuArea.Frame = (header, bottom);
        menuArea.Covering.AddRange([ui.ui_TableSelection, ui.ui_FindingPlayer, privateLobby]);

        // Pop-ups over everything.
        var popups = root.AddChild(new CanvasNode("PopUpCanvas") { SortingOrder = 20 });
        ui.UI_GameOver = popups.AddChild(new GameoverUI(_app.Context));
        ui.UI_GameOver.SetActive(false);
        ui.ui_LevelUp = popups.AddChild(new LevelUpUI(_app.Context));
        ui.ui_LevelUp.SetActive(false);
        var playWithFriends = popups.AddChild(new PlayWithFriendsUI(_app.Context, _app.Network));
        playWithFriends.SetActive(false);
        ui.ui_PlayWithFriends = playWithFriends;
        var rewards = root.AddChild(new DailyRewardManager(_app.Services.Store, _app.Clock, _app.Data, _app.Log) { bottomBar = bottom });
        BuildMenus(popups, ui, rewards, bottom);
        ui.ui_NotEnoughChips = popups.AddChild(new NotEnoughChipsUI(_app.Context));

        // Game area, hidden until a table is picked.
        var game = root.AddChild(new Node("panel_Game"));
        ui.panel_Game = game;
        BuildGameArea(game, facade, ui);
        if (ui.ui_Gameplay is { } gameplay && ui.ui_Settings is { } settings)
        {
            // The match's settings button opens the same settings, where the match can be left.
            gameplay.panel_IngameSettings.SetActive(false);
            gameplay.panel_IngameSettings = settings;
            gameplay.btn_Settings.SetActive(true);
        }
        game.SetActive(false);

        // The pause of an online match, over the table and its overlay.
        var pause = popups.AddChild(new PauseUI(_app.Context));
        pause.SetActive(false);
        ui.panel_Pause = pause;
        facade.panel_Pause = pause;
        // Over the table while this device's own connection to the match is made again.
        popups.AddChild(new ReconnectingUI(_app.Network));

        foreach (Node? screen in new Node?[] { ui.ui_CannotEstablishConnection, ui.ui_Rules, ui.ui_Tutorial, ui.ui_Settings, ui.ui_Settings?.panel_QuitConfirmation, ui.ui_Rate, ui.ui_History, ui.ui_Statistics, ui.ui_Profile, bottom.ui_DailyRewards, ui.ui_Shop })
            if (screen is IEscapeClosable closable) ui.list_EscapeOrder.Add(closable);
        ui.list_EscapeOrder.Add(ui.ui_LevelUp);
        ui.list_EscapeOrder.Add(ui.UI_GameOver.ui_NoChipsWarning);
        ui.list_EscapeOrder.Add(ui.ui_NotEnoughChips);
        ui.list_EscapeOrder.Add(playWithFriends);
        ui.list_EscapeOrder.Add(ui.ui_FindingPlayer);
        ui.list_EscapeOrder.Add(privateLobby);
        ui.list_EscapeOrder.Add(ui.ui_TableSelection);

        _app.Network.Screens = new OnlineScreens
        {
            FindingPlayer = ui.ui_FindingPlayer,
            PlayWithFriends = playWithFriends,
            PrivateLobby = privateLobby,
            Exit = new LobbyExitToMenu(ui),
            Match = new GameHandlerOnlineStage(facade, _app.Log),
        };

        _app.Data.LevelUpScreen = ui.ui_LevelUp;
        _app.Data.ChipsCheck = ui.UI_GameOver;

        // Last, so every screen it reaches exists when it starts.
        root.AddChild(new HomeUI(_app.Context));
        root.AddChild(new PendingReplayStarter(_app));
        root.AddChild(new PendingRematchStarter(_app));
        root.AddChild(new MatchReturnStarter(_app));
        return root;
    }

    // The header above the main menu and the bottom bar below it; the menu keeps the room between.
    private (CommonHeaderUI, BottomPanelUI) BuildHomeFrame(CanvasNode homeCanvas, UIManager ui)
    {
        var header = homeCanvas.AddChild(new CommonHeaderUI(_app.Context));
        var bottom = homeCanvas.AddChild(new BottomPanelUI(_app.Context));
        ui.ui_CommonHeader = header;
        ui.ui_BottomPanel = bottom;
        ui.particle_NormalChipsMenu = header.particle_NormalChipsMenu;
        ui.particle_FriendsChipsMenu = header.particle_FriendsChipsMenu;
        _app.Data.Header = header;
        return (header, bottom);
    }

    // The menus and pop-ups reached from the home frame and the match's settings button.
    private void BuildMenus(CanvasNode popups, UIManager ui, DailyRewardManager rewards, BottomPanelUI bottom)
    {
        var daily = popups.AddChild(Hidden(new DailyRewardsUI(_app.Context, rewards)));
        bottom.ui_DailyRewards = daily;
        ui.ui_Shop = popups.AddChild(Hidden(new ShopUI(_app.Context)));
        ui.ui_Profile = popups.AddChild(Hidden(new ProfileUI(_app.Context)));
        ui.ui_History = popups.AddChild(Hidden(new HistoryUI(_app.Context) { Watch = record => MatchReplayLauncher.Start(_app, new PendingReplay(record)) }));
        ui.ui_Statistics = popups.AddChild(Hidden(new StatisticsUI(_app.Context)));
        var quit = popups.AddChild(Hidden(new AreYouSurePanelUI(_app.Context)));
        var settings = popups.AddChild(Hidden(new SettingsUI(_app.Context) { panel_QuitConfirmation = quit }));
        ui.ui_Settings = settings;
        ui.ui_Rate = popups.AddChild(Hidden(new RateUsUI(_app.Context)));
        ui.ui_Tutorial = popups.AddChild(Hidden(new TutorialUI(_app.Context)));
        DocumentPanel? rules = null;
        rules = popups.AddChild(Hidden(new DocumentPanel("panel_Rules", ShellTexts.Rules, () =>
        {
            _app.Effects.Play_ButtonSound();
            rules!.SetActive(false);
        })));
        ui.ui_Rules = rules;
        ui.ui_CannotEstablishConnection = popups.AddChild(Hidden(new CannotEstablishConnectionUI(_app)));
        // Offline play (by option or by choice) has no connection to lose.
        ui.internetProbe = _app.Services.Rooms is null || _app.Room is NetworkRoomConnection { IsOfflineByChoice: true } ? null : _app.Services.InternetProbe;
    }

    // Hidden before it is attached, so its show and hide hooks (the video's music pause, say) do not run at build time.
    private static T Hidden<T>(T node) where T : Node
    {
        node.SetActive(false);
        return node;
    }

    // The table with both seats: the human at the bottom, the computer at the top.
    private void BuildGameArea(Node game, GameHandler facade, UIManager ui)
    {
        var match = ComputerMatchTable.Build(facade, new ComputerMatchParts
        {
            Data = _app.Data,
            Random = _app.Services.Random,
            Log = _app.Log,
            Audio = _app.Effects,
            AutoPlayHuman = _app.Services.AutoPlayHuman,
            BotMatch = _app.Network,
        });
        foreach (Node node in match.Nodes) game.AddChild(node);
        // The online match plays on the same table with its own controller.
        game.AddChild(OnlineMatchTable.Attach(facade, match.Table, match.Cards, new OnlineMatchParts
        {
            Network = _app.Network,
            Random = _app.Services.Random,
            Log = _app.Log,
            Audio = _app.Effects,
            GetPlayerAvatar = i => i >= 0 && i < _app.Data.TotalAvatarCount() ? _app.Data.GetPlayerAvatar(i) : null,
        }, ComputerMatchTable.HumanLayer));
        GameplayUI gameplay = match.Table.Gameplay;
        var picker = new ChatPanelUI(_app.Context, new QuickChatMessages(), new EmojiManager()) { btn_Chat = gameplay.btn_Chat };
        ((UiNode)gameplay.panel_InGameUI.Parent!).AddChild(picker);
        picker.SetActive(false);
        gameplay.ui_ChatPanel = picker;
        ui.ui_Gameplay = match.Table.Gameplay;
        match.Table.Gameplay.ui_GameOver = ui.UI_GameOver;
    }
}
