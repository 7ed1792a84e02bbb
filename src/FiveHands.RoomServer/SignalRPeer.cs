using System.Threading.Channels;
using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace FiveHands.RoomServer;

/// <summary>
/// Delivers one connection's room events strictly in the order the rooms produced them. Rooms
/// only enqueue (under their lock, never waiting on a socket); one loop per connection writes.
/// A client that falls this far behind is dropped rather than allowed to grow memory.
/// </summary>
internal sealed class SignalRPeer : IRoomPeer
{
    private const int MaxQueued = 4096;

    // A room hands the same call to each recipient in turn on one thread: serialise it once.
    [ThreadStatic] private static RpcDto? t_lastRpc;
    [ThreadStatic] private static SerializedHubMessage? t_lastSerialized;

    private readonly HubConnectionContext _connection;
    private readonly ILogger _logger;
    private readonly Channel<SerializedHubMessage?> _queue =
        Channel.CreateBounded<SerializedHubMessage?>(new BoundedChannelOptions(MaxQueued) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private string? _abortReason;

    public SignalRPeer(HubConnectionContext connection, ILogger logger)
    {
        _connection = connection;
        _logger = logger;
        Id = connection.ConnectionId;
        _ = Task.Run(PumpAsync);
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
        Enqueue(t_lastSerialized!);
    }

    /// <summary>Queued like a message, so everything sent before it still goes out first.</summary>
    public void Abort(string reason)
    {
        _abortReason = reason;
        Enqueue(null);
    }

    public void Complete() => _queue.Writer.TryComplete();

    private void Post(string method, object arg) => Enqueue(new SerializedHubMessage(new InvocationMessage(method, [arg])));

    private void Enqueue(SerializedHubMessage? message)
    {
        if (_queue.Writer.TryWrite(message)) return;
        if (_queue.Writer.TryComplete())
        {
            _logger.LogWarning("rooms: {Peer} fell too far behind; closing it", Id);
            _connection.Abort();
        }
    }

    private async Task PumpAsync()
    {
        try
        {
            await foreach (SerializedHubMessage? message in _queue.Reader.ReadAllAsync())
            {
                if (message is null)
                {
                    _logger.LogInformation("rooms: closing {Peer}: {Reason}", Id, _abortReason);
                    _connection.Abort();
                    continue;
                }
                await _connection.WriteAsync(message);
            }
        }
        catch (Exception ex)
        {
            _logger.LogDebug(ex, "rooms: {Peer} send loop ended", Id);
            _queue.Writer.TryComplete();
        }
    }
}
