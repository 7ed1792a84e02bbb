/*
 * Provides the shared rigs for the table tests: real table views on a headless host, either with a
 * fake match that records calls or with a complete match against the computer. Each constructor
 * builds the host, the facade and the table, attaches their nodes to the engine and runs one
 * frame, so a test can read positions straight away. After that, time moves only when the test
 * steps the host. Log and sound counters belong to the rig, so tests do not share them.
 */
using System.Numerics;
using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Solo;
using FiveHands.Table;
using FiveHands.Tests.Core;
using FiveHands.Ui;

namespace FiveHands.Tests.Table;

/// <summary>Counts every shared sound the table plays.</summary>
internal sealed class CountingSounds : IAudioManager
{
    /// <summary>
    /// Plain running totals that nothing resets; tests take a baseline and compare against it.
    /// </summary>
    public int Button, CardDraw, CardSelect, ChipsCollecting, TimeTicking;
    public void Play_ButtonSound() => Button++;
    public void Play_CardDrawSound() => CardDraw++;
    public void Play_CardSelectSound() => CardSelect++;
    public void Play_ChipsCollectingSound() => ChipsCollecting++;
    public void Play_TimeTickingSound() => TimeTicking++;
}

/// <summary>
/// The real table views on a headless host, driven by a recording match controller: what the
/// deck and panels report to the facade lands in <see cref="Journal"/>.
/// </summary>
internal sealed class TableWithFakeMatch
{
    /// <summary>
    /// The log, journal and sounds are property initialisers, so they exist before this body runs
    /// and can be handed to the host, the fake match and the table. The facade needs the fake
    /// match, and the table needs the facade, which fixes the order of the steps. The window size
    /// is set when the host is built, so the first layout already uses it.
    /// </summary>
    public TableWithFakeMatch(int tableIndex = 0, int width = 1280, int height = 800)
    {
        Host = new HeadlessHost(width, height, log: Log);
        Match = new FakeSoloMatch(Journal);
        Facade = new GameHandler { singlePlayerGame = Match, currentSelectedTableIndex = tableIndex, log = Log };
        // Every avatar request gets a 256 by 256 picture whose id carries the requested index, so
        // no image file is needed.
        Table = MatchTableBuilder.Build(Facade, new MatchTableOptions { Audio = Sounds, GetPlayerLargeAvatar = i => new Picture("large" + i, 256, 256) });
        Host.Engine.SceneRoot.AddChild(new MatchFacadeNode(Facade));
        Host.Engine.SceneRoot.AddChild(Table.Root);
        Host.Step();
    }

    public MemoryLog Log { get; } = new();
    public Journal Journal { get; } = new();
    public CountingSounds Sounds { get; } = new();
    public HeadlessHost Host { get; }
    public FakeSoloMatch Match { get; }
    public GameHandler Facade { get; }
    public MatchTable Table { get; }
    public double Now => Host.Engine.Time.TotalTimeExact;

    /// <summary>Steps until the journal holds <paramref name="call"/>; returns the game time it took.</summary>
    public double TimeUntil(string call, float maxSeconds = 30f)
    {
        // The journal is not cleared here, so a call recorded earlier also satisfies the wait. Use
        // it for the first occurrence of a call.
        double start = Now;
        Host.Until(() => Journal.Calls.Contains(call), maxSeconds, call);
        return Now - start;
    }
}

/// <summary>A whole match against the computer through the real table views on a headless host.</summary>
internal sealed class TableSoloMatch
{
    public TableSoloMatch(int tableIndex = 0, int seed = 1, bool autoPlayHuman = false, int width = 1280, int height = 800)
    {
        Host = new HeadlessHost(width, height, log: Log);
        // The store is in memory, so a test neither reads nor leaves saved data. `Data` and the
        // match get separate generators with the same seed, so numbers drawn by one do not shift
        // the sequence of the other.
        Data = new DataManager(new MemoryPreferenceStore(), new SeededRandom(seed), Log);
        Host.Engine.PersistentRoot.AddChild(Data);
        // The record is loaded before the facade and the match are built on top of `Data`.
        Data.LoadRecord();

        Facade = new GameHandler { dataManager = Data, log = Log, currentSelectedTableIndex = tableIndex };
        var match = ComputerMatchTable.Build(Facade, new ComputerMatchParts
        {
            Data = Data,
            Random = new SeededRandom(seed),
            Log = Log,
            Audio = Sounds,
            AutoPlayHuman = autoPlayHuman,
        });
        Cards = match.Cards;
        Table = match.Table;
        Manager = match.Manager;

        // The match is only assembled here. Dealing waits for `Start`, which lets a test set state
        // first or skip the match altogether.
        Host.Engine.SceneRoot.AddChild(new MatchFacadeNode(Facade));
        foreach (Node node in match.Nodes) Host.Engine.SceneRoot.AddChild(node);
        Host.Step();
    }

    public MemoryLog Log { get; } = new();
    public CountingSounds Sounds { get; } = new();
    public HeadlessHost Host { get; }
    public DataManager Data { get; }
    public GameHandler Facade { get; }
    public CardsManager Cards { get; }
    public MatchTable Table { get; }
    public SinglePlayerManager Manager { get; }
    /// <summary>
    /// Seat 0 is the player on the bottom panel and seat 1 the computer on the top one, the same
    /// numbering as `winnerIndex` and `currentTurnIndex`.
    /// </summary>
    public SinglePlayerHandler Human => Manager.all_PlayerHandlers[0];
    public SinglePlayerHandler Computer => Manager.all_PlayerHandlers[1];
    public PlayerGamePanel Bottom => Table.BottomPanel;
    public PlayerGamePanel Top => Table.TopPanel;

    public void Start() => Facade.StartGame();

    /// <summary>
    /// A turn that is already running satisfies this at once, so make a move before waiting for the
    /// next turn.
    /// </summary>
    public void RunToHumanTurn(float maxSeconds = 60f) => Host.Until(() => Human.isMyTurn, maxSeconds, "the player's turn");

    /// <summary>
    /// The game stops running before the result sequence has played out, so the leave button must
    /// be showing as well.
    /// </summary>
    public bool IsFinished => !Manager.isGameRunning && Table.Gameplay.btn_Next.ActiveSelf;

    /// <summary>
    /// Counts landings of both seats from the start of the match by searching the log, so rewording
    /// that log message would break every test that waits on this.
    /// </summary>
    public int Landings => Log.Lines.Count(l => l.Contains("CALLED CardReachedDestination", StringComparison.Ordinal));

    public void Key(Key key) => Host.PressKey(key);

    /// <summary>Moves the pointer over a world point and runs a frame.</summary>
    public void PointAt(Vector3 world) => Host.MovePointer(Host.Engine.Camera.WorldToScreen(world));
}
