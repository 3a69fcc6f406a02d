using Engine.Core;
using Engine.Time;

namespace Engine.Hosting;

/// <summary>
/// Runs a world without a window at a fixed step, as fast as the machine allows: for tests,
/// benchmarks and the playtest bot.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world, float step = 1f / 60f)
    {
        World = world;
        Clock = new FixedStepClock(step);
    }

    public World World { get; }
    public FixedStepClock Clock { get; }

    public void RunFrame() => World.Frame(Clock.NextDelta());

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames of game time until about <paramref name="seconds"/> unscaled seconds have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / Clock.Step - 1e-4f));

    /// <summary>Runs frames until <paramref name="condition"/> holds after a frame; false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            RunFrame();
            if (condition()) return true;
        }
        return false;
    }
}
