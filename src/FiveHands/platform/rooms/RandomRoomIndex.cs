namespace FiveHands.Platform.Rooms;

/// <summary>
/// The rooms a random join may take, by listed property value ("TableType=3"), each set in the
/// order the rooms were created, so a random join looks at the room that waited longest
/// without scanning the others. A room is relisted under its own lock whenever anything that
/// decides its place changes; the index has a lock of its own, taken inside a room's, never
/// the other way round.
/// </summary>
internal sealed class RandomRoomIndex
{
    private const string Everything = "";
    private static readonly Comparer<Room> ByOrder = Comparer<Room>.Create((a, b) => a.Order.CompareTo(b.Order));
    private readonly Dictionary<string, SortedSet<Room>> _sets = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>Puts the room where it now belongs. Call under the room's lock.</summary>
    public void Relist(Room room)
    {
        string[] keys = ListingKeys(room.State);
        string[] before = room.IndexKeys;
        if (keys.AsSpan().SequenceEqual(before)) return;
        lock (_gate)
        {
            foreach (string key in before)
            {
                if (_sets.TryGetValue(key, out SortedSet<Room>? set) && set.Remove(room) && set.Count == 0) _sets.Remove(key);
            }
            foreach (string key in keys)
            {
                if (!_sets.TryGetValue(key, out SortedSet<Room>? set)) _sets[key] = set = new SortedSet<Room>(ByOrder);
                set.Add(room);
            }
        }
        room.IndexKeys = keys;
    }

    /// <summary>Where a room belongs in the index now: nowhere while a random join could not take it.</summary>
    internal static string[] ListingKeys(RoomState room) => room.IsListed ? KeysOf(room) : [];

    private static string[] KeysOf(RoomState room)
    {
        var keys = new string[room.LobbyProperties.Length + 1];
        keys[0] = Everything;
        int n = 1;
        foreach (string listed in room.LobbyProperties)
        {
            if (room.Properties.TryGetValue(listed, out string? value)) keys[n++] = Key(listed, value);
        }
        return n == keys.Length ? keys : keys[..n];
    }

    private static string Key(string property, string value) => property + "\0" + value;

    /// <summary>
    /// The oldest listed rooms that may match <paramref name="expected"/>, skipping those in
    /// <paramref name="skip"/>; at most <paramref name="max"/>. The caller checks each under its lock.
    /// </summary>
    public void Candidates(Dictionary<string, string>? expected, List<Room> into, HashSet<Room> skip, int max)
    {
        string key = LookupKey(expected);
        lock (_gate)
        {
            if (!_sets.TryGetValue(key, out SortedSet<Room>? set)) return;
            foreach (Room room in set)
            {
                if (skip.Contains(room)) continue;
                into.Add(room);
                if (into.Count >= max) return;
            }
        }
    }

    /// <summary>The listing a random join with these filters looks in: that of its first filter, or of every listed room.</summary>
    internal static string LookupKey(Dictionary<string, string>? expected)
    {
        if (expected is { Count: > 0 })
        {
            foreach ((string property, string value) in expected) return Key(property, value);
        }
        return Everything;
    }

    public int Count
    {
        get
        {
            lock (_gate) return _sets.TryGetValue(Everything, out SortedSet<Room>? all) ? all.Count : 0;
        }
    }
}
