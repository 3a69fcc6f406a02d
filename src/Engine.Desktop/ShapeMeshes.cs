using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// One unit mesh per primitive, uploaded once and drawn with per-object transforms: a 1 m cube,
/// a 1 m plane facing +Y, a sphere of 1 m diameter and a cylinder of 1 m diameter and height.
/// The round ones are indexed, so each corner is shaded once however many triangles share it (a
/// software rasteriser runs the vertex stage on the drawing thread), and the cylinder's side is
/// one band, since its shading does not change along its height. The sun's depth pass, which only
/// needs outlines at the shadow map's resolution, draws the coarser <see cref="ShadowSphere"/>.
/// </summary>
internal sealed unsafe class ShapeMeshes : IDisposable
{
    public ShapeMeshes()
    {
        Cube = Raylib.GenMeshCube(1f, 1f, 1f);
        Plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        Sphere = UvSphere(16, 24);
        ShadowSphere = UvSphere(8, 12);
        Cylinder = Tube(24);
    }

    public Mesh Cube { get; }
    public Mesh Plane { get; }
    public Mesh Sphere { get; }

    /// <summary>A sphere of the same size with a quarter of the triangles, for the sun's depth pass.</summary>
    public Mesh ShadowSphere { get; }

    /// <summary>Runs from y = 0 to y = 1; shift it down by half to centre it.</summary>
    public Mesh Cylinder { get; }

    /// <summary>The mesh the sun's depth pass draws in place of <paramref name="mesh"/>.</summary>
    public Mesh ForShadow(Mesh mesh) => mesh.VaoId == Sphere.VaoId ? ShadowSphere : mesh;

    public void Dispose()
    {
        Raylib.UnloadMesh(Cube);
        Raylib.UnloadMesh(Plane);
        Raylib.UnloadMesh(Sphere);
        Raylib.UnloadMesh(ShadowSphere);
        Raylib.UnloadMesh(Cylinder);
    }

    /// <summary>A sphere of radius 0.5 round the origin: <paramref name="rings"/> bands from pole to pole, <paramref name="slices"/> round.</summary>
    internal static Mesh UvSphere(int rings, int slices)
    {
        var builder = new MeshBuilder((rings + 1) * (slices + 1), rings * slices * 2);
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            var y = MathF.Cos(polar);
            var ring = MathF.Sin(polar);
            for (var s = 0; s <= slices; s++)
            {
                var around = 2f * MathF.PI * s / slices;
                var nx = ring * MathF.Sin(around);
                var nz = ring * MathF.Cos(around);
                builder.Vertex(nx * 0.5f, y * 0.5f, nz * 0.5f, nx, y, nz, s / (float)slices, r / (float)rings);
            }
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < slices; s++)
            {
                var a = r * (slices + 1) + s;
                var b = a + slices + 1;
                builder.Triangle(a, b, a + 1);
                builder.Triangle(a + 1, b, b + 1);
            }
        return builder.Upload();
    }

    /// <summary>A cylinder of radius 0.5 from y = 0 to y = 1 with both caps: one band of <paramref name="slices"/> faces round.</summary>
    internal static Mesh Tube(int slices)
    {
        var builder = new MeshBuilder(4 * (slices + 1) + 2, 4 * slices);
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
        foreach (var (y, up) in new[] { (0f, -1f), (1f, 1f) })
        {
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
        return builder.Upload();
    }

    /// <summary>Fills a mesh's arrays in raylib's own memory, so that unloading the mesh frees them.</summary>
    private sealed class MeshBuilder
    {
        private Mesh mesh;
        private int vertices, indices;

        public MeshBuilder(int vertexCount, int triangleCount)
        {
            if (vertexCount > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(vertexCount), "A mesh holds at most 65535 corners.");
            mesh = new Mesh(vertexCount, triangleCount);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
        }

        public int Vertex(float x, float y, float z, float nx, float ny, float nz, float u, float v)
        {
            var i = vertices++;
            mesh.Vertices[3 * i] = x;
            mesh.Vertices[3 * i + 1] = y;
            mesh.Vertices[3 * i + 2] = z;
            mesh.Normals[3 * i] = nx;
            mesh.Normals[3 * i + 1] = ny;
            mesh.Normals[3 * i + 2] = nz;
            mesh.TexCoords[2 * i] = u;
            mesh.TexCoords[2 * i + 1] = v;
            return i;
        }

        /// <summary>Corners in counter-clockwise order seen from outside.</summary>
        public void Triangle(int a, int b, int c)
        {
            mesh.Indices[indices++] = (ushort)a;
            mesh.Indices[indices++] = (ushort)b;
            mesh.Indices[indices++] = (ushort)c;
        }

        public Mesh Upload()
        {
            if (vertices != mesh.VertexCount || indices != mesh.TriangleCount * 3)
                throw new InvalidOperationException($"The mesh was sized for {mesh.VertexCount} corners and {mesh.TriangleCount} triangles but got {vertices} and {indices / 3}.");
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }
    }
}
