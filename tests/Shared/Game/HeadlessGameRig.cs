using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Storage;
using Game.Boot;

namespace Tests.Shared;

/// <summary>
/// A headless world at 60 frames per second, its log kept in <see cref="Lines"/> and the game's
/// statics bound to it with an in-memory preference store: what every game rig stands on.
/// </summary>
public abstract class HeadlessGameRig : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <param name="seed">The world's random seed.</param>
    /// <param name="keepLog">Keep the log's lines in <see cref="Lines"/> (false: a benchmark's rig, which must not count them).</param>
    protected HeadlessGameRig(int seed, bool keepLog = true)
    {
        World = new World(seed);
        Host = new HeadlessHost(World, Frame);
        Lines = new MemoryLogSink();
        if (keepLog) World.Log.AddSink(Lines);
        Prefs = new MemoryPreferenceStore();
        GameStatics.Bind(World, Prefs);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Lines { get; }
    public MemoryPreferenceStore Prefs { get; }

    /// <summary>Scaled seconds since the world began.</summary>
    public double Now => World.Clock.Time;

    public virtual void Dispose()
    {
        GameStatics.Release(World);
        GC.SuppressFinalize(this);
    }
}
