using System.Diagnostics;
using Engine.Core;
using Engine.Desktop;
using Engine.Rendering;
using Engine.UI;
using Game.Demo;
using Raylib_cs;

namespace Bench;

/// <summary>
/// Frames per second of the window drawing the demo room at 1280x720 with vsync off, and the
/// ratio to a bare raylib loop that draws the same meshes with the same shader (recorded from
/// our first frame) and the same heads-up display (recorded from our UI). Runs in a child process, since raylib holds one window per process, under
/// xvfb-run when there is no display.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    private const string ChildVariable = "RENDER_BENCH_CHILD";
    private const int FramesPerBlock = 400;
    private const int Blocks = 3;

    public void Run(Action<string> report)
    {
        if (Environment.GetEnvironmentVariable(ChildVariable) == "1") MeasureInWindow(report);
        else RunChild(report);
    }

    private static void RunChild(Action<string> report)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
        start.ArgumentList.Add(nameof(RenderBench));
        start.Environment[ChildVariable] = "1";
        using var child = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {start.FileName} for the render benchmark.");
        while (child.StandardOutput.ReadLine() is { } line) report(line);
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException($"The render benchmark's window process failed with exit code {child.ExitCode}.");
    }

    private static void MeasureInWindow(Action<string> report)
    {
        var world = new World(seed: 1);
        using var host = new DesktopHost(world, new DesktopOptions { Width = 1280, Height = 720, VSync = false, Sound = false, Title = "render bench" });
        DemoScene.Build(world);
        host.RunFrame(1f / 60f);

        var recorded = new List<DrawItem>();
        host.Scene.CopyLastFrame(recorded);
        var hud = new List<UIDrawItem>();
        world.GetSystem<UISystem>().CollectDrawItems(hud);
        var camera = Camera.MainOf(world)!;
        var view = new Camera3D
        {
            Position = camera.Transform.Position,
            Target = camera.Transform.Position + camera.Transform.Forward,
            Up = camera.Transform.Up,
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        var background = new Color(
            (int)(camera.Background.R * 255f + 0.5f), (int)(camera.Background.G * 255f + 0.5f), (int)(camera.Background.B * 255f + 0.5f), 255);
        var material = host.Scene.Material;

        // Warm both paths so neither pays for its first compilation in the timed blocks; ours runs
        // a whole lap of the resident, so the physics and camera lists have grown to their size.
        for (var i = 0; i < 1200; i++) host.RunFrame(1f / 60f);
        for (var i = 0; i < 60; i++) BareFrame(recorded, material, view, background, camera, hud, host.Painter);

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
            for (var i = 0; i < FramesPerBlock; i++) BareFrame(recorded, material, view, background, camera, hud, host.Painter);
            bare += Stopwatch.GetElapsedTime(t).TotalSeconds;
        }

        var frames = (double)FramesPerBlock * Blocks;
        var oursFps = frames / ours;
        var bareFps = frames / bare;
        report($"render.demo.fps: {oursFps:F0} fps");
        report($"render.demo.bare.fps: {bareFps:F0} fps");
        report($"render.demo.ratio: {oursFps / bareFps:F3}");
        report($"render.demo.alloc: {bytes / (long)frames} bytes");
        report($"render.demo.draws: {recorded.Count} meshes");
    }

    private static unsafe void BareFrame(List<DrawItem> items, Material material, Camera3D view, Color background, Camera camera, List<UIDrawItem> hud, Painter painter)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color;
            Raylib.DrawMesh(item.Mesh, material, item.Transform);
        }
        Raylib.EndMode3D();
        // The display as recorded, painted the same way, so the ratio measures what walking the scene and the UI adds.
        UIRenderer.Paint(hud, painter);
        Raylib.EndDrawing();
    }
}
