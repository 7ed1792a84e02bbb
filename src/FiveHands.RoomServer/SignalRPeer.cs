using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace FiveHands.RoomServer;

/// <summary>
/// Writes one connection's room events in the order the rooms produce them. Rooms call in
/// under their lock, in room order; the connection's own write lock hands waiting writes on
/// first come, first served, so that order holds on the wire without a queue of our own. A
/// write that cannot complete at once is left pending rather than waited for, so a slow
/// client never holds a room up; one that lets too many pile up is dropped.
/// </summary>
internal sealed class SignalRPeer : IRoomPeer
{
    private const int MaxPending = 4096;

    // A room hands the same call to each recipient in turn on one thread: serialise it once.
    [ThreadStatic] private static RpcDto? t_lastRpc;
    [ThreadStatic] private static SerializedHubMessage? t_lastSerialized;

    private readonly HubConnectionContext _connection;
    private readonly ILogger _logger;
    private readonly Action<Task> _written;
    private int _pending;
    private volatile bool _closed;

    public SignalRPeer(HubConnectionContext connection, ILogger logger)
    {
        _connection = connection;
        _logger = logger;
        _written = OnWritten;
        Id = connection.ConnectionId;
    }

    public string Id { get; }

    public void Joined(RoomSnapshot room) => Post(nameof(IRoomClient.Joined), room);
    public void Left(string reason) => Post(nameof(IRoomClient.Left), reason);
    public void PlayerEntered(MemberDto member) => Post(nameof(IRoomClient.PlayerEntered), member);
    public void PlayerLeft(MemberDto member) => Post(nameof(IRoomClient.PlayerLeft), member);
    public void MasterChanged(int actor) => Post(nameof(IRoomClient.MasterChanged), actor);
    public void RoomChanged(RoomStateDto state) => Post(nameof(IRoomClient.RoomChanged), state);
    public void NickNameChanged(MemberDto member) => Post(nameof(IRoomClient.NickNameChanged), member);
    public void Kicked(string reason) => Post(nameof(IRoomClient.Kicked), reason);

    public void Rpc(RpcDto message)
    {
        if (!ReferenceEquals(t_lastRpc, message))
        {
            t_lastSerialized = new SerializedHubMessage(new InvocationMessage(nameof(IRoomClient.Rpc), [message]));
            t_lastRpc = message;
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

    private void Post(string method, object arg) => Write(new SerializedHubMessage(new InvocationMessage(method, [arg])));

    private void Write(SerializedHubMessage message)
    {
        if (_closed) return;
        if (Interlocked.Increment(ref _pending) > MaxPending)
        {
            _closed = true;
            _logger.LogWarning("rooms: {Peer} fell too far behind; closing it", Id);
            _connection.Abort();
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
            Interlocked.Decrement(ref _pending);
            return;
        }
        if (write.IsCompletedSuccessfully)
        {
            Interlocked.Decrement(ref _pending);
            return;
        }
        Task pending = write.AsTask();
        _lastWrite = pending;
        pending.ContinueWith(_written, TaskScheduler.Default);
    }

    private void OnWritten(Task write)
    {
        Interlocked.Decrement(ref _pending);
        if (write.IsFaulted) _logger.LogDebug(write.Exception, "rooms: {Peer} write failed", Id);
    }
}
