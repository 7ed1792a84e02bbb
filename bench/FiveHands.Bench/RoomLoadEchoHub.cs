using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace FiveHands.Bench;

/// <summary>
/// The baseline: SignalR alone relaying the same calls to a pair, with none of the room rules
/// (no checks, no limits, no buffer, no per-room order).
/// </summary>
public sealed class RoomLoadEchoHub : Hub
{
    public Task Join(string group) => Groups.AddToGroupAsync(Context.ConnectionId, group);

    public Task Leave(string group) => Groups.RemoveFromGroupAsync(Context.ConnectionId, group);

    public Task Relay(string group, int viewId, string method, bool othersOnly, RpcArg[] args)
    {
        var message = new RpcDto(viewId, method, 0, args);
        return othersOnly
            ? Clients.OthersInGroup(group).SendAsync(nameof(IRoomClient.Rpc), 0L, message)
            : Clients.Group(group).SendAsync(nameof(IRoomClient.Rpc), 0L, message);
    }
}
