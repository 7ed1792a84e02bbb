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

    /// <param name="time">The clock of the reconnection's back-off and hold countdown.</param>
    protected RoomServiceBase(ILog? log, int maxMessageBytes, int protocolVersion = RoomProtocol.Version, TimeProvider? time = null)
    {
        Log = log ?? NullLog.Instance;
        _maxMessageBytes = maxMessageBytes;
        _protocolVersion = protocolVersion;
        Time = time ?? TimeProvider.System;
    }

    private readonly int _protocolVersion;

    protected TimeProvider Time { get; }

    /// <summary>First wait before a rejoin attempt; each further one doubles it.</summary>
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(0.5);

    // The room stream, as the transport thread sees it: the last delivery applied, and whether a
    // resync or rejoin is under way (deliveries are dropped until its answer).
    private readonly object _stream = new();
    private long _lastSeq;
    private bool _inStream;
    private bool _awaitingResume;
    // Set when this client closes the connection itself: that is no drop to recover from.
    private bool _closingByChoice;
    // The seconds left last raised in a countdown; the hold's end on this client's clock.
    private int _secondsShown;
    private long _holdEndsAt;
    private string _region = "";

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
    public RejoinTicket? Ticket { get; private set; }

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
    public event Action<int>? Reconnecting;
    public event Action<bool>? Reconnected;
    public event Action<string>? RejoinFailed;
    public event Action<RoomMember, int>? MemberInactive;
    public event Action<RoomMember>? MemberReturned;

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
        _closingByChoice = false;
        _region = region;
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
        _closingByChoice = true;
        if (State == RoomConnectionState.Reconnecting)
        {
            // No connection is open to close: the attempts stop and the player hears of it now.
            ++_session;
            EndRoom();
            State = RoomConnectionState.Disconnected;
            Post(() => Disconnected?.Invoke("Disconnected."));
            Track(CloseAsync());
            return;
        }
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

    public void RejoinRoom(RejoinTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        if (State != RoomConnectionState.InLobby)
        {
            Post(() => RejoinFailed?.Invoke(State == RoomConnectionState.InRoom ? "Leave the current room first." : "Not connected to the room service."));
            return;
        }
        lock (_stream) _awaitingResume = true;
        Call(nameof(RejoinRoom), h => h.RejoinRoom(ticket.Room, ticket.Actor, ticket.Token, 0), r =>
        {
            lock (_stream) _awaitingResume = false;
            RejoinFailed?.Invoke(r.Message ?? RoomErrors.JoinRefusedMessage);
        });
    }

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
        Call(nameof(SendRpc), h => h.SendRpc(viewId, method, target, wire), resendable: target == RpcTarget.Referee);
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
        if (State == RoomConnectionState.Reconnecting)
        {
            int left = SecondsLeft();
            if (left < _secondsShown)
            {
                _secondsShown = left;
                Reconnecting?.Invoke(left);
            }
        }
    }

    public virtual void Dispose()
    {
        _closingByChoice = true;
        ++_session;
        try { CloseAsync().Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        GC.SuppressFinalize(this);
    }

    private int SecondsLeft()
    {
        TimeSpan left = Time.GetElapsedTime(Time.GetTimestamp(), _holdEndsAt);
        return left <= TimeSpan.Zero ? 0 : (int)Math.Ceiling(left.TotalSeconds);
    }

    // Server events, from any thread: queued and applied on the main thread. A numbered delivery
    // is applied once, in order: a repeat is dropped, and a gap asks the server for what followed.

    /// <summary>Whether the delivery numbered <paramref name="seq"/> is the next one; false drops it.</summary>
    private bool Accept(long seq)
    {
        bool resync;
        long after;
        lock (_stream)
        {
            if (!_inStream || _awaitingResume || seq <= _lastSeq) return false;
            if (seq == _lastSeq + 1)
            {
                _lastSeq = seq;
                return true;
            }
            _awaitingResume = true;
            resync = true;
            after = _lastSeq;
        }
        if (resync)
        {
            Log.Warn($"rooms: deliveries {after + 1}..{seq - 1} are missing; asking for them again");
            IRoomHub? hub = Hub;
            if (hub is not null) Track(RunAsync(nameof(IRoomHub.Resync), hub, h => h.Resync(after), null));
        }
        return false;
    }

    protected void OnJoined(long seq, RoomSnapshot room)
    {
        Tap(nameof(IRoomClient.Joined), room);
        bool resumed = room.Resumed;
        lock (_stream)
        {
            // Unasked, a resumed room moves the stream forward: a room that came back on another
            // server goes on past numbers it cannot know were used. Behind the stream it is stale.
            if (resumed && !_awaitingResume && (!_inStream || room.ResumesAfter <= _lastSeq)) return;
            _inStream = true;
            _awaitingResume = false;
            _lastSeq = resumed ? room.ResumesAfter : seq;
        }
        Post(() =>
        {
            bool fresh = CurrentRoom is null || CurrentRoom.Name != room.Name;
            // A room that came back elsewhere announces itself without a token: the one held stands.
            string token = room.Token.Length == 0 && Ticket is { } held && held.Room == room.Name && held.Actor == room.LocalActor ? held.Token : room.Token;
            var ticket = new RejoinTicket(room.Name, room.LocalActor, token, room.HoldSeconds);
            if (!resumed || fresh || room.SnapshotFollows)
            {
                CurrentRoom = new RoomInfo(room);
                // A nickname another member holds is dropped on joining.
                NickName = CurrentRoom.Local.NickName;
            }
            Ticket = ticket;
            State = RoomConnectionState.InRoom;
            if (!resumed || fresh) JoinedRoom?.Invoke();
            if (resumed) Reconnected?.Invoke(room.SnapshotFollows || fresh);
            if (resumed && !fresh) Resend();
        });
    }

    protected void OnLeft(string reason) => Tapped(nameof(IRoomClient.Left), reason, () =>
    {
        if (CurrentRoom is null) return;
        EndRoom();
        State = RoomConnectionState.InLobby;
        LeftRoom?.Invoke();
        Connected?.Invoke(Region ?? "");
    });

    protected void OnPlayerEntered(long seq, MemberDto dto) => Numbered(seq, nameof(IRoomClient.PlayerEntered), dto, () =>
    {
        // Added before raising: a raise with no subscriber would skip the argument, and the member with it.
        if (CurrentRoom is not { } room) return;
        RoomMember member = room.Add(dto);
        PlayerEntered?.Invoke(member);
    });

    protected void OnPlayerLeft(long seq, MemberDto dto) => Numbered(seq, nameof(IRoomClient.PlayerLeft), dto, () =>
    {
        if (CurrentRoom is not { } room) return;
        RoomMember member = room.Remove(dto);
        PlayerLeft?.Invoke(member);
    });

    protected void OnMasterChanged(long seq, int actor) => Numbered(seq, nameof(IRoomClient.MasterChanged), actor, () =>
    {
        if (CurrentRoom is not { } room) return;
        room.MasterActor = actor;
        if (room.Master is { } master) MasterClientSwitched?.Invoke(master);
    });

    protected void OnRpc(long seq, RpcDto dto) => Numbered(seq, nameof(IRoomClient.Rpc), dto, () =>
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

    protected void OnRoomChanged(long seq, RoomStateDto state) => Numbered(seq, nameof(IRoomClient.RoomChanged), state, () =>
    {
        if (CurrentRoom is not { } room) return;
        room.Apply(state);
        RoomPropertiesChanged?.Invoke();
    });

    protected void OnNickNameChanged(long seq, MemberDto dto) => Numbered(seq, nameof(IRoomClient.NickNameChanged), dto, () =>
    {
        if (CurrentRoom?.Find(dto.Actor) is { } member) member.NickName = dto.NickName;
        if (CurrentRoom?.Local.ActorNumber == dto.Actor) NickName = dto.NickName;
    });

    protected void OnMemberInactive(long seq, MemberHoldDto hold) => Numbered(seq, nameof(IRoomClient.MemberInactive), hold, () =>
    {
        if (CurrentRoom?.Find(hold.Actor) is not { } member) return;
        member.IsInactive = true;
        MemberInactive?.Invoke(member, hold.HoldSeconds);
    });

    protected void OnMemberActive(long seq, int actor) => Numbered(seq, nameof(IRoomClient.MemberActive), actor, () =>
    {
        if (CurrentRoom?.Find(actor) is not { } member) return;
        member.IsInactive = false;
        MemberReturned?.Invoke(member);
    });

    protected void OnSeatHeld(long seq, int holdSeconds) => Numbered(seq, nameof(IRoomClient.SeatHeld), holdSeconds, () =>
    {
        if (Ticket is { } ticket) Ticket = ticket with { HoldSeconds = Math.Max(0, holdSeconds) };
    });

    protected void OnKicked(string reason)
    {
        Tap(nameof(IRoomClient.Kicked), reason);
        _kickReason = reason;
    }

    /// <summary>
    /// The transport closed, by us, by the server or by a lost link. A lost link while the room
    /// holds the seat starts the rejoin; <paramref name="final"/> (the server went away) never does.
    /// </summary>
    protected void OnClosed(string reason, bool final = false)
    {
        int session = _session;
        string why = _kickReason ?? reason;
        bool recoverable = !final && _kickReason is null && !_closingByChoice;
        Post(() =>
        {
            if (session != _session || State is RoomConnectionState.Disconnected or RoomConnectionState.Reconnecting) return;
            if (recoverable && State == RoomConnectionState.InRoom && Ticket is { HoldSeconds: > 0 } ticket && CurrentRoom is not null)
            {
                BeginRejoin(ticket, why);
                return;
            }
            EndRoom();
            State = RoomConnectionState.Disconnected;
            Disconnected?.Invoke(why);
        });
    }

    // ---- Taking the seat back after a drop ----

    private void BeginRejoin(RejoinTicket ticket, string why)
    {
        Log.Warn($"rooms: the connection dropped ({why}); taking back {ticket} within {ticket.HoldSeconds} s");
        State = RoomConnectionState.Reconnecting;
        _holdEndsAt = Time.GetTimestamp() + (long)(ticket.HoldSeconds * (double)Time.TimestampFrequency);
        Ticket = ticket with { ExpiresAt = Time.GetUtcNow() + TimeSpan.FromSeconds(ticket.HoldSeconds) };
        lock (_stream) _awaitingResume = true;
        int session = ++_session;
        _secondsShown = ticket.HoldSeconds;
        Reconnecting?.Invoke(ticket.HoldSeconds);
        long after;
        lock (_stream) after = _lastSeq;
        Track(RejoinAsync(Ticket, after, session));
    }

    private async Task RejoinAsync(RejoinTicket ticket, long after, int session)
    {
        TimeSpan wait = FirstRetry;
        bool reachedServer = false;
        string lastProblem = "";
        while (true)
        {
            TimeSpan left = Time.GetElapsedTime(Time.GetTimestamp(), _holdEndsAt);
            if (left <= TimeSpan.Zero || session != _session) break;
            try
            {
                await Task.Delay(wait < left ? wait : left, Time).ConfigureAwait(false);
            }
            catch (TaskCanceledException)
            {
                break;
            }
            if (session != _session) return;
            wait += wait;
            HubReply reply;
            try
            {
                await OpenAsync().ConfigureAwait(false);
                IRoomHub hub = Hub ?? throw new InvalidOperationException("The connection closed at once.");
                reply = await hub.Greet(_protocolVersion, _region, NickName).ConfigureAwait(false);
                if (reply.Ok)
                {
                    reachedServer = true;
                    reply = await hub.RejoinRoom(ticket.Room, ticket.Actor, ticket.Token, after).ConfigureAwait(false);
                }
            }
            catch (Exception ex)
            {
                lastProblem = ex.Message;
                Log.Warn($"rooms: rejoin attempt failed: {ex.Message}");
                await CloseQuietly().ConfigureAwait(false);
                continue;
            }
            if (session != _session) return;
            if (reply.Ok) return;
            if (reply.Code is RoomErrors.RateLimited or RoomErrors.TooManyAttempts or RoomErrors.Internal)
            {
                lastProblem = reply.Message ?? "";
                await CloseQuietly().ConfigureAwait(false);
                continue;
            }
            // Refused: the seat is gone. This client is in the lobby of the server that said so.
            Post(() =>
            {
                if (session != _session) return;
                EndRoom();
                State = RoomConnectionState.InLobby;
                RejoinFailed?.Invoke(RoomErrors.JoinRefusedMessage);
                Connected?.Invoke(Region ?? _region);
            });
            return;
        }
        if (session != _session) return;
        Log.Warn($"rooms: the seat's hold ran out{(reachedServer ? "" : " without reaching the server")}");
        Post(() =>
        {
            if (session != _session) return;
            ++_session;
            EndRoom();
            State = RoomConnectionState.Disconnected;
            RejoinFailed?.Invoke(RoomErrors.JoinRefusedMessage);
            Disconnected?.Invoke("Connection lost" + (lastProblem.Length > 0 ? ": " + lastProblem : "."));
        });
        await CloseQuietly().ConfigureAwait(false);
    }

    private async Task CloseQuietly()
    {
        try { await CloseTransportAsync().ConfigureAwait(false); } catch (Exception ex) { Log.Warn($"rooms: close failed: {ex.Message}"); }
    }

    /// <summary>Closes the transport of a failed rejoin attempt without reporting it: the attempts go on.</summary>
    protected abstract Task CloseTransportAsync();

    private void EndRoom()
    {
        CurrentRoom = null;
        Ticket = null;
        _resend.Clear();
        lock (_stream)
        {
            _inStream = false;
            _awaitingResume = false;
            _lastSeq = 0;
        }
    }

    // Intents for the referee made while the seat is being taken back, or lost with the link:
    // sent again once it is back. The referee applies a repeated intent once, so a copy that did
    // arrive before the drop costs only a refusal, which is expected and not raised.
    private readonly List<Func<IRoomHub, Task<HubReply>>> _resend = new();
    private const int MaxResent = 16;

    private void Call(string op, Func<IRoomHub, Task<HubReply>> call, Action<HubReply>? onFailed = null, bool resendable = false)
    {
        if (resendable && State == RoomConnectionState.Reconnecting)
        {
            KeepForResend(call);
            return;
        }
        IRoomHub? hub = IsConnected ? Hub : null;
        if (hub is null)
        {
            var notConnected = HubReply.Fail(RoomErrors.NotConnected, "Not connected to the room service.");
            Post(() => Fail(op, notConnected, onFailed));
            return;
        }
        Track(RunAsync(op, hub, call, onFailed, resendable));
    }

    private async Task RunAsync(string op, IRoomHub hub, Func<IRoomHub, Task<HubReply>> call, Action<HubReply>? onFailed, bool resendable = false, bool resent = false)
    {
        HubReply reply;
        try
        {
            reply = await call(hub).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            reply = HubReply.Fail(RoomErrors.Internal, ex.Message);
            // Lost with the link: whether it arrived is unknown, so it goes again if the seat comes back.
            if (resendable && !resent)
            {
                Post(() =>
                {
                    if (State is RoomConnectionState.Reconnecting or RoomConnectionState.InRoom && Ticket is { HoldSeconds: > 0 }) KeepForResend(call);
                    else Fail(op, reply, onFailed);
                });
                return;
            }
        }
        if (reply.Ok) return;
        if (resent)
        {
            Log.Warn($"rooms: {op} sent again after the rejoin was refused: {reply.Code} {reply.Message}");
            return;
        }
        Post(() => Fail(op, reply, onFailed));
    }

    private void KeepForResend(Func<IRoomHub, Task<HubReply>> call)
    {
        if (_resend.Count >= MaxResent) _resend.RemoveAt(0);
        _resend.Add(call);
    }

    /// <summary>The seat is back: what was kept for it goes now, in the order it was made.</summary>
    private void Resend()
    {
        if (_resend.Count == 0) return;
        Func<IRoomHub, Task<HubReply>>[] calls = [.. _resend];
        _resend.Clear();
        if (Hub is not { } hub) return;
        foreach (Func<IRoomHub, Task<HubReply>> call in calls) Track(RunAsync(nameof(SendRpc), hub, call, null, resendable: true, resent: true));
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

    private void Numbered(long seq, string kind, object payload, Action apply)
    {
        Tap(kind, payload);
        if (Accept(seq)) Post(apply);
    }
}

/// <summary>One frame as a connection delivered it: the client call's name and its payload.</summary>
public readonly record struct ReceivedFrame(string Kind, object Payload);
