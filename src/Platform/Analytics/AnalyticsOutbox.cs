using System.Text.Json;
using Engine.Logging;

namespace Platform.Analytics;

/// <summary>One event as the analytics stand-ins recorded it.</summary>
/// <param name="Time">When it was recorded, in UTC.</param>
/// <param name="Sdk">"design" or "logged": which SDK received it.</param>
/// <param name="Event">The design event's identifier or the logged event's name.</param>
public readonly record struct AnalyticsEvent(DateTime Time, string Sdk, string Event);

/// <summary>
/// Where both analytics stand-ins put what a real SDK would upload: one JSON object a line,
/// <c>{"time": "&lt;UTC, ISO 8601&gt;", "sdk": "design" | "logged", "event": "..."}</c>, appended to
/// the file and flushed as each event arrives, so a crash loses nothing already sent. Nothing
/// leaves the machine. Without a file (a session kept in memory) the events are only kept in
/// <see cref="Events"/>.
/// </summary>
public sealed class AnalyticsOutbox
{
    /// <summary>The outbox's file name in the player's data folder.</summary>
    public const string FileName = "analytics.jsonl";

    private readonly List<AnalyticsEvent> events = new();
    private readonly Log? log;
    private readonly Func<DateTime> utcNow;

    /// <param name="path">The file to append to; null keeps the events in memory only.</param>
    /// <param name="log">Where a failed write is reported.</param>
    /// <param name="utcNow">The clock the events are stamped by; the machine's UTC time when null.</param>
    public AnalyticsOutbox(string? path, Log? log = null, Func<DateTime>? utcNow = null)
    {
        Path = path;
        this.log = log;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>The file appended to; null when the events stay in memory.</summary>
    public string? Path { get; }

    /// <summary>Every event recorded in this run, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => events;

    /// <summary>Records <paramref name="name"/> for <paramref name="sdk"/> and appends its line to the file.</summary>
    public void Record(string sdk, string name)
    {
        var e = new AnalyticsEvent(utcNow(), sdk, name);
        events.Add(e);
        if (Path == null) return;
        try
        {
            Engine.Storage.DataFile.Append(Path, ToLine(e) + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Analytics never stops the game; the event stays in memory.
            log?.Error($"Analytics: the event \"{name}\" could not be written to {Path}: {ex.Message}");
        }
    }

    /// <summary>The outbox line of <paramref name="e"/>, without the line break.</summary>
    public static string ToLine(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", e.Time.ToUniversalTime().ToString("o", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("sdk", e.Sdk);
            json.WriteString("event", e.Event);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Reads the events of an outbox file back, oldest first; for checks and tools. A line that
    /// is not an outbox object stops the read with a message giving its number.
    /// </summary>
    /// <exception cref="InvalidDataException">A line is not an outbox object.</exception>
    public static List<AnalyticsEvent> ReadFile(string path)
    {
        var result = new List<AnalyticsEvent>();
        var number = 0;
        foreach (var line in File.ReadLines(path))
        {
            number++;
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                result.Add(new AnalyticsEvent(
                    root.GetProperty("time").GetDateTime().ToUniversalTime(),
                    root.GetProperty("sdk").GetString() ?? "",
                    root.GetProperty("event").GetString() ?? ""));
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new InvalidDataException($"{path}, line {number}: not an analytics event ({ex.Message}).", ex);
            }
        }
        return result;
    }
}
