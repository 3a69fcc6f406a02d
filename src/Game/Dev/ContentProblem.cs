using System.Text.RegularExpressions;
using Engine.Animation;
using Engine.Content;
using Engine.Logging;
using Game.Frontend;
using Game.Interaction;
using Game.Services;

namespace Game.Dev;

/// <summary>One problem in a content file: the file relative to the content folder, its one-based line and column, and what is wrong.</summary>
public readonly record struct ContentProblem(string File, int Line, int Column, string Message)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {Message}";

    /// <summary>The problem of a content exception at its place, with the column of the field it names on that line.</summary>
    public static ContentProblem Of(string root, ContentException e)
    {
        var where = e.ObjectId == null ? "" : e.ObjectName != null ? $"object {e.ObjectId} '{e.ObjectName}': " : $"object {e.ObjectId}: ";
        if (e.Field != null) where += e.Field + ": ";
        var line = Math.Max(e.Line, 1);
        return new ContentProblem(e.File, line, ColumnOf(Path.Combine(root, e.File), line, e.Field), where + LogText.WithoutFolders(e.Problem));
    }

    /// <summary>Where on its line the field's key is written, else the line's first character; 1 when the line cannot be read.</summary>
    private static int ColumnOf(string full, int line, string? field)
    {
        string? text = null;
        try
        {
            text = System.IO.File.ReadLines(full).Skip(line - 1).FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        if (text == null) return 1;
        if (field != null)
        {
            var key = ContentKinds.WithoutIndex(field.Split('.', ' ')[^1]);
            var found = key.Length == 0 ? -1 : text.IndexOf(key + ":", StringComparison.Ordinal);
            if (found >= 0) return found + 1;
        }
        return text.Length - text.TrimStart().Length + 1;
    }
}

/// <summary>What the game reads from each kind of content file, by where it lives: data files name no type of their own.</summary>
public static partial class ContentKinds
{
    private static readonly (string Folder, string? File, Type Type)[] Assets =
    {
        ("Animators", null, typeof(AnimatorController)),
        ("Items", "InventoryItems", typeof(InventoryItems)),
        ("Services", "AdUnitIds", typeof(AdUnitIds)),
        ("Settings", "Links", typeof(ExternalLinks)),
    };

    /// <summary>Whether the YAML file at <paramref name="full"/> is a scene or template (it has objects) rather than a data file.</summary>
    public static bool IsObjectFile(string full)
    {
        foreach (var line in File.ReadLines(full))
            if (line.StartsWith("objects:", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The data asset type of the file at resource path <paramref name="path"/> ("Animators/NPC"), or null when none is known.</summary>
    public static Type? AssetTypeOf(string path)
    {
        foreach (var (folder, name, type) in Assets)
            if (path.StartsWith(folder + "/", StringComparison.Ordinal) && (name == null || path == folder + "/" + name)) return type;
        return null;
    }

    /// <summary>
    /// Reads <paramref name="file"/> (relative to the library's folder, with its extension) as the
    /// game would, into <paramref name="library"/>: a scene or template checked, a data file read
    /// and validated, a sound decoded, a picture's header read. Throws what is wrong with it.
    /// </summary>
    public static void Read(ContentLibrary library, string file)
    {
        var path = Path.ChangeExtension(file, null);
        switch (Path.GetExtension(file).ToLowerInvariant())
        {
            case ".yaml":
                if (IsObjectFile(Path.Combine(library.Root, file)))
                {
                    library.Load(path);
                    return;
                }
                var asset = AssetTypeOf(path) ?? throw new InvalidDataException("neither a scene or template (no 'objects') nor a data file the game knows; name it in the content kinds' asset table");
                if (library.LoadAsset(asset, path) is ICheckedAsset checkedAsset) checkedAsset.Validate();
                return;
            case ".wav" or ".ogg":
                library.LoadClip(file);
                return;
            case ".png":
                if (library.PictureProblem(file) is { } picture) throw new InvalidDataException(picture);
                return;
        }
    }

    /// <summary>A field's key without its list index: "tasks[1]" is "tasks".</summary>
    public static string WithoutIndex(string key) => Index().Replace(key, "");

    [GeneratedRegex(@"\[\d*\]")]
    private static partial Regex Index();
}
