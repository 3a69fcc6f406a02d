using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>
/// Which shapes have kept their place for a while: the ones that can be merged into batches and
/// kept in the sun's depth map instead of drawn afresh every frame. Use it from the window's thread.
/// </summary>
internal sealed class StillShapes
{
    /// <summary>Frames a shape must keep its place before it counts as still, so that a door swinging or a box carried never does.</summary>
    public const int StillFrames = 30;

    private readonly Dictionary<ShapeRenderer, Stillness> places = new();

    /// <summary>
    /// Largest change of a matrix element that still counts as standing still: a tenth of a
    /// millimetre. An animated pose at rest is worked out again every frame, and its rounding alone
    /// would otherwise keep moving it.
    /// </summary>
    public const float Tolerance = 1e-4f;

    /// <summary>
    /// Notes where <paramref name="shape"/> is this frame (<paramref name="toWorld"/>, its
    /// object's matrix in row-vector order, with the shape's size and centre); true once it has
    /// stood there for <see cref="StillFrames"/> frames. Within <see cref="Tolerance"/> of where it
    /// came to rest, <paramref name="toWorld"/> becomes that place, so that a still shape is drawn
    /// at exactly the same place every frame. Call it once a frame for each shape drawn.
    /// </summary>
    public bool Check(ShapeRenderer shape, ref Matrix4x4 toWorld)
    {
        ref var still = ref CollectionsMarshal.GetValueRefOrAddDefault(places, shape, out var known);
        if (known && still.Size == shape.Size && still.Center == shape.Center && Near(still.Place, toWorld)) toWorld = still.Place;
        else
        {
            (still.Place, still.Size, still.Center) = (toWorld, shape.Size, shape.Center);
            still.Frames = 0;
            return false;
        }
        if (still.Frames < StillFrames)
        {
            still.Frames++;
            return false;
        }
        return true;
    }

    private static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        var d = a - b;
        return MathF.Abs(d.M11) <= Tolerance && MathF.Abs(d.M12) <= Tolerance && MathF.Abs(d.M13) <= Tolerance && MathF.Abs(d.M14) <= Tolerance
            && MathF.Abs(d.M21) <= Tolerance && MathF.Abs(d.M22) <= Tolerance && MathF.Abs(d.M23) <= Tolerance && MathF.Abs(d.M24) <= Tolerance
            && MathF.Abs(d.M31) <= Tolerance && MathF.Abs(d.M32) <= Tolerance && MathF.Abs(d.M33) <= Tolerance && MathF.Abs(d.M34) <= Tolerance
            && MathF.Abs(d.M41) <= Tolerance && MathF.Abs(d.M42) <= Tolerance && MathF.Abs(d.M43) <= Tolerance && MathF.Abs(d.M44) <= Tolerance;
    }

    /// <summary>Forgets shapes that are gone; call it now and then with the number of shapes the scene has.</summary>
    public void Trim(int shapeCount)
    {
        if (places.Count > 2 * shapeCount + 64) places.Clear();
    }

    private struct Stillness
    {
        public Matrix4x4 Place;
        public Vector3 Size, Center;
        public int Frames;
    }
}
