using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Boxes that have stood still for a while are merged into one mesh per material and patch of
/// floor, with their colours in the corners, so the room's walls, floors and furniture cost a few
/// draws instead of one each: on a software rasteriser every draw pays for the driver's setup on
/// the drawing thread. A patch's mesh is built again only when what stands in it changes (a box
/// moves, goes, comes, or is cut away for the camera), and the patches keep their bounds, so they
/// are still culled by the view and lit only by the point lights that reach them.
/// Create and use it on the window's thread.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    /// <summary>Side of the square patches of floor that batches are gathered by, in metres.</summary>
    private const float Patch = 8f;

    /// <summary>Boxes per batch: their corners must be numbered in 16 bits.</summary>
    private const int MaxBoxes = 2000;

    private readonly Mesh cube;
    private readonly List<Batch> batches = new();
    private int builds;

    /// <param name="cube">The unit cube whose corners every box is made of.</param>
    public StaticBatches(Mesh cube) => this.cube = cube;

    /// <summary>Starts a frame: every batch is emptied, ready to be filled again by <see cref="TryAdd"/>.</summary>
    public void Begin()
    {
        for (var i = 0; i < batches.Count; i++) batches[i].Boxes.Clear();
    }

    /// <summary>
    /// Puts a box that stands still (<see cref="StillShapes"/>) into its batch; false when it must
    /// be drawn on its own this frame. <paramref name="toWorld"/> is the box's unit-cube matrix in
    /// row-vector order.
    /// </summary>
    public bool TryAdd(in Matrix4x4 toWorld, RColor color, SurfaceMaterial surface, float scale, bool castsShadow)
    {
        var at = toWorld.Translation;
        var batch = BatchFor(surface, scale, castsShadow, (int)MathF.Floor(at.X / Patch), (int)MathF.Floor(at.Z / Patch));
        if (batch == null) return false;
        batch.Boxes.Add(new Box { Place = toWorld, Color = color });
        return true;
    }

    /// <summary>Ends a frame: rebuilds the batches whose boxes changed and adds each non-empty one to <paramref name="into"/>.</summary>
    public void End(List<DrawItem> into)
    {
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (!batch.Matches()) Rebuild(batch);
            if (batch.Built.Count > 0) into.Add(batch.Item);
        }
    }

    public void Dispose()
    {
        foreach (var batch in batches)
            if (batch.HasMesh) Raylib.UnloadMesh(batch.Item.Mesh);
        batches.Clear();
    }

    private Batch? BatchFor(SurfaceMaterial surface, float scale, bool castsShadow, int x, int z)
    {
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Surface == surface && b.Scale == scale && b.CastsShadow == castsShadow && b.X == x && b.Z == z)
                return b.Boxes.Count < MaxBoxes ? b : null;
        }
        var created = new Batch { Surface = surface, Scale = scale, CastsShadow = castsShadow, X = x, Z = z };
        batches.Add(created);
        return created;
    }

    private void Rebuild(Batch batch)
    {
        batch.Built.Clear();
        batch.Built.AddRange(batch.Boxes);
        if (batch.HasMesh) Raylib.UnloadMesh(batch.Item.Mesh);
        batch.HasMesh = false;
        var count = batch.Built.Count;
        if (count == 0) return;

        var corners = cube.VertexCount;
        var triangles = cube.TriangleCount;
        var mesh = new Mesh(corners * count, triangles * count);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var b = 0; b < count; b++)
        {
            var box = batch.Built[b];
            // Normals of a stretched box turn by the inverse transpose of its matrix.
            Matrix4x4.Invert(box.Place, out var inverse);
            var normals = Matrix4x4.Transpose(inverse);
            var first = b * corners;
            for (var v = 0; v < corners; v++)
            {
                var p = Vector3.Transform(new Vector3(cube.Vertices[3 * v], cube.Vertices[3 * v + 1], cube.Vertices[3 * v + 2]), box.Place);
                var n = Vector3.Normalize(Vector3.TransformNormal(new Vector3(cube.Normals[3 * v], cube.Normals[3 * v + 1], cube.Normals[3 * v + 2]), normals));
                var o = first + v;
                mesh.Vertices[3 * o] = p.X;
                mesh.Vertices[3 * o + 1] = p.Y;
                mesh.Vertices[3 * o + 2] = p.Z;
                mesh.Normals[3 * o] = n.X;
                mesh.Normals[3 * o + 1] = n.Y;
                mesh.Normals[3 * o + 2] = n.Z;
                mesh.TexCoords[2 * o] = cube.TexCoords[2 * v];
                mesh.TexCoords[2 * o + 1] = cube.TexCoords[2 * v + 1];
                mesh.Colors[4 * o] = box.Color.R;
                mesh.Colors[4 * o + 1] = box.Color.G;
                mesh.Colors[4 * o + 2] = box.Color.B;
                mesh.Colors[4 * o + 3] = box.Color.A;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            for (var t = 0; t < 3 * triangles; t++) mesh.Indices[b * 3 * triangles + t] = (ushort)(first + cube.Indices[t]);
        }
        Raylib.UploadMesh(ref mesh, false);
        batch.HasMesh = true;
        builds++;
        var center = (min + max) * 0.5f;
        batch.Item = new DrawItem
        {
            Mesh = mesh,
            Transform = Matrix4x4.Identity,
            Color = new RColor(255, 255, 255, 255),
            Center = center,
            Radius = Vector3.Distance(center, max),
            Surface = batch.Surface,
            SurfaceScale = batch.Scale,
            CastsShadow = batch.CastsShadow,
            Still = true,
            // The driver may hand a new mesh the name of one just unloaded; the count tells them apart.
            Stamp = builds,
        };
    }

    private struct Box
    {
        public Matrix4x4 Place;
        public RColor Color;
    }

    private sealed class Batch
    {
        public SurfaceMaterial Surface;
        public float Scale;
        public bool CastsShadow;
        public int X, Z;

        /// <summary>This frame's boxes, and those the mesh was built from.</summary>
        public readonly List<Box> Boxes = new(), Built = new();
        public DrawItem Item;
        public bool HasMesh;

        public bool Matches()
        {
            if (Boxes.Count != Built.Count) return false;
            for (var i = 0; i < Boxes.Count; i++)
            {
                var a = Boxes[i];
                var b = Built[i];
                if (a.Place != b.Place || a.Color.R != b.Color.R || a.Color.G != b.Color.G || a.Color.B != b.Color.B || a.Color.A != b.Color.A) return false;
            }
            return true;
        }
    }
}
