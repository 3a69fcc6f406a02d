using Engine.Logging;

namespace Platform.Analytics;

/// <summary>
/// Stand-in for the design-event analytics SDK: once initialised, each design event (a
/// colon-separated identifier, no value) goes to the outbox at once.
/// </summary>
public sealed class DesignEventSdk
{
    /// <summary>The outbox's "sdk" value for this SDK.</summary>
    public const string SdkName = "design";

    private readonly AnalyticsOutbox outbox;
    private readonly Log? log;

    public DesignEventSdk(AnalyticsOutbox outbox, Log? log = null)
    {
        this.outbox = outbox;
        this.log = log;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>How many times <see cref="Initialize"/> was called; a well-behaved game calls it once.</summary>
    public int InitializeCount { get; private set; }

    public void Initialize()
    {
        InitializeCount++;
        if (IsInitialized)
        {
            log?.Warning("Design-event analytics: initialised again; the first initialisation stands.");
            return;
        }
        IsInitialized = true;
    }

    /// <summary>Sends the design event <paramref name="eventId"/>; before <see cref="Initialize"/> it is dropped with a warning.</summary>
    public void NewDesignEvent(string eventId)
    {
        ArgumentNullException.ThrowIfNull(eventId);
        if (!IsInitialized)
        {
            log?.Warning($"Design-event analytics: \"{eventId}\" dropped, the SDK is not initialised.");
            return;
        }
        outbox.Record(SdkName, eventId);
    }
}
