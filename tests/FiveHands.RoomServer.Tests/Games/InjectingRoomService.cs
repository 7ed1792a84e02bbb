using FiveHands.Platform.Rooms;

namespace FiveHands.RoomServer.Tests.Games;

/// <summary>
/// The game's room client with a way in for a test: everything passes through to the real
/// client, and <see cref="Inject"/> adds a message that the game receives next frame exactly as
/// if the server had delivered it, with whatever sender, view, name and arguments it holds.
/// </summary>
public sealed class InjectingRoomService(IRoomService inner) : IRoomService
{
    private readonly Queue<Func<RoomMessage?>> _injected = new();
    private Action<RoomMessage>? _received;

    public IRoomService Inner { get; } = inner;

    /// <summary>Every message the game was handed, real and injected, in the order it got them.</summary>
    public List<RoomMessage> Delivered { get; } = new();

    /// <summary>The injected ones among <see cref="Delivered"/>.</summary>
    public HashSet<RoomMessage> Injected { get; } = new(ReferenceEqualityComparer.Instance);

    public void Inject(RoomMessage message) => _injected.Enqueue(() => message);

    /// <summary>A message made at the moment it is delivered, from what the game holds then (null: none).</summary>
    public void Inject(Func<RoomMessage?> make) => _injected.Enqueue(make);

    /// <summary>Messages still to be delivered.</summary>
    public int Waiting => _injected.Count;

    public void DispatchPending()
    {
        Inner.DispatchPending();
        // Outside a room the client drops everything; so does this.
        while (_injected.TryDequeue(out Func<RoomMessage?>? make))
            if (Inner.InRoom && make() is { } message)
            {
                Injected.Add(message);
                Deliver(message);
            }
    }

    private void Deliver(RoomMessage message)
    {
        Delivered.Add(message);
        _received?.Invoke(message);
    }

    public event Action<RoomMessage>? MessageReceived
    {
        add
        {
            if (_received is null) Inner.MessageReceived += Deliver;
            _received += value;
        }
        remove
        {
            _received -= value;
            if (_received is null) Inner.MessageReceived -= Deliver;
        }
    }

    public RoomConnectionState State => Inner.State;
    public bool IsConnected => Inner.IsConnected;
    public bool InRoom => Inner.InRoom;
    public string? Region => Inner.Region;
    public string NickName => Inner.NickName;
    public RoomInfo? CurrentRoom => Inner.CurrentRoom;
    public RoomMember? LocalMember => Inner.LocalMember;
    public RoomMember? MasterClient => Inner.MasterClient;
    public bool IsMasterClient => Inner.IsMasterClient;
    public string? ProtocolRefusal => Inner.ProtocolRefusal;
    public void Connect(string region) => Inner.Connect(region);
    public void Disconnect() => Inner.Disconnect();
    public void CreateRoom(RoomOptions options) => Inner.CreateRoom(options);
    public void CreatePrivateRoom(RoomOptions options) => Inner.CreatePrivateRoom(options);
    public void JoinRoom(string name) => Inner.JoinRoom(name);
    public void JoinRandomRoom(IReadOnlyDictionary<string, string>? expectedProperties, int expectedMaxPlayers = 0) => Inner.JoinRandomRoom(expectedProperties, expectedMaxPlayers);
    public void LeaveRoom() => Inner.LeaveRoom();
    public void SetNickName(string nickName) => Inner.SetNickName(nickName);
    public void SetRoomProperties(IReadOnlyDictionary<string, string> properties) => Inner.SetRoomProperties(properties);
    public void SetRoomOpen(bool isOpen) => Inner.SetRoomOpen(isOpen);
    public void SetRoomVisible(bool isVisible) => Inner.SetRoomVisible(isVisible);
    public void SetAllowKick(bool allow) => Inner.SetAllowKick(allow);
    public void Kick(RoomMember member) => Inner.Kick(member);
    public void SendRpc(int viewId, string method, RpcTarget target, params object?[] args) => Inner.SendRpc(viewId, method, target, args);
    public Task FlushAsync() => Inner.FlushAsync();
    public bool Flush(TimeSpan timeout) => Inner.Flush(timeout);
    public void Dispose() => Inner.Dispose();

    public event Action<string>? Connected { add => Inner.Connected += value; remove => Inner.Connected -= value; }
    public event Action<string>? Disconnected { add => Inner.Disconnected += value; remove => Inner.Disconnected -= value; }
    public event Action? JoinedRoom { add => Inner.JoinedRoom += value; remove => Inner.JoinedRoom -= value; }
    public event Action? LeftRoom { add => Inner.LeftRoom += value; remove => Inner.LeftRoom -= value; }
    public event Action<string>? CreateRoomFailed { add => Inner.CreateRoomFailed += value; remove => Inner.CreateRoomFailed -= value; }
    public event Action<string>? JoinRoomFailed { add => Inner.JoinRoomFailed += value; remove => Inner.JoinRoomFailed -= value; }
    public event Action<string>? JoinRandomFailed { add => Inner.JoinRandomFailed += value; remove => Inner.JoinRandomFailed -= value; }
    public event Action<RoomMember>? PlayerEntered { add => Inner.PlayerEntered += value; remove => Inner.PlayerEntered -= value; }
    public event Action<RoomMember>? PlayerLeft { add => Inner.PlayerLeft += value; remove => Inner.PlayerLeft -= value; }
    public event Action<RoomMember>? MasterClientSwitched { add => Inner.MasterClientSwitched += value; remove => Inner.MasterClientSwitched -= value; }
    public event Action? RoomPropertiesChanged { add => Inner.RoomPropertiesChanged += value; remove => Inner.RoomPropertiesChanged -= value; }
    public event Action<string, string>? OperationFailed { add => Inner.OperationFailed += value; remove => Inner.OperationFailed -= value; }
}
