using Platform.Ads;

namespace Game.Services;

/// <summary>Rewarded ads: the reward comes only from the watched-to-the-end callback.</summary>
public sealed partial class AdmobAdsManager
{
    /// <summary>Loads a rewarded ad once the SDK is ready, unless a showable one is registered.</summary>
    public override void RequestRewardedAd()
    {
        if (!ReadyNetwork(out var sdk)) return;
        if (rewardedDict.TryGetValue(rewardedID, out var registered))
        {
            if (registered.CanShowAd()) return;
            DestroyRewardedAd();
        }
        sdk.LoadRewarded(rewardedID, new AdRequest(), OnRewardedLoaded);
    }

    private void OnRewardedLoaded(RewardedAd? ad, LoadAdError? error)
    {
        if (ad == null || error != null)
        {
            rewardedAdErrorMessage = error?.Message ?? "";
            rewardedAd = null;
            return;
        }
        if (!this.Exists())
        {
            ad.Destroy();
            return;
        }
        // A load that crossed another one replaces it.
        if (rewardedDict.Remove(rewardedID, out var older) && older != ad) older.Destroy();
        rewardedAd = ad;
        rewardedDict[rewardedID] = ad;
        ad.OnAdPaid += _ =>
        {
            if (!this.Exists()) return;
            RequestRewardedAd();
            World.Clock.TimeScale = 1f;
        };
    }

    /// <summary>Shows the registered rewarded ad; <paramref name="reward"/> runs only when it was watched to the end.</summary>
    public override void ShowRewardedAd(RewardUserDelegate reward)
    {
        if (!CanShowAds) return;
        if (!rewardedDict.TryGetValue(rewardedID, out var ad))
        {
            // A failed load is not retried by anything else, so the player's next try would find none again.
            RequestRewardedAd();
            return;
        }
        if (!ad.CanShowAd())
        {
            RequestRewardedAd();
            return;
        }
        rewardUserDelegate = reward;
        rewardedDict.Remove(rewardedID);
        ad.Show(_ =>
        {
            reward();
            ReportAd("RewardedAD");
        });
    }

    /// <summary>False: the game offers its skip whether or not an ad is ready.</summary>
    public override bool IsRewardedAdLoaded() => false;

    public override void DestroyRewardedAd()
    {
        if (!rewardedDict.Remove(rewardedID, out var ad)) return;
        ad.Destroy();
    }
}
