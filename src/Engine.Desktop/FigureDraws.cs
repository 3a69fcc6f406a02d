using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// The moving shapes of one body (those under the nearest object with a collider: a walking
/// character, a door leaf as it swings) drawn in one draw per material instead of one each: their
/// unit meshes are merged once into a mesh whose corners name their part, and each frame hands the
/// vertex stage every part's place and colour. Merged meshes are kept by the parts they hold, so
/// every figure built alike shares them. Use it from the window's thread.
/// </summary>
internal sealed unsafe class FigureDraws : IDisposable
{
    /// <summary>Parts one draw can place; a body with more draws the rest one by one.</summary>
    public const int MaxParts = 32;

    /// <summary>Vectors per part handed to the vertex stage: three rows of its place, three of its normals' turn, its colour.</summary>
    public const int RowsPerPart = 7;

    /// <summary>Merged meshes kept; past that, the one drawn longest ago is freed.</summary>
    private const int KeptMeshes = 96;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 viewProjection;
        uniform vec4 parts[224];
        void main()
        {
            int b = int(vertexTexCoord.x + 0.5) * 7;
            vec4 p = vec4(vertexPosition, 1.0);
            gl_Position = viewProjection * vec4(dot(parts[b], p), dot(parts[b + 1], p), dot(parts[b + 2], p), 1.0);
        }
        """;

    private const string DepthFragment = """
        #version 330
        void main() { }
        """;

    private readonly List<Figure> figures = new();
    private readonly Dictionary<(SceneObject Body, SurfaceMaterial Surface, float Scale), Figure> open = new();
    private readonly Dictionary<ulong, Merged> merged = new();
    private Shader depthShader;
    private int depthViewProjection, depthParts;
    private int used;
    private long frame;

    /// <summary>Figures drawn in the last frame's view.</summary>
    public int DrawCount { get; private set; }

    /// <summary>Whether any figure casts into the sun's square this frame.</summary>
    public bool CastsShadow { get; private set; }

    /// <summary>Starts a frame's figures.</summary>
    public void Begin()
    {
        for (var i = 0; i < used; i++) figures[i].Count = 0;
        used = 0;
        open.Clear();
        frame++;
    }

    /// <summary>
    /// Files a part of <paramref name="body"/>: <paramref name="mesh"/> (and the coarser one the
    /// sun's pass draws) placed by <paramref name="place"/> in row-vector order, reaching
    /// <paramref name="radius"/> round its origin; false when the body's draw is full.
    /// </summary>
    public bool TryAdd(SceneObject body, Mesh mesh, Mesh shadowMesh, in Matrix4x4 place, float radius, RColor color, SurfaceMaterial surface, float scale, bool castsShadow)
    {
        if (!open.TryGetValue((body, surface, scale), out var figure))
        {
            if (used == figures.Count) figures.Add(new Figure());
            figure = figures[used++];
            (figure.Surface, figure.Scale) = (surface, scale);
            open[(body, surface, scale)] = figure;
        }
        if (figure.Count == MaxParts) return false;
        var i = figure.Count++;
        figure.Meshes[i] = mesh;
        figure.ShadowMeshes[i] = castsShadow ? shadowMesh : default;
        PartRows(place, new Vector4(color.R, color.G, color.B, color.A) / 255f, figure.Rows.AsSpan(i * RowsPerPart, RowsPerPart));
        var at = place.Translation;
        if (i == 0) (figure.Min, figure.Max) = (at - new Vector3(radius), at + new Vector3(radius));
        else (figure.Min, figure.Max) = (Vector3.Min(figure.Min, at - new Vector3(radius)), Vector3.Max(figure.Max, at + new Vector3(radius)));
        return true;
    }

    /// <summary>
    /// What the vertex stage is handed for a part placed by <paramref name="place"/> (row-vector
    /// order) in <paramref name="color"/> (0..1): three rows whose dot products with a corner
    /// (x, y, z, 1) place it, three whose dot products with a normal turn it, and the colour.
    /// </summary>
    internal static void PartRows(in Matrix4x4 place, Vector4 color, Span<Vector4> rows)
    {
        rows[0] = new Vector4(place.M11, place.M21, place.M31, place.M41);
        rows[1] = new Vector4(place.M12, place.M22, place.M32, place.M42);
        rows[2] = new Vector4(place.M13, place.M23, place.M33, place.M43);
        // Normals turn by the inverse transpose of the place's turn.
        Matrix4x4.Invert(place, out var inverse);
        rows[3] = new Vector4(inverse.M11, inverse.M12, inverse.M13, 0f);
        rows[4] = new Vector4(inverse.M21, inverse.M22, inverse.M23, 0f);
        rows[5] = new Vector4(inverse.M31, inverse.M32, inverse.M33, 0f);
        rows[6] = color;
    }

    /// <summary>The part's place back from its rows, in raylib's order, as a draw of its own takes it.</summary>
    internal static Matrix4x4 PlaceOf(ReadOnlySpan<Vector4> r) =>
        // The rows handed to the shader are the columns of our matrix.
        new(r[0].X, r[0].Y, r[0].Z, r[0].W, r[1].X, r[1].Y, r[1].Z, r[1].W, r[2].X, r[2].Y, r[2].Z, r[2].W, 0f, 0f, 0f, 1f);

    /// <summary>Ends the frame's figures: which the view sees, and which cast into the sun's square (<paramref name="covers"/>, null without shadows).</summary>
    public void End(in Frustum frustum, ShadowMap? covers)
    {
        DrawCount = 0;
        CastsShadow = false;
        for (var i = 0; i < used; i++)
        {
            var f = figures[i];
            f.Center = (f.Min + f.Max) * 0.5f;
            f.Radius = (f.Max - f.Min).Length() * 0.5f;
            f.Visible = frustum.Sees(f.Center, f.Radius);
            f.Casts = covers != null && covers.Covers(f.Center, f.Radius) && HasShadowParts(f);
            CastsShadow |= f.Casts;
            if (f.Visible) DrawCount++;
            (f.Lit, f.Shadow) = (null, null);
        }
    }

    /// <summary>Draws the figures the view sees with the lit shader; call it inside the view's 3D mode, with the frame's light set.</summary>
    public void Draw(LitShader shader)
    {
        if (DrawCount == 0) return;
        var viewProjection = Matrix4x4.Transpose(BoundDraws.Begin());
        var bound = 0u;
        for (var i = 0; i < used; i++)
        {
            var f = figures[i];
            if (!f.Visible) continue;
            var program = shader.SetSurface(f.Surface, f.Scale, f.Center, f.Radius, figure: true);
            if (program.Id != bound)
            {
                Rlgl.EnableShader(program.Id);
                bound = program.Id;
            }
            shader.SetFigure(viewProjection, f.Rows.AsSpan(0, f.Count * RowsPerPart));
            BoundDraws.Mesh((f.Lit ??= MergedFor(f, shadow: false)).Mesh);
        }
        BoundDraws.End();
    }

    /// <summary>Draws the casting figures' depth into the sun's map; call it inside the sun's 3D mode.</summary>
    public void DrawDepth(in Matrix4x4 viewProjection)
    {
        if (depthShader.Id == 0)
        {
            depthShader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
            depthViewProjection = Raylib.GetShaderLocation(depthShader, "viewProjection");
            depthParts = Raylib.GetShaderLocation(depthShader, "parts");
        }
        Rlgl.EnableShader(depthShader.Id);
        Rlgl.SetUniformMatrix(depthViewProjection, Matrix4x4.Transpose(viewProjection));
        for (var i = 0; i < used; i++)
        {
            var f = figures[i];
            if (!f.Casts) continue;
            fixed (Vector4* rows = f.Rows)
                Rlgl.SetUniform(depthParts, rows, (int)ShaderUniformDataType.Vec4, f.Count * RowsPerPart);
            BoundDraws.Mesh((f.Shadow ??= MergedFor(f, shadow: true)).Mesh);
        }
    }

    /// <summary>Each part of the last frame's figures as a draw of its own, as a plain program would draw them.</summary>
    public void CopyParts(List<DrawItem> into, bool shadow)
    {
        for (var i = 0; i < used; i++)
        {
            var f = figures[i];
            if (shadow ? !f.Casts : !f.Visible) continue;
            for (var p = 0; p < f.Count; p++)
            {
                var mesh = shadow ? f.ShadowMeshes[p] : f.Meshes[p];
                if (mesh.VertexCount == 0) continue;
                var r = f.Rows.AsSpan(p * RowsPerPart, RowsPerPart);
                var transform = PlaceOf(r);
                var c = r[6] * 255f;
                into.Add(new DrawItem
                {
                    Mesh = mesh,
                    Transform = transform,
                    Color = new RColor((byte)MathF.Round(c.X), (byte)MathF.Round(c.Y), (byte)MathF.Round(c.Z), (byte)MathF.Round(c.W)),
                    Center = new Vector3(r[0].W, r[1].W, r[2].W),
                    Radius = f.Radius,
                    Surface = f.Surface,
                    SurfaceScale = f.Scale,
                    CastsShadow = shadow,
                });
            }
        }
    }

    public void Dispose()
    {
        foreach (var m in merged.Values) Raylib.UnloadMesh(m.Mesh);
        merged.Clear();
        if (depthShader.Id != 0) Raylib.UnloadShader(depthShader);
    }

    private static bool HasShadowParts(Figure f)
    {
        for (var i = 0; i < f.Count; i++)
            if (f.ShadowMeshes[i].VertexCount > 0) return true;
        return false;
    }

    private Merged MergedFor(Figure f, bool shadow)
    {
        var parts = shadow ? f.ShadowMeshes : f.Meshes;
        var key = shadow ? 1ul : 2ul;
        for (var i = 0; i < f.Count; i++) key = BitMix.Mix(key ^ ((ulong)parts[i].VaoId << 8 | (uint)i));
        if (merged.TryGetValue(key, out var kept) && Holds(kept, parts, f.Count))
        {
            kept.LastDrawn = frame;
            return kept;
        }
        if (kept != null) Raylib.UnloadMesh(kept.Mesh);
        else if (merged.Count >= KeptMeshes) ForgetOldest();
        var made = new Merged(Merge(parts, f.Count), Vaos(parts, f.Count)) { LastDrawn = frame };
        merged[key] = made;
        return made;
    }

    private static bool Holds(Merged m, Mesh[] parts, int count)
    {
        if (m.Vaos.Length != count) return false;
        for (var i = 0; i < count; i++)
            if (m.Vaos[i] != parts[i].VaoId) return false;
        return true;
    }

    /// <summary>Frees the mesh drawn longest ago, unless every kept one is drawn this frame: those stay, however many there are.</summary>
    private void ForgetOldest()
    {
        var oldest = 0ul;
        var when = long.MaxValue;
        foreach (var (key, m) in merged)
            if (m.LastDrawn < when) (oldest, when) = (key, m.LastDrawn);
        if (when >= frame) return;
        Raylib.UnloadMesh(merged[oldest].Mesh);
        merged.Remove(oldest);
    }

    private static uint[] Vaos(Mesh[] parts, int count)
    {
        var vaos = new uint[count];
        for (var i = 0; i < count; i++) vaos[i] = parts[i].VaoId;
        return vaos;
    }

    /// <summary>The parts' unit meshes in one, each corner carrying its part's number in its first texture coordinate; a part without a mesh is left out.</summary>
    private static Mesh Merge(Mesh[] parts, int count)
    {
        int corners = 0, triangles = 0;
        for (var i = 0; i < count; i++) (corners, triangles) = (corners + parts[i].VertexCount, triangles + parts[i].TriangleCount);
        var mesh = new Mesh(corners, triangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var coords = mesh.TexCoordsAs<Vector2>();
        var indices = mesh.IndicesAs<ushort>();
        int corner = 0, index = 0;
        for (var i = 0; i < count; i++)
        {
            var part = parts[i];
            if (part.VertexCount == 0) continue;
            part.VerticesAs<Vector3>().CopyTo(positions[corner..]);
            part.NormalsAs<Vector3>().CopyTo(normals[corner..]);
            coords.Slice(corner, part.VertexCount).Fill(new Vector2(i, 0f));
            var from = part.IndicesAs<ushort>();
            for (var k = 0; k < from.Length; k++) indices[index + k] = (ushort)(from[k] + corner);
            corner += part.VertexCount;
            index += from.Length;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private sealed class Figure
    {
        public readonly Mesh[] Meshes = new Mesh[MaxParts];

        /// <summary>The mesh each part casts its shadow with; none for a part that casts nothing.</summary>
        public readonly Mesh[] ShadowMeshes = new Mesh[MaxParts];
        public readonly Vector4[] Rows = new Vector4[MaxParts * RowsPerPart];
        public int Count;
        public SurfaceMaterial Surface;
        public float Scale;
        public Vector3 Min, Max, Center;
        public float Radius;
        public bool Visible, Casts;
        /// <summary>This frame's merged meshes, found as the figure is first drawn.</summary>
        public Merged? Lit, Shadow;
    }

    private sealed class Merged(Mesh mesh, uint[] vaos)
    {
        public readonly Mesh Mesh = mesh;
        public readonly uint[] Vaos = vaos;
        public long LastDrawn;
    }
}
