using Engine.Core;

namespace Platform.Analytics;

/// <summary>
/// Work an SDK hands back to the game's main thread: an action posted during a frame runs at the
/// start of the next one (after physics, before component updates), in the order posted, and
/// whatever the time scale, as a real SDK's completion does not wait for the game's clock.
/// </summary>
public sealed class MainThreadQueue : WorldSystem
{
    private readonly List<(long frame, Action action)> posted = new();
    private readonly List<Action> running = new();

    /// <summary>Runs <paramref name="action"/> on the next frame, never inside this call nor later in this frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        posted.Add((World.Clock.FrameCount, action));
    }

    /// <summary>How many actions wait for a later frame.</summary>
    public int PendingCount => posted.Count;

    protected override void PreUpdate()
    {
        if (posted.Count == 0) return;
        var now = World.Clock.FrameCount;
        var kept = 0;
        for (var i = 0; i < posted.Count; i++)
        {
            if (posted[i].frame < now) running.Add(posted[i].action);
            else posted[kept++] = posted[i];
        }
        posted.RemoveRange(kept, posted.Count - kept);
        try
        {
            for (var i = 0; i < running.Count; i++) running[i]();
        }
        finally
        {
            running.Clear();
        }
    }
}
