using System.Numerics;
using Engine.Hosting;
using Game.Boot;
using Game.Core;
using Game.Stealth;

namespace Bench;

/// <summary>
/// Level 0 headless with the resident's eyes open and the player standing in the hall where she
/// passes (relaxed mode on, so that her chases and searches go on without ending the level): what
/// each frame allocates while her sight, suspicion, chase, the mark over her head and the prompt run.
/// </summary>
public sealed class StealthBench : IBenchmark
{
    public void Run(Action<string> report)
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var host = new HeadlessHost(session.World);
        StealthSettings.RelaxedMode = true;
        session.StartLevel(0);
        host.RunFrames(2);
        var player = LevelManager.Instance?.player ?? throw new InvalidOperationException("Level 0 has no player.");
        if (session.World.Clock.TimeScale == 0f) player.GetComponent<PlayerCheck>()?.HideTutorialPanel();
        // In the hall she walks through, on a spot a body can stand on.
        var navigation = session.World.GetSystem<Engine.Navigation.NavigationSystem>();
        player.Transform.Position = navigation.SamplePosition(new Vector3(1.2f, 0f, -1.5f), out var spot) ? spot : new Vector3(1.2f, 0f, -1.5f);
        var watcher = session.World.Objects.FindComponent<Watcher>() ?? throw new InvalidOperationException("Level 0 has no resident who watches.");
        host.RunSeconds(20f);

        var bytes = new List<long>(60 * 180);
        var seeing = 0;
        var watching = 0;
        for (var frame = 0; frame < 60 * 180; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (watcher.DetectionOn) watching++;
            if (watcher.SeesPlayer) seeing++;
        }
        var (median, total, frames, allocating) = Measure.FrameBytes(bytes);
        report($"frame.level0.stealth.alloc: {median} bytes (median frame over 3 minutes with her eyes open in {watching} frames and the player in sight in {seeing}, spotted {watcher.TimesSpotted} times; {allocating} of {frames} frames allocate, {total} bytes in all)");
    }
}
