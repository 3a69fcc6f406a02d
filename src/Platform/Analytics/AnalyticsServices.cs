using Engine.Core;
using Engine.Storage;

namespace Platform.Analytics;

/// <summary>Puts both analytics stand-ins into a world, over one outbox.</summary>
public static class AnalyticsServices
{
    /// <summary>
    /// Makes the outbox and both SDKs and sets them as <paramref name="world"/>'s services. With a
    /// data folder the outbox is its analytics.jsonl and the settings come from its
    /// analytics-settings.json; without one the events stay in memory and the settings are the defaults.
    /// </summary>
    public static AnalyticsOutbox Install(World world, DataFolder? data)
    {
        var outbox = new AnalyticsOutbox(data?.File(AnalyticsOutbox.FileName), world.Log);
        var settings = data == null ? new LoggedEventSettings() : LoggedEventSettings.Load(data.File(LoggedEventSettings.FileName), world.Log);
        world.SetService(outbox);
        world.SetService(new DesignEventSdk(outbox, world.Log));
        world.SetService(new LoggedEventSdk(world.GetSystem<Platform.Sdk.SdkScheduler>(), outbox, settings, world.Log));
        return outbox;
    }
}
