using Platform.Ads;

namespace Game.Services;

/// <summary>The standard banner, the big banner and the banners registered by identifier.</summary>
public sealed partial class AdmobAdsManager
{
    /// <summary>Replaces the standard banner with a new one at the top right.</summary>
    public override void RequestBanner()
    {
        if (!CanShowAds || BlockBanner) return;
        var sdk = Network;
        if (sdk == null) return;
        left?.Destroy();
        left = null;
        right?.Destroy();
        right = sdk.CreateBanner(bannerID, AdSize.SmartBanner, AdPosition.TopRight);
        right.LoadAd(new AdRequest());
        ReportAd("bannerAD");
    }

    /// <summary>Shows the banner registered under <see cref="bannerID"/>, if there is one.</summary>
    public override void ShowBanner() => ShowRegistered(bannerID);

    /// <summary>Nothing: the standard banner stays until the next request replaces it.</summary>
    public override void HideBanner()
    {
    }

    public override void DestroyBanner() => DestroyRegistered(bannerID);

    /// <summary>Replaces the big banner (a medium rectangle at the bottom left, on the standard banner's unit).</summary>
    public override void RequestBigBanner()
    {
        if (!CanShowAds || BlockBanner) return;
        var sdk = Network;
        if (sdk == null) return;
        BigBanner?.Destroy();
        BigBanner = sdk.CreateBanner(bannerID, AdSize.MediumRectangle, AdPosition.BottomLeft);
        BigBanner.LoadAd(new AdRequest.Builder().Build());
    }

    /// <summary>Nothing: a big banner shows once it is loaded.</summary>
    public override void ShowBigBanner()
    {
    }

    public override void HideBigBanner()
    {
        BigBanner?.Destroy();
        BigBanner = null;
    }

    public override void DestroyBigBanner() => DestroyRegistered(bigBannerID);

    /// <summary>Creates and registers the second big banner once the SDK is ready, if none is registered.</summary>
    public override void RequestBigBanner2()
    {
        if (!isAdMobInitialized || bannerDict.ContainsKey(bigBannerID2)) return;
        var sdk = Network;
        if (sdk == null) return;
        var view = sdk.CreateBanner(bigBannerID2, bigBannerSize2, bigBannerPosition2);
        view.LoadAd(new AdRequest.Builder().Build());
        bannerDict[bigBannerID2] = view;
    }

    public override void ShowBigBanner2() => ShowRegistered(bigBannerID2);

    public override void HideBigBanner2()
    {
    }

    public override void DestroyBigBanner2() => DestroyRegistered(bigBannerID2);

    private void ShowRegistered(string id)
    {
        if (!isAdMobInitialized || !Constant.IsInternetReachable) return;
        if (bannerDict.TryGetValue(id, out var view)) view.Show();
    }

    private void DestroyRegistered(string id)
    {
        if (bannerDict.Remove(id, out var view)) view.Destroy();
        left?.Destroy();
        left = null;
        right?.Destroy();
        right = null;
    }
}
