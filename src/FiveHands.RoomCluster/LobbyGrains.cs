using FiveHands.Platform.Rooms;
using Orleans.Placement;

namespace FiveHands.RoomCluster;

/// <summary>The rooms a random join may take under one listed property value, kept oldest first and persisted.</summary>
[RandomPlacement]
internal sealed class LobbyIndexGrain([PersistentState("lobby", ClusterSetup.Storage)] IPersistentState<LobbyIndexRecord> saved) : Grain, ILobbyIndexGrain
{
    private readonly SortedSet<(long Order, string Room)> _rooms = new();

    /// <summary>The grain of a listing: its key escaped, since a grain key holds no control characters.</summary>
    public static string KeyOf(string listing) => "lobby:" + Uri.EscapeDataString(listing);

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        foreach ((string room, long order) in saved.State.Rooms) _rooms.Add((order, room));
        return Task.CompletedTask;
    }

    public async Task List(string room, long order)
    {
        if (saved.State.Rooms.TryGetValue(room, out long known)) _rooms.Remove((known, room));
        saved.State.Rooms[room] = order;
        _rooms.Add((order, room));
        await saved.WriteStateAsync();
    }

    public async Task Unlist(string room)
    {
        if (!saved.State.Rooms.Remove(room, out long order)) return;
        _rooms.Remove((order, room));
        if (_rooms.Count > 0)
        {
            await saved.WriteStateAsync();
            return;
        }
        // A listing nobody is in keeps nothing: its values come from what clients set.
        await saved.ClearStateAsync();
        DeactivateOnIdle();
    }

    public Task<string[]> Oldest(int max, string[] skip)
    {
        // A random join may name any value; one that no room is listed under keeps no activation.
        if (_rooms.Count == 0) DeactivateOnIdle();
        var found = new List<string>(max);
        foreach ((_, string room) in _rooms)
        {
            if (Array.IndexOf(skip, room) >= 0) continue;
            found.Add(room);
            if (found.Count >= max) break;
        }
        return Task.FromResult(found.ToArray());
    }
}

[GenerateSerializer]
public sealed class LobbyIndexRecord
{
    [Id(0)] public Dictionary<string, long> Rooms { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>The names of the limits the whole cluster shares.</summary>
internal static class ClusterLimits
{
    /// <summary>Private rooms open at once: codes are drawn from one space for the whole cluster.</summary>
    public const string PrivateRooms = "private-rooms";
    /// <summary>The pool of failed joins that sources beyond their own grace draw on.</summary>
    public const string FailedJoinPool = "failed-join-pool";
    /// <summary>The pools of room openings that sources beyond their own grace draw on.</summary>
    public const string PrivateOpeningPool = "private-opening-pool";
    public const string RandomOpeningPool = "random-opening-pool";
    /// <summary>Buffered bytes beyond the rooms' own, over the whole cluster.</summary>
    public const string BufferedExcess = "buffered-excess";
}

/// <summary>One shared limit: an amount held (persisted, so a restart forgets nobody's rooms) or a rate.</summary>
[RandomPlacement]
internal sealed class ClusterLimitGrain(
    [PersistentState("limit", ClusterSetup.Storage)] IPersistentState<LimitRecord> saved, RoomGrainServices services) : Grain, IClusterLimitGrain
{
    private TokenBucket? _bucket;

    public async Task<bool> TryAdd(long amount, long cap)
    {
        if (saved.State.Held + amount > cap) return false;
        saved.State.Held += amount;
        await saved.WriteStateAsync();
        return true;
    }

    public async Task Remove(long amount)
    {
        saved.State.Held = Math.Max(0, saved.State.Held - amount);
        await saved.WriteStateAsync();
    }

    public Task<bool> TryTake(double burst, double perSecond)
    {
        _bucket ??= new TokenBucket(burst, perSecond, services.Time);
        return Task.FromResult(_bucket.TryTake());
    }
}

[GenerateSerializer]
public sealed class LimitRecord
{
    [Id(0)] public long Held { get; set; }
}
