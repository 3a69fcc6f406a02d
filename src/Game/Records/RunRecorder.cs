using System.Globalization;
using Engine.Replay;

namespace Game.Records;

/// <summary>
/// Records the inputs of a level played from its start, up to the frame its win screen comes up,
/// and keeps the run in the data folder when the win is the level's best. The run's hash is taken
/// as the win screen comes up, before the screen shows anything that depends on the player's
/// earlier records, so a replay of the run on a fresh store reaches the same hash. It notes too
/// whether an ad or a form covered the game meanwhile.
/// </summary>
public sealed class RunRecorder : Engine.Input.IInputObserver
{
    private readonly World world;
    private readonly InputRecorder inputs;
    private readonly RunStart start;
    private readonly string? folder;
    private readonly Platform.Sdk.ScreenCover cover;
    private bool interrupted;

    private RunRecorder(World world, int level, float step, string? folder, IReadOnlyDictionary<string, string>? startFiles)
    {
        this.world = world;
        this.folder = folder;
        start = RunStart.Of(world);
        cover = world.GetSystem<Platform.Sdk.ScreenCover>();
        inputs = new InputRecorder(world.Clock, level, world.Random.Seed, step, startFiles)
        {
            Preferences = RunSettings.Take(world),
            ScreenWidth = world.Screen.Width,
            ScreenHeight = world.Screen.Height,
        };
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

    /// <summary>
    /// The start files of a run begun during a launch: as <paramref name="folder"/> holds them now
    /// (a consent answered at this launch's splash counts), but the device's file as the launch
    /// found it (<paramref name="atLaunch"/>), before this launch noted itself there.
    /// </summary>
    public static Dictionary<string, string> ReadStartFiles(string folder, IReadOnlyDictionary<string, string>? atLaunch)
    {
        var files = ReadStartFiles(folder);
        files.Remove(Platform.Sdk.SdkServices.DeviceFileName);
        if (atLaunch != null && atLaunch.TryGetValue(Platform.Sdk.SdkServices.DeviceFileName, out var device)) files[Platform.Sdk.SdkServices.DeviceFileName] = device;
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
    /// frame (<see cref="LevelRuns"/> does it for every level a world plays). The best run is kept in <paramref name="folder"/>; null keeps it only in <see cref="Recording"/>.
    /// <paramref name="startFiles"/> are the data folder's files as the launch found them (<see cref="ReadStartFiles(string)"/>).
    /// </summary>
    public static RunRecorder Start(World world, int level, float step, string? folder, IReadOnlyDictionary<string, string>? startFiles = null)
    {
        var recorder = new RunRecorder(world, level, step, folder, startFiles);
        world.Input.Observer = recorder;
        world.SetService(recorder);
        return recorder;
    }

    public int Level => inputs.Level;

    /// <summary>
    /// The run so far as 16 hex digits: the level's objects, the random generator, the clock since
    /// the level came up and the level's countdown.
    /// </summary>
    public string Hash()
    {
        var timer = world.Objects.FindComponent<Game.UI.Timer>(includeInactive: true);
        return WorldHash.Text(world, start, timer.Exists() ? timer.timeRemaining : 0.0);
    }

    public void Observe(Engine.Input.InputState state)
    {
        inputs.Observe(state);
        interrupted |= cover.IsCovered;
    }

    /// <summary>Stops noting the devices, for a run left before its win.</summary>
    public void Stop()
    {
        if (world.Input.Observer == this) world.Input.Observer = null;
    }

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
        Stop();
        Recording = inputs.Finish(Hash(), interrupted);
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
