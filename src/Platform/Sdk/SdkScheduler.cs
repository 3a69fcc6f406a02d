using Engine.Core;

namespace Platform.Sdk;

/// <summary>
/// The one place where every SDK stand-in (ads, consent, analytics) hands work back to the game's
/// main thread: an action scheduled with a delay runs at the start of the first frame (after
/// physics, before component updates) on which that many seconds of real time have passed, and
/// never in the frame that scheduled it. Real time, not the game's clock: an SDK's network does
/// not wait for a paused game. Actions due on the same frame run in the order they are due, ties
/// in the order scheduled.
/// </summary>
public sealed class SdkScheduler : WorldSystem
{
    private readonly List<Entry> pending = new();
    private readonly List<Action> due = new();
    private long sequence;

    private readonly record struct Entry(double At, long Frame, long Order, Action Action);

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> of real time have passed, on a later frame.</summary>
    public void After(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var delay = double.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        var entry = new Entry(World.Clock.UnscaledTime + delay, World.Clock.FrameCount, sequence++, action);
        var at = pending.Count;
        while (at > 0 && Later(pending[at - 1], entry)) at--;
        pending.Insert(at, entry);
    }

    /// <summary>Runs <paramref name="action"/> on the next frame, as an SDK's completion posted to the main thread.</summary>
    public void Post(Action action) => After(0, action);

    /// <summary>How many actions wait.</summary>
    public int PendingCount => pending.Count;

    protected override void PreUpdate()
    {
        if (pending.Count == 0) return;
        var now = World.Clock.UnscaledTime;
        var frame = World.Clock.FrameCount;
        var kept = 0;
        for (var i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            if (e.At <= now + 1e-9 && e.Frame < frame) due.Add(e.Action);
            else pending[kept++] = e;
        }
        pending.RemoveRange(kept, pending.Count - kept);
        try
        {
            for (var i = 0; i < due.Count; i++) due[i]();
        }
        finally
        {
            due.Clear();
        }
    }

    private static bool Later(in Entry a, in Entry b) => a.At > b.At;
}
