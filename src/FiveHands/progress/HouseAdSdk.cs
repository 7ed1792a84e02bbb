using System.Collections;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>How the house ads behave: load time, whether loads and shows succeed, and the countdown.</summary>
public sealed record HouseAdOptions
{
    /// <summary>Seconds a load takes.</summary>
    public float LoadSeconds { get; init; } = 0.8f;

    /// <summary>Whether a load of the given unit (rewarded: true) fills; always when null.</summary>
    public Func<bool, bool>? LoadFills { get; init; }

    /// <summary>Whether showing a card works; always when null.</summary>
    public Func<bool>? ShowWorks { get; init; }

    /// <summary>Seconds a rewarded card runs before the reward is earned, and before an interstitial can be closed.</summary>
    public float RewardedSeconds { get; init; } = 5f;

    public float InterstitialSeconds { get; init; } = 3f;

    /// <summary>
    /// Rewarded cards that may be earned within <see cref="FillWindow"/>; past that, rewarded loads
    /// do not fill until the oldest of them leaves the window, as a real network caps its fill.
    /// </summary>
    public int RewardedFillsPerWindow { get; init; } = 3;

    public TimeSpan FillWindow { get; init; } = TimeSpan.FromHours(1);
}

/// <summary>One loaded house ad, with the events an ads SDK raises for an ad.</summary>
public sealed class HouseAd
{
    private readonly HouseAdSdk _sdk;

    internal HouseAd(HouseAdSdk sdk, string unit, bool rewarded)
    {
        _sdk = sdk;
        Unit = unit;
        IsRewarded = rewarded;
    }

    public string Unit { get; }
    public bool IsRewarded { get; }
    public bool IsDestroyed { get; private set; }
    public bool WasShown { get; internal set; }

    public event Action? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<string>? OnAdFullScreenContentFailed;

    /// <summary>True while the ad is loaded, not shown yet and not destroyed.</summary>
    public bool CanShowAd() => !IsDestroyed && !WasShown;

    /// <summary>Shows the card; <paramref name="earned"/> is called when a rewarded card has run its time.</summary>
    public void Show(Action? earned = null) => _sdk.ShowAd(this, earned);

    public void Destroy() => IsDestroyed = true;

    internal void RaiseOpened() { OnAdFullScreenContentOpened?.Invoke(); OnAdImpressionRecorded?.Invoke(); }
    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    internal void RaiseFailed(string error) => OnAdFullScreenContentFailed?.Invoke(error);
    internal void RaisePaid() => OnAdPaid?.Invoke();
    internal void RaiseClicked() => OnAdClicked?.Invoke();
}

/// <summary>
/// The game's own ads "SDK": full-screen sponsor cards drawn from the game's tables, avatars and
/// tips. Loads take a moment and can fail; a shown card reports opened, earned and closed like a
/// real SDK, and a card closed early earns nothing.
/// </summary>
public sealed class HouseAdSdk : Node
{
    public const string SampleRewardedUnit = "house-rewarded-sample", SampleInterstitialUnit = "house-interstitial-sample";

    /// <summary>
    /// The record's key for when the rewarded cards of the fill window were earned: UTC Unix
    /// milliseconds, oldest first, comma-separated. Kept so that a restart does not renew the fill.
    /// </summary>
    public const string key_RewardedEarnedUtc = "ads.rewardedEarnedUtcMs";

    private readonly HouseAdOptions _options;
    private readonly IRandom _random;
    private readonly IScreenContextSource _app;
    private readonly IPreferenceStore? _store;
    private CanvasNode? _canvas;

    // When the rewarded cards of the fill window were earned, oldest first; read from the record on first use.
    private readonly Queue<DateTime> _earnedUtc = new();
    private bool _loaded;

    /// <param name="store">The record the fill limit is kept in across runs; without one it holds for this run only.</param>
    public HouseAdSdk(HouseAdOptions options, IRandom random, IScreenContextSource app, IPreferenceStore? store = null) : base(nameof(HouseAdSdk))
    {
        _options = options;
        _random = random;
        _app = app;
        _store = store;
    }

    /// <summary>The card on screen, if any.</summary>
    public HouseAdUI? Showing { get; private set; }

    public void Initialize(Action done) => Invoke(done, 0f);

    /// <summary>Loads a card for <paramref name="unit"/>; the callback gets the ad, or null and an error text.</summary>
    public void Load(string unit, bool rewarded, Action<HouseAd?, string?> callback) => StartRoutine(Loading(unit, rewarded, callback));

    private IEnumerator Loading(string unit, bool rewarded, Action<HouseAd?, string?> callback)
    {
        yield return Wait.Seconds(_options.LoadSeconds);
        if (rewarded && RewardedFillIn() is { } wait)
            callback(null, "No fill: the hour's rewarded cards are used up; the next fills in " + Math.Ceiling(wait.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        else if (_options.LoadFills is { } fills && !fills(rewarded)) callback(null, "No fill: no sponsor card is available for " + unit);
        else callback(new HouseAd(this, unit, rewarded), null);
    }

    /// <summary>How long until a rewarded load can fill again; null while the fill limit is not reached.</summary>
    public TimeSpan? RewardedFillIn()
    {
        DateTime now = _app.Context.Clock.GetUtcNow().UtcDateTime;
        LoadEarned(now);
        while (_earnedUtc.Count > 0 && now - _earnedUtc.Peek() >= _options.FillWindow) _earnedUtc.Dequeue();
        if (_earnedUtc.Count < Math.Max(0, _options.RewardedFillsPerWindow)) return null;
        if (_earnedUtc.Count == 0) return _options.FillWindow;
        return _earnedUtc.Peek() + _options.FillWindow - now;
    }

    private void Earned(DateTime nowUtc)
    {
        LoadEarned(nowUtc);
        _earnedUtc.Enqueue(nowUtc);
        while (_earnedUtc.Count > 0 && nowUtc - _earnedUtc.Peek() >= _options.FillWindow) _earnedUtc.Dequeue();
        _store?.SetString(key_RewardedEarnedUtc, string.Join(",", _earnedUtc.Select(t =>
            new DateTimeOffset(t, TimeSpan.Zero).ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    // An unreadable entry counts for nothing; one later than now (the clock was set back) counts from now, so setting the clock back renews nothing.
    private void LoadEarned(DateTime nowUtc)
    {
        if (_loaded) return;
        _loaded = true;
        if (_store is null || !_store.HasKey(key_RewardedEarnedUtc)) return;
        var times = new List<DateTime>();
        foreach (string part in _store.GetString(key_RewardedEarnedUtc).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!long.TryParse(part, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long ms)
                || ms < DateTimeOffset.MinValue.ToUnixTimeMilliseconds() || ms > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())
                continue;
            DateTime at = DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;
            times.Add(at > nowUtc ? nowUtc : at);
        }
        times.Sort();
        foreach (DateTime at in times.TakeLast(Math.Max(0, _options.RewardedFillsPerWindow))) _earnedUtc.Enqueue(at);
    }

    internal void ShowAd(HouseAd ad, Action? earned)
    {
        if (!ad.CanShowAd() || Showing is not null || (_options.ShowWorks is { } works && !works()))
        {
            ad.RaiseFailed(Showing is not null ? "Another card is on screen" : "The sponsor card could not be shown");
            return;
        }
        ad.WasShown = true;
        _canvas ??= AddChild(new CanvasNode("HouseAdCanvas") { SortingOrder = 40 });
        Showing = _canvas.AddChild(new HouseAdUI(_app, ad, ad.IsRewarded ? _options.RewardedSeconds : _options.InterstitialSeconds,
            _random.Range(0, PictureIds.TableCount), _random.Range(0, PictureIds.AvatarCount), _random.Range(0, ShellTexts.SponsorTips.Length)));
        Showing.Finished += earnedIt =>
        {
            Showing?.Destroy();
            Showing = null;
            if (earnedIt)
            {
                if (ad.IsRewarded) Earned(_app.Context.Clock.GetUtcNow().UtcDateTime);
                ad.RaisePaid();
                earned?.Invoke();
            }
            ad.RaiseClosed();
        };
        ad.RaiseOpened();
    }
}

/// <summary>The sponsor card on screen: a table, an avatar and a tip, with a countdown and a close button.</summary>
public sealed class HouseAdUI : ClosablePanel
{
    private readonly IScreenContextSource _app;
    private readonly HouseAd _ad;
    private float _left;
    private bool _done;

    public TextNode txt_Countdown;
    public MenuButton btn_Close;

    public HouseAdUI(IScreenContextSource app, HouseAd ad, float seconds, int table, int avatar, int tip) : base(nameof(HouseAdUI), () => app.Context.Effects)
    {
        _app = app;
        _ad = ad;
        _left = seconds;
        Stretch();
        var shade = AddChild(UiKit.Shade());
        shade.Color = new Color4(0.01f, 0.02f, 0.05f, 0.97f);
        var fit = AddChild(new FitBox("Fit", new Vector2(1000f, 700f), 1.5f));
        var card = fit.AddChild(new ImageNode("Card", UiKit.Pic(PictureIds.PanelLight, 128, 128)) { RaycastTarget = true });
        card.Stretch();
        card.AddChild(UiKit.Label("Sponsor", ad.IsRewarded ? "SPONSORED - watch to earn your reward" : "SPONSORED", 26f, new Vector2(800f, 40f), new Vector2(0f, 300f), Color4.FromBytes(120, 90, 40)));
        card.AddChild(UiKit.Image("Table", UiKit.Pic(PictureIds.Table(table), 1024, 640), new Vector2(560f, 350f), new Vector2(-120f, 80f)));
        card.AddChild(UiKit.Image("Avatar", UiKit.Pic(PictureIds.AvatarLarge(avatar), 256, 256), new Vector2(200f, 200f), new Vector2(330f, 110f)));
        card.AddChild(UiKit.Label("Headline", "Five Hands - your table is waiting!", 40f, new Vector2(900f, 56f), new Vector2(0f, -140f), Color4.FromBytes(70, 40, 90)));
        var tipText = card.AddChild(UiKit.Label("txt_Tip", ShellTexts.SponsorTips[tip], 28f, new Vector2(860f, 80f), new Vector2(0f, -215f), Color4.FromBytes(60, 60, 80)));
        tipText.Wrap = true;
        txt_Countdown = card.AddChild(UiKit.Label("txt_Countdown", "", 28f, new Vector2(500f, 40f), new Vector2(0f, -300f), Color4.FromBytes(120, 60, 20)));
        btn_Close = card.AddChild(UiKit.CloseButton("btn_CloseAd", 50f));
        btn_Close.OnClick += OnClick_Close;
        btn_Close.SetActive(ad.IsRewarded);
        var body = card.AddChild(new MenuButton("btn_Sponsor", null));
        body.Place(new Vector2(0.5f), new Vector2(-120f, 80f), new Vector2(560f, 350f));
        body.OnClick += _ad.RaiseClicked;
        ShowCountdown();
    }

    /// <summary>Raised once when the card goes: true when the reward was earned.</summary>
    public event Action<bool>? Finished;

    /// <summary>True once the card has run its time.</summary>
    public bool HasRunOut => _left <= 0f;

    protected override void Update(float dt)
    {
        if (_done || _left <= 0f) return;
        _left -= dt;
        ShowCountdown();
        if (_left > 0f) return;
        if (_ad.IsRewarded) Finish(true);
        else btn_Close.SetActive(true);
    }

    private void ShowCountdown()
    {
        int s = (int)MathF.Ceiling(MathF.Max(0f, _left));
        string n = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        txt_Countdown.Text = _ad.IsRewarded ? "Reward in " + n + " s" : s > 0 ? "Close in " + n + " s" : "";
    }

    /// <summary>Escape closes the card as its close button would, once that button shows.</summary>
    protected override bool HasEscapeTarget => !_done && btn_Close.ActiveSelf;

    /// <summary>Closing a rewarded card before its time is up earns nothing.</summary>
    public void OnClick_Close() => Close();

    protected override void Leave() => Finish(false);

    private void Finish(bool earned)
    {
        if (_done) return;
        _done = true;
        Finished?.Invoke(earned);
    }
}
