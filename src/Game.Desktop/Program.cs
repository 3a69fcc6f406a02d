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
    });
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
using var owned = session;
var world = session.World;
var level = options.Level ?? 0;

AutoplayRun? run = null;
if (!session.CheckLevel(level, out var problem))
{
    if (options.Autoplay)
    {
        Console.WriteLine(AutoplayRun.Describe(level, won: false, 0, problem));
        return 1;
    }
    // A level that cannot be played is no reason to close the game: it goes to the menu instead.
    Console.Error.WriteLine($"error: {problem}");
    if (session.HasScene(nameof(SceneNames.Menu)))
    {
        Console.Error.WriteLine("starting the menu instead");
        world.Scenes.LoadImmediately(nameof(SceneNames.Menu));
    }
    else if (level != 0 && session.CheckLevel(0, out _))
    {
        Console.Error.WriteLine("starting level 0 instead");
        session.StartLevel(0);
    }
    else
    {
        Console.Error.WriteLine("the game's scenes are not there; showing the demo room");
        DemoScene.Build(world);
    }
}
else
{
    session.StartLevel(level);
    if (options.Autoplay) run = new AutoplayRun(world, new GameLevelView(world), world.Random.Seed);
}

FrameStats stats;
double? firstFrame = null;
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
        if (run != null && run.AfterFrame()) break;
    }
}
else
{
    if (OpenWindow(world, options, session.Content.Root) is not { } host) return 1;
    using var window = host;
    host.FocusChanged += session.Application.ReportFocus;
    if (run != null)
    {
        // The bot's hands replace the window's devices; the window still shows every frame.
        world.Input.Source = run.Bot;
        host.Overlay += _ => run.AfterFrame();
    }
    host.Run(() => session.Application.IsQuitRequested || run is { Finished: true });
    stats = host.Stats;
    firstFrame = host.StartToFirstFrameMilliseconds;
}

if (run != null)
{
    if (!run.Finished) run.Fail("stopped before the level ended");
    Console.WriteLine(run.Report(level));
}
if (options.Stats)
{
    Console.WriteLine(stats.Report());
    if (firstFrame is { } ms) Console.WriteLine(FormattableString.Invariant($"start to first frame: {ms:0} ms"));
    Console.WriteLine(FormattableString.Invariant($"resident memory: {ProcessClock.ResidentBytes / (1024.0 * 1024.0):0.0} MB"));
}
return run == null || run.Won ? 0 : 1;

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
