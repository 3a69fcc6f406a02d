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
public sealed partial class AdmobAdsManager : AdsManager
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

    /// <summary>Initialises the SDK once ads may be requested; the completion is taken up on the next frame.</summary>
    public override void Init()
    {
        if (!CanShowAds) return;
        var sdk = Network;
        if (sdk == null) return;
        // The stand-in raises every ad event on the main thread already; the phone SDK needs telling.
        sdk.Initialize(status => World.GetSystem<Platform.Sdk.SdkScheduler>().Post(() => OnInitialized(status)));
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

    /// <summary>The network, when ads may be shown and the SDK has finished initialising: what every full-screen format's request waits for.</summary>
    private bool ReadyNetwork([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AdNetwork? sdk)
    {
        sdk = CanShowAds && isAdMobInitialized ? Network : null;
        return sdk != null;
    }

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
