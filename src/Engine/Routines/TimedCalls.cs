/*
 * Keeps a pooled list of pending calls and, on each RunDue pass, invokes those whose time has
 * come. Schedule resolves the method name to a delegate through a lookup cache shared by all
 * instances, then adds a record; Cancel and CancelAll kill the matching ones. Killed records can
 * stay listed until the compaction that ends a pass, so loops test Alive first.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Collections;
using Engine.Core;
using Engine.Time;

namespace Engine.Routines;

/// <summary>
/// Calls of a component's method by name after a delay of scaled time, optionally repeating.
/// Due calls run in the order they were scheduled. A call scheduled while the pass runs waits for
/// the next pass, so a 0 s call never runs inside the call that scheduled it.
/// </summary>
public sealed class TimedCalls
{
    /// <summary>
    /// Lets a call run up to a microsecond early: due at 0.5, it runs at 0.4999995 rather than a
    /// frame later.
    /// </summary>
    private const double TimeEpsilon = 1e-6;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> Methods = new();

    private readonly GameClock clock;
    private readonly ComponentFailures failures;
    private readonly PooledRecordList<TimedCall> calls = new();

    internal TimedCalls(GameClock clock, ComponentFailures failures)
    {
        this.clock = clock;
        this.failures = failures;
    }

    public int PendingCount => calls.AliveCount;

    internal void Schedule(Component owner, string method, float delay, float interval)
    {
        if (owner.IsDestroyed) return;
        // Looked up first: a method that is not there must leave no record behind.
        var action = ActionFor(owner, method);
        var call = calls.Add();
        call.Owner = owner;
        call.Method = method;
        call.Action = action;
        // A negative delay counts as 0.
        call.Due = clock.Time + MathF.Max(0f, delay);
        call.Interval = interval;
    }

    internal void Cancel(Component owner, string method)
    {
        foreach (var c in calls)
            if (c.Alive && c.Owner == owner && c.Method == method) Kill(c);
    }

    internal void CancelAll(Component owner)
    {
        foreach (var c in calls)
            if (c.Alive && c.Owner == owner) Kill(c);
    }

    internal bool IsPending(Component owner, string? method)
    {
        foreach (var c in calls)
            if (c.Alive && c.Owner == owner && (method == null || c.Method == method)) return true;
        return false;
    }

    internal void RunDue()
    {
        var count = calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = calls[i];
            if (!c.Alive || clock.Time + TimeEpsilon < c.Due) continue;
            // Rescheduled or killed before the call, so the action can cancel its own repeat. The
            // next due time builds on the last one, not on the clock: due at 1.0 with interval 0.5
            // and run at 1.02, it is next due at 1.5. A late repeat catches up by one run per
            // pass.
            if (c.Interval > 0f) c.Due += c.Interval;
            else Kill(c);
            try
            {
                c.Action!();
            }
            catch (Exception e)
            {
                failures.Report(c.Owner!, "timed call " + c.Method, e);
            }
        }
        calls.Compact();
    }

    private void Kill(TimedCall c) => calls.Kill(c);

    private static Action ActionFor(Component owner, string method)
    {
        // A failed lookup throws out of the factory, so nothing is cached for it.
        var info = Methods.GetOrAdd((owner.GetType(), method), static key => FindMethod(key.Item1, key.Item2)
            ?? throw new MissingMethodException($"{key.Item1.Name} has no parameterless method '{key.Item2}' to call later."));
        return owner.CachedAction(info);
    }

    private static MethodInfo? FindMethod(Type type, string method)
    {
        // Walks up the base types because reflection on a derived type leaves out its bases'
        // private methods; the most derived match wins.
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }

    private sealed class TimedCall : PooledRecord
    {
        public Component? Owner;
        public string Method = "";
        public Action? Action;
        public double Due;
        public float Interval;

        protected internal override void Clear()
        {
            Owner = null;
            Action = null;
        }
    }
}
