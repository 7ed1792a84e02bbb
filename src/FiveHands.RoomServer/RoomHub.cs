/*
 * Turns SignalR calls on a connection into calls on the room front and gives the front's reply
 * back to the caller. Connecting looks the connection up in the lifetime manager, wraps it in a
 * peer, attaches that to the front and keeps the resulting session in the connection's items. Each
 * client call then fetches that session and passes it on with the call's arguments; disconnecting
 * detaches it and completes the peer. The hub object lives for one call only, so state that must
 * outlast a call belongs in the session or the connection's items, not in a hub field.
 */
using FiveHands.Platform.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace FiveHands.RoomServer;

/// <summary>
/// The room service's SignalR face: each method only unwraps the connection's session and
/// hands the call to the room front (the transport-free <see cref="RoomController"/> of the
/// single server, or a cluster's front-end). Written out per method, without a closure, so a
/// relayed or refused call allocates nothing here.
/// </summary>
public sealed class RoomHub : Hub<IRoomClient>, IRoomHub
{
    private const string SessionKey = "room-session";
    /// <summary>
    /// One completed task serves every caller, so refusing a call that has no session creates no
    /// new reply or task.
    /// </summary>
    private static readonly Task<HubReply> s_noSession = Task.FromResult(HubReply.Fail(RoomErrors.NotConnected, "No session."));
    private static readonly Task<HubReply> s_fault = Task.FromResult(HubReply.Fail(RoomErrors.Internal, "The server could not handle that call."));
    private readonly IRoomFront _rooms;
    private readonly RoomLifetimeManager _connections;
    private readonly PeerLimits _limits;
    private readonly ILogger<RoomHub> _logger;

    internal RoomHub(IRoomFront rooms, HubLifetimeManager<RoomHub> connections, PeerLimits limits, ILogger<RoomHub> logger)
    {
        _rooms = rooms;
        // The cast needs the registered lifetime manager to be a RoomLifetimeManager, since Find
        // is not part of the SignalR base type. Any other registration makes creating the hub
        // throw.
        _connections = (RoomLifetimeManager)connections;
        _limits = limits;
        _logger = logger;
    }

    public override Task OnConnectedAsync()
    {
        // The lifetime manager has registered the connection before the hub hears of it.
        HubConnectionContext connection = _connections.Find(Context.ConnectionId)
            ?? throw new InvalidOperationException("A connection the lifetime manager does not know.");
        HttpContext? http = Context.GetHttpContext();
        // Without an HTTP context the source is made from a null address, so the connection is
        // still attached.
        RoomSource source = RoomSource.Of(http?.Connection.RemoteIpAddress);
        var peer = new SignalRPeer(connection, _limits, _logger);
        RoomSession session = _rooms.Attach(peer, source);
        // Later calls run on other hub objects but see the same items, so this is how they find
        // the session. Until it is stored, a call would get the no-session reply.
        Context.Items[SessionKey] = session;
        // The protocol handshake has a deadline of its own; this one counts from its end, so a
        // client on a slow machine is not cut off for the time its own start-up took.
        _ = CloseUnlessGreeted(session, _limits.HelloTimeout);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Runs unawaited beside the connection. With a limit of 5 seconds it looks once, 5 seconds
    /// after the session was attached; a zero or negative limit looks at once, before
    /// OnConnectedAsync returns. The delay uses the limits' clock, so an injected clock drives it
    /// too. A disconnect does not cancel it, so it holds the session until the delay ends.
    /// </summary>
    private async Task CloseUnlessGreeted(RoomSession session, TimeSpan left)
    {
        if (left > TimeSpan.Zero) await Task.Delay(left, _limits.Time).ConfigureAwait(false);
        if (!session.HasGreeted) session.Peer.Abort("it did not say hello in time");
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (exception is not null) _logger.LogWarning("rooms: {Peer} dropped: {Reason}", Context.ConnectionId, exception.Message);
        if (Context.Items.TryGetValue(SessionKey, out object? value) && value is RoomSession session)
        {
            // The front lets go of the session first, then the peer is completed. A null exception
            // means an orderly close, anything else a lost connection.
            _rooms.Detach(session, exception is null ? "disconnected" : "connection lost");
            ((SignalRPeer)session.Peer).Complete();
        }
        return Task.CompletedTask;
    }

    public Task<HubReply> Hello(string region, string nickName)
    {
        if (Session() is not { } s) return s_noSession;
        // The reply's task is returned without awaiting it, which spares a state machine per call.
        // The catch therefore covers what the front throws before it hands back a task.
        try { return _rooms.Hello(s, region, nickName); } catch (Exception ex) { return Fault(s, ex); }
    }

    public Task<HubReply> Greet(int protocolVersion, string region, string nickName)
    {
        if (Session() is not { } s) return s_noSession;
        try { return _rooms.Greet(s, protocolVersion, region, nickName); } catch (Exception ex) { return Fault(s, ex); }
    }

    public Task<HubReply> CreateRoom(RoomOptions options)
    {
        if (Session() is not { } s) return s_noSession;
        try { return _rooms.CreateRoom(s, options); } catch (Exception ex) { return Fault(s, ex); }
    }

    public Task<HubReply> CreatePrivateRoom(RoomOptions options)
    {
        if (Session() is not { } s) return s_noSession;
        try { return _rooms.CreatePrivateRoom(s, options); } catch (Exception ex) { return Fault(s, ex); }
    }

    public Task<HubReply> JoinRoom(string name)
    {
        if (Session() is not { } s) return s_noSession;
        try { return _rooms.JoinRoom(s, name); } catch (Exception ex) { return Fault(s, ex); }
    }

    public Task<HubReply> JoinRandomRoom(Dictionary<string, string>? expectedProperties, int expectedMaxPlayers)
    {
        if (Session() is not { } s) return s_noSession;
        try { return _rooms.JoinRandomRoom(s, expectedProperties, expectedMaxPlayers); } catch (Exception ex) { return Fault(s, ex); }
    }

    public Task<HubReply> LeaveRoom()
    {
        if (Session() is not { } s) return s_noSession;
        try { return _rooms.LeaveRoom(s); } catch (Exception ex) { return Fault(s, ex); }
    }

    public Task<HubReply> SetNickName(string nickName)
    {
        if (Session() is not { } s) return s_noSession;
        try { return _rooms.SetNickName(s, nickName); } catch (Exception ex) { return Fault(s, ex); }
    }

    public Task<HubReply> SetRoomProperties(Dictionary<string, string> properties)
    {
        if (Session() is not { } s) return s_noSession;
        try { return _rooms.SetRoomProperties(s, properties); } catch (Exception ex) { return Fault(s, ex); }
    }

    public Task<HubReply> SetRoomOpen(bool isOpen)
    {
        if (Session() is not { } s) return s_noSession;
        try { return _rooms.SetRoomOpen(s, isOpen); } catch (Exception ex) { return Fault(s, ex); }
    }

    public Task<HubReply> SetRoomVisible(bool isVisible)
    {
        if (Session() is not { } s) return s_noSession;
        try { return _rooms.SetRoomVisible(s, isVisible); } catch (Exception ex) { return Fault(s, ex); }
    }

    public Task<HubReply> SetAllowKick(bool allow)
    {
        if (Session() is not { } s) return s_noSession;
        try { return _rooms.SetAllowKick(s, allow); } catch (Exception ex) { return Fault(s, ex); }
    }

    public Task<HubReply> KickMember(int actor)
    {
        if (Session() is not { } s) return s_noSession;
        try { return _rooms.KickMember(s, actor); } catch (Exception ex) { return Fault(s, ex); }
    }

    /// <summary>
    /// The reply's task may finish late, as when the front stalls a flooder. With one parallel
    /// invocation per client, that holds back the connection's next call.
    /// </summary>
    public Task<HubReply> SendRpc(int viewId, string method, RpcTarget target, RpcArg[] args)
    {
        if (Session() is not { } s) return s_noSession;
        try { return _rooms.SendRpc(s, viewId, method, target, args); } catch (Exception ex) { return Fault(s, ex); }
    }

    public Task<HubReply> RejoinRoom(string name, int actor, string token, long lastSeq)
    {
        if (Session() is not { } s) return s_noSession;
        try { return _rooms.RejoinRoom(s, name, actor, token, lastSeq); } catch (Exception ex) { return Fault(s, ex); }
    }

    public Task<HubReply> Resync(long lastSeq)
    {
        if (Session() is not { } s) return s_noSession;
        try { return _rooms.Resync(s, lastSeq); } catch (Exception ex) { return Fault(s, ex); }
    }

    /// <summary>
    /// Gives null both when nothing is stored and when the stored value is not a session, so
    /// callers have one case to test.
    /// </summary>
    private RoomSession? Session() =>
        Context.Items.TryGetValue(SessionKey, out object? value) ? value as RoomSession : null;

    /// <summary>
    /// The exception goes to the log with the peer's id, while the caller gets an ordinary reply
    /// with the Internal code. SignalR sees a call that succeeded, so the exception's text does not
    /// reach the client even with detailed errors switched on.
    /// </summary>
    private Task<HubReply> Fault(RoomSession session, Exception ex)
    {
        // A fault in one call must not take the connection or the room down with it.
        _logger.LogError(ex, "rooms: {Peer} call failed", session.Peer.Id);
        return s_fault;
    }
}

/// <summary>Makes the per-call hub from the server's singletons, without looking anything up per call.</summary>
internal sealed class RoomHubActivator(IRoomFront rooms, HubLifetimeManager<RoomHub> connections, PeerLimits limits, ILogger<RoomHub> logger) : IHubActivator<RoomHub>
{
    /// <summary>
    /// Each hub gets the same four shared objects, so making one costs a single small allocation.
    /// </summary>
    public RoomHub Create() => new(rooms, connections, limits, logger);
    public void Release(RoomHub hub) => hub.Dispose();
}
