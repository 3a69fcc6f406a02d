using System.Globalization;
using Engine.Replay;

namespace Game.Records;

/// <summary>
/// Records the inputs of a level played from its start, up to the frame its win screen comes up,
/// and keeps the run in the data folder when the win is the level's best. The world hash is taken
/// as the win screen comes up, before the screen shows anything that depends on the player's
/// earlier records, so a replay of the run on a fresh store reaches the same hash.
/// </summary>
public sealed class RunRecorder
{
    private readonly World world;
    private readonly InputRecorder inputs;
    private readonly Func<string> hash;
    private readonly string? folder;

    private RunRecorder(World world, int level, float step, Func<string> hash, string? folder, IReadOnlyDictionary<string, string>? startFiles)
    {
        this.world = world;
        this.hash = hash;
        this.folder = folder;
        inputs = new InputRecorder(world.Clock, level, world.Random.Seed, step, startFiles);
    }

    /// <summary>
    /// The data folder's files that change what a level shows a player (his consent answer, what
    /// the ad network remembers of the device, the ad network's and analytics' overrides): a
    /// replay starts from the same ones.
    /// </summary>
    public static readonly string[] StartFileNames =
    [
        Platform.Consent.ConsentSdk.StateFileName,
        Platform.Sdk.SdkServices.DeviceFileName,
        Platform.Ads.AdNetworkSettings.FileName,
        Platform.Analytics.LoggedEventSettings.FileName,
    ];

    /// <summary>
    /// Reads the start files of <paramref name="folder"/>. Call it before the session starts: the
    /// ad network notes the device's first launch on its clock as it starts, which a replay made
    /// later must not take as its own.
    /// </summary>
    public static Dictionary<string, string> ReadStartFiles(string folder)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in StartFileNames)
        {
            try
            {
                if (DataFile.ReadText(Path.Combine(folder, name), InputRecording.MaxStartFileBytes) is { } text) files[name] = text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file the game could not read either is one it went without.
            }
        }
        return files;
    }

    /// <summary>Writes the files a recording started from into <paramref name="folder"/>, only those a run may carry.</summary>
    public static void WriteStartFiles(InputRecording recording, string folder)
    {
        foreach (var (name, text) in recording.StartFiles)
            if (Array.IndexOf(StartFileNames, name) >= 0) File.WriteAllText(Path.Combine(folder, name), text);
    }

    /// <summary>
    /// Starts recording <paramref name="level"/>, which has just been loaded and not yet played a
    /// frame. The best run is kept in <paramref name="folder"/>; null keeps it only in <see cref="Recording"/>.
    /// <paramref name="startFiles"/> are the data folder's files as the launch found them (<see cref="ReadStartFiles"/>).
    /// </summary>
    public static RunRecorder Start(World world, int level, float step, Func<string> hash, string? folder, IReadOnlyDictionary<string, string>? startFiles = null)
    {
        var recorder = new RunRecorder(world, level, step, hash, folder, startFiles);
        world.Input.Observer = recorder.inputs;
        world.SetService(recorder);
        return recorder;
    }

    public int Level => inputs.Level;

    /// <summary>The run up to its win; null while it has not been won.</summary>
    public InputRecording? Recording { get; private set; }

    /// <summary>Where the best run was written, when this run was the level's best and it could be.</summary>
    public string? SavedTo { get; private set; }

    /// <summary>The file name of a level's best run in the data folder.</summary>
    public static string BestRunFile(int level) => "best-run-level-" + level.ToString(CultureInfo.InvariantCulture) + ".replay";

    /// <summary>The win screen came up on <paramref name="level"/>: the recording ends here.</summary>
    public void Won(int level, WinOutcome outcome)
    {
        if (Recording != null || level != Level) return;
        if (world.Input.Observer == inputs) world.Input.Observer = null;
        Recording = inputs.Finish(hash());
        if (!outcome.IsNewBest || folder == null) return;
        var path = Path.Combine(folder, BestRunFile(level));
        try
        {
            Recording.Save(path);
            SavedTo = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The record itself is in the store; only the run to watch is lost.
            Logger.LogWarning($"The best run of level {level + 1} could not be kept: {e.Message}");
        }
    }
}
