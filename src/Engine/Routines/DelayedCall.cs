using System.Collections;
using Engine.Core;

namespace Engine.Routines;

/// <summary>
/// A routine that waits once and then calls an action with an argument: the delayed call that
/// stops with its owner's routines (by name, all at once, or when the object is deactivated),
/// unlike a timed call. The routines are pooled per world and argument type and return to their
/// pool when the scheduler disposes them, so with a cached delegate a delayed call allocates nothing.
/// </summary>
public static class DelayedCall
{
    /// <summary>A routine that waits <paramref name="wait"/>, then calls <paramref name="action"/> (none: only waits) with <paramref name="argument"/>.</summary>
    public static IEnumerator<Wait> After<T>(Wait wait, Action<T>? action, T argument) => Pooled<T>.Rent(wait, action, argument);

    /// <summary>A routine that waits <paramref name="seconds"/> of scaled time, then calls <paramref name="action"/> with <paramref name="argument"/>.</summary>
    public static IEnumerator<Wait> After<T>(float seconds, Action<T>? action, T argument) => Pooled<T>.Rent(Wait.Seconds(seconds), action, argument);

    /// <summary>A routine that only waits <paramref name="seconds"/> of scaled time.</summary>
    public static IEnumerator<Wait> Pause(float seconds) => Pooled<bool>.Rent(Wait.Seconds(seconds), null, false);

    private sealed class Pooled<T> : IEnumerator<Wait>
    {
        // One pool per world: worlds never share a routine, whichever threads run them.
        private static readonly WorldLocal<Stack<Pooled<T>>> Pools = new(static () => new Stack<Pooled<T>>());

        private Stack<Pooled<T>>? home;

        private Action<T>? action;
        private T argument = default!;
        private Wait wait;
        private int step;
        private bool rented;

        public static Pooled<T> Rent(Wait wait, Action<T>? action, T argument)
        {
            // Made outside any world, it is simply not pooled.
            var pool = World.Current is { } world ? Pools.In(world) : null;
            var r = pool is { Count: > 0 } ? pool.Pop() : new Pooled<T>();
            r.home = pool;
            r.wait = wait;
            r.action = action;
            r.argument = argument;
            r.step = 0;
            r.rented = true;
            return r;
        }

        public Wait Current => wait;

        object IEnumerator.Current => wait;

        public bool MoveNext()
        {
            // Finished, or back in the pool: nothing left to do. The pool takes it back only when
            // the scheduler disposes it, so a routine still listed there is never handed out twice.
            if (!rented || step > 1) return false;
            if (step++ == 0) return true;
            step++;
            action?.Invoke(argument);
            return false;
        }

        public void Dispose() => Release();

        public void Reset() => throw new NotSupportedException("A delayed call runs once; start a new one instead.");

        private void Release()
        {
            if (!rented) return;
            rented = false;
            action = null;
            argument = default!;
            home?.Push(this);
        }
    }
}
