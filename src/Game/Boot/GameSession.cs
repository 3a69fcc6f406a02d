using Engine.Application;
using Engine.Logging;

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

/// <summary>Another game holds the data folder; this one must not touch the player's files.</summary>
public sealed class GameAlreadyRunningException : Exception
{
    public GameAlreadyRunningException(string folder)
        : base($"the game is already running with the data folder '{folder}'; close it before starting another")
    {
    }
}

/// <summary>
/// The one place a game world is built, for the window, the headless runs, the tests and the
/// benchmarks alike: content library and scenes in build order, the preference store, the log
/// sinks, the application services, and the game's process-wide statics pointed at them.
/// Dispose it to close the preference file and the log file.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>The application's identifier; also names the data folder.</summary>
    public const string Identifier = "com.stealthhouse.game";

    /// <summary>The data folder's name under the player's data home.</summary>
    public const string AppFolder = "stealth-house";

    /// <summary>The scenes in build order; a scene is loadable once its content file exists.</summary>
    public static readonly string[] BuildOrder =
    [
        nameof(SceneNames.SplashScene),
        nameof(SceneNames.Menu),
        nameof(SceneNames.LevelSelectionScreen),
        nameof(SceneNames.LoadingScene),
        nameof(SceneNames.Gameplay),
    ];

    private readonly List<IDisposable> owned = new();

    private GameSession(World world, ContentLibrary content, IPreferenceStore preferences, ApplicationServices application, DataFolder? data)
    {
        World = world;
        Content = content;
        Preferences = preferences;
        Application = application;
        Data = data;
    }

    public World World { get; }
    public ContentLibrary Content { get; }
    public IPreferenceStore Preferences { get; }
    public ApplicationServices Application { get; }

    /// <summary>The player's data folder; null for an in-memory session.</summary>
    public DataFolder? Data { get; }

    /// <summary>The output's content folder.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    private static readonly Dictionary<string, ContentLibrary> Libraries = new(StringComparer.Ordinal);

    /// <summary>
    /// One content library per content folder for the whole process: the files do not change while
    /// the game runs, so every world after the first (a test's, a benchmark's) reuses what the first
    /// one read and checked, as a scene reload within one world already does.
    /// </summary>
    private static ContentLibrary LibraryFor(string root)
    {
        var key = Path.GetFullPath(root);
        lock (Libraries)
        {
            if (!Libraries.TryGetValue(key, out var library)) Libraries[key] = library = NewLibrary(key);
            return library;
        }
    }

    private static ContentLibrary NewLibrary(string root)
    {
        var library = new ContentLibrary(root);
        library.RegisterAssembly(typeof(GameSession).Assembly);
        return library;
    }

    /// <summary>Builds a world ready to load its first scene.</summary>
    /// <exception cref="DirectoryNotFoundException">The content folder does not exist.</exception>
    /// <exception cref="IOException">The data folder cannot be created.</exception>
    public static GameSession Create(BootOptions options)
    {
        var disposables = new List<IDisposable>();
        // The data folder comes first: its preference store takes the longest to open of anything a
        // start does, and it needs no world, so it opens on a worker while the world is made.
        DataFolder? data = null;
        DataOpening? opening = null;
        if (!options.InMemory)
        {
            data = DataFolder.Resolve(AppFolder, options.DataDir.Length > 0 ? options.DataDir : null);
            opening = DataOpening.Start(data, disposables, options.DataFolderHeld);
        }

        try
        {
            var world = new World(options.Seed);
            if (options.ConsoleLog) world.Log.AddSink(new ConsoleLogSink(options.Verbose));
            opening?.AttachLog(world, disposables);

            var root = options.ContentRoot.Length > 0 ? options.ContentRoot : DefaultContentRoot;
            var content = options.SharedContent ? LibraryFor(root) : NewLibrary(Path.GetFullPath(root));
            world.Scenes.SetBuildOrder(BuildOrder);
            world.Scenes.AddSource(new ContentSceneSource(content));
            SceneContent.Install(world, content);

            // A folder that cannot be made is none: the services keep their files in memory too.
            if (opening is { Usable: false }) data = null;
            // Reading the ad network's settings takes tens of milliseconds on a first start too.
            var serviceSettings = ReadServiceSettings(content, data);
            var application = new ApplicationServices(Identifier, world.Log);
            var failure = new StartFailure();
            world.SetService(failure);
            world.Scenes.SceneLoadFailed += e => SceneFailed(world, failure, e);
            world.SetService(content);
            world.SetService(application);
            if (data != null) world.SetService(data);
            Platform.Analytics.AnalyticsServices.Install(world, data);
            var preferences = opening?.Finish(world, disposables) ?? new MemoryPreferenceStore();
            world.SetService(preferences);
            Platform.Sdk.SdkServices.Install(world, application, ServiceSettings(world, serviceSettings), data);
            GameStatics.Bind(world, preferences, () => Map(application.Reachability));
            Settings.SettingsSystem.Install(world);

            var session = new GameSession(world, content, preferences, application, data);
            session.owned.AddRange(disposables);
            return session;
        }
        catch
        {
            // A start that fails here must not keep the folder held or its store open.
            opening?.Abandon();
            for (var i = disposables.Count - 1; i >= 0; i--) disposables[i].Dispose();
            throw;
        }
    }

    /// <summary>
    /// The data folder being opened: made, held against a second game, its preference store opening
    /// on a worker. <see cref="AttachLog"/> adds the folder's log file to the world's log, and
    /// <see cref="Finish"/> hands over the store. A folder that cannot be made or written still lets
    /// the game start: preferences live in memory then and the player is told once that progress
    /// will not be saved.
    /// </summary>
    private sealed class DataOpening
    {
        private readonly string? folder;
        private readonly string? problem;
        private readonly HeldLines storeLines = new();
        private Task<SafePreferenceStore>? store;
        private bool handedOver;

        private DataOpening(string? folder, string? problem)
        {
            this.folder = folder;
            this.problem = problem;
        }

        /// <summary>False when the folder cannot be made: the game keeps everything in memory.</summary>
        public bool Usable => folder != null;

        /// <exception cref="GameAlreadyRunningException">Another game holds the folder.</exception>
        public static DataOpening Start(DataFolder data, List<IDisposable> disposables, Action<string>? held)
        {
            string folder;
            try
            {
                folder = data.Ensure();
            }
            catch (IOException e)
            {
                return new DataOpening(null, LogText.WithoutFolders(e.Message));
            }
            try
            {
                var instance = InstanceLock.TryAcquire(Path.Combine(folder, "game.lock")) ?? throw new GameAlreadyRunningException(folder);
                disposables.Add(instance);
            }
            catch (UnauthorizedAccessException)
            {
                // A folder nobody can write holds nothing to protect from a second game.
            }
            catch (IOException e) when (e is not RefusedFileException)
            {
                // Nor does one that cannot take the lock file at all (a full disk).
            }
            held?.Invoke(folder);
            var opening = new DataOpening(folder, null);
            var path = Path.Combine(folder, "preferences.db");
            opening.store = System.Threading.Tasks.Task.Run(() => SafePreferenceStore.Open(path, opening.storeLines.Log));
            return opening;
        }

        /// <summary>Adds the folder's log file to the world's log, before anything else logs.</summary>
        public void AttachLog(World world, List<IDisposable> disposables)
        {
            if (folder == null) return;
            var logFile = new FileLogSink(Path.Combine(folder, "game.log"));
            world.Log.AddSink(logFile);
            disposables.Add(logFile);
            world.Log.Debug($"Game started with its data in '{folder}'.");
        }

        /// <summary>Closes the store of a start that failed before it was handed over.</summary>
        public void Abandon()
        {
            if (store == null || handedOver) return;
            try
            {
                store.GetAwaiter().GetResult().Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteFileException)
            {
                // The failure being passed on matters more.
            }
        }

        /// <summary>The store, once open, after what it said on the way has reached the log.</summary>
        public IPreferenceStore Finish(World world, List<IDisposable> disposables)
        {
            if (store == null) return Unsaved(world, problem ?? "the data folder cannot be made");
            var opened = store.GetAwaiter().GetResult();
            handedOver = true;
            disposables.Add(opened);
            storeLines.SendTo(world.Log);
            opened.SavingStopped += _ => TellUnsaved(world);
            return opened;
        }
    }

    private static IPreferenceStore Unsaved(World world, string reason)
    {
        world.Log.Warning($"Preferences cannot be saved ({reason}); the game goes on and keeps them in memory until it closes.");
        TellUnsaved(world);
        return new MemoryPreferenceStore();
    }

    /// <summary>The words the player reads, once, when progress cannot be kept.</summary>
    public const string UnsavedNotice = "Progress will not be saved: the game cannot write its data folder.";

    // Shown on the toast of the next scene that has one (or of this one, when play is under way), once per session.
    private static void TellUnsaved(World world)
    {
        var told = false;
        void Show()
        {
            if (told || !Toast.current.Exists()) return;
            told = true;
            // Held for half a minute: a consent dialog may cover the strip at first.
            Toast.current.Show(UnsavedNotice, 20f);
        }
        world.Scenes.SceneLoaded += _ => Show();
        Show();
    }

    /// <summary>Why the last scene or level could not start; null while all did.</summary>
    public string? StartProblem => World.RequireService<StartFailure>().Problem;

    // A scene that cannot be built is not shown half made: the player goes to the menu, unless the
    // menu is what failed.
    private static void SceneFailed(World world, StartFailure failure, Engine.Scenes.SceneLoadException e)
    {
        var problem = LogText.WithoutFolders(e.Message);
        world.Log.Error(problem);
        failure.Report(problem, e);
        var menu = nameof(SceneNames.Menu);
        if (e.SceneName != menu && world.Scenes.Exists(menu)) world.Scenes.Load(menu);
    }

    /// <summary>The template of the services every run needs: the consent gate, the ads manager, the analytics managers.</summary>
    public const string ServicesPath = "Services/GameServices";

    /// <summary>
    /// Creates the services of <see cref="ServicesPath"/> unless they are already there, as the splash
    /// scene does on a normal launch; a run that starts straight in a level calls this first, so the
    /// level meets the same services either way. False, with a log line, when the content has no such template.
    /// </summary>
    public bool CreateServices()
    {
        if (AdsManager.Instance.Exists()) return true;
        if (!Content.Exists(ServicesPath))
        {
            World.Log.Warning($"The content folder {Content.Root} has no '{ServicesPath}'; the game runs without ads.");
            return false;
        }
        Content.Instantiate(ServicesPath, World);
        return true;
    }

    /// <summary>
    /// The ad network's and consent's settings, read on a worker; what the reading logs (a file
    /// it ignores) is held until <see cref="ServiceSettings"/> hands it to the world's log.
    /// </summary>
    private static Task<(Platform.Ads.AdNetworkSettings, HeldLines)> ReadServiceSettings(ContentLibrary content, DataFolder? data) =>
        System.Threading.Tasks.Task.Run(() =>
        {
            var lines = new HeldLines();
            return (Platform.Ads.AdNetworkSettings.Load(lines.Log, ServiceSettingsFile(content), data?.File(Platform.Ads.AdNetworkSettings.FileName)), lines);
        });

    private static Platform.Ads.AdNetworkSettings ServiceSettings(World world, Task<(Platform.Ads.AdNetworkSettings, HeldLines)> reading)
    {
        var (settings, lines) = reading.GetAwaiter().GetResult();
        lines.SendTo(world.Log);
        return settings;
    }

    // The ad network's and consent's settings; the data folder's file of the same name overrides it.
    private static string? ServiceSettingsFile(ContentLibrary content)
    {
        var path = Path.Combine(content.Root, "Services", Platform.Ads.AdNetworkSettings.FileName);
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// The fingerprint of the run so far (every object, the random generator, the clocks and the
    /// level's countdown) as 16 hex digits: two runs with the same seed and inputs print the same.
    /// </summary>
    public string WorldHash()
    {
        var timer = World.Objects.FindComponent<Game.UI.Timer>(includeInactive: true);
        return Engine.Replay.WorldHash.Text(World, timer.Exists() ? timer.timeRemaining : 0.0);
    }

    /// <summary>Whether <paramref name="scene"/> has content to load.</summary>
    public bool HasScene(string scene) => World.Scenes.Exists(scene);

    /// <summary>
    /// Whether level <paramref name="level"/> can be played: 0 to <see cref="Constant.totalNumberOfLevels"/> - 1
    /// and with a descriptor in the content; otherwise false with a message that says which.
    /// </summary>
    public bool CheckLevel(int level, out string problem)
    {
        problem = "";
        var last = Constant.totalNumberOfLevels - 1;
        if (level < 0 || level > last)
        {
            problem = $"level {level} does not exist: levels are 0 to {last}";
            return false;
        }
        var path = LevelPath(level);
        if (!Content.Exists(path))
        {
            problem = $"level {level} has no descriptor '{path}' in the content folder";
            return false;
        }
        if (!HasScene(nameof(SceneNames.Gameplay)))
        {
            problem = $"there is no gameplay scene 'Scenes/{nameof(SceneNames.Gameplay)}' in the content folder";
            return false;
        }
        return true;
    }

    /// <summary>The resource path of a level's descriptor.</summary>
    public static string LevelPath(int level) => "Levels/Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Makes <paramref name="level"/> the current level and loads the gameplay scene now; false with
    /// the reason when the scene cannot be built (nothing of it stays then).
    /// </summary>
    public bool StartLevel(int level, out string problem)
    {
        Constant.currentLevel = level;
        World.Clock.TimeScale = 1f;
        try
        {
            World.Scenes.LoadImmediately(nameof(SceneNames.Gameplay));
            problem = "";
            return true;
        }
        catch (Engine.Scenes.SceneLoadException e)
        {
            problem = LogText.WithoutFolders(e.Message);
            World.Log.Error(problem);
            World.RequireService<StartFailure>().Report(problem, e);
            return false;
        }
    }

    /// <summary>Like <see cref="StartLevel(int, out string)"/>, for callers that read <see cref="StartProblem"/> afterwards.</summary>
    public void StartLevel(int level) => StartLevel(level, out _);

    public void Dispose()
    {
        for (var i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        owned.Clear();
        // The library outlives the session: what its scenes held is let go.
        World.GetService<SceneContent>()?.EndAll();
        GameStatics.Release(World);
    }

    private static Core.NetworkReachability Map(Engine.Application.NetworkReachability r) => r switch
    {
        Engine.Application.NetworkReachability.ReachableViaCarrierDataNetwork => Core.NetworkReachability.ReachableViaCarrierDataNetwork,
        Engine.Application.NetworkReachability.ReachableViaLocalAreaNetwork => Core.NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => Core.NetworkReachability.NotReachable,
    };
}
