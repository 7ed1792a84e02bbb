using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Shell;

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

    public void ShowInterstitialAd()
    {
        shouldShowInterstitialAd = false;
        InterstitialsShown++;
    }
}

/// <summary>
/// The whole app on a headless host, started from the composition root as the desktop starts
/// it: a record in memory, a seeded chance, recorded sounds and log.
/// </summary>
public sealed class ScreensFixture : IDisposable
{
    public ScreensFixture(int width = 1280, int height = 800, int seed = 7, Func<ScreensFixture, IAdsService>? ads = null,
        bool autoPlayHuman = false)
    {
        Host = new HeadlessHost(width, height, log: Log);
        Services = new GameServices
        {
            Store = Store,
            Random = new SeededRandom(seed),
            Clock = Clock,
            Log = Log,
            Sound = Sound,
            Ads = ads?.Invoke(this) ?? new NoAdsService(),
            AutoPlayHuman = autoPlayHuman,
        };
        App = new GameApp(Host.Engine, Services);
        App.Start();
        Host.Until(() => App.Context.Screens is not null && App.Context.Match is not null, 1f, "main set loaded");
        Host.Step(2);
    }

    public MemoryLog Log { get; } = new();
    public FakeClock Clock { get; } = new(new DateTime(2026, 12, 24, 12, 0, 0));
    public MemoryPreferenceStore Store { get; } = new();
    public RecordingSound Sound { get; } = new();
    public GameServices Services { get; }
    public HeadlessHost Host { get; }
    public GameApp App { get; }

    public DataManager Data => App.Data;
    // Read through this app's own registry, so a second app stepped meanwhile cannot answer instead.
    public UIManager UI => App.Context.Screens ?? throw new InvalidOperationException("no main set");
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
    /// table, the two players and the result.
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
        }
        facade.SetMyData(Data.str_PlayerName, Data.avatarIndex, Data.level);
        facade.SetSecondPlayerData("Computer", 3, 1);
        facade.winnerIndex = winnerIndex;
        ((FiveHands.Solo.SinglePlayerManager)facade.singlePlayerGame!).isMegaWin = megaWin;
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
