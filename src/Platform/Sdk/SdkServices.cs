using Engine.Application;
using Engine.Core;
using Engine.Storage;
using Platform.Ads;
using Platform.AppState;
using Platform.Consent;

namespace Platform.Sdk;

/// <summary>Puts the ad network, consent and application-state stand-ins into a world.</summary>
public static class SdkServices
{
    /// <summary>
    /// Sets the three stand-ins as <paramref name="world"/>'s services with <paramref name="settings"/>;
    /// the data folder keeps the consent answer and the network's record of this device. Without
    /// a data folder the answer stays in memory and the run is not the device's first.
    /// </summary>
    public static AdNetwork Install(World world, ApplicationServices application, AdNetworkSettings settings, DataFolder? data)
    {
        var firstLaunch = data != null && MarkDeviceSeen(data.File(DeviceFileName), world.Log);
        return Install(world, application, settings, data?.File(ConsentSdk.StateFileName), firstLaunch);
    }

    /// <summary>What the network remembers of this device: that it has launched before.</summary>
    public const string DeviceFileName = "ad-network-device.json";

    /// <summary>Sets the three stand-ins with the settings given; for tests.</summary>
    public static AdNetwork Install(World world, ApplicationServices application, AdNetworkSettings settings, string? consentStateFile = null, bool firstLaunch = false)
    {
        var network = new AdNetwork(world, settings, world.Log, firstLaunch);
        world.SetService(network);
        world.SetService(new ConsentSdk(world, settings.Consent, consentStateFile, world.Log));
        world.SetService(new AppStateEventNotifier(world, application));
        return network;
    }

    /// <summary>
    /// True when the device had not been seen before, as the network's servers would know; the
    /// record is written at once, so only the very first launch counts. A record that cannot be
    /// written leaves every launch a first one, which only costs app-open ads their first minute.
    /// </summary>
    private static bool MarkDeviceSeen(string file, Engine.Logging.Log log)
    {
        if (File.Exists(file)) return false;
        try
        {
            File.WriteAllText(file, $"{{\"firstSeen\": \"{DateTime.UtcNow:O}\"}}\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Debug($"Ad network device record {file}: {ex.Message}");
        }
        return true;
    }
}
