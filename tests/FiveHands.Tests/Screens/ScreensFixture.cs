using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Shell;
using Microsoft.Extensions.Time.Testing;

namespace FiveHands.Tests.Screens;

/// <summary>Plays what it is asked to play, and remembers it.</summary>
public sealed class RecordingSound : ISoundBackend
{
    public List<string> Played { get; } = new();
    public bool IsMusicPlaying { get; private set; }
    public void Play(string soundId) => Played.Add(soundId);
    public void StartMusic(string soundId) => IsMusicPlaying = true;
    public void StopMusic() => IsMusicPlaying = false;
}

/// <summary>An ads layer whose rewarded ad is always ready and always watched to the end.</summary>
public sealed class WatchedAds : IAdsService
{
    private readonly Func<DataManager> _data;

    public WatchedAds(Func<DataManager> data) => _data = data;

    public bool shouldShowInterstitialAd { get; set; }
    public int InterstitialsShown { get; private set; }
    public List<(RewardTypes Type, int Value)> Shown { get; } = new();
    public event Action? ChipsRewardCompleted;

    public bool IsRewardAdReady() => true;

    public void SetAndShowRewardAd(RewardTypes _type, int _value, bool _isNormal)
    {
        Shown.Add((_type, _value));
        if (_type != RewardTypes.ChipsMultiplier) return;
        _data().ChipsUpdated(_value, false);
        ChipsRewardCompleted?.Invoke();
    }

    public bool ShowInterstitialAd()
    {
        shouldShowInterstitialAd = false;
        InterstitialsShown++;
        return true;
    }

    public TimeSpan? RewardAdWaitLeft => null;
}

/// <summary>
/// The standard fake clock, which never runs backwards, plus what a player can do to the
/// machine's clock: set it back.
/// </summary>
public sealed class PlayerClock(DateTimeOffset start) : FakeTimeProvider(start)
{
    private TimeSpan _setBack;

    public void SetBack(TimeSpan by) => _setBack += by;

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() - _setBack;
}

/// <summary>
/// The whole app on a headless host, started from the composition root as the desktop starts
/// it: a record in memory, a seeded chance, recorded sounds and log.
/// </summary>
public sealed class ScreensFixture : IDisposable
{
    /// <summary>The local time every fixture starts at (the fake clock's local zone is UTC).</summary>
    public static readonly DateTimeOffset StartTime = new(2026, 12, 24, 9, 0, 0, TimeSpan.Zero);

    /// <param name="toHome">Accept the terms and close the first daily reward screen, so a test starts on the main menu.</param>
    /// <param name="ratePrompt">Leave the record unrated, so the rate prompt shows on every second home screen.</param>
    /// <param name="store">A record to start on (a second run); a new one when null.</param>
    public ScreensFixture(int width = 1280, int height = 800, int seed = 7, Func<ScreensFixture, IAdsService>? ads = null,
        bool autoPlayHuman = false, bool toHome = true, MemoryPreferenceStore? store = null,
        Func<GameServices, GameServices>? services = null, bool ratePrompt = false)
    {
        Store = store ?? new MemoryPreferenceStore();
        Host = new HeadlessHost(width, height, log: Log);
        var given = new GameServices
        {
            Store = Store,
            Random = new SeededRandom(seed),
            Clock = Clock,
            Log = Log,
            Sound = Sound,
            Ads = ads?.Invoke(this) ?? new NoAdsService(),
            Analytics = Analytics,
            AutoPlayHuman = autoPlayHuman,
        };
        Services = services?.Invoke(given) ?? given;
        App = new GameApp(Host.Engine, Services);
        App.Start();
        // A rated player: the prompt on every second home screen would cover what other tests click.
        if (!ratePrompt) Data.UpdateRateValue();
        if (!toHome) return;
        try
        {
            Host.Until(() => Loading is { panel_Terms.ActiveInHierarchy: true } || Host.Engine.Scenes.CurrentIndex == GameApp.MainSet, 8f, "consent or home");
            if (Loading is { panel_Terms.ActiveInHierarchy: true }) Host.Click("btn_Accept");
            ReachHome();
        }
        catch
        {
            // A fixture that never finished is never disposed: drop its screens now.
            Dispose();
            throw;
        }
    }

    /// <summary>Waits for the main set and closes the daily reward screen if it opened.</summary>
    public void ReachHome()
    {
        Host.Until(() => Host.Engine.Scenes.CurrentIndex == GameApp.MainSet && App.Screens is not null && App.Context.Match is not null, 20f, "main set loaded");
        Host.Step(2);
        if (DailyRewards is { ActiveInHierarchy: true } daily)
        {
            Host.StepSeconds(1f);
            daily.OnClick_Close();
            Host.Until(() => !daily.ActiveInHierarchy, 3f, "daily reward screen closed");
        }
    }

    public PlayerClock Clock { get; } = new(StartTime);
    public MemoryAnalytics Analytics { get; } = new();
    public LoadingUI? Loading => Host.Engine.Find("LoadingUI") as LoadingUI;
    public DailyRewardsUI? DailyRewards => App.Screens?.ui_BottomPanel is BottomPanelUI bar ? bar.ui_DailyRewards as DailyRewardsUI : null;

    public MemoryLog Log { get; } = new();
    public MemoryPreferenceStore Store { get; }
    public RecordingSound Sound { get; } = new();
    public GameServices Services { get; }
    public HeadlessHost Host { get; }
    public GameApp App { get; }

    public DataManager Data => App.Data;
    // Read through this app's own registry, so a second app stepped meanwhile cannot answer instead.
    public UIManager UI => App.Screens ?? throw new InvalidOperationException("no main set");
    public GameHandler Facade => App.Context.Match ?? throw new InvalidOperationException("no match facade");
    public GameoverUI Gameover => UI.UI_GameOver!;
    public LevelUpUI LevelUp => UI.ui_LevelUp!;
    public TableSelectionUI Tables => UI.ui_TableSelection!;

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.StartsWith("ERROR", StringComparison.Ordinal));

    /// <summary>Moves the chips to <paramref name="chips"/> as a balance change would.</summary>
    public void SetChips(int chips) => Data.ChipsUpdated(chips - Data.chips, false);

    public void SetFriendsChips(int chips) => Data.FriendsChipsUpdated(chips - Data.chipsFriends, false);

    /// <summary>
    /// Stands a finished match on the facade as the controller leaves it: the fee charged, the
    /// table, the two players, the result and the flow's settlement.
    /// </summary>
    public void FinishMatch(int tableIndex, int winnerIndex, bool megaWin = false, bool isPrivate = false)
    {
        GameHandler facade = Facade;
        facade.currentSelectedTableIndex = tableIndex;
        App.Room.isPrivateMatchmaking = isPrivate;
        int fee = facade.all_TableInfo[tableIndex].entryFee;
        if (isPrivate) Data.FriendsChipsUpdated(-fee, false);
        else
        {
            Data.UpdateTotalMatchesPlayed();
            Data.ChipsUpdated(-fee, false);
            Data.RecordMatchOpened(fee);
        }
        facade.SetMyData(Data.str_PlayerName, Data.avatarIndex, Data.level);
        facade.SetSecondPlayerData("Computer", 3, 1);
        facade.winnerIndex = winnerIndex;
        ((FiveHands.Solo.SinglePlayerManager)facade.singlePlayerGame!).isMegaWin = megaWin;
        facade.matchSettlement = new MatchSettlement(facade.all_TableInfo[tableIndex], winnerIndex, megaWin, isPrivate);
        UI.ui_MainMenu!.SetActive(false);
        UI.SwitchToGameView();
    }

    /// <summary>Runs the settlement to the last step of its panel animation; returns the game seconds it took.</summary>
    public float SettleAndWait()
    {
        Gameover.SetGameData();
        float start = Host.Engine.Time.TotalTime;
        Host.Until(() => Gameover.isPanelAnimationComplete, 20f, "settlement animation");
        return Host.Engine.Time.TotalTime - start;
    }

    public void Dispose()
    {
        // Drop the main set, so its screens stop listening to the class-wide notifications.
        foreach (Node child in Host.Engine.SceneRoot.Children.ToArray()) child.Destroy();
        foreach (Node child in Host.Engine.PersistentRoot.Children.ToArray()) child.Destroy();
    }
}
