/*
 * Holds at most one rewarded and one interstitial ad, and turns a watched rewarded ad into chips
 * or an avatar. Start initializes the SDK, whose callback loads both; closing a shown ad requests
 * its replacement. SetAndShowRewardAd stores the pending reward in fields and shows the ad, and
 * RewardUser later reads those fields to pay it. The player record, screens, effects and log are
 * looked up through the screen context at each use.
 */
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>
/// The game's one door to the ads SDK: keeps a rewarded and an interstitial ad loaded, shows the
/// interstitial on the first home screen after a match, and pays what a rewarded ad was shown for.
/// Lives for the whole run.
/// </summary>
public sealed class AdsManager : Node, IAdsService
{
    /// <summary>This app's AdsManager.</summary>
    public static AdsManager? Instance => InstanceRegistry.Current.Get<AdsManager>();

    /// <summary>
    /// Captured once so that OnDestroyed clears the same registry the constructor registered in,
    /// even if Current has changed since.
    /// </summary>
    private readonly InstanceRegistry _instances = InstanceRegistry.Current;

    private readonly HouseAdSdk _sdk;
    private readonly IScreenContextSource _app;

    public HouseAd? interstitialAd;
    /// <summary>
    /// Null from the start of each load until it succeeds, so read it afresh rather than keeping a
    /// reference: the next load destroys the old ad.
    /// </summary>
    public HouseAd? rewardedAd;
    public string str_InterstitialID = "house-interstitial";
    public string str_RewardID = "house-rewarded";
    public bool isTestMode;
    public RewardTypes currentRewardType;
    /// <summary>
    /// An amount of chips for the chip rewards, but an avatar's index for RewardTypes.Avatar.
    /// </summary>
    public int chipsRewardValue;
    /// <summary>
    /// Read only for FreeChips, where it picks ChipsUpdated or FriendsChipsUpdated.
    /// </summary>
    public bool isNormalChip;
    public bool shouldShowInterstitialAd { get; set; }

    public event Action? ChipsRewardCompleted;

    public AdsManager(HouseAdSdk sdk, IScreenContextSource app) : base(nameof(AdsManager))
    {
        _sdk = sdk;
        _app = app;
        _instances.Set(this);
    }

    private ScreenContext Context => _app.Context;
    private ILog Log => Context.Log;

    protected override void OnDestroyed()
    {
        _instances.Clear(this);
    }

    /// <summary>
    /// Both loads wait for the SDK's initialization callback.
    /// </summary>
    protected override void Start() => _sdk.Initialize(() =>
    {
        LoadRewardAd();
        LoadInterstitialAd();
    });

    public void LoadRewardAd()
    {
        rewardedAd?.Destroy();
        // Cleared before the request, so readiness checks answer no while the new ad is loading.
        rewardedAd = null;
        _sdk.Load(isTestMode ? HouseAdSdk.SampleRewardedUnit : str_RewardID, true, (ad, error) =>
        {
            // A failure leaves rewardedAd null and schedules no retry; the next IsRewardAdReady
            // call asks again.
            if (ad is null || error is not null)
            {
                Log.Info("Rewarded ad failed to load: " + error);
                return;
            }
            rewardedAd = ad;
            ad.OnAdImpressionRecorded += () => Log.Info("Rewarded ad recorded an impression.");
            ad.OnAdClicked += () => Log.Info("Rewarded ad was clicked.");
            ad.OnAdFullScreenContentOpened += () => Log.Info("Rewarded ad full screen content opened.");
            ad.OnAdFullScreenContentClosed += () =>
            {
                // Destroys the ad just closed and requests the next one.
                LoadRewardAd();
                Log.Info("Rewarded ad full screen content closed.");
            };
            ad.OnAdFullScreenContentFailed += e => Log.Error("Rewarded ad failed to open full screen content with error : " + e);
        });
    }

    public void LoadInterstitialAd()
    {
        interstitialAd?.Destroy();
        interstitialAd = null;
        _sdk.Load(isTestMode ? HouseAdSdk.SampleInterstitialUnit : str_InterstitialID, false, (ad, error) =>
        {
            if (ad is null || error is not null) return;
            interstitialAd = ad;
            ad.OnAdFullScreenContentClosed += LoadInterstitialAd;
        });
    }

    public bool ShowInterstitialAd()
    {
        // Cleared before the ad is checked, so the request is used up even when nothing can be
        // shown.
        shouldShowInterstitialAd = false;
        if (interstitialAd is { } ad && ad.CanShowAd())
        {
            ad.Show();
            return ad.WasShown;
        }
        // The new ad serves a later call; this one returns false without waiting for it.
        LoadInterstitialAd();
        return false;
    }

    /// <inheritdoc/>
    public TimeSpan? RewardAdWaitLeft => rewardedAd is { } ad && ad.CanShowAd() ? null : _sdk.RewardedFillIn();

    /// <summary>What a screen says when no rewarded ad is ready: when the next one comes if the fill limit is the reason.</summary>
    public static string NotReadyMessage(IAdsService _ads)
    {
        ArgumentNullException.ThrowIfNull(_ads);
        if (_ads.RewardAdWaitLeft is not { } wait) return NoAdReadyMessage;
        // Rounds up and never goes below one: 61 seconds gives 2 minutes, 20 seconds gives 1.
        int minutes = Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes));
        // Keeps the constant's text before its first full stop, giving "No sponsor card is ready
        // yet. The next one comes in 2 minutes." NoAdReadyMessage must therefore contain a full
        // stop, or the slice throws.
        return NoAdReadyMessage[..NoAdReadyMessage.IndexOf('.', StringComparison.Ordinal)] + ". The next one comes in "
            + minutes.ToString(System.Globalization.CultureInfo.InvariantCulture) + (minutes == 1 ? " minute." : " minutes.");
    }

    /// <summary>Said when no rewarded ad is ready and one is loading.</summary>
    public const string NoAdReadyMessage = "No sponsor card is ready yet. Try again in a moment.";

    public bool IsRewardAdReady()
    {
        if (rewardedAd is { } ad && ad.CanShowAd()) return true;
        // A negative answer also starts a load, so asking has a side effect.
        LoadRewardAd();
        return false;
    }

    public void SetAndShowRewardAd(RewardTypes _type, int _value, bool _isNormal)
    {
        // Stored before Show because RewardUser takes no arguments and reads these fields. With no
        // ad ready they are still overwritten, but nothing is shown or paid.
        currentRewardType = _type;
        chipsRewardValue = _value;
        isNormalChip = _isNormal;
        if (rewardedAd is { } ad && ad.CanShowAd()) ad.Show(RewardUser);
    }

    /// <summary>Pays the pending reward; the SDK calls it when the player earned it.</summary>
    public void RewardUser()
    {
        IPlayerRecord data = Context.Data;
        switch (currentRewardType)
        {
            case RewardTypes.FreeChips:
                if (isNormalChip)
                {
                    Context.Screens?.PlayChipsBurst(true);
                    data.ChipsUpdated(chipsRewardValue, true);
                }
                else
                {
                    Context.Screens?.PlayChipsBurst(false);
                    data.FriendsChipsUpdated(chipsRewardValue, true);
                }
                Context.Effects.Play_ChipsCollectingSound();
                break;
            case RewardTypes.ChipsMultiplier:
                data.ChipsUpdated(chipsRewardValue, false);
                // Raised after ChipsUpdated, so handlers run once the record has been given the
                // chips.
                ChipsRewardCompleted?.Invoke();
                Context.Effects.Play_ChipsCollectingSound();
                break;
            case RewardTypes.Avatar:
                // Valid indexes run from 0 to the count minus one: with 10 avatars, 9 passes and
                // 10 is logged and pays nothing.
                if (chipsRewardValue < 0 || chipsRewardValue >= data.TotalAvatarCount())
                {
                    Log.Error($"Avatar reward for an avatar outside the catalogue: {chipsRewardValue}");
                    return;
                }
                data.UpdateCurrentAvatar(chipsRewardValue);
                data.AvatarUnlockUpdated(chipsRewardValue);
                // The shop is told last, after the record has changed, and only if one is
                // registered.
                Context.Engine.Instances.Get<ShopUI>()?.AvatarUnlockedAfterAdWatch();
                break;
        }
    }
}
