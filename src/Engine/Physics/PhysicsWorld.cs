using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// The colliders and bodies of a world. Each 50 Hz physics step moves dynamic bodies, then finds
/// the overlapping pairs with at least one trigger and raises exits, then enters, on the
/// <see cref="ITriggerReceiver"/> components of both objects. Queries (<see cref="Raycast"/>,
/// <see cref="SphereCast"/>, overlaps; PhysicsWorld.Queries.cs) read colliders where they stand at the moment of the call
/// and may be made at any time.
/// <para>Solid colliders that have stood still for a few steps are filed in a grid and cost
/// nothing until something asks about their place; the first move or change of one takes it out
/// again. Whatever a step or a query meets, it meets in one order: by the left edge of the
/// collider's box as the last step saw it, then by registration, with colliders registered since
/// that step last.</para>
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
        public bool IsTrigger;
        public WorldShape Shape;
        public Bounds Bounds;

        // Where the entry stands in the order everything meets colliders in.
        public float SortX;

        // What the last pair search saw of this collider; a pair of colliders that both stand as
        // they did then overlaps exactly as it did, so its exact test is not redone.
        public int Version;
        public bool Seen;
        public int SeenVersion;
        public bool SeenTrigger;
        public bool Changed;

        // Filed in the grid (a handle), or listed among the moving entries (an index), never both.
        public int GridHandle;
        public int MovingIndex;
        public int QuietSteps;
    }

    /// <summary>Steps a solid collider must stand unchanged before it is filed as still.</summary>
    private const int StepsToRest = 8;

    private Entry[] entries = new Entry[64];
    private int count;
    private int nextId;
    private int[] moving = new int[64];
    private int movingCount;
    private readonly StillGrid<Collider> grid = new();
    private readonly List<Collider> found = new();
    private ulong[] foundKeys = new ulong[64];
    private ulong[] movingKeys = new ulong[64];

    // Changes whenever a collider is filed, taken out or unregistered.
    private int layoutVersion;
    private readonly List<Rigidbody> bodies = new();

    /// <summary>Acceleration of bodies that use gravity, metres per second squared.</summary>
    public Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Colliders that are enabled on active objects.</summary>
    public int ColliderCount => count;

    /// <summary>Solid colliders filed as standing still.</summary>
    internal int StillCount => grid.Count;

    /// <summary>Trigger overlaps under way after the last step.</summary>
    public int OverlapCount => previousPairs.Count;

    internal void Register(Collider c)
    {
        if (c.PhysicsId != 0) return;
        c.PhysicsId = ++nextId;
        if (count == entries.Length) Array.Resize(ref entries, count * 2);
        c.PhysicsSlot = count;
        entries[count++] = new Entry
        {
            Collider = c, Owner = c.SceneObject, Transform = c.Transform, Id = c.PhysicsId,
            IsTrigger = c.IsTrigger, Bounds = c.CurrentBounds, Shape = c.LastShape, Version = c.ShapeVersion, TransformVersion = c.Transform.WorldVersion,
            SortX = float.PositiveInfinity, GridHandle = -1, MovingIndex = -1,
        };
        AddMoving(count - 1);
    }

    internal void Unregister(Collider c)
    {
        if (c.PhysicsId == 0) return;
        c.PhysicsId = 0;
        layoutVersion++;
        var slot = c.PhysicsSlot;
        ref var e = ref entries[slot];
        if (e.GridHandle >= 0) Unfile(ref e);
        else RemoveMoving(ref e);
        var last = --count;
        if (slot != last)
        {
            e = entries[last];
            e.Collider.PhysicsSlot = slot;
            if (e.MovingIndex >= 0) moving[e.MovingIndex] = slot;
        }
        entries[last] = default;
    }

    /// <summary>A filed collider moved or changed: it is read again at each step until it rests.</summary>
    internal void Moved(Collider c)
    {
        // Only flags change here: the transform is in the middle of being marked and must not be read.
        ref var e = ref entries[c.PhysicsSlot];
        if (e.GridHandle < 0) return;
        Unfile(ref e);
        AddMoving(c.PhysicsSlot);
    }

    private void Unfile(ref Entry e)
    {
        layoutVersion++;
        grid.Remove(e.GridHandle);
        e.GridHandle = -1;
        e.Collider.StillIn = null;
        e.Transform.RemoveListener(e.Collider);
    }

    private void AddMoving(int slot)
    {
        if (movingCount == moving.Length) Array.Resize(ref moving, movingCount * 2);
        ref var e = ref entries[slot];
        e.MovingIndex = movingCount;
        e.QuietSteps = 0;
        moving[movingCount++] = slot;
    }

    private void RemoveMoving(ref Entry e)
    {
        var at = e.MovingIndex;
        var lastSlot = moving[--movingCount];
        moving[at] = lastSlot;
        entries[lastSlot].MovingIndex = at;
        e.MovingIndex = -1;
    }

    /// <summary>Files the moving solids that have stood unchanged long enough; their transforms are read here, so the next move is heard.</summary>
    private void FileResting()
    {
        for (var m = movingCount - 1; m >= 0; m--)
        {
            var slot = moving[m];
            ref var e = ref entries[slot];
            if (e.IsTrigger || e.QuietSteps < StepsToRest || e.Collider.IsDestroyed) continue;
            var c = e.Collider;
            var bounds = c.CurrentBounds;
            if (c.ShapeVersion != e.Version || c.IsTrigger) continue;
            RemoveMoving(ref e);
            e.GridHandle = grid.Add(c, bounds);
            layoutVersion++;
            e.Changed = false;
            c.StillIn = this;
            e.Transform.AddListener(c);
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
        TakeOrder();
        FindPairs();
        FileResting();
        CollectEvents();
        Dispatch();
    }

    /// <summary>
    /// Reads every moving collider as it stands now (a filed one is as it was filed). After the
    /// bodies' moves, only colliders whose transform changed need it: moving bodies is all that
    /// happened since the full read.
    /// </summary>
    private void RefreshEntries(bool movedOnly)
    {
        for (var m = 0; m < movingCount; m++)
        {
            ref var e = ref entries[moving[m]];
            if (movedOnly && e.Transform.WorldVersion == e.TransformVersion) continue;
            var c = e.Collider;
            var trigger = c.IsTrigger;
            var bounds = c.CurrentBounds;
            if (!movedOnly) e.QuietSteps = c.ShapeVersion == e.Version && trigger == e.IsTrigger ? e.QuietSteps + 1 : 0;
            else e.QuietSteps = 0;
            e.IsTrigger = trigger;
            e.Bounds = bounds;
            e.Shape = c.LastShape;
            e.Version = c.ShapeVersion;
            e.TransformVersion = e.Transform.WorldVersion;
        }
    }

    /// <summary>
    /// Moving colliders take their place in the order from where the step found them, and the
    /// moving list is kept in that order, for the sweep that pairs them.
    /// </summary>
    private void TakeOrder()
    {
        for (var m = 0; m < movingCount; m++)
        {
            ref var e = ref entries[moving[m]];
            e.SortX = e.Bounds.Min.X;
        }
        if (movingKeys.Length < movingCount) movingKeys = new ulong[moving.Length];
        for (var m = 0; m < movingCount; m++) movingKeys[m] = OrderKey(ref entries[moving[m]]);
        movingKeys.AsSpan(0, movingCount).Sort(moving.AsSpan(0, movingCount));
        for (var m = 0; m < movingCount; m++) entries[moving[m]].MovingIndex = m;
    }

    /// <summary>Whether the entry in <paramref name="a"/> comes before the one in <paramref name="b"/>.</summary>
    private bool Before(int a, int b)
    {
        ref var x = ref entries[a];
        ref var y = ref entries[b];
        return x.SortX < y.SortX || (x.SortX == y.SortX && x.Id < y.Id);
    }

    /// <summary>
    /// Into <see cref="found"/>, in the order, the colliders a query over <paramref name="area"/>
    /// tests further: the filed ones whose box meets it and the moving ones whose box, read now,
    /// does. A query reads the found list before anything can move again.
    /// </summary>
    private void Gather(in Bounds area, bool includeTriggers)
    {
        found.Clear();
        grid.Query(area, found);
        for (var m = 0; m < movingCount; m++)
        {
            var c = entries[moving[m]].Collider;
            if (!includeTriggers && c.IsTrigger) continue;
            if (!c.CurrentBounds.Intersects(area)) continue;
            found.Add(c);
        }
        SortFound();
    }

    /// <summary>Puts <see cref="found"/> in the order.</summary>
    private void SortFound()
    {
        var n = found.Count;
        if (n < 2) return;
        if (foundKeys.Length < n) foundKeys = new ulong[Math.Max(n, foundKeys.Length * 2)];
        for (var i = 0; i < n; i++) foundKeys[i] = OrderKey(ref entries[found[i].PhysicsSlot]);
        // Sorted by plain keys: a comparer of our own would cost the sort a delegate each time.
        foundKeys.AsSpan(0, n).Sort(CollectionsMarshal.AsSpan(found));
    }

    /// <summary>The entry's place in the order as one number: its box's left edge, then its registration.</summary>
    private static ulong OrderKey(ref Entry e) => OrderKey(e.SortX, e.Id);

    private static ulong OrderKey(float x, int id)
    {
        // Float bits turned so that unsigned order is numeric order, negatives included; -0 is 0.
        var bits = BitConverter.SingleToUInt32Bits(x == 0f ? 0f : x);
        bits = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        return ((ulong)bits << 32) | (uint)id;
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
                // A push moves the body by less than its own size, so what it can reach lies in a box twice its size.
                var reach = bounds.Expand(MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z)) + 0.5f);
                GatherSolidsAt(reach);
                for (var i = 0; i < solids.Count; i++)
                {
                    ref var e = ref entries[solids[i]];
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
                    if (!Inside(bounds, reach))
                    {
                        // Pushed past what was gathered: the rest of the pass goes on from here among a fresh gather.
                        var at = solids[i];
                        reach = bounds.Expand(MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z)) + 0.5f);
                        GatherSolidsAt(reach);
                        i = -1;
                        while (i + 1 < solids.Count && !Before(at, solids[i + 1])) i++;
                    }
                }
            }
            if (!pushed) break;
        }
        body.IsGrounded = grounded;
    }

    // The slots of the entries a body's resolve tests, in the order.
    private readonly List<int> solids = new();

    /// <summary>
    /// The entries a body may push against within <paramref name="area"/>, as the step's snapshot
    /// has them: the filed ones whose box meets it and every moving one (a moving box is the
    /// snapshot's, which the resolve tests itself).
    /// </summary>
    private void GatherSolidsAt(in Bounds area)
    {
        found.Clear();
        grid.Query(area, found);
        for (var m = 0; m < movingCount; m++) found.Add(entries[moving[m]].Collider);
        SortFound();
        solids.Clear();
        for (var i = 0; i < found.Count; i++) solids.Add(found[i].PhysicsSlot);
    }

    private static bool Inside(in Bounds inner, in Bounds outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z &&
        inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;
}
