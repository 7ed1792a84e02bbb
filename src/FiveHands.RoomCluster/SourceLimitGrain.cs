using FiveHands.Platform.Rooms;
using Orleans.Placement;

namespace FiveHands.RoomCluster;

/// <summary>Which of a source's budgets an act was taken from, so that an act that turns out not to count can be given back there.</summary>
public enum SourceTake
{
    Refused,
    Grace,
    Busy,
}

/// <summary>What a source's grain answers to an amount asked for.</summary>
public enum SourceVerdict
{
    Allowed,
    /// <summary>The rate of the act is spent.</summary>
    TooOften,
    /// <summary>The address or subnet holds all it may.</summary>
    SourceFull,
    /// <summary>The whole cluster holds all it may.</summary>
    ClusterFull,
}

/// <summary>
/// The per-address and per-subnet limits of one subnet for the whole cluster, so that a source
/// gains nothing by spreading over front-ends: failed joins, room openings, rooms held and
/// buffered bytes beyond a room's own. One grain per subnet keeps an address and its subnet in
/// one turn; a source past its own grace also draws on the cluster's pool, which only such
/// sources spend. The front-ends make the cheap checks of their own first, so only calls that
/// passed them arrive here.
/// </summary>
public interface ISourceLimitGrain : IGrainWithStringKey
{
    /// <summary>Takes a try from the source's failed-join budgets before a room is looked for; a join that succeeds gives it back.</summary>
    Task<SourceTake> TakeJoinTry(string address, SourceLimits limits);
    Task GiveJoinTryBack(string address, SourceLimits limits, SourceTake taken);
    /// <summary>Counts a room opened from the address: one more held (until the room ends) and one opening from its rate.</summary>
    Task<SourceVerdict> TakeOpening(string address, bool isPrivate, SourceLimits limits, int maxPerAddress, int maxPerSubnet);
    Task ReleaseRoom(string address);
    /// <summary>Counts buffered bytes beyond a room's own against the address, the subnet and the cluster.</summary>
    Task<SourceVerdict> TakeBuffered(string address, long bytes, long maxPerAddress, long maxPerSubnet, long maxTotal);
    Task ReleaseBuffered(string address, long bytes);
}

/// <summary>The grains of the limits a set of front-ends shares; production front-ends share one set, a test's front-ends one of their own.</summary>
public sealed record LimitScope(string Name)
{
    public static readonly LimitScope Cluster = new("");

    public ISourceLimitGrain Source(IGrainFactory grains, string subnet) => grains.GetGrain<ISourceLimitGrain>(Name + "|" + subnet);

    public IClusterLimitGrain Shared(IGrainFactory grains, string limit) => grains.GetGrain<IClusterLimitGrain>(Name + limit);
}

/// <summary>
/// Counts kept in memory: a subnet's grain stays while it holds anything or a budget is not yet
/// full again, and is forgotten after. A lost silo forgets the counts of the subnets it held, which
/// then count again from nothing.
/// </summary>
[RandomPlacement]
internal sealed class SourceLimitGrain(RoomGrainServices services) : Grain, ISourceLimitGrain
{
    // An IPv6 /48 holds far more /64 hosts than this; past it the subnet's newcomers wait, not its known ones.
    internal const int MaxAddressesPerAct = 4096;
    private readonly Dictionary<string, ActBudgets> _acts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _bytes = new(StringComparer.Ordinal);
    private long _subnetRooms;
    private long _subnetBytes;

    private LimitScope Scope
    {
        get
        {
            string key = this.GetPrimaryKeyString();
            return new LimitScope(key[..key.IndexOf('|', StringComparison.Ordinal)]);
        }
    }

    public async Task<SourceTake> TakeJoinTry(string address, SourceLimits limits)
    {
        SourceTake taken = await Take(Act("join", limits), address, ClusterLimits.FailedJoinPool);
        KeepWhileCounting();
        return taken;
    }

    public Task GiveJoinTryBack(string address, SourceLimits limits, SourceTake taken)
    {
        Act("join", limits).GiveBack(address, taken);
        return Task.CompletedTask;
    }

    public async Task<SourceVerdict> TakeOpening(string address, bool isPrivate, SourceLimits limits, int maxPerAddress, int maxPerSubnet)
    {
        // Rooms held first, so a refusal there costs none of the rate.
        if (_rooms.GetValueOrDefault(address) + 1 > maxPerAddress || _subnetRooms + 1 > maxPerSubnet) return SourceVerdict.SourceFull;
        ActBudgets act = isPrivate ? Act("private", limits) : Act("random", limits);
        if (await Take(act, address, isPrivate ? ClusterLimits.PrivateOpeningPool : ClusterLimits.RandomOpeningPool) == SourceTake.Refused)
        {
            KeepWhileCounting();
            return SourceVerdict.TooOften;
        }
        _rooms[address] = _rooms.GetValueOrDefault(address) + 1;
        _subnetRooms++;
        KeepWhileCounting();
        return SourceVerdict.Allowed;
    }

    public Task ReleaseRoom(string address)
    {
        _subnetRooms -= Lower(_rooms, address, 1);
        KeepWhileCounting();
        return Task.CompletedTask;
    }

    public async Task<SourceVerdict> TakeBuffered(string address, long bytes, long maxPerAddress, long maxPerSubnet, long maxTotal)
    {
        if (bytes <= 0) return SourceVerdict.Allowed;
        if (_bytes.GetValueOrDefault(address) + bytes > maxPerAddress || _subnetBytes + bytes > maxPerSubnet) return SourceVerdict.SourceFull;
        if (!_bytes.ContainsKey(address) && _bytes.Count >= MaxAddressesPerAct) return SourceVerdict.SourceFull;
        if (!await Scope.Shared(GrainFactory, ClusterLimits.BufferedExcess).TryAdd(bytes, maxTotal)) return SourceVerdict.ClusterFull;
        _bytes[address] = _bytes.GetValueOrDefault(address) + bytes;
        _subnetBytes += bytes;
        KeepWhileCounting();
        return SourceVerdict.Allowed;
    }

    public async Task ReleaseBuffered(string address, long bytes)
    {
        if (bytes <= 0) return;
        _subnetBytes -= Lower(_bytes, address, bytes);
        KeepWhileCounting();
        // The cluster's count is kept in storage and so still holds what this grain may have forgotten with a lost silo.
        await Scope.Shared(GrainFactory, ClusterLimits.BufferedExcess).Remove(bytes);
    }

    // Lowers a held amount, never below nothing; how much it went down.
    private static long Lower(Dictionary<string, long> held, string address, long amount)
    {
        long had = held.GetValueOrDefault(address);
        long left = had - amount;
        if (left > 0) held[address] = left;
        else held.Remove(address);
        return had - Math.Max(0, left);
    }

    private ActBudgets Act(string name, SourceLimits limits)
    {
        if (_acts.TryGetValue(name, out ActBudgets? known) && known.Limits == limits) return known;
        return _acts[name] = new ActBudgets(limits, services.Time);
    }

    // Within its grace a source spends only its own; beyond it, also the cluster's pool for the act.
    private async Task<SourceTake> Take(ActBudgets act, string address, string pool)
    {
        SourceTake kind = act.Peek(address);
        if (kind == SourceTake.Busy && !await Scope.Shared(GrainFactory, pool).TryTake(act.Limits.PoolBurst, act.Limits.PoolPerSecond)) return SourceTake.Refused;
        // The grain took no other call meanwhile, so what was seen still holds.
        if (kind != SourceTake.Refused) act.Take(address, kind);
        return kind;
    }

    // Counts in memory live as long as the activation: it stays while it holds anything, or until every budget it spent is full again.
    private void KeepWhileCounting()
    {
        if (_rooms.Count > 0 || _bytes.Count > 0)
        {
            DelayDeactivation(TimeSpan.FromDays(1));
            return;
        }
        TimeSpan refill = TimeSpan.Zero;
        foreach (ActBudgets act in _acts.Values) if (!act.Idle && act.RefillTime > refill) refill = act.RefillTime;
        DelayDeactivation(refill > TimeSpan.Zero ? refill : TimeSpan.FromSeconds(-1));
    }

    /// <summary>One act's budgets for the subnet and each of its addresses, by <see cref="SourceThrottle"/>'s rules.</summary>
    private sealed class ActBudgets(SourceLimits limits, TimeProvider time)
    {
        private readonly Dictionary<string, SourceBudget> _addresses = new(StringComparer.Ordinal);
        private readonly SourceBudget _subnet = SourceBudget.ForSubnet(limits, time);

        public SourceLimits Limits => limits;

        /// <summary>The longest any budget takes to fill again from empty.</summary>
        public TimeSpan RefillTime { get; } = TimeSpan.FromSeconds(Math.Min(TimeSpan.FromDays(1).TotalSeconds, Math.Max(
            Math.Max(limits.Grace * limits.GraceRefillSeconds, limits.BusyBurst * limits.BusyRefillSeconds),
            Math.Max(limits.SubnetGrace * limits.SubnetGraceRefillSeconds, limits.SubnetBusyBurst * limits.SubnetBusyRefillSeconds))));

        public bool Idle => _subnet.Idle && _addresses.Values.All(b => b.Idle);

        public SourceTake Peek(string address)
        {
            if (Find(address) is not { } own) return SourceTake.Refused;
            if (own.Grace.HasToken() && _subnet.Grace.HasToken()) return SourceTake.Grace;
            return own.Busy.HasToken() && _subnet.Busy.HasToken() ? SourceTake.Busy : SourceTake.Refused;
        }

        public void Take(string address, SourceTake kind)
        {
            SourceBudget own = Find(address)!;
            if (kind == SourceTake.Grace)
            {
                own.Grace.TryTake();
                _subnet.Grace.TryTake();
            }
            else
            {
                own.Busy.TryTake();
                _subnet.Busy.TryTake();
            }
        }

        public void GiveBack(string address, SourceTake kind)
        {
            if (kind == SourceTake.Refused || Find(address) is not { } own) return;
            if (kind == SourceTake.Grace)
            {
                own.Grace.GiveBack();
                _subnet.Grace.GiveBack();
            }
            else
            {
                own.Busy.GiveBack();
                _subnet.Busy.GiveBack();
            }
        }

        // Bounded: idle addresses (all tokens back) are forgotten first; past the bound a newcomer of this subnet is refused.
        private SourceBudget? Find(string address)
        {
            if (_addresses.TryGetValue(address, out SourceBudget? known)) return known;
            if (_addresses.Count >= MaxAddressesPerAct)
            {
                foreach ((string key, SourceBudget budget) in _addresses) if (budget.Idle) _addresses.Remove(key);
                if (_addresses.Count >= MaxAddressesPerAct) return null;
            }
            return _addresses[address] = SourceBudget.ForAddress(limits, time);
        }
    }
}
