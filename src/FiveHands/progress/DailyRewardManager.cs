using System.Globalization;
using FiveHands.Content;
using FiveHands.Platform;
using FiveHands.Platform.Engine;

namespace FiveHands.Progress;

/// <summary>
/// The daily reward's timing and place in the sequence. A reward becomes claimable a fixed time
/// after the last claim; missing one costs nothing and rewards never pile up. Belongs to the
/// main set: its start-up runs on every load of it.
/// </summary>
public sealed class DailyRewardManager : Node
{
    /// <summary>This app's DailyRewardManager.</summary>
    public static DailyRewardManager? Instance => InstanceRegistry.Current.Get<DailyRewardManager>();

    private readonly InstanceRegistry _instances = InstanceRegistry.Current;

    public bool isDailyRewardActive;
    public int currentDayIndexForDailyReward;
    public DateTime dt_NextRewardTime;
    public int rewardHours = DailyRewardCatalogue.RewardHours;
    public int rewardMinutes = DailyRewardCatalogue.RewardMinutes;
    public int rewardSeconds = DailyRewardCatalogue.RewardSeconds;
    public int[] all_RewardAmounts = DailyRewardCatalogue.RewardAmounts.ToArray();
    public Picture[] all_RewardSprites;
    public readonly string key_NextRewardTime = "NextDailyRewardTime";
    public readonly string key_currentDay = "CurrentDayIndexForDailyReward";

    private readonly IPreferenceStore _store;
    private readonly TimeProvider _clock;
    private readonly DataManager _data;
    private readonly ILog _log;

    public DailyRewardManager(IPreferenceStore store, TimeProvider clock, DataManager data, ILog log) : base(nameof(DailyRewardManager))
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _data = data ?? throw new ArgumentNullException(nameof(data));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        all_RewardSprites = all_RewardAmounts.Select((_, i) => new Picture(DailyRewardCatalogue.RewardPicture(i), 128, 128)).ToArray();
        _instances.Set(this);
    }

    /// <summary>The bottom bar, told when a reward waits and when it was claimed.</summary>
    public IDailyRewardBar? bottomBar;

    protected override void OnDestroyed()
    {
        _instances.Clear(this);
    }

    public bool GetIsDailyRewardActive() => isDailyRewardActive;
    public int GetCurrentDayIndex() => currentDayIndexForDailyReward;
    public int GetRewardAmount(int _index) => all_RewardAmounts[_index];
    public Picture GetRewardSprite(int _index) => all_RewardSprites[_index];

    /// <summary>The wait left until the next reward; negative once it has passed.</summary>
    public TimeSpan GetCurrentTimeLeft() => dt_NextRewardTime - LocalNow;

    private DateTime LocalNow => _clock.GetLocalNow().DateTime;

    protected override void Start()
    {
        if (!_store.HasKey(key_currentDay))
        {
            isDailyRewardActive = true;
            _store.SetInt(key_currentDay, currentDayIndexForDailyReward);
            dt_NextRewardTime = LocalNow;
            _store.SetString(key_NextRewardTime, Pack(dt_NextRewardTime));
            bottomBar?.DailyRewardIsAvailableOnGameStart();
            return;
        }

        string stored = _store.GetString(key_NextRewardTime, "");
        _log.Info("STORED TIME: " + stored);
        if (TryUnpack(stored, _clock.LocalTimeZone, out DateTime next)) dt_NextRewardTime = next;
        else
        {
            // Both keys are written together; a missing or damaged time makes the reward due now
            // rather than leaving the player waiting on a date nobody set.
            _log.Warn($"Stored daily reward time '{stored}' is unreadable; the next reward is due now.");
            dt_NextRewardTime = LocalNow;
            _store.SetString(key_NextRewardTime, Pack(dt_NextRewardTime));
        }
        currentDayIndexForDailyReward = Math.Max(0, _store.GetInt(key_currentDay, currentDayIndexForDailyReward));

        if (GetCurrentTimeLeft() <= TimeSpan.Zero)
        {
            isDailyRewardActive = true;
            WrapIndex();
            bottomBar?.DailyRewardIsAvailableOnGameStart();
        }
        else isDailyRewardActive = false;
    }

    protected override void Update(float dt)
    {
        if (isDailyRewardActive || GetCurrentTimeLeft() > TimeSpan.Zero) return;
        isDailyRewardActive = true;
        WrapIndex();
        bottomBar?.DailyRewardIsAvailableNow();
    }

    /// <summary>Pays the current reward with the header's count and starts the wait for the next.</summary>
    public void ClaimedCurrentDailyReward()
    {
        if (!isDailyRewardActive) return;
        WrapIndex();
        _data.ChipsUpdated(all_RewardAmounts[currentDayIndexForDailyReward], true);
        isDailyRewardActive = false;
        currentDayIndexForDailyReward++;
        dt_NextRewardTime = LocalNow + new TimeSpan(rewardHours, rewardMinutes, rewardSeconds);
        _store.SetString(key_NextRewardTime, Pack(dt_NextRewardTime));
        _store.SetInt(key_currentDay, currentDayIndexForDailyReward);
        // Written once both keys are, so the line marks a claim that is on disk.
        _log.Fact("NEXT REWARD TIME STORED: " + _store.GetString(key_NextRewardTime, ""));
    }

    private void WrapIndex()
    {
        if (currentDayIndexForDailyReward >= all_RewardAmounts.Length) currentDayIndexForDailyReward = 0;
    }

    private const long LocalTimeBit = long.MinValue, TicksMask = 0x3FFF_FFFF_FFFF_FFFF, TicksCeiling = 0x4000_0000_0000_0000;

    /// <summary>
    /// The stored form of a local time of <paramref name="zone"/>: the signed 64-bit packed date
    /// form for local times (the moment's UTC ticks, raised by 2^62 when negative, with the
    /// local-time bit set), in decimal. The zone is the clock's, so a stored moment never shifts
    /// by the machine's own offset.
    /// </summary>
    public static string Pack(DateTime local, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        long ticks = local.Ticks - zone.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified)).Ticks;
        if (ticks < 0) ticks += TicksCeiling;
        return (ticks | LocalTimeBit).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reads <see cref="Pack"/>'s form back as a local time of <paramref name="zone"/> (a form without the local bit is read as the date form says).</summary>
    public static bool TryUnpack(string text, TimeZoneInfo zone, out DateTime local)
    {
        ArgumentNullException.ThrowIfNull(zone);
        local = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long packed)) return false;
        try
        {
            if ((packed & LocalTimeBit) == 0)
            {
                DateTime plain = DateTime.FromBinary(packed);
                local = plain.Kind == DateTimeKind.Utc ? TimeZoneInfo.ConvertTimeFromUtc(plain, zone) : plain;
                return true;
            }
            long ticks = packed & TicksMask;
            if (ticks > TicksCeiling - TimeSpan.TicksPerDay) ticks -= TicksCeiling;
            long shown = ticks + zone.GetUtcOffset(new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc)).Ticks;
            if (shown < DateTime.MinValue.Ticks || shown > DateTime.MaxValue.Ticks) return false;
            local = new DateTime(shown, DateTimeKind.Unspecified);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private string Pack(DateTime local) => Pack(local, _clock.LocalTimeZone);
}
