using System.Diagnostics;
using Engine.Hosting;

namespace Game.Playtest;

/// <summary>
/// The headless host's frames for a launch: the fixed step as fast as the machine allows, until
/// the frame count given runs out, Ctrl+C, or the run says it is over.
/// </summary>
public static class HeadlessLoop
{
    /// <summary>
    /// Runs <paramref name="world"/>; <paramref name="afterFrame"/> returns true to stop. 0 frames
    /// means no limit. <paramref name="nextDelta"/>, when given, sets each frame's time instead of the step (a replay's).
    /// </summary>
    public static FrameStats Run(World world, int frames, Func<bool> afterFrame, Func<float>? nextDelta = null)
    {
        var host = new HeadlessHost(world);
        var stats = new FrameStats();
        using var interrupted = new CancellationTokenSource();
        ConsoleCancelEventHandler stop = (_, e) =>
        {
            e.Cancel = true;
            interrupted.Cancel();
        };
        Console.CancelKeyPress += stop;
        try
        {
            for (var frame = 0; frames == 0 || frame < frames; frame++)
            {
                if (interrupted.IsCancellationRequested) break;
                var start = Stopwatch.GetTimestamp();
                if (nextDelta != null) world.Frame(nextDelta());
                else host.RunFrame();
                stats.Record(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (afterFrame()) break;
            }
        }
        finally
        {
            Console.CancelKeyPress -= stop;
        }
        return stats;
    }
}
