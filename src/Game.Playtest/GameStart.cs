using Engine.Logging;
using Game.Boot;
using Game.Playtest.Bot;
using Game.Playtest.Demo;

namespace Game.Playtest;

/// <summary>
/// What a launch builds before its first frame: the session, and the splash or the level it opens
/// with, with the bot's run when it plays. It touches no window, so the launcher builds it on
/// another thread while the window opens.
/// </summary>
public sealed class GameStart
{
    private GameStart(GameSession session) => Session = session;

    public GameSession Session { get; }

    /// <summary>The data folder whose start profile this launch records; null when it records none.</summary>
    public string? ProfiledFolder { get; private set; }

    /// <summary>The bot's run of the level given on the command line.</summary>
    public AutoplayRun? Run { get; private set; }

    /// <summary>The bot's run of the campaign from the splash.</summary>
    public CampaignRun? Campaign { get; private set; }

    /// <summary>A recorded run played again, when the launch asked for one.</summary>
    public ReplayRun? Replay { get; private set; }

    /// <summary>Records every level played, so each level's best run can be watched again.</summary>
    public Records.LevelRuns? Runs { get; private set; }

    /// <summary>The designers' live reload, when the launch asked for it.</summary>
    public Dev.LiveReload? LiveReload { get; private set; }

    /// <summary>The level played (the level given, or 0).</summary>
    public int Level { get; private set; }

    /// <summary>
    /// Builds the world and loads its first scene; throws <see cref="StartEndedException"/>, after
    /// saying why on the console, when the launch cannot go on.
    /// </summary>
    public static GameStart Build(LaunchOptions options)
    {
        Engine.Replay.InputRecording? recording = null;
        if (options.Replay.Length > 0 && !ReplayRun.TryLoad(options.Replay, out recording, out var unreadable))
        {
            Console.Error.WriteLine($"error: {unreadable}");
            throw new StartEndedException(1);
        }
        // The window shows only a run this build plays as it was recorded.
        if (recording != null && !options.Headless && ReplayRun.Check(recording, r => Build(options, r)) is { } refused)
        {
            Console.Error.WriteLine(refused);
            throw new StartEndedException(1);
        }
        return Build(options, recording);
    }

    /// <summary>A session of its own that plays <paramref name="recording"/>, in a folder of its own, for a check before it is shown.</summary>
    public static GameStart BuildReplay(LaunchOptions options, Engine.Replay.InputRecording recording) => Build(options, recording);

    private static GameStart Build(LaunchOptions options, Engine.Replay.InputRecording? recording)
    {
        // A replay plays in a folder of its own, from the files its run started from, and leaves the player's data alone.
        var replayFolder = recording != null ? ReplayRun.PrepareFolder(recording) : null;
        try
        {
            return Build(options, recording, replayFolder);
        }
        catch
        {
            if (replayFolder != null) ReplayRun.RemoveFolder(replayFolder);
            throw;
        }
    }

    private static GameStart Build(LaunchOptions options, Engine.Replay.InputRecording? recording, string? replayFolder)
    {
        // As the data folder holds them before this launch changes any.
        var startFiles = recording == null ? StartFiles(options.DataDir) : null;
        GameSession session;
        string? profiled = null;
        try
        {
            // A headless run without a seed still replays: its seed is fixed.
            session = GameSession.Create(new BootOptions
            {
                DataDir = replayFolder ?? options.DataDir,
                ContentRoot = options.ContentDir,
                Seed = recording?.Seed ?? options.Seed ?? (options.Headless ? 1 : null),
                Verbose = options.Verbose,
                DataFolderHeld = folder =>
                {
                    if (StartProfile.Record(folder)) profiled = folder;
                },
            });
        }
        catch (GameAlreadyRunningException e)
        {
            Console.Error.WriteLine(e.Message);
            throw new StartEndedException(1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"error: {LogText.WithoutFolders(e.Message)}");
            throw new StartEndedException(1);
        }
        var start = new GameStart(session) { ProfiledFolder = profiled, startFiles = startFiles };
        try
        {
            if (recording != null) start.OpenReplay(recording, replayFolder!);
            else start.Open(options);
            return start;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    private void Open(LaunchOptions options)
    {
        var session = Session;
        var world = session.World;
        if (options.Dev && world.GetService<Engine.Content.ContentLibrary>() is { } library) LiveReload = Dev.LiveReload.Start(world, library);
        Level = options.Level ?? 0;
        var startAtSplash = options.Level == null && session.HasScene(nameof(SceneNames.SplashScene));
        if (!options.Overview) Runs = Records.LevelRuns.Install(world, HeadlessStep, session.Data?.Path, startFiles);
        if (startAtSplash)
        {
            // A player's launch: the splash, then the menu. The bot's campaign goes the same way.
            try
            {
                world.Scenes.LoadImmediately(nameof(SceneNames.SplashScene));
            }
            catch (Engine.Scenes.SceneLoadException e)
            {
                // Without its first scene the game has nowhere to go.
                Console.Error.WriteLine($"error: {LogText.WithoutFolders(e.Message)}");
                throw new StartEndedException(1);
            }
            if (options.Autoplay) Campaign = new CampaignRun(session, options.Levels ?? Constant.totalNumberOfLevels, world.Random.Seed);
            return;
        }
        // The splash creates the services on a normal launch; a run straight into a level makes them first.
        session.CreateServices();
        if (!session.CheckLevel(Level, out var problem) || !session.StartLevel(Level, out problem))
        {
            if (options.Autoplay)
            {
                Console.WriteLine(AutoplayRun.Describe(Level, won: false, 0, problem));
                throw new StartEndedException(1);
            }
            // A level that failed while it started has been logged to the console already.
            if (session.StartProblem == null) Console.Error.WriteLine($"error: {problem}");
            // Headless there is nobody to pick another level; in the window the game goes on in the menu.
            if (options.Headless) throw new StartEndedException(1);
            if (session.HasScene(nameof(SceneNames.Menu)))
            {
                Console.Error.WriteLine("starting the menu instead");
                world.Scenes.LoadImmediately(nameof(SceneNames.Menu));
            }
            else if (Level != 0 && session.CheckLevel(0, out _) && session.StartLevel(0, out _))
            {
                Console.Error.WriteLine("starting level 0 instead");
            }
            else
            {
                Console.Error.WriteLine("the game's scenes cannot be played; showing the demo room");
                DemoScene.Build(world);
            }
        }
        else if (options.Overview)
        {
            LevelOverview.Show(world);
        }
        else
        {
            if (options.Autoplay) Run = new AutoplayRun(world, new GameLevelView(world), world.Random.Seed, careless: options.Careless);
        }
    }

    private IReadOnlyDictionary<string, string>? startFiles;

    private static Dictionary<string, string>? StartFiles(string dataDir)
    {
        try
        {
            return Records.RunRecorder.ReadStartFiles(Engine.Storage.DataFolder.Resolve(GameSession.AppFolder, dataDir).Path);
        }
        catch (InvalidOperationException)
        {
            // No folder to find: the session says so as it starts.
            return null;
        }
    }

    /// <summary>The frame time of a headless run, which a recorded frame of that time leaves out.</summary>
    public const float HeadlessStep = 1f / 60f;

    private void OpenReplay(Engine.Replay.InputRecording recording, string folder)
    {
        var session = Session;
        Level = recording.Level;
        session.CreateServices();
        if (!session.CheckLevel(Level, out var problem))
        {
            Console.Error.WriteLine($"error: the recorded level {Level} cannot be played: {problem}");
            throw new StartEndedException(1);
        }
        // A run nothing covered gets no ads in its replay either, whatever the ad network would
        // offer this session; one an ad broke into gets them as a launch would, its best chance.
        if (!recording.Interrupted && Game.Services.AdsManager.Instance is Game.Services.AdmobAdsManager ads) ads.CanShowAds = false;
        Runs = Records.LevelRuns.Install(session.World, recording.Step, folder: null);
        Replay = ReplayRun.Prepare(session.World, recording, folder);
        if (!session.StartLevel(Level, out problem))
        {
            Console.Error.WriteLine($"error: the recorded level {Level} cannot be played: {problem}");
            throw new StartEndedException(1);
        }
    }
}

/// <summary>The launch stops before its first frame with this exit code; the console has been told why.</summary>
public sealed class StartEndedException : Exception
{
    public StartEndedException(int exitCode)
        : base($"the game did not start (exit code {exitCode})") => ExitCode = exitCode;

    public int ExitCode { get; }
}
