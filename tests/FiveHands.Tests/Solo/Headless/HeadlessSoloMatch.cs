using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Solo;
using FiveHands.Solo.Expert;
using FiveHands.Table;

namespace FiveHands.Tests.Solo.Headless;

using Engine = FiveHands.Platform.Engine.Engine;
using FiveHands.Ui;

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

    /// <summary>The record's "Expert opponent" switch at the start.</summary>
    public bool ExpertOpponent { get; init; }

    /// <summary>The expert searches on the stepping thread, so a match replays exactly; off: on the thread pool, as in the game.</summary>
    public bool ExpertInline { get; init; } = true;

    public ExpertSettings? ExpertSettings { get; init; }
    public Action<int, ExpertChoice, TimeSpan>? ExpertSearched { get; init; }

    public ILog? Log { get; init; }
    public IAudioManager? Audio { get; init; }
    public IResultSoundPlayer? ResultSound { get; init; }
}

/// <summary>
/// A whole match against the computer on a headless engine: the real facade, card service,
/// controller and seats, attached the one way the game attaches them
/// (<see cref="ComputerMatchTable.Attach"/>) to a recording table of headless deck, panels and
/// overlay, with a record in memory.
/// </summary>
public sealed class HeadlessSoloMatch : IMatchTableViews
{
    /// <summary>The seats' layers: each seat's tappable objects sit on a layer of their own.</summary>
    public const int HumanLayer = ComputerMatchTable.HumanLayer, ComputerLayer = ComputerMatchTable.ComputerLayer;

    private HeadlessSoloMatch(HeadlessSoloOptions options)
    {
        Log = options.Log ?? new MemoryLog();
        Random = options.Random ?? new SeededRandom(options.Seed);
        Engine = new Engine(log: Log);

        Data = new DataManager(new MemoryPreferenceStore(), new SeededRandom(options.Seed), Log);
        Engine.PersistentRoot.AddChild(Data);
        Data.LoadRecord();
        if (options.ExpertOpponent) Data.UpdateExpertOpponent(true);

        Facade = new GameHandler { dataManager = Data, log = Log, currentSelectedTableIndex = options.TableIndex, sound_GameResult = options.ResultSound };
        if (options.TurnTime is float turnTime) Facade.all_TableInfo[options.TableIndex].flt_TurnTime = turnTime;
        Cards = new CardsManager(Log);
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

        HumanPanel = new HeadlessPlayerPanel("BottomPanel", Facade, isBottomPanel: true, HumanLayer);
        ComputerPanel = new HeadlessPlayerPanel("TopPanel", Facade, isBottomPanel: false, ComputerLayer);
        HumanPanel.Journal = ComputerPanel.Journal = Journal;
        Manager = ComputerMatchTable.Attach(Facade, this, Cards, new ComputerMatchParts
        {
            Data = Data,
            Random = Random,
            Log = Log,
            Audio = options.Audio,
            BotMatch = Bot,
            AutoPlayHuman = options.AutoPlayHuman,
            ExpertInline = options.ExpertInline,
            ExpertSettings = options.ExpertSettings,
            ExpertSearched = options.ExpertSearched,
        });

        if (options.AnimationSeconds is float seconds)
        {
            Deck.ShuffleSeconds = seconds;
            Deck.CardSeconds = seconds;
            HumanPanel.FlightSeconds = seconds;
            ComputerPanel.FlightSeconds = seconds;
            Gameplay.ResultSeconds = seconds;
        }

        Node root = Engine.SceneRoot;
        foreach (Node node in new Node[] { new MatchFacadeNode(Facade), Cards, Deck, Gameplay, HumanPanel, ComputerPanel, Manager })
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

    /// <summary>The keyboard seat the wiring handed over; the headless table has no keyboard of its own.</summary>
    public ITableSeatInput? LocalSeatInput { get; private set; }

    IPlayerGamePanel IMatchTableViews.BottomPanel => HumanPanel;
    IPlayerGamePanel IMatchTableViews.TopPanel => ComputerPanel;
    IGameplayScreen IMatchTableViews.Gameplay => Gameplay;
    InHandCard[] IMatchTableViews.TopHandSlots => ComputerPanel.all_inHandCards.ToArray();
    IReadOnlyList<Picture?> IMatchTableViews.CardFaces => Deck.all_CardFront;
    void IMatchTableViews.SetLocalSeatInput(ITableSeatInput? seat) => LocalSeatInput = seat;
    IEnumerable<Node> IMatchTableViews.Nodes => [Deck, Gameplay, HumanPanel, ComputerPanel];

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
