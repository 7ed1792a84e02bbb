using System.Numerics;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Progress;
using FiveHands.Solo;
using FiveHands.Solo.Headless;

namespace FiveHands.Shell;

/// <summary>
/// Builds the main set: the registry, the match facade, the home area (main menu and table
/// list), the game area (the table with both seats and the in-match screen) and the pop-ups
/// over both (settlement, level-up, messages).
/// </summary>
public sealed class MainSceneBuilder
{
    /// <summary>Layers of the two seats' tappable objects.</summary>
    public const int HumanLayer = 8, ComputerLayer = 9;

    private readonly GameApp _app;

    public MainSceneBuilder(GameApp app) => _app = app ?? throw new ArgumentNullException(nameof(app));

    public Node Build()
    {
        var root = new Node("MainSet");
        UIManager ui = root.AddChild(new UIManager());
        GameHandler facade = root.AddChild(new GameHandler
        {
            dataManager = _app.Data,
            adsManager = _app.Ads,
            networkManager = _app.Room,
            sound_GameResult = _app.Effects,
            log = _app.Log,
        });

        // Home area.
        var home = root.AddChild(new Node("panel_Home"));
        ui.panel_Home = home;
        var homeCanvas = home.AddChild(new CanvasNode("HomeCanvas") { SortingOrder = 0 });
        homeCanvas.AddChild(new CoverImage("Background", UiKit.Pic(PictureIds.Carpet(0), TableArt.CarpetWidth, TableArt.CarpetHeight)));
        homeCanvas.AddChild(new RectNode("Tint", new Color4(0.03f, 0.04f, 0.12f, 0.55f)) { RaycastTarget = false }).Stretch();
        ui.ui_MainMenu = homeCanvas.AddChild(new MainMenuUI(_app));
        ui.ui_TableSelection = homeCanvas.AddChild(new TableSelectionUI(_app));
        ui.ui_TableSelection.SetActive(false);

        // Game area, hidden until a table is picked.
        var game = root.AddChild(new Node("panel_Game"));
        ui.panel_Game = game;
        BuildGameArea(game, facade, ui);
        game.SetActive(false);

        // Pop-ups over everything.
        var popups = root.AddChild(new CanvasNode("PopUpCanvas") { SortingOrder = 10 });
        ui.UI_GameOver = popups.AddChild(new GameoverUI(_app));
        ui.UI_GameOver.SetActive(false);
        ui.ui_LevelUp = popups.AddChild(new LevelUpUI(_app));
        ui.ui_LevelUp.SetActive(false);
        ui.ui_NotEnoughChips = popups.AddChild(new NotEnoughChipsUI(_app));

        ui.list_EscapeOrder.Add(ui.ui_LevelUp);
        ui.list_EscapeOrder.Add(ui.UI_GameOver.ui_NoChipsWarning);
        ui.list_EscapeOrder.Add(ui.ui_NotEnoughChips);
        ui.list_EscapeOrder.Add(ui.ui_TableSelection);

        _app.Data.LevelUpScreen = ui.ui_LevelUp;
        _app.Data.ChipsCheck = ui.UI_GameOver;

        // Last, so every screen it reaches exists when it starts.
        root.AddChild(new HomeUI(_app));
        return root;
    }

    // The table until its pictured version joins: the headless deck, panels and overlay, with
    // the human seat played by the computer's choice and a next button once the result is in.
    private void BuildGameArea(Node game, GameHandler facade, UIManager ui)
    {
        var cards = game.AddChild(new CardsManager(_app.Log));
        cards.handDetector.Match = facade;
        var deck = game.AddChild(new HeadlessCardDeck(facade));
        facade.cardsHandler = deck;
        var gameplay = game.AddChild(new HeadlessGameplayScreen(facade));
        ui.ui_Gameplay = gameplay;

        var manager = game.AddChild(new SinglePlayerManager(new SoloMatchServices
        {
            Host = new GameHandlerSoloHost(facade),
            Detector = cards.handDetector,
            Gameplay = gameplay,
            Random = _app.Services.Random,
            Player = new DataManagerPlayerRecord(_app.Data),
            Log = _app.Log,
            Audio = _app.Effects,
            CardBack = cards.sprite_CardBack,
        }));
        facade.singlePlayerGame = manager;
        var human = game.AddChild(new HeadlessPlayerPanel("BottomPanel", facade, isBottomPanel: true, HumanLayer));
        var computer = game.AddChild(new HeadlessPlayerPanel("TopPanel", facade, isBottomPanel: false, ComputerLayer));
        manager.CreateSeats(human, computer);
        manager.all_PlayerHandlers[0].playerLayer = 1 << HumanLayer;
        manager.all_PlayerHandlers[1].playerLayer = 1 << ComputerLayer;
        manager.all_PlayerHandlers[0].isAutoPlayed = true;

        if (_app.Services.MatchAnimationSeconds is float seconds)
        {
            deck.ShuffleSeconds = seconds;
            deck.CardSeconds = seconds;
            human.FlightSeconds = seconds;
            computer.FlightSeconds = seconds;
            gameplay.ResultSeconds = seconds;
        }

        var canvas = game.AddChild(new CanvasNode("GameCanvas") { SortingOrder = 1 });
        canvas.AddChild(new CoverImage("Carpet", UiKit.Pic(PictureIds.Carpet(0), TableArt.CarpetWidth, TableArt.CarpetHeight)));
        canvas.AddChild(UiKit.Label("Status", "Match in progress...", 40f, new Vector2(800f, 80f), Vector2.Zero, UiKit.Cream));
        var next = canvas.AddChild(UiKit.TextButton("btn_Next", PictureIds.ButtonGreen, "Next", new Vector2(260f, 90f), new Vector2(0f, -200f), 36f));
        next.OnClick += () =>
        {
            _app.Effects.Play_ButtonSound();
            ui.UI_GameOver?.SetGameData();
            canvas.SetActive(false);
        };
        next.SetActive(false);
        canvas.AddChild(new ShowWhen("NextWatcher", next, () => gameplay.isLeaveButtonShown));
    }

    /// <summary>Shows a node once a condition holds.</summary>
    private sealed class ShowWhen(string name, Node target, Func<bool> condition) : Node(name)
    {
        protected override void Update(float dt)
        {
            if (!target.ActiveSelf && condition()) target.SetActive(true);
        }
    }
}
