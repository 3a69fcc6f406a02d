using System.Collections.Concurrent;
using System.IO.Hashing;

namespace Engine.Content;

/// <summary>
/// Watches a content folder for saved files, for live reload while content is made. A save is
/// handed out once the file has been quiet for a moment (editors write a file in several steps)
/// and only when its bytes differ from what was handed out last, so saving the same file twice
/// reloads once. Editors' scratch files (swap, backup and temporary files) are ignored. The
/// watcher's thread only notes names; <see cref="TakeSaved"/> runs on the game's thread.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    private readonly FileSystemWatcher watcher;
    private readonly ConcurrentDictionary<string, long> touched = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ulong> lastHanded = new(StringComparer.Ordinal);
    private readonly long quietTicks;

    /// <param name="root">The content folder.</param>
    /// <param name="quiet">How long a file must stay unwritten before its save is handed out.</param>
    public ContentWatcher(string root, TimeSpan quiet)
    {
        Root = Path.GetFullPath(root);
        quietTicks = (long)(quiet.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        watcher = new FileSystemWatcher(Root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        watcher.Changed += (_, e) => Note(e.FullPath);
        watcher.Created += (_, e) => Note(e.FullPath);
        // An editor that saves by writing a scratch file and renaming it over the real one.
        watcher.Renamed += (_, e) => Note(e.FullPath);
        watcher.EnableRaisingEvents = true;
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
            if (Hash(file) is { } hash) lastHanded[Relative(file)] = hash;
    }

    public string Root { get; }

    /// <summary>Whether <paramref name="name"/> is an editor's scratch file rather than content: swap, backup, lock or temporary files.</summary>
    public static bool IsScratch(string name)
    {
        var file = Path.GetFileName(name);
        if (file.Length == 0 || file.StartsWith('.') || file.StartsWith('#') || file.StartsWith("~$", StringComparison.Ordinal)) return true;
        if (file.EndsWith('~') || file == "4913") return true;
        var extension = Path.GetExtension(file).ToLowerInvariant();
        return extension is ".swp" or ".swo" or ".swx" or ".tmp" or ".temp" or ".bak" or ".orig" or ".part" or ".crdownload";
    }

    /// <summary>
    /// Adds to <paramref name="saved"/> each file (relative to the folder, with '/') saved and then
    /// quiet since the last call, whose bytes changed; a removed file is not reported.
    /// </summary>
    public void TakeSaved(List<string> saved)
    {
        // Asked every frame; walking the dictionary would make an enumerator each time.
        if (touched.IsEmpty) return;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var (full, at) in touched)
        {
            if (now - at < quietTicks) continue;
            if (!touched.TryRemove(new KeyValuePair<string, long>(full, at))) continue;
            if (Hash(full) is not { } hash) continue;
            var relative = Relative(full);
            if (lastHanded.TryGetValue(relative, out var last) && last == hash) continue;
            lastHanded[relative] = hash;
            saved.Add(relative);
        }
    }

    private void Note(string full)
    {
        if (IsScratch(full) || Directory.Exists(full)) return;
        touched[full] = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private string Relative(string full) => Path.GetRelativePath(Root, full).Replace('\\', '/');

    private static ulong? Hash(string full)
    {
        try
        {
            return XxHash64.HashToUInt64(File.ReadAllBytes(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone or still held by the editor: a later event brings it back.
            return null;
        }
    }

    public void Dispose() => watcher.Dispose();
}
