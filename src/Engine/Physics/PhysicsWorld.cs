using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// The colliders and bodies of a world. Each 50 Hz physics step moves dynamic bodies, then finds
/// the overlapping pairs with at least one trigger (sweep and prune along x, then an exact test)
/// and raises exits, then enters, on the <see cref="ITriggerReceiver"/> components of both objects.
/// Queries (<see cref="Raycast"/>, <see cref="SphereCast"/>, overlaps; PhysicsWorld.Queries.cs) read
/// colliders where they stand at the moment of the call and may be made at any time.
/// </summary>
public sealed partial class PhysicsWorld : WorldSystem
{
    private struct Entry
    {
        public Collider Collider;
        public SceneObject Owner;
        public Transform Transform;
        public int TransformVersion;
        public int Id;
        public bool Destroyed;
        public bool IsTrigger;
        public WorldShape Shape;
        public Bounds Bounds;

        // What the last pair search saw of this collider; a pair of colliders that both stand as
        // they did then overlaps exactly as it did, so its exact test is not redone.
        public int Version;
        public bool Seen;
        public int SeenVersion;
        public bool SeenTrigger;
        public bool Changed;
    }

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

    private Entry[] entries = new Entry[64];
    private int count;
    private int nextId;
    private int[] triggerSlots = new int[64];
    private readonly List<Rigidbody> bodies = new();
    private List<Pair> previousPairs = new();
    private List<Pair> currentPairs = new();
    private HashSet<long> previousKeys = new();
    private HashSet<long> currentKeys = new();
    private int previousCursor;
    private readonly List<TriggerEvent> events = new();

    /// <summary>Acceleration of bodies that use gravity, metres per second squared.</summary>
    public Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Colliders that are enabled on active objects.</summary>
    public int ColliderCount => count;

    /// <summary>Trigger overlaps under way after the last step.</summary>
    public int OverlapCount => previousPairs.Count;

    internal void Register(Collider c)
    {
        if (c.PhysicsId != 0) return;
        c.PhysicsId = ++nextId;
        if (count == entries.Length) Array.Resize(ref entries, count * 2);
        entries[count++] = new Entry
        {
            Collider = c, Owner = c.SceneObject, Transform = c.Transform, Destroyed = c.IsDestroyed, Id = c.PhysicsId,
            IsTrigger = c.IsTrigger, Bounds = c.CurrentBounds, Shape = c.LastShape, Version = c.ShapeVersion, TransformVersion = c.Transform.WorldVersion,
        };
    }

    internal void Unregister(Collider c)
    {
        if (c.PhysicsId == 0) return;
        c.PhysicsId = 0;
        for (var i = 0; i < count; i++)
        {
            if (entries[i].Collider != c) continue;
            // Shifting keeps the sweep order nearly sorted.
            Array.Copy(entries, i + 1, entries, i, count - i - 1);
            entries[--count] = default;
            return;
        }
    }

    internal void AddBody(Rigidbody body)
    {
        if (!bodies.Contains(body)) bodies.Add(body);
    }

    internal void RemoveBody(Rigidbody body) => bodies.Remove(body);

    protected internal override void FixedStep(float dt)
    {
        RefreshEntries(movedOnly: false);
        if (StepBodies(dt)) RefreshEntries(movedOnly: true);
        SortByMinX();
        FindPairs();
        CollectEvents();
        Dispatch();
    }

    /// <summary>
    /// Reads every collider as it stands now. After the bodies' moves, only colliders whose
    /// transform changed need it: moving bodies is all that happened since the full read.
    /// </summary>
    private void RefreshEntries(bool movedOnly)
    {
        for (var i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            if (movedOnly && e.Transform.WorldVersion == e.TransformVersion) continue;
            e.IsTrigger = e.Collider.IsTrigger;
            e.Destroyed = e.Collider.IsDestroyed;
            e.Bounds = e.Collider.CurrentBounds;
            e.Shape = e.Collider.LastShape;
            e.Version = e.Collider.ShapeVersion;
            e.TransformVersion = e.Transform.WorldVersion;
        }
    }

    private bool StepBodies(float dt)
    {
        var moved = false;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.IsKinematic || body.IsDestroyed)
            {
                body.IsGrounded = false;
                continue;
            }
            if (body.UseGravity) body.Velocity += Gravity * dt;
            body.Transform.Position += body.Velocity * dt;
            ResolveBody(body);
            moved = true;
        }
        return moved;
    }

    private void ResolveBody(Rigidbody body)
    {
        var owner = body.SceneObject;
        var grounded = false;
        for (var pass = 0; pass < 4; pass++)
        {
            var pushed = false;
            var components = owner.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is not Collider { IsTrigger: false, PhysicsId: not 0 } own) continue;
                var shape = own.CurrentShape;
                var bounds = shape.Bounds;
                for (var i = 0; i < count; i++)
                {
                    ref var e = ref entries[i];
                    if (e.IsTrigger || e.Collider.SceneObject == owner || e.Collider.IsDestroyed) continue;
                    if (!bounds.Intersects(e.Bounds)) continue;
                    if (!Geometry.Penetration(shape, e.Shape, out var n, out var depth)) continue;
                    body.Transform.Position += n * depth;
                    shape = own.CurrentShape;
                    bounds = shape.Bounds;
                    pushed = true;
                    if (n.Y > 0.7f) grounded = true;
                    var into = Vector3.Dot(body.Velocity, n);
                    if (into < 0f)
                    {
                        var v = body.Velocity - n * into;
                        var slide = v.Length();
                        var loss = body.Friction * -into;
                        body.Velocity = slide <= loss ? Vector3.Zero : v * ((slide - loss) / slide);
                    }
                }
            }
            if (!pushed) break;
        }
        body.IsGrounded = grounded;
    }

    private void SortByMinX()
    {
        // Frame to frame the order barely changes, so insertion sort is close to linear.
        for (var i = 1; i < count; i++)
        {
            var key = entries[i].Bounds.Min.X;
            if (entries[i - 1].Bounds.Min.X <= key) continue;
            var moving = entries[i];
            var j = i - 1;
            while (j >= 0 && entries[j].Bounds.Min.X > key)
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = moving;
        }
    }

    private void FindPairs()
    {
        currentPairs.Clear();
        previousCursor = 0;
        for (var i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            e.Changed = !e.Seen || e.Version != e.SeenVersion || e.IsTrigger != e.SeenTrigger;
        }
        // Two solids never pair, so a solid looks only at the triggers after it in the sweep: with
        // long walls overlapping along x, that spares most of the sweep.
        if (triggerSlots.Length < count) triggerSlots = new int[entries.Length];
        var triggers = 0;
        for (var i = 0; i < count; i++)
            if (entries[i].IsTrigger) triggerSlots[triggers++] = i;
        var nextTrigger = 0;
        for (var i = 0; i < count; i++)
        {
            ref var a = ref entries[i];
            var maxX = a.Bounds.Max.X;
            while (nextTrigger < triggers && triggerSlots[nextTrigger] <= i) nextTrigger++;
            if (a.IsTrigger)
            {
                for (var j = i + 1; j < count; j++)
                {
                    ref var b = ref entries[j];
                    if (b.Bounds.Min.X > maxX) break;
                    TryPair(ref a, ref b);
                }
            }
            else
            {
                for (var t = nextTrigger; t < triggers; t++)
                {
                    ref var b = ref entries[triggerSlots[t]];
                    if (b.Bounds.Min.X > maxX) break;
                    TryPair(ref a, ref b);
                }
            }
        }
        for (var i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            e.Seen = true;
            e.SeenVersion = e.Version;
            e.SeenTrigger = e.IsTrigger;
        }
    }

    /// <summary>Lists two entries that overlap along x as a pair when their boxes and shapes overlap too.</summary>
    private void TryPair(ref Entry a, ref Entry b)
    {
        if (a.Bounds.Min.Y > b.Bounds.Max.Y || a.Bounds.Max.Y < b.Bounds.Min.Y ||
            a.Bounds.Min.Z > b.Bounds.Max.Z || a.Bounds.Max.Z < b.Bounds.Min.Z) return;
        if (a.Owner == b.Owner || a.Destroyed || b.Destroyed) return;
        var pair = a.Id < b.Id ? new Pair(a.Collider, b.Collider, a.Id, b.Id) : new Pair(b.Collider, a.Collider, b.Id, a.Id);
        var overlaps = a.Changed || b.Changed ? Geometry.Overlaps(a.Shape, b.Shape) : WasOverlapping(pair.Key);
        // The sweep meets each pair once, so the list needs no check for doubles.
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
