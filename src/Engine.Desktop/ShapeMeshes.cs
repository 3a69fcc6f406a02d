using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// One unit mesh per primitive, uploaded once and drawn with per-object transforms: a 1 m cube,
/// a 1 m plane facing +Y, a sphere of 1 m diameter and a cylinder of 1 m diameter and height
/// centred on its origin.
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    public ShapeMeshes()
    {
        Cube = Raylib.GenMeshCube(1f, 1f, 1f);
        Plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        Sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        Cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 24);
    }

    public Mesh Cube { get; }
    public Mesh Plane { get; }
    public Mesh Sphere { get; }

    /// <summary>Runs from y = 0 to y = 1; shift it down by half to centre it.</summary>
    public Mesh Cylinder { get; }

    public void Dispose()
    {
        Raylib.UnloadMesh(Cube);
        Raylib.UnloadMesh(Plane);
        Raylib.UnloadMesh(Sphere);
        Raylib.UnloadMesh(Cylinder);
    }
}
