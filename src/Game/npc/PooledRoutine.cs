using System.Collections;

namespace Game.Npc;

/// <summary>
/// A routine object that returns to its owner's pool when the scheduler lets go of it (the
/// scheduler disposes every routine that finished or was stopped). The NPC starts a wait at each
/// departure, arrival and distraction; pooling them keeps its steady frames free of allocations.
/// </summary>
internal abstract class PooledRoutine<T> : IEnumerator<Wait> where T : PooledRoutine<T>, new()
{
    private Stack<T>? pool;
    private int step;

    public Wait Current { get; private set; }

    object IEnumerator.Current => Current;

    protected static T Rent(Stack<T> pool)
    {
        var routine = pool.Count > 0 ? pool.Pop() : new T();
        routine.pool = pool;
        routine.step = 0;
        return routine;
    }

    public bool MoveNext()
    {
        // A routine already back in its pool has nothing left to do.
        if (pool == null || !Step(step++, out var wait)) return false;
        Current = wait;
        return true;
    }

    /// <summary>Runs the routine's <paramref name="index"/>th stretch; true with the wait that follows it, false at the end.</summary>
    protected abstract bool Step(int index, out Wait wait);

    /// <summary>Drops the references the routine held, so a pooled routine keeps nothing alive.</summary>
    protected abstract void Clear();

    public void Dispose()
    {
        if (pool == null) return;
        var home = pool;
        pool = null;
        Clear();
        home.Push((T)this);
    }

    public void Reset() => throw new NotSupportedException("An NPC routine runs once; start a new one instead.");
}

/// <summary>Waits, then does nothing: the dialogue wait of a point whose clip nobody plays.</summary>
internal sealed class DelayRoutine : PooledRoutine<DelayRoutine>
{
    private float delay;

    public static DelayRoutine Start(Stack<DelayRoutine> pool, float delay)
    {
        var r = Rent(pool);
        r.delay = delay;
        return r;
    }

    protected override bool Step(int index, out Wait wait)
    {
        wait = Wait.Seconds(delay);
        return index == 0;
    }

    protected override void Clear() { }
}

/// <summary>Waits, then activates or deactivates an object (an empty entry switches nothing).</summary>
internal sealed class SwitchRoutine : PooledRoutine<SwitchRoutine>
{
    private SceneObject? target;
    private float delay;
    private bool enable;

    public static SwitchRoutine Start(Stack<SwitchRoutine> pool, SceneObject? target, float delay, bool enable)
    {
        var r = Rent(pool);
        r.target = target;
        r.delay = delay;
        r.enable = enable;
        return r;
    }

    protected override bool Step(int index, out Wait wait)
    {
        wait = Wait.Seconds(delay);
        if (index == 0) return true;
        if (target.Exists()) target!.SetActive(enable);
        return false;
    }

    protected override void Clear() => target = null;
}
