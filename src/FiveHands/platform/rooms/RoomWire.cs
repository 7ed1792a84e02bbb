using System.Collections.Concurrent;
using System.Text;
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;

namespace FiveHands.Platform.Rooms;

/// <summary>
/// How the room calls are written in the binary protocol. Short strings that recur on every
/// call (method names, table numbers) are read into one shared copy each instead of a new
/// string per call; the set of shared copies is bounded, so text that never repeats costs no
/// more than before.
/// </summary>
public static class RoomWire
{
    /// <summary>MessagePack options for hub connections: the protocol's own, reading strings through <see cref="SharedStrings"/>.</summary>
    public static MessagePackSerializerOptions Apply(MessagePackSerializerOptions protocolDefaults) =>
        protocolDefaults.WithResolver(CompositeResolver.Create([new SharedStrings()], [protocolDefaults.Resolver]));

    /// <summary>Reads short strings into shared copies.</summary>
    public sealed class SharedStrings : IMessagePackFormatter<string?>
    {
        private const int MaxShared = 4096;
        private const int MaxSharedLength = 64;
        private static readonly ConcurrentDictionary<string, string> s_shared = new(StringComparer.Ordinal);
        private static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> s_lookup = s_shared.GetAlternateLookup<ReadOnlySpan<char>>();

        public void Serialize(ref MessagePackWriter writer, string? value, MessagePackSerializerOptions options) => writer.Write(value);

        public string? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            if (reader.TryReadNil()) return null;
            MessagePackReader peek = reader.CreatePeekReader();
            if (!peek.TryReadStringSpan(out ReadOnlySpan<byte> utf8) || utf8.Length > MaxSharedLength) return reader.ReadString();
            reader.TryReadStringSpan(out _);
            Span<char> chars = stackalloc char[MaxSharedLength];
            int n = Encoding.UTF8.GetChars(utf8, chars);
            ReadOnlySpan<char> text = chars[..n];
            if (s_lookup.TryGetValue(text, out string? shared)) return shared;
            string made = new(text);
            return s_shared.Count < MaxShared ? s_shared.GetOrAdd(made, made) : made;
        }
    }
}
