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

var times = new StartupTimes();
GameStart launch;
DesktopHost? window = null;
try
{
    if (options.Headless)
    {
        launch = GameStart.Build(options);
    }
    else
    {
        // The world is built on another thread while this one opens the window: the first frame
        // waits for the longer of the two. A thread of its own, since starting the thread pool
        // would cost this one a few milliseconds before the window begins to open.
        var building = Task.Factory.StartNew(() => GameStart.Build(options), TaskCreationOptions.LongRunning);
        try
        {
            window = new DesktopHost(WindowOptions(options, GameSession.DefaultContentRoot), () => building.GetAwaiter().GetResult().Session.World);
        }
        catch (InvalidOperationException e) when (!building.IsFaulted)
        {
            // No window to show the game in: close what was built.
            Console.Error.WriteLine($"error: {e.Message}");
            building.GetAwaiter().GetResult().Session.Dispose();
            return 1;
        }
        launch = building.Result;
    }
}
catch (StartEndedException e)
{
    return e.ExitCode;
}
using var owned = launch.Session;
// Open until the figures are printed: the resident memory is the game's with its window, as the bare window's is.
using var shown = window;
var session = launch.Session;
var world = session.World;
var run = launch.Run;
var campaign = launch.Campaign;
var level = launch.Level;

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
if (window == null)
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
    var host = window;
    host.FocusChanged += session.Application.ReportFocus;
    // The bot's hands replace the window's devices; the window still shows every frame.
    if (run != null) world.Input.Source = run.Bot;
    campaign?.TakeControls();
    // A frame counts once it is on screen, as the bare window's first frame is timed.
    host.FramePresented += () => times.AfterFrame(world);
    host.Overlay += _ =>
    {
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
    if (OpenWindow(world, options) is not { } window) return 1;
    using (window)
    {
        DemoScene.Build(world);
        window.Run();
        if (options.Stats) Console.WriteLine(window.Stats.Report());
    }
    return 0;
}

// The demo's window, or null after saying why none could be opened.
static DesktopHost? OpenWindow(World world, LaunchOptions options)
{
    try
    {
        return new DesktopHost(world, WindowOptions(options, GameSession.DefaultContentRoot));
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine($"error: {e.Message}");
        return null;
    }
}

static DesktopOptions WindowOptions(LaunchOptions options, string contentRoot) => new()
{
    Title = "Stealth house",
    Width = options.WindowWidth,
    Height = options.WindowHeight,
    MaxFrames = options.Frames,
    ScreenshotPath = options.Screenshot,
    ContentRoot = contentRoot,
};
