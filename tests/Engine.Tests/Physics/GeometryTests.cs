/*
 * Checks the collision maths on hand-placed spheres, capsules and boxes: overlap, penetration and
 * casts. Small helpers build the shapes, and Case turns a name into a pair that both the overlap
 * and the way-out theories use. Sizes and offsets are chosen so that the expected results follow
 * from simple sums, often with a hit and a near miss side by side. Vector3Near at the end lets
 * vector assertions accept small rounding errors.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class GeometryTests
{
    /// <summary>
    /// A sphere is a round shape whose two end points coincide; a capsule has them apart.
    /// </summary>
    private static WorldShape Sphere(float x, float y, float z, float r) => WorldShape.Round(new(x, y, z), new(x, y, z), r);

    private static WorldShape Capsule(Vector3 a, Vector3 b, float r) => WorldShape.Round(a, b, r);

    /// <summary>
    /// The same half extent on all three axes gives a cube. With half 1 and a yaw of 45 degrees its
    /// corner edges reach out to 1.414 along x and z, a number many cases below rely on.
    /// </summary>
    private static WorldShape Box(float x, float y, float z, float half, float yaw = 0f) =>
        WorldShape.Box(new(x, y, z), Angles.FromEuler(0f, yaw, 0f), new Vector3(half));

    /// <summary>
    /// Each row pairs a name from Case with the expected overlap. A name missing from Case throws,
    /// so the two lists have to change together.
    /// </summary>
    public static TheoryData<string, bool> OverlapCases() => new()
    {
        { "sphere touching sphere", true },
        { "sphere apart from sphere", false },
        { "sphere at box face", true },
        { "sphere off box face", false },
        { "sphere at box corner", true },
        { "sphere off box corner", false },
        { "sphere at corner of yawed box", true },
        { "same sphere beside unturned box", false },
        { "capsule lying on box", true },
        { "capsule above box", false },
        { "upright capsule at corner of yawed box", true },
        { "crossed capsules", true },
        { "crossed capsules apart", false },
        { "boxes side by side", true },
        { "boxes apart", false },
        { "yawed box reaching a box", true },
        { "yawed box short of a box", false },
        { "turned boxes apart", false },
    };

    /// <summary>
    /// The first shape is the one placed off centre, which fixes the direction expected of the way
    /// out. Examples: a sphere at (1.2, 1.2) is 0.28 from the box edge at (1, 1) and touches with
    /// radius 0.5, while at (1.4, 1.4) it is 0.57 away. A yawed box at 2.3 reaches back to 0.886,
    /// inside the other's face at 1; at 2.5 it stops at 1.086. The turned boxes are parted along
    /// the diagonal between x and y: centres 2.76 apart, reaches 1 and 1.71. The second box's own
    /// face normals would not separate them.
    /// </summary>
    private static (WorldShape, WorldShape) Case(string name) => name switch
    {
        "sphere touching sphere" => (Sphere(0.9f, 0, 0, 0.5f), Sphere(0, 0, 0, 0.5f)),
        "sphere apart from sphere" => (Sphere(1.1f, 0, 0, 0.5f), Sphere(0, 0, 0, 0.5f)),
        "sphere at box face" => (Sphere(1.4f, 0, 0, 0.5f), Box(0, 0, 0, 1f)),
        "sphere off box face" => (Sphere(1.6f, 0, 0, 0.5f), Box(0, 0, 0, 1f)),
        "sphere at box corner" => (Sphere(1.2f, 1.2f, 0, 0.5f), Box(0, 0, 0, 1f)),
        "sphere off box corner" => (Sphere(1.4f, 1.4f, 0, 0.5f), Box(0, 0, 0, 1f)),
        "sphere at corner of yawed box" => (Sphere(1.3f, 0, 0, 0.2f), Box(0, 0, 0, 1f, 45f)),
        "same sphere beside unturned box" => (Sphere(1.3f, 0, 0, 0.2f), Box(0, 0, 0, 1f)),
        "capsule lying on box" => (Capsule(new(-1, 1.4f, 0), new(1, 1.4f, 0), 0.5f), Box(0, 0, 0, 1f)),
        "capsule above box" => (Capsule(new(-1, 1.6f, 0), new(1, 1.6f, 0), 0.5f), Box(0, 0, 0, 1f)),
        "upright capsule at corner of yawed box" => (Capsule(new(1.8f, -1, 0), new(1.8f, 1, 0), 0.5f), Box(0, 0, 0, 1f, 45f)),
        "crossed capsules" => (Capsule(new(-1, 0, 0), new(1, 0, 0), 0.5f), Capsule(new(0, 0.9f, -1), new(0, 0.9f, 1), 0.5f)),
        "crossed capsules apart" => (Capsule(new(-1, 0, 0), new(1, 0, 0), 0.5f), Capsule(new(0, 1.1f, -1), new(0, 1.1f, 1), 0.5f)),
        "boxes side by side" => (Box(1.9f, 0, 0, 1f), Box(0, 0, 0, 1f)),
        "boxes apart" => (Box(2.1f, 0, 0, 1f), Box(0, 0, 0, 1f)),
        "yawed box reaching a box" => (Box(2.3f, 0, 0, 1f, 45f), Box(0, 0, 0, 1f)),
        "yawed box short of a box" => (Box(2.5f, 0, 0, 1f, 45f), Box(0, 0, 0, 1f)),
        "turned boxes apart" => (
            WorldShape.Box(new(1.95f, 1.95f, 0), Angles.FromEuler(0f, 0f, 45f), new Vector3(1f)),
            WorldShape.Box(Vector3.Zero, Angles.FromEuler(0f, 45f, 0f), new Vector3(1f))),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Asks in both orders, because a pair of different types may be handled by different code
    /// depending on which comes first.
    /// </summary>
    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void Overlap_is_exact_for_every_shape_pair(string name, bool overlaps)
    {
        var (a, b) = Case(name);
        Assert.Equal(overlaps, Geometry.Overlaps(a, b));
        Assert.Equal(overlaps, Geometry.Overlaps(b, a));
    }

    /// <summary>
    /// Penetration returns a direction that moves the first shape out of the second, and the
    /// distance to move. Swapping the shapes must flip the direction and keep the depth.
    /// </summary>
    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void The_way_out_points_from_the_second_shape_to_the_first_and_gets_out(string name, bool overlaps)
    {
        // Pairs that don't overlap have no way out to check, so those rows end here.
        if (!overlaps) return;
        var (a, b) = Case(name);
        Assert.True(Geometry.Penetration(a, b, out var n, out var depth));
        Assert.True(Geometry.Penetration(b, a, out var back, out var backDepth));
        Assert.Equal(-n, back, new Vector3Near(1e-3f));
        Assert.Equal(depth, backDepth, 3);
        Assert.True(Vector3.Dot(n, Centre(a) - Centre(b)) > 0f, $"{name}: the way out {n} points into the other shape");
        // The extra 0.001 gets past exact contact, where rounding could decide the overlap either
        // way.
        Assert.False(Geometry.Overlaps(Moved(a, n * (depth + 1e-3f)), b), $"{name}: moving out by the depth still overlaps");
    }

    /// <summary>
    /// The box is the first argument here, so the direction has to be the box's way out and not the
    /// sphere's. Its near face is 0.4 from the sphere's centre, which leaves 0.5 - 0.4 = 0.1 of
    /// depth.
    /// </summary>
    [Theory]
    [InlineData("sphere left of box", -1f)]
    [InlineData("sphere right of box", 1f)]
    public void A_box_against_a_round_shape_is_pushed_away_from_it(string name, float side)
    {
        var box = Box(side * 1.4f, 0, 0, 1f);
        var sphere = Sphere(0, 0, 0, 0.5f);
        Assert.True(Geometry.Penetration(box, sphere, out var n, out var depth), name);
        Assert.Equal(new Vector3(side, 0, 0), n, new Vector3Near(1e-3f));
        Assert.Equal(0.1f, depth, 3);
    }

    /// <summary>
    /// For a round shape this is the middle of its segment. For a box it relies on A and B both
    /// holding the centre.
    /// </summary>
    private static Vector3 Centre(in WorldShape s) => (s.A + s.B) * 0.5f;

    /// <summary>
    /// Builds a new shape rather than changing the given one. A box needs its rotation back as a
    /// quaternion, so its three axes become the rows of a matrix, the layout System.Numerics uses
    /// for rotations. A round shape has both ends moved by the same amount, which keeps its length
    /// and direction.
    /// </summary>
    private static WorldShape Moved(in WorldShape s, Vector3 by) => s.Type == ShapeType.Box
        ? WorldShape.Box(s.A + by, Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            s.AxisX.X, s.AxisX.Y, s.AxisX.Z, 0, s.AxisY.X, s.AxisY.Y, s.AxisY.Z, 0, s.AxisZ.X, s.AxisZ.Y, s.AxisZ.Z, 0, 0, 0, 0, 1)), s.Half)
        : WorldShape.Round(s.A + by, s.B + by, s.Radius);

    /// <summary>
    /// With a sphere's centre outside the box, the depth is the radius minus the gap: 0.5 - 0.4 =
    /// 0.1. With the centre inside, it is the radius plus the way to the nearest face: at y = 0.8
    /// that is 0.5 + 0.2 = 0.7, and at z = -0.9 it is 0.5 + 0.1 = 0.6. The capsule beside the yawed
    /// box gets 0.5 - (1.8 - 1.4142) = 0.1142.
    /// </summary>
    [Theory]
    [InlineData("sphere in box face", 1f, 0f, 0f, 0.1f)]
    [InlineData("box resting into floor", 0f, 1f, 0f, 0.05f)]
    [InlineData("capsule foot in floor", 0f, 1f, 0f, 0.2f)]
    [InlineData("sphere centre inside box", 0f, 1f, 0f, 0.7f)]
    [InlineData("sphere centre inside box near its left face", -1f, 0f, 0f, 0.7f)]
    [InlineData("sphere centre inside box near its back face", 0f, 0f, -1f, 0.6f)]
    [InlineData("capsule beside yawed box", 1f, 0f, 0f, 0.1142f)]
    public void Penetration_gives_the_way_out_and_the_depth(string name, float nx, float ny, float nz, float depth)
    {
        var (a, b) = name switch
        {
            "sphere in box face" => (Sphere(1.4f, 0, 0, 0.5f), Box(0, 0, 0, 1f)),
            "box resting into floor" => (WorldShape.Box(new(0.3f, 0.45f, 0), Quaternion.Identity, new Vector3(0.5f)), WorldShape.Box(new(0, -1f, 0), Quaternion.Identity, new Vector3(5f, 1f, 5f))),
            "capsule foot in floor" => (Capsule(new(0, 0.3f, 0), new(0, 1.5f, 0), 0.5f), WorldShape.Box(new(0, -1f, 0), Quaternion.Identity, new Vector3(5f, 1f, 5f))),
            "sphere centre inside box" => (Sphere(0, 0.8f, 0.3f, 0.5f), Box(0, 0, 0, 1f)),
            "sphere centre inside box near its left face" => (Sphere(-0.8f, 0.1f, 0.3f, 0.5f), Box(0, 0, 0, 1f)),
            "sphere centre inside box near its back face" => (Sphere(0.2f, -0.3f, -0.9f, 0.5f), Box(0, 0, 0, 1f)),
            "capsule beside yawed box" => (Capsule(new(1.8f, -0.5f, 0), new(1.8f, 0.5f, 0), 0.5f), Box(0, 0, 0, 1f, 45f)),
            _ => throw new ArgumentException(name),
        };
        Assert.True(Geometry.Penetration(a, b, out var n, out var d));
        Assert.Equal(nx, n.X, 3);
        Assert.Equal(ny, n.Y, 3);
        Assert.Equal(nz, n.Z, 3);
        Assert.Equal(depth, d, 3);
    }

    /// <summary>
    /// The distance is how far the ray or the centre of the cast sphere travels before contact. A
    /// sphere of radius 0.25 therefore stops at 5 - 1 - 0.25 = 3.75. The yawed box is met at z =
    /// 0.1, where its slanted face lies at x = 1.41421 - 0.1 = 1.31421.
    /// </summary>
    [Theory]
    [InlineData("ray at box face", 4f, 1f, 0f, 0f)]
    [InlineData("ray at yawed box near its corner", 5f - 1.31421f, 0.70711f, 0f, 0.70711f)]
    [InlineData("ray at sphere", 4.5f, 1f, 0f, 0f)]
    [InlineData("ray at capsule side", 4.5f, 1f, 0f, 0f)]
    [InlineData("ray along capsule axis", 3.5f, 0f, 1f, 0f)]
    [InlineData("sphere cast at box face", 3.75f, 1f, 0f, 0f)]
    [InlineData("sphere cast at box edge", 5f - 1f - 0.25f * 0.70711f, 0f, 0f, 0f)]
    public void Casts_find_the_first_contact(string name, float distance, float nx, float ny, float nz)
    {
        var right = new Vector3(5f, 0, 0);
        // The edge case starts 0.25 * 0.70711 above the top face, so the sphere's centre is at 45
        // degrees from the edge when they touch.
        var (shape, origin, dir, radius) = name switch
        {
            "ray at box face" => (Box(0, 0, 0, 1f), right, -Vector3.UnitX, 0f),
            "ray at yawed box near its corner" => (Box(0, 0, 0, 1f, 45f), new Vector3(5f, 0, 0.1f), -Vector3.UnitX, 0f),
            "ray at sphere" => (Sphere(0, 0, 0, 0.5f), right, -Vector3.UnitX, 0f),
            "ray at capsule side" => (Capsule(new(0, -1, 0), new(0, 1, 0), 0.5f), right, -Vector3.UnitX, 0f),
            "ray along capsule axis" => (Capsule(new(0, -1, 0), new(0, 1, 0), 0.5f), new Vector3(0, 5, 0), -Vector3.UnitY, 0f),
            "sphere cast at box face" => (Box(0, 0, 0, 1f), right, -Vector3.UnitX, 0.25f),
            "sphere cast at box edge" => (Box(0, 0, 0, 1f), new Vector3(5f, 1f + 0.25f * 0.70711f, 0), -Vector3.UnitX, 0.25f),
            _ => throw new ArgumentException(name),
        };
        Assert.True(Geometry.Cast(shape, origin, dir, 100f, radius, out var d, out var point, out var n));
        Assert.Equal(distance, d, 3);
        // The general checks don't fit this case: the contact lies below the line of travel, so it
        // is checked separately and the row's normal is not read.
        if (name == "sphere cast at box edge")
        {
            // Grazing the top edge: the contact is on the edge and the normal halfway between its faces.
            Assert.Equal(new Vector3(1f, 1f, 0f), point, new Vector3Near(1e-3f));
            Assert.Equal(0.70711f, n.X, 2);
            Assert.Equal(0.70711f, n.Y, 2);
            return;
        }
        Assert.Equal(new Vector3(nx, ny, nz), n, new Vector3Near(1e-3f));
        // In these head-on cases the contact lies on the line of travel, one radius beyond where
        // the centre stops. For a plain ray the radius is 0 and this is the end of the ray.
        Assert.Equal(origin + dir * (d + radius), point, new Vector3Near(1e-3f));
    }

    /// <summary>
    /// A ray parallel to a face runs at a constant offset from it, so the offset alone has to
    /// reject it. Both directions are tried.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.01f)]
    [InlineData(0f, -1.01f)]
    [InlineData(1.01f, 0f)]
    [InlineData(-1.01f, 0f)]
    public void A_ray_along_a_box_just_beside_one_of_its_faces_misses(float y, float z)
    {
        foreach (var (origin, dir) in new[] { (new Vector3(5f, y, z), -Vector3.UnitX), (new Vector3(-5f, y, z), Vector3.UnitX) })
            Assert.False(Geometry.Cast(Box(0, 0, 0, 1f), origin, dir, 10f, 0f, out _, out _, out _), $"ray from {origin}");
        // The same offset scaled to about 0.99 is just inside the face and must hit, which shows
        // the misses above come from the 0.01 gap.
        Assert.True(Geometry.Cast(Box(0, 0, 0, 1f), new Vector3(5f, y * 0.98f, z * 0.98f), -Vector3.UnitX, 10f, 0f, out _, out _, out _));
    }

    /// <summary>
    /// In order: a ray starting inside; a sphere that touches the box at its start and moves away;
    /// a sphere passing 0.05 above the top face; a ray of length 3.9 that stops short of a surface
    /// at 4; and a ray 0.6 to the side of a capsule of radius 0.5.
    /// </summary>
    [Fact]
    public void Casts_miss_what_they_start_inside_of_or_pass_beside()
    {
        Assert.False(Geometry.Cast(Box(0, 0, 0, 1f), Vector3.Zero, Vector3.UnitX, 10f, 0f, out _, out _, out _));
        Assert.False(Geometry.Cast(Box(0, 0, 0, 1f), new Vector3(1.2f, 0, 0), Vector3.UnitX, 10f, 0.3f, out _, out _, out _));
        Assert.False(Geometry.Cast(Box(0, 0, 0, 1f), new Vector3(5f, 1.3f, 0), -Vector3.UnitX, 10f, 0.25f, out _, out _, out _));
        Assert.False(Geometry.Cast(Sphere(0, 0, 0, 1f), new Vector3(5f, 0, 0), -Vector3.UnitX, 3.9f, 0f, out _, out _, out _));
        Assert.False(Geometry.Cast(Capsule(new(0, -1, 0), new(0, 1, 0), 0.5f), new Vector3(5f, 0, 0.6f), -Vector3.UnitX, 10f, 0f, out _, out _, out _));
    }
}

/// <summary>
/// Treats two vectors as equal when the distance between them is within the tolerance, so one bound
/// covers all three components together.
/// </summary>
internal sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Constant, because nearly equal vectors count as equal here and equal values must share a
    /// hash code; a hash of the components could differ between them.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
