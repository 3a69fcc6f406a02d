using System.Numerics;

namespace Engine.Physics;

internal enum ShapeType : byte
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>
/// A collider's volume frozen in world space. Spheres and capsules are "round" shapes: a segment
/// A..B (a point for spheres) swept by <see cref="Radius"/>. Boxes are oriented: centre
/// <see cref="A"/>, unit axes and half extents with the object's scale folded in.
/// </summary>
internal struct WorldShape
{
    public ShapeType Type;
    public Vector3 A;
    public Vector3 B;
    public float Radius;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;

    public static WorldShape Round(Vector3 a, Vector3 b, float radius) => new()
    {
        Type = a == b ? ShapeType.Sphere : ShapeType.Capsule,
        A = a,
        B = b,
        Radius = radius,
    };

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half) => new()
    {
        Type = ShapeType.Box,
        A = center,
        B = center,
        AxisX = Vector3.Transform(Vector3.UnitX, rotation),
        AxisY = Vector3.Transform(Vector3.UnitY, rotation),
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        Half = Vector3.Abs(half),
    };

    public readonly Bounds Bounds
    {
        get
        {
            if (Type != ShapeType.Box)
            {
                var r = new Vector3(Radius);
                return new Bounds(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
            }
            var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
            return new Bounds(A - e, A + e);
        }
    }

    /// <summary>A world point in the box's own frame, centred on the box.</summary>
    public readonly Vector3 ToBoxLocal(Vector3 p)
    {
        var d = p - A;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 BoxDirectionToLocal(Vector3 d) =>
        new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    public readonly Vector3 BoxDirectionToWorld(Vector3 d) => AxisX * d.X + AxisY * d.Y + AxisZ * d.Z;
}
