using FiveHands.Platform.Rooms;

namespace FiveHands.RoomCluster;

/// <summary>
/// A room's state as it is kept in Redis: everything its rules need to go on elsewhere, except
/// its buffered calls, which are kept one by one beside it (<see cref="IRoomBufferStore"/>) so a
/// call adds one entry rather than rewriting the room. What the members and the room hold of
/// buffered bytes is counted again from those entries when the room comes back.
/// </summary>
[GenerateSerializer]
public sealed class RoomRecord
{
    [Id(0)] public string Name { get; set; } = "";
    [Id(1)] public bool IsPrivate { get; set; }
    [Id(2)] public string OpenedByAddress { get; set; } = "";
    [Id(3)] public string OpenedBySubnet { get; set; } = "";
    [Id(4)] public bool IsOpen { get; set; }
    [Id(5)] public bool IsVisible { get; set; }
    [Id(6)] public int MaxPlayers { get; set; }
    [Id(7)] public Dictionary<string, string> Properties { get; set; } = new();
    [Id(8)] public string[] LobbyProperties { get; set; } = [];
    [Id(9)] public bool BroadcastPropertyChanges { get; set; }
    [Id(10)] public bool CleanupBufferOnLeave { get; set; }
    [Id(11)] public List<MemberRecord> Members { get; set; } = new();
    [Id(13)] public List<KickedRecord> Kicked { get; set; } = new();
    [Id(15)] public int MasterActor { get; set; }
    /// <summary>Member numbers go on from here after a restart, so none is handed out twice.</summary>
    [Id(16)] public int NextActor { get; set; } = 1;
    [Id(17)] public Dictionary<string, IRoomObserver> FrontEnds { get; set; } = new();
    [Id(18)] public RoomLimits? Limits { get; set; }
    [Id(19)] public long Order { get; set; }
    [Id(20)] public string[] IndexKeys { get; set; } = [];
    /// <summary>Names this opening of the room, so the entries of an earlier room of the same name are never taken for its own.</summary>
    [Id(21)] public Guid Incarnation { get; set; }
    /// <summary>The referee's match, every card in it: it never leaves the servers.</summary>
    [Id(22)] public string? Referee { get; set; }
    /// <summary>Whose source counts the room gives back when it ends (see <see cref="FiveHands.RoomCluster.LimitScope"/>).</summary>
    [Id(40)] public string LimitScope { get; set; } = "";

    /// <summary>The room now; each member's stream numbers are kept as <paramref name="reserved"/> says (see <see cref="MemberRecord.Reserved"/>).</summary>
    public static RoomRecord Of(RoomState room, RoomLimits limits, long order, string[] indexKeys, Dictionary<string, IRoomObserver> frontEnds,
        Guid incarnation, Func<MemberState, long> reserved, string limitScope, string? referee = null) => new()
    {
        LimitScope = limitScope,
        Referee = referee,
        Name = room.Name,
        IsPrivate = room.IsPrivate,
        OpenedByAddress = room.OpenedBy.Address,
        OpenedBySubnet = room.OpenedBy.Subnet,
        IsOpen = room.IsOpen,
        IsVisible = room.IsVisible,
        MaxPlayers = room.MaxPlayers,
        Properties = new(room.Properties),
        LobbyProperties = room.LobbyProperties,
        BroadcastPropertyChanges = room.BroadcastPropertyChanges,
        CleanupBufferOnLeave = room.CleanupBufferOnLeave,
        Members = room.Members.Select(m => new MemberRecord(m.Actor, m.NickName, m.Source.Address, m.Source.Subnet, m.AllowKick,
            ((OutboxPeer)m.Stream.Connection).FrontEnd, m.Peer.Id, reserved(m), m.TokenHash, m.SeatHeld, m.Inactive, m.InactiveSince)).ToList(),
        Kicked = room.Kicked.Select(k => new KickedRecord(k.Address, k.NickName)).ToList(),
        MasterActor = room.MasterActor,
        NextActor = room.NextActor,
        FrontEnds = new(frontEnds),
        Limits = limits,
        Order = order,
        IndexKeys = indexKeys,
        Incarnation = incarnation,
    };

    /// <summary>
    /// The room again, with its <paramref name="buffered"/> calls in the order of their ids, its members reached
    /// through <paramref name="peer"/>. A departed sender's calls stay only in a room that keeps
    /// them: one whose leave was kept before its calls were dropped has them dropped now.
    /// </summary>
    public RoomState Restore(Func<string, string, IRoomClientConnection> peer, IReadOnlyList<BufferedEntry> buffered)
    {
        var options = new RoomOptions
        {
            IsOpen = IsOpen, IsVisible = IsVisible, CustomProperties = Properties, LobbyProperties = LobbyProperties,
            BroadcastPropertyChanges = BroadcastPropertyChanges, CleanupBufferOnLeave = CleanupBufferOnLeave,
        };
        var room = new RoomState(Name, options, MaxPlayers, IsPrivate, new RoomSource(OpenedByAddress, OpenedBySubnet));
        foreach (MemberRecord m in Members)
        {
            // Each member's stream goes on past every number it may have been given, so its client takes nothing for a repeat.
            var stream = new MemberStream(peer(m.FrontEnd, m.Connection));
            stream.Resume(m.Reserved);
            room.Members.Add(new MemberState(m.Actor, m.NickName, new RoomSource(m.Address, m.Subnet), m.AllowKick, stream)
            {
                TokenHash = m.TokenHash,
                SeatHeld = m.SeatHeld,
                Inactive = m.Inactive,
                InactiveSince = m.InactiveSince,
            });
        }
        foreach (BufferedEntry e in buffered.OrderBy(e => e.Id))
        {
            MemberState? sender = room.Member(e.Call.SenderActor);
            if (sender is null && CleanupBufferOnLeave) continue;
            int size = RoomBuffer.SizeOf(e.Call);
            room.Buffer.Add(e.Call, size);
            if (sender is not null)
            {
                sender.BufferedBytes += size;
                sender.BufferedExcess += e.Excess;
            }
            if (e.Excess == 0) continue;
            var source = new RoomSource(e.Address, e.Subnet);
            room.ExcessBySource[source] = room.ExcessBySource.GetValueOrDefault(source) + e.Excess;
            room.ExcessBytes += e.Excess;
        }
        room.MasterActor = MasterActor;
        room.NextActor = NextActor;
        return room;
    }
}

/// <param name="Reserved">
/// The member's stream numbers up to here may have been handed out: numbers are reserved ahead
/// in blocks, so a plain relay writes nothing, and a room that comes back goes on after them.
/// </param>
/// <param name="SeatHeld">A running match holds the member's seat if its connection ends.</param>
/// <param name="Inactive">Its connection ended and the seat is held, since <paramref name="InactiveSince"/>.</param>
[GenerateSerializer, Immutable]
public sealed record MemberRecord(int Actor, string NickName, string Address, string Subnet, bool AllowKick,
    string FrontEnd, string Connection, long Reserved, byte[]? TokenHash, bool SeatHeld = false, bool Inactive = false, DateTimeOffset? InactiveSince = null);

[GenerateSerializer, Immutable]
public sealed record KickedRecord(string Address, string NickName);

/// <summary>
/// One buffered call as it is kept beside its room: under <paramref name="Id"/>, which orders
/// the room's calls, with the bytes of it counted against the sender's source.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record BufferedEntry(long Id, RpcDto Call, int Excess, string Address, string Subnet);
