using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Engine.Logging;

namespace Platform.Ads;

/// <summary>How one ad format loads: the share of requests that get an ad, and how long an answer takes.</summary>
public sealed class AdFormatSettings
{
    /// <summary>0 fails every load with "No fill.", 1 fills every one.</summary>
    public double FillRate { get; set; } = 1;

    /// <summary>Seconds of real time from the request to the answer.</summary>
    public double Latency { get; set; } = 0.5;

    /// <summary>Seconds of real time after loading that a full-screen ad can still be shown.</summary>
    public double ExpiresAfter { get; set; } = 3600;

    /// <summary>For a rewarded ad: seconds it must be watched before the reward is earned.</summary>
    public double WatchSeconds { get; set; } = 5;

    /// <summary>The ad's picture, a path in the game's content; a plain panel when empty.</summary>
    public string Picture { get; set; } = "";
}

/// <summary>How the consent stand-in answers.</summary>
public sealed class ConsentSettings
{
    /// <summary>Seconds of real time the consent-information update takes; it always ends on a later frame.</summary>
    public double UpdateLatency { get; set; } = 0.2;

    /// <summary>Whether this player must answer the consent form before ads may be requested.</summary>
    public bool FormRequired { get; set; } = true;

    /// <summary>When not empty, the update fails with this message.</summary>
    public string UpdateError { get; set; } = "";

    /// <summary>When not empty, the form fails to load with this message.</summary>
    public string FormError { get; set; } = "";
}

/// <summary>
/// The settings of the ad network and consent stand-ins, from one JSON file of the game's content
/// (<see cref="FileName"/> under "Services") with any of its values overridden by a file of the
/// same name in the player's data folder: <c>{"interstitial": {"fillRate": 0}}</c> there makes
/// every interstitial fail to load. Names are camel case; a value of the wrong kind or an unknown
/// name stops the read of that file with a message that says where.
/// </summary>
public sealed class AdNetworkSettings
{
    public const string FileName = "ad-network.json";

    /// <summary>Seed of the fill draws; the world's seed when null.</summary>
    public int? Seed { get; set; }

    /// <summary>Every load fails with a network error, as on a machine without a connection.</summary>
    public bool Offline { get; set; }

    /// <summary>Seconds of real time the SDK's initialisation takes.</summary>
    public double InitializeLatency { get; set; } = 0.3;

    /// <summary>
    /// Reference pixels (right or left, then top or bottom) between a corner-positioned banner and
    /// the screen's corner, so the banner leaves the game's corner buttons uncovered.
    /// </summary>
    public float[] BannerInset { get; set; } = [20, 96];

    public AdFormatSettings Banner { get; set; } = new();
    public AdFormatSettings BigBanner { get; set; } = new();
    public AdFormatSettings Interstitial { get; set; } = new() { Latency = 1 };
    public AdFormatSettings Rewarded { get; set; } = new() { Latency = 1 };
    public AdFormatSettings AppOpen { get; set; } = new() { Latency = 1 };
    public ConsentSettings Consent { get; set; } = new();

    public AdFormatSettings For(AdFormat format) => format switch
    {
        AdFormat.Banner => Banner,
        AdFormat.BigBanner => BigBanner,
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        _ => AppOpen,
    };

    /// <summary>
    /// The defaults, overridden by each file in turn that exists: the content's, then the data
    /// folder's. A file that cannot be read or understood is skipped after an error line that
    /// names it; what it would have changed keeps its earlier value.
    /// </summary>
    public static AdNetworkSettings Load(Log? log, params string?[] files)
    {
        var settings = new AdNetworkSettings();
        foreach (var file in files)
        {
            if (file == null || !File.Exists(file)) continue;
            try
            {
                if (JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is not JsonObject overrides)
                    throw new FormatException("The file must hold one JSON object.");
                // Merged into a copy first, so a file that fails halfway changes nothing.
                var merged = JsonSerializer.SerializeToNode(settings, AdNetworkSettingsJson.Default.AdNetworkSettings)!.AsObject();
                Merge(merged, overrides);
                var trial = merged.Deserialize(AdNetworkSettingsJson.Default.AdNetworkSettings)!;
                trial.Check();
                settings = trial;
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or FormatException)
            {
                log?.Error($"Ad network settings {file}: {ex.Message} This file is ignored.");
            }
        }
        return settings;
    }

    private static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (name, value) in from)
        {
            if (value is JsonObject inner && into[name] is JsonObject existing) Merge(existing, inner);
            else into[name] = value?.DeepClone();
        }
    }

    private void Check()
    {
        if (BannerInset is not { Length: 2 }) throw new FormatException("\"bannerInset\" must be two numbers.");
        CheckFormat("banner", Banner);
        CheckFormat("bigBanner", BigBanner);
        CheckFormat("interstitial", Interstitial);
        CheckFormat("rewarded", Rewarded);
        CheckFormat("appOpen", AppOpen);
        if (!(Consent.UpdateLatency >= 0)) throw new FormatException("\"consent.updateLatency\" must be 0 or more.");
        if (!(InitializeLatency >= 0)) throw new FormatException("\"initializeLatency\" must be 0 or more.");
    }

    private static void CheckFormat(string name, AdFormatSettings f)
    {
        if (!(f.FillRate >= 0 && f.FillRate <= 1)) throw new FormatException($"\"{name}.fillRate\" must be between 0 and 1, not {f.FillRate}.");
        if (!(f.Latency >= 0)) throw new FormatException($"\"{name}.latency\" must be 0 or more, not {f.Latency}.");
        if (!(f.ExpiresAfter > 0)) throw new FormatException($"\"{name}.expiresAfter\" must be more than 0, not {f.ExpiresAfter}.");
        if (!(f.WatchSeconds >= 0)) throw new FormatException($"\"{name}.watchSeconds\" must be 0 or more, not {f.WatchSeconds}.");
    }
}

/// <summary>
/// The settings' JSON reading and writing, generated at build time: reflection over the settings
/// types cost the game's start tens of milliseconds.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(AdNetworkSettings))]
internal sealed partial class AdNetworkSettingsJson : JsonSerializerContext
{
}
