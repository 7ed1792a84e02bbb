using System.Collections.Concurrent;
using System.Text.Json;

namespace FiveHands.Platform.Rooms;

/// <summary>
/// The client logic both transports share: state kept on the main thread, server events
/// queued until <see cref="DispatchPending"/>, calls tracked for flushing. A transport supplies
/// a hub to call and reports server events through the <c>On…</c> methods, from any thread.
/// </summary>
public abstract class RoomServiceBase : IRoomService
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private readonly HashSet<Task> _inFlight = new();
    private readonly int _maxMessageBytes;
    private string? _kickReason;
    private int _session;

    protected RoomServiceBase(ILog? log, int maxMessageBytes, int protocolVersion = RoomProtocol.Version)
    {
        Log = log ?? NullLog.Instance;
        _maxMessageBytes = maxMessageBytes;
        _protocolVersion = protocolVersion;
    }

    private readonly int _protocolVersion;

    protected ILog Log { get; }

    /// <summary>The hub of the open connection; null while not connected.</summary>
    protected abstract IRoomHub? Hub { get; }

    /// <summary>Opens the transport; the hub is usable when this completes.</summary>
    protected abstract Task OpenAsync();

    /// <summary>Closes the transport; <see cref="OnClosed"/> follows.</summary>
    protected abstract Task CloseAsync();

    public RoomConnectionState State { get; private set; }
    public bool IsConnected => State is RoomConnectionState.InLobby or RoomConnectionState.InRoom;
    public bool InRoom => State == RoomConnectionState.InRoom;
    public string? Region { get; private set; }
    public string NickName { get; private set; } = "";
    public RoomInfo? CurrentRoom { get; private set; }
    public RoomMember? LocalMember => CurrentRoom?.Local;
    public RoomMember? MasterClient => CurrentRoom?.Master;
    public bool IsMasterClient => CurrentRoom is { } room && room.MasterActor == room.Local.ActorNumber;
    public string? ProtocolRefusal { get; private set; }

    public event Action<string>? Connected;
    public event Action<string>? Disconnected;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<string>? CreateRoomFailed;
    public event Action<string>? JoinRoomFailed;
    public event Action<string>? JoinRandomFailed;
    public event Action<RoomMember>? PlayerEntered;
    public event Action<RoomMember>? PlayerLeft;
    public event Action<RoomMember>? MasterClientSwitched;
    public event Action<RoomMessage>? MessageReceived;
    public event Action? RoomPropertiesChanged;
    public event Action<string, string>? OperationFailed;

    /// <summary>
    /// Every frame the connection delivers, raised on the transport's thread as it arrives,
    /// before anything is queued or dropped: for tests that check what reached this client.
    /// </summary>
    public event Action<ReceivedFrame>? FrameReceived;

    private void Tap(string kind, object payload) => FrameReceived?.Invoke(new ReceivedFrame(kind, payload));

    public void Connect(string region)
    {
        if (State != RoomConnectionState.Disconnected)
        {
            Post(() => OperationFailed?.Invoke(nameof(Connect), "Already connected."));
            return;
        }
        State = RoomConnectionState.Connecting;
        _kickReason = null;
        int session = ++_session;
        string nick = NickName;
        Track(ConnectAsync(region, nick, session));
    }

    private async Task ConnectAsync(string region, string nick, int session)
    {
        HubReply reply;
        try
        {
            await OpenAsync().ConfigureAwait(false);
            IRoomHub hub = Hub ?? throw new InvalidOperationException("The connection closed at once.");
            reply = await hub.Greet(_protocolVersion, region, nick).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Log.Warn($"rooms: could not connect: {ex.Message}");
            reply = HubReply.Fail(RoomErrors.NotConnected, ex.Message);
        }
        if (reply.Ok)
        {
            Post(() =>
            {
                if (session != _session || State != RoomConnectionState.Connecting) return;
                Region = reply.Value ?? region;
                ProtocolRefusal = null;
                State = RoomConnectionState.InLobby;
                Connected?.Invoke(Region);
            });
            return;
        }
        // Queued before closing, so the reason the player sees is why it failed, not the close.
        bool mismatch = RoomProtocol.IsMismatch(reply);
        if (mismatch) Log.Warn($"rooms: the server refused protocol {_protocolVersion}: {reply.Message}");
        Post(() =>
        {
            if (session != _session || State == RoomConnectionState.Disconnected) return;
            State = RoomConnectionState.Disconnected;
            if (mismatch) ProtocolRefusal = reply.Message;
            Disconnected?.Invoke(mismatch ? reply.Message ?? "" : "Could not connect: " + reply.Message);
        });
        try { await CloseAsync().ConfigureAwait(false); } catch (Exception ex) { Log.Warn($"rooms: close failed: {ex.Message}"); }
    }

    public void Disconnect()
    {
        if (State == RoomConnectionState.Disconnected) return;
        Track(CloseAsync());
    }

    public void CreateRoom(RoomOptions options) =>
        Call(nameof(CreateRoom), h => h.CreateRoom(options), r => CreateRoomFailed?.Invoke(r.Message ?? ""));

    public void CreatePrivateRoom(RoomOptions options) =>
        Call(nameof(CreatePrivateRoom), h => h.CreatePrivateRoom(options), r => CreateRoomFailed?.Invoke(r.Message ?? ""));

    public void JoinRoom(string name) =>
        Call(nameof(JoinRoom), h => h.JoinRoom(name), r => JoinRoomFailed?.Invoke(r.Message ?? ""));

    public void JoinRandomRoom(IReadOnlyDictionary<string, string>? expectedProperties, int expectedMaxPlayers = 0)
    {
        Dictionary<string, string>? expected = expectedProperties is null ? null : new(expectedProperties);
        Call(nameof(JoinRandomRoom), h => h.JoinRandomRoom(expected, expectedMaxPlayers), r => JoinRandomFailed?.Invoke(r.Message ?? ""));
    }

    public void LeaveRoom() => Call(nameof(LeaveRoom), h => h.LeaveRoom());

    public void SetNickName(string nickName)
    {
        if (!IsConnected)
        {
            NickName = nickName;
            return;
        }
        Call(nameof(SetNickName), h => h.SetNickName(nickName));
    }

    public void SetRoomProperties(IReadOnlyDictionary<string, string> properties)
    {
        var copy = new Dictionary<string, string>(properties);
        Call(nameof(SetRoomProperties), h => h.SetRoomProperties(copy));
    }

    public void SetRoomOpen(bool isOpen) => Call(nameof(SetRoomOpen), h => h.SetRoomOpen(isOpen));
    public void SetRoomVisible(bool isVisible) => Call(nameof(SetRoomVisible), h => h.SetRoomVisible(isVisible));
    public void SetAllowKick(bool allow) => Call(nameof(SetAllowKick), h => h.SetAllowKick(allow));
    public void Kick(RoomMember member) => Call(nameof(Kick), h => h.KickMember(member.ActorNumber));

    public void SendRpc(int viewId, string method, RpcTarget target, params object?[] args)
    {
        var wire = new RpcArg[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            try { wire[i] = RpcArg.From(args[i]); }
            catch (ArgumentException ex) { throw new ArgumentException($"Argument {i} of {method}: {ex.Message}", nameof(args), ex); }
        }
        if (CurrentRoom is not { } room)
        {
            Post(() => OperationFailed?.Invoke(nameof(SendRpc), "Not in a room."));
            return;
        }
        // Refused here rather than by the server, which would close the connection for it.
        if (JsonSerializer.SerializeToUtf8Bytes(wire).Length + method.Length + 128 > _maxMessageBytes)
        {
            Log.Warn($"rooms: {method} not sent: larger than {_maxMessageBytes} bytes");
            Post(() => OperationFailed?.Invoke(nameof(SendRpc), "The message is too large."));
            return;
        }
        if (target == RpcTarget.AllBuffered)
        {
            var local = new RoomMessage(viewId, method, room.Local, args.ToArray());
            Post(() => MessageReceived?.Invoke(local));
        }
        Call(nameof(SendRpc), h => h.SendRpc(viewId, method, target, wire));
    }

    public async Task FlushAsync()
    {
        Task[] pending;
        lock (_inFlight) pending = _inFlight.ToArray();
        try
        {
            await Task.WhenAll(pending).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // Failures were already reported as events; flushing only waits for them.
            Log.Warn($"rooms: flush saw a failed call: {ex.Message}");
        }
    }

    public bool Flush(TimeSpan timeout) => FlushAsync().Wait(timeout);

    public void DispatchPending()
    {
        // Bounded, so a handler that keeps sending to itself cannot hold the frame forever.
        for (int n = 0; n < 100_000 && _pending.TryDequeue(out Action? action); n++) action();
    }

    public virtual void Dispose()
    {
        try { CloseAsync().Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        GC.SuppressFinalize(this);
    }

    // Server events, from any thread: queued and applied on the main thread.

    protected void OnJoined(RoomSnapshot room) => Tapped(nameof(IRoomClient.Joined), room, () =>
    {
        CurrentRoom = new RoomInfo(room);
        // A nickname another member holds is dropped on joining.
        NickName = CurrentRoom.Local.NickName;
        State = RoomConnectionState.InRoom;
        JoinedRoom?.Invoke();
    });

    protected void OnLeft(string reason) => Tapped(nameof(IRoomClient.Left), reason, () =>
    {
        if (CurrentRoom is null) return;
        CurrentRoom = null;
        State = RoomConnectionState.InLobby;
        LeftRoom?.Invoke();
        Connected?.Invoke(Region ?? "");
    });

    protected void OnPlayerEntered(MemberDto dto) => Tapped(nameof(IRoomClient.PlayerEntered), dto, () =>
    {
        // Added before raising: a raise with no subscriber would skip the argument, and the member with it.
        if (CurrentRoom is not { } room) return;
        RoomMember member = room.Add(dto);
        PlayerEntered?.Invoke(member);
    });

    protected void OnPlayerLeft(MemberDto dto) => Tapped(nameof(IRoomClient.PlayerLeft), dto, () =>
    {
        if (CurrentRoom is not { } room) return;
        RoomMember member = room.Remove(dto);
        PlayerLeft?.Invoke(member);
    });

    protected void OnMasterChanged(int actor) => Tapped(nameof(IRoomClient.MasterChanged), actor, () =>
    {
        if (CurrentRoom is not { } room) return;
        room.MasterActor = actor;
        if (room.Master is { } master) MasterClientSwitched?.Invoke(master);
    });

    protected void OnRpc(RpcDto dto) => Tapped(nameof(IRoomClient.Rpc), dto, () =>
    {
        if (CurrentRoom is not { } room) return;
        var args = new object?[dto.Args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            RpcArg a = dto.Args[i];
            args[i] = a.Kind switch
            {
                RpcArgKind.String => a.Text,
                RpcArgKind.Int => a.Int,
                RpcArgKind.Float => a.Float,
                RpcArgKind.Bool => a.Bool,
                _ => room.Find(a.Int) ?? new RoomMember(a.Int, "", false),
            };
        }
        RoomMember sender = room.Find(dto.SenderActor) ?? new RoomMember(dto.SenderActor, "", false);
        MessageReceived?.Invoke(new RoomMessage(dto.ViewId, dto.Method, sender, args));
    });

    protected void OnRoomChanged(RoomStateDto state) => Tapped(nameof(IRoomClient.RoomChanged), state, () =>
    {
        if (CurrentRoom is not { } room) return;
        room.Apply(state);
        RoomPropertiesChanged?.Invoke();
    });

    protected void OnNickNameChanged(MemberDto dto) => Tapped(nameof(IRoomClient.NickNameChanged), dto, () =>
    {
        if (CurrentRoom?.Find(dto.Actor) is { } member) member.NickName = dto.NickName;
        if (CurrentRoom?.Local.ActorNumber == dto.Actor) NickName = dto.NickName;
    });

    protected void OnKicked(string reason)
    {
        Tap(nameof(IRoomClient.Kicked), reason);
        _kickReason = reason;
    }

    /// <summary>The transport closed, by us, by the server or by a lost link.</summary>
    protected void OnClosed(string reason)
    {
        int session = _session;
        string why = _kickReason ?? reason;
        Post(() =>
        {
            if (session != _session || State == RoomConnectionState.Disconnected) return;
            CurrentRoom = null;
            State = RoomConnectionState.Disconnected;
            Disconnected?.Invoke(why);
        });
    }

    private void Call(string op, Func<IRoomHub, Task<HubReply>> call, Action<HubReply>? onFailed = null)
    {
        IRoomHub? hub = IsConnected ? Hub : null;
        if (hub is null)
        {
            var notConnected = HubReply.Fail(RoomErrors.NotConnected, "Not connected to the room service.");
            Post(() => Fail(op, notConnected, onFailed));
            return;
        }
        Track(RunAsync(op, hub, call, onFailed));
    }

    private async Task RunAsync(string op, IRoomHub hub, Func<IRoomHub, Task<HubReply>> call, Action<HubReply>? onFailed)
    {
        HubReply reply;
        try
        {
            reply = await call(hub).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            reply = HubReply.Fail(RoomErrors.Internal, ex.Message);
        }
        if (!reply.Ok) Post(() => Fail(op, reply, onFailed));
    }

    private void Fail(string op, HubReply reply, Action<HubReply>? onFailed)
    {
        Log.Warn($"rooms: {op} refused: {reply.Code} {reply.Message}");
        if (onFailed is not null) onFailed(reply);
        else OperationFailed?.Invoke(op, reply.Message ?? reply.Code ?? "");
    }

    private void Track(Task task)
    {
        if (task.IsCompleted) return;
        lock (_inFlight) _inFlight.Add(task);
        task.ContinueWith(t => { lock (_inFlight) _inFlight.Remove(t); }, TaskScheduler.Default);
    }

    private void Post(Action action) => _pending.Enqueue(action);

    private void Tapped(string kind, object payload, Action apply)
    {
        Tap(kind, payload);
        Post(apply);
    }
}

/// <summary>One frame as a connection delivered it: the client call's name and its payload.</summary>
public readonly record struct ReceivedFrame(string Kind, object Payload);
