using System.Diagnostics;
using Engine.Core;
using Engine.Storage;
using Engine.Application;
using Engine.Hosting;
using Engine.Logging;
using Game.Boot;
using Game.Services;
using Platform.Ads;
using Platform.Analytics;
using Platform.Consent;
using Platform.Sdk;

namespace Game.Tests.Services;

/// <summary>Records what the game would open in the browser.</summary>
public sealed class RecordingOpener : ISystemOpener
{
    public readonly List<ProcessStartInfo> Launched = new();

    public void Launch(ProcessStartInfo start) => Launched.Add(start);
}

/// <summary>
/// A world with the SDK stand-ins and the analytics outbox, the network reachable, and helpers to
/// put the game's services in it. Settings default to quick, always-filling answers.
/// </summary>
public class ServicesRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public ServicesRig(AdNetworkSettings? settings = null, string? consentState = null)
    {
        World = new World(seed: 3);
        Host = new HeadlessHost(World, Frame);
        Lines = new MemoryLogSink();
        World.Log.AddSink(Lines);
        Prefs = new MemoryPreferenceStore();
        GameStatics.Bind(World, Prefs, () => Reachable ? Game.Core.NetworkReachability.ReachableViaLocalAreaNetwork : Game.Core.NetworkReachability.NotReachable);
        Opener = new RecordingOpener();
        Application = new ApplicationServices("com.test.game", World.Log, Opener, new FixedNetworkStatus(Engine.Application.NetworkReachability.ReachableViaLocalAreaNetwork));
        World.SetService(Application);
        Outbox = AnalyticsServices.Install(World, null);
        Settings = settings ?? Quick();
        Network = SdkServices.Install(World, Application, Settings, consentState);
        Consent = World.RequireService<ConsentSdk>();
    }

    /// <summary>What the game's reachability probe answers; app-open ads load only when reachable.</summary>
    public bool Reachable = true;

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Lines { get; }
    public MemoryPreferenceStore Prefs { get; }
    public RecordingOpener Opener { get; }
    public ApplicationServices Application { get; }
    public AnalyticsOutbox Outbox { get; }
    public AdNetworkSettings Settings { get; }
    public AdNetwork Network { get; }
    public ConsentSdk Consent { get; }

    /// <summary>Every format fills at once-ish (two frames) at every request, no consent form.</summary>
    public static AdNetworkSettings Quick(double fill = 1)
    {
        var s = new AdNetworkSettings { InitializeLatency = 0.05 };
        foreach (var f in new[] { s.Banner, s.BigBanner, s.Interstitial, s.Rewarded, s.AppOpen })
        {
            f.FillRate = fill;
            f.Latency = 0.05;
            f.FrequencyCapSeconds = 0;
            f.FirstLaunchNoFillSeconds = 0;
        }
        s.Rewarded.WatchSeconds = 1;
        s.Consent.UpdateLatency = 0.05;
        s.Consent.FormRequired = false;
        return s;
    }

    public firebaseinit Analytics { get; private set; } = null!;

    /// <summary>The logged-event forwarder, ready once a frame or two have run.</summary>
    public firebaseinit AddLoggedAnalytics()
    {
        Analytics = World.CreateObject("Logged analytics").AddComponent<firebaseinit>();
        return Analytics;
    }

    /// <summary>The advertising manager, configured by <paramref name="configure"/> before its creation hooks run.</summary>
    public AdmobAdsManager AddManager(Action<AdmobAdsManager>? configure = null)
    {
        var obj = World.CreateObject("Ads", active: false);
        var manager = obj.AddComponent<AdmobAdsManager>();
        configure?.Invoke(manager);
        obj.SetActive(true);
        return manager;
    }

    /// <summary>The manager, initialised: Init called and its completion taken up.</summary>
    public AdmobAdsManager InitialisedManager(Action<AdmobAdsManager>? configure = null)
    {
        var manager = AddManager(configure);
        manager.Init();
        RunUntil(() => manager.isAdMobInitialized);
        return manager;
    }

    public void RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        if (!Host.RunUntil(condition, (int)(maxSeconds / Frame))) throw new TimeoutException($"Not reached within {maxSeconds} s.");
    }

    /// <summary>Presses <paramref name="button"/> as the pointer would, over two frames.</summary>
    public void Click(Engine.UI.Button button)
    {
        var input = new ClickInput(SdkUi.CentreOf(button));
        World.Input.Source = input;
        Host.RunFrames(3);
        World.Input.Source = null;
    }

    public IEnumerable<string> Logged => Outbox.Events.Where(e => e.Sdk == LoggedEventSdk.SdkName).Select(e => e.Event);

    public virtual void Dispose()
    {
        GameStatics.Release(World);
        GC.SuppressFinalize(this);
    }

    private sealed class ClickInput(System.Numerics.Vector2 point) : Engine.Input.IInputSource
    {
        private int frame;

        public void Poll(Engine.Input.InputState state)
        {
            state.HasPointer = true;
            state.Pointer = point;
            state.MouseButtons[(int)Engine.Input.MouseButton.Left] = frame++ == 0;
        }
    }
}
