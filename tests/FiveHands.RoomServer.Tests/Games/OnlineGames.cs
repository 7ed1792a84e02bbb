using FiveHands.Core;
using FiveHands.Online;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Rooms;
using FiveHands.Platform.Storage;
using FiveHands.Shell;
using Microsoft.Extensions.Time.Testing;

namespace FiveHands.RoomServer.Tests.Games;

/// <summary>Seeded chance whose seat draws (the only draws from 0 to 2) give a chosen seat, and which records every range asked.</summary>
public sealed class SeatRandom(int seed, int? seat = null) : IRandom
{
    private readonly SeededRandom _random = new(seed);

    private readonly Queue<int> _stacked = new();
    private Func<List<int>>? _pile;

    public List<(int Min, int MaxExclusive)> Asked { get; } = new();

    /// <summary>The master's draws from <paramref name="pile"/> take these cards, in this order.</summary>
    public void StackDeck(Func<List<int>> pile, IEnumerable<int> cards)
    {
        _pile = pile;
        foreach (int card in cards) _stacked.Enqueue(card);
    }

    public int Range(int min, int maxExclusive)
    {
        lock (Asked) Asked.Add((min, maxExclusive));
        // A stacked deck is drawn from only during the match, when the pile is full; the seat is drawn before, with the pile empty.
        if (_pile?.Invoke() is { } pile && _stacked.Count > 0 && min == 0 && maxExclusive == pile.Count)
            return pile.IndexOf(_stacked.Dequeue());
        if (seat is { } s && min == 0 && maxExclusive == 2) return s;
        return _random.Range(min, maxExclusive);
    }

    public float Range(float min, float max) => _random.Range(min, max);
}

/// <summary>One whole game on a headless host, connected to the real room server.</summary>
public sealed class OnlineGame : IDisposable
{
    /// <param name="store">The record of an earlier run of this game (a restart); a new player's when null.</param>
    /// <param name="later">How long after the first games' start this one's clock begins.</param>
    public OnlineGame(Func<ILog, RoomServiceBase> connect, string name, int seed, int? seat, MemoryPreferenceStore? store = null, TimeSpan later = default)
    {
        Random = new SeatRandom(seed, seat);
        Host = new HeadlessHost(log: Log);
        Rooms = connect(Log);
        Store = store ?? new MemoryPreferenceStore();
        var now = new DateTime(2026, 12, 24, 20, 0, 0);
        // A player who claimed the daily reward a moment ago: the home screen opens on the main menu.
        Store.SetInt("CurrentDayIndexForDailyReward", 1);
        Store.SetString("NextDailyRewardTime", FiveHands.Progress.DailyRewardManager.Pack(now.AddHours(6), TimeZoneInfo.Utc));
        App = new GameApp(Host.Engine, new GameServices
        {
            Store = Store,
            Random = Random,
            Clock = new FakeTimeProvider(new DateTimeOffset(now, TimeSpan.Zero) + later),
            Log = Log,
            Rooms = Rooms,
            Ads = new NoAdsService(),
        });
        App.Start();
        // Accepted the terms and rated before: no consent, no rate prompt.
        App.Data.AcceptedTermsAndConditions();
        App.Data.UpdateRateValue();
        App.Data.UpdatePlayerName(name);
        Name = name;
    }

    public string Name { get; }

    private int _stalledFrames;
    private float _stallSeconds;

    /// <summary>
    /// Hangs this game for <paramref name="seconds"/> while the others go on, as a window that
    /// stops drawing: its next frame then reports the whole time at once, as a real host does.
    /// </summary>
    public void Stall(float seconds)
    {
        _stalledFrames = Math.Max(1, (int)MathF.Round(seconds * 60f));
        _stallSeconds = seconds;
    }

    /// <summary>One frame, or one frame of a hang.</summary>
    internal void StepFrame()
    {
        if (_stalledFrames == 0)
        {
            Host.Step();
            return;
        }
        if (--_stalledFrames == 0) Host.Engine.Step(_stallSeconds);
    }

    public MemoryLog Log { get; } = new();
    public MemoryPreferenceStore Store { get; }
    public SeatRandom Random { get; }
    public HeadlessHost Host { get; }
    public RoomServiceBase Rooms { get; }
    public GameApp App { get; }
    public NetworkManager Network => App.Network;
    public UIManager UI => App.Screens ?? throw new InvalidOperationException("no main set");
    public GameHandler Facade => App.Context.Match ?? throw new InvalidOperationException("no match facade");
    public FindingPlayerUI Search => (FindingPlayerUI)UI.ui_FindingPlayer!;
    public PrivateMatchMakingUI Lobby => (PrivateMatchMakingUI)UI.ui_PrivateMatchmaking!;
    public PlayWithFriendsUI Entry => (PlayWithFriendsUI)UI.ui_PlayWithFriends!;
    public GameManager Match => (GameManager)Facade.multiplayerGame!;

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.StartsWith("ERROR", StringComparison.Ordinal));
    public IEnumerable<string> Dropped => Log.Lines.Where(l => l.StartsWith("WARN dropped", StringComparison.Ordinal));

    /// <summary>Clicks through the real input path; the game is made current first.</summary>
    public void Click(string node) => Host.Click(node);

    public void Dispose()
    {
        Stop();
        Rooms.Dispose();
    }

    /// <summary>The game stops dead, as a killed process does: its screens go, nothing is sent.</summary>
    public void Stop()
    {
        Host.Engine.MakeCurrent();
        foreach (Node child in Host.Engine.SceneRoot.Children.ToArray()) child.Destroy();
        foreach (Node child in Host.Engine.PersistentRoot.Children.ToArray()) child.Destroy();
    }
}

/// <summary>
/// A real room server on a free loopback port (or the in-process hub) and whole games stepping
/// alternately, one frame each, with a moment of real time between frames for the messages to
/// travel. The server's referee keeps the games' time: its clock moves a frame with every step.
/// </summary>
public sealed class OnlineGames : IDisposable
{
    private readonly RoomServerHost? _server;
    private readonly InProcessRoomHub? _hub;
    private readonly Orleans.TestingHost.TestCluster? _cluster;
    private int[]? _stackedDeck;

    /// <param name="wrap">Wraps the rooms' referee factory (a test that makes the referee lie, or watches it).</param>
    /// <param name="limits">The server's limits; <see cref="RoomLimits.Relaxed"/> by default.</param>
    public OnlineGames(bool inProcess = false, Func<IRoomRefereeFactory, IRoomRefereeFactory>? wrap = null, RoomLimits? limits = null)
        : this(inProcess ? RoomWorld.InProcess : RoomWorld.Real, wrap, limits) { }

    /// <param name="kind">One of <see cref="RoomWorld"/>'s kinds; the cluster's silo runs this test's referees and clock.</param>
    public OnlineGames(string kind, Func<IRoomRefereeFactory, IRoomRefereeFactory>? wrap = null, RoomLimits? limits = null)
    {
        limits ??= RoomLimits.Relaxed;
        IRoomRefereeFactory made = new MatchRefereeFactory(shuffle: r => _stackedDeck ?? CardShuffle.ShuffledDeck(r), tables: Tables);
        IRoomRefereeFactory referees = wrap?.Invoke(made) ?? made;
        if (kind == RoomWorld.InProcess)
        {
            _hub = new InProcessRoomHub(limits, ServerTime, ServerLog, referees: referees);
            return;
        }
        var options = new RoomServerOptions { Limits = limits, Log = ServerLog, Time = ServerTime, Referees = referees };
        if (kind == RoomWorld.Cluster)
        {
            _cluster = GamesCluster.Start(ServerTime, referees);
            options = options with { Mode = new FiveHands.RoomCluster.ClusterMode(_cluster.Client) };
        }
        _server = RoomServerHost.StartAsync(options).GetAwaiter().GetResult();
        Url = new Uri(_server.Url);
    }

    /// <summary>The real server's address; null for the in-process hub.</summary>
    public Uri? Url { get; }

    /// <summary>The referee's tables: a test that shortens the turn time sets it here too.</summary>
    public TableInfo[] Tables { get; } = FiveHands.Content.TableCatalogue.Create();

    public FakeTimeProvider ServerTime { get; } = new();

    /// <summary>The referee deals the next matches from this deck order instead of a shuffle.</summary>
    public void StackDeck(int[] order) => _stackedDeck = order;

    /// <summary>Whether the real server still answers its health page; the in-process hub always does.</summary>
    public bool ServerAnswers()
    {
        if (Url is null) return true;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        return http.GetAsync(new Uri(Url, "/health")).GetAwaiter().GetResult().IsSuccessStatusCode;
    }

    /// <summary>A connection to the server of a client of its own making, not yet connected.</summary>
    public RoomServiceBase Connect(ILog log) => _hub is not null ? new InProcessRoomService(_hub, log) : new SignalRRoomService(Url!, log);
    public MemoryLog ServerLog { get; } = new();
    public List<OnlineGame> Games { get; } = new();

    /// <summary>A game at its main menu, connected to the server.</summary>
    public OnlineGame Add(string name, int seed = 1, int? seat = null)
    {
        var game = new OnlineGame(Connect, name, seed, seat);
        Games.Add(game);
        Until(() => game.Network.hasConnectedToRoomService && game.App.Screens?.ui_MainMenu?.ActiveInHierarchy == true, 10f, name + " at the main menu");
        return game;
    }

    /// <summary>
    /// Kills <paramref name="game"/> as a process dies: its link is cut without a leave and it
    /// stops. A game started again on its record, <paramref name="later"/> on, is returned; it is
    /// on its loading screen.
    /// </summary>
    public OnlineGame Kill(OnlineGame game)
    {
        if (game.Rooms is InProcessRoomService local) local.CutTransport();
        else ((SignalRRoomService)game.Rooms).CutTransport();
        game.Stop();
        game.Rooms.Dispose();
        Games.Remove(game);
        return game;
    }

    /// <summary>Starts <paramref name="killed"/> again on its record; its clock starts <paramref name="later"/> after the first games'.</summary>
    public OnlineGame StartAgain(OnlineGame killed, TimeSpan later)
    {
        var game = new OnlineGame(Connect, killed.Name, seed: 99, seat: null, killed.Store, later);
        Games.Add(game);
        return game;
    }

    /// <summary>One frame of every game, in turn.</summary>
    public void Step()
    {
        foreach (OnlineGame g in Games) g.StepFrame();
        ServerTime.Advance(TimeSpan.FromSeconds(1.0 / 60.0));
        Thread.Sleep(1);
    }

    public void StepSeconds(float seconds)
    {
        for (int i = 0; i < (int)Math.Ceiling(seconds * 60f); i++) Step();
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="gameSeconds"/> of game time, with every game's log tail.</summary>
    public void Until(Func<bool> condition, float gameSeconds, string what)
    {
        for (int frame = 0; !condition(); frame++)
        {
            if (frame > gameSeconds * 60f)
                throw new TimeoutException($"'{what}' still false after {gameSeconds} s of game time\n"
                    + string.Join("\n", Games.Select(g => g.Name + ":\n  " + string.Join("\n  ", g.Log.Lines.Where(l => l.StartsWith("ERROR", StringComparison.Ordinal)).Take(3).Concat(g.Log.Lines.TakeLast(15))))));
            Step();
        }
    }

    /// <summary>Picks the random online game and a table through the menus.</summary>
    public void SearchAt(OnlineGame game, int table)
    {
        game.Click("btn_OneOnOneMultiplayer");
        game.Click($"Table{table}/btn_Table");
    }

    public void Dispose()
    {
        foreach (OnlineGame g in Games) g.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (_cluster is not null) SharedCluster.StopAsync(_cluster).GetAwaiter().GetResult();
    }
}

/// <summary>A one-silo cluster for whole games, whose rooms run the test's referees on the test's clock.</summary>
internal static class GamesCluster
{
    // Whole-game tests run one at a time, so one slot carries each test's services into its silo.
    private static TimeProvider? s_time;
    private static IRoomRefereeFactory? s_referees;

    public static Orleans.TestingHost.TestCluster Start(TimeProvider time, IRoomRefereeFactory referees)
    {
        s_time = time;
        s_referees = referees;
        var builder = new Orleans.TestingHost.TestClusterBuilder(1);
        builder.AddSiloBuilderConfigurator<Silo>();
        builder.AddClientBuilderConfigurator<SharedCluster.Client>();
        Orleans.TestingHost.TestCluster cluster = builder.Build();
        cluster.Deploy();
        SharedCluster.WarmUpAsync(cluster.Client).GetAwaiter().GetResult();
        return cluster;
    }

    private sealed class Silo : Orleans.TestingHost.ISiloConfigurator
    {
        public void Configure(Orleans.Hosting.ISiloBuilder silo)
        {
            silo.AddMemoryGrainStorage(FiveHands.RoomCluster.ClusterSetup.Storage);
            FiveHands.RoomCluster.ClusterSetup.AddRoomServices(silo, new FiveHands.RoomCluster.ClusterSettings(), s_time!, s_referees);
        }
    }
}
