using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Online;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Rooms;
using FiveHands.Progress;

namespace FiveHands.Shell;

/// <summary>What the game gets from its host: storage, chance, time, log, ads and sound.</summary>
public sealed record GameServices
{
    public required IPreferenceStore Store { get; init; }
    public required IRandom Random { get; init; }
    public IClock? Clock { get; init; }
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

    /// <summary>The room connection; an offline one (always up, never in a room) when not given.</summary>
    public IRoomConnection? Room { get; init; }

    /// <summary>The room service client; when given, the game connects through it at start-up.</summary>
    public IRoomService? Rooms { get; init; }

    /// <summary>The local seat plays by the computer's choice (demos and whole-match tests).</summary>
    public bool AutoPlayHuman { get; init; }
}

/// <summary>
/// The composition root: builds the app-wide services under the persistent root, registers the
/// loading and main screen sets and starts. Both the desktop host and the headless tests run it.
/// </summary>
public sealed class GameApp
{
    public const int LoadingSet = 0, MainSet = 1;

    public GameApp(Engine engine, GameServices services)
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Services = services ?? throw new ArgumentNullException(nameof(services));
        Engine.Log = services.Log;

        PersistantObjects = Engine.PersistentRoot.AddChild(new Node(nameof(PersistantObjects)));
        if (services.Rooms is not null)
        {
            Network = PersistantObjects.AddChild(new NetworkManager(services.Rooms, services.Store));
            Room = services.Room ?? new NetworkRoomConnection(Network);
        }
        else
        {
            Room = services.Room ?? new OfflineRoomConnection();
            if (Room is Node roomNode) PersistantObjects.AddChild(roomNode);
        }
        BuildServices();

        Engine.Scenes.Register(LoadingSet, _ => LoadingUI.BuildSet(this));
        Engine.Scenes.Register(MainSet, _ => new MainSceneBuilder(this).Build());
    }

    public Engine Engine { get; }
    public GameServices Services { get; }
    public Node PersistantObjects { get; }
    public DataManager Data { get; private set; } = null!;

    /// <summary>The room connection the menus use; the offline one once the player chose to play offline.</summary>
    public IRoomConnection Room { get; private set; }

    /// <summary>The room service connection, when the game was given a room service.</summary>
    public NetworkManager? Network { get; }
    public AudioManager Audio { get; private set; } = null!;

    /// <summary>The shared effects and one-shot clips, each obeying the sound switch.</summary>
    public Effects Effects { get; private set; } = null!;

    public IAdsService Ads { get; private set; } = null!;

    /// <summary>The purchase adapter over the store.</summary>
    public IAPManager Purchases { get; private set; } = null!;

    public ILog Log => Services.Log;
    public IClock Clock => Services.Clock ?? throw new InvalidOperationException("The game needs a clock.");

    /// <summary>The analytics layer has been started in this run (once is enough).</summary>
    public bool hasStartedAnalytics;

    // The app-wide services that a restart builds afresh; the room connection stays (one client per run).
    private void BuildServices()
    {
        Data = PersistantObjects.AddChild(new DataManager(Services.Store, Services.Random, Services.Log, RecordConfig()));
        Audio = PersistantObjects.AddChild(new AudioManager(Services.Sound, Data));
        Data.Music = Audio;
        Effects = new Effects(Audio, Services.Sound, Data);
        if (Services.Ads is { } given) Ads = given;
        else
        {
            var sdk = PersistantObjects.AddChild(new HouseAdSdk(Services.HouseAds, Services.Random, this));
            Ads = PersistantObjects.AddChild(new AdsManager(sdk, this));
        }
        IStoreService store = Services.Purchases ?? PersistantObjects.AddChild(new SandboxStore(Effects));
        Purchases = PersistantObjects.AddChild(new IAPManager(store, this));
    }

    /// <summary>
    /// Starts over from the loading set: the app-wide services are made afresh and the record is
    /// read again from the store, which keeps everything written so far.
    /// </summary>
    public void Restart()
    {
        foreach (Node child in PersistantObjects.Children.ToArray())
            if (!ReferenceEquals(child, Network) && !ReferenceEquals(child, Room)) child.Destroy();
        BuildServices();
        Start();
    }

    /// <summary>The player chose to play without the room service: the computer's tables work, online play says why not.</summary>
    public void GoOffline()
    {
        if (Room is OfflineRoomConnection) return;
        var offline = PersistantObjects.AddChild(new OfflineRoomConnection { IsOnlineUnavailable = true });
        Room = offline;
        Log.Info("Playing offline: the room service could not be reached");
    }

    /// <summary>Loads the record and the loading set, which goes on to the main set.</summary>
    public void Start()
    {
        Engine.NoSleep = true;
        Data.LoadRecord();
        Engine.Scenes.Load(LoadingSet);
    }

    /// <summary>Builds the main set afresh: every screen new, the persistent services kept.</summary>
    public void ReloadMainSet() => Engine.Scenes.Load(MainSet);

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
