namespace Engine.Collections;

/// <summary>
/// A record kept in a <see cref="PooledRecordList{T}"/>: alive from the moment it is added until
/// it is killed; the list's next compaction clears it and keeps it for reuse.
/// </summary>
public abstract class PooledRecord
{
    /// <summary>False once killed: passes skip it from then on, even before it leaves the list.</summary>
    public bool Alive { get; internal set; }

    /// <summary>Lets go of what the record refers to, as it goes back to the pool.</summary>
    protected internal abstract void Clear();
}

/// <summary>
/// The records of something that runs over many frames (routines, timed calls, tweens), in the
/// order they were added. Killing a record only marks it, so a pass over the list may kill any
/// record, the running one included, and records added during a pass join behind it;
/// <see cref="Compact"/>, once the pass is over, removes the dead in one sweep, keeping the order
/// of the rest, and pools them, so that a steady frame allocates nothing.
/// </summary>
public sealed class PooledRecordList<T> where T : PooledRecord, new()
{
    private readonly List<T> records = new();
    private readonly Stack<T> pool = new();
    private bool hasDead;

    /// <summary>Records in the list, the dead not yet compacted away included: the bound of a pass.</summary>
    public int Count => records.Count;

    public T this[int index] => records[index];

    /// <summary>Records that are alive.</summary>
    public int AliveCount
    {
        get
        {
            var n = 0;
            foreach (var r in records) if (r.Alive) n++;
            return n;
        }
    }

    /// <summary>A record from the pool (or a new one), alive and last in the list; the caller fills it.</summary>
    public T Add()
    {
        var r = pool.Count > 0 ? pool.Pop() : new T();
        r.Alive = true;
        records.Add(r);
        return r;
    }

    /// <summary>Marks <paramref name="record"/> dead; killing a dead record does nothing.</summary>
    public void Kill(T record)
    {
        if (!record.Alive) return;
        record.Alive = false;
        hasDead = true;
    }

    /// <summary>Kills every record.</summary>
    public void KillAll()
    {
        foreach (var r in records) Kill(r);
    }

    /// <summary>Removes the dead records, clears them and pools them; call it between passes, never inside one.</summary>
    public void Compact()
    {
        if (!hasDead) return;
        hasDead = false;
        var write = 0;
        for (var i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (r.Alive)
            {
                records[write++] = r;
                continue;
            }
            r.Clear();
            pool.Push(r);
        }
        records.RemoveRange(write, records.Count - write);
    }

    public List<T>.Enumerator GetEnumerator() => records.GetEnumerator();
}
