using System.Diagnostics;
using Engine.Hosting;
using Game.Boot;

namespace Bench;

/// <summary>
/// How fast the game simulates headless: level 0 at 60 frames per game second with the resident
/// walking her loop, in game seconds per wall second. The main figure is the steady state after
/// ten minutes of play; the first two minutes after the level starts, which include the runtime
/// compiling the code as it first runs, are reported beside it.
/// </summary>
public sealed class SimSpeedBench : IBenchmark
{
    private const float GameSeconds = 120f;

    public void Run(Action<string> report)
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var host = new HeadlessHost(session.World);
        session.StartLevel(0);

        var first = Time(host);
        host.RunSeconds(480f);
        var steady = Time(host);
        report($"sim.level0.speed: {GameSeconds / steady:F0} game s per wall s ({steady / (GameSeconds * 60f) * 1e6:F1} us a frame)");
        report($"sim.level0.speed.first2min: {GameSeconds / first:F0} game s per wall s");
    }

    private static double Time(HeadlessHost host)
    {
        var start = Stopwatch.GetTimestamp();
        host.RunSeconds(GameSeconds);
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }
}
