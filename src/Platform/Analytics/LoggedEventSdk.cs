using Engine.Logging;
using Platform.Sdk;

namespace Platform.Analytics;

/// <summary>The result of the logged-event SDK's dependency check; only <see cref="Available"/> (0) lets it run.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdateRequired = 6,
    UnavailableOther = 7,
}

/// <summary>The SDK's default application instance, handed out once its dependencies are available.</summary>
public sealed class AnalyticsApp
{
    internal AnalyticsApp(string name) => Name = name;

    public string Name { get; }
}

/// <summary>
/// Stand-in for the logged-event analytics SDK. The game first asks it to check and fix its
/// platform dependencies; the answer (<see cref="LoggedEventSettings.DependencyStatus"/>) arrives
/// on the main thread on a later frame. Named events reach the outbox only while collection is
/// enabled, which needs that check to have passed; anything else is dropped, never queued.
/// </summary>
public sealed class LoggedEventSdk
{
    /// <summary>The outbox's "sdk" value for this SDK.</summary>
    public const string SdkName = "logged";

    private readonly SdkScheduler mainThread;
    private readonly AnalyticsOutbox outbox;
    private readonly LoggedEventSettings settings;
    private readonly Log? log;
    private AnalyticsApp? app;

    public LoggedEventSdk(SdkScheduler mainThread, AnalyticsOutbox outbox, LoggedEventSettings settings, Log? log = null)
    {
        this.mainThread = mainThread;
        this.outbox = outbox;
        this.settings = settings;
        this.log = log;
    }

    /// <summary>The status of the last completed check; null until one completes.</summary>
    public DependencyStatus? Status { get; private set; }

    public bool CollectionEnabled { get; private set; }

    /// <summary>Starts the check; <paramref name="continuation"/> receives its status on the main thread on the next frame.</summary>
    public void CheckAndFixDependenciesAsync(Action<DependencyStatus> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        var status = settings.DependencyStatus;
        mainThread.Post(() =>
        {
            Status = status;
            continuation(status);
        });
    }

    /// <summary>The default application instance.</summary>
    /// <exception cref="InvalidOperationException">No check has found the dependencies available.</exception>
    public AnalyticsApp DefaultInstance
    {
        get
        {
            if (Status != DependencyStatus.Available)
                throw new InvalidOperationException("The logged-event SDK's default instance exists only once its dependency check found them available.");
            return app ??= new AnalyticsApp("[DEFAULT]");
        }
    }

    /// <summary>Switches collection on or off; it cannot be switched on before a passed check.</summary>
    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        if (enabled && Status != DependencyStatus.Available)
        {
            log?.Warning("Logged-event analytics: collection stays off, the dependencies are not available.");
            return;
        }
        CollectionEnabled = enabled;
    }

    /// <summary>Logs the event <paramref name="name"/> with no parameters, if collection is on; otherwise it is dropped.</summary>
    public void LogEvent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (CollectionEnabled) outbox.Record(SdkName, name);
    }
}
