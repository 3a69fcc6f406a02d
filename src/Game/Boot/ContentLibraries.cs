namespace Game.Boot;

/// <summary>The game's content libraries: the output's content folder, and one shared library per folder.</summary>
public static class ContentLibraries
{
    /// <summary>The output's content folder.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    private static readonly Dictionary<string, ContentLibrary> Libraries = new(StringComparer.Ordinal);

    /// <summary>
    /// One content library per content folder for the whole process: the files do not change while
    /// the game runs, so every world after the first (a test's, a benchmark's) reuses what the first
    /// one read and checked, as a scene reload within one world already does.
    /// </summary>
    public static ContentLibrary Shared(string root)
    {
        var key = Path.GetFullPath(root);
        lock (Libraries)
        {
            if (!Libraries.TryGetValue(key, out var library)) Libraries[key] = library = Fresh(key);
            return library;
        }
    }

    /// <summary>A library of its own that reads every file again, with the game's components registered.</summary>
    public static ContentLibrary Fresh(string root)
    {
        var library = new ContentLibrary(Path.GetFullPath(root));
        library.RegisterAssembly(typeof(ContentLibraries).Assembly);
        return library;
    }
}
