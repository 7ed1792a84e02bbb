namespace FiveHands.Platform;

/// <summary>The ads layer's note that an interstitial is due on the next home screen.</summary>
public interface IInterstitialAdFlag
{
    bool shouldShowInterstitialAd { get; set; }
}

/// <summary>What a rewarded advertisement pays.</summary>
public enum RewardTypes
{
    FreeChips = 0,
    ChipsMultiplier = 1,
    Avatar = 2,
}

/// <summary>
/// The ads layer as the screens reach it: readiness of a rewarded ad, showing one for a named
/// reward, the interstitial due after a match, and the notification after a multiplier reward.
/// </summary>
public interface IAdsService : IInterstitialAdFlag
{
    /// <summary>True when a rewarded ad can be shown now; a false answer also starts loading a new one.</summary>
    bool IsRewardAdReady();

    /// <summary>Records the pending reward and shows the rewarded ad; without a loaded ad nothing is shown or paid.</summary>
    void SetAndShowRewardAd(RewardTypes _type, int _value, bool _isNormal);

    /// <summary>Clears the due flag and shows an interstitial if one is ready; true when one went up.</summary>
    bool ShowInterstitialAd();

    /// <summary>How long until the network fills a rewarded ad again, when its fill limit is what keeps one from being ready; null otherwise.</summary>
    TimeSpan? RewardAdWaitLeft { get; }

    /// <summary>Raised after a multiplier reward was paid; screens listen while shown.</summary>
    event Action? ChipsRewardCompleted;
}

/// <summary>The ads layer of a build without advertisements: never an ad ready, nothing ever paid.</summary>
public sealed class NoAdsService : IAdsService
{
    public bool shouldShowInterstitialAd { get; set; }

    /// <summary>How many times a screen asked for readiness (each would start a load).</summary>
    public int ReadinessChecks { get; private set; }

    public bool IsRewardAdReady()
    {
        ReadinessChecks++;
        return false;
    }

    public void SetAndShowRewardAd(RewardTypes _type, int _value, bool _isNormal) { }

    public bool ShowInterstitialAd()
    {
        shouldShowInterstitialAd = false;
        return false;
    }

    public TimeSpan? RewardAdWaitLeft => null;

    // Never raised: no ad is ever watched.
    public event Action? ChipsRewardCompleted
    {
        add { }
        remove { }
    }
}
