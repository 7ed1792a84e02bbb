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
    /// <summary>The local date and time (daily rewards); tests give a fixed clock.</summary>
    public required IClock Clock { get; init; }
    public ILog Log { get; init; } = NullLog.Instance;
    public IAdsService Ads { get; init; } = new NoAdsService();
    public ISoundBackend Sound { get; init; } = new SilentSoundBackend();

    /// <summary>The menus' view of the room connection; the network manager's when not given.</summary>
    public IRoomConnection? Room { get; init; }

    /// <summary>The room service client the game connects through at start-up; an offline one in process when not given.</summary>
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
        ArgumentNullException.ThrowIfNull(services.Clock, nameof(services.Clock));
        Engine.Log = services.Log;
        // The services below register as this app's class-wide instances.
        Engine.MakeCurrent();

        PersistantObjects = Engine.PersistentRoot.AddChild(new Node(nameof(PersistantObjects)));
        Data = PersistantObjects.AddChild(new DataManager(services.Store, services.Random, services.Log, RecordConfig()));
        // Without a room service the game plays on one of its own, in process: the search finds
        // nobody and falls back to the bot, and no code ever joins. One code path either way.
        IRoomService rooms = services.Rooms ?? new InProcessRoomService(new InProcessRoomHub(log: services.Log), services.Log);
        Network = PersistantObjects.AddChild(new NetworkManager(rooms, services.Store, services.Random, new DataManagerLobbyPlayer(Data))
        {
            Limits = new MessageLimits { AvatarCount = Data.TotalAvatarCount(), ChatLines = new QuickChatMessages().all_Messages, EmojiCount = PictureIds.EmojiCount, TableCount = TableCatalogue.TableCount },
        });
        Room = services.Room ?? new NetworkRoomConnection(Network);
        Audio = PersistantObjects.AddChild(new AudioManager(services.Sound, Data));
        Data.Music = Audio;
        Effects = new Effects(Audio, services.Sound, Data);
        PersistantObjects.AddChild(new Node("AdsManager"));
        Context = new ScreenContext
        {
            Engine = Engine, Data = Data, Effects = Effects, Ads = services.Ads, Room = Room, Network = Network,
            Random = services.Random, Clock = services.Clock, Log = services.Log,
        };

        Engine.Scenes.Register(LoadingSet, _ => new LoadingStub(this));
        Engine.Scenes.Register(MainSet, _ => new MainSceneBuilder(this).Build());
    }

    public Engine Engine { get; }
    public GameServices Services { get; }
    public Node PersistantObjects { get; }
    public DataManager Data { get; }
    public IRoomConnection Room { get; }

    /// <summary>The room connection: over the given room service, or over an offline one of its own.</summary>
    public NetworkManager Network { get; }
    public AudioManager Audio { get; }

    /// <summary>The shared effects and one-shot clips, each obeying the sound switch.</summary>
    public Effects Effects { get; }

    /// <summary>What the screens are given: the services they may reach, and nothing else of the app.</summary>
    public ScreenContext Context { get; }

    public IAdsService Ads => Services.Ads;
    public ILog Log => Services.Log;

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

    /// <summary>Stands in for the loading screen until it exists: goes straight on to the main set.</summary>
    private sealed class LoadingStub(GameApp app) : Node("LoadingUI")
    {
        private bool _done;

        protected override void Update(float dt)
        {
            if (_done) return;
            _done = true;
            app.ReloadMainSet();
        }
    }
}
