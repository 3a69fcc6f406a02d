using Platform.Ads;

namespace Game.Services;

/// <summary>
/// The advertising manager over the ad network's SDK: a standard banner at the top right, a big
/// banner, interstitials, rewarded ads and one app-open ad per run, each standard-banner request
/// and each shown interstitial, app-open ad and earned reward reported to the logged-event
/// analytics. Interstitial, rewarded and app-open requests wait for <see cref="Init"/>, which the
/// consent gate calls once ads may be requested; banners do not wait. The manager survives scene
/// loads; each new one takes over <see cref="AdsManager.Instance"/>. Main thread only.
/// </summary>
public sealed class AdmobAdsManager : AdsManager
{
    public const string TestBannerID = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitialID = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewardedID = "ca-app-pub-3940256099942544/5224354917";
    public const string TestAppOpenID = "ca-app-pub-3940256099942544/3419835294";

    /// <summary>Registered banner views by ad-unit identifier.</summary>
    public static Dictionary<string, BannerView> bannerDict { get => Tables.Value.Banners; set => Tables.Value.Banners = value; }

    /// <summary>The loaded interstitial by ad-unit identifier, until it is shown or destroyed.</summary>
    public static Dictionary<string, InterstitialAd> interstitialDict { get => Tables.Value.Interstitials; set => Tables.Value.Interstitials = value; }

    /// <summary>The loaded rewarded ad by ad-unit identifier, until it is shown or destroyed.</summary>
    public static Dictionary<string, RewardedAd> rewardedDict { get => Tables.Value.Rewarded; set => Tables.Value.Rewarded = value; }

    public static AdPosition bigBannerPosition { get => Tables.Value.BigBannerPosition; set => Tables.Value.BigBannerPosition = value; }
    public static AdSize bigBannerSize { get => Tables.Value.BigBannerSize; set => Tables.Value.BigBannerSize = value; }
    public static AdPosition bigBannerPosition2 { get => Tables.Value.BigBannerPosition2; set => Tables.Value.BigBannerPosition2 = value; }
    public static AdSize bigBannerSize2 { get => Tables.Value.BigBannerSize2; set => Tables.Value.BigBannerSize2 = value; }

    // The ad tables outlive every manager of a world (each new manager takes them over) and no more:
    // a new world starts with empty tables and the big banners where they begin.
    private static readonly WorldLocal<AdTables> Tables = new(static () => new AdTables());

    private sealed class AdTables
    {
        public Dictionary<string, BannerView> Banners = new();
        public Dictionary<string, InterstitialAd> Interstitials = new();
        public Dictionary<string, RewardedAd> Rewarded = new();
        public AdPosition BigBannerPosition = AdPosition.BottomLeft;
        public AdSize BigBannerSize = new(250, 250);
        public AdPosition BigBannerPosition2 = AdPosition.BottomLeft;
        public AdSize BigBannerSize2 = new(250, 250);
    }

    public string appID = "";
    public string bannerID = "";
    public string bannerID2 = "";
    public string bigBannerID = "";
    public string bigBannerID2 = "";
    public string interstitialID = "";
    public string rewardedID = "";
    public string appOpenID = "";

    /// <summary>The network's identifier of this application; set per deployment, no test value stands in for it.</summary>
    public string appID_Android = "";
    public string bannerID_Android = TestBannerID;
    public string bannerID_Android2 = TestBannerID;
    public string bigBannerID_Android = TestBannerID;
    public string bigBannerID2_Android = TestBannerID;
    public string interstitialID_Android = TestInterstitialID;
    public string rewardedID_Android = TestRewardedID;
    public string appOpenID_Android = TestAppOpenID;

    public string appID_iOS = "";
    public string bannerID_iOS = TestBannerID;
    public string bannerID_iOS2 = TestBannerID;
    public string bigBannerID_iOS = TestBannerID;
    public string bigBannerID2_iOS = TestBannerID;
    public string interstitialID_iOS = TestInterstitialID;
    public string rewardedID_iOS = TestRewardedID;
    public string appOpenID_iOS = TestAppOpenID;

    /// <summary>The game's production identifiers; when set, they replace the phone-platform fields above at creation.</summary>
    public AdUnitIds? productionIds;

    public bool isAdMobInitialized = false;

    /// <summary>Kept for content that sets it; nothing reads it.</summary>
    public bool isShowingAd;

    public bool appOpenShowedOnce;
    public bool isTest;
    public bool BlockBanner;

    /// <summary>Kept for content that names them; the manager holds its banners in <see cref="left"/>, <see cref="right"/> and <see cref="BigBanner"/>.</summary>
    public BannerView? bannerView, bigBannerView;

    public InterstitialAd? interstitialAd;
    public RewardedAd? rewardedAd;
    public AppOpenAd? appOpenAd;
    public RewardUserDelegate? rewardUserDelegate;
    /// <summary>The SDK's text for the last failed interstitial load; empty until one fails.</summary>
    public string interstitialAdErrorMessage = "";

    /// <summary>The SDK's text for the last failed rewarded load; empty until one fails.</summary>
    public string rewardedAdErrorMessage = "";

    /// <summary>Kept for content that names it; the app-open lifetime runs on <see cref="appOpenExpireTime"/>.</summary>
    public DateTime loadTime;
    public bool CanShowAds = true;
    public BannerView? left, right;
    public BannerView? BigBanner;
    public bool onceload = false;
    public TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);
    public DateTime appOpenExpireTime;
    public bool isShowingAppOpenAd = false;

    /// <summary>The local time the app-open lifetime is measured by; tests set their own clock.</summary>
    public Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    private AdNetwork? network;

    /// <summary>The ad network of this world; null in a world without one, where every request is skipped after one log line.</summary>
    private AdNetwork? Network
    {
        get
        {
            if (network != null) return network;
            network = World.GetService<AdNetwork>();
            if (network == null && !warnedNoNetwork)
            {
                warnedNoNetwork = true;
                Logger.LogError("There is no ad network in this world; no ad is requested.");
            }
            return network;
        }
    }

    private bool warnedNoNetwork;

    protected override void OnCreate()
    {
        // An object that a duplicate service on it has already removed takes nothing over.
        if (!this.Exists()) return;
        Instance = this;
        World.KeepAcrossLoads(SceneObject);
        if (productionIds != null) CopyProductionIds(productionIds);
        if (isTest)
        {
            bannerID = TestBannerID;
            bannerID2 = TestBannerID;
            bigBannerID = TestBannerID;
            bigBannerID2 = TestBannerID;
            interstitialID = TestInterstitialID;
            rewardedID = TestRewardedID;
            appOpenID = TestAppOpenID;
        }
        else
        {
            appID = appID_Android;
            bannerID = bannerID_Android;
            bannerID2 = bannerID_Android2;
            bigBannerID = bigBannerID_Android;
            bigBannerID2 = bigBannerID2_Android;
            interstitialID = interstitialID_Android;
            rewardedID = rewardedID_Android;
            appOpenID = appOpenID_Android;
        }
    }

    protected override void OnStart() => appOpenShowedOnce = false;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    private void CopyProductionIds(AdUnitIds ids)
    {
        appID_Android = ids.appID_Android;
        bannerID_Android = ids.bannerID_Android;
        bannerID_Android2 = ids.bannerID_Android2;
        bigBannerID_Android = ids.bigBannerID_Android;
        bigBannerID2_Android = ids.bigBannerID2_Android;
        interstitialID_Android = ids.interstitialID_Android;
        rewardedID_Android = ids.rewardedID_Android;
        appOpenID_Android = ids.appOpenID_Android;
        appID_iOS = ids.appID_iOS;
        bannerID_iOS = ids.bannerID_iOS;
        bannerID_iOS2 = ids.bannerID_iOS2;
        bigBannerID_iOS = ids.bigBannerID_iOS;
        bigBannerID2_iOS = ids.bigBannerID2_iOS;
        interstitialID_iOS = ids.interstitialID_iOS;
        rewardedID_iOS = ids.rewardedID_iOS;
        appOpenID_iOS = ids.appOpenID_iOS;
    }

    // ------------------------------------------------------------------ initialisation

    /// <summary>Initialises the SDK once ads may be requested; the completion is taken up on the next frame.</summary>
    public override void Init()
    {
        if (!CanShowAds) return;
        var sdk = Network;
        if (sdk == null) return;
        // The stand-in raises every ad event on the main thread already; the phone SDK needs telling.
        sdk.Initialize(status => World.GetSystem<Platform.Sdk.SdkScheduler>().After(0, () => OnInitialized(status)));
    }

    private void OnInitialized(InitializationStatus status)
    {
        if (!this.Exists()) return;
        foreach (var adapter in status.AdapterStatusMap)
            Logger.Log($"Ad adapter {adapter.Key}: {(adapter.Value.Ready ? "ready" : "not ready")}, {adapter.Value.Description}");
        isAdMobInitialized = true;
        // Requests made before now were skipped (the services and a level started straight away ask
        // at their start, before consent is known), and no caller asks for a rewarded ad before its
        // first show: each format is asked for here, and the first app-open load shows as at a launch.
        RequestInterstitialAd();
        RequestRewardedAd();
        LoadAppOpenAd();
    }

    // ------------------------------------------------------------------ banners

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

    // ------------------------------------------------------------------ interstitial

    /// <summary>Loads the next interstitial, once the SDK is ready.</summary>
    public override void RequestInterstitialAd()
    {
        if (!CanShowAds || !isAdMobInitialized) return;
        var sdk = Network;
        if (sdk == null) return;
        if (interstitialAd != null)
        {
            Unregister(interstitialDict, interstitialAd);
            interstitialAd.Destroy();
        }
        sdk.LoadInterstitial(interstitialID, new AdRequest(), OnInterstitialLoaded);
    }

    private void OnInterstitialLoaded(InterstitialAd? ad, LoadAdError? error)
    {
        Logger.LogError("ID IS/////////" + interstitialID);
        if (error != null)
        {
            interstitialAdErrorMessage = error.Message;
            Logger.LogError("Interstitial ad failed to load an ad with error : " + error.Message);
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
        Logger.LogError("Inter Loaded is ID IS/////////" + interstitialID);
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

    // ------------------------------------------------------------------ rewarded

    /// <summary>Loads a rewarded ad once the SDK is ready, unless a showable one is registered.</summary>
    public override void RequestRewardedAd()
    {
        if (!CanShowAds || !isAdMobInitialized) return;
        var sdk = Network;
        if (sdk == null) return;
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

    // ------------------------------------------------------------------ app open

    public override bool IsAppOpenWatched() => appOpenShowedOnce;

    public override void RequestAppOpenAd() => LoadAppOpenAd();

    /// <summary>Loads an app-open ad; the first one loaded after initialisation is shown at once.</summary>
    public override void LoadAppOpenAd()
    {
        if (!CanShowAds || !isAdMobInitialized || !Constant.IsInternetReachable) return;
        var sdk = Network;
        if (sdk == null) return;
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

    // ------------------------------------------------------------------ helpers

    private static void Unregister<T>(Dictionary<string, T> table, T ad) where T : class
    {
        foreach (var (id, held) in table)
        {
            if (held != ad) continue;
            table.Remove(id);
            return;
        }
    }

    private static void ReportAd(string name)
    {
        if (firebaseinit.instance.Exists()) firebaseinit.instance.reportADs(name);
    }
}
