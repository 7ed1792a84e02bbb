using FiveHands.Platform.Rooms;

namespace FiveHands.RoomCluster;

/// <summary>
/// One room of the cluster: its <see cref="RoomRules"/> on its state, persisted before any call
/// is answered. Calls name the member by its front-end, connection and member number; the
/// grain answers only a member it holds under exactly that name.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Opens the room with its first member; refused with <see cref="RoomGrain.NameTaken"/> when the name is in use.</summary>
    Task<RoomCallResult> Open(OpenRequest request, MemberCard opener, IRoomObserver front);
    Task<RoomCallResult> Join(MemberCard joiner, IRoomObserver front);
    Task<RoomCallResult> JoinRandom(Dictionary<string, string>? expected, int expectedMaxPlayers, MemberCard joiner, IRoomObserver front);
    Task<RoomCallResult> Leave(MemberRef member, string reason, bool notifyLeaver);
    Task<RoomCallResult> Rename(MemberRef member, string nickName);
    Task<RoomCallResult> SetProperties(MemberRef member, Dictionary<string, string> properties);
    Task<RoomCallResult> SetOpen(MemberRef member, bool isOpen);
    Task<RoomCallResult> SetVisible(MemberRef member, bool isVisible);
    Task<RoomCallResult> SetAllowKick(MemberRef member, bool allow);
    Task<RoomCallResult> Kick(MemberRef member, int actor);
    Task<RoomCallResult> SendRpc(MemberRef member, int viewId, string method, RpcTarget target, RpcArg[] args);
    /// <summary>The member saw a gap after <paramref name="lastSeq"/>: it is resumed there, or given the room now.</summary>
    Task<RoomCallResult> Resync(MemberRef member, long lastSeq);

    /// <summary>The member's connection ended without a leave: a held seat keeps it away for the hold, else it leaves.</summary>
    Task<RoomCallResult> Drop(MemberRef member, string reason);

    /// <summary>
    /// A connection of any front-end takes seat <paramref name="actor"/> back with the token of the
    /// member's last join, after the member's last delivery <paramref name="lastSeq"/>; the seat's
    /// old connection, if still open, is closed. Refused with <see cref="RoomErrors.JoinRefused"/>
    /// whatever is wrong, and nothing changes then.
    /// </summary>
    Task<RoomCallResult> Rejoin(MemberCard joiner, int actor, string token, long lastSeq, IRoomObserver front);

    /// <summary>Nothing but to be there: a room whose silo died comes back on another, its clocks and held seats running again.</summary>
    Task Touch();

    /// <summary>Every connection of this front-end is gone (its process died): its members are dropped as each connection would be.</summary>
    Task FrontEndLost(string frontEnd);
}

/// <summary>One front-end's receiver of room events: the rooms reach every member on that front-end through it.</summary>
public interface IRoomObserver : IGrainObserver
{
    [Orleans.Concurrency.OneWay]
    Task Deliver(DeliveryBatch batch);

    /// <summary>Answers while the front-end lives: the silos' watch on its rooms' front-ends asks.</summary>
    Task Ping();
}

/// <summary>The rooms listed under one property value ("" for all), oldest first, for random join.</summary>
public interface ILobbyIndexGrain : IGrainWithStringKey
{
    Task List(string room, long order);
    Task Unlist(string room);
    Task<string[]> Oldest(int max, string[] skip);
}

/// <summary>A limit the whole cluster shares: an amount held under a cap, or a rate as a token bucket.</summary>
public interface IClusterLimitGrain : IGrainWithStringKey
{
    Task<bool> TryAdd(long amount, long cap);
    Task Remove(long amount);
    Task<bool> TryTake(double burst, double perSecond);
}

/// <summary>A joiner as its front-end presents it.</summary>
[GenerateSerializer, Immutable]
public sealed record MemberCard(string FrontEnd, string Connection, string NickName, string Address, string Subnet, bool AllowKick)
{
    public RoomSource Source => new(Address, Subnet);
}

/// <summary>A member of a room, named as its front-end knows it.</summary>
[GenerateSerializer, Immutable]
public sealed record MemberRef(string FrontEnd, string Connection, int Actor);

/// <param name="LimitScope">The <see cref="FiveHands.RoomCluster.LimitScope"/> whose counts the room gives back when it ends.</param>
[GenerateSerializer, Immutable]
public sealed record OpenRequest(RoomOptions Options, int MaxPlayers, bool IsPrivate, RoomLimits Limits, string LimitScope = "");

/// <summary>
/// A room's answer: the reply for the caller, the caller's member number and nickname after a
/// join, and what the call produced for the caller's own front-end, to be delivered before the reply.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomCallResult(HubReply Reply, int Actor = 0, string NickName = "", DeliveryBatch? Mine = null, bool AllowKick = false);

public enum DeliveryKind
{
    Joined, Left, PlayerEntered, PlayerLeft, MasterChanged, Rpc, RoomChanged, NickNameChanged, MemberInactive, MemberActive, SeatHeld, Kicked, Abort,
}

/// <summary>One room event for one connection, under its number in the member's stream.</summary>
[GenerateSerializer, Immutable]
public sealed record Delivery(
    string Connection, DeliveryKind Kind, long Seq = 0, int Actor = 0, string? Text = null, RpcDto? Rpc = null, MemberDto? Member = null,
    RoomSnapshot? Snapshot = null, RoomStateDto? State = null, MemberHoldDto? Hold = null);

/// <summary>
/// What one turn of a room produced for one front-end, numbered per front-end within the room's
/// activation (<see cref="Epoch"/>), so the front-end can put batches back in order and drop repeats.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record DeliveryBatch(string Room, Guid Epoch, long Seq, Delivery[] Items, bool RoomEnded);
