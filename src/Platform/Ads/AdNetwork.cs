using Engine.Core;
using Engine.Logging;
using Platform.Sdk;

namespace Platform.Ads;

/// <summary>
/// Stand-in for the mobile ad network's SDK. Each load is answered after the latency of its
/// format, with an ad as often as the format's fill rate says and otherwise with the SDK's own
/// error; loaded ads draw our own artwork, marked as advertisements, in the game's window through
/// the engine's UI. Every answer and every ad event arrives on the main thread on a later frame,
/// never inside the call that caused it. The limits a publisher sets at the network are kept here,
/// as the network's servers keep them: a format's frequency cap and its first-launch grace answer
/// "No fill." inside them, on the world's real-time clock. Main thread only.
/// </summary>
public sealed class AdNetwork
{
    private readonly Random fill;
    private readonly List<BannerView> banners = new();
    private readonly double?[] lastImpression = new double?[Enum.GetValues<AdFormat>().Length];

    /// <summary>A network for <paramref name="world"/> answering by <paramref name="settings"/>; <paramref name="firstLaunch"/> says the network has never seen this device before this run.</summary>
    public AdNetwork(World world, AdNetworkSettings settings, Log? log = null, bool firstLaunch = false)
    {
        World = world;
        Settings = settings;
        Log = log;
        IsFirstLaunch = firstLaunch;
        fill = new Random(settings.Seed ?? world.Random.Seed);
    }

    /// <summary>This run is the device's first with the network; the first-launch limits apply.</summary>
    public bool IsFirstLaunch { get; }

    public World World { get; }
    public AdNetworkSettings Settings { get; }
    internal Log? Log { get; }
    internal SdkScheduler Scheduler => World.GetSystem<SdkScheduler>();
    internal ScreenCover Cover => World.GetSystem<ScreenCover>();

    /// <summary>True once an initialisation has completed.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>How many times <see cref="Initialize"/> was called; the game calls it once.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>The full-screen ad on screen now, if any.</summary>
    public FullScreenAd? Showing { get; internal set; }

    /// <summary>Banner views created and not yet destroyed, loaded or not.</summary>
    public IReadOnlyList<BannerView> Banners => banners;

    /// <summary>Ad loads of every format asked of the network so far, banners included; for checks.</summary>
    public int LoadsRequested { get; private set; }

    /// <summary>Initialises the SDK; <paramref name="onComplete"/> gets the adapters' status on a later frame.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        InitializeCount++;
        Scheduler.After(Settings.InitializeLatency, () =>
        {
            IsInitialized = true;
            onComplete(new InitializationStatus(new Dictionary<string, AdapterStatus>
            {
                ["Platform.Ads.StandIn"] = new("Platform.Ads.StandIn", Ready: true, "Ready.", Latency: (int)(Settings.InitializeLatency * 1000)),
            }));
        });
    }

    /// <summary>A banner view for <paramref name="adUnitId"/>; nothing shows until it is loaded.</summary>
    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var view = new BannerView(this, adUnitId, size, position);
        banners.Add(view);
        return view;
    }

    /// <summary>Loads an interstitial; <paramref name="onLoaded"/> gets the ad or the error, never both.</summary>
    public void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> onLoaded) =>
        Load(AdFormat.Interstitial, adUnitId, request, onLoaded, () => new InterstitialAd(this, adUnitId));

    /// <summary>Loads a rewarded ad; <paramref name="onLoaded"/> gets the ad or the error, never both.</summary>
    public void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> onLoaded) =>
        Load(AdFormat.Rewarded, adUnitId, request, onLoaded, () => new RewardedAd(this, adUnitId));

    /// <summary>Loads an app-open ad; <paramref name="onLoaded"/> gets the ad or the error, never both.</summary>
    public void LoadAppOpen(string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> onLoaded) =>
        Load(AdFormat.AppOpen, adUnitId, request, onLoaded, () => new AppOpenAd(this, adUnitId));

    private void Load<T>(AdFormat format, string adUnitId, AdRequest request, Action<T?, LoadAdError?> onLoaded, Func<T> make) where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        var error = Decide(format, adUnitId);
        Scheduler.After(Settings.For(format).Latency, () =>
        {
            if (error != null)
            {
                onLoaded(null, error);
                return;
            }
            var ad = make();
            ad.MarkLoaded();
            onLoaded(ad, null);
        });
    }

    /// <summary>Whether this load fails, and with which of the SDK's errors.</summary>
    internal LoadAdError? Decide(AdFormat format, string adUnitId)
    {
        LoadsRequested++;
        if (string.IsNullOrWhiteSpace(adUnitId)) return LoadAdError.MissingUnit();
        if (Settings.Offline) return LoadAdError.NetworkErrorNow();
        // One draw per load, whatever the rate, so the sequence of answers depends only on the seed and the order of loads.
        var draw = fill.NextDouble();
        if (IsCapped(format)) return LoadAdError.NoFillError();
        return draw < Settings.For(format).FillRate ? null : LoadAdError.NoFillError();
    }

    /// <summary>Whether a load of <paramref name="format"/> now falls inside one of the publisher's limits.</summary>
    public bool IsCapped(AdFormat format)
    {
        var limits = Settings.For(format);
        var now = World.Clock.UnscaledTime;
        if (IsFirstLaunch && now < limits.FirstLaunchNoFillSeconds) return true;
        if (limits.FrequencyCapSeconds <= 0) return false;
        if (now < limits.FirstFillAfterSeconds) return true;
        return lastImpression[(int)format] is { } last && now - last < limits.FrequencyCapSeconds;
    }

    /// <summary>A full-screen ad of <paramref name="format"/> went on screen: its frequency cap starts now.</summary>
    internal void RecordImpression(AdFormat format) => lastImpression[(int)format] = World.Clock.UnscaledTime;

    internal void Forget(BannerView view) => banners.Remove(view);

    /// <summary>Posts an ad event to the main thread for the next frame.</summary>
    internal void Raise(Action? handler)
    {
        if (handler != null) Scheduler.After(0, handler);
    }

    internal void Raise<T>(Action<T>? handler, T value)
    {
        if (handler != null) Scheduler.After(0, () => handler(value));
    }
}
