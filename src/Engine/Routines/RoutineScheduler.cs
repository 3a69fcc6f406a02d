using System.Collections.Concurrent;
using Engine.Collections;
using Engine.Core;
using Engine.Time;

namespace Engine.Routines;

/// <summary>
/// Runs routines: iterators of <see cref="Wait"/> owned by a component, in a pooled record list,
/// so a steady frame allocates nothing.
/// </summary>
public sealed class RoutineScheduler
{
    // Frame waits resumed in this frame's pass must not resume again in the same pass.
    private const double TimeEpsilon = 1e-6;
    private static readonly ConcurrentDictionary<Type, string> IteratorNames = new();

    private readonly GameClock clock;
    private readonly ComponentFailures failures;
    private readonly PooledRecordList<RoutineRecord> running = new();
    private long pass;

    internal RoutineScheduler(GameClock clock, ComponentFailures failures)
    {
        this.clock = clock;
        this.failures = failures;
    }

    public int RunningCount => running.AliveCount;

    internal RoutineHandle Start(Component owner, IEnumerator<Wait> iterator, string? name)
    {
        ArgumentNullException.ThrowIfNull(iterator);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // Deactivation would have stopped it at once: the routine is dropped, not run.
            iterator.Dispose();
            return default;
        }

        var r = running.Add();
        r.Iterator = iterator;
        r.Owner = owner;
        r.Name = name ?? NameOf(iterator.GetType());
        r.LastPass = -1;
        var handle = new RoutineHandle(r);
        Advance(r);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning) Kill(handle.Record!);
    }

    internal void StopByName(Component owner, string name)
    {
        foreach (var r in running)
            if (r.Alive && r.Owner == owner && r.Name == name) Kill(r);
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in running)
            if (r.Alive && r.Owner == owner) Kill(r);
    }

    /// <summary>The routine pass of step 4 of the frame.</summary>
    internal void RunPass() => Run(endOfFrame: false);

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    internal void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        pass++;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.Alive || r.LastPass == pass) continue;
            if (IsDue(r, endOfFrame))
            {
                r.LastPass = pass;
                Advance(r);
            }
        }
        running.Compact();
    }

    private bool IsDue(RoutineRecord r, bool endOfFrame)
    {
        var w = r.Current;
        if (endOfFrame) return w.Kind == WaitKind.EndOfFrame;
        return w.Kind switch
        {
            WaitKind.NextFrame => clock.FrameCount > r.WaitFrame,
            WaitKind.Seconds => clock.Time - r.WaitStart + TimeEpsilon >= w.Duration,
            WaitKind.RealSeconds => clock.UnscaledTime - r.WaitStart + TimeEpsilon >= w.Duration,
            WaitKind.Until => ((Func<bool>)w.Payload!)(),
            WaitKind.Routine => !((RoutineRecord)w.Payload!).Alive || ((RoutineRecord)w.Payload!).Generation != w.Generation,
            _ => false,
        };
    }

    private void Advance(RoutineRecord r)
    {
        bool more;
        try
        {
            more = r.Iterator!.MoveNext();
        }
        catch (Exception e)
        {
            // The routine ends; its owner and the frame go on.
            Kill(r);
            failures.Report(r.Owner!, "routine " + r.Name, e);
            return;
        }
        // The routine may have stopped itself (or its owner) while it ran.
        if (!r.Alive) return;
        if (!more)
        {
            Kill(r);
            return;
        }
        r.Current = r.Iterator.Current;
        r.WaitStart = r.Current.Kind == WaitKind.RealSeconds ? clock.UnscaledTime : clock.Time;
        r.WaitFrame = clock.FrameCount;
    }

    // Disposed at the next compaction: the iterator may be the one running right now.
    private void Kill(RoutineRecord r) => running.Kill(r);

    /// <summary>The method name behind a compiler-made iterator ("&lt;Fly&gt;d__3" gives "Fly").</summary>
    private static string NameOf(Type iteratorType) => IteratorNames.GetOrAdd(iteratorType, static t =>
    {
        var n = t.Name;
        if (n.StartsWith('<'))
        {
            var end = n.IndexOf('>');
            if (end > 1) return n[1..end];
        }
        return n;
    });
}
