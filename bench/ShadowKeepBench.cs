using System.Diagnostics;
using Engine.Desktop;
using Game.Boot;
using Game.Playtest.Bot;

namespace Bench;

/// <summary>
/// Whether keeping the still shapes' shadows changes the picture: levels 0, 6 and 8 played by the
/// bot in the window at 1280x720, and at a few of their frames the same moment drawn twice, once
/// with the kept map and once with every caster drawn afresh, compared pixel by pixel; and how
/// often the kept map had to be drawn again, and what keeping it gains. Runs in a child process with a window (see <see cref="WindowChild"/>).
/// </summary>
public sealed class ShadowKeepBench : IBenchmark
{
    private static readonly int[] Levels = [0, 6, 8];
    private static readonly int[] Moments = [150, 300, 450, 600];
    private const int Turns = 12;
    private const int FramesPerTurn = 25;

    public void Run(Action<string> report)
    {
        if (WindowChild.IsChild) MeasureInWindow(report);
        else WindowChild.Run(typeof(ShadowKeepBench), report);
    }

    private static void MeasureInWindow(Action<string> report)
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var world = session.World;
        using var host = new DesktopHost(world, new DesktopOptions
        {
            Width = 1280, Height = 720, VSync = false, Sound = false, Title = "shadow keep bench", ContentRoot = session.Content.Root,
        });
        var shadows = host.Scene.ShadowMap;
        foreach (var level in Levels)
        {
            if (!session.CheckLevel(level, out _)) continue;
            session.StartLevel(level);
            var run = new AutoplayRun(world, new GameLevelView(world), seed: 1);
            world.Input.Source = run.Bot;
            var differing = 0L;
            var compared = 0;
            var redrawsBefore = shadows.KeptRedraws;
            for (var frame = 1; frame <= Moments[^1] && !run.Finished; frame++)
            {
                host.RunFrame(1f / 60f);
                run.AfterFrame();
                if (Array.IndexOf(Moments, frame) < 0) continue;
                var kept = Grab(host);
                shadows.KeepStill = false;
                var fresh = Grab(host);
                shadows.KeepStill = true;
                differing += Differing(kept, fresh);
                compared++;
            }
            report($"render.level.{level}.kept.shadow.pixels: {differing} differing pixels in {compared} frames drawn both ways");
            report($"render.level.{level}.kept.shadow.redraws: {shadows.KeptRedraws - redrawsBefore} of {Moments[^1]} frames drew the still shapes' map");

            // The same play in alternating turns with the map kept and drawn afresh, so both meet the same machine.
            var seconds = new double[2];
            for (var turn = 0; turn < 2 * Turns && !run.Finished; turn++)
            {
                shadows.KeepStill = turn % 2 == 0;
                var start = Stopwatch.GetTimestamp();
                for (var i = 0; i < FramesPerTurn && !run.Finished; i++)
                {
                    host.RunFrame(1f / 60f);
                    run.AfterFrame();
                }
                seconds[turn % 2] += Stopwatch.GetElapsedTime(start).TotalSeconds;
            }
            shadows.KeepStill = true;
            report($"render.level.{level}.kept.shadow.ratio: {seconds[1] / seconds[0]:F3} (frame rate with the still shapes' map kept over drawn afresh, turns of {FramesPerTurn} frames)");
        }
    }

    /// <summary>The world's current moment drawn once more, without running a frame, as pixels.</summary>
    private static byte[] Grab(DesktopHost host)
    {
        byte[]? pixels = null;
        host.BeforePresent = () => pixels = Screenshot.Pixels();
        host.World.Draw!(host.World);
        host.BeforePresent = null;
        return pixels!;
    }

    private static long Differing(byte[] a, byte[] b)
    {
        var count = 0L;
        for (var i = 0; i < a.Length; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) count++;
        return count;
    }
}
