using System.Runtime;
using Engine.Storage;

namespace Game.Playtest;

/// <summary>
/// The runtime's record of the code it compiled during a launch, kept in the data folder: the next
/// launch compiles that code on a spare core ahead of need, instead of on the window's thread as
/// its first frame reaches it. Started once the folder is this game's, so that a launch refused
/// because the game is already running leaves the record alone. A record that is missing, out of
/// date or unreadable only means the code is compiled as it is reached.
/// </summary>
/// <remarks>
/// The runtime reads the record when it is started and writes it by name once the launch's last
/// line has run, following whatever stands there. So the record is started only when its name
/// holds nothing or a plain file of at most <see cref="SizeLimit"/>, and just before the launch ends
/// a link or anything else put there meanwhile is taken away (the link itself, never what it names),
/// so the runtime writes a file of its own at the name.
/// </remarks>
internal static class StartProfile
{
    public const string FileName = "start.jitprofile";

    /// <summary>A record of a launch is some tens of kilobytes; anything this big is not one.</summary>
    public const long SizeLimit = 16 << 20;

    /// <summary>Starts the record in <paramref name="dataFolder"/>; false, after a warning on the console, when its name holds something else.</summary>
    public static bool Record(string dataFolder)
    {
        if (Problem(Path.Combine(dataFolder, FileName)) is { } problem)
        {
            Console.Error.WriteLine($"warning: {problem}; this launch keeps no start profile.");
            return false;
        }
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(FileName);
        return true;
    }

    /// <summary>Call as the launch ends, after <see cref="Record"/> started the record: leaves a plain file or nothing at its name.</summary>
    public static void BeforeExit(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (DataFile.Problem(path) == null) return;
        try
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Delete(path, recursive: false);
            else File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: '{path}' could not be cleared for the start profile ({e.Message}).");
        }
    }

    /// <summary>Why the record's file cannot be handed to the runtime, or null.</summary>
    internal static string? Problem(string path)
    {
        if (DataFile.Problem(path) is { } what) return $"'{path}' is {what}, not a plain file";
        var info = new FileInfo(path);
        return info.Exists && info.Length > SizeLimit ? $"'{path}' is bigger than {SizeLimit >> 20} MB" : null;
    }
}
