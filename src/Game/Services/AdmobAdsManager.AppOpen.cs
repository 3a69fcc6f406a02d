using Platform.Ads;

namespace Game.Services;

/// <summary>The app-open ad: shown once a run, as soon as the first load after initialisation completes.</summary>
public sealed partial class AdmobAdsManager
{
    public override bool IsAppOpenWatched() => appOpenShowedOnce;

    public override void RequestAppOpenAd() => LoadAppOpenAd();

    /// <summary>Loads an app-open ad; the first one loaded after initialisation is shown at once.</summary>
    public override void LoadAppOpenAd()
    {
        if (!Constant.IsInternetReachable || !ReadyNetwork(out var sdk)) return;
        sdk.LoadAppOpen(appOpenID, new AdRequest(), OnAppOpenLoaded);
    }

    private void OnAppOpenLoaded(AppOpenAd? ad, LoadAdError? error)
    {
        if (!this.Exists())
        {
            ad?.Destroy();
            return;
        }
        if (error == null && ad != null)
        {
            appOpenAd = ad;
            appOpenExpireTime = LocalNow() + APPOPEN_TIMEOUT;
        }
        if (!onceload)
        {
            onceload = true;
            if (appOpenAd != null) ShowAppOpenAd();
        }
    }

    /// <summary>True when no app-open ad was shown this run and a stored one has not yet expired.</summary>
    public bool IsAppOpenAdAvailable => !isShowingAppOpenAd && appOpenAd != null && LocalNow() < appOpenExpireTime;

    /// <summary>Shows the stored app-open ad, at most once per run.</summary>
    public override void ShowAppOpenAd()
    {
        if (!CanShowAds || !IsAppOpenAdAvailable) return;
        var ad = appOpenAd!;
        ad.OnAdPaid += value => Logger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "App open ad paid {0} {1}.", value.Value, value.CurrencyCode));
        ad.OnAdImpressionRecorded += () => Logger.Log("App open ad recorded an impression.");
        ad.OnAdClicked += () => Logger.Log("App open ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Logger.Log("App open ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Logger.Log("App open ad full screen content closed.");
            if (this.Exists()) LoadAppOpenAd();
        };
        ad.OnAdFullScreenContentFailed += e => Logger.LogError("App open ad failed to open full screen content with error : " + e.Message);
        isShowingAppOpenAd = true;
        ad.Show();
        ReportAd("AppOpenAD");
    }
}
