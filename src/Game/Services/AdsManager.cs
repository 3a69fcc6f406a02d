namespace Game.Services;

/// <summary>
/// What the game asks of the advertising manager. The concrete manager sets <see cref="Instance"/>
/// on creation and survives scene loads; gameplay tests for its presence before each call.
/// </summary>
public abstract class AdsManager : Component
{
    /// <summary>The action that grants a reward once a rewarded ad was watched to the end.</summary>
    public delegate void RewardUserDelegate();

    /// <summary>The active manager; every new one takes the place.</summary>
    public static AdsManager? Instance { get => Single.ValueOr(null); set => Single.Value = value; }

    // The running world's one instance: a new world starts without one.
    private static readonly WorldLocal<AdsManager?> Single = new();

    /// <summary>The completion action handed to the interstitial being shown.</summary>
    public Action? OnInterstitialAdClosed;

    public abstract void Init();
    public abstract void ShowBanner();
    public abstract void RequestBanner();
    public abstract void HideBanner();
    public abstract void DestroyBanner();
    public abstract void ShowBigBanner();
    public abstract void RequestBigBanner();
    public abstract void HideBigBanner();
    public abstract void DestroyBigBanner();
    public abstract void ShowBigBanner2();
    public abstract void RequestBigBanner2();
    public abstract void HideBigBanner2();
    public abstract void DestroyBigBanner2();
    public abstract void ShowInterstitialAd(Action? onDone);
    public abstract void RequestInterstitialAd();
    public abstract bool IsInterstitialAdLoaded();
    public abstract void DestroyInterstitialAd();
    public abstract void ShowRewardedAd(RewardUserDelegate reward);
    public abstract void RequestRewardedAd();
    public abstract bool IsRewardedAdLoaded();
    public abstract void DestroyRewardedAd();
    public abstract bool IsAppOpenWatched();
    public abstract void RequestAppOpenAd();
    public abstract void LoadAppOpenAd();
    public abstract void ShowAppOpenAd();
}
