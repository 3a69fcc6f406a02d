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
            if (!Libraries.TryGetValue(key, out var library))
            {
                library = new ContentLibrary(key);
                library.RegisterAssembly(typeof(GameSession).Assembly);
                Libraries[key] = library;
            }
            return library;
        }
    }

    /// <summary>Builds a world ready to load its first scene.</summary>
    /// <exception cref="DirectoryNotFoundException">The content folder does not exist.</exception>
    /// <exception cref="IOException">The data folder cannot be created.</exception>
    public static GameSession Create(BootOptions options)
    {
        var world = new World(options.Seed);
        if (options.ConsoleLog) world.Log.AddSink(new ConsoleLogSink());

        var content = LibraryFor(options.ContentRoot.Length > 0 ? options.ContentRoot : DefaultContentRoot);
        world.Scenes.SetBuildOrder(BuildOrder);
        world.Scenes.AddSource(new ContentSceneSource(content));

        DataFolder? data = null;
        IPreferenceStore preferences;
        var disposables = new List<IDisposable>();
        if (options.InMemory)
        {
            preferences = new MemoryPreferenceStore();
        }
        else
        {
            data = DataFolder.Resolve(AppFolder, options.DataDir.Length > 0 ? options.DataDir : null);
            var logFile = new FileLogSink(data.File("game.log"));
            world.Log.AddSink(logFile);
            disposables.Add(logFile);
            var store = new SqlitePreferenceStore(data.File("preferences.db"), world.Log);
            disposables.Add(store);
            preferences = store;
        }

        var application = new ApplicationServices(Identifier, world.Log);
        var failure = new StartFailure();
        world.SetService(failure);
        world.Scenes.SceneLoadFailed += e => SceneFailed(world, failure, e);
        world.SetService(content);
        world.SetService(preferences);
        world.SetService(application);
        if (data != null) world.SetService(data);
        Platform.Analytics.AnalyticsServices.Install(world, data);

        GameStatics.Bind(world, preferences, () => Map(application.Reachability));
        Settings.SettingsSystem.Install(world);

        var session = new GameSession(world, content, preferences, application, data);
        session.owned.AddRange(disposables);
        return session;
    }

    /// <summary>Why the last scene or level could not start; null while all did.</summary>
    public string? StartProblem => World.RequireService<StartFailure>().Problem;

    // A scene that cannot be built is not shown half made: the player goes to the menu, unless the
    // menu is what failed.
    private static void SceneFailed(World world, StartFailure failure, Engine.Scenes.SceneLoadException e)
    {
        var problem = LogText.WithoutFolders(e.Message);
        world.Log.Error(problem);
        failure.Report(problem);
        var menu = nameof(SceneNames.Menu);
        if (e.SceneName != menu && world.Scenes.Exists(menu)) world.Scenes.Load(menu);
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
            World.RequireService<StartFailure>().Report(problem);
            return false;
        }
    }

    /// <summary>Like <see cref="StartLevel(int, out string)"/>, for callers that read <see cref="StartProblem"/> afterwards.</summary>
    public void StartLevel(int level) => StartLevel(level, out _);

    public void Dispose()
    {
        for (var i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        owned.Clear();
        GameStatics.Release(World);
    }

    private static Core.NetworkReachability Map(Engine.Application.NetworkReachability r) => r switch
    {
        Engine.Application.NetworkReachability.ReachableViaCarrierDataNetwork => Core.NetworkReachability.ReachableViaCarrierDataNetwork,
        Engine.Application.NetworkReachability.ReachableViaLocalAreaNetwork => Core.NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => Core.NetworkReachability.NotReachable,
    };
}
