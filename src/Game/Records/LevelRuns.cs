using Engine.Replay;

namespace Game.Records;

/// <summary>
/// Every level a world plays is a run that can be watched again, however it was started: from a
/// launch straight into it, from the menu's PLAY or the level cards, by the win screen's next
/// level, or by a restart. As the gameplay scene is built the random generator is given the run's
/// own seed (kept when nothing was drawn since the world was seeded, a fresh one drawn
/// otherwise), so the level plays from its seed alone and not from what the menus drew before;
/// once the scene is up the input forgets what the screens before it left held, and a
/// <see cref="RunRecorder"/> notes the level's inputs to its win. A replay asked
/// for with <see cref="PlayNext"/> takes the next gameplay scene instead: the recording's seed
/// and its inputs.
/// </summary>
public sealed class LevelRuns
{
    private readonly World world;
    private readonly float step;
    private readonly string? folder;
    private readonly IReadOnlyDictionary<string, string>? launchFiles;
    private InputRecording? replay;
    private Action<RunRecorder>? replayStarted;

    private LevelRuns(World world, float step, string? folder, IReadOnlyDictionary<string, string>? launchFiles)
    {
        this.world = world;
        this.step = step;
        this.folder = folder;
        this.launchFiles = launchFiles;
    }

    /// <summary>
    /// Records the levels <paramref name="world"/> plays from now on, keeping each level's best run
    /// in <paramref name="folder"/> (null: kept in memory only). <paramref name="step"/> is the
    /// frame time a frame that took it leaves out of the file; <paramref name="launchFiles"/> are
    /// the data folder's files as the launch found them (<see cref="RunRecorder.ReadStartFiles(string)"/>):
    /// each run starts from the folder's files as they are when it starts, but the device's as the launch found it.
    /// </summary>
    public static LevelRuns Install(World world, float step, string? folder, IReadOnlyDictionary<string, string>? launchFiles = null)
    {
        var runs = new LevelRuns(world, step, folder, launchFiles);
        world.Scenes.SceneBuilding += runs.Building;
        world.Scenes.SceneLoaded += runs.Loaded;
        world.SetService(runs);
        return runs;
    }

    private readonly Dictionary<int, string> refused = new();

    /// <summary>Raised when a level's best run was asked for or refused, for the cards to show it.</summary>
    public event Action? Changed;

    /// <summary>The file of <paramref name="level"/>'s best run, or null while the level has none.</summary>
    public string? BestRunPath(int level)
    {
        if (folder == null) return null;
        var path = Path.Combine(folder, RunRecorder.BestRunFile(level));
        return File.Exists(path) ? path : null;
    }

    /// <summary>The level whose best run the player asked to watch, until the launcher takes it; null for none.</summary>
    public int? WatchRequested { get; private set; }

    /// <summary>Asks to watch <paramref name="level"/>'s best run; the launcher plays it after this frame.</summary>
    public void Watch(int level)
    {
        WatchRequested = level;
        WatchedFrom = world.Scenes.Active.Name;
        refused.Remove(level);
        Changed?.Invoke();
    }

    /// <summary>The scene whose card asked for the last run watched, where leaving the run goes back to.</summary>
    public string WatchedFrom { get; private set; } = nameof(SceneNames.Menu);

    /// <summary>Takes the level asked for, once.</summary>
    public int? TakeWatchRequest()
    {
        var level = WatchRequested;
        WatchRequested = null;
        return level;
    }

    /// <summary>Why <paramref name="level"/>'s best run cannot be shown, or null.</summary>
    public string? Refusal(int level) => refused.GetValueOrDefault(level);

    /// <summary>The best run of <paramref name="level"/> cannot be shown, for <paramref name="why"/>; its card says so.</summary>
    public void Refuse(int level, string why)
    {
        if (Checking == level) Checking = null;
        refused[level] = why;
        Changed?.Invoke();
    }

    /// <summary>The level whose best run is being played through before it is shown; null for none.</summary>
    public int? Checking { get; private set; }

    /// <summary>The best run of <paramref name="level"/> is being played through before it is shown (null: no longer); its card says so meanwhile.</summary>
    public void SetChecking(int? level)
    {
        if (Checking == level) return;
        Checking = level;
        Changed?.Invoke();
    }

    /// <summary>The run of the level under way; null outside a level.</summary>
    public RunRecorder? Current { get; private set; }

    /// <summary>Whether the level under way is a replay rather than a player's run.</summary>
    public bool Replaying { get; private set; }

    /// <summary>
    /// Makes the next gameplay scene a replay of <paramref name="recording"/>: its seed, and
    /// <paramref name="started"/> called as the scene comes up, before its first frame, to hand the
    /// recorded inputs to the world. The replay's own run is recorded, in memory only, to compare
    /// with the recording.
    /// </summary>
    public void PlayNext(InputRecording recording, Action<RunRecorder> started)
    {
        replay = recording;
        replayStarted = started;
    }

    /// <summary>The replay under way, or one asked for, is over: the next level is a player's run again.</summary>
    public void EndReplay()
    {
        replay = null;
        replayStarted = null;
        Replaying = false;
    }

    private void Building(string scene)
    {
        if (scene != nameof(SceneNames.Gameplay)) return;
        var random = world.Random;
        var seed = replay?.Seed ?? (random.Draws == 0 ? random.Seed : random.Range(1, int.MaxValue));
        random.Reseed(seed);
    }

    private void Loaded(Engine.Scenes.Scene scene)
    {
        Current?.Stop();
        Current = null;
        if (scene.Name != nameof(SceneNames.Gameplay))
        {
            Replaying = false;
            return;
        }
        world.Input.Forget();
        if (replay is { } recording)
        {
            var started = replayStarted!;
            replay = null;
            replayStarted = null;
            Replaying = true;
            Current = RunRecorder.Start(world, recording.Level, recording.Step, folder: null);
            started(Current);
            return;
        }
        Replaying = false;
        var startFiles = folder != null ? RunRecorder.ReadStartFiles(folder, launchFiles) : launchFiles;
        Current = RunRecorder.Start(world, Constant.currentLevel, step, folder, startFiles);
    }
}
