using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Solo;
using FiveHands.Solo.Expert;
using FiveHands.Table;

namespace FiveHands.Bench;

/// <summary>
/// One match against the computer on a headless engine through the real table: the facade,
/// controller and seats wired to the deck, panels and overlay that MatchTableBuilder makes,
/// as the main set wires them, with a record in memory.
/// </summary>
public sealed class TableMatchRig
{
    /// <param name="expert">Which seats the expert plays, how hard it thinks and who hears of its searches; none: the standard computer on both.</param>
    public TableMatchRig(int seed, int tableIndex = 0, bool botMatch = false, bool autoPlayHuman = true, ILog? log = null, RigExpert? expert = null)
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
        var match = ComputerMatchTable.Build(Facade, new ComputerMatchParts
        {
            Data = Data,
            Random = random,
            Log = Log,
            BotMatch = bot,
            AutoPlayHuman = autoPlayHuman,
            UsesExpert = expert is null ? (_ => false) : expert.Seats,
            ExpertSettings = expert?.Settings,
            ExpertInline = expert?.Inline ?? false,
            ExpertSearched = expert?.Searched,
        });
        Table = match.Table;
        Manager = match.Manager;

        Engine.SceneRoot.AddChild(new MatchFacadeNode(Facade));
        foreach (Node node in match.Nodes) Engine.SceneRoot.AddChild(node);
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

/// <summary>The expert's part in a rig's match.</summary>
/// <param name="Seats">Whether seat n plays by the expert.</param>
/// <param name="Inline">Search on the stepping thread, so the match replays exactly; off: on the thread pool, as the game does.</param>
public sealed record RigExpert(Func<int, bool> Seats, ExpertSettings Settings, bool Inline, Action<int, ExpertChoice, TimeSpan>? Searched = null);
