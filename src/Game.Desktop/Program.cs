using System.Diagnostics;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Logging;
using Game.Desktop;
using Game.Boot;
using Game.Desktop.Bot;
using Game.Desktop.Demo;

if (!CommandLine.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine($"error: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.Demo) return RunDemo(options);

GameSession session;
try
{
    // A headless run without a seed still replays: its seed is fixed.
    session = GameSession.Create(new BootOptions
    {
        DataDir = options.DataDir,
        Seed = options.Seed ?? (options.Headless ? 1 : null),
        Verbose = options.Verbose,
    });
}
catch (GameAlreadyRunningException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
{
    Console.Error.WriteLine($"error: {LogText.WithoutFolders(e.Message)}");
    return 1;
}
using var owned = session;
var world = session.World;
var times = new StartupTimes();

AutoplayRun? run = null;
CampaignRun? campaign = null;
var level = options.Level ?? 0;
var startAtSplash = options.Level == null && session.HasScene(nameof(SceneNames.SplashScene));
// The splash creates the services on a normal launch; a run straight into a level makes them first.
if (!startAtSplash) session.CreateServices();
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
        return 1;
    }
    if (options.Autoplay) campaign = new CampaignRun(session, options.Levels ?? Constant.totalNumberOfLevels, world.Random.Seed);
}
else if (!session.CheckLevel(level, out var problem) || !session.StartLevel(level, out problem))
{
    if (options.Autoplay)
    {
        Console.WriteLine(AutoplayRun.Describe(level, won: false, 0, problem));
        return 1;
    }
    // A level that failed while it started has been logged to the console already.
    if (session.StartProblem == null) Console.Error.WriteLine($"error: {problem}");
    // Headless there is nobody to pick another level; in the window the game goes on in the menu.
    if (options.Headless) return 1;
    if (session.HasScene(nameof(SceneNames.Menu)))
    {
        Console.Error.WriteLine("starting the menu instead");
        world.Scenes.LoadImmediately(nameof(SceneNames.Menu));
    }
    else if (level != 0 && session.CheckLevel(0, out _) && session.StartLevel(0, out _))
    {
        Console.Error.WriteLine("starting level 0 instead");
    }
    else
    {
        Console.Error.WriteLine("the game's scenes cannot be played; showing the demo room");
        DemoScene.Build(world);
    }
}
else if (options.Autoplay)
{
    run = new AutoplayRun(world, new GameLevelView(world), world.Random.Seed);
}
else if (options.Overview)
{
    LevelOverview.Show(world);
}

// A level started from the command line that fails while it starts (its descriptor, what it
// builds) ends the run at once; the campaign reports such a level itself and goes on.
bool StartFailed()
{
    if (campaign != null || session.StartProblem is not { } failure) return false;
    if (run != null) run.Fail(failure);
    return true;
}

// Whether the bot's run or campaign is over, after a frame.
bool BotDone() => (run != null && run.AfterFrame()) | (campaign != null && campaign.AfterFrame());

FrameStats stats;
if (options.Headless)
{
    var host = new HeadlessHost(world);
    stats = new FrameStats();
    using var interrupted = new CancellationTokenSource();
    Console.CancelKeyPress += (_, e) =>
    {
        e.Cancel = true;
        interrupted.Cancel();
    };
    for (var frame = 0; options.Frames == 0 || frame < options.Frames; frame++)
    {
        if (interrupted.IsCancellationRequested || session.Application.IsQuitRequested) break;
        var start = Stopwatch.GetTimestamp();
        host.RunFrame();
        stats.Record(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        times.AfterFrame(world);
        if (StartFailed())
        {
            // The log has said why on the console already.
            if (run == null) return 1;
            break;
        }
        if (BotDone()) break;
    }
}
else
{
    if (OpenWindow(world, options, session.Content.Root) is not { } host) return 1;
    using var window = host;
    host.FocusChanged += session.Application.ReportFocus;
    // The bot's hands replace the window's devices; the window still shows every frame.
    if (run != null) world.Input.Source = run.Bot;
    campaign?.TakeControls();
    host.Overlay += _ =>
    {
        times.AfterFrame(world);
        if (!StartFailed()) BotDone();
    };
    host.Run(() => session.Application.IsQuitRequested || run is { Finished: true } || campaign is { Finished: true });
    stats = host.Stats;
}

if (run != null)
{
    if (!run.Finished) run.Fail("stopped before the level ended");
    Console.WriteLine(run.Report(level));
    Console.WriteLine($"world hash: {session.WorldHash()}");
}
if (campaign != null)
{
    if (!campaign.Finished) campaign.Stop("stopped before the campaign ended");
    Console.WriteLine(campaign.Report());
}
if (options.Stats)
{
    Console.WriteLine(stats.Report());
    Console.WriteLine(times.Report());
}
if (run != null) return run.Won ? 0 : 1;
return campaign == null || campaign.Won ? 0 : 1;

static int RunDemo(LaunchOptions options)
{
    var world = new World(options.Seed);
    world.Log.AddSink(new ConsoleLogSink());
    if (options.Headless)
    {
        var host = new HeadlessHost(world);
        DemoScene.Build(world);
        var stats = new FrameStats();
        for (var frame = 0; options.Frames == 0 || frame < options.Frames; frame++)
        {
            var start = Stopwatch.GetTimestamp();
            host.RunFrame();
            stats.Record(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        if (options.Stats) Console.WriteLine(stats.Report());
        return 0;
    }
    if (OpenWindow(world, options, GameSession.DefaultContentRoot) is not { } window) return 1;
    using (window)
    {
        DemoScene.Build(world);
        window.Run();
        if (options.Stats) Console.WriteLine(window.Stats.Report());
    }
    return 0;
}

// The game's window, or null after saying why none could be opened.
static DesktopHost? OpenWindow(World world, LaunchOptions options, string contentRoot)
{
    try
    {
        return new DesktopHost(world, new DesktopOptions
        {
            Title = "Stealth house",
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            MaxFrames = options.Frames,
            ScreenshotPath = options.Screenshot,
            ContentRoot = contentRoot,
        });
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine($"error: {e.Message}");
        return null;
    }
}
