using Engine.Core;
using Engine.Hosting;
using Engine.Routines;

namespace Bench;

/// <summary>
/// A thousand active objects, each with an Update and a routine waiting on scaled time, and a
/// hundred repeating timed calls: the bare cost of the frame loop.
/// </summary>
public sealed class WorldFrameBench : IBenchmark
{
    public void Run(Action<string> report)
    {
        var world = new World(seed: 1);
        var host = new HeadlessHost(world);
        for (var i = 0; i < 1000; i++)
        {
            var busy = world.CreateObject($"busy {i}").AddComponent<Busy>();
            busy.StartRoutine(busy.Breathe());
            if (i % 10 == 0) busy.CallRepeating(nameof(Busy.Tick), 0.01f * (i % 7), 0.05f);
        }
        host.RunFrames(600);

        var ns = Measure.MedianMicroseconds(2001, host.RunFrame) * 1000.0;
        var bytes = Measure.BytesPerRun(10_000, host.RunFrame);
        report($"frame.1000objects: {ns:F0} ns");
        report($"frame.1000objects.alloc: {bytes} bytes");
    }

    private sealed class Busy : Component
    {
        private float phase;
        private int ticks;

        protected override void OnUpdate() => phase += World.Clock.DeltaTime;

        public void Tick() => ticks++;

        public IEnumerator<Wait> Breathe()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                phase = 0f;
            }
        }
    }
}
