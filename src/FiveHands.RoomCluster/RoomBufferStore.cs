using System.Collections.Concurrent;
using Orleans.Serialization;
using StackExchange.Redis;

namespace FiveHands.RoomCluster;

/// <summary>
/// Where a room's buffered calls are kept beside its record, one entry each: a call is added
/// or dropped on its own, so keeping it costs the call's bytes, not the whole room's.
/// <c>room</c> names one opening of a room (its name and incarnation).
/// </summary>
public interface IRoomBufferStore
{
    /// <summary>The room's calls in the order they were added.</summary>
    Task<IReadOnlyList<BufferedEntry>> LoadAsync(string room);
    Task AddAsync(string room, BufferedEntry entry);
    Task RemoveAsync(string room, IReadOnlyCollection<long> ids);
    Task ClearAsync(string room);
}

/// <summary>The calls in a Redis hash per room, under their ids.</summary>
internal sealed class RedisRoomBufferStore(string configuration, string serviceId, Serializer<BufferedEntry> serializer) : IRoomBufferStore, IDisposable
{
    private readonly Lazy<Task<ConnectionMultiplexer>> _redis = new(() => ConnectionMultiplexer.ConnectAsync(configuration));

    private RedisKey Key(string room) => $"{serviceId}/buffer/{room}";

    private async Task<IDatabase> Database() => (await _redis.Value).GetDatabase();

    public async Task<IReadOnlyList<BufferedEntry>> LoadAsync(string room)
    {
        HashEntry[] all = await (await Database()).HashGetAllAsync(Key(room));
        return all.Select(e => serializer.Deserialize((byte[])e.Value!)!).OrderBy(e => e.Id).ToArray();
    }

    public async Task AddAsync(string room, BufferedEntry entry) =>
        await (await Database()).HashSetAsync(Key(room), entry.Id, serializer.SerializeToArray(entry));

    public async Task RemoveAsync(string room, IReadOnlyCollection<long> ids)
    {
        if (ids.Count == 0) return;
        await (await Database()).HashDeleteAsync(Key(room), ids.Select(id => (RedisValue)id).ToArray());
    }

    public async Task ClearAsync(string room) => await (await Database()).KeyDeleteAsync(Key(room));

    public void Dispose()
    {
        if (_redis.IsValueCreated && _redis.Value.IsCompletedSuccessfully) _redis.Value.Result.Dispose();
    }
}

/// <summary>
/// The calls in this process's memory, for a cluster whose silos all run in one process (as a
/// test's do) beside in-memory grain storage: shared by every silo, so a room that moves between
/// them finds its calls.
/// </summary>
internal sealed class MemoryRoomBufferStore : IRoomBufferStore
{
    public static readonly MemoryRoomBufferStore Shared = new();

    private readonly ConcurrentDictionary<string, SortedDictionary<long, BufferedEntry>> _rooms = new(StringComparer.Ordinal);

    private SortedDictionary<long, BufferedEntry> Room(string room) => _rooms.GetOrAdd(room, _ => new());

    public Task<IReadOnlyList<BufferedEntry>> LoadAsync(string room)
    {
        SortedDictionary<long, BufferedEntry> calls = Room(room);
        lock (calls) return Task.FromResult<IReadOnlyList<BufferedEntry>>(calls.Values.ToArray());
    }

    public Task AddAsync(string room, BufferedEntry entry)
    {
        SortedDictionary<long, BufferedEntry> calls = Room(room);
        lock (calls) calls[entry.Id] = entry;
        return Task.CompletedTask;
    }

    public Task RemoveAsync(string room, IReadOnlyCollection<long> ids)
    {
        SortedDictionary<long, BufferedEntry> calls = Room(room);
        lock (calls) foreach (long id in ids) calls.Remove(id);
        return Task.CompletedTask;
    }

    public Task ClearAsync(string room)
    {
        _rooms.TryRemove(room, out _);
        return Task.CompletedTask;
    }
}
