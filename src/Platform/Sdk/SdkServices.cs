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
    /// Reads the settings (<paramref name="contentSettings"/>, then the data folder's file of the
    /// same name) and sets the three stand-ins as <paramref name="world"/>'s services. Without a
    /// data folder the consent answer stays in memory.
    /// </summary>
    public static AdNetwork Install(World world, ApplicationServices application, string? contentSettings, DataFolder? data)
    {
        var settings = AdNetworkSettings.Load(world.Log, contentSettings, data?.File(AdNetworkSettings.FileName));
        return Install(world, application, settings, data?.File(ConsentSdk.StateFileName));
    }

    /// <summary>Sets the three stand-ins with the settings given; for tests.</summary>
    public static AdNetwork Install(World world, ApplicationServices application, AdNetworkSettings settings, string? consentStateFile = null)
    {
        var network = new AdNetwork(world, settings, world.Log);
        world.SetService(network);
        world.SetService(new ConsentSdk(world, settings.Consent, consentStateFile, world.Log));
        world.SetService(new AppStateEventNotifier(world, application));
        return network;
    }
}
