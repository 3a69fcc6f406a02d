namespace Game.Services;

/// <summary>
/// The game's production identifiers of the ad network, one file of the game's content
/// ("Services/AdUnitIds") that a deployment edits. Each ad unit defaults to the network's published
/// test unit, so a build that ships without its own identifiers shows test ads, never another
/// application's; the application's own identifier has no test value and stays empty until set.
/// </summary>
[ContentAsset]
public sealed class AdUnitIds
{
    public string appID_Android = "";
    public string bannerID_Android = AdmobAdsManager.TestBannerID;
    public string bannerID_Android2 = AdmobAdsManager.TestBannerID;
    public string bigBannerID_Android = AdmobAdsManager.TestBannerID;
    public string bigBannerID2_Android = AdmobAdsManager.TestBannerID;
    public string interstitialID_Android = AdmobAdsManager.TestInterstitialID;
    public string rewardedID_Android = AdmobAdsManager.TestRewardedID;
    public string appOpenID_Android = AdmobAdsManager.TestAppOpenID;

    public string appID_iOS = "";
    public string bannerID_iOS = AdmobAdsManager.TestBannerID;
    public string bannerID_iOS2 = AdmobAdsManager.TestBannerID;
    public string bigBannerID_iOS = AdmobAdsManager.TestBannerID;
    public string bigBannerID2_iOS = AdmobAdsManager.TestBannerID;
    public string interstitialID_iOS = AdmobAdsManager.TestInterstitialID;
    public string rewardedID_iOS = AdmobAdsManager.TestRewardedID;
    public string appOpenID_iOS = AdmobAdsManager.TestAppOpenID;
}
