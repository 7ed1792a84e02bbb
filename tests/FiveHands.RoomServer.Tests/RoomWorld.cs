using FiveHands.Platform;
using FiveHands.Platform.Rooms;
using FiveHands.RoomServer;

namespace FiveHands.RoomServer.Tests;

/// <summary>
/// A room service for a test: a real server on a free loopback port with SignalR clients, the
/// in-process hub with its clients, or a SignalR front-end of an in-process cluster. The same
/// test runs against each.
/// </summary>
public sealed class RoomWorld : IAsyncDisposable
{
    public const string Real = "signalr";
    public const string InProcess = "in-process";
    public const string Cluster = "cluster";
    public static readonly TheoryData<string> Kinds = new() { Real, InProcess };
    /// <summary>For tests whose rooms live behind the front-end: they run on the cluster too.</summary>
    public static readonly TheoryData<string> AllKinds = new() { Real, InProcess, Cluster };

    private readonly List<Player> _players = new();
    private readonly RoomServerOptions _options;
    private InProcessRoomHub? _hub;

    private RoomWorld(string kind, RoomServerOptions options)
    {
        Kind = kind;
        _options = options;
    }

    public string Kind { get; }
    public RoomServerHost? Server { get; private set; }
    public MemoryLog ServerLog { get; } = new();
    public Uri Url => new(Server!.Url);
    public int RoomCount => Server?.Rooms.RoomCount ?? _hub!.RoomCount;
    public RoomController Controller => Server?.Rooms ?? _hub!.Controller;

    /// <param name="cluster">For the cluster kind: the cluster to put the front-end before; the shared one by default.</param>
    public static async Task<RoomWorld> StartAsync(string kind, RoomLimits? limits = null, TimeProvider? time = null, RoomServerOptions? options = null,
        IRoomRefereeFactory? referees = null, IGrainFactory? cluster = null)
    {
        // Tests connect many players from loopback in a moment; the tests of those limits set their own.
        options ??= new RoomServerOptions { NewConnectionBurstPerAddress = 10_000, NewConnectionsPerSecondPerAddress = 10_000, NewConnectionBurstPerSubnet = 10_000, NewConnectionsPerSecondPerSubnet = 10_000 };
        // Players carry labels ("host", "p1") unless a test asks for the game's own nickname rule.
        options = options with { Limits = limits ?? RoomLimits.Relaxed with { SeatNickNamesOnly = false }, Time = time ?? TimeProvider.System, Referees = referees ?? options.Referees };
        var world = new RoomWorld(kind, options);
        if (kind == Real)
        {
            world.Server = await RoomServerHost.StartAsync(options with { Log = world.ServerLog });
        }
        else if (kind == Cluster)
        {
            world._cluster = cluster ?? await SharedCluster.ClientAsync();
            world._scope = LimitScope();
            world.Server = await world.FrontEndAsync();
        }
        else
        {
            world._hub = new InProcessRoomHub(options.Limits, options.Time, world.ServerLog, referees: options.Referees);
        }
        return world;
    }

    private IGrainFactory? _cluster;
    private string _scope = "";
    private readonly List<RoomServerHost> _frontEnds = new();

    /// <summary>For the cluster kind: one more front-end before the world's cluster, sharing its limits; stopped with the world unless the test stops it first.</summary>
    public async Task<RoomServerHost> FrontEndAsync()
    {
        if (_cluster is null) throw new InvalidOperationException("Only a cluster has more than one front-end.");
        RoomServerHost frontEnd = await RoomServerHost.StartAsync(_options with { Log = ServerLog, Mode = new FiveHands.RoomCluster.ClusterMode(_cluster, _scope) });
        _frontEnds.Add(frontEnd);
        return frontEnd;
    }

    /// <summary>Stops one of the world's front-ends: its connections end, its members say no goodbye.</summary>
    public async Task StopFrontEndAsync(RoomServerHost frontEnd)
    {
        _frontEnds.Remove(frontEnd);
        await frontEnd.DisposeAsync();
    }

    /// <summary>
    /// The source limits of a world of its own: the shared cluster serves every test, whose
    /// clients all come from loopback, and one test's rooms and guesses must not count in another's.
    /// </summary>
    public static string LimitScope() => Guid.NewGuid().ToString("N");

    /// <summary>A connected player, in the lobby. Only in-process clients can come from another address.</summary>
    /// <param name="via">For the cluster kind: the front-end to connect through; the world's first by default.</param>
    public async Task<Player> ConnectAsync(string nick = "", string address = "127.0.0.1", RoomServerHost? via = null)
    {
        if (Kind != InProcess && address != "127.0.0.1") throw new ArgumentException("Real clients all come from loopback.", nameof(address));
        IRoomService service = via is null ? Client(address) : new SignalRRoomService(new Uri(via.Url), ClientLog);
        var player = new Player(service, nick);
        _players.Add(player);
        if (!_options.Limits.SeatNickNamesOnly) service.SetNickName(nick);
        service.Connect("eu");
        await Until(() => player.Service.State == RoomConnectionState.InLobby, player);
        Assert.Equal(["connected:eu"], player.Events);
        player.Events.Clear();
        return player;
    }

    /// <summary>A client of this world's server, not yet connected, announcing <paramref name="protocolVersion"/>.</summary>
    public IRoomService Client(string address = "127.0.0.1", int protocolVersion = RoomProtocol.Version) =>
        Kind != InProcess ? new SignalRRoomService(Url, ClientLog, protocolVersion: protocolVersion) : new InProcessRoomService(_hub!, ClientLog, address: address, protocolVersion: protocolVersion);

    /// <summary>What every client of this world logged.</summary>
    public MemoryLog ClientLog { get; } = new();

    /// <summary>The first player creates a private room; the others join it by its code (<see cref="Code"/>).</summary>
    public async Task<Player[]> RoomAsync(int players = 2, int maxPlayers = 0)
    {
        var all = new Player[players];
        for (int i = 0; i < players; i++) all[i] = await ConnectAsync("p" + i);
        all[0].Service.CreatePrivateRoom(new RoomOptions { MaxPlayers = maxPlayers == 0 ? players : maxPlayers });
        await Until(() => all[0].Service.InRoom, all[0]);
        string name = all[0].Service.CurrentRoom!.Name;
        for (int i = 1; i < players; i++)
        {
            all[i].Service.JoinRoom(name);
            await Until(() => all[i].Service.InRoom, all);
        }
        await Until(() => all.All(p => p.Service.CurrentRoom?.Members.Count == players), all);
        foreach (Player p in all) p.Events.Clear();
        return all;
    }

    /// <summary>The code of the room the first player is in.</summary>
    public static string Code(Player[] players) => players[0].Service.CurrentRoom!.Name;

    /// <summary>A private room of the player's own, joined; its code.</summary>
    public static async Task<string> HostAsync(Player host, RoomOptions? options = null)
    {
        host.Service.CreatePrivateRoom(options ?? new RoomOptions());
        await Until(() => host.Service.InRoom, host);
        return host.Service.CurrentRoom!.Name;
    }

    /// <summary>Cuts the player's link as a lost network would: the server sees the connection end without a leave.</summary>
    public void Cut(Player player)
    {
        if (player.Service is InProcessRoomService local) local.CutTransport();
        else ((SignalRRoomService)player.Service).CutTransport();
    }

    public async Task RestartAsync()
    {
        if (Server is not null)
        {
            string url = Server.Url;
            await Server.DisposeAsync();
            Server = await RoomServerHost.StartAsync(_options with { Url = url, Log = ServerLog });
        }
        else
        {
            _hub!.Restart();
        }
    }

    /// <summary>Pumps the players (as a game's frame loop does) until the condition holds; fails after a bounded wait.</summary>
    public static async Task Until(Func<bool> condition, params Player[] players)
    {
        // Generous: a cluster's calls each cross a silo, and the test machine is shared; a passing test never waits for it.
        DateTime end = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            foreach (Player p in players) p.Service.DispatchPending();
            if (condition()) return;
            if (DateTime.UtcNow > end)
                throw new TimeoutException("Condition not met within 10 s. Events:\n" + string.Join("\n", players.Select(p => p.Nick + ": " + string.Join(", ", p.Events))));
            await Task.Delay(5);
        }
    }

    /// <summary>Pumps for a moment so that anything still on its way arrives.</summary>
    public static async Task Settle(params Player[] players)
    {
        for (int i = 0; i < 20; i++)
        {
            foreach (Player p in players) p.Service.DispatchPending();
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (Player p in _players) p.Service.Dispose();
        // A cluster's front-ends, the first among them, are the world's until a test stops one itself.
        foreach (RoomServerHost frontEnd in _frontEnds) await frontEnd.DisposeAsync();
        if (Server is not null && _cluster is null) await Server.DisposeAsync();
    }
}

/// <summary>One client and everything it was told, as short text, in order.</summary>
public sealed class Player
{
    public Player(IRoomService service, string nick)
    {
        Service = service;
        Nick = nick;
        service.Connected += r => Events.Add("connected:" + r);
        service.Disconnected += r => Events.Add("disconnected");
        service.JoinedRoom += () => Events.Add("joined");
        service.LeftRoom += () => Events.Add("left");
        service.CreateRoomFailed += r => Events.Add("create-failed:" + r);
        service.JoinRoomFailed += r => Events.Add("join-failed:" + r);
        service.JoinRandomFailed += r => Events.Add("random-failed:" + r);
        service.PlayerEntered += m => Events.Add("entered:" + m.NickName);
        service.PlayerLeft += m => Events.Add("player-left:" + m.NickName);
        service.MasterClientSwitched += m => Events.Add("master:" + m.NickName);
        service.RoomPropertiesChanged += () => Events.Add("room-changed");
        service.OperationFailed += (op, r) => Events.Add($"failed:{op}:{r}");
        service.Reconnecting += s => Events.Add("reconnecting:" + s);
        service.Reconnected += snapshot => Events.Add(snapshot ? "reconnected:snapshot" : "reconnected");
        service.RejoinFailed += r => Events.Add("rejoin-failed:" + r);
        service.MemberInactive += (m, s) => Events.Add($"inactive:{m.NickName}:{s}");
        service.MemberReturned += m => Events.Add("returned:" + m.NickName);
        service.MessageReceived += m =>
        {
            Messages.Add(m);
            Events.Add($"msg:{m.Method}:{string.Join("|", m.Args)}");
        };
    }

    public IRoomService Service { get; }
    public string Nick { get; }
    public List<string> Events { get; } = new();
    public List<RoomMessage> Messages { get; } = new();
    public int Count(string method) => Messages.Count(m => m.Method == method);
}
