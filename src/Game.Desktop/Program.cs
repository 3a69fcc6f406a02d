using Engine.Core;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Logging;
using Game.Boot;
using Game.Playtest;
using Game.Playtest.Demo;

// The launcher chooses a host, the window or the headless loop, and runs the game in it;
// everything else a launch does lives in Game.Playtest.
// A Windows release is a window program with no console of its own; started from one, it writes
// what it prints (the version, the help, a mistyped flag) there.
if (OperatingSystem.IsWindows()) AttachConsole(-1); // -1: the parent process's console
PrintableWriter.Install();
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
if (options.Version)
{
    Console.WriteLine($"{GameSession.Title} {GameSession.Build}");
    return 0;
}
if (options.ContentSchema.Length > 0)
{
    ContentCheck.WriteSchema(options.ContentSchema);
    return 0;
}
if (options.CheckContent) return ContentCheck.Print(ContentFolders.Choose(options.ContentDir), Console.Out);
return options.Demo ? RunDemo(options) : RunGame(options);

static int RunGame(LaunchOptions options)
{
    GameStart launch;
    DesktopHost? window = null;
    try
    {
        if (options.Headless)
        {
            launch = GameStart.Build(options);
        }
        else if (options.Replay.Length > 0)
        {
            // A replay is checked headless before anything is shown, with no window opening meanwhile.
            launch = GameStart.Build(options);
            try
            {
                window = new DesktopHost(launch.Session.World, WindowOptions(options));
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                launch.Session.Dispose();
                return 1;
            }
        }
        else
        {
            // The world is built on another thread while this one opens the window: the first frame
            // waits for the longer of the two. A thread of its own, since starting the thread pool
            // would cost this one a few milliseconds before the window begins to open.
            var building = Task.Factory.StartNew(() =>
            {
                var start = GameStart.Build(options);
                // The first frame asks whether the network can be reached, and the first ask loads the
                // network library and reads the interfaces (milliseconds): asked once here instead,
                // while the window is still opening.
                _ = start.Session.Application.Reachability;
                return start;
            }, TaskCreationOptions.LongRunning);
            try
            {
                window = new DesktopHost(WindowOptions(options), () => building.GetAwaiter().GetResult().Session.World);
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

    using var game = new GameRun(launch, options);
    // Open until the figures are printed: the resident memory is the game's with its window, as the bare window's is.
    using var shown = window;
    if (window == null) return game.Finish(HeadlessLoop.Run(game.World, options.Frames, () => game.AfterFrame(headless: true), game.NextDelta));

    window.FocusChanged += game.Session.Application.ReportFocus;
    // The bot's hands replace the window's devices; the window still shows every frame.
    if (game.Bot != null) game.World.Input.Source = game.Bot.Bot;
    game.TakeControls();
    // A frame counts once it is on screen, as the bare window's first frame is timed.
    window.FramePresented += () => game.Times.AfterFrame(game.World);
    window.Overlay += _ => game.AfterFrame(headless: false);
    if (game.Replay != null) window.RunRecorded(game.Replay.NextDelta, options.Speed, () => game.Over);
    else Play(window, game, options);
    var code = game.Finish(window.Stats);
    if (window.ScreenshotProblem is not { } problem) return code;
    Console.Error.WriteLine($"error: the screenshot was not saved: {problem}");
    return 1;
}

// The game in the window, and each best run the player asks to watch from a level card played in
// the same window at its recorded frame times, until he leaves it for the level cards again.
static void Play(DesktopHost window, GameRun game, LaunchOptions options)
{
    BestRunShow? show = null;
    var lastDrawn = System.Diagnostics.Stopwatch.GetTimestamp();
    window.Overlay += _ =>
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        show?.Tick((float)System.Diagnostics.Stopwatch.GetElapsedTime(lastDrawn, now).TotalSeconds);
        lastDrawn = now;
    };
    while (true)
    {
        window.Run(() => game.Over || game.Runs?.WatchRequested != null);
        if (game.Over || window.Closing || game.Runs?.TakeWatchRequest() is not { } level) return;
        if (BestRunCheck.Start(game.Session, options, level) is not { } check) continue;
        // The level cards go on while the run is played through, the card saying so.
        window.Run(() => game.Over || check.Done);
        if (game.Over || window.Closing)
        {
            check.Wait();
            return;
        }
        show = BestRunShow.Start(game.Session, check, window.Input);
        if (show == null) continue;
        var watching = show;
        window.RunRecorded(watching.Replay.NextDelta, () => watching.Speed, watching.AfterFrame);
        watching.End();
        show = null;
        game.World.Input.Source = window.Input;
        game.TakeControls();
        if (window.Closing) return;
    }
}

static int RunDemo(LaunchOptions options)
{
    var world = new World(options.Seed);
    world.Log.AddSink(new ConsoleLogSink());
    if (options.Headless)
    {
        DemoScene.Build(world);
        var stats = HeadlessLoop.Run(world, options.Frames, () => false);
        if (options.Stats) Console.WriteLine(stats.Report());
        return 0;
    }
    DesktopHost window;
    try
    {
        window = new DesktopHost(world, WindowOptions(options));
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine($"error: {e.Message}");
        return 1;
    }
    using (window)
    {
        DemoScene.Build(world);
        window.Run();
        if (options.Stats) Console.WriteLine(window.Stats.Report());
        if (window.ScreenshotProblem is { } problem)
        {
            Console.Error.WriteLine($"error: the screenshot was not saved: {problem}");
            return 1;
        }
    }
    return 0;
}

static DesktopOptions WindowOptions(LaunchOptions options) => new()
{
    Title = GameSession.Title,
    Width = options.WindowWidth,
    Height = options.WindowHeight,
    MaxFrames = options.Frames,
    ScreenshotPath = options.Screenshot,
    ContentRoot = options.ContentDir.Length > 0 ? Path.GetFullPath(options.ContentDir) : GameSession.DefaultContentRoot,
    IconPath = Path.Combine(GameSession.DefaultContentRoot, "Pictures", "Icon.png"),
};

[System.Runtime.InteropServices.DllImport("kernel32.dll")]
static extern bool AttachConsole(int processId);
