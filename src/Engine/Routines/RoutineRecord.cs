/*
 * Holds one routine run's iterator, owner and wait in a pooled record.
 */
using Engine.Collections;
using Engine.Core;

namespace Engine.Routines;

internal sealed class RoutineRecord : PooledRecord
{
    public IEnumerator<Wait>? Iterator;
    public Component? Owner;
    public string Name = "";
    public Wait Current;
    public double WaitStart;
    public long WaitFrame;
    public long LastPass;
    public int Generation;

    protected internal override void Clear()
    {
        Iterator?.Dispose();
        Iterator = null;
        Owner = null;
        Name = "";
        Current = default;
        // Makes handles to the ended run stale before the record is reused.
        Generation++;
    }
}
