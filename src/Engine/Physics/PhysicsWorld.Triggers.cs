using System.Runtime.InteropServices;

namespace Engine.Physics;

// The step's trigger pairs: which overlap now, and the exits and enters raised for those that began or ended.
public sealed partial class PhysicsWorld
{
    private readonly struct Pair(Collider a, Collider b, int idA, int idB)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly int IdA = idA;
        public readonly int IdB = idB;
        public long Key => PairKey(IdA, IdB);
    }

    private readonly struct TriggerEvent(Pair pair, bool enter)
    {
        public readonly Pair Pair = pair;
        public readonly bool Enter = enter;
    }

    // A pair found by a trigger's search: the slots of its two colliders, earlier one first, with their places in the order.
    private struct Candidate
    {
        public int Low;
        public int High;
        public float LowX;
        public int LowId;
        public float HighX;
        public int HighId;
    }

    private readonly struct CandidateFirst : IComparer<Candidate>
    {
        public int Compare(Candidate a, Candidate b)
        {
            if (a.LowX != b.LowX) return a.LowX < b.LowX ? -1 : 1;
            if (a.LowId != b.LowId) return a.LowId < b.LowId ? -1 : 1;
            if (a.HighX != b.HighX) return a.HighX < b.HighX ? -1 : 1;
            return a.HighId.CompareTo(b.HighId);
        }
    }

    private UInt128[] pairKeys = new UInt128[64];
    private List<Candidate> candidates = new();

    // The pairs of triggers with filed solids, in the order, and the layout they were found in:
    // the layout changes whenever a collider is filed, taken out or unregistered.
    private List<Candidate> gridPairs = new();
    private int gridPairsVersion = -1;
    private List<Pair> previousPairs = new();
    private List<Pair> currentPairs = new();
    private HashSet<long> previousKeys = new();
    private HashSet<long> currentKeys = new();
    private int previousCursor;
    private readonly List<TriggerEvent> events = new();

    private void FindPairs()
    {
        currentPairs.Clear();
        previousCursor = 0;
        for (var m = 0; m < movingCount; m++)
        {
            ref var e = ref entries[moving[m]];
            e.Changed = !e.Seen || e.Version != e.SeenVersion || e.IsTrigger != e.SeenTrigger;
        }
        // Two solids never pair, and triggers are never filed: each trigger looks in the grid for
        // the filed solids its box meets (the same answer as last step while no trigger changed
        // and nothing was filed or taken out), and a sweep along x pairs the moving entries (a
        // trigger with anything after it, a solid with the triggers after it), in the order.
        var triggersChanged = false;
        for (var m = 0; m < movingCount; m++)
        {
            ref var e = ref entries[moving[m]];
            if (e.Changed && (e.IsTrigger || e.SeenTrigger)) triggersChanged = true;
        }
        if (triggersChanged || gridPairsVersion != layoutVersion)
        {
            gridPairsVersion = layoutVersion;
            candidates.Clear();
            for (var m = 0; m < movingCount; m++)
            {
                var t = moving[m];
                if (!entries[t].IsTrigger) continue;
                found.Clear();
                grid.Query(entries[t].Bounds, found);
                for (var i = 0; i < found.Count; i++) AddCandidate(t, found[i].PhysicsSlot);
            }
            var pairs = CollectionsMarshal.AsSpan(candidates);
            if (pairKeys.Length < pairs.Length) pairKeys = new UInt128[Math.Max(pairs.Length, pairKeys.Length * 2)];
            for (var i = 0; i < pairs.Length; i++)
                pairKeys[i] = ((UInt128)OrderKey(pairs[i].LowX, pairs[i].LowId) << 64) | OrderKey(pairs[i].HighX, pairs[i].HighId);
            pairKeys.AsSpan(0, pairs.Length).Sort(pairs);
            (gridPairs, candidates) = (candidates, gridPairs);
        }
        candidates.Clear();
        for (var m = 0; m < movingCount; m++)
        {
            var t = moving[m];
            ref var a = ref entries[t];
            var maxX = a.Bounds.Max.X;
            for (var k = m + 1; k < movingCount; k++)
            {
                var o = moving[k];
                ref var b = ref entries[o];
                if (b.Bounds.Min.X > maxX) break;
                if ((a.IsTrigger || b.IsTrigger) && b.Bounds.Intersects(a.Bounds)) AddCandidate(t, o);
            }
        }
        // Both lists are in the order; merged, so is the whole.
        var comparer = default(CandidateFirst);
        for (int g = 0, c = 0; g < gridPairs.Count || c < candidates.Count;)
        {
            var next = c == candidates.Count || (g < gridPairs.Count && comparer.Compare(gridPairs[g], candidates[c]) < 0) ? gridPairs[g++] : candidates[c++];
            TryPair(ref entries[next.Low], ref entries[next.High]);
        }
        for (var m = 0; m < movingCount; m++)
        {
            ref var e = ref entries[moving[m]];
            e.Seen = true;
            e.SeenVersion = e.Version;
            e.SeenTrigger = e.IsTrigger;
        }
    }

    private void AddCandidate(int a, int b)
    {
        if (Before(b, a)) (a, b) = (b, a);
        ref var x = ref entries[a];
        ref var y = ref entries[b];
        candidates.Add(new Candidate { Low = a, High = b, LowX = x.SortX, LowId = x.Id, HighX = y.SortX, HighId = y.Id });
    }

    /// <summary>Lists two entries whose boxes overlap as a pair when their shapes overlap too.</summary>
    private void TryPair(ref Entry a, ref Entry b)
    {
        if (a.Owner == b.Owner || a.Collider.IsDestroyed || b.Collider.IsDestroyed) return;
        var pair = a.Id < b.Id ? new Pair(a.Collider, b.Collider, a.Id, b.Id) : new Pair(b.Collider, a.Collider, b.Id, a.Id);
        var overlaps = a.Changed || b.Changed ? Geometry.Overlaps(a.Shape, b.Shape) : WasOverlapping(pair.Key);
        // Each pair is a candidate once, so the list needs no check for doubles.
        if (overlaps) currentPairs.Add(pair);
    }

    /// <summary>Whether the last step found the pair; steps mostly meet the pairs in the order the last one did, so the set is seldom asked.</summary>
    private bool WasOverlapping(long key)
    {
        if (previousCursor < previousPairs.Count && previousPairs[previousCursor].Key == key)
        {
            previousCursor++;
            return true;
        }
        return previousKeys.Contains(key);
    }

    private void CollectEvents()
    {
        events.Clear();
        if (SamePairsAsBefore())
        {
            // Nothing began or ended, and the key set of the last step holds for this one.
            (previousPairs, currentPairs) = (currentPairs, previousPairs);
            return;
        }
        currentKeys.Clear();
        for (var i = 0; i < currentPairs.Count; i++) currentKeys.Add(currentPairs[i].Key);
        for (var i = 0; i < previousPairs.Count; i++)
        {
            var p = previousPairs[i];
            // A pair whose collider was unregistered since (or registered again) ended silently.
            if (!currentKeys.Contains(p.Key) && IsCurrent(p)) events.Add(new TriggerEvent(p, false));
        }
        for (var i = 0; i < currentPairs.Count; i++)
        {
            var p = currentPairs[i];
            if (!previousKeys.Contains(p.Key)) events.Add(new TriggerEvent(p, true));
        }
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        (previousKeys, currentKeys) = (currentKeys, previousKeys);
    }

    private bool SamePairsAsBefore()
    {
        if (currentPairs.Count != previousPairs.Count) return false;
        for (var i = 0; i < currentPairs.Count; i++)
            if (currentPairs[i].Key != previousPairs[i].Key) return false;
        return true;
    }

    private void Dispatch()
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // An earlier receiver may have disabled one of the two; that pair is over unheard.
            if (!IsCurrent(e.Pair)) continue;
            Deliver(e.Pair.A, e.Pair.B, e.Enter);
            if (!IsCurrent(e.Pair)) continue;
            Deliver(e.Pair.B, e.Pair.A, e.Enter);
        }
        events.Clear();
    }

    /// <summary>Both colliders are still registered as they were when the pair was seen, and neither is being destroyed.</summary>
    private static bool IsCurrent(in Pair p) =>
        p.A.PhysicsId == p.IdA && p.B.PhysicsId == p.IdB && !p.A.IsDestroyed && !p.B.IsDestroyed;

    private static void Deliver(Collider to, Collider other, bool enter)
    {
        var components = to.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerReceiver receiver || !components[i].IsActiveAndEnabled) continue;
            if (enter) receiver.OnTriggerEntered(other);
            else receiver.OnTriggerExited(other);
        }
    }

    private static long PairKey(int low, int high) => ((long)low << 32) | (uint)high;
}
