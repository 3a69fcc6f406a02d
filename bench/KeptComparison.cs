using System.Diagnostics;
using Engine.Desktop;
using Game.Boot;
using Game.Playtest.Bot;

namespace Bench;

/// <summary>
/// What keeping a picture between frames does, for a picture the window can keep or draw afresh
/// (the still shapes' shadow map, the HUD): levels played by the bot in the window at 1280x720, at
/// a few of their frames the same moment drawn kept and afresh and compared pixel by pixel, how
/// often the kept picture was drawn again, and the frame rate kept over afresh in alternating turns.
/// </summary>
internal static class KeptComparison
{
    private static readonly int[] Moments = [150, 300, 450, 600];
    private const int Turns = 12;
    private const int FramesPerTurn = 25;

    /// <summary>
    /// A picture to weigh: its figures' name, how to keep it or not, how often it was drawn again,
    /// the channel steps two pixels may differ by and still count as the same, and the words of its report.
    /// </summary>
    public sealed record Picture(string Name, Action<DesktopHost, bool> Keep, Func<DesktopHost, long> Redraws, int Steps, string Differ, string Redrawn, string Kept);

    public static void Measure(int[] levels, Picture picture, Action<string> report)
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var world = session.World;
        using var host = new DesktopHost(world, new DesktopOptions
        {
            Width = 1280, Height = 720, VSync = false, Sound = false, Title = $"kept {picture.Name} bench", ContentRoot = session.Content.Root,
        });
        foreach (var level in levels)
        {
            if (!session.CheckLevel(level, out _)) continue;
            session.StartLevel(level);
            var run = new AutoplayRun(world, new GameLevelView(world), seed: 1);
            world.Input.Source = run.Bot;
            var differing = 0L;
            var compared = 0;
            var redrawsBefore = picture.Redraws(host);
            for (var frame = 1; frame <= Moments[^1] && !run.Finished; frame++)
            {
                host.RunFrame(1f / 60f);
                run.AfterFrame();
                if (Array.IndexOf(Moments, frame) < 0) continue;
                var kept = Grab(host);
                picture.Keep(host, false);
                var afresh = Grab(host);
                picture.Keep(host, true);
                differing += Differing(kept, afresh, picture.Steps);
                compared++;
            }
            var name = $"render.level.{level}.kept.{picture.Name}";
            report($"{name}.pixels: {differing} {picture.Differ} in {compared} frames drawn both ways");
            report($"{name}.redraws: {picture.Redraws(host) - redrawsBefore} of {Moments[^1]} frames {picture.Redrawn}");

            // The same play in alternating turns kept and afresh, so both meet the same machine.
            var seconds = new double[2];
            for (var turn = 0; turn < 2 * Turns && !run.Finished; turn++)
            {
                picture.Keep(host, turn % 2 == 0);
                var start = Stopwatch.GetTimestamp();
                for (var i = 0; i < FramesPerTurn && !run.Finished; i++)
                {
                    host.RunFrame(1f / 60f);
                    run.AfterFrame();
                }
                seconds[turn % 2] += Stopwatch.GetElapsedTime(start).TotalSeconds;
            }
            picture.Keep(host, true);
            report($"{name}.ratio: {seconds[1] / seconds[0]:F3} (frame rate with {picture.Kept}, turns of {FramesPerTurn} frames)");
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

    private static long Differing(byte[] a, byte[] b, int steps)
    {
        var count = 0L;
        for (var i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > steps || Math.Abs(a[i + 1] - b[i + 1]) > steps || Math.Abs(a[i + 2] - b[i + 2]) > steps) count++;
        return count;
    }
}
