namespace Engine.Navigation;

/// <summary>
/// The open list of the grid search: a four-way min-heap on the estimate, ties going to the
/// deeper entry, which heads straight for the goal instead of widening the front. It grows by
/// doubling and keeps its array between searches, so a warm search allocates nothing.
/// </summary>
internal sealed class SearchHeap
{
    public struct Entry
    {
        public float Estimate;
        public float Cost;
        public int Cell;
    }

    private Entry[] items;

    public SearchHeap(int capacity) => items = new Entry[Math.Max(16, capacity)];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Push(int cell, float estimate, float cost)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        var entry = new Entry { Cell = cell, Estimate = estimate, Cost = cost };
        var i = Count++;
        while (i > 0)
        {
            var up = (i - 1) >> 2;
            if (!Before(entry, items[up])) break;
            items[i] = items[up];
            i = up;
        }
        items[i] = entry;
    }

    /// <summary>Removes and returns the entry with the smallest estimate; the heap must not be empty.</summary>
    public Entry Pop()
    {
        var top = items[0];
        if (--Count == 0) return top;
        var entry = items[Count];
        var i = 0;
        while (true)
        {
            var child = 4 * i + 1;
            if (child >= Count) break;
            var best = child;
            var end = Math.Min(child + 4, Count);
            for (var c = child + 1; c < end; c++)
                if (Before(items[c], items[best])) best = c;
            if (!Before(items[best], entry)) break;
            items[i] = items[best];
            i = best;
        }
        items[i] = entry;
        return top;
    }

    private static bool Before(in Entry a, in Entry b) => a.Estimate < b.Estimate || (a.Estimate == b.Estimate && a.Cost > b.Cost);
}
