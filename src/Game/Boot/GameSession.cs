using Engine.Application;
using Engine.Hosting;
using Engine.Logging;

namespace Game.Boot;

/// <summary>
/// The one place a game world is built, for the window, the headless runs, the tests and the
/// benchmarks alike: content library and scenes in build order, the preference store, the log
/// sinks, the application services, and the world made the current one of the flow that built it,
/// which the game's static names answer for. Dispose it to close the preference file and the log file.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>The application's identifier; also names the data folder.</summary>
    public const string Identifier = "com.stealthhouse.game";

    /// <summary>The data folder's name under the player's data home.</summary>
    public const string AppFolder = "stealth-house";

    /// <summary>The game's name as the player reads it (window title, --version).</summary>
    public const string Title = "Stealth house";

    /// <summary>The version and commit this build was made from.</summary>
    public static BuildStamp Build { get; } = BuildStamp.Of(typeof(GameSession).Assembly);

    /// <summary>The scenes in build order; a scene is loadable once its content file exists.</summary>
    public static readonly string[] BuildOrder =
    [
        nameof(SceneNames.SplashScene),
        nameof(SceneNames.Menu),
        nameof(SceneNames.LevelSelectionScreen),
        nameof(SceneNames.LoadingScene),
        nameof(SceneNames.Gameplay),
    ];

    /// <summary>The words the player reads, once, when progress cannot be kept.</summary>
    public const string UnsavedNotice = UnsavedProgress.Notice;

    /// <summary>The template of the services every run needs: the consent gate, the ads manager, the analytics managers.</summary>
    public const string ServicesPath = "Services/GameServices";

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
    public static string DefaultContentRoot => ContentLibraries.DefaultRoot;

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
            var content = options.SharedContent ? ContentLibraries.Shared(root) : ContentLibraries.Fresh(root);
            world.Scenes.SetBuildOrder(BuildOrder);
            world.Scenes.AddSource(new ContentSceneSource(content));
            SceneContent.Install(world, content);

            // A folder that cannot be made is none: the services keep their files in memory too.
            if (opening is { Usable: false }) data = null;
            var serviceSettings = ServiceSettingsReading.Start(content, data);
            var application = new ApplicationServices(Identifier, world.Log);
            StartFailure.Watch(world);
            world.SetService(content);
            world.SetService(application);
            if (data != null) world.SetService(data);
            Platform.Analytics.AnalyticsServices.Install(world, data);
            var preferences = opening?.Finish(world, disposables) ?? new MemoryPreferenceStore();
            world.SetService(preferences);
            Platform.Sdk.SdkServices.Install(world, application, serviceSettings.Finish(world), data);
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

    /// <summary>Why the last scene or level could not start; null while all did.</summary>
    public string? StartProblem => World.RequireService<StartFailure>().Problem;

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

    /// <inheritdoc cref="LevelStart.Check"/>
    public bool CheckLevel(int level, out string problem) => LevelStart.Check(World, Content, level, out problem);

    /// <inheritdoc cref="LevelStart.PathOf"/>
    public static string LevelPath(int level) => LevelStart.PathOf(level);

    /// <inheritdoc cref="LevelStart.Start"/>
    public bool StartLevel(int level, out string problem) => LevelStart.Start(World, level, out problem);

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
