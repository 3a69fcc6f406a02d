using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The shadow of a floor or an obstacle on the ground plane (x, z), with the height range it
/// occupies: a convex polygon for boxes and planes, a rounded segment for spheres and capsules.
/// </summary>
internal sealed class Footprint
{
    private readonly Vector2[] hull;
    private readonly int hullCount;
    private readonly Vector2 segmentA;
    private readonly Vector2 segmentB;
    private readonly float radius;

    private Footprint(Vector2[] hull, int hullCount, Vector2 a, Vector2 b, float radius, float minY, float maxY, Vector2 min, Vector2 max)
    {
        this.hull = hull;
        this.hullCount = hullCount;
        segmentA = a;
        segmentB = b;
        this.radius = radius;
        MinY = minY;
        MaxY = maxY;
        Min = min;
        Max = max;
    }

    public float MinY { get; }
    public float MaxY { get; }
    public Vector2 Min { get; }
    public Vector2 Max { get; }

    /// <summary>The shadow of a box of <paramref name="size"/> around <paramref name="center"/> in the local space of <paramref name="localToWorld"/>.</summary>
    public static Footprint OfBox(Matrix4x4 localToWorld, Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector2> points = stackalloc Vector2[8];
        var minY = float.PositiveInfinity;
        var maxY = float.NegativeInfinity;
        var i = 0;
        for (var sx = -1; sx <= 1; sx += 2)
        for (var sy = -1; sy <= 1; sy += 2)
        for (var sz = -1; sz <= 1; sz += 2)
        {
            var w = Vector3.Transform(center + new Vector3(sx * h.X, sy * h.Y, sz * h.Z), localToWorld);
            points[i++] = new Vector2(w.X, w.Z);
            minY = MathF.Min(minY, w.Y);
            maxY = MathF.Max(maxY, w.Y);
        }
        return OfPoints(points, minY, maxY);
    }

    /// <summary>A sphere (<paramref name="a"/> = <paramref name="b"/>) or capsule of <paramref name="r"/> around the segment a-b.</summary>
    public static Footprint OfCapsule(Vector3 a, Vector3 b, float r)
    {
        var a2 = new Vector2(a.X, a.Z);
        var b2 = new Vector2(b.X, b.Z);
        var min = Vector2.Min(a2, b2) - new Vector2(r);
        var max = Vector2.Max(a2, b2) + new Vector2(r);
        return new Footprint(Array.Empty<Vector2>(), 0, a2, b2, r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.Y, b.Y) + r, min, max);
    }

    /// <summary>Distance on the ground plane from <paramref name="p"/> to the shadow; 0 inside it.</summary>
    public float Distance(Vector2 p)
    {
        if (hullCount == 0) return MathF.Max(0f, SegmentDistance(p, segmentA, segmentB) - radius);
        if (hullCount == 1) return Vector2.Distance(p, hull[0]);
        if (hullCount >= 3 && Inside(p)) return 0f;
        var best = float.PositiveInfinity;
        for (var i = 0; i < hullCount; i++)
        {
            var d = SegmentDistance(p, hull[i], hull[(i + 1) % hullCount]);
            if (d < best) best = d;
        }
        return best;
    }

    private bool Inside(Vector2 p)
    {
        for (var i = 0; i < hullCount; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hullCount];
            if (Cross(b - a, p - a) < 0f) return false;
        }
        return true;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Convex hull, counter-clockwise, by the monotone chain; near-duplicate corners collapse.</summary>
    private static Footprint OfPoints(Span<Vector2> points, float minY, float maxY)
    {
        points.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var scale = MathF.Max(1f, Vector2.Distance(min, max));
        var tolerance = 1e-6f * scale;
        var result = new Vector2[points.Length * 2];
        var k = 0;
        for (var i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Cross(result[k - 1] - result[k - 2], points[i] - result[k - 2]) <= tolerance * scale) k--;
            result[k++] = points[i];
        }
        for (int i = points.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(result[k - 1] - result[k - 2], points[i] - result[k - 2]) <= tolerance * scale) k--;
            result[k++] = points[i];
        }
        // The chain ends on its first point again.
        k = Math.Max(1, k - 1);
        if (k == 2 && Vector2.DistanceSquared(result[0], result[1]) <= tolerance * tolerance) k = 1;
        return new Footprint(result, k, default, default, 0f, minY, maxY, min, max);
    }
}
