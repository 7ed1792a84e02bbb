using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Shell;

namespace FiveHands.Solo.Headless;

/// <summary>How a headless match against the computer is set up.</summary>
public sealed class HeadlessSoloOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>The match's chance; a seeded source from <see cref="Seed"/> when not given.</summary>
    public IRandom? Random { get; init; }

    public int TableIndex { get; init; }

    /// <summary>Plays the bot match that stands in for an online one.</summary>
    public bool IsBotMatch { get; init; }

    /// <summary>The human seat plays by the computer's choice too.</summary>
    public bool AutoPlayHuman { get; init; }

    /// <summary>The turn time of the table, when a test wants another one.</summary>
    public float? TurnTime { get; init; }

    /// <summary>Shrinks every animation to this many seconds (simulations); null keeps the real lengths.</summary>
    public float? AnimationSeconds { get; init; }

    public ILog? Log { get; init; }
    public IAudioManager? Audio { get; init; }
    public IResultSoundPlayer? ResultSound { get; init; }
}

/// <summary>
/// A whole match against the computer on a headless engine: the real facade, card service,
/// controller and seats, with headless deck, panels and overlay, and a record in memory.
/// </summary>
public sealed class HeadlessSoloMatch
{
    /// <summary>The seats' layers: each seat's tappable objects sit on a layer of their own.</summary>
    public const int HumanLayer = 8, ComputerLayer = 9;

    private HeadlessSoloMatch(HeadlessSoloOptions options)
    {
        Log = options.Log ?? new MemoryLog();
        Random = options.Random ?? new SeededRandom(options.Seed);
        Engine = new Engine(log: Log);

        Data = new DataManager(new MemoryPreferenceStore(), new SeededRandom(options.Seed), Log);
        Engine.PersistentRoot.AddChild(Data);
        Data.LoadRecord();

        Facade = new GameHandler { dataManager = Data, log = Log, currentSelectedTableIndex = options.TableIndex, sound_GameResult = options.ResultSound };
        if (options.TurnTime is float turnTime) Facade.all_TableInfo[options.TableIndex].flt_TurnTime = turnTime;
        Cards = new CardsManager(Log);
        Cards.handDetector.Match = Facade;
        Deck = new HeadlessCardDeck(Facade);
        Facade.cardsHandler = Deck;
        Gameplay = new HeadlessGameplayScreen(Facade);
        Bot = new BotMatchInfo();
        if (options.IsBotMatch)
        {
            Bot.isPlayingFakeMultiplayer = true;
            Bot.str_FakeAIName = new AIFakeNames().GetAFakeName(Random);
            Bot.fakeAvatarIndex = Random.Range(0, Data.TotalAvatarCount());
            Bot.fakeLevelAI = Random.Range(1, Data.level + 1);
        }

        Manager = new SinglePlayerManager(new SoloMatchServices
        {
            Host = new GameHandlerSoloHost(Facade),
            Detector = Cards.handDetector,
            Gameplay = Gameplay,
            Random = Random,
            Player = new DataManagerPlayerRecord(Data),
            Log = Log,
            BotMatch = Bot,
            Audio = options.Audio,
            CardBack = Cards.sprite_CardBack,
        });
        Facade.singlePlayerGame = Manager;
        HumanPanel = new HeadlessPlayerPanel("BottomPanel", Facade, isBottomPanel: true, HumanLayer);
        ComputerPanel = new HeadlessPlayerPanel("TopPanel", Facade, isBottomPanel: false, ComputerLayer);
        HumanPanel.Journal = ComputerPanel.Journal = Journal;
        Manager.CreateSeats(HumanPanel, ComputerPanel);
        Human.playerLayer = 1 << HumanLayer;
        Computer.playerLayer = 1 << ComputerLayer;
        Computer.all_InHandCardAI = ComputerPanel.all_inHandCards.ToArray();
        Human.isAutoPlayed = options.AutoPlayHuman;

        if (options.AnimationSeconds is float seconds)
        {
            Deck.ShuffleSeconds = seconds;
            Deck.CardSeconds = seconds;
            HumanPanel.FlightSeconds = seconds;
            ComputerPanel.FlightSeconds = seconds;
            Gameplay.ResultSeconds = seconds;
        }

        Node root = Engine.SceneRoot;
        foreach (Node node in new Node[] { Facade, Cards, Deck, Gameplay, HumanPanel, ComputerPanel, Manager })
            root.AddChild(node);
    }

    public Engine Engine { get; }
    public ILog Log { get; }
    public IRandom Random { get; }
    public DataManager Data { get; }
    public GameHandler Facade { get; }
    public CardsManager Cards { get; }
    public HeadlessCardDeck Deck { get; }
    public HeadlessGameplayScreen Gameplay { get; }
    public BotMatchInfo Bot { get; }
    public SinglePlayerManager Manager { get; }
    public HeadlessPlayerPanel HumanPanel { get; }
    public HeadlessPlayerPanel ComputerPanel { get; }
    /// <summary>Every flight of both panels in order, each prefixed by its panel's name.</summary>
    public List<string> Journal { get; } = new();

    public SinglePlayerHandler Human => Manager.all_PlayerHandlers[0];
    public SinglePlayerHandler Computer => Manager.all_PlayerHandlers[1];

    /// <summary>The match has been decided and the leave button offered.</summary>
    public bool IsFinished => !Manager.isGameRunning && Gameplay.isLeaveButtonShown;

    public static HeadlessSoloMatch Create(HeadlessSoloOptions? options = null) => new(options ?? new HeadlessSoloOptions());

    /// <summary>Charges the entry fee and starts the match, as the table list does.</summary>
    public void Start() => Facade.StartGame();

    /// <summary>Steps the fixed clock until <paramref name="condition"/> holds.</summary>
    /// <exception cref="TimeoutException">The condition did not hold within <paramref name="maxGameSeconds"/>.</exception>
    public void RunUntil(Func<bool> condition, float maxGameSeconds = 600f, float dt = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        float elapsed = 0f;
        while (!condition())
        {
            if (elapsed >= maxGameSeconds)
                throw new TimeoutException($"the match did not reach the expected state within {maxGameSeconds} game seconds");
            Engine.Step(dt);
            elapsed += dt;
        }
    }

    public void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        for (float t = 0f; t < seconds - dt * 0.5f; t += dt) Engine.Step(dt);
    }

    /// <summary>Plays the match from the start to the leave button.</summary>
    public void PlayToEnd(float maxGameSeconds = 1200f, float dt = 1f / 60f)
    {
        Start();
        RunUntil(() => IsFinished, maxGameSeconds, dt);
    }
}
