using System.Numerics;

namespace Engine.Rendering;

/// <summary>What became of a shape cut down because it stands between the camera and the player.</summary>
public enum CutawayResult
{
    /// <summary>Wholly below the cut: drawn as it is.</summary>
    Kept,

    /// <summary>An upright box whose top was brought down to the cut.</summary>
    Lowered,

    /// <summary>An upright box wholly above the cut (a lintel): not drawn.</summary>
    Hidden,

    /// <summary>Not an upright box: drawn see-through instead.</summary>
    Faded,
}

/// <summary>
/// Where a shape's primitive is in the world, as the window draws it, and how a wall is cut down
/// for the camera. Matrices act on row vectors (System.Numerics); a box's matrix maps the unit
/// cube centred on the origin onto the box.
/// </summary>
public static class ShapeGeometry
{
    /// <summary>The matrix of a box or a plane shape's unit primitive (a plane is a box of no height).</summary>
    public static Matrix4x4 BoxMatrix(ShapeRenderer s)
    {
        var size = s.Shape == ShapeKind.Plane ? new Vector3(s.Size.X, 0f, s.Size.Z) : s.Size;
        return Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(s.Center) * s.Transform.LocalToWorld;
    }

    /// <summary>
    /// The world box that holds a shape: exact for boxes and planes, the bounding box of its
    /// extents otherwise (spheres, cylinders and capsules are drawn within their size; a mesh
    /// within its scale).
    /// </summary>
    public static Physics.Bounds WorldBounds(ShapeRenderer s)
    {
        var size = s.Shape switch
        {
            ShapeKind.Plane => new Vector3(s.Size.X, 0f, s.Size.Z),
            ShapeKind.Sphere => new Vector3(s.Size.X),
            ShapeKind.Cylinder or ShapeKind.Capsule => new Vector3(s.Size.X, s.Size.Y, s.Size.X),
            _ => s.Size,
        };
        return BoundsOf(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(s.Center) * s.Transform.LocalToWorld);
    }

    /// <summary>The world bounding box of the unit cube under <paramref name="box"/>.</summary>
    public static Physics.Bounds BoundsOf(in Matrix4x4 box)
    {
        var center = box.Translation;
        // Half extents along world axes: the absolute sum of the half axes.
        var half = new Vector3(
            MathF.Abs(box.M11) + MathF.Abs(box.M21) + MathF.Abs(box.M31),
            MathF.Abs(box.M12) + MathF.Abs(box.M22) + MathF.Abs(box.M32),
            MathF.Abs(box.M13) + MathF.Abs(box.M23) + MathF.Abs(box.M33)) * 0.5f;
        return new Physics.Bounds(center - half, center + half);
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box of <paramref name="box"/>.</summary>
    public static bool SegmentHitsBox(in Matrix4x4 box, Vector3 a, Vector3 b)
    {
        if (!Matrix4x4.Invert(box, out var inverse))
        {
            // A flat box (a plane) has no inverse; its bounds stand in with a hair of thickness.
            return SegmentHitsBounds(BoundsOf(box).Expand(0.001f), a, b);
        }
        var la = Vector3.Transform(a, inverse);
        var lb = Vector3.Transform(b, inverse);
        return SegmentHitsBounds(new Physics.Bounds(new Vector3(-0.5f), new Vector3(0.5f)), la, lb);
    }

    /// <summary>Slab test of a segment against an axis-aligned box.</summary>
    public static bool SegmentHitsBounds(in Physics.Bounds bounds, Vector3 a, Vector3 b)
    {
        // Axis by axis without the vector indexer: the camera asks this of many shapes every frame.
        var d = b - a;
        float enter = 0f, exit = 1f;
        return Slab(a.X, d.X, bounds.Min.X, bounds.Max.X, ref enter, ref exit)
            && Slab(a.Y, d.Y, bounds.Min.Y, bounds.Max.Y, ref enter, ref exit)
            && Slab(a.Z, d.Z, bounds.Min.Z, bounds.Max.Z, ref enter, ref exit);
    }

    /// <summary>Narrows the segment's span inside the box to one axis's slab; false once it is empty.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float origin, float delta, float min, float max, ref float enter, ref float exit)
    {
        if (MathF.Abs(delta) < 1e-9f) return !(origin < min || origin > max);
        var t0 = (min - origin) / delta;
        var t1 = (max - origin) / delta;
        if (t0 > t1) (t0, t1) = (t1, t0);
        enter = MathF.Max(enter, t0);
        exit = MathF.Min(exit, t1);
        return !(enter > exit);
    }

    /// <summary>
    /// Cuts a box down to world height <paramref name="top"/>: an upright box that rises above it
    /// keeps its foot and loses the rest (<paramref name="box"/> becomes the lower part); one wholly
    /// above is hidden; a shape that is not an upright box is faded instead.
    /// </summary>
    public static CutawayResult CutDown(ShapeKind kind, ref Matrix4x4 box, float top)
    {
        if (kind != ShapeKind.Box) return CutawayResult.Faded;
        // Upright: the box's own up axis is the world's, so cutting its height cuts it level.
        var up = new Vector3(box.M21, box.M22, box.M23);
        var height = up.Length();
        if (height < 1e-6f || up.Y < height * 0.999f) return CutawayResult.Faded;
        var bottom = box.Translation.Y - height * 0.5f;
        var boxTop = box.Translation.Y + height * 0.5f;
        if (boxTop <= top) return CutawayResult.Kept;
        if (bottom >= top) return CutawayResult.Hidden;
        var k = (top - bottom) / height;
        // Scale the unit cube's height about its bottom face, then place it as before.
        box = Matrix4x4.CreateTranslation(0f, 0.5f, 0f) * Matrix4x4.CreateScale(1f, k, 1f) * Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * box;
        return CutawayResult.Lowered;
    }
}
