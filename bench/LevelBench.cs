using System.Diagnostics;
using Engine.Hosting;
using Game.Boot;
using Game.Bot;

namespace Bench;

/// <summary>
/// Level 0 headless: how long from the gameplay scene's load to the first frame in which the player
/// is in play, and what a steady frame allocates while the bot plays.
/// </summary>
public sealed class LevelBench : IBenchmark
{
    private const int Loads = 7;

    public void Run(Action<string> report)
    {
        LoadMilliseconds();
        var times = new double[Loads];
        for (var i = 0; i < Loads; i++) times[i] = LoadMilliseconds();
        Array.Sort(times);
        report($"level.load.0: {times[Loads / 2]:F1} ms");
        report($"frame.level0.alloc: {FrameBytes()} bytes");
    }

    private static double LoadMilliseconds()
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var host = new HeadlessHost(session.World);
        var view = new GameLevelView(session.World);
        var start = Stopwatch.GetTimestamp();
        session.StartLevel(0);
        for (var frame = 0; view.Outcome != BotOutcome.Playing; frame++)
        {
            if (frame == 600) throw new InvalidOperationException("Level 0 did not start within 600 frames.");
            host.RunFrame();
        }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static long FrameBytes()
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var host = new HeadlessHost(session.World);
        session.StartLevel(0);
        var run = new AutoplayRun(session.World, new GameLevelView(session.World), seed: 1);
        // Past the start-up (first instruction, first plans), into the walking.
        for (var i = 0; i < 300 && !run.Finished; i++)
        {
            host.RunFrame();
            run.AfterFrame();
        }
        if (run.Finished) throw new InvalidOperationException($"The run ended during warm-up: {run.Report(0)}");
        return Measure.BytesPerRun(300, () =>
        {
            host.RunFrame();
            run.AfterFrame();
        });
    }
}
