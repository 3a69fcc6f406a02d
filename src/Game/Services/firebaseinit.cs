using Platform.Analytics;

namespace Game.Services;

/// <summary>
/// Starts the logged-event analytics SDK once its dependency check passes and forwards the
/// advertising events to it by name. Events reported before the SDK is ready are dropped, not
/// queued. The first component of the run stays across scene loads; a later copy removes its own object.
/// </summary>
// Level content and the advertising manager name the class as it stands, all in lower case.
#pragma warning disable CS8981
public sealed class firebaseinit : Component
#pragma warning restore CS8981
{
    /// <summary>The SDK's default application instance; null until the SDK is ready.</summary>
    public AnalyticsApp? app;

    /// <summary>The one component of the run; null until a scene creates one.</summary>
    public static firebaseinit? instance { get => Single.ValueOr(null); set => Single.Value = value; }

    // The running world's one instance: a new world starts without one.
    private static readonly WorldLocal<firebaseinit?> Single = new();

    /// <summary>True once the SDK is ready and events may be logged; never false again.</summary>
    public bool Initialized = false;

    private LoggedEventSdk? sdk;

    protected override void OnCreate()
    {
        if (instance.Exists() && instance != this)
        {
            World.Destroy(SceneObject);
            return;
        }
        instance = this;
        World.KeepAcrossLoads(SceneObject);
    }

    protected override void OnStart()
    {
        if (instance != this) return;
        sdk = World.GetService<LoggedEventSdk>();
        if (sdk == null)
        {
            Logger.LogError("Logged-event analytics is not available in this world; advertising events are dropped.");
            return;
        }
        sdk.CheckAndFixDependenciesAsync(OnDependenciesChecked);
    }

    private void OnDependenciesChecked(DependencyStatus status)
    {
        // The world may have moved on while the SDK was checking.
        if (!this.Exists() || sdk == null) return;
        if (status != DependencyStatus.Available)
        {
            Logger.LogError($"Could not resolve all analytics dependencies: {status}. Logged events cannot be used in this run.");
            return;
        }
        app = sdk.DefaultInstance;
        sdk.SetAnalyticsCollectionEnabled(true);
        Initialized = true;
    }

    /// <summary>Logs the event named <paramref name="msg"/> (no parameters) if the SDK is ready; otherwise drops it.</summary>
    public void reportADs(string msg)
    {
        if (Initialized) sdk!.LogEvent(msg);
    }

    /// <summary>Callers may report a free-form line here; the logged-event SDK takes none, so nothing is sent.</summary>
    public static void ReportLog(string msg)
    {
    }
}
