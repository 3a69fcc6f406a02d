using System.Diagnostics;
using Engine.Desktop;
using Game.Boot;
using Game.Playtest.Bot;

namespace Bench;

/// <summary>
/// Whether keeping the HUD as a picture between its changes changes what is seen: levels 0 and 8
/// played by the bot in the window at 1280x720, and at a few of their frames the same moment drawn
/// with the kept picture and with the HUD painted straight, compared pixel by pixel; how often the
/// picture was painted again, and what keeping it gains. Runs in a child process with a window (see <see cref="WindowChild"/>).
/// </summary>
public sealed class HudKeepBench : IBenchmark
{
    private static readonly int[] Levels = [0, 8];
    private static readonly int[] Moments = [150, 300, 450, 600];
    private const int Turns = 12;
    private const int FramesPerTurn = 25;

    public void Run(Action<string> report)
    {
        if (WindowChild.IsChild) MeasureInWindow(report);
        else WindowChild.Run(typeof(HudKeepBench), report);
    }

    private static void MeasureInWindow(Action<string> report)
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var world = session.World;
        using var host = new DesktopHost(world, new DesktopOptions
        {
            Width = 1280, Height = 720, VSync = false, Sound = false, Title = "hud keep bench", ContentRoot = session.Content.Root,
        });
        var ui = host.UI;
        foreach (var level in Levels)
        {
            if (!session.CheckLevel(level, out _)) continue;
            session.StartLevel(level);
            var run = new AutoplayRun(world, new GameLevelView(world), seed: 1);
            world.Input.Source = run.Bot;
            var differing = 0L;
            var compared = 0;
            var redrawsBefore = ui.Redraws;
            for (var frame = 1; frame <= Moments[^1] && !run.Finished; frame++)
            {
                host.RunFrame(1f / 60f);
                run.AfterFrame();
                if (Array.IndexOf(Moments, frame) < 0) continue;
                var kept = Grab(host);
                ui.KeepPicture = false;
                var straight = Grab(host);
                ui.KeepPicture = true;
                differing += Differing(kept, straight);
                compared++;
            }
            report($"render.level.{level}.kept.hud.pixels: {differing} pixels differ by more than two steps in {compared} frames drawn both ways");
            report($"render.level.{level}.kept.hud.redraws: {ui.Redraws - redrawsBefore} of {Moments[^1]} frames painted the HUD's picture");

            // The same play in alternating turns with the picture kept and painted straight, so both meet the same machine.
            var seconds = new double[2];
            for (var turn = 0; turn < 2 * Turns && !run.Finished; turn++)
            {
                ui.KeepPicture = turn % 2 == 0;
                var start = Stopwatch.GetTimestamp();
                for (var i = 0; i < FramesPerTurn && !run.Finished; i++)
                {
                    host.RunFrame(1f / 60f);
                    run.AfterFrame();
                }
                seconds[turn % 2] += Stopwatch.GetElapsedTime(start).TotalSeconds;
            }
            ui.KeepPicture = true;
            report($"render.level.{level}.kept.hud.ratio: {seconds[1] / seconds[0]:F3} (frame rate with the HUD's picture kept over painted straight, turns of {FramesPerTurn} frames)");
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

    // The kept picture holds colours weighted by their cover in eight bits, so where translucent panels overlap a channel may round a step or two apart.
    private static long Differing(byte[] a, byte[] b)
    {
        var count = 0L;
        for (var i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > 2 || Math.Abs(a[i + 1] - b[i + 1]) > 2 || Math.Abs(a[i + 2] - b[i + 2]) > 2) count++;
        return count;
    }
}
