using System.Collections;
using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>
/// The local player's record: balances, identity, level, switches and statistics. Every value
/// is kept in a property here, which the rest of the game reads directly, and written to the
/// preference store in the same call that changes it. Lives under the persistent root for the
/// whole run.
/// </summary>
/// <remarks>
/// Balances, counters and the level curve saturate at the 32-bit limits instead of wrapping,
/// and a stored avatar index outside the catalogue falls back to the starting avatar.
/// </remarks>
public sealed class DataManager : Node, IPlayerRecord
{
    /// <summary>Seconds between the points that complete a level and the level-up screen.</summary>
    public const float LevelUpDelaySeconds = 0.2f;

    private readonly InstanceRegistry _instances = InstanceRegistry.Current;

    private readonly IPreferenceStore _store;
    private readonly IRandom _random;
    private readonly ILog _log;
    private readonly DataManagerConfig _config;
    private bool _loaded;

    public DataManager(IPreferenceStore store, IRandom random, ILog log, DataManagerConfig? config = null)
        : base(nameof(DataManager))
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _random = random ?? throw new ArgumentNullException(nameof(random));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _config = config ?? new DataManagerConfig();
        if (_config.LevelTitles.Count == 0 || _config.LevelTitles.Count != _config.LevelNumberForTitle.Count)
            throw new ArgumentException("Each rank title needs exactly one level bound.", nameof(config));
        if (_config.StartingAvatarIndex < 0 || _config.StartingAvatarIndex >= _config.Avatars.Count)
            throw new ArgumentException("The starting avatar must be in the catalogue.", nameof(config));

        keys = new UserKeys();
        avatarHandler = new AvatarHandler(_config.Avatars);
        chips = _config.StartingChips;
        chipsFriends = _config.StartingFriendsChips;
        level = _config.StartingLevel;
        currentPointsForLevel = _config.StartingPointsForLevel;
        avatarIndex = _config.StartingAvatarIndex;
        matchesPlayed = _config.StartingMatchesPlayed;
        matchesWon = _config.StartingMatchesWon;
        longestWinStreak = _config.StartingLongestWinStreak;
        currentWinStreak = _config.StartingCurrentWinStreak;
        totalWinningsNormalChips = _config.StartingTotalWinningsNormalChips;
        totalWinningsFriendsChips = _config.StartingTotalWinningsFriendsChips;
        percetageIncreasePerLevel = _config.PercentageIncreasePerLevel;
        chipsPercentageRewardIncreasePerLevel = _config.ChipsPercentageRewardIncreasePerLevel;
        // A new player starting above level 1 gets that level's curve, as a loaded record would.
        ComputeLevelCurve(level);
        all_Levels = _config.LevelTitles.ToArray();
        all_LevelNumberForTitle = _config.LevelNumberForTitle.ToArray();
        _instances.Set(this);
        _instances.Set<IMatchRecord>(this);
    }

    /// <summary>The current app's record, set when it is created.</summary>
    /// <exception cref="InvalidOperationException">No record has been created yet.</exception>
    public static DataManager Instance => InstanceRegistry.Current.Get<DataManager>() ?? throw new InvalidOperationException("DataManager has not been created yet.");

    /// <summary>True once the current app has a record.</summary>
    public static bool HasInstance => InstanceRegistry.Current.Get<DataManager>() is not null;

    /// <summary>Raised after every change of <see cref="chips"/>; screens subscribe while shown. Per app: a screen hears its own app's record.</summary>
    public static event NormalChipsUpdated? NormalChipsValueChanged
    {
        add => InstanceRegistry.Current.GetOrAdd<NormalChipsNotification>().Add(value);
        remove => InstanceRegistry.Current.GetOrAdd<NormalChipsNotification>().Remove(value);
    }

    private sealed class NormalChipsNotification : NotificationHandlers<NormalChipsUpdated>;

    public UserKeys keys { get; }
    public AvatarHandler avatarHandler { get; }
    public bool hasAcceptedTerms { get; private set; }
    public int chips { get; private set; }
    public int chipsFriends { get; private set; }
    public string str_PlayerName { get; private set; } = "";
    public int level { get; private set; }
    public int currentPointsForLevel { get; private set; }
    public int avatarIndex { get; private set; }
    public bool isMusicOn { get; private set; }
    public bool isSoundOn { get; private set; }

    /// <summary>Matches against the computer from the table list use the expert opponent.</summary>
    public bool isExpertOpponentOn { get; private set; }
    public int matchesPlayed { get; private set; }
    public int matchesWon { get; private set; }
    public int currentWinStreak { get; private set; }
    public int longestWinStreak { get; private set; }
    public int totalWinningsNormalChips { get; private set; }
    public int totalWinningsFriendsChips { get; private set; }
    public int requiredPointsForCurrentLevel { get; private set; }
    public int percetageIncreasePerLevel { get; }
    public IReadOnlyList<string> all_Levels { get; }
    public IReadOnlyList<int> all_LevelNumberForTitle { get; }
    public int chipsToReward { get; private set; }
    public int chipsPercentageRewardIncreasePerLevel { get; }

    /// <summary>Set when the player accepts the offer of more chips; the home screen opens the shop and clears it.</summary>
    public bool wantsToBuyChips { get; set; }

    /// <summary>Set at start-up; the home screen flips it each time it starts.</summary>
    public bool hasGameLoadedFirstTime { get; set; }

    /// <summary>The header, while it exists.</summary>
    public IHeaderView? Header { get; set; }

    /// <summary>The profile screen, while it exists.</summary>
    public IProfileView? Profile { get; set; }

    /// <summary>The level-up screen, while it exists. Without one, a level-up applies its leftover points at once.</summary>
    public ILevelUpPresenter? LevelUpScreen { get; set; }

    /// <summary>The settlement screen's chip check, while it exists.</summary>
    public IOutOfChipsCheck? ChipsCheck { get; set; }

    /// <summary>The audio player's music switch.</summary>
    public IMusicSwitch? Music { get; set; }

    protected override void Start() => LoadRecord();

    protected override void OnDestroyed()
    {
        _instances.Clear(this);
        _instances.Clear<IMatchRecord>(this);
    }

    // Screens of the main set are rebuilt on every reload; one left over from an earlier set is gone.
    private static T? Live<T>(T? view) where T : class => view is Node { IsDestroyed: true } ? null : view;

    /// <summary>
    /// Start-up: loads the record if one exists ("TotalChips" is present), else writes a new
    /// player's record. Runs once; later calls do nothing.
    /// </summary>
    public void LoadRecord()
    {
        if (_loaded) return;
        _loaded = true;
        hasGameLoadedFirstTime = true;
        if (_store.HasKey(keys.key_TotalChips)) FetchData();
        else SaveFirstTimeData();
        // A match still open when the game was last closed or killed was left.
        SettleAbandonedMatch();
    }

    /// <summary>First run: names the player, writes every key with its starting value and sets the music.</summary>
    public void SaveFirstTimeData()
    {
        str_PlayerName = "User - " + _random.Range(100, 999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        hasAcceptedTerms = false;
        // One commit for the whole starting record, not one each: quicker, and all or nothing.
        _store.WriteTogether(WriteFirstTimeKeys);
        isMusicOn = true;
        isSoundOn = true;
        Live(Music)?.SetMusicPlaying(isMusicOn);
    }

    private void WriteFirstTimeKeys()
    {
        _store.SetInt(keys.key_HasAcceptedTerms, 0);
        _store.SetInt(keys.key_TotalChips, chips);
        _store.SetInt(keys.key_FriendsChips, chipsFriends);
        _store.SetString(keys.key_PlayerName, str_PlayerName);
        _store.SetInt(keys.key_CurrentLevel, level);
        _store.SetInt(keys.key_CurrentPointsForLevel, currentPointsForLevel);
        _store.SetInt(keys.key_CurrentSelectedAvatarIndex, avatarIndex);
        _store.SetInt(keys.key_MusicValue, 1);
        _store.SetInt(keys.key_SoundValue, 1);
        _store.SetInt(keys.key_RateValue, 0);
        for (int i = 0; i < avatarHandler.all_UnlockStatus.Count; i++)
            _store.SetInt(keys.AvatarUnlockStatusKey(i), avatarHandler.all_UnlockStatus[i] ? 1 : 0);
        _store.SetInt(keys.key_MatchesPlayed, matchesPlayed);
        _store.SetInt(keys.key_MatchesWon, matchesWon);
        _store.SetInt(keys.key_LongestWinStreak, longestWinStreak);
        _store.SetInt(keys.key_CurrentWinStreak, currentWinStreak);
        _store.SetInt(keys.key_TotalWinningsNormalChips, totalWinningsNormalChips);
        _store.SetInt(keys.key_TotalWinningsFriendsChips, totalWinningsFriendsChips);
    }

    /// <summary>
    /// Later runs: reads every value, with the current value as the default for a missing key.
    /// A value no code path can write (a hand-edited or damaged record: level below 1, a
    /// negative counter, an avatar outside the catalogue; balances and winnings may be negative) is brought into range,
    /// logged and written back, so the screens never see it.
    /// </summary>
    public void FetchData()
    {
        hasAcceptedTerms = _store.GetInt(keys.key_HasAcceptedTerms, 0) == 1;
        chips = _store.GetInt(keys.key_TotalChips, chips);
        chipsFriends = _store.GetInt(keys.key_FriendsChips, chipsFriends);
        str_PlayerName = _store.GetString(keys.key_PlayerName, "");
        level = Stored(keys.key_CurrentLevel, level, 1);
        currentPointsForLevel = Stored(keys.key_CurrentPointsForLevel, currentPointsForLevel, 0);
        // Every screen that shows the player would fail on a missing avatar; the starting one is always in the catalogue.
        avatarIndex = Stored(keys.key_CurrentSelectedAvatarIndex, avatarIndex, 0, TotalAvatarCount() - 1, _config.StartingAvatarIndex);

        ComputeLevelCurve(level);

        for (int i = 0; i < avatarHandler.all_UnlockStatus.Count; i++)
            avatarHandler.SetUnlockStatus(i, _store.GetInt(keys.AvatarUnlockStatusKey(i), 0) != 0);
        isMusicOn = _store.GetInt(keys.key_MusicValue, 1) == 1;
        isSoundOn = _store.GetInt(keys.key_SoundValue, 1) == 1;
        isExpertOpponentOn = _store.GetInt(keys.key_ExpertOpponent, 0) == 1;
        matchesPlayed = Stored(keys.key_MatchesPlayed, matchesPlayed, 0);
        matchesWon = Stored(keys.key_MatchesWon, matchesWon, 0);
        longestWinStreak = Stored(keys.key_LongestWinStreak, longestWinStreak, 0);
        currentWinStreak = Stored(keys.key_CurrentWinStreak, currentWinStreak, 0);
        totalWinningsNormalChips = _store.GetInt(keys.key_TotalWinningsNormalChips, totalWinningsNormalChips);
        totalWinningsFriendsChips = _store.GetInt(keys.key_TotalWinningsFriendsChips, totalWinningsFriendsChips);
        Live(Music)?.SetMusicPlaying(isMusicOn);
    }

    /// <summary>A stored number within min..max; one outside is replaced (by the nearest bound, or <paramref name="replacement"/>), logged and written back.</summary>
    private int Stored(string key, int missing, int min, int max = int.MaxValue, int? replacement = null)
    {
        int value = _store.GetInt(key, missing);
        if (value >= min && value <= max) return value;
        int mended = replacement ?? Math.Clamp(value, min, max);
        _log.Warn($"The record's {key} was {value}, outside {min}..{(max == int.MaxValue ? "" : max)}; set to {mended}.");
        _store.SetInt(key, mended);
        return mended;
    }

    // ----- Balances -----

    /// <summary>
    /// Adds a signed amount to the normal chips, writes it and raises <see cref="NormalChipsValueChanged"/>.
    /// With <paramref name="_shouldAnimateText"/> the header counts from the old balance first.
    /// The balance stays within 0 and <see cref="int.MaxValue"/>.
    /// </summary>
    public void ChipsUpdated(int _amount, bool _shouldAnimateText)
    {
        int old = chips;
        int next = Balance(old, _amount, "chips");
        // The header takes its starting value from the balance, so it is told before the change.
        if (_shouldAnimateText) Live(Header)?.CountNormalChips(old, next);
        chips = next;
        _store.SetInt(keys.key_TotalChips, chips);
        _instances.GetOrAdd<NormalChipsNotification>().Handlers?.Invoke();
    }

    /// <summary>The same for friends chips; raises no notification.</summary>
    public void FriendsChipsUpdated(int _amount, bool _shouldAnimateText)
    {
        int old = chipsFriends;
        int next = Balance(old, _amount, "friends chips");
        if (_shouldAnimateText) Live(Header)?.CountFriendsChips(old, next);
        chipsFriends = next;
        _store.SetInt(keys.key_FriendsChips, chipsFriends);
    }

    private int Balance(int old, int amount, string what)
    {
        long wanted = (long)old + amount;
        // The sign is the entry checks' business; only a change past the 32-bit range is
        // held at its limit so a balance never wraps around.
        long kept = Math.Clamp(wanted, int.MinValue, int.MaxValue);
        if (kept != wanted) _log.Warn($"{what} of {old} changed by {amount} would be {wanted}; kept {kept}.");
        return (int)kept;
    }

    // ----- Identity and avatars -----

    /// <summary>Sets and writes the display name; the caller validates it.</summary>
    public void UpdatePlayerName(string _name)
    {
        ArgumentNullException.ThrowIfNull(_name);
        str_PlayerName = _name;
        _store.SetString(keys.key_PlayerName, str_PlayerName);
    }

    /// <summary>Selects an avatar, refreshes the header and profile views, then writes it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the catalogue.</exception>
    public void UpdateCurrentAvatar(int _avatarIndex)
    {
        CheckAvatarIndex(_avatarIndex);
        avatarIndex = _avatarIndex;
        Live(Header)?.RefreshProfile();
        Live(Profile)?.RefreshProfile();
        _store.SetInt(keys.key_CurrentSelectedAvatarIndex, avatarIndex);
    }

    /// <summary>Unlocks an avatar for good and writes its flag.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the catalogue.</exception>
    public void AvatarUnlockUpdated(int _index)
    {
        CheckAvatarIndex(_index);
        avatarHandler.SetUnlockStatus(_index, true);
        _store.SetInt(keys.AvatarUnlockStatusKey(_index), 1);
    }

    public Picture GetPlayerAvatar(int _index) => avatarHandler.all_Avatars[_index];

    public Picture GetPlayerLargeAvatar(int _index) => avatarHandler.all_AvatarsFullScreen[_index];

    public bool GetAvatarUnlockStatus(int _index) => avatarHandler.all_UnlockStatus[_index];

    public int TotalAvatarCount() => avatarHandler.all_Avatars.Count;

    private void CheckAvatarIndex(int index)
    {
        if (index < 0 || index >= TotalAvatarCount())
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The avatar catalogue has {TotalAvatarCount()} avatars.");
    }

    /// <summary>The rank title of a level: the first title whose bound is at least the level; the last beyond all bounds.</summary>
    public string GetLevelTitle(int _level)
    {
        for (int i = 0; i < all_LevelNumberForTitle.Count; i++)
        {
            if (_level <= all_LevelNumberForTitle[i]) return all_Levels[i];
        }
        return all_Levels[^1];
    }

    // ----- Level -----

    /// <summary>
    /// Adds level points. Reaching the requirement exactly is not enough; passing it starts the
    /// level-up step, which shows the level-up screen after <see cref="LevelUpDelaySeconds"/>.
    /// </summary>
    public void UpdateLevelPoints(int _amount)
    {
        _log.Info("LEVEL POINTS: " + _amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        long total = (long)currentPointsForLevel + _amount;
        if (total <= requiredPointsForCurrentLevel)
        {
            currentPointsForLevel = (int)Math.Max(total, 0);
            _store.SetInt(keys.key_CurrentPointsForLevel, currentPointsForLevel);
            Live(ChipsCheck)?.CheckRemainingChips();
            return;
        }
        if (Engine is null || !ActiveInHierarchy)
        {
            // Detached, no routine could run: level up at once rather than drop the points.
            _log.Warn("DataManager is not attached; levelling up without the delay.");
            ApplyLevelUp(_amount);
            return;
        }
        StartRoutine(HandleLevelUpCalculation(_amount));
    }

    /// <summary>The level-up step: raises the level, shows the screen with the leftover, pays and grows the reward.</summary>
    public IEnumerator HandleLevelUpCalculation(int _amount)
    {
        yield return Wait.Seconds(LevelUpDelaySeconds);
        ApplyLevelUp(_amount);
    }

    private void ApplyLevelUp(int _amount)
    {
        long leftover = (long)_amount + currentPointsForLevel - requiredPointsForCurrentLevel;
        int extra = (int)Math.Clamp(leftover, 1, int.MaxValue);
        currentPointsForLevel = 0;
        // The leftover is stored with the new level, so a game closed before the screen is
        // dismissed reopens at the new level with those points, not with the old level's points.
        _store.SetInt(keys.key_CurrentPointsForLevel, extra);
        level = level == int.MaxValue ? level : level + 1;
        _store.SetInt(keys.key_CurrentLevel, level);

        // The screen reads chipsToReward as the reward it shows, so it opens before the reward grows.
        ILevelUpPresenter? screen = Live(LevelUpScreen);
        screen?.SetLevelPanel(extra);
        ChipsUpdated(chipsToReward, false);
        GrowLevelCurve();

        if (screen is null) UpdateLevelPoints(extra);
    }

    /// <summary>The points needed and the reward paid for leaving <paramref name="_level"/>, from the configured base.</summary>
    private void ComputeLevelCurve(int _level)
    {
        requiredPointsForCurrentLevel = _config.RequiredPointsForFirstLevel;
        chipsToReward = _config.ChipsRewardForFirstLevel;
        for (int step = 1; step < _level; step++)
        {
            int points = requiredPointsForCurrentLevel, reward = chipsToReward;
            GrowLevelCurve();
            // Once both stop changing (saturated, or no growth configured) the rest of the loop is idle.
            if (points == requiredPointsForCurrentLevel && reward == chipsToReward) break;
        }
    }

    private void GrowLevelCurve()
    {
        requiredPointsForCurrentLevel = Grow(requiredPointsForCurrentLevel, percetageIncreasePerLevel);
        chipsToReward = Grow(chipsToReward, chipsPercentageRewardIncreasePerLevel);
    }

    // Integer growth, truncating toward zero; saturates so a high level cannot turn the reward negative.
    private static int Grow(int value, int percent) => Saturate(value + (long)value * percent / 100);

    // ----- Switches and flags -----

    public void UpdateMusicValue(bool _status, int _value)
    {
        isMusicOn = _status;
        _store.SetInt(keys.key_MusicValue, _value);
    }

    public void UpdateSoundValue(bool _status, int _value)
    {
        isSoundOn = _status;
        _store.SetInt(keys.key_SoundValue, _value);
    }

    public void UpdateExpertOpponent(bool _status)
    {
        isExpertOpponentOn = _status;
        _store.SetInt(keys.key_ExpertOpponent, _status ? 1 : 0);
    }

    public void AcceptedTermsAndConditions()
    {
        _store.SetInt(keys.key_HasAcceptedTerms, 1);
        hasAcceptedTerms = true;
    }

    public void UpdateRateValue() => _store.SetInt(keys.key_RateValue, 1);

    public int GetRateValue() => _store.GetInt(keys.key_RateValue, 0);

    // ----- Statistics -----

    /// <summary>One more match started outside a private room.</summary>
    public void UpdateTotalMatchesPlayed()
    {
        matchesPlayed = Saturate(matchesPlayed + 1L);
        _store.SetInt(keys.key_MatchesPlayed, matchesPlayed);
    }

    /// <summary>One more match won outside a private room; extends the win streak.</summary>
    public void UpdateMatchesWon()
    {
        matchesWon = Saturate(matchesWon + 1L);
        _store.SetInt(keys.key_MatchesWon, matchesWon);
        CheckWinStreak();
    }

    public void CheckWinStreak()
    {
        currentWinStreak = Saturate(currentWinStreak + 1L);
        _store.SetInt(keys.key_CurrentWinStreak, currentWinStreak);
        if (currentWinStreak > longestWinStreak)
        {
            longestWinStreak = currentWinStreak;
            _store.SetInt(keys.key_LongestWinStreak, longestWinStreak);
        }
    }

    /// <summary>The ticket back to a running online match, kept in this record.</summary>
    public ReturnTicketStore ReturnTickets => _rejoinTickets ??= new ReturnTicketStore(_store, _log);

    private ReturnTicketStore? _rejoinTickets;

    /// <summary>A match outside a private room started: it stays open in the store until it is settled.</summary>
    public void RecordMatchOpened(int _entryFee) => _store.SetInt(keys.key_OpenMatchEntryFee, _entryFee);

    /// <summary>The open match reached its settlement.</summary>
    public void RecordMatchSettled() => _store.DeleteKey(keys.key_OpenMatchEntryFee);

    /// <summary>
    /// A match left before its settlement (the leave button, the window closed, the game killed)
    /// is a loss like any other: the streak ends and the entry fee counts against the winnings.
    /// True when there was one.
    /// </summary>
    public bool SettleAbandonedMatch()
    {
        if (!_store.HasKey(keys.key_OpenMatchEntryFee)) return false;
        // An online match whose seat may still be held is not left yet: the loading screen offers the way back first.
        if (ReturnTickets.IsHeld) return false;
        int fee = _store.GetInt(keys.key_OpenMatchEntryFee, 0);
        _store.DeleteKey(keys.key_OpenMatchEntryFee);
        _log.Info("A match left before its end counts as lost: entry fee " + fee.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ResetWinStreak();
        UpdateTotalWinningsNormal(-Math.Max(0, fee));
        return true;
    }

    public void ResetWinStreak()
    {
        currentWinStreak = 0;
        _store.SetInt(keys.key_CurrentWinStreak, currentWinStreak);
    }

    /// <summary>Adds a signed amount (a won or lost entry fee) to the normal chips winnings.</summary>
    public void UpdateTotalWinningsNormal(int _amount)
    {
        totalWinningsNormalChips = Saturate((long)totalWinningsNormalChips + _amount);
        _store.SetInt(keys.key_TotalWinningsNormalChips, totalWinningsNormalChips);
    }

    /// <summary>Adds a signed amount to the friends chips winnings.</summary>
    public void UpdateTotalWinningsFriends(int _amount)
    {
        totalWinningsFriendsChips = Saturate((long)totalWinningsFriendsChips + _amount);
        _store.SetInt(keys.key_TotalWinningsFriendsChips, totalWinningsFriendsChips);
    }

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
