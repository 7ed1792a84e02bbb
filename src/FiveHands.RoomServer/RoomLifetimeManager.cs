using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace FiveHands.RoomServer;

/// <summary>
/// The default lifetime manager, plus a way to reach a connection directly: each member's
/// room events are written to its connection in room order by its <see cref="SignalRPeer"/>.
/// </summary>
internal sealed class RoomLifetimeManager(ILogger<DefaultHubLifetimeManager<RoomHub>> logger) : DefaultHubLifetimeManager<RoomHub>(logger)
{
    private readonly ConcurrentDictionary<string, HubConnectionContext> _connections = new(StringComparer.Ordinal);

    public HubConnectionContext? Find(string connectionId) => _connections.GetValueOrDefault(connectionId);

    /// <summary>Every open connection.</summary>
    public IReadOnlyList<HubConnectionContext> All() => _connections.Values.ToArray();

    /// <summary>The hub protocol of each open connection.</summary>
    public IReadOnlyList<string> Protocols() => _connections.Values.Select(c => c.Protocol.Name).ToArray();

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        _connections[connection.ConnectionId] = connection;
        return base.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        _connections.TryRemove(connection.ConnectionId, out _);
        return base.OnDisconnectedAsync(connection);
    }
}
