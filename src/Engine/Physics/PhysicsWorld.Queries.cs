using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>The world's physics queries: rays, sphere casts and overlaps against the colliders as they stand.</summary>
public sealed partial class PhysicsWorld
{
    // A query's filters in two halves: the collider's own flags first, then its layer and place in
    // the hierarchy, which are asked only of colliders whose box the query reaches.
    private static bool Accepts(Collider c, bool includeTriggers) => !c.IsDestroyed && (includeTriggers || !c.IsTrigger);

    private static bool Admits(Collider c, int layerMask, Transform? ignore) =>
        Layers.Contains(layerMask, c.SceneObject.Layer) && (ignore == null || !c.Transform.IsChildOf(ignore));

    /// <summary>
    /// The first collider along the ray, if any within <paramref name="maxDistance"/>. Colliders the
    /// ray starts inside of are not hit. <paramref name="ignore"/> leaves out a transform's subtree.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.All, bool includeTriggers = false, Transform? ignore = null) =>
        SphereCast(origin, 0f, direction, out hit, maxDistance, layerMask, includeTriggers, ignore);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/> and reports the first collider it touches. Colliders the sphere
    /// overlaps at the start are not hit.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.All, bool includeTriggers = false, Transform? ignore = null)
    {
        hit = default;
        var dir = CheckCast(radius, direction, maxDistance);
        var reach = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        var sweep = SweepBounds(origin, dir, reach, radius);
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < count; i++)
        {
            var c = entries[i].Collider;
            if (!Accepts(c, includeTriggers)) continue;
            if (!c.CurrentBounds.Intersects(sweep) || !Admits(c, layerMask, ignore)) continue;
            if (!Geometry.Cast(c.LastShape, origin, dir, best, radius, out var distance, out var point, out var normal)) continue;
            if (found && distance >= best) continue;
            found = true;
            best = distance;
            hit = new RaycastHit { Collider = c, Point = point, Normal = normal, Distance = distance };
        }
        return found;
    }

    /// <summary>Every collider along the ray within <paramref name="maxDistance"/>, nearest first, added to <paramref name="results"/>; returns how many.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.All, bool includeTriggers = false, Transform? ignore = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        var dir = CheckCast(0f, direction, maxDistance);
        var reach = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        var sweep = SweepBounds(origin, dir, reach, 0f);
        var first = results.Count;
        for (var i = 0; i < count; i++)
        {
            var c = entries[i].Collider;
            if (!Accepts(c, includeTriggers)) continue;
            if (!c.CurrentBounds.Intersects(sweep) || !Admits(c, layerMask, ignore)) continue;
            if (!Geometry.Cast(c.LastShape, origin, dir, maxDistance, 0f, out var distance, out var point, out var normal)) continue;
            var h = new RaycastHit { Collider = c, Point = point, Normal = normal, Distance = distance };
            // Insertion keeps the caller's list sorted without a comparer delegate.
            var at = results.Count;
            while (at > first && results[at - 1].Distance > distance) at--;
            results.Insert(at, h);
        }
        return results.Count - first;
    }

    /// <summary>Adds to <paramref name="results"/> every collider overlapping the sphere; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.All,
        bool includeTriggers = false, Transform? ignore = null)
    {
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "An overlap sphere's radius is 0 or more.");
        return Overlap(WorldShape.Round(center, center, radius), results, layerMask, includeTriggers, ignore);
    }

    /// <summary>Adds to <paramref name="results"/> every collider overlapping the box; returns how many.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = Layers.All,
        bool includeTriggers = false, Transform? ignore = null)
    {
        if (!(halfExtents.X >= 0f && halfExtents.Y >= 0f && halfExtents.Z >= 0f))
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "An overlap box's half extents are 0 or more.");
        return Overlap(WorldShape.Box(center, Quaternion.Normalize(rotation), halfExtents), results, layerMask, includeTriggers, ignore);
    }

    /// <summary>Adds to <paramref name="results"/> every collider overlapping the capsule between the sphere centres <paramref name="a"/> and <paramref name="b"/>.</summary>
    public int OverlapCapsule(Vector3 a, Vector3 b, float radius, List<Collider> results, int layerMask = Layers.All,
        bool includeTriggers = false, Transform? ignore = null)
    {
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "An overlap capsule's radius is 0 or more.");
        return Overlap(WorldShape.Round(a, b, radius), results, layerMask, includeTriggers, ignore);
    }

    private int Overlap(in WorldShape probe, List<Collider> results, int layerMask, bool includeTriggers, Transform? ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        var bounds = probe.Bounds;
        var found = 0;
        for (var i = 0; i < count; i++)
        {
            var c = entries[i].Collider;
            if (!Accepts(c, includeTriggers)) continue;
            if (!c.CurrentBounds.Intersects(bounds) || !Admits(c, layerMask, ignore) || !Geometry.Overlaps(probe, c.LastShape)) continue;
            results.Add(c);
            found++;
        }
        return found;
    }

    /// <summary>
    /// Solid colliders whose volume comes within the box <paramref name="area"/>, with their shapes
    /// (and, when asked, the boxes round them) as they stand now: the candidates a mover (the
    /// object under <paramref name="ignore"/>) tests against during one move. Those that let the mover through are left out.
    /// </summary>
    internal void CollectSolids(in Bounds area, int layerMask, Transform? ignore, List<Collider> colliders, List<WorldShape> shapes,
        List<Bounds>? boxes = null)
    {
        for (var i = 0; i < count; i++)
        {
            var c = entries[i].Collider;
            if (!Accepts(c, false)) continue;
            var box = c.CurrentBounds;
            if (!box.Intersects(area) || !Admits(c, layerMask, ignore)) continue;
            if (ignore != null && c.LetsThrough != null && ignore.IsChildOf(c.LetsThrough)) continue;
            colliders.Add(c);
            shapes.Add(c.LastShape);
            boxes?.Add(box);
        }
    }

    /// <summary>
    /// What <see cref="SphereCast"/> would answer when only <paramref name="shapes"/>, with the boxes
    /// round them, can be hit (gathered by <see cref="CollectSolids"/> over a box holding the whole
    /// sweep): the distance to the nearest, the first of equals winning. Spares a pass over every
    /// collider when one place casts many short rays in one frame.
    /// </summary>
    internal static bool CastAmong(List<WorldShape> shapes, List<Bounds> boxes, Vector3 origin, float radius, Vector3 direction, float maxDistance,
        out float distance)
    {
        var dir = CheckCast(radius, direction, maxDistance);
        var sweep = SweepBounds(origin, dir, float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance, radius);
        distance = maxDistance;
        var found = false;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (!boxes[i].Intersects(sweep)) continue;
            if (!Geometry.Cast(shapes[i], origin, dir, distance, radius, out var d, out _, out _)) continue;
            if (found && d >= distance) continue;
            found = true;
            distance = d;
        }
        return found;
    }

    private static Vector3 CheckCast(float radius, Vector3 direction, float maxDistance)
    {
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A cast's radius is 0 or more.");
        if (!(maxDistance >= 0f)) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A cast's distance is 0 or more.");
        var len = direction.Length();
        if (!(len > 1e-8f) || float.IsInfinity(len))
            throw new ArgumentException($"A cast needs a direction of some length; {direction} has none.", nameof(direction));
        return direction / len;
    }

    private static Bounds SweepBounds(Vector3 origin, Vector3 dir, float distance, float radius)
    {
        var end = origin + dir * distance;
        var r = new Vector3(radius);
        return new Bounds(Vector3.Min(origin, end) - r, Vector3.Max(origin, end) + r);
    }
}
