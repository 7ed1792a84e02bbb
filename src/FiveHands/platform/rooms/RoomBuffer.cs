using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace FiveHands.Platform.Rooms;

/// <summary>
/// A room's buffered calls, kept for members who join later, in room order. A buffered call
/// lives as long as its room, long enough for the collector to carry it through every
/// generation; so it is held as bytes in one pooled array per room, not as objects, and the
/// array goes back to the pool when the room ends. A joiner gets the calls decoded afresh.
/// </summary>
internal sealed class RoomBuffer
{
    private readonly record struct Entry(int Offset, int Length, int ViewId, string Method, int SenderActor);

    private readonly List<Entry> _entries = new();
    private byte[] _bytes = [];
    private int _used;

    public int Count => _entries.Count;
    /// <summary>Bytes the calls take, as the limits count them.</summary>
    public int Bytes { get; private set; }

    /// <summary>What a call costs in the buffer: its arguments' bytes and a fixed share for its entry.</summary>
    public static int SizeOf(RpcDto message)
    {
        int size = EntryOverhead;
        foreach (RpcArg a in message.Args) size += ArgSize(a);
        return size;
    }

    // The entry record and the list slot it takes.
    private const int EntryOverhead = 32;

    private static int ArgSize(RpcArg a) => a.Kind switch
    {
        RpcArgKind.String => 5 + Encoding.UTF8.GetByteCount(a.Text!),
        RpcArgKind.Bool => 2,
        _ => 5,
    };

    /// <summary>Adds a call; <paramref name="size"/> is its <see cref="SizeOf"/>.</summary>
    public void Add(RpcDto message, int size)
    {
        int payload = size - EntryOverhead;
        if (_used + payload > _bytes.Length)
        {
            byte[] grown = ArrayPool<byte>.Shared.Rent(Math.Max(256, Math.Max(_used + payload, _bytes.Length * 2)));
            _bytes.AsSpan(0, _used).CopyTo(grown);
            Return();
            _bytes = grown;
        }
        Span<byte> to = _bytes.AsSpan(_used, payload);
        int at = 0;
        foreach (RpcArg a in message.Args)
        {
            to[at++] = (byte)a.Kind;
            switch (a.Kind)
            {
                case RpcArgKind.String:
                    int n = Encoding.UTF8.GetBytes(a.Text!, to[(at + 4)..]);
                    BinaryPrimitives.WriteInt32LittleEndian(to[at..], n);
                    at += 4 + n;
                    break;
                case RpcArgKind.Bool:
                    to[at++] = a.Bool ? (byte)1 : (byte)0;
                    break;
                case RpcArgKind.Float:
                    BinaryPrimitives.WriteSingleLittleEndian(to[at..], a.Float);
                    at += 4;
                    break;
                default:
                    BinaryPrimitives.WriteInt32LittleEndian(to[at..], a.Int);
                    at += 4;
                    break;
            }
        }
        _entries.Add(new Entry(_used, payload, message.ViewId, message.Method, message.SenderActor));
        _used += payload;
        Bytes += size;
    }

    /// <summary>Every call, decoded, in the order it was sent.</summary>
    public void ReplayTo(IRoomPeer peer)
    {
        foreach (Entry e in _entries) peer.Rpc(Decode(e));
    }

    /// <summary>Every call, decoded, in the order it was sent (to persist the room elsewhere).</summary>
    public IEnumerable<RpcDto> Calls()
    {
        foreach (Entry e in _entries) yield return Decode(e);
    }

    private RpcDto Decode(Entry e)
    {
        ReadOnlySpan<byte> from = _bytes.AsSpan(e.Offset, e.Length);
        int count = 0;
        for (int at = 0; at < from.Length; count++)
        {
            var kind = (RpcArgKind)from[at++];
            at += kind switch
            {
                RpcArgKind.String => 4 + BinaryPrimitives.ReadInt32LittleEndian(from[at..]),
                RpcArgKind.Bool => 1,
                _ => 4,
            };
        }
        var args = new RpcArg[count];
        int pos = 0;
        for (int i = 0; i < count; i++)
        {
            var kind = (RpcArgKind)from[pos++];
            switch (kind)
            {
                case RpcArgKind.String:
                    int n = BinaryPrimitives.ReadInt32LittleEndian(from[pos..]);
                    args[i] = RpcArg.Of(Encoding.UTF8.GetString(from.Slice(pos + 4, n)));
                    pos += 4 + n;
                    break;
                case RpcArgKind.Bool:
                    args[i] = RpcArg.Of(from[pos++] != 0);
                    break;
                case RpcArgKind.Float:
                    args[i] = RpcArg.Of(BinaryPrimitives.ReadSingleLittleEndian(from[pos..]));
                    pos += 4;
                    break;
                case RpcArgKind.Int:
                    args[i] = RpcArg.Of(BinaryPrimitives.ReadInt32LittleEndian(from[pos..]));
                    pos += 4;
                    break;
                default:
                    args[i] = RpcArg.OfMember(BinaryPrimitives.ReadInt32LittleEndian(from[pos..]));
                    pos += 4;
                    break;
            }
        }
        return new RpcDto(e.ViewId, e.Method, e.SenderActor, args);
    }

    /// <summary>Drops a sender's calls, keeping the others' order; the bytes freed.</summary>
    public int RemoveSender(int actor)
    {
        int before = Bytes;
        int write = 0;
        int used = 0;
        for (int read = 0; read < _entries.Count; read++)
        {
            Entry e = _entries[read];
            if (e.SenderActor == actor)
            {
                Bytes -= e.Length + EntryOverhead;
                continue;
            }
            if (e.Offset != used) Buffer.BlockCopy(_bytes, e.Offset, _bytes, used, e.Length);
            _entries[write++] = e with { Offset = used };
            used += e.Length;
        }
        _entries.RemoveRange(write, _entries.Count - write);
        _used = used;
        return before - Bytes;
    }

    /// <summary>The room has ended: its memory goes back to the pool. The bytes it held.</summary>
    public int Release()
    {
        int held = Bytes;
        Return();
        _bytes = [];
        _entries.Clear();
        _entries.TrimExcess();
        _used = 0;
        Bytes = 0;
        return held;
    }

    private void Return()
    {
        if (_bytes.Length > 0) ArrayPool<byte>.Shared.Return(_bytes);
    }
}
