using System.Diagnostics.CodeAnalysis;

namespace Engine.Content;

/// <summary>Keeps content paths inside the content folder.</summary>
public static class ContentPaths
{
    /// <summary>
    /// The path with forward slashes and no "." parts; refuses empty, absolute and ".." paths.
    /// </summary>
    public static string Normalize(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw Refuse(path ?? "", "a content path cannot be empty");
        foreach (var c in path)
            if (char.IsControl(c)) throw Refuse(path.Replace("\0", "\\0", StringComparison.Ordinal), "a content path cannot hold control characters (a NUL, a tab, a line break)");
        var unified = path.Replace('\\', '/');
        if (Path.IsPathRooted(path) || unified.StartsWith('/') || unified.Contains(':') || unified.StartsWith('~'))
            throw Refuse(path, "absolute paths are refused; give a path relative to the content folder");
        var parts = unified.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var kept = new List<string>(parts.Length);
        foreach (var part in parts)
        {
            if (part == "..") throw Refuse(path, "'..' is refused; content paths cannot leave the content folder");
            if (part != ".") kept.Add(part);
        }
        if (kept.Count == 0) throw Refuse(path, "a content path must name a file");
        return string.Join('/', kept);
    }

    /// <summary>
    /// The full path of <paramref name="relative"/> under <paramref name="realRoot"/> (a folder's
    /// full path with its links resolved, as <see cref="RealPath"/> gives it) after resolving every
    /// symbolic link on the way; refuses one that ends up outside the root.
    /// </summary>
    public static string Resolve(string realRoot, string relative)
    {
        var root = Path.TrimEndingDirectorySeparator(realRoot);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!IsInside(root, full))
            throw Refuse(relative, "it resolves to a place outside the content folder");
        // The root holds no links, so only the parts below it need looking at.
        full = Follow(root, full[root.Length..]);
        if (!IsInside(root, full))
            throw Refuse(relative, "it resolves to a place outside the content folder");
        return full;
    }

    /// <summary>
    /// The full path of the existing file <paramref name="path"/> names under the folder
    /// <paramref name="root"/>; false when the path is refused by <see cref="Normalize"/>, leads
    /// outside the folder (through links too) or names no file. For loaders that report and skip
    /// a bad path rather than stop.
    /// </summary>
    public static bool TryResolveFile(string root, string path, [NotNullWhen(true)] out string? full)
    {
        full = null;
        if (string.IsNullOrWhiteSpace(path)) return false;
        try
        {
            var resolved = Resolve(RealPath(root), Normalize(path));
            if (!File.Exists(resolved)) return false;
            full = resolved;
            return true;
        }
        catch (ContentException)
        {
            return false;
        }
    }

    public static bool IsInside(string realRoot, string full) =>
        full.StartsWith(realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The absolute path with every symbolic link along it replaced by its final target.</summary>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        return Follow(root, full[root.Length..]);
    }

    // Walks the parts of rest from the real folder start, replacing each link met by its real target.
    private static string Follow(string start, string rest)
    {
        var current = start;
        foreach (var part in rest.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            // One look per part: the link's target, or null for a plain file or folder or nothing at all.
            var info = new FileInfo(next);
            if (info.LinkTarget != null)
            {
                // The target may itself sit under linked folders, so it is resolved in turn.
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target != null) next = RealPath(target.FullName);
            }
            current = next;
        }
        return current;
    }

    private static ContentException Refuse(string path, string problem) => new(path, null, null, null, 0, problem);
}
