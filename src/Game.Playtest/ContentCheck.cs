using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Content;
using Engine.Logging;
using Engine.Storage;
using Game.Boot;
using Game.Dev;
using Platform.Ads;

namespace Game.Playtest;

/// <summary>
/// Loads every file of a content folder the way the game would (every scene and template built,
/// every data asset read and checked, every settings file, sound and picture read), without a
/// window, and lists each problem as <c>file:line:column: message</c>, the form editors and CI
/// link to.
/// </summary>
public static partial class ContentCheck
{
    /// <summary>Checks <paramref name="root"/>, prints each problem and a closing count; 1 when there was a problem.</summary>
    public static int Print(string root, TextWriter output)
    {
        var problems = Run(root);
        foreach (var p in problems) output.WriteLine(p.ToString());
        output.WriteLine(problems.Count == 0 ? $"content: no problems in {root}" : $"content: {problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {root}");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Writes the JSON Schema of the game's scene and template files to <paramref name="file"/>.</summary>
    public static void WriteSchema(string file)
    {
        var types = new ComponentTypes();
        types.Register(typeof(GameSession).Assembly);
        File.WriteAllText(file, ContentSchema.Write(types));
    }

    /// <summary>Every problem in the content folder at <paramref name="root"/>, in file order.</summary>
    public static List<ContentProblem> Run(string root)
    {
        root = Path.GetFullPath(root);
        var problems = new List<ContentProblem>();
        if (!Directory.Exists(root))
        {
            problems.Add(new ContentProblem(root, 1, 1, "no content folder here"));
            return problems;
        }
        var library = new ContentLibrary(root);
        library.RegisterAssembly(typeof(GameSession).Assembly);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                CheckFile(library, root, file, problems);
            }
            catch (ContentException e)
            {
                problems.Add(ContentProblem.Of(root, e));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or FormatException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                problems.Add(new ContentProblem(file, 1, 1, LogText.WithoutFolders(e.Message)));
            }
        }
        return problems;
    }

    private static void CheckFile(ContentLibrary library, string root, string file, List<ContentProblem> problems)
    {
        var extension = Path.GetExtension(file).ToLowerInvariant();
        if (extension == ".json")
        {
            if (Path.GetFileName(file) != ContentSchema.FileName) CheckSettings(root, file, problems);
            return;
        }
        ContentKinds.Read(library, file);
        // A scene or template is also built, as a load in play builds it: its creation hooks check more.
        if (extension == ".yaml" && ContentKinds.IsObjectFile(Path.Combine(root, file))) BuildObjects(library, Path.ChangeExtension(file, null));
    }

    /// <summary>Builds a scene or template into a world of its own, as a load in play does, and lets it go.</summary>
    private static void BuildObjects(ContentLibrary library, string path)
    {
        var world = new World(seed: 1);
        GameStatics.Bind(world, new MemoryPreferenceStore());
        try
        {
            world.SetService(library);
            library.Load(path).InstantiateAll(world);
        }
        finally
        {
            GameStatics.Release(world);
        }
    }

    private static void CheckSettings(string root, string file, List<ContentProblem> problems)
    {
        if (Path.GetFileName(file) != AdNetworkSettings.FileName)
        {
            problems.Add(new ContentProblem(file, 1, 1, "a settings file the game does not read"));
            return;
        }
        var log = new Log();
        var errors = new Collected();
        log.AddSink(errors);
        AdNetworkSettings.Load(log, Path.Combine(root, file));
        var full = Path.Combine(root, file);
        foreach (var line in errors.Lines)
        {
            // "Ad network settings <file>: <problem> This file is ignored.": the problem alone.
            var message = SettingsLine().Match(line) is { Success: true } m ? m.Groups[1].Value : LogText.WithoutFolders(line);
            // The JSON reader's own place where it gave one, else the place of the setting it names.
            var at = JsonPlace().Match(message);
            var (l, c) = at.Success
                ? (int.Parse(at.Groups[1].Value, CultureInfo.InvariantCulture) + 1, int.Parse(at.Groups[2].Value, CultureInfo.InvariantCulture) + 1)
                : SettingPlace(full, message);
            problems.Add(new ContentProblem(file, l, c, message));
        }
    }

    /// <summary>The line and column of the first setting named in quotes in <paramref name="message"/> ("banner.fillRate"), in its section.</summary>
    private static (int Line, int Column) SettingPlace(string full, string message)
    {
        var named = Quoted().Match(message);
        if (!named.Success) return (1, 1);
        var lines = File.ReadAllLines(full);
        var from = 0;
        (int, int) place = (1, 1);
        foreach (var key in named.Groups[1].Value.Split('.'))
        {
            for (var i = from; i < lines.Length; i++)
            {
                var column = lines[i].IndexOf($"\"{key}\"", from == i ? place.Item2 : 0, StringComparison.Ordinal);
                if (column < 0) continue;
                place = (i + 1, column + 1);
                from = i;
                break;
            }
        }
        return place;
    }

    [GeneratedRegex(@"^Ad network settings .*?: (.*?)(?: This file is ignored\.)?$")]
    private static partial Regex SettingsLine();

    [GeneratedRegex("\"([A-Za-z.]+)\"")]
    private static partial Regex Quoted();

    [GeneratedRegex(@"LineNumber: (\d+) \| BytePositionInLine: (\d+)")]
    private static partial Regex JsonPlace();

    private sealed class Collected : ILogSink
    {
        public List<string> Lines { get; } = new();

        public void Write(LogLevel level, string message)
        {
            if (level >= LogLevel.Error) Lines.Add(message);
        }
    }
}
