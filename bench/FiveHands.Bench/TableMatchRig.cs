using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Solo;
using FiveHands.Table;

namespace FiveHands.Bench;

/// <summary>
/// One match against the computer on a headless engine through the real table: the facade,
/// controller and seats wired to the deck, panels and overlay that MatchTableBuilder makes,
/// as the main set wires them, with a record in memory.
/// </summary>
public sealed class TableMatchRig
{
    private const int HumanLayer = 8, ComputerLayer = 9;

    public TableMatchRig(int seed, int tableIndex = 0, bool botMatch = false, bool autoPlayHuman = true, ILog? log = null)
    {
        Log = log ?? NullLog.Instance;
        Engine = new Engine(log: Log);
        Data = new DataManager(new MemoryPreferenceStore(), new SeededRandom(seed), Log);
        Engine.PersistentRoot.AddChild(Data);
        Data.LoadRecord();
        var random = new SeededRandom(seed);

        var bot = new BotMatchInfo();
        if (botMatch)
        {
            bot.isPlayingFakeMultiplayer = true;
            bot.str_FakeAIName = new AIFakeNames().GetAFakeName(random);
            bot.fakeAvatarIndex = random.Range(0, Data.TotalAvatarCount());
            bot.fakeLevelAI = random.Range(1, Data.level + 1);
        }

        Facade = new GameHandler { dataManager = Data, log = Log, currentSelectedTableIndex = tableIndex };
        var cards = new CardsManager(Log);
        cards.handDetector.Match = Facade;
        Table = MatchTableBuilder.Build(Facade, new MatchTableOptions
        {
            BottomLayer = HumanLayer,
            TopLayer = ComputerLayer,
            GetPlayerLargeAvatar = Data.GetPlayerLargeAvatar,
            isPlayingFakeMultiplayer = () => bot.isPlayingFakeMultiplayer,
        });
        Manager = new SinglePlayerManager(new SoloMatchServices
        {
            Host = new GameHandlerSoloHost(Facade),
            Detector = cards.handDetector,
            Gameplay = Table.Gameplay,
            Random = random,
            Player = new DataManagerPlayerRecord(Data),
            Log = Log,
            BotMatch = bot,
            CardBack = cards.sprite_CardBack,
        });
        Facade.singlePlayerGame = Manager;
        Manager.CreateSeats(Table.BottomPanel, Table.TopPanel);
        SinglePlayerHandler human = Manager.all_PlayerHandlers[0];
        human.playerLayer = 1 << HumanLayer;
        Manager.all_PlayerHandlers[1].playerLayer = 1 << ComputerLayer;
        human.isAutoPlayed = autoPlayHuman;
        Table.Input.Seat = new SoloSeatInput(human, null);

        foreach (Node node in new Node[] { Facade, cards, Table.Root, Manager }) Engine.SceneRoot.AddChild(node);
        Engine.Step(0f);
    }

    public ILog Log { get; }
    public Engine Engine { get; }
    public DataManager Data { get; }
    public GameHandler Facade { get; }
    public MatchTable Table { get; }
    public SinglePlayerManager Manager { get; }

    /// <summary>The match has been decided and the leave button offered.</summary>
    public bool IsFinished => !Manager.isGameRunning && Table.Gameplay.btn_Next.ActiveSelf;

    /// <summary>
    /// Charges the fee, starts the match and steps the fixed clock by <paramref name="dt"/> until
    /// the leave button shows. The engine's frame clamp is raised to dt so long frames keep game time.
    /// </summary>
    /// <exception cref="TimeoutException">The match did not end within <paramref name="maxGameSeconds"/>.</exception>
    public void PlayToEnd(float dt, float maxGameSeconds = 1200f)
    {
        Engine.Time.MaxDeltaTime = Math.Max(Engine.Time.MaxDeltaTime, dt);
        Facade.StartGame();
        double start = Engine.Time.TotalTimeExact;
        while (!IsFinished)
        {
            if (Engine.Time.TotalTimeExact - start >= maxGameSeconds)
                throw new TimeoutException($"the match did not end within {maxGameSeconds} game seconds");
            Engine.Step(dt);
        }
    }
}
