using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Online;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Rooms;
using FiveHands.Progress;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>What the game gets from its host: storage, chance, time, log, ads and sound.</summary>
public sealed record GameServices
{
    public required IPreferenceStore Store { get; init; }
    public required IRandom Random { get; init; }
    /// <summary>The local date and time (daily rewards); tests give a fixed clock.</summary>
    public required TimeProvider Clock { get; init; }
    public ILog Log { get; init; } = NullLog.Instance;
    /// <summary>The ads layer; the house ads when not given.</summary>
    public IAdsService? Ads { get; init; }

    /// <summary>What the house ads' loads and shows do; used only when <see cref="Ads"/> is not given.</summary>
    public HouseAdOptions HouseAds { get; init; } = new();

    /// <summary>The purchase store; the sandbox store (a confirmation dialog, no money moves) when not given.</summary>
    public IStoreService? Purchases { get; init; }

    /// <summary>The analytics layer; events kept in memory when not given.</summary>
    public IAnalytics Analytics { get; init; } = new MemoryAnalytics();

    /// <summary>The internet check's page; null: no check.</summary>
    public IWebProbe? InternetProbe { get; init; }
    public ISoundBackend Sound { get; init; } = new SilentSoundBackend();

    /// <summary>The menus' view of the room connection; the network manager's when not given.</summary>
    public IRoomConnection? Room { get; init; }

    /// <summary>The room service client the game connects through at start-up; an offline one in process when not given.</summary>
    public IRoomService? Rooms { get; init; }

    /// <summary>The local seat plays by the computer's choice (demos and whole-match tests).</summary>
    public bool AutoPlayHuman { get; init; }

    /// <summary>The data folder, whose <c>exports/</c> receives shared matches; null: matches cannot be shared.</summary>
    public string? DataFolder { get; init; }

    /// <summary>A shared match to show once the home screen is up (already checked; nothing is kept from it).</summary>
    public MatchRecord? ReplayOnStart { get; init; }
}

/// <summary>
/// The composition root: builds the app-wide services under the persistent root, registers the
/// loading and main screen sets and starts. Both the desktop host and the headless tests run it.
/// </summary>
public sealed class GameApp : IScreenContextSource
{
    public const int LoadingSet = 0, MainSet = ScreenContext.MainSet;

    public GameApp(Engine engine, GameServices services)
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Services = services ?? throw new ArgumentNullException(nameof(services));
        ArgumentNullException.ThrowIfNull(services.Clock, nameof(services.Clock));
        Engine.Log = services.Log;
        // The services below register as this app's class-wide instances.
        Engine.MakeCurrent();

        PersistantObjects = Engine.PersistentRoot.AddChild(new Node(nameof(PersistantObjects)));
        BuildServices();
        // Without a room service the game plays on one of its own, in process: the search finds
        // nobody and falls back to the bot, and no code ever joins. One code path either way.
        Network = AddNetwork(services.Rooms ?? OwnRoomService());
        Room = services.Room ?? new NetworkRoomConnection(Network);
        BuildContext();
        if (services.ReplayOnStart is { } shared) PendingReplay = new PendingReplay(shared);

        // Closing the window during a match asks first, as leaving it does.
        Engine.WindowCloseAsked = () => Context.Registry()?.AskBeforeClosing() ?? true;
        Engine.Scenes.Register(LoadingSet, _ => LoadingUI.BuildSet(this));
        Engine.Scenes.Register(MainSet, _ => new MainSceneBuilder(this).Build());
    }

    public Engine Engine { get; }
    public GameServices Services { get; }
    public Node PersistantObjects { get; }
    public DataManager Data { get; private set; } = null!;

    /// <summary>The player's finished matches, kept in the record's own store when it can keep them.</summary>
    public MatchHistory History { get; private set; } = null!;

    /// <summary>A replay the next main set starts (a shared file to watch, a step back); taken when it starts.</summary>
    public PendingReplay? PendingReplay { get; set; }

    /// <summary>The room connection the menus use; the offline one once the player chose to play offline.</summary>
    public IRoomConnection Room { get; private set; }

    /// <summary>The room connection: over the given room service, or over an offline one of its own.</summary>
    public NetworkManager Network { get; private set; }
    public AudioManager Audio { get; private set; } = null!;

    /// <summary>The shared effects and one-shot clips, each obeying the sound switch.</summary>
    public Effects Effects { get; private set; } = null!;

    public IAdsService Ads { get; private set; } = null!;

    /// <summary>The purchase adapter over the store.</summary>
    public IAPManager Purchases { get; private set; } = null!;

    /// <summary>What the screens are given: the services they may reach, and nothing else of the app. Made afresh when a service is.</summary>
    public ScreenContext Context { get; private set; } = null!;

    private void BuildContext() => Context = new ScreenContext
    {
        Engine = Engine, Data = Data, Effects = Effects, Ads = Ads, Room = Room,
        Random = Services.Random, Clock = Services.Clock, Log = Services.Log, Audio = Audio, Purchases = Purchases,
        Analytics = Services.Analytics, History = History, Rematch = Network.Rematch,
    };

    /// <summary>The screen registry of the loaded main set, or null before the first load.</summary>
    public UIManager? Screens => Context.Registry();

    public ILog Log => Services.Log;
    public TimeProvider Clock => Services.Clock;

    /// <summary>The analytics layer has been started in this run (once is enough).</summary>
    public bool hasStartedAnalytics;

    // The app-wide services that a restart builds afresh; the room connection stays (one client per run).
    private void BuildServices()
    {
        Data = PersistantObjects.AddChild(new DataManager(Services.Store, Services.Random, Services.Log, RecordConfig()));
        History = new MatchHistory(Services.Store as IHistoryArchive, Services.Log, Services.DataFolder);
        Audio = PersistantObjects.AddChild(new AudioManager(Services.Sound, Data));
        Data.Music = Audio;
        // The record started (and loaded) as it was attached, before it had a music player to tell.
        Audio.HandleMusic();
        Effects = new Effects(Audio, Services.Sound, Data);
        if (Services.Ads is { } given) Ads = given;
        else
        {
            var sdk = PersistantObjects.AddChild(new HouseAdSdk(Services.HouseAds, Services.Random, this, Services.Store));
            Ads = PersistantObjects.AddChild(new AdsManager(sdk, this));
        }
        IStoreService store = Services.Purchases ?? PersistantObjects.AddChild(new SandboxStore(Effects));
        Purchases = PersistantObjects.AddChild(new IAPManager(store, this));
        PersistantObjects.AddChild(new MatchErrorGuard(this));
    }

    /// <summary>
    /// Starts over from the loading set: the app-wide services are made afresh and the record is
    /// read again from the store, which keeps everything written so far.
    /// </summary>
    public void Restart()
    {
        foreach (Node child in PersistantObjects.Children.ToArray())
            if (!ReferenceEquals(child, Network)) child.Destroy();
        BuildServices();
        Network.Player = new DataManagerLobbyPlayer(Data);
        BuildContext();
        Start();
    }

    /// <summary>
    /// The player chose to play without the room service: the game goes on over a room service
    /// of its own, so the computer's tables work, and online controls say that online play needs the service.
    /// </summary>
    public void GoOffline()
    {
        if (Room is NetworkRoomConnection { IsOfflineByChoice: true }) return;
        string? refusal = Room.ProtocolRefusal;
        Network.Destroy();
        Network = AddNetwork(OwnRoomService());
        Room = new NetworkRoomConnection(Network, offlineByChoice: true, refusal);
        BuildContext();
        Log.Info("Playing offline: the room service could not be reached");
    }

    private IRoomService OwnRoomService() => new InProcessRoomService(new InProcessRoomHub(log: Services.Log, referees: new MatchRefereeFactory()), Services.Log);

    private NetworkManager AddNetwork(IRoomService rooms) =>
        PersistantObjects.AddChild(new NetworkManager(rooms, Services.Store, Services.Random, new DataManagerLobbyPlayer(Data))
        {
            Limits = new MessageLimits { AvatarCount = Data.TotalAvatarCount(), ChatLines = new QuickChatMessages().all_Messages, EmojiCount = PictureIds.EmojiCount, TableCount = TableCatalogue.TableCount },
        });

    /// <summary>Loads the record and the loading set, which goes on to the main set.</summary>
    public void Start()
    {
        Engine.NoSleep = true;
        Data.LoadRecord();
        Engine.Scenes.Load(LoadingSet);
    }

    /// <summary>Builds the main set afresh: every screen new, the persistent services kept.</summary>
    public void ReloadMainSet() => Context.ReloadMainSet();

    // The record's avatars are the generated ones, named as the content names them.
    private static DataManagerConfig RecordConfig()
    {
        var avatars = new AvatarDefinition[PictureIds.AvatarCount];
        for (int i = 0; i < avatars.Length; i++)
        {
            AvatarDefinition d = PlayerDefaults.Avatars[i];
            avatars[i] = d with
            {
                Small = new Picture(PictureIds.Avatar(i), AvatarArt.SmallSize, AvatarArt.SmallSize),
                Large = new Picture(PictureIds.AvatarLarge(i), AvatarArt.LargeSize, AvatarArt.LargeSize),
            };
        }
        return new DataManagerConfig { Avatars = avatars };
    }
}
