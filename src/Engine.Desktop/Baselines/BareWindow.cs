using System.Numerics;
using Engine.Hosting;
using Raylib_cs;

namespace Engine.Desktop.Baselines;

/// <summary>
/// The least a raylib program does to show a 3D frame: open a window, draw a few lit-less boxes
/// and a line of text, close. The start-up and memory benchmarks compare the game with it, so
/// what they report is what our engine and game add, not what the runtime and the GL driver cost.
/// </summary>
internal static class BareWindow
{
    /// <summary>What one run measured: process start to the first frame on screen, and the resident memory after the last frame.</summary>
    public readonly record struct Result(double StartToFirstFrameMilliseconds, long ResidentBytes);

    public static Result Run(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling, as the game's window has none: a 4x back buffer alone is some 30 MB
        // under a software rasteriser, which the game would be credited with never spending.
        Raylib.InitWindow(1280, 720, "bare window");
        var camera = new Camera3D(new Vector3(6f, 5f, 8f), Vector3.Zero, Vector3.UnitY, 55f, CameraProjection.Perspective);
        var first = 0.0;
        for (var i = 0; i < Math.Max(1, frames); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(150, 190, 230, 255));
            Raylib.BeginMode3D(camera);
            Raylib.DrawCube(new Vector3(0f, -0.05f, 0f), 10f, 0.1f, 10f, new Color(180, 140, 100, 255));
            Raylib.DrawCube(new Vector3(-2f, 0.5f, 0f), 1f, 1f, 1f, new Color(200, 60, 60, 255));
            Raylib.DrawCube(new Vector3(1f, 0.75f, -1f), 1.5f, 1.5f, 1.5f, new Color(60, 120, 200, 255));
            Raylib.DrawCube(new Vector3(2f, 0.4f, 2f), 0.8f, 0.8f, 0.8f, new Color(70, 170, 90, 255));
            Raylib.EndMode3D();
            Raylib.DrawText("Bare window", 20, 20, 30, Color.White);
            Raylib.EndDrawing();
            if (i == 0) first = ProcessClock.SinceStartMilliseconds;
        }
        var rss = ProcessClock.ResidentBytes;
        Raylib.CloseWindow();
        return new Result(first, rss);
    }
}
