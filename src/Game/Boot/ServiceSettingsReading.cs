using Engine.Logging;
using Platform.Ads;

namespace Game.Boot;

/// <summary>
/// The ad network's and consent's settings, read on a worker while the world is made (reading
/// takes tens of milliseconds on a first start too); what the reading logs (a file it ignores) is
/// held until <see cref="Finish"/> hands it to the world's log.
/// </summary>
internal sealed class ServiceSettingsReading
{
    private readonly Task<(AdNetworkSettings Settings, HeldLines Lines)> reading;

    private ServiceSettingsReading(Task<(AdNetworkSettings, HeldLines)> reading) => this.reading = reading;

    /// <summary>Starts reading the content's settings file, which the data folder's file of the same name overrides.</summary>
    public static ServiceSettingsReading Start(ContentLibrary content, DataFolder? data) =>
        new(System.Threading.Tasks.Task.Run(() =>
        {
            var lines = new HeldLines();
            return (AdNetworkSettings.Load(lines.Log, ContentFile(content), data?.File(AdNetworkSettings.FileName)), lines);
        }));

    /// <summary>The settings, once read, after what the reading said has reached <paramref name="world"/>'s log.</summary>
    public AdNetworkSettings Finish(World world)
    {
        var (settings, lines) = reading.GetAwaiter().GetResult();
        lines.SendTo(world.Log);
        return settings;
    }

    private static string? ContentFile(ContentLibrary content)
    {
        var path = Path.Combine(content.Root, "Services", AdNetworkSettings.FileName);
        return File.Exists(path) ? path : null;
    }
}
