namespace Game.Boot;

/// <summary>How a game world is set up: where its content and the player's data are, and its seed.</summary>
public sealed class BootOptions
{
    /// <summary>The content folder; the output's content folder when empty.</summary>
    public string ContentRoot = "";

    /// <summary>The player's data folder (--data-dir); the default one when empty.</summary>
    public string DataDir = "";

    /// <summary>Keep preferences in memory and write no log file: for tests and benchmarks.</summary>
    public bool InMemory;

    /// <summary>Seed of the world's random source; the clock's choice when null.</summary>
    public int? Seed;

    /// <summary>Copy the log to the console.</summary>
    public bool ConsoleLog = true;

    /// <summary>Show the debug lines on the console too, not only in the log file (--verbose).</summary>
    public bool Verbose;

    /// <summary>Share the process's content library for the folder (false: a fresh one that rereads every file, as the fuzz tool needs).</summary>
    public bool SharedContent = true;

    /// <summary>Told the data folder's path once no other game holds it, before anything in it is read.</summary>
    public Action<string>? DataFolderHeld;
}
