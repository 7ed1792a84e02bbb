namespace FiveHands.Platform.Rooms;

/// <summary>
/// What one member is told in its room, numbered from 1 at the join and handed to the member's
/// connection. In a room whose match may hold a seat, the latest deliveries are also kept
/// (bounded in number and bytes), so a member that comes back on a new connection gets what it
/// missed, in order, under the same numbers; past the bound it gets a snapshot instead. The
/// token in a join snapshot is never kept. All calls under the room's lock.
/// </summary>
internal sealed class MemberStream : IRoomPeer
{
    private enum Kind : byte { Entered, Left, Master, Rpc, Changed, Nick, Inactive, Active, Held }

    private readonly record struct Kept(long Seq, Kind Kind, object Payload, int Size);

    private readonly Queue<Kept> _kept = new();
    private IRoomClientConnection _connection;
    private long _seq;
    private int _keptBytes;
    private int _maxKept;
    private int _maxKeptBytes;
    private Action<int>? _keptBytesChanged;

    public MemberStream(IRoomClientConnection connection) => _connection = connection;

    public string Id => _connection.Id;

    /// <summary>The connection that holds the seat now.</summary>
    public IRoomClientConnection Connection => _connection;

    /// <summary>The last number handed out.</summary>
    public long Seq => _seq;

    /// <summary>While set, deliveries are numbered and kept but not handed on: the member's connection is gone.</summary>
    public bool Held { get; set; }

    /// <summary>Bytes the kept deliveries take, as the buffer limits count them.</summary>
    public int KeptBytes => _keptBytes;

    /// <summary>A new room: numbering starts again; with <paramref name="maxKept"/> above 0 the latest deliveries are kept.</summary>
    public void Start(int maxKept, int maxKeptBytes, Action<int>? keptBytesChanged)
    {
        Clear();
        _seq = 0;
        Held = false;
        KeepFromHere(maxKept, maxKeptBytes, keptBytesChanged);
    }

    /// <summary>From here on the latest deliveries are kept, within these bounds (a room that came back elsewhere keeps them again).</summary>
    public void KeepFromHere(int maxKept, int maxKeptBytes, Action<int>? keptBytesChanged)
    {
        _maxKept = maxKept;
        _maxKeptBytes = maxKeptBytes;
        _keptBytesChanged = keptBytesChanged;
    }

    /// <summary>The room came back elsewhere (another server took it over): numbering goes on after <paramref name="seq"/>.</summary>
    public void Resume(long seq)
    {
        // What was kept cannot bridge the numbers skipped.
        Clear();
        _seq = seq;
    }

    /// <summary>The member is gone from the room: nothing more is kept for it.</summary>
    public void Stop()
    {
        Clear();
        _maxKept = 0;
        _keptBytesChanged = null;
    }

    /// <summary>A new connection holds the seat: the stream goes on there, under the same numbers.</summary>
    public void MoveTo(IRoomClientConnection connection)
    {
        _connection = connection;
        Held = false;
    }

    /// <summary>Whether every delivery after <paramref name="after"/> is still kept (or there is none).</summary>
    public bool CanReplayAfter(long after) =>
        after > 0 && after <= _seq && (after == _seq || (_kept.TryPeek(out Kept first) && first.Seq <= after + 1 && LastKept == _seq));

    // Numbers a restored room skipped were never kept: a replay across them would leave a gap unseen.
    private long LastKept
    {
        get
        {
            long last = 0;
            foreach (Kept k in _kept) last = k.Seq;
            return last;
        }
    }

    /// <summary>Hands every kept delivery after <paramref name="after"/> to the connection again, under its number.</summary>
    public void ReplayAfter(long after)
    {
        foreach (Kept k in _kept)
        {
            if (k.Seq <= after) continue;
            Send(k);
        }
    }

    /// <summary>The answer to a rejoin or resync: the room now, carrying on after <paramref name="after"/>; unnumbered.</summary>
    public void Resumed(RoomSnapshot room, long after) => _connection.Joined(after, room);

    public void Joined(RoomSnapshot room)
    {
        long seq = ++_seq;
        if (!Held) _connection.Joined(seq, room);
    }

    public void Left(string reason) => _connection.Left(reason);
    public void PlayerEntered(MemberDto member) => Deliver(Kind.Entered, member, Small);
    public void PlayerLeft(MemberDto member) => Deliver(Kind.Left, member, Small);
    public void MasterChanged(int actor) => Deliver(Kind.Master, actor, Small);
    public void Rpc(RpcDto message) => Deliver(Kind.Rpc, message, _maxKept > 0 ? RoomBuffer.SizeOf(message) : 0);
    public void RoomChanged(RoomStateDto state) => Deliver(Kind.Changed, state, _maxKept > 0 ? Small + SizeOf(state.Properties) : 0);
    public void NickNameChanged(MemberDto member) => Deliver(Kind.Nick, member, Small);
    public void MemberInactive(MemberHoldDto hold) => Deliver(Kind.Inactive, hold, Small);
    public void MemberActive(int actor) => Deliver(Kind.Active, actor, Small);
    public void SeatHeld(int holdSeconds) => Deliver(Kind.Held, holdSeconds, Small);
    public void Kicked(string reason) => _connection.Kicked(reason);
    public void Abort(string reason) => _connection.Abort(reason);

    // A delivery without a variable part: its record, its boxed payload and the queue slot.
    private const int Small = 48;

    private static int SizeOf(Dictionary<string, string> properties)
    {
        int size = 0;
        foreach ((string key, string value) in properties) size += 16 + 2 * (key.Length + value.Length);
        return size;
    }

    private void Deliver(Kind kind, object payload, int size)
    {
        var kept = new Kept(++_seq, kind, payload, size);
        if (_maxKept > 0) Keep(kept);
        if (!Held) Send(kept);
    }

    private void Keep(Kept kept)
    {
        int before = _keptBytes;
        _kept.Enqueue(kept);
        _keptBytes += kept.Size;
        while (_kept.Count > _maxKept || (_keptBytes > _maxKeptBytes && _kept.Count > 1)) _keptBytes -= _kept.Dequeue().Size;
        if (_keptBytes != before) _keptBytesChanged?.Invoke(_keptBytes - before);
    }

    private void Clear()
    {
        if (_keptBytes != 0) _keptBytesChanged?.Invoke(-_keptBytes);
        _kept.Clear();
        _keptBytes = 0;
    }

    private void Send(Kept k)
    {
        switch (k.Kind)
        {
            case Kind.Entered: _connection.PlayerEntered(k.Seq, (MemberDto)k.Payload); break;
            case Kind.Left: _connection.PlayerLeft(k.Seq, (MemberDto)k.Payload); break;
            case Kind.Master: _connection.MasterChanged(k.Seq, (int)k.Payload); break;
            case Kind.Rpc: _connection.Rpc(k.Seq, (RpcDto)k.Payload); break;
            case Kind.Changed: _connection.RoomChanged(k.Seq, (RoomStateDto)k.Payload); break;
            case Kind.Nick: _connection.NickNameChanged(k.Seq, (MemberDto)k.Payload); break;
            case Kind.Inactive: _connection.MemberInactive(k.Seq, (MemberHoldDto)k.Payload); break;
            case Kind.Active: _connection.MemberActive(k.Seq, (int)k.Payload); break;
            case Kind.Held: _connection.SeatHeld(k.Seq, (int)k.Payload); break;
        }
    }
}
