using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Exact tests between world shapes: penetration (normal and depth) for overlap and contact,
/// and ray or sphere casts. Normals always point from the second shape towards the first, that
/// is the way the first must move to get free.
/// </summary>
internal static class Geometry
{
    private const float Epsilon = 1e-6f;

    /// <summary>Edge axes must beat face axes by this factor, so resting boxes get face normals.</summary>
    private const float EdgeAxisBias = 1.05f;

    public static bool Overlaps(in WorldShape a, in WorldShape b) => Penetration(a, b, out _, out _);

    /// <summary>True when the shapes overlap by more than nothing; then <paramref name="normal"/> moves <paramref name="a"/> out of <paramref name="b"/> by <paramref name="depth"/>.</summary>
    public static bool Penetration(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        if (a.Type != ShapeType.Box)
        {
            if (b.Type != ShapeType.Box) return RoundRound(a.A, a.B, a.Radius, b.A, b.B, b.Radius, out normal, out depth);
            return RoundBox(a.A, a.B, a.Radius, b, out normal, out depth);
        }
        if (b.Type != ShapeType.Box)
        {
            var hit = RoundBox(b.A, b.B, b.Radius, a, out normal, out depth);
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, out normal, out depth);
    }

    public static float ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        return len2 < Epsilon * Epsilon ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
    }

    /// <summary>Closest points of segments p1..q1 and p2..q2 (either may be a point).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            s = t = 0f;
        }
        else if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    private static bool RoundRound(Vector3 p1, Vector3 q1, float r1, Vector3 p2, Vector3 q2, float r2, out Vector3 normal, out float depth)
    {
        ClosestSegmentSegment(p1, q1, p2, q2, out var c1, out var c2);
        var d = c1 - c2;
        var dist = d.Length();
        depth = r1 + r2 - dist;
        if (depth <= 0f)
        {
            normal = Vector3.Zero;
            return false;
        }
        // Coincident centres have no preferred way out; up is what a body on a floor wants.
        normal = dist > Epsilon ? d / dist : Vector3.UnitY;
        return true;
    }

    /// <summary>A segment swept by a radius against an oriented box.</summary>
    private static bool RoundBox(Vector3 p0, Vector3 p1, float r, in WorldShape box, out Vector3 normal, out float depth)
    {
        var l0 = box.ToBoxLocal(p0);
        var l1 = box.ToBoxLocal(p1);
        var h = box.Half;
        var t = l0 == l1 ? 0f : ClosestSegmentToBox(l0, l1, h);
        var q = Vector3.Lerp(l0, l1, t);
        var diff = q - Vector3.Clamp(q, -h, h);
        var d2 = diff.LengthSquared();
        Vector3 local;
        if (d2 > Epsilon * Epsilon)
        {
            var dist = MathF.Sqrt(d2);
            depth = r - dist;
            if (depth <= 0f)
            {
                normal = Vector3.Zero;
                return false;
            }
            local = diff / dist;
        }
        else
        {
            // The core segment reaches into the box: push out across the nearest face.
            var lo = Vector3.Min(l0, l1);
            var hi = Vector3.Max(l0, l1);
            var pos = h + new Vector3(r) - lo;
            var neg = hi + h + new Vector3(r);
            depth = pos.X;
            local = Vector3.UnitX;
            if (neg.X < depth) { depth = neg.X; local = -Vector3.UnitX; }
            if (pos.Y < depth) { depth = pos.Y; local = Vector3.UnitY; }
            if (neg.Y < depth) { depth = neg.Y; local = -Vector3.UnitY; }
            if (pos.Z < depth) { depth = pos.Z; local = Vector3.UnitZ; }
            if (neg.Z < depth) { depth = neg.Z; local = -Vector3.UnitZ; }
        }
        normal = box.BoxDirectionToWorld(local);
        return true;
    }

    /// <summary>
    /// The parameter along l0..l1 nearest an axis-aligned box of half extents h. The squared
    /// distance to a convex set is convex along a line, so a golden-section search finds it.
    /// </summary>
    private static float ClosestSegmentToBox(Vector3 l0, Vector3 l1, Vector3 h)
    {
        const float inverseGolden = 0.618034f;
        float lo = 0f, hi = 1f;
        var x1 = hi - inverseGolden * (hi - lo);
        var x2 = lo + inverseGolden * (hi - lo);
        var f1 = DistanceSquaredToBox(Vector3.Lerp(l0, l1, x1), h);
        var f2 = DistanceSquaredToBox(Vector3.Lerp(l0, l1, x2), h);
        for (var i = 0; i < 28; i++)
        {
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - inverseGolden * (hi - lo);
                f1 = DistanceSquaredToBox(Vector3.Lerp(l0, l1, x1), h);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + inverseGolden * (hi - lo);
                f2 = DistanceSquaredToBox(Vector3.Lerp(l0, l1, x2), h);
            }
        }
        var t = (lo + hi) * 0.5f;
        // The ends are often the answer (a capsule standing on a floor); check them exactly.
        var ft = DistanceSquaredToBox(Vector3.Lerp(l0, l1, t), h);
        var f0 = DistanceSquaredToBox(l0, h);
        var fEnd = DistanceSquaredToBox(l1, h);
        if (f0 <= ft && f0 <= fEnd) return 0f;
        if (fEnd <= ft) return 1f;
        return t;
    }

    private static float DistanceSquaredToBox(Vector3 p, Vector3 h) => (p - Vector3.Clamp(p, -h, h)).LengthSquared();

    private static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        var d = a.A - b.A;
        depth = float.MaxValue;
        normal = Vector3.UnitY;
        var best = float.MaxValue;
        if (!TestAxis(a.AxisX, a, b, d, 1f, ref best, ref depth, ref normal)) return false;
        if (!TestAxis(a.AxisY, a, b, d, 1f, ref best, ref depth, ref normal)) return false;
        if (!TestAxis(a.AxisZ, a, b, d, 1f, ref best, ref depth, ref normal)) return false;
        if (!TestAxis(b.AxisX, a, b, d, 1f, ref best, ref depth, ref normal)) return false;
        if (!TestAxis(b.AxisY, a, b, d, 1f, ref best, ref depth, ref normal)) return false;
        if (!TestAxis(b.AxisZ, a, b, d, 1f, ref best, ref depth, ref normal)) return false;
        for (var i = 0; i < 3; i++)
        {
            var ai = i == 0 ? a.AxisX : i == 1 ? a.AxisY : a.AxisZ;
            if (!TestEdge(Vector3.Cross(ai, b.AxisX), a, b, d, ref best, ref depth, ref normal)) return false;
            if (!TestEdge(Vector3.Cross(ai, b.AxisY), a, b, d, ref best, ref depth, ref normal)) return false;
            if (!TestEdge(Vector3.Cross(ai, b.AxisZ), a, b, d, ref best, ref depth, ref normal)) return false;
        }
        return true;
    }

    private static bool TestEdge(Vector3 axis, in WorldShape a, in WorldShape b, Vector3 d, ref float best, ref float depth, ref Vector3 normal)
    {
        var len = axis.Length();
        // Parallel edges give no axis; the face axes already cover that case.
        if (len < 1e-4f) return true;
        return TestAxis(axis / len, a, b, d, EdgeAxisBias, ref best, ref depth, ref normal);
    }

    private static bool TestAxis(Vector3 axis, in WorldShape a, in WorldShape b, Vector3 d, float bias, ref float best, ref float depth, ref Vector3 normal)
    {
        var ra = Extent(a, axis);
        var rb = Extent(b, axis);
        var s = Vector3.Dot(d, axis);
        var overlap = ra + rb - MathF.Abs(s);
        if (overlap <= 0f) return false;
        if (overlap * bias < best)
        {
            best = overlap * bias;
            depth = overlap;
            normal = s < 0f ? -axis : axis;
        }
        return true;
    }

    private static float Extent(in WorldShape box, Vector3 axis) =>
        box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis)) +
        box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis)) +
        box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    /// <summary>
    /// Casts a sphere of <paramref name="radius"/> (0 for a ray) from <paramref name="origin"/>
    /// along the unit <paramref name="direction"/>. A shape the cast starts inside of is not hit.
    /// On a hit, <paramref name="point"/> is on the shape's surface and <paramref name="normal"/> faces the caster.
    /// </summary>
    public static bool Cast(in WorldShape s, Vector3 origin, Vector3 direction, float maxDistance, float radius,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        point = normal = Vector3.Zero;
        distance = 0f;
        if (s.Type == ShapeType.Box) return CastBox(s, origin, direction, maxDistance, radius, out distance, out point, out normal);

        var r = s.Radius + radius;
        var start = ClosestOnSegment(origin, s.A, s.B);
        if (Vector3.DistanceSquared(origin, Vector3.Lerp(s.A, s.B, start)) <= r * r) return false;
        float t;
        if (s.Type == ShapeType.Sphere || !RayCapsule(origin, direction, s.A, s.B, r, out t))
        {
            if (s.Type != ShapeType.Sphere) return false;
            if (!RaySphere(origin, direction, s.A, r, out t)) return false;
        }
        if (t < 0f || t > maxDistance) return false;
        var at = origin + direction * t;
        var core = Vector3.Lerp(s.A, s.B, ClosestOnSegment(at, s.A, s.B));
        var n = at - core;
        var len = n.Length();
        normal = len > Epsilon ? n / len : -direction;
        point = core + normal * s.Radius;
        distance = t;
        return true;
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var oc = o - c;
        var b = Vector3.Dot(oc, d);
        var h = b * b - (oc.LengthSquared() - r * r);
        t = 0f;
        if (h < 0f) return false;
        t = -b - MathF.Sqrt(h);
        return true;
    }

    private static bool RayCapsule(Vector3 o, Vector3 d, Vector3 pa, Vector3 pb, float r, out float t)
    {
        var ba = pb - pa;
        var oa = o - pa;
        var baba = Vector3.Dot(ba, ba);
        var bard = Vector3.Dot(ba, d);
        var baoa = Vector3.Dot(ba, oa);
        var rdoa = Vector3.Dot(d, oa);
        var oaoa = Vector3.Dot(oa, oa);
        var a = baba - bard * bard;
        t = 0f;
        if (a > Epsilon * baba)
        {
            var b = baba * rdoa - baoa * bard;
            var c = baba * oaoa - baoa * baoa - r * r * baba;
            var h = b * b - a * c;
            if (h < 0f) return false;
            t = (-b - MathF.Sqrt(h)) / a;
            var y = baoa + t * bard;
            if (y > 0f && y < baba) return true;
        }
        // Along the axis or past the body's ends: the nearer end sphere decides.
        var hitA = RaySphere(o, d, pa, r, out var ta) && ta >= 0f;
        var hitB = RaySphere(o, d, pb, r, out var tb) && tb >= 0f;
        if (!hitA && !hitB) return false;
        t = hitA && (!hitB || ta <= tb) ? ta : tb;
        return true;
    }

    private static bool CastBox(in WorldShape s, Vector3 origin, Vector3 direction, float maxDistance, float radius,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f;
        point = normal = Vector3.Zero;
        var o = s.ToBoxLocal(origin);
        var d = s.BoxDirectionToLocal(direction);
        var h = s.Half;
        if (DistanceSquaredToBox(o, h) <= radius * radius) return false;

        // Slabs of the box grown by the radius: exact for a ray and for a sphere meeting a face.
        var grown = h + new Vector3(radius);
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var enterAxis = 0;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            var gi = grown[i];
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -gi || oi > gi) return false;
                continue;
            }
            var t1 = (-gi - oi) / di;
            var t2 = (gi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = i;
            }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (tEnter < 0f || tEnter > maxDistance) return false;

        var p = o + d * tEnter;
        var outside = 0;
        for (var i = 0; i < 3; i++)
            if (MathF.Abs(p[i]) > h[i] + 1e-5f) outside++;
        Vector3 localNormal;
        var t = tEnter;
        if (radius <= 0f || outside <= 1)
        {
            localNormal = Vector3.Zero;
            localNormal[enterAxis] = d[enterAxis] > 0f ? -1f : 1f;
        }
        else
        {
            // Near an edge or corner the grown box is rounded: march by the exact distance.
            var found = false;
            localNormal = Vector3.Zero;
            for (var i = 0; i < 48 && t <= tExit; i++)
            {
                var q = o + d * t;
                var diff = q - Vector3.Clamp(q, -h, h);
                var dist = diff.Length();
                if (dist - radius < 1e-5f)
                {
                    localNormal = dist > Epsilon ? diff / dist : -d;
                    found = true;
                    break;
                }
                t += dist - radius;
            }
            if (!found || t > maxDistance) return false;
        }
        var hitCentre = o + d * t;
        var surface = radius > 0f ? hitCentre - localNormal * radius : hitCentre;
        point = s.A + s.BoxDirectionToWorld(Vector3.Clamp(surface, -h, h));
        normal = s.BoxDirectionToWorld(localNormal);
        distance = t;
        return true;
    }
}
