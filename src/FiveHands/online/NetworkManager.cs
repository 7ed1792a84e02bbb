using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Rooms;

namespace FiveHands.Online;

/// <summary>
/// The game's only client of the room service. Lives under the persistent root for the whole
/// run, connects once when it starts, and pumps the service's queued events every frame so
/// that they are handled on the main thread.
/// </summary>
public sealed class NetworkManager : Node
{
    /// <summary>The room service's cached best region; removed at start so no earlier choice is reused.</summary>
    public const string key_BestRegion = "rooms.bestRegion";
    /// <summary>The fixed region every client connects with.</summary>
    public const string str_Region = "eu";
    public const int ManagerViewId = 1;

    /// <summary>The current app's room connection.</summary>
    public static NetworkManager? Instance => InstanceRegistry.Current.Get<NetworkManager>();

    private readonly InstanceRegistry _instances = InstanceRegistry.Current;

    public NetworkView myView;
    public string str_TableIndex = "";
    public string str_TablePropertyName = "TableType";
    public bool shouldWaitForPlayerIfPaused;
    public RoomMember? inactivePlayer;
    public bool isInLobby;
    public bool hasConnectedToRoomService;
    public bool isPrivateMatchmaking;
    public float flt_CurrentWaitTimePassed;
    public float flt_MaxWaitTime;
    public bool shouldCalculateWaitTime;
    public bool isPlayingFakeMultiplayer;
    public string str_FakeAIName = "";
    public int fakeLevelAI;
    public int fakeAvatarIndex;

    private readonly IPreferenceStore _preferences;

    public NetworkManager(IRoomService roomService, IPreferenceStore preferences) : base(nameof(NetworkManager))
    {
        RoomService = roomService;
        _preferences = preferences;
        myView = new NetworkView(roomService, ManagerViewId);
        _instances.Set(this);
    }

    public IRoomService RoomService { get; }

    private ILog Log => Engine?.Log ?? NullLog.Instance;

    protected override void Start()
    {
        RoomService.Connected += OnConnectedToMaster;
        _preferences.DeleteKey(key_BestRegion);
        ConnectToRoomService();
    }

    internal void ConnectToRoomService() => RoomService.Connect(str_Region);

    /// <summary>A random room: named by the service, listed, open, two players, searchable by its table.</summary>
    public RoomOptions RandomRoomOptions() => new()
    {
        IsVisible = true,
        IsOpen = true,
        MaxPlayers = 2,
        CustomProperties = new() { [str_TablePropertyName] = str_TableIndex },
        LobbyProperties = [str_TablePropertyName],
        BroadcastPropertyChanges = true,
        CleanupBufferOnLeave = true,
    };

    /// <summary>A private room: named by its code, unlisted, open, two players, no properties.</summary>
    public static RoomOptions PrivateRoomOptions() => new()
    {
        IsVisible = false,
        IsOpen = true,
        MaxPlayers = 2,
        BroadcastPropertyChanges = true,
        CleanupBufferOnLeave = true,
    };

    protected override void Update(float dt) => RoomService.DispatchPending();

    protected override void OnDestroyed()
    {
        RoomService.Connected -= OnConnectedToMaster;
        myView.Dispose();
        _instances.Clear(this);
    }

    // Also raised after every room left: the service is back on its matchmaking server.
    private void OnConnectedToMaster(string region)
    {
        hasConnectedToRoomService = true;
        Log.Info("Connection done : " + region);
    }
}
