using System.Text.Json;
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

    /// <summary>
    /// The publisher's frequency cap: after an impression of this format, loads answer "No fill."
    /// for this many seconds of real time. 0 lifts the cap, <see cref="FirstFillAfterSeconds"/> with it.
    /// </summary>
    public double FrequencyCapSeconds { get; set; }

    /// <summary>Part of the frequency cap: loads answer "No fill." until this many seconds of the run have passed.</summary>
    public double FirstFillAfterSeconds { get; set; }

    /// <summary>On the device's first launch, loads answer "No fill." for this many seconds of the run.</summary>
    public double FirstLaunchNoFillSeconds { get; set; }

    internal AdFormatSettings Copy() => (AdFormatSettings)MemberwiseClone();

    internal void Apply(JsonElement values, string at)
    {
        foreach (var value in SettingsJson.Members(values, at))
        {
            var name = $"{at}.{value.Name}";
            switch (value.Name)
            {
                case "fillRate": FillRate = SettingsJson.Number(value.Value, name); break;
                case "latency": Latency = SettingsJson.Number(value.Value, name); break;
                case "expiresAfter": ExpiresAfter = SettingsJson.Number(value.Value, name); break;
                case "watchSeconds": WatchSeconds = SettingsJson.Number(value.Value, name); break;
                case "picture": Picture = SettingsJson.Text(value.Value, name); break;
                case "frequencyCapSeconds": FrequencyCapSeconds = SettingsJson.Number(value.Value, name); break;
                case "firstFillAfterSeconds": FirstFillAfterSeconds = SettingsJson.Number(value.Value, name); break;
                case "firstLaunchNoFillSeconds": FirstLaunchNoFillSeconds = SettingsJson.Number(value.Value, name); break;
                default: throw SettingsJson.Unknown(name);
            }
        }
    }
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

    internal ConsentSettings Copy() => (ConsentSettings)MemberwiseClone();

    internal void Apply(JsonElement values, string at)
    {
        foreach (var value in SettingsJson.Members(values, at))
        {
            var name = $"{at}.{value.Name}";
            switch (value.Name)
            {
                case "updateLatency": UpdateLatency = SettingsJson.Number(value.Value, name); break;
                case "formRequired": FormRequired = SettingsJson.Flag(value.Value, name); break;
                case "updateError": UpdateError = SettingsJson.Text(value.Value, name); break;
                case "formError": FormError = SettingsJson.Text(value.Value, name); break;
                default: throw SettingsJson.Unknown(name);
            }
        }
    }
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
    /// the screen's corner; a banner at the top keeps as much free below it, in the strip it holds.
    /// </summary>
    public float[] BannerInset { get; set; } = [20, 8];

    public AdFormatSettings Banner { get; set; } = new();
    public AdFormatSettings BigBanner { get; set; } = new();
    /// <summary>Capped as a publisher caps it: one every two minutes, none in a run's first 90 s.</summary>
    public AdFormatSettings Interstitial { get; set; } = new() { Latency = 1, FrequencyCapSeconds = 120, FirstFillAfterSeconds = 90 };
    public AdFormatSettings Rewarded { get; set; } = new() { Latency = 1 };

    /// <summary>No app-open ad in the first minute a device ever plays.</summary>
    public AdFormatSettings AppOpen { get; set; } = new() { Latency = 1, FirstLaunchNoFillSeconds = 60 };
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
            if (file == null) continue;
            try
            {
                var text = Engine.Storage.DataFile.ReadText(file);
                if (text == null) continue;
                using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("The file must hold one JSON object.");
                // Applied to a copy first, so a file that fails halfway changes nothing.
                var trial = settings.Copy();
                trial.Apply(document.RootElement);
                trial.Check();
                settings = trial;
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or FormatException)
            {
                log?.Error($"Ad network settings {file}: {ex.Message.TrimEnd('.')}. This file is ignored.");
            }
        }
        return settings;
    }

    private AdNetworkSettings Copy()
    {
        var copy = (AdNetworkSettings)MemberwiseClone();
        copy.BannerInset = (float[])BannerInset.Clone();
        copy.Banner = Banner.Copy();
        copy.BigBanner = BigBanner.Copy();
        copy.Interstitial = Interstitial.Copy();
        copy.Rewarded = Rewarded.Copy();
        copy.AppOpen = AppOpen.Copy();
        copy.Consent = Consent.Copy();
        return copy;
    }

    /// <summary>Sets what <paramref name="values"/> names; a nested object sets single values of its part.</summary>
    private void Apply(JsonElement values)
    {
        foreach (var value in SettingsJson.Members(values, ""))
        {
            switch (value.Name)
            {
                case "seed": Seed = value.Value.ValueKind == JsonValueKind.Null ? null : SettingsJson.Whole(value.Value, "seed"); break;
                case "offline": Offline = SettingsJson.Flag(value.Value, "offline"); break;
                case "initializeLatency": InitializeLatency = SettingsJson.Number(value.Value, "initializeLatency"); break;
                case "bannerInset": BannerInset = SettingsJson.Numbers(value.Value, "bannerInset"); break;
                case "banner": Banner.Apply(value.Value, "banner"); break;
                case "bigBanner": BigBanner.Apply(value.Value, "bigBanner"); break;
                case "interstitial": Interstitial.Apply(value.Value, "interstitial"); break;
                case "rewarded": Rewarded.Apply(value.Value, "rewarded"); break;
                case "appOpen": AppOpen.Apply(value.Value, "appOpen"); break;
                case "consent": Consent.Apply(value.Value, "consent"); break;
                default: throw SettingsJson.Unknown(value.Name);
            }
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
        if (!(f.FrequencyCapSeconds >= 0)) throw new FormatException($"\"{name}.frequencyCapSeconds\" must be 0 or more, not {f.FrequencyCapSeconds}.");
        if (!(f.FirstFillAfterSeconds >= 0)) throw new FormatException($"\"{name}.firstFillAfterSeconds\" must be 0 or more, not {f.FirstFillAfterSeconds}.");
        if (!(f.FirstLaunchNoFillSeconds >= 0)) throw new FormatException($"\"{name}.firstLaunchNoFillSeconds\" must be 0 or more, not {f.FirstLaunchNoFillSeconds}.");
    }
}

/// <summary>
/// Reads the settings' values from a parsed file by hand: a settings file is a handful of values,
/// and the serializer's machinery (and its generated code) would be loaded into every run for it.
/// A value of the wrong kind or a name that is no setting is refused with the setting's path.
/// </summary>
internal static class SettingsJson
{
    public static JsonElement.ObjectEnumerator Members(JsonElement values, string at)
    {
        if (values.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{at}\" must be an object of settings, not {values.GetRawText()}.");
        return values.EnumerateObject();
    }

    public static double Number(JsonElement value, string name) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) && double.IsFinite(number)
            ? number
            : throw new FormatException($"\"{name}\" must be a number, not {value.GetRawText()}.");

    public static int Whole(JsonElement value, string name) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : throw new FormatException($"\"{name}\" must be a whole number or null, not {value.GetRawText()}.");

    public static bool Flag(JsonElement value, string name) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"\"{name}\" must be true or false, not {value.GetRawText()}."),
    };

    public static string Text(JsonElement value, string name) =>
        value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new FormatException($"\"{name}\" must be a text in quotes, not {value.GetRawText()}.");

    public static float[] Numbers(JsonElement value, string name)
    {
        if (value.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{name}\" must be a list of numbers, not {value.GetRawText()}.");
        var numbers = new float[value.GetArrayLength()];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            numbers[i] = (float)Number(item, $"{name}[{i}]");
            i++;
        }
        return numbers;
    }

    public static FormatException Unknown(string name) => new($"\"{name}\" is not one of the ad network's settings.");
}
