using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace FiveHands.RoomServer;

/// <summary>
/// Writes one connection's room events in the order the rooms produce them. Rooms call in
/// under their lock, in room order; the connection's own write lock hands waiting writes on
/// first come, first served, so that order holds on the wire without a queue of our own. A
/// write that cannot complete at once is left pending rather than waited for, so a slow
/// client never holds a room up. A client that does not read is closed once its pending
/// output passes a few hundred KB or has waited a few seconds, whichever comes first, so what
/// it would have cost goes back at once.
/// </summary>
internal sealed class SignalRPeer : IRoomClientConnection
{
    // Each pending write also holds a waiter of its own, so their number is bounded too.
    private const int MaxPending = 1024;

    // A room hands the same call to each recipient in turn on one thread: serialise it once
    // for every recipient at the same place in its stream.
    [ThreadStatic] private static RpcDto? t_lastRpc;
    [ThreadStatic] private static long t_lastSeq;
    [ThreadStatic] private static SerializedHubMessage? t_lastSerialized;

    private readonly HubConnectionContext _connection;
    private readonly PeerLimits _limits;
    private readonly ILogger _logger;
    private int _pending;
    private long _pendingBytes;
    // When the oldest write still pending began; 0 while none is.
    private long _behindSince;
    private int _watching;
    private volatile bool _closed;

    public SignalRPeer(HubConnectionContext connection, PeerLimits limits, ILogger logger)
    {
        _connection = connection;
        _limits = limits;
        _logger = logger;
        Id = connection.ConnectionId;
    }

    public string Id { get; }

    public void Joined(long seq, RoomSnapshot room) => Post(nameof(IRoomClient.Joined), seq, room);
    public void Left(string reason) => Write(new SerializedHubMessage(new InvocationMessage(nameof(IRoomClient.Left), [reason])));
    public void PlayerEntered(long seq, MemberDto member) => Post(nameof(IRoomClient.PlayerEntered), seq, member);
    public void PlayerLeft(long seq, MemberDto member) => Post(nameof(IRoomClient.PlayerLeft), seq, member);
    public void MasterChanged(long seq, int actor) => Post(nameof(IRoomClient.MasterChanged), seq, actor);
    public void RoomChanged(long seq, RoomStateDto state) => Post(nameof(IRoomClient.RoomChanged), seq, state);
    public void NickNameChanged(long seq, MemberDto member) => Post(nameof(IRoomClient.NickNameChanged), seq, member);
    public void MemberInactive(long seq, MemberHoldDto hold) => Post(nameof(IRoomClient.MemberInactive), seq, hold);
    public void MemberActive(long seq, int actor) => Post(nameof(IRoomClient.MemberActive), seq, actor);
    public void SeatHeld(long seq, int holdSeconds) => Post(nameof(IRoomClient.SeatHeld), seq, holdSeconds);
    public void Kicked(string reason) => Write(new SerializedHubMessage(new InvocationMessage(nameof(IRoomClient.Kicked), [reason])));

    public void Rpc(long seq, RpcDto message)
    {
        if (!ReferenceEquals(t_lastRpc, message) || t_lastSeq != seq)
        {
            t_lastSerialized = new SerializedHubMessage(new InvocationMessage(nameof(IRoomClient.Rpc), [seq, message]));
            t_lastRpc = message;
            t_lastSeq = seq;
        }
        Write(t_lastSerialized!);
    }

    /// <summary>Closes the connection once everything written before has gone out.</summary>
    public void Abort(string reason)
    {
        _logger.LogInformation("rooms: closing {Peer}: {Reason}", Id, reason);
        Task last = _lastWrite;
        if (last.IsCompleted) _connection.Abort();
        else last.ContinueWith(_ => _connection.Abort(), TaskScheduler.Default);
    }

    public void Complete() => _closed = true;

    private Task _lastWrite = Task.CompletedTask;

    private void Post(string method, long seq, object arg) => Write(new SerializedHubMessage(new InvocationMessage(method, [seq, arg])));

    private void Write(SerializedHubMessage message)
    {
        if (_closed) return;
        // The connection serialises each message once and keeps it; the write below reuses it.
        int size = message.GetSerializedMessage(_connection.Protocol).Length;
        int pending = Interlocked.Increment(ref _pending);
        long bytes = Interlocked.Add(ref _pendingBytes, size);
        if (pending > MaxPending || bytes > _limits.MaxUnsentBytes)
        {
            Drop($"{bytes / 1024} KB in {pending} writes unread");
            return;
        }
        ValueTask write;
        try
        {
            write = _connection.WriteAsync(message);
        }
        catch (Exception ex)
        {
            _logger.LogDebug(ex, "rooms: {Peer} write failed", Id);
            Written(size);
            return;
        }
        if (write.IsCompletedSuccessfully)
        {
            Written(size);
            return;
        }
        Interlocked.CompareExchange(ref _behindSince, _limits.Time.GetTimestamp(), 0);
        if (Interlocked.Exchange(ref _watching, 1) == 0) _ = Watch();
        Task task = write.AsTask();
        _lastWrite = task;
        task.ContinueWith(t =>
        {
            Written(size);
            if (t.IsFaulted) _logger.LogDebug(t.Exception, "rooms: {Peer} write failed", Id);
        }, TaskScheduler.Default);
    }

    private void Written(int size)
    {
        Interlocked.Add(ref _pendingBytes, -size);
        if (Interlocked.Decrement(ref _pending) == 0) Interlocked.Exchange(ref _behindSince, 0);
    }

    // One watch while writes are pending: a connection that stays behind too long is dropped.
    private async Task Watch()
    {
        try
        {
            while (!_closed)
            {
                long since = Interlocked.Read(ref _behindSince);
                if (since == 0) return;
                TimeSpan behind = _limits.Time.GetElapsedTime(since);
                if (behind >= _limits.MaxUnsentAge)
                {
                    Drop($"its output waited {behind.TotalSeconds:F1} s unread");
                    return;
                }
                await Task.Delay(_limits.MaxUnsentAge - behind, _limits.Time).ConfigureAwait(false);
            }
        }
        finally
        {
            Interlocked.Exchange(ref _watching, 0);
            // A write that went pending as this watch ended has a watch of its own.
            if (!_closed && Interlocked.Read(ref _behindSince) != 0 && Interlocked.Exchange(ref _watching, 1) == 0) _ = Watch();
        }
    }

    private void Drop(string why)
    {
        if (_closed) return;
        _closed = true;
        _logger.LogWarning("rooms: {Peer} does not read what it is sent ({Why}); closing it", Id, why);
        // At once and without a closing handshake, which would wait on the very writes that are stuck.
        _connection.GetHttpContext()?.Abort();
        _connection.Abort();
    }
}

/// <summary>What the server allows one connection: how soon it must say hello, and how much of its output it may leave unread.</summary>
internal sealed record PeerLimits(TimeSpan HelloTimeout, int MaxUnsentBytes, TimeSpan MaxUnsentAge, TimeProvider Time);
