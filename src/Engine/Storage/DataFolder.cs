namespace Engine.Storage;

/// <summary>The operating systems whose conventions say where an application keeps its data.</summary>
public enum DataPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// The folder that holds the player's data (preferences, log, the service stand-ins' files):
/// the folder given on the command line when there is one, else the platform's place for it:
/// $XDG_DATA_HOME/&lt;app&gt; or ~/.local/share/&lt;app&gt; on Linux, %APPDATA%\&lt;app&gt; on Windows,
/// ~/Library/Application Support/&lt;app&gt; on macOS. The folder is created when a file path is
/// first asked for.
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
    /// <param name="platform">Whose convention to follow; the running system's when null.</param>
    /// <exception cref="InvalidOperationException">The environment names no folder to keep data in.</exception>
    public static DataFolder Resolve(string appName, string? overrideFolder = null, Func<string, string?>? environment = null, DataPlatform? platform = null)
    {
        CheckAppName(appName);
        if (!string.IsNullOrWhiteSpace(overrideFolder)) return new DataFolder(System.IO.Path.GetFullPath(overrideFolder));

        environment ??= Environment.GetEnvironmentVariable;
        var home = (platform ?? CurrentPlatform) switch
        {
            DataPlatform.Windows => Set(environment("APPDATA")) ?? (OperatingSystem.IsWindows() ? Set(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)) : null),
            DataPlatform.MacOS => Under(Home(environment), "Library", "Application Support"),
            _ => Absolute(environment("XDG_DATA_HOME")) ?? Under(Home(environment), ".local", "share"),
        };
        if (home == null)
            throw new InvalidOperationException($"No folder for the data of '{appName}': the environment names no data or home folder; pass a data folder explicitly.");
        return new DataFolder(Join(home, appName));
    }

    /// <summary>The system the game runs on, as far as where its data goes.</summary>
    public static DataPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows : OperatingSystem.IsMacOS() ? DataPlatform.MacOS : DataPlatform.Linux;

    private static string? Set(string? value) => string.IsNullOrEmpty(value) ? null : value;

    private static string? Absolute(string? value) => Set(value) is { } v && System.IO.Path.IsPathRooted(v) ? v : null;

    private static string? Home(Func<string, string?> environment) =>
        Set(environment("HOME")) ?? Set(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    private static string? Under(string? folder, params string[] parts) => folder == null ? null : parts.Aggregate(folder, Join);

    // Joined with the separator the folder already uses, so that a Windows path stays one when the
    // choice is made (as in the tests) on another system.
    private static string Join(string folder, string name)
    {
        var separator = folder.Contains('\\') && !folder.Contains('/') ? '\\' : System.IO.Path.DirectorySeparatorChar;
        return folder.TrimEnd('/', '\\') + separator + name;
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
