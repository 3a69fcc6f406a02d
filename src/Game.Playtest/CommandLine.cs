using System.Globalization;
using System.Text;

namespace Game.Playtest;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    /// <summary>Stop after this many frames; 0 runs until the window closes (or, headless, until interrupted).</summary>
    public int Frames;

    /// <summary>PNG path for a picture of the window when it stops; empty for none.</summary>
    public string Screenshot = "";

    public bool Headless;
    public bool Stats;
    public bool Help;

    /// <summary>Print the version and the commit the build was made from, then stop.</summary>
    public bool Version;

    /// <summary>The level to start in, as given (0 to 9 exist); null when the flag was not given.</summary>
    public int? Level;

    /// <summary>A bot plays the level through the player's inputs and reports the result.</summary>
    public bool Autoplay;

    /// <summary>With <see cref="Autoplay"/>: the bot plays the steps the shortest way and pays the resident no heed.</summary>
    public bool Careless;

    /// <summary>How many levels an autoplayed campaign plays; null for all of them.</summary>
    public int? Levels;

    /// <summary>The player's data folder; empty for the default one.</summary>
    public string DataDir = "";

    /// <summary>Seed of the world's random source; null for a seed of the clock's choosing (1 in headless runs).</summary>
    public int? Seed;

    /// <summary>Show the level without its HUD from a fixed view over its building, for the level's picture.</summary>
    public bool Overview;

    /// <summary>Open the engine's demo room instead of the game.</summary>
    public bool Demo;

    /// <summary>The window's size in pixels.</summary>
    public int WindowWidth = 1280;
    public int WindowHeight = 720;

    /// <summary>Show the engine's debug lines on the console too, not only in the log file.</summary>
    public bool Verbose;

    /// <summary>Watch the content folder and take each saved file into the running game.</summary>
    public bool Dev;

    /// <summary>Load every content file, print each problem and exit, without a window.</summary>
    public bool CheckContent;

    /// <summary>Where to write the content files' JSON Schema; empty when not asked for.</summary>
    public string ContentSchema = "";

    /// <summary>A recorded run to play again; empty for none.</summary>
    public string Replay = "";

    /// <summary>How many times its recorded pace a replay plays at in the window: 1, 2 or 4.</summary>
    public int Speed = 1;

    /// <summary>The content folder to play or check; empty for the build's own (the check takes the repository's source folder when there is one).</summary>
    public string ContentDir = "";
}

/// <summary>
/// Parses the game's flags. Each flag is one entry of <see cref="Flags"/>: a name, an optional
/// value's name, a line of help and what it sets, so a new flag is one more entry.
/// </summary>
public static class CommandLine
{
    private sealed record Flag(string Name, string? Value, string Help, Action<LaunchOptions, string> Apply);

    private static readonly Flag[] Flags =
    [
        new("--frames", "N", "stop after N frames", (o, v) => o.Frames = PositiveInt("--frames", v)),
        new("--screenshot", "FILE", "save a PNG of the window to FILE when the game stops", (o, v) => o.Screenshot = PngPath(v)),
        new("--level", "N", "start in level N (0 to 9); without it the game starts at the splash", (o, v) => o.Level = WholeNumber("--level", v, allowNegative: true)),
        new("--autoplay", null, "a bot plays through the player's controls and prints the result: the level of --level, or else the campaign from the splash", (o, _) => o.Autoplay = true),
        new("--careless", null, "with --autoplay: the bot takes the shortest way to each step and ignores the resident", (o, _) => o.Careless = true),
        new("--levels", "K", "with --autoplay and no --level: stop the campaign after K levels, 1 to 10 (default: all)", (o, v) => o.Levels = LevelCount(v)),
        new("--seed", "N", "seed the game's random source with N, so a run replays exactly", (o, v) => o.Seed = WholeNumber("--seed", v, allowNegative: true)),
        new("--data-dir", "DIR", "keep the player's data (preferences, log) in DIR", (o, v) => o.DataDir = Folder(v)),
        new("--window", "WxH", "open the window at W by H pixels (default 1280x720)", (o, v) => (o.WindowWidth, o.WindowHeight) = WindowSize(v)),
        new("--overview", null, "with --level: hide the HUD and look at the level from a fixed view over its building (for its picture)", (o, _) => o.Overview = true),
        new("--demo", null, "open the engine's demo room instead of the game", (o, _) => o.Demo = true),
        new("--headless", null, "run without a window at a fixed step, as fast as the machine allows", (o, _) => o.Headless = true),
        new("--verbose", null, "show every log line on the console, debug lines included (they always go to the log file)", (o, _) => o.Verbose = true),
        new("--dev", null, "live reload: a saved level, template, scene, sound or picture shows in the running game (plays src/Game/content when run from the repository)", (o, _) => o.Dev = true),
        new("--check-content", null, "load every content file without a window, print each problem as file:line:column: message, exit 1 when there is one", (o, _) => o.CheckContent = true),
        new("--content-schema", "FILE", "write the JSON Schema of the scene and template files to FILE and exit", (o, v) => o.ContentSchema = v),
        new("--content", "DIR", "play or check the content folder DIR (default: the build's own; --dev and --check-content take src/Game/content when run from the repository)", (o, v) => o.ContentDir = v),
        new("--replay", "FILE", "play the recorded run in FILE again (in the window, or with --headless printing its world hash); a run this build does not play the same is refused", (o, v) => o.Replay = v),
        new("--speed", "N", "with --replay in the window: play it at 1, 2 or 4 times its pace", (o, v) => o.Speed = Speed(v)),
        new("--stats", null, "print the frame count, the median and 99th-percentile frame times and the start-up times at the end", (o, _) => o.Stats = true),
        new("--version", null, "show the version and the commit this build was made from", (o, _) => o.Version = true),
        new("--help", null, "show this help", (o, _) => o.Help = true),
    ];

    public static string Usage { get; } = BuildUsage();

    /// <summary>The options, or false with a message naming the flag or value that was wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        try
        {
            for (var i = 0; i < args.Count; i++)
            {
                var flag = Find(args[i]) ?? throw new FormatException($"unknown option '{args[i]}'");
                var value = "";
                if (flag.Value != null)
                {
                    // "--data-dir --level 0" forgot the folder; it does not mean a folder named "--level".
                    if (i + 1 >= args.Count || Find(args[i + 1]) != null) throw new FormatException($"{flag.Name} is missing its value ({flag.Value})");
                    value = args[++i];
                }
                flag.Apply(options, value);
            }
            if (options.Demo && (options.Level != null || options.Autoplay))
                throw new FormatException("--demo opens the demo room; it cannot be combined with --level or --autoplay");
            if (options.Overview && (options.Level == null || options.Autoplay))
                throw new FormatException("--overview shows the level of --level as it stands; it needs --level and no --autoplay");
            if (options.Careless && !options.Autoplay)
                throw new FormatException("--careless says how the bot plays; it needs --autoplay");
            if (options.Replay.Length > 0 && (options.Autoplay || options.Level != null || options.Seed != null || options.Demo))
                throw new FormatException("--replay takes its level and seed from the recording: it cannot be combined with --level, --seed, --autoplay or --demo");
            if (options.Speed != 1 && (options.Replay.Length == 0 || options.Headless))
                throw new FormatException("--speed sets the pace of a replay in the window; it needs --replay and no --headless");
            if (options.Levels != null && (!options.Autoplay || options.Level != null))
                throw new FormatException("--levels sets the length of an autoplayed campaign; it needs --autoplay and no --level");
            // A designer edits the source folder, not the copy the build made of it.
            if (options.Dev && options.ContentDir.Length == 0) options.ContentDir = ContentFolders.Source(AppContext.BaseDirectory) ?? "";
            if (options.Headless && options.Screenshot.Length > 0)
                throw new FormatException("--screenshot needs a window; it cannot be combined with --headless");
            if (options.Screenshot.Length > 0 && options.Frames == 0 && !options.Help)
                throw new FormatException("--screenshot needs --frames N, so the game knows when to take it");
            if (options.Screenshot.Length > 0 && !options.Help) CheckWritable(options.Screenshot);
            return true;
        }
        catch (FormatException e)
        {
            // The values came from whoever typed them: shown, never obeyed by the terminal.
            error = Engine.Logging.LogText.Printable(e.Message);
            return false;
        }
    }

    private static Flag? Find(string name)
    {
        foreach (var f in Flags)
            if (f.Name == name) return f;
        return null;
    }

    private static int PositiveInt(string flag, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            throw new FormatException($"{flag} takes a whole number of 1 or more, not '{value}'");
        return n;
    }

    private static int Speed(string value) => value switch
    {
        "1" => 1,
        "2" => 2,
        "4" => 4,
        _ => throw new FormatException($"--speed takes 1, 2 or 4, not '{value}'"),
    };

    private static int WholeNumber(string flag, string value, bool allowNegative = false)
    {
        var style = allowNegative ? NumberStyles.AllowLeadingSign : NumberStyles.None;
        if (!int.TryParse(value, style, CultureInfo.InvariantCulture, out var n))
            throw new FormatException($"{flag} takes a whole number, not '{value}'");
        return n;
    }

    private static int LevelCount(string value)
    {
        var total = Constant.totalNumberOfLevels;
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > total)
            throw new FormatException($"--levels takes a whole number from 1 to {total}, not '{value}'");
        return n;
    }

    private static (int, int) WindowSize(string value)
    {
        var parts = value.Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w < 320 || h < 240 || w > 16384 || h > 16384)
            throw new FormatException($"--window takes a size such as 1280x720 (at least 320x240), not '{value}'");
        return (w, h);
    }

    private static string Folder(string value)
    {
        if (value.Trim().Length == 0) throw new FormatException("--data-dir needs a folder, not an empty text");
        if (Directory.Exists(value)) return value;
        var link = new FileInfo(value);
        if (link.LinkTarget is { } target)
            throw new FormatException($"--data-dir '{value}' is a symbolic link to '{target}', which " + (link.ResolveLinkTarget(returnFinalTarget: true) is { Exists: true } ? "is a file, not a folder" : "does not exist"));
        if (File.Exists(value)) throw new FormatException($"--data-dir '{value}' is a file, not a folder");
        return value;
    }

    private static string PngPath(string value)
    {
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new FormatException($"--screenshot writes a PNG; '{value}' does not end in .png");
        return value;
    }

    /// <summary>
    /// Makes sure the screenshot can be written before the game starts, rather than failing once
    /// the run is over: its folder is made, and the file opened for writing (and removed again when
    /// it was not there before), so every reason it could not be written shows now.
    /// </summary>
    private static void CheckWritable(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new FormatException($"--screenshot '{path}' is not a path: {e.Message}");
        }
        if (Directory.Exists(full)) throw new FormatException($"--screenshot '{path}' is a folder, not a file");
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var existed = File.Exists(full);
            new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite).Dispose();
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"--screenshot '{path}' cannot be written: {e.Message}");
        }
    }

    private static string BuildUsage()
    {
        var text = new StringBuilder("usage: Game [options]\n");
        foreach (var f in Flags)
        {
            var name = f.Value == null ? f.Name : $"{f.Name} {f.Value}";
            text.Append(CultureInfo.InvariantCulture, $"  {name,-20} {f.Help}\n");
        }
        return text.ToString().TrimEnd('\n');
    }
}
