using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Animation;
using Engine.Content;
using Engine.Logging;
using Engine.Storage;
using Game.Boot;
using Game.Frontend;
using Game.Services;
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
    /// <summary>One problem: the file relative to the content folder, its one-based line and column, and what is wrong.</summary>
    public readonly record struct Problem(string File, int Line, int Column, string Message)
    {
        public override string ToString() => $"{File}:{Line}:{Column}: {Message}";
    }

    // The data assets each file holds, by where it lives: the content names no type in these files.
    private static readonly (string Folder, string? File, Type Type)[] Assets =
    {
        ("Animators", null, typeof(AnimatorController)),
        ("Items", "InventoryItems", typeof(Interaction.InventoryItems)),
        ("Services", "AdUnitIds", typeof(AdUnitIds)),
        ("Settings", "Links", typeof(ExternalLinks)),
    };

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
    public static List<Problem> Run(string root)
    {
        root = Path.GetFullPath(root);
        var problems = new List<Problem>();
        if (!Directory.Exists(root))
        {
            problems.Add(new Problem(root, 1, 1, "no content folder here"));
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
                problems.Add(Place(root, e));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or FormatException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                problems.Add(new Problem(file, 1, 1, LogText.WithoutFolders(e.Message)));
            }
        }
        return problems;
    }

    private static void CheckFile(ContentLibrary library, string root, string file, List<Problem> problems)
    {
        var path = Path.ChangeExtension(file, null);
        switch (Path.GetExtension(file).ToLowerInvariant())
        {
            case ".yaml":
                if (IsObjectFile(Path.Combine(root, file)))
                {
                    BuildObjects(library, path);
                    return;
                }
                var asset = AssetTypeOf(path) ?? throw new InvalidDataException("neither a scene or template (no 'objects') nor a data file the game knows; name it in the content check's asset table");
                if (library.LoadAsset(asset, path) is ICheckedAsset checkedAsset) checkedAsset.Validate();
                return;
            case ".json":
                if (Path.GetFileName(file) == ContentSchema.FileName) return;
                CheckSettings(root, file, problems);
                return;
            case ".wav" or ".ogg":
                library.LoadClip(file);
                return;
            case ".png":
                if (library.PictureProblem(file) is { } picture) throw new InvalidDataException(picture);
                return;
        }
    }

    private static bool IsObjectFile(string full)
    {
        foreach (var line in File.ReadLines(full))
            if (line.StartsWith("objects:", StringComparison.Ordinal)) return true;
        return false;
    }

    private static Type? AssetTypeOf(string path)
    {
        foreach (var (folder, name, type) in Assets)
        {
            var inFolder = path.StartsWith(folder + "/", StringComparison.Ordinal);
            if (inFolder && (name == null || path == folder + "/" + name)) return type;
        }
        return null;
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

    private static void CheckSettings(string root, string file, List<Problem> problems)
    {
        if (Path.GetFileName(file) != AdNetworkSettings.FileName)
        {
            problems.Add(new Problem(file, 1, 1, "a settings file the game does not read"));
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
            problems.Add(new Problem(file, l, c, message));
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

    /// <summary>The problem of a content exception at its place, with the column of the field it names on that line.</summary>
    private static Problem Place(string root, ContentException e)
    {
        var where = e.ObjectId == null ? "" : e.ObjectName != null ? $"object {e.ObjectId} '{e.ObjectName}': " : $"object {e.ObjectId}: ";
        if (e.Field != null) where += e.Field + ": ";
        var line = Math.Max(e.Line, 1);
        return new Problem(e.File, line, ColumnOf(Path.Combine(root, e.File), line, e.Field), where + LogText.WithoutFolders(e.Problem));
    }

    /// <summary>Where on its line the field's key is written, else the line's first character; 1 when the line cannot be read.</summary>
    private static int ColumnOf(string full, int line, string? field)
    {
        string? text = null;
        try
        {
            text = File.ReadLines(full).Skip(line - 1).FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        if (text == null) return 1;
        if (field != null)
        {
            var key = FieldKey().Replace(field.Split('.', ' ')[^1], "");
            var found = key.Length == 0 ? -1 : text.IndexOf(key + ":", StringComparison.Ordinal);
            if (found >= 0) return found + 1;
        }
        var first = text.Length - text.TrimStart().Length;
        return first + 1;
    }

    [GeneratedRegex(@"\[\d*\]")]
    private static partial Regex FieldKey();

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
