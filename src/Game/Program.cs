/*
 * Turns the command line into one run of the game: the options choose a headless frame loop or a
 * desktop window, and either branch builds the demo scene and leaves its frame statistics for the
 * final report. The exit code is 2 for unreadable options, 1 when the desktop host cannot be
 * created, and 0 after help or a finished run.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Logging;
using Game;
using Game.Demo;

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

var world = new World();
world.Log.AddSink(new ConsoleLogSink());
FrameStats stats;

if (options.Headless)
{
    var host = new HeadlessHost(world);
    DemoScene.Build(world);
    stats = new FrameStats();
    using var interrupted = new CancellationTokenSource();
    Console.CancelKeyPress += (_, e) =>
    {
        // Keeps the process alive on the interrupt key, so the loop ends between frames and the
        // statistics can still be printed.
        e.Cancel = true;
        interrupted.Cancel();
    };
    // Zero frames means no limit; 3 runs frames 0, 1 and 2.
    for (var frame = 0; options.Frames == 0 || frame < options.Frames; frame++)
    {
        if (interrupted.IsCancellationRequested) break;
        var start = Stopwatch.GetTimestamp();
        host.RunFrame();
        stats.Record(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}
else
{
    DesktopHost host;
    // Guards construction only: the same exception from building or running the scene is not
    // turned into exit code 1.
    try
    {
        host = new DesktopHost(world, new DesktopOptions
        {
            Title = "Stealth house",
            MaxFrames = options.Frames,
            ScreenshotPath = options.Screenshot,
        });
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine($"error: {e.Message}");
        return 1;
    }
    using var window = host;
    DemoScene.Build(world);
    host.Run();
    stats = host.Stats;
}

if (options.Stats) Console.WriteLine(stats.Report());
return 0;
