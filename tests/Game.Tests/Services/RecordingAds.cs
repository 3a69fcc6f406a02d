/*
 * Takes the place of the ads manager in tests and appends the name of each request, show, hide or
 * destroy call to Calls in order of arrival. The status queries leave no entry and give fixed
 * answers: interstitial and rewarded ads are ready, and the app-open ad is unwatched. Once created
 * as a component it becomes AdsManager.Instance.
 */
using Game.Services;

namespace Game.Tests.Services;

/// <summary>Records every call; a rewarded ad is either watched to the end or closed early.</summary>
public sealed class RecordingAds : AdsManager
{
    /// <summary>Runs at each interstitial shown, after the call is recorded.</summary>
    public Action? OnInterstitial;

    /// <summary>
    /// Holds method names from nameof, so a test can check order and repeats, and a renamed method
    /// keeps matching.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// When false, the rewarded ad counts as closed early: the call is recorded but no reward is
    /// given.
    /// </summary>
    public bool WatchToTheEnd = true;

    protected override void OnCreate() => Instance = this;

    public override void Init() => Calls.Add(nameof(Init));
    public override void ShowBanner() => Calls.Add(nameof(ShowBanner));
    public override void RequestBanner() => Calls.Add(nameof(RequestBanner));
    public override void HideBanner() => Calls.Add(nameof(HideBanner));
    public override void DestroyBanner() => Calls.Add(nameof(DestroyBanner));
    public override void ShowBigBanner() => Calls.Add(nameof(ShowBigBanner));
    public override void RequestBigBanner() => Calls.Add(nameof(RequestBigBanner));
    public override void HideBigBanner() => Calls.Add(nameof(HideBigBanner));
    public override void DestroyBigBanner() => Calls.Add(nameof(DestroyBigBanner));
    public override void ShowBigBanner2() => Calls.Add(nameof(ShowBigBanner2));
    public override void RequestBigBanner2() => Calls.Add(nameof(RequestBigBanner2));
    public override void HideBigBanner2() => Calls.Add(nameof(HideBigBanner2));
    public override void DestroyBigBanner2() => Calls.Add(nameof(DestroyBigBanner2));
    public override void ShowInterstitialAd(Action? onDone)
    {
        // Recorded first, so that a test's OnInterstitial callback finds this call already last in
        // the list.
        Calls.Add(nameof(ShowInterstitialAd));
        OnInterstitial?.Invoke();
    }
    public override void RequestInterstitialAd() => Calls.Add(nameof(RequestInterstitialAd));
    public override bool IsInterstitialAdLoaded() => true;
    public override void DestroyInterstitialAd() => Calls.Add(nameof(DestroyInterstitialAd));
    public override void RequestRewardedAd() => Calls.Add(nameof(RequestRewardedAd));
    public override bool IsRewardedAdLoaded() => true;
    public override void DestroyRewardedAd() => Calls.Add(nameof(DestroyRewardedAd));
    public override bool IsAppOpenWatched() => false;
    public override void RequestAppOpenAd() => Calls.Add(nameof(RequestAppOpenAd));
    public override void LoadAppOpenAd() => Calls.Add(nameof(LoadAppOpenAd));
    public override void ShowAppOpenAd() => Calls.Add(nameof(ShowAppOpenAd));

    public override void ShowRewardedAd(RewardUserDelegate reward)
    {
        Calls.Add(nameof(ShowRewardedAd));
        // The reward is granted before ShowRewardedAd returns, so the caller sees its effect
        // without running a frame.
        if (WatchToTheEnd) reward();
    }
}
