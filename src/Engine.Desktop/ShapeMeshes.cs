using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// One unit mesh per primitive, uploaded once and drawn with per-object transforms: a 1 m cube,
/// a 1 m plane facing +Y, a sphere of 1 m diameter and a cylinder of 1 m diameter and height.
/// The round ones come at each <see cref="RoundDetail"/> level, indexed, so each corner is shaded
/// once however many triangles share it (a software rasteriser runs the vertex stage on the
/// drawing thread), and the cylinder's side is one band, since its shading does not change along
/// its height. The sun's depth pass, which only needs outlines at the shadow map's resolution,
/// draws the <see cref="RoundDetail.Shadow"/> level of anything finer (<see cref="ForShadow"/>).
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    public ShapeMeshes()
    {
        Cube = Raylib.GenMeshCube(1f, 1f, 1f);
        Plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        cylinders = new Mesh[RoundDetail.Levels];
    }

    public Mesh Cube { get; }
    public Mesh Plane { get; }

    /// <summary>The sphere at <paramref name="detail"/>, a level of <see cref="RoundDetail"/>; made the first time it is asked for.</summary>
    public Mesh Sphere(int detail) => Capsule(0f, detail);

    /// <summary>
    /// The cylinder at <paramref name="detail"/>, made the first time it is asked for; it runs from
    /// y = 0 to y = 1, so shift it down by half to centre it.
    /// </summary>
    public Mesh Cylinder(int detail)
    {
        if (cylinders[detail].VertexCount > 0) return cylinders[detail];
        var mesh = Tube(RoundDetail.Cuts[detail].Slices).Upload();
        cylinders[detail] = mesh;
        if (detail < RoundDetail.Shadow) coarse[mesh.VaoId] = Cylinder(RoundDetail.Shadow);
        return mesh;
    }

    /// <summary>The mesh the sun's depth pass draws in place of <paramref name="mesh"/>.</summary>
    public Mesh ForShadow(Mesh mesh) => coarse.TryGetValue(mesh.VaoId, out var shadow) ? shadow : mesh;

    private readonly Mesh[] cylinders;
    private readonly Dictionary<(float Body, int Detail), Mesh> capsules = new();
    private readonly Dictionary<uint, Mesh> coarse = new();

    /// <summary>
    /// A capsule of 1 m diameter centred on its origin, whose straight part is <paramref name="body"/>
    /// diameters long (none: a sphere), at <paramref name="detail"/>; made the first time it is asked for.
    /// </summary>
    public Mesh Capsule(float body, int detail)
    {
        if (capsules.TryGetValue((body, detail), out var mesh)) return mesh;
        var (rings, slices) = RoundDetail.Cuts[detail];
        mesh = RoundEnded(rings, slices, body).Upload();
        capsules[(body, detail)] = mesh;
        if (detail < RoundDetail.Shadow) coarse[mesh.VaoId] = Capsule(body, RoundDetail.Shadow);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var mesh in capsules.Values) Raylib.UnloadMesh(mesh);
        foreach (var mesh in cylinders)
            if (mesh.VertexCount > 0) Raylib.UnloadMesh(mesh);
        Raylib.UnloadMesh(Cube);
        Raylib.UnloadMesh(Plane);
    }

    /// <summary>
    /// A sphere of radius 0.5 round the origin, <paramref name="rings"/> bands from pole to pole and
    /// <paramref name="slices"/> round, in memory only: upload it to draw it.
    /// </summary>
    internal static MeshGeometry UvSphere(int rings, int slices) => RoundEnded(rings, slices, 0f);

    /// <summary>
    /// A sphere of 1 m diameter cut at its equator and drawn apart by <paramref name="body"/> metres
    /// along y, with a straight band between the halves: a capsule centred on its origin. An even
    /// <paramref name="rings"/> puts a ring on the equator to cut at.
    /// </summary>
    internal static MeshGeometry RoundEnded(int rings, int slices, float body)
    {
        var rows = body > 0f ? rings + 1 : rings;
        var builder = new MeshGeometry((rows + 1) * (slices + 1), 2 * rows * slices);
        for (var r = 0; r <= rows; r++)
        {
            // The equator's ring comes twice when the halves are apart: once for each half.
            var bend = body > 0f && r > rings / 2 ? r - 1 : r;
            var polar = MathF.PI * bend / rings;
            var y = MathF.Cos(polar);
            var ring = MathF.Sin(polar);
            var shift = body <= 0f ? 0f : r <= rings / 2 ? 0.5f * body : -0.5f * body;
            for (var s = 0; s <= slices; s++)
            {
                var around = 2f * MathF.PI * s / slices;
                var nx = ring * MathF.Sin(around);
                var nz = ring * MathF.Cos(around);
                builder.Vertex(nx * 0.5f, y * 0.5f + shift, nz * 0.5f, nx, y, nz, s / (float)slices, r / (float)rows);
            }
        }
        for (var r = 0; r < rows; r++)
            for (var s = 0; s < slices; s++)
            {
                var a = r * (slices + 1) + s;
                var b = a + slices + 1;
                // At the poles one triangle of each pair has two corners on the pole and no area.
                if (r > 0) builder.Triangle(a, b, a + 1);
                if (r < rows - 1) builder.Triangle(a + 1, b, b + 1);
            }
        return builder;
    }

    /// <summary>A cylinder of radius 0.5 from y = 0 to y = 1 with both caps, one band of <paramref name="slices"/> faces round, in memory only.</summary>
    internal static MeshGeometry Tube(int slices)
    {
        var builder = new MeshGeometry(2 * (slices + 1) + 2 * (slices + 2), 4 * slices);
        for (var s = 0; s <= slices; s++)
        {
            var around = 2f * MathF.PI * s / slices;
            var nx = MathF.Sin(around);
            var nz = MathF.Cos(around);
            builder.Vertex(nx * 0.5f, 0f, nz * 0.5f, nx, 0f, nz, s / (float)slices, 0f);
            builder.Vertex(nx * 0.5f, 1f, nz * 0.5f, nx, 0f, nz, s / (float)slices, 1f);
        }
        for (var s = 0; s < slices; s++)
        {
            var a = 2 * s;
            builder.Triangle(a, a + 2, a + 1);
            builder.Triangle(a + 1, a + 2, a + 3);
        }
        // The caps have their own corners, since their normals point along the axis.
        for (var y = 0f; y <= 1f; y++)
        {
            var up = y > 0f ? 1f : -1f;
            var centre = builder.Vertex(0f, y, 0f, 0f, up, 0f, 0.5f, 0.5f);
            var first = centre + 1;
            for (var s = 0; s <= slices; s++)
            {
                var around = 2f * MathF.PI * s / slices;
                builder.Vertex(MathF.Sin(around) * 0.5f, y, MathF.Cos(around) * 0.5f, 0f, up, 0f, 0.5f + 0.5f * MathF.Sin(around), 0.5f + 0.5f * MathF.Cos(around));
            }
            for (var s = 0; s < slices; s++)
            {
                if (up > 0f) builder.Triangle(centre, first + s, first + s + 1);
                else builder.Triangle(centre, first + s + 1, first + s);
            }
        }
        return builder;
    }
}

/// <summary>
/// A mesh's corners, normals, texture coordinates and triangles, before it goes to the driver, in
/// arrays sized when it is begun (the window's start pays for what it builds).
/// </summary>
internal sealed unsafe class MeshGeometry
{
    private readonly Vector3[] corners, normals;
    private readonly Vector2[] texCoords;
    private readonly ushort[] indices;
    private int cornerCount, indexCount;

    /// <summary>Room for <paramref name="corners"/> corners and <paramref name="triangles"/> triangles.</summary>
    public MeshGeometry(int corners, int triangles)
    {
        if (corners > ushort.MaxValue) throw new InvalidOperationException("A mesh holds at most 65535 corners.");
        this.corners = new Vector3[corners];
        normals = new Vector3[corners];
        texCoords = new Vector2[corners];
        indices = new ushort[3 * triangles];
    }

    public ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, cornerCount);
    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(0, cornerCount);
    public ReadOnlySpan<Vector2> TexCoords => texCoords.AsSpan(0, cornerCount);

    /// <summary>Three corners per triangle, counter-clockwise seen from outside.</summary>
    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, indexCount);

    public int Vertex(float x, float y, float z, float nx, float ny, float nz, float u, float v)
    {
        corners[cornerCount] = new Vector3(x, y, z);
        normals[cornerCount] = new Vector3(nx, ny, nz);
        texCoords[cornerCount] = new Vector2(u, v);
        return cornerCount++;
    }

    public void Triangle(int a, int b, int c)
    {
        indices[indexCount++] = (ushort)a;
        indices[indexCount++] = (ushort)b;
        indices[indexCount++] = (ushort)c;
    }

    /// <summary>Copies the geometry into raylib's own memory, so that unloading the mesh frees it, and uploads it.</summary>
    public Mesh Upload()
    {
        var mesh = new Mesh(cornerCount, indexCount / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        Corners.CopyTo(mesh.VerticesAs<Vector3>());
        Normals.CopyTo(mesh.NormalsAs<Vector3>());
        TexCoords.CopyTo(mesh.TexCoordsAs<Vector2>());
        Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
