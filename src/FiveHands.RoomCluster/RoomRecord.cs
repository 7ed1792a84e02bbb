using FiveHands.Platform.Rooms;

namespace FiveHands.RoomCluster;

/// <summary>A room's state as it is kept in Redis: everything its rules need to go on elsewhere.</summary>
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
    [Id(12)] public List<RpcDto> Buffered { get; set; } = new();
    [Id(13)] public List<KickedRecord> Kicked { get; set; } = new();
    [Id(14)] public List<ExcessRecord> Excess { get; set; } = new();
    [Id(15)] public int MasterActor { get; set; }
    /// <summary>Member numbers go on from here after a restart, so none is handed out twice.</summary>
    [Id(16)] public int NextActor { get; set; } = 1;
    [Id(17)] public Dictionary<string, IRoomObserver> FrontEnds { get; set; } = new();
    [Id(18)] public RoomLimits? Limits { get; set; }
    [Id(19)] public long Order { get; set; }
    [Id(20)] public string[] IndexKeys { get; set; } = [];
    /// <summary>The referee's match, every card in it: it never leaves the servers.</summary>
    [Id(21)] public string? Referee { get; set; }

    public static RoomRecord Of(RoomState room, RoomLimits limits, long order, string[] indexKeys, Dictionary<string, IRoomObserver> frontEnds, string? referee = null) => new()
    {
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
            m.BufferedBytes, m.BufferedExcess, ((OutboxPeer)m.Stream.Connection).FrontEnd, m.Peer.Id, m.Stream.Seq, m.TokenHash)).ToList(),
        Buffered = room.Buffer.Calls().ToList(),
        Kicked = room.Kicked.Select(k => new KickedRecord(k.Address, k.NickName)).ToList(),
        Excess = room.ExcessBySource.Select(e => new ExcessRecord(e.Key.Address, e.Key.Subnet, e.Value)).ToList(),
        MasterActor = room.MasterActor,
        NextActor = room.NextActor,
        FrontEnds = new(frontEnds),
        Limits = limits,
        Order = order,
        IndexKeys = indexKeys,
    };

    /// <summary>The room again, its members reached through <paramref name="peer"/>.</summary>
    public RoomState Restore(Func<string, string, IRoomClientConnection> peer)
    {
        var options = new RoomOptions
        {
            IsOpen = IsOpen, IsVisible = IsVisible, CustomProperties = Properties, LobbyProperties = LobbyProperties,
            BroadcastPropertyChanges = BroadcastPropertyChanges, CleanupBufferOnLeave = CleanupBufferOnLeave,
        };
        var room = new RoomState(Name, options, MaxPlayers, IsPrivate, new RoomSource(OpenedByAddress, OpenedBySubnet));
        foreach (MemberRecord m in Members)
        {
            // Each member's stream goes on under its numbers, so its client takes nothing for a repeat.
            var stream = new MemberStream(peer(m.FrontEnd, m.Connection));
            stream.Resume(m.Seq);
            room.Members.Add(new MemberState(m.Actor, m.NickName, new RoomSource(m.Address, m.Subnet), m.AllowKick, stream)
            {
                BufferedBytes = m.BufferedBytes,
                BufferedExcess = m.BufferedExcess,
                TokenHash = m.TokenHash,
            });
        }
        foreach (RpcDto call in Buffered) room.Buffer.Add(call, RoomBuffer.SizeOf(call));
        foreach (KickedRecord k in Kicked) room.Kicked.Add((k.Address, k.NickName));
        foreach (ExcessRecord e in Excess) room.ExcessBySource[new RoomSource(e.Address, e.Subnet)] = e.Bytes;
        room.ExcessBytes = Excess.Sum(e => e.Bytes);
        room.MasterActor = MasterActor;
        room.NextActor = NextActor;
        return room;
    }
}

[GenerateSerializer, Immutable]
public sealed record MemberRecord(int Actor, string NickName, string Address, string Subnet, bool AllowKick, int BufferedBytes, int BufferedExcess,
    string FrontEnd, string Connection, long Seq, byte[]? TokenHash);

[GenerateSerializer, Immutable]
public sealed record KickedRecord(string Address, string NickName);

[GenerateSerializer, Immutable]
public sealed record ExcessRecord(string Address, string Subnet, int Bytes);
