using System.Text.Json;
using Engine.Logging;

namespace Platform.Analytics;

/// <summary>
/// How the logged-event stand-in behaves, read from <see cref="FileName"/> in the data folder:
/// <c>{"dependencyStatus": "UnavailableMissing"}</c> (a member name of <see cref="DependencyStatus"/>
/// or its code) makes its dependency check fail. No file means every default.
/// </summary>
public sealed class LoggedEventSettings
{
    public const string FileName = "analytics-settings.json";

    /// <summary>What the dependency check answers.</summary>
    public DependencyStatus DependencyStatus { get; init; } = DependencyStatus.Available;

    /// <summary>
    /// The settings in <paramref name="path"/>; a missing file gives the defaults, and so does a
    /// file that cannot be read, after an error line in <paramref name="log"/> that says why.
    /// </summary>
    public static LoggedEventSettings Load(string path, Log? log)
    {
        try
        {
            var text = Engine.Storage.DataFile.ReadText(path);
            if (text == null) return new LoggedEventSettings();
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold one JSON object");
            if (!doc.RootElement.TryGetProperty("dependencyStatus", out var status)) return new LoggedEventSettings();
            return new LoggedEventSettings { DependencyStatus = ParseStatus(status) };
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            log?.Error($"Analytics settings {path}: {ex.Message}; the defaults are used.");
            return new LoggedEventSettings();
        }
    }

    private static DependencyStatus ParseStatus(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var code) && Enum.IsDefined(typeof(DependencyStatus), code))
            return (DependencyStatus)code;
        if (value.ValueKind == JsonValueKind.String && Array.IndexOf(Enum.GetNames<DependencyStatus>(), value.GetString()) >= 0)
            return Enum.Parse<DependencyStatus>(value.GetString()!);
        throw new FormatException($"\"dependencyStatus\" is {value.GetRawText()}, which is none of {string.Join(", ", Enum.GetNames<DependencyStatus>())} (or their codes 0 to 7)");
    }
}
