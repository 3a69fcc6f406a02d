using System.Numerics;
using Engine.Character;
using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;
using RCamera = Raylib_cs.Camera3D;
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
}

/// <summary>
/// Draws the world's shapes from its main camera, lit by its first directional light. When that
/// camera orbits a character, the shapes it lists as standing in the way are cut down to its
/// cutaway height when they are upright boxes (walls, lintels, cabinets) and drawn see-through at
/// <see cref="OccluderAlpha"/> otherwise. Must be created and used on the thread that opened the window,
/// between BeginDrawing and EndDrawing.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Fog per metre: a surface 1 / <see cref="FogDensity"/> metres away is drawn about two thirds of the way to the background colour.</summary>
    public float FogDensity = 1f / 90f;

    /// <summary>Opacity of shapes between a third-person camera and its character, so the character stays in view.</summary>
    public float OccluderAlpha = 0.25f;

    private readonly LitShader shader;
    private readonly ShapeMeshes meshes;
    private Material material;
    private readonly List<ShapeRenderer> shapes = new();
    private readonly List<DrawItem> opaque = new();
    private readonly List<DrawItem> seeThrough = new();
    private readonly Dictionary<string, Model?> models = new();
    private readonly Log? log;

    public SceneRenderer(string contentRoot, Log? log = null)
    {
        ContentRoot = contentRoot;
        this.log = log;
        shader = new LitShader();
        meshes = new ShapeMeshes();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
    }

    /// <summary>Folder that <see cref="ShapeRenderer.Mesh"/> paths are resolved in.</summary>
    public string ContentRoot { get; }

    /// <summary>Meshes drawn in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    internal Shader Shader => shader.Shader;

    /// <summary>Copies the last frame's draws, opaque first.</summary>
    public void CopyLastFrame(List<DrawItem> into)
    {
        into.AddRange(opaque);
        into.AddRange(seeThrough);
    }

    /// <summary>Clears to the camera's background and draws every visible shape; with no camera it only clears.</summary>
    public void Draw(World world)
    {
        var camera = Camera.MainOf(world);
        if (camera == null)
        {
            Raylib.ClearBackground(new RColor(16, 16, 20, 255));
            LastDrawCount = 0;
            return;
        }
        var background = camera.Background;
        Raylib.ClearBackground(background.ToRaylib());

        var eye = camera.Transform.Position;
        var view = new RCamera
        {
            Position = eye,
            Target = eye + camera.Transform.Forward,
            Up = camera.Transform.Up,
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        SetLight(world, eye, new Vector3(background.R, background.G, background.B));
        Collect(world, eye, camera.GetComponent<ThirdPersonCamera>());

        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);
        DrawAll(opaque, material);
        if (seeThrough.Count > 0)
        {
            seeThrough.Sort(FarthestFirst.Instance);
            Rlgl.DisableDepthMask();
            DrawAll(seeThrough, material);
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        LastDrawCount = opaque.Count + seeThrough.Count;
    }

    /// <summary>Draws a list of items with the lit shader; the light must have been set this frame.</summary>
    internal static void DrawAll(List<DrawItem> items, Material material)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color;
            Raylib.DrawMesh(item.Mesh, material, item.Transform);
        }
    }

    internal Material Material => material;

    public void Dispose()
    {
        foreach (var m in models.Values)
            if (m is { } model) Raylib.UnloadModel(model);
        models.Clear();
        // The material's shader is ours and unloaded below, so only its maps are freed here.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(material);
        meshes.Dispose();
        shader.Dispose();
    }

    private void SetLight(World world, Vector3 eye, Vector3 fog)
    {
        var light = world.Objects.FindComponent<DirectionalLight>();
        Vector3 direction, color, ambient;
        if (light is { Enabled: true })
        {
            direction = Vector3.Normalize(light.Transform.Forward);
            color = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            ambient = new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
        }
        else
        {
            // Without a light the scene is still shaded, as if lit from above and a little behind the viewer.
            direction = Vector3.Normalize(new Vector3(0.3f, -1f, -0.5f));
            color = new Vector3(0.8f);
            ambient = new Vector3(0.35f);
        }
        shader.SetFrame(direction, color, ambient, eye, fog, FogDensity);
    }

    private void Collect(World world, Vector3 eye, ThirdPersonCamera? orbit)
    {
        opaque.Clear();
        seeThrough.Clear();
        shapes.Clear();
        world.Objects.FindComponents(shapes);
        var occluding = orbit?.Occluding;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (!s.Enabled || s.Color.A <= 0.004f) continue;
            var toWorld = s.Transform.LocalToWorld;
            var color = s.Color.ToRaylib();
            var center = Matrix4x4.CreateTranslation(s.Center);
            if (occluding != null && occluding.Count > 0 && IsListed(occluding, s))
            {
                // Walls in the way are cut down to a low skirting; what cannot be cut is faded.
                var box = ShapeGeometry.BoxMatrix(s);
                switch (ShapeGeometry.CutDown(s.Shape, ref box, orbit!.CutawayTop))
                {
                    case CutawayResult.Hidden:
                        continue;
                    case CutawayResult.Lowered:
                    case CutawayResult.Kept:
                        Add(meshes.Cube, box, color, eye);
                        continue;
                    default:
                        color.A = (byte)MathF.Round(color.A * Math.Clamp(OccluderAlpha, 0f, 1f));
                        break;
                }
            }
            if (color.A == 0) continue;
            switch (s.Shape)
            {
                case ShapeKind.Box:
                    Add(meshes.Cube, Matrix4x4.CreateScale(s.Size) * center * toWorld, color, eye);
                    break;
                case ShapeKind.Plane:
                    Add(meshes.Plane, Matrix4x4.CreateScale(s.Size.X, 1f, s.Size.Z) * center * toWorld, color, eye);
                    break;
                case ShapeKind.Sphere:
                    Add(meshes.Sphere, Matrix4x4.CreateScale(s.Size.X) * center * toWorld, color, eye);
                    break;
                case ShapeKind.Cylinder:
                    Add(meshes.Cylinder, Cylinder(s.Size.X, s.Size.Y) * center * toWorld, color, eye);
                    break;
                case ShapeKind.Capsule:
                    AddCapsule(s.Size.X, s.Size.Y, center * toWorld, color, eye);
                    break;
                case ShapeKind.Mesh:
                    AddModel(s, Matrix4x4.CreateScale(s.Size) * center * toWorld, color, eye);
                    break;
            }
        }
    }

    private static bool IsListed(IReadOnlyList<ShapeRenderer> shapes, ShapeRenderer shape)
    {
        // The list is a handful of shapes; indexing it allocates no enumerator.
        for (var i = 0; i < shapes.Count; i++)
            if (ReferenceEquals(shapes[i], shape)) return true;
        return false;
    }

    private static Matrix4x4 Cylinder(float diameter, float height) =>
        Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(diameter, height, diameter);

    private void AddCapsule(float diameter, float height, Matrix4x4 toWorld, RColor color, Vector3 eye)
    {
        // A body cylinder between two end spheres; the spheres hide the cylinder's flat caps.
        var body = MathF.Max(height - diameter, 0f);
        var half = body * 0.5f;
        if (body > 0f) Add(meshes.Cylinder, Cylinder(diameter, body) * toWorld, color, eye);
        var sphere = Matrix4x4.CreateScale(diameter);
        Add(meshes.Sphere, sphere * Matrix4x4.CreateTranslation(0f, half, 0f) * toWorld, color, eye);
        Add(meshes.Sphere, sphere * Matrix4x4.CreateTranslation(0f, -half, 0f) * toWorld, color, eye);
    }

    private void AddModel(ShapeRenderer s, Matrix4x4 toWorld, RColor color, Vector3 eye)
    {
        if (!models.TryGetValue(s.Mesh, out var model))
        {
            model = LoadModel(s);
            models[s.Mesh] = model;
        }
        if (model is not { } m) return;
        for (var i = 0; i < m.MeshCount; i++) Add(m.Meshes[i], toWorld, color, eye);
    }

    private Model? LoadModel(ShapeRenderer s)
    {
        if (!ContentPaths.TryResolveFile(ContentRoot, s.Mesh, out var path))
        {
            log?.Warning($"'{s.Name}' asks for mesh '{s.Mesh}', which is not a file under {ContentRoot}; it is not drawn.");
            return null;
        }
        var model = Raylib.LoadModel(path);
        if (model.MeshCount == 0)
        {
            log?.Warning($"'{s.Name}': mesh file '{s.Mesh}' has no meshes; it is not drawn.");
            Raylib.UnloadModel(model);
            return null;
        }
        return model;
    }

    private void Add(Mesh mesh, Matrix4x4 toWorld, RColor color, Vector3 eye)
    {
        var item = new DrawItem
        {
            Mesh = mesh,
            // Our matrices act on row vectors; raylib's act on column vectors.
            Transform = Matrix4x4.Transpose(toWorld),
            Color = color,
            Depth = Vector3.DistanceSquared(toWorld.Translation, eye),
        };
        if (color.A < 255) seeThrough.Add(item);
        else opaque.Add(item);
    }

    private sealed class FarthestFirst : IComparer<DrawItem>
    {
        public static readonly FarthestFirst Instance = new();
        public int Compare(DrawItem a, DrawItem b) => b.Depth.CompareTo(a.Depth);
    }
}
