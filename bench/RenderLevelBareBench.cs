using System.Diagnostics;
using Engine.Desktop;
using Game.Boot;
using Game.Playtest.Bot;

namespace Bench;

/// <summary>
/// Level 8 drawn by the game in the window at 1280x720 with vsync off while the bot plays it,
/// against a plain raylib program drawing a recording of one of its frames (<see cref="BareLevelRenderer"/>):
/// the game's frame rate over the plain one's, in alternating turns of 25 frames in one run, once
/// with the sun's shadows and once without. Runs in a child process with a window (see <see cref="WindowChild"/>).
/// </summary>
public sealed class RenderLevelBareBench : IBenchmark
{
    private const int Level = 8;
    private const int WarmFrames = 300;
    private const int Turns = 12;
    private const int FramesPerTurn = 25;

    public void Run(Action<string> report)
    {
        if (WindowChild.IsChild) MeasureInWindow(report);
        else WindowChild.Run(typeof(RenderLevelBareBench), report);
    }

    private static void MeasureInWindow(Action<string> report)
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var world = session.World;
        using var host = new DesktopHost(world, new DesktopOptions
        {
            Width = 1280, Height = 720, VSync = false, Sound = false, Title = "bare level bench", ContentRoot = session.Content.Root,
        });
        session.StartLevel(Level);
        var run = new AutoplayRun(world, new GameLevelView(world), seed: 1);
        world.Input.Source = run.Bot;
        for (var i = 0; i < WarmFrames; i++) Step(host, run);
        using var bare = new BareLevelRenderer(host, world);
        for (var i = 0; i < 60; i++) bare.DrawFrame(shadows: true);

        foreach (var shadows in new[] { true, false })
        {
            host.Scene.Shadows = shadows;
            double game = 0, plain = 0;
            var frames = 0;
            for (var turn = 0; turn < Turns; turn++)
            {
                var start = Stopwatch.GetTimestamp();
                for (var i = 0; i < FramesPerTurn; i++) Step(host, run);
                game += Stopwatch.GetElapsedTime(start).TotalSeconds;
                start = Stopwatch.GetTimestamp();
                for (var i = 0; i < FramesPerTurn; i++) bare.DrawFrame(shadows);
                plain += Stopwatch.GetElapsedTime(start).TotalSeconds;
                frames += FramesPerTurn;
            }
            var (gameFps, bareFps) = (frames / game, frames / plain);
            var name = shadows ? $"render.level.{Level}.bare.ratio" : $"render.level.{Level}.bare.ratio.noshadows";
            report($"{name}: {gameFps / bareFps:F3} (game {gameFps:F0} fps against plain {bareFps:F0} fps, sun's shadows {(shadows ? "on" : "off")})");
        }
        host.Scene.Shadows = true;
        var (draws, casters) = bare.Counts;
        report($"render.level.{Level}.bare.draws: {draws} meshes ({casters} shadow casters) in the recorded frame");
    }

    // The bot plays on through both kinds of turn; a level it wins early would leave nothing to draw.
    private static void Step(DesktopHost host, AutoplayRun run)
    {
        host.RunFrame(1f / 60f);
        if (!run.Finished) run.AfterFrame();
    }
}
