using System.Diagnostics;
using Engine.Desktop;
using Game.Boot;
using Game.Core;
using Game.Playtest.Bot;

namespace Bench;

/// <summary>
/// Every level in the content drawn in the window at 1280x720 with vsync off while the bot plays
/// it: the median frame rate of each, and the slowest of them, which is the one that must stay at
/// 60 or more. Runs in a child process with a window (see <see cref="WindowChild"/>).
/// </summary>
public sealed class RenderLevelBench : IBenchmark
{
    private const int WarmFrames = 120;
    private const int MeasuredFrames = 600;

    public void Run(Action<string> report)
    {
        if (WindowChild.IsChild) MeasureInWindow(report);
        else WindowChild.Run(typeof(RenderLevelBench), report);
    }

    private static void MeasureInWindow(Action<string> report)
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var world = session.World;
        using var host = new DesktopHost(world, new DesktopOptions
        {
            Width = 1280, Height = 720, VSync = false, Sound = false, Title = "level render bench", ContentRoot = session.Content.Root,
        });
        var times = new List<double>(MeasuredFrames);
        var slowest = double.MaxValue;
        var slowestLevel = -1;
        for (var level = 0; level < Constant.totalNumberOfLevels; level++)
        {
            if (!session.CheckLevel(level, out _)) continue;
            session.StartLevel(level);
            var run = new AutoplayRun(world, new GameLevelView(world), seed: 1);
            world.Input.Source = run.Bot;
            times.Clear();
            for (var frame = 0; frame < WarmFrames + MeasuredFrames && !run.Finished; frame++)
            {
                var start = Stopwatch.GetTimestamp();
                host.RunFrame(1f / 60f);
                if (frame >= WarmFrames) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                run.AfterFrame();
            }
            if (times.Count == 0) throw new InvalidOperationException($"Level {level} ended within its first {WarmFrames} frames: {run.Report(level)}");
            times.Sort();
            var fps = 1000.0 / times[times.Count / 2];
            report($"render.level.{level}.fps: {fps:F0} fps (median of {times.Count} frames, {host.Scene.LastDrawCount} meshes in the last)");
            if (fps < slowest) (slowest, slowestLevel) = (fps, level);
        }
        report($"render.level.min.fps: {slowest:F0} fps (level {slowestLevel}, median frame at 1280x720)");
    }
}
