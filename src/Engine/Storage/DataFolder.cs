namespace Engine.Storage;

/// <summary>
/// The folder that holds the player's data (preferences, log, the service stand-ins' files):
/// the folder given on the command line when there is one, else $XDG_DATA_HOME/&lt;app&gt;, else
/// ~/.local/share/&lt;app&gt;. The folder is created when a file path is first asked for.
/// </summary>
public sealed class DataFolder
{
    private DataFolder(string path) => Path = path;

    /// <summary>Absolute path of the folder; it may not exist until <see cref="File"/> or <see cref="Ensure"/>.</summary>
    public string Path { get; }

    /// <summary>
    /// Picks the folder for <paramref name="appName"/>. An XDG_DATA_HOME that is not absolute is
    /// ignored, as the XDG rules require.
    /// </summary>
    /// <param name="appName">Names the folder under the data home; a plain folder name.</param>
    /// <param name="overrideFolder">The folder the player asked for (--data-dir); used as it is, relative to the working folder.</param>
    /// <param name="environment">Reads environment variables; the process environment when null.</param>
    public static DataFolder Resolve(string appName, string? overrideFolder = null, Func<string, string?>? environment = null)
    {
        CheckAppName(appName);
        if (!string.IsNullOrWhiteSpace(overrideFolder)) return new DataFolder(System.IO.Path.GetFullPath(overrideFolder));

        environment ??= Environment.GetEnvironmentVariable;
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            return new DataFolder(System.IO.Path.Combine(xdg, appName));

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException($"No folder for the data of '{appName}': neither XDG_DATA_HOME nor a home folder is known; pass a data folder explicitly.");
        return new DataFolder(System.IO.Path.Combine(home, ".local", "share", appName));
    }

    /// <summary>Creates the folder if needed and returns its path.</summary>
    public string Ensure()
    {
        try
        {
            Directory.CreateDirectory(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The data folder '{Path}' could not be created: {ex.Message}", ex);
        }
        return Path;
    }

    /// <summary>Path of the file <paramref name="name"/> in the folder, which is created if needed.</summary>
    public string File(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (name.IndexOfAny(Separators) >= 0 || name == "." || name == "..")
            throw new ArgumentException($"'{name}' is not a plain file name; data files sit directly in the data folder.", nameof(name));
        return System.IO.Path.Combine(Ensure(), name);
    }

    public override string ToString() => Path;

    private static void CheckAppName(string appName)
    {
        if (string.IsNullOrWhiteSpace(appName))
            throw new ArgumentException("The application name that names the data folder is empty.", nameof(appName));
        if (appName.IndexOfAny(Separators) >= 0 || appName == "." || appName == "..")
            throw new ArgumentException($"The application name '{appName}' must be a plain folder name, without separators.", nameof(appName));
    }

    private static readonly char[] Separators = { '/', '\\' };
}
