using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>One mesh drawn with one colour at one transform (raylib's column-major order).</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public Matrix4x4 Transform;
    public RColor Color;

    /// <summary>Squared distance to the camera, for drawing see-through shapes back to front.</summary>
    public float Depth;

    /// <summary>Where the mesh is and a radius that holds it, for choosing the sun's shadow casters.</summary>
    public Vector3 Center;
    public float Radius;

    public SurfaceMaterial Surface;
    public float SurfaceScale;

    /// <summary>False for floors and flat things on them, whose shadow nothing would show.</summary>
    public bool CastsShadow;
}
