using System.Diagnostics;
using System.Numerics;
using Engine.Desktop;
using Game.Boot;
using Game.Npc;
using Game.Stealth;

namespace Bench;

/// <summary>
/// Level 0 in the window at 1280x720 with vsync off and 64 residents going about her tasks, all
/// started round the room in front of the player (who stands still, and whom nobody looks for):
/// the frame rate with each resident's moving parts drawn together, and with each part drawn
/// alone, in alternating turns of one run. Runs in a child process with a window (see <see cref="WindowChild"/>).
/// </summary>
public sealed class ResidentCrowdBench : IBenchmark
{
    private const int Residents = 64;
    private const int Turns = 12;
    private const int FramesPerTurn = 25;

    public void Run(Action<string> report)
    {
        if (WindowChild.IsChild) MeasureInWindow(report);
        else WindowChild.Run(typeof(ResidentCrowdBench), report);
    }

    private static void MeasureInWindow(Action<string> report)
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var world = session.World;
        using var host = new DesktopHost(world, new DesktopOptions
        {
            Width = 1280, Height = 720, VSync = false, Sound = false, Title = "residents bench", ContentRoot = session.Content.Root,
        });
        session.StartLevel(0);
        for (var i = 0; i < 60; i++) host.RunFrame(1f / 60f);
        var first = world.Objects.FindComponent<RandomTaskManager>() ?? throw new InvalidOperationException("Level 0 has no resident.");
        var resident = first.SceneObject.Transform;
        for (var i = 1; i < Residents; i++)
        {
            var clone = session.Content.Instantiate("Templates/Resident", world, resident.Parent);
            // An eight by eight grid in front of the player's spawn, the first resident in her own place.
            clone.Transform.Position = new Vector3(-2.1f + 0.6f * (i % 8), 0f, -0.1f + 0.6f * (i / 8));
            clone.GetComponent<RandomTaskManager>()!.allTasksMeta = [.. first.allTasksMeta];
        }
        var watchers = new List<Watcher>();
        world.Objects.FindComponents(watchers);
        foreach (var w in watchers) w.Enabled = false;
        for (var i = 0; i < 240; i++) host.RunFrame(1f / 60f);
        if (Environment.GetEnvironmentVariable("RESIDENTS_SHOT") is { Length: > 0 } shot)
        {
            host.CaptureNextFrame(shot);
            host.RunFrame(1f / 60f);
        }

        var seconds = new double[2];
        var draws = new int[2];
        var bytes = 0L;
        for (var turn = 0; turn < 2 * Turns; turn++)
        {
            host.Scene.MergeFigures = turn % 2 == 0;
            var start = Stopwatch.GetTimestamp();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < FramesPerTurn; i++) host.RunFrame(1f / 60f);
            seconds[turn % 2] += Stopwatch.GetElapsedTime(start).TotalSeconds;
            // The first turn together may still meet poses whose merged meshes are new.
            if (turn % 2 == 0 && turn > 0) bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            draws[turn % 2] = host.Scene.LastDrawCount;
        }
        host.Scene.MergeFigures = true;
        var frames = Turns * FramesPerTurn;
        report($"render.residents.{Residents}.fps: {frames / seconds[0]:F0} fps ({draws[0]} draws in the last frame, each resident's moving parts drawn together)");
        report($"render.residents.{Residents}.apart.fps: {frames / seconds[1]:F0} fps ({draws[1]} draws, each part drawn alone)");
        report($"render.residents.{Residents}.ratio: {seconds[1] / seconds[0]:F3} (frame rate together over apart)");
        report($"render.residents.{Residents}.alloc: {bytes / ((Turns - 1) * FramesPerTurn)} bytes a frame, drawn together");
    }
}
