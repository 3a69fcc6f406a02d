/*
 * Keeps the state of one routine run between resumes, filled in by the scheduler and wiped by
 * Reset before the record is pooled.
 */
using Engine.Core;

namespace Engine.Routines;

internal sealed class RoutineRecord
{
    public IEnumerator<Wait>? Iterator;
    public Component? Owner;
    public string Name = "";
    public Wait Current;
    public double WaitStart;
    public long WaitFrame;
    public long LastPass;
    public bool Alive;
    public int Generation;

    public void Reset()
    {
        Iterator?.Dispose();
        Iterator = null;
        Owner = null;
        Name = "";
        Current = default;
        Alive = false;
        // Handles and waits that kept the old number go stale, even once the record is reused.
        Generation++;
    }
}
