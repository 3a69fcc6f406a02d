using System.Diagnostics;
using Engine.Hosting;
using Game.Boot;
using Game.Playtest.Bot;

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
        // The first load in a process also reads and checks the content files; later loads (a retry,
        // the next level) find them read.
        var cold = LoadMilliseconds();
        var times = new double[Loads];
        for (var i = 0; i < Loads; i++) times[i] = LoadMilliseconds();
        Array.Sort(times);
        report($"level.load.0: {times[Loads / 2]:F1} ms");
        report($"level.load.0.cold: {cold:F1} ms (first load in the process, reading the content files)");
        var (median, total, frames, allocating) = FrameBytes();
        report($"frame.level0.alloc: {median} bytes (median frame while the bot plays; {allocating} of {frames} frames allocate, {total} bytes in all, at presses and steps)");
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

    /// <summary>
    /// Bytes each frame of a whole bot run allocates: a walking frame is expected to allocate
    /// nothing; the frames in which something happens (a press, a step, an instruction) start
    /// routines and tweens and may. Reports the median frame and the run's total.
    /// </summary>
    private static (long Median, long Total, int Frames, int Allocating) FrameBytes()
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var host = new HeadlessHost(session.World);
        session.StartLevel(0);
        var run = new AutoplayRun(session.World, new GameLevelView(session.World), seed: 1);
        // The first second loads, bakes and shows the first instruction.
        for (var i = 0; i < 60 && !run.Finished; i++)
        {
            host.RunFrame();
            run.AfterFrame();
        }
        var bytes = new List<long>(4096);
        while (!run.Finished && bytes.Count < 60 * 600)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            run.AfterFrame();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        if (!run.Won) throw new InvalidOperationException($"The bot did not win level 0: {run.Report(0)}");
        return Measure.FrameBytes(bytes);
    }
}
