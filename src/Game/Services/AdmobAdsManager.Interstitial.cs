using Platform.Ads;

namespace Game.Services;

/// <summary>Interstitials: loaded after each one closes, shown where the game asks, with no cap of the game's own.</summary>
public sealed partial class AdmobAdsManager
{
    /// <summary>Loads the next interstitial, once the SDK is ready.</summary>
    public override void RequestInterstitialAd()
    {
        if (!ReadyNetwork(out var sdk)) return;
        if (interstitialAd != null)
        {
            Unregister(interstitialDict, interstitialAd);
            interstitialAd.Destroy();
        }
        sdk.LoadInterstitial(interstitialID, new AdRequest(), OnInterstitialLoaded);
    }

    private void OnInterstitialLoaded(InterstitialAd? ad, LoadAdError? error)
    {
        // The network's answers are tracing for the log file; only a load that went wrong is an error.
        Logger.Log("ID IS/////////" + interstitialID);
        if (error != null)
        {
            interstitialAdErrorMessage = error.Message;
            var line = "Interstitial ad failed to load an ad with error : " + error.Message;
            // No fill is the network's everyday answer (its frequency cap gives it too), not a fault.
            if (error.Code == LoadAdError.NoFill) Logger.Log(line);
            else Logger.LogError(line);
            return;
        }
        if (ad == null)
        {
            Logger.LogError("Unexpected error: Interstitial load event fired with null ad and null error.");
            return;
        }
        if (!this.Exists())
        {
            ad.Destroy();
            return;
        }
        Logger.Log("Inter Loaded is ID IS/////////" + interstitialID);
        interstitialAd = ad;
        interstitialDict[interstitialID] = ad;
        ad.OnAdFullScreenContentClosed += () =>
        {
            if (!this.Exists()) return;
            RequestInterstitialAd();
            World.Clock.TimeScale = 1f;
        };
    }

    /// <summary>Shows the stored interstitial. No frequency cap: every call with a showable one shows it.</summary>
    public override void ShowInterstitialAd(Action? onDone)
    {
        if (!CanShowAds)
        {
            onDone?.Invoke();
            return;
        }
        if (interstitialAd == null) return;
        if (!interstitialAd.CanShowAd())
        {
            onDone?.Invoke();
            RequestInterstitialAd();
            return;
        }
        HideBanner();
        if (onDone != null) OnInterstitialAdClosed = onDone;
        Unregister(interstitialDict, interstitialAd);
        interstitialAd.Show();
        ReportAd("InterstitialAD");
    }

    public override bool IsInterstitialAdLoaded() =>
        interstitialDict.TryGetValue(interstitialID, out var ad) && ad.CanShowAd();

    public override void DestroyInterstitialAd()
    {
        if (!interstitialDict.Remove(interstitialID, out var ad)) return;
        ad.Destroy();
    }
}
