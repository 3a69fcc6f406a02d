using System.Diagnostics;
using Engine.Core;
using Engine.Desktop;
using Engine.Desktop.Baselines;
using Engine.Rendering;
using Engine.UI;
using Game.Playtest.Demo;

namespace Bench;

/// <summary>
/// Frames per second of the window drawing the demo room at 1280x720 with vsync off, and the
/// ratio to a bare raylib loop that draws the same sun's shadow pass and the same meshes with the
/// same shader (recorded from our first frame) and the same heads-up display (recorded from our UI). Runs in a child process, since raylib holds one window per process, under
/// xvfb-run when there is no display.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    private const int FramesPerBlock = 400;
    private const int Blocks = 3;

    public void Run(Action<string> report)
    {
        if (WindowChild.IsChild) MeasureInWindow(report);
        else WindowChild.Run(typeof(RenderBench), report);
    }

    private static void MeasureInWindow(Action<string> report)
    {
        var world = new World(seed: 1);
        using var host = new DesktopHost(world, new DesktopOptions { Width = 1280, Height = 720, VSync = false, Sound = false, Title = "render bench" });
        DemoScene.Build(world);
        host.RunFrame(1f / 60f);

        var bareLoop = new BareRenderLoop(host, world);

        // Warm both paths so neither pays for its first compilation in the timed blocks; ours runs
        // a whole lap of the resident, so the physics and camera lists have grown to their size.
        for (var i = 0; i < 1200; i++) host.RunFrame(1f / 60f);
        for (var i = 0; i < 60; i++) bareLoop.DrawFrame();

        double ours = 0, bare = 0;
        long bytes = 0;
        for (var block = 0; block < Blocks; block++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            for (var i = 0; i < FramesPerBlock; i++) host.RunFrame(1f / 60f);
            ours += Stopwatch.GetElapsedTime(t).TotalSeconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;

            t = Stopwatch.GetTimestamp();
            for (var i = 0; i < FramesPerBlock; i++) bareLoop.DrawFrame();
            bare += Stopwatch.GetElapsedTime(t).TotalSeconds;
        }

        var frames = (double)FramesPerBlock * Blocks;
        var oursFps = frames / ours;
        var bareFps = frames / bare;
        report($"render.demo.fps: {oursFps:F0} fps");
        report($"render.demo.bare.fps: {bareFps:F0} fps");
        report($"render.demo.ratio: {oursFps / bareFps:F3}");
        report($"render.demo.alloc: {bytes / (long)frames} bytes");
        report($"render.demo.draws: {bareLoop.MeshCount} meshes");
    }
}
