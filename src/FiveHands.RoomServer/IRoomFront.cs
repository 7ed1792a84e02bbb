using FiveHands.Platform.Rooms;

namespace FiveHands.RoomServer;

/// <summary>
/// What the hub hands each call to: the single server's <see cref="RoomController"/>, or a
/// cluster's front-end, which makes the same per-connection checks and reaches rooms elsewhere.
/// A reply that failed for want of the room service itself is a reply too, never an exception.
/// </summary>
public interface IRoomFront
{
    RoomSession Attach(IRoomClientConnection peer, RoomSource source);
    void Detach(RoomSession session, string reason);
    Task<HubReply> Hello(RoomSession s, string? region, string? nickName);
    Task<HubReply> Greet(RoomSession s, int protocolVersion, string? region, string? nickName);
    Task<HubReply> CreateRoom(RoomSession s, RoomOptions? options);
    Task<HubReply> CreatePrivateRoom(RoomSession s, RoomOptions? options);
    Task<HubReply> JoinRoom(RoomSession s, string? name);
    Task<HubReply> JoinRandomRoom(RoomSession s, Dictionary<string, string>? expected, int expectedMaxPlayers);
    Task<HubReply> LeaveRoom(RoomSession s);
    Task<HubReply> SetNickName(RoomSession s, string? nickName);
    Task<HubReply> SetRoomProperties(RoomSession s, Dictionary<string, string>? properties);
    Task<HubReply> SetRoomOpen(RoomSession s, bool isOpen);
    Task<HubReply> SetRoomVisible(RoomSession s, bool isVisible);
    Task<HubReply> SetAllowKick(RoomSession s, bool allow);
    Task<HubReply> KickMember(RoomSession s, int actor);
    Task<HubReply> SendRpc(RoomSession s, int viewId, string? method, RpcTarget target, RpcArg[]? args);
    Task<HubReply> RejoinRoom(RoomSession s, string? name, int actor, string? token, long lastSeq);
    Task<HubReply> Resync(RoomSession s, long lastSeq);
}

/// <summary>The single server's front: every call goes straight to the controller and is answered at once.</summary>
internal sealed class LocalRoomFront(RoomController rooms) : IRoomFront
{
    public RoomSession Attach(IRoomClientConnection peer, RoomSource source) => rooms.Attach(peer, source);
    public void Detach(RoomSession session, string reason) => rooms.Detach(session, reason);
    public Task<HubReply> Hello(RoomSession s, string? region, string? nickName) => HubReplies.Of(rooms, s, rooms.Hello(s, region, nickName));
    public Task<HubReply> Greet(RoomSession s, int protocolVersion, string? region, string? nickName) =>
        HubReplies.Of(rooms, s, rooms.Greet(s, protocolVersion, region, nickName));
    public Task<HubReply> CreateRoom(RoomSession s, RoomOptions? options) => HubReplies.Of(rooms, s, rooms.CreateRoom(s, options));
    public Task<HubReply> CreatePrivateRoom(RoomSession s, RoomOptions? options) => HubReplies.Of(rooms, s, rooms.CreatePrivateRoom(s, options));
    public Task<HubReply> JoinRoom(RoomSession s, string? name) => HubReplies.Of(rooms, s, rooms.JoinRoom(s, name));
    public Task<HubReply> JoinRandomRoom(RoomSession s, Dictionary<string, string>? expected, int expectedMaxPlayers) =>
        HubReplies.Of(rooms, s, rooms.JoinRandomRoom(s, expected, expectedMaxPlayers));
    public Task<HubReply> LeaveRoom(RoomSession s) => HubReplies.Of(rooms, s, rooms.LeaveRoom(s));
    public Task<HubReply> SetNickName(RoomSession s, string? nickName) => HubReplies.Of(rooms, s, rooms.SetNickName(s, nickName));
    public Task<HubReply> SetRoomProperties(RoomSession s, Dictionary<string, string>? properties) => HubReplies.Of(rooms, s, rooms.SetRoomProperties(s, properties));
    public Task<HubReply> SetRoomOpen(RoomSession s, bool isOpen) => HubReplies.Of(rooms, s, rooms.SetRoomOpen(s, isOpen));
    public Task<HubReply> SetRoomVisible(RoomSession s, bool isVisible) => HubReplies.Of(rooms, s, rooms.SetRoomVisible(s, isVisible));
    public Task<HubReply> SetAllowKick(RoomSession s, bool allow) => HubReplies.Of(rooms, s, rooms.SetAllowKick(s, allow));
    public Task<HubReply> KickMember(RoomSession s, int actor) => HubReplies.Of(rooms, s, rooms.KickMember(s, actor));
    public Task<HubReply> SendRpc(RoomSession s, int viewId, string? method, RpcTarget target, RpcArg[]? args) =>
        HubReplies.Of(rooms, s, rooms.SendRpc(s, viewId, method, target, args));
    public Task<HubReply> RejoinRoom(RoomSession s, string? name, int actor, string? token, long lastSeq) =>
        HubReplies.Of(rooms, s, rooms.RejoinRoom(s, name, actor, token, lastSeq));
    public Task<HubReply> Resync(RoomSession s, long lastSeq) => HubReplies.Of(rooms, s, rooms.Resync(s, lastSeq));
}

/// <summary>Replies as tasks without a task per call for the common ones.</summary>
public static class HubReplies
{
    private static readonly Task<HubReply> s_success = Task.FromResult(HubReply.Success);

    /// <summary>
    /// The shared replies get one completed task, made once. A flooder's refusals are answered
    /// late: until then the connection's next call is not read.
    /// </summary>
    public static Task<HubReply> Of(RoomController checks, RoomSession s, HubReply reply)
    {
        if (ReferenceEquals(reply, HubReply.Success)) return s_success;
        TimeSpan stall = checks.StallFor(s, reply);
        if (stall > TimeSpan.Zero) return Stalled(stall, reply);
        if (RoomController.SharedReplyTask(reply) is { } shared) return shared;
        return Task.FromResult(reply);
    }

    private static async Task<HubReply> Stalled(TimeSpan stall, HubReply reply)
    {
        await Task.Delay(stall).ConfigureAwait(false);
        return reply;
    }
}
