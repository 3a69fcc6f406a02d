using Engine.Hosting;
using Game.Boot;
using Game.Npc;

namespace Bench;

/// <summary>
/// Level 0 headless with the resident going about her tasks and then pulled by both of the
/// level's distraction points, armed as the player's pick-ups arm them: what each frame allocates.
/// </summary>
public sealed class LevelNpcBench : IBenchmark
{
    public void Run(Action<string> report)
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var host = new HeadlessHost(session.World);
        session.StartLevel(0);
        // A minute to load, bake and settle into the task loop.
        host.RunSeconds(60f);

        var points = new List<RedirectToMe>();
        session.World.Objects.FindComponents(points, includeInactive: true);
        if (points.Count == 0) throw new InvalidOperationException("Level 0 has no distraction points.");
        var movement = session.World.Objects.FindComponent<WayPointMovement>()
            ?? throw new InvalidOperationException("Level 0 has no NPC.");

        var bytes = new List<long>(60 * 180);
        var distracted = 0;
        var armed = 0;
        for (var frame = 0; frame < 60 * 180; frame++)
        {
            // Arm one point a minute in and the next a minute later.
            if (frame > 0 && frame % (60 * 60) == 0 && armed < points.Count) points[armed++].SceneObject.SetActive(true);
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (movement.GetDistractStatus()) distracted++;
        }
        var (median, total, frames, allocating) = Measure.FrameBytes(bytes);
        report($"frame.level0.npc.alloc: {median} bytes (median frame over 3 minutes of the NPC walking, {distracted} frames distracted; {allocating} of {frames} frames allocate, {total} bytes in all)");
    }
}
