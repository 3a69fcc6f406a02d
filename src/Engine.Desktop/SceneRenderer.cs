using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Character;
using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Raylib_cs;
using RCamera = Raylib_cs.Camera3D;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws the world's shapes from its main camera, lit by its first directional light, whose
/// shadow map (<see cref="Shadows"/>) is drawn first from the opaque shapes round the view; the
/// nearest glowing shapes light the rooms round them, and characters and furniture darken the
/// floor under them. Each shape's material is drawn as a pattern over its colour. When that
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

    /// <summary>Whether the sun casts shadows; off, the scene is lit as if nothing stood in its way.</summary>
    public bool Shadows = true;

    private readonly LitShader shader;
    private readonly ShadowMap shadowMap;
    private readonly List<DrawItem> casters = new();
    private readonly List<DrawItem> outOfView = new();
    private Frustum frustum;
    private Camera3D sunView;
    private readonly Vector3[] lightPositions = new Vector3[LitShader.MaxPointLights];
    private readonly Vector3[] lightColors = new Vector3[LitShader.MaxPointLights];
    private readonly float[] lightRanges = new float[LitShader.MaxPointLights];
    private readonly float[] lightDistances = new float[LitShader.MaxPointLights];
    private int lightCount;
    private readonly ShapeMeshes meshes;
    private readonly ContactShadows contacts;
    private readonly StaticBatches batches;
    private readonly List<DrawItem> batched = new();
    private readonly List<DrawItem> opaque = new();
    private readonly List<DrawItem> seeThrough = new();
    private readonly AssetCache<Model> models;
    private readonly Dictionary<ShapeRenderer, int> details = new();
    private float pixelsPerTangent;
    private readonly Log? log;

    public SceneRenderer(string contentRoot, Log? log = null)
    {
        ContentRoot = contentRoot;
        this.log = log;
        models = new AssetCache<Model>(LoadModel, Raylib.UnloadModel);
        shader = new LitShader();
        shadowMap = new ShadowMap();
        meshes = new ShapeMeshes();
        contacts = new ContactShadows(meshes.Plane);
        batches = new StaticBatches(meshes.Cube);
    }

    /// <summary>Folder that <see cref="ShapeRenderer.Mesh"/> paths are resolved in.</summary>
    public string ContentRoot { get; }

    /// <summary>Meshes drawn in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    internal Shader Shader => shader.Shader;

    internal LitShader Lit => shader;

    internal ShadowMap ShadowMap => shadowMap;

    internal ContactShadows Contacts => contacts;

    /// <summary>Copies the last frame's draws, opaque first.</summary>
    public void CopyLastFrame(List<DrawItem> into)
    {
        into.AddRange(opaque);
        into.AddRange(seeThrough);
    }

    /// <summary>Copies the last frame's shadow casters and the sun's view they were drawn from; no casters when shadows were off.</summary>
    public void CopyLastShadows(List<DrawItem> into, out Camera3D view)
    {
        into.AddRange(casters);
        view = sunView;
    }

    /// <summary>Clears to the camera's background and draws every visible shape; with no camera it only clears.</summary>
    public void Draw(World world)
    {
        Prepare(world);
        DrawView();
    }

    /// <summary>
    /// Gathers this frame's shapes and lights from the main camera and draws the sun's shadow map.
    /// Call it outside any texture mode (the shadow map is one), then <see cref="DrawView"/> into the
    /// target the scene should go to.
    /// </summary>
    public void Prepare(World world)
    {
        var camera = Camera.MainOf(world);
        hasView = camera != null;
        if (camera == null)
        {
            LastDrawCount = 0;
            return;
        }
        var background = camera.Background;
        clearColor = background.ToRaylib();
        var eye = camera.Transform.Position;
        view = new RCamera
        {
            Position = eye,
            Target = eye + camera.Transform.Forward,
            Up = camera.Transform.Up,
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        (near, far) = (camera.NearClip, camera.FarClip);

        var orbit = camera.GetComponent<ThirdPersonCamera>();
        var sun = SetLight(world, eye, new Vector3(background.R, background.G, background.B));
        // What the view is about: the orbited character, or a point ahead of a free camera.
        var focus = orbit?.Target is { } t && t.Exists() ? t.Position : eye + camera.Transform.Forward * 8f;
        lightCount = 0;
        var height = Math.Max(Raylib.GetScreenHeight(), 1);
        frustum = new Frustum(camera.Transform, camera.FieldOfView, Raylib.GetScreenWidth() / (float)height, camera.FarClip);
        pixelsPerTangent = 0.5f * height / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        Collect(world, eye, focus, orbit);
        AddBatches(eye);
        shader.SetPointLights(lightPositions.AsSpan(0, lightCount), lightColors.AsSpan(0, lightCount), lightRanges.AsSpan(0, lightCount));
        contacts.Collect(world, focus);

        casters.Clear();
        if (Shadows && sun is { } direction)
        {
            // Centred a little ahead of the focus, where the camera looks.
            var ahead = camera.Transform.Forward;
            ahead.Y = 0f;
            if (ahead.LengthSquared() > 1e-6f) ahead = Vector3.Normalize(ahead) * (shadowMap.Extent * 0.2f);
            sunView = shadowMap.ViewFor(direction, focus + ahead);
            // Shapes out of view still throw their shadows into it.
            AddCasters(opaque);
            AddCasters(outOfView);
            shadowMap.Render(casters, sunView);
            shader.SetShadow(shadowMap.LightViewProjection, shadowMap.DepthTexture, shadowMap.Texel, shadowMap.Bias);
        }
        else
        {
            shader.SetShadow(Matrix4x4.Identity, 0, 0f, 0f);
        }
    }

    /// <summary>Clears the current target to the camera's background and draws what <see cref="Prepare"/> gathered.</summary>
    public void DrawView()
    {
        if (!hasView)
        {
            Raylib.ClearBackground(new RColor(16, 16, 20, 255));
            return;
        }
        Raylib.ClearBackground(clearColor);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(view);
        // Grouped by program and pattern so the rasteriser sees few changes of state, nearest first within
        // each so that hidden pixels fail the depth test before they are shaded.
        opaque.Sort(ByProgramNearestFirst);
        DrawAll(opaque, shader);
        contacts.Draw(contacts.Places, contacts.Sizes);
        if (seeThrough.Count > 0)
        {
            seeThrough.Sort(FarthestFirst);
            Rlgl.DisableDepthMask();
            DrawAll(seeThrough, shader);
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        LastDrawCount = opaque.Count + seeThrough.Count;
    }

    private bool hasView;
    private RColor clearColor;
    private RCamera view;
    private float near, far;

    private void AddCasters(List<DrawItem> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.CastsShadow || !shadowMap.Covers(item.Center, item.Radius)) continue;
            item.Mesh = meshes.ForShadow(item.Mesh);
            casters.Add(item);
        }
    }

    /// <summary>
    /// Draws a list of items with the lit shader; the light must have been set this frame, inside
    /// the view's 3D mode. The program stays bound from one item to the next of the same program
    /// (<see cref="BoundDraws"/>), only the surface uniforms that differ from the last item's are
    /// set, and each item's colour goes to the vertex stage, so a run of items of one material costs
    /// the rasteriser one copy of the pixel stage's state.
    /// </summary>
    internal static void DrawAll(List<DrawItem> items, LitShader shader)
    {
        if (items.Count == 0) return;
        var viewProjection = BoundDraws.Begin();
        var bound = 0u;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var program = shader.SetSurface(item.Surface, item.SurfaceScale, item.Center, item.Radius);
            if (program.Id != bound)
            {
                Rlgl.EnableShader(program.Id);
                bound = program.Id;
            }
            var color = new Vector4(item.Color.R, item.Color.G, item.Color.B, item.Color.A) / 255f;
            Rlgl.SetUniform(program.Locs[(int)ShaderLocationIndex.ColorDiffuse], &color, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniformMatrix(program.Locs[(int)ShaderLocationIndex.MatrixModel], item.Transform);
            // Normals turn by the inverse transpose; in raylib's order that is the inverse of our matrix.
            Matrix4x4.Invert(Matrix4x4.Transpose(item.Transform), out var normals);
            Rlgl.SetUniformMatrix(program.Locs[(int)ShaderLocationIndex.MatrixNormal], normals);
            BoundDraws.SetMvp(program.Locs[(int)ShaderLocationIndex.MatrixMvp], item.Transform, viewProjection);
            BoundDraws.Mesh(item.Mesh);
        }
        BoundDraws.End();
    }

    public void Dispose()
    {
        models.Dispose();
        contacts.Dispose();
        batches.Dispose();
        meshes.Dispose();
        shadowMap.Dispose();
        shader.Dispose();
    }

    /// <summary>Sets the frame's light; returns the sun's direction, or null when the scene has no sun to cast shadows.</summary>
    private Vector3? SetLight(World world, Vector3 eye, Vector3 fog)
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
        return light is { Enabled: true } ? direction : null;
    }

    private void Collect(World world, Vector3 eye, Vector3 focus, ThirdPersonCamera? orbit)
    {
        opaque.Clear();
        seeThrough.Clear();
        outOfView.Clear();
        // The registry already holds the live shapes; walking the scene for them every frame would redo its work.
        var shapes = world.GetSystem<ShapeRegistry>().Live;
        batches.Trim(shapes.Count);
        if (details.Count > 2 * shapes.Count + 64) details.Clear();
        batches.Begin();
        var occluding = orbit?.Occluding;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            // A shape destroyed this frame stays listed until the frame's teardown.
            if (s.IsDestroyed || s.Color.A <= 0.004f) continue;
            if (s.Material == SurfaceMaterial.Glow) AddGlowLight(s, focus);
            shader.Require(s.Material);
            var toWorld = s.Transform.LocalToWorld;
            (surface, surfaceScale) = (s.Material, s.MaterialScale);
            // Floors and what lies flat on them cast nothing anyone would see, and fill most of the sun's picture.
            castsShadow = s.SceneObject.GetComponent<NavWalkable>() == null && !IsFlat(s);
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
                    var box = Matrix4x4.CreateScale(s.Size) * center * toWorld;
                    if (color.A == 255 && batches.TryAdd(s, box, color, surface, surfaceScale, castsShadow)) break;
                    Add(meshes.Cube, box, color, eye);
                    break;
                case ShapeKind.Plane:
                    Add(meshes.Plane, Matrix4x4.CreateScale(s.Size.X, 1f, s.Size.Z) * center * toWorld, color, eye);
                    break;
                case ShapeKind.Sphere:
                    var ball = Matrix4x4.CreateScale(s.Size.X) * center * toWorld;
                    Add(meshes.Sphere(DetailOf(s, ball, ball.Translation, eye, true)), ball, color, eye);
                    break;
                case ShapeKind.Cylinder:
                    var tube = Cylinder(s.Size.X, s.Size.Y) * center * toWorld;
                    Add(meshes.Cylinder(DetailOf(s, tube, Vector3.Transform(new Vector3(0f, 0.5f, 0f), tube), eye, false)), tube, color, eye);
                    break;
                case ShapeKind.Capsule:
                    AddCapsule(s, center * toWorld, color, eye);
                    break;
                case ShapeKind.Mesh:
                    AddModel(s, Matrix4x4.CreateScale(s.Size) * center * toWorld, color, eye);
                    break;
            }
        }
    }

    /// <summary>The batches of still boxes, culled by the view like any shape.</summary>
    private void AddBatches(Vector3 eye)
    {
        batched.Clear();
        batches.End(batched);
        for (var i = 0; i < batched.Count; i++)
        {
            var item = batched[i];
            item.Depth = Vector3.DistanceSquared(item.Center, eye);
            if (frustum.Sees(item.Center, item.Radius)) opaque.Add(item);
            else outOfView.Add(item);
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

    private void AddCapsule(ShapeRenderer s, Matrix4x4 toWorld, RColor color, Vector3 eye)
    {
        // One mesh per body length: a uniform scale keeps its round ends round.
        var (diameter, height) = (s.Size.X, s.Size.Y);
        var body = diameter > 0f ? MathF.Max(height - diameter, 0f) / diameter : 0f;
        var end = 0.5f + 0.5f * body;
        var place = Matrix4x4.CreateScale(diameter) * toWorld;
        Add(meshes.Capsule(body, DetailOf(s, place, place.Translation, eye, true)), place, color, eye, MathF.Sqrt((0.5f + end * end) / 0.75f));
    }

    /// <summary>
    /// The detail a round shape is drawn at this frame, from the radius of its unit mesh under
    /// <paramref name="toWorld"/> (<paramref name="tall"/> when it is round along y as well) and the
    /// distance from its <paramref name="middle"/> to the eye; remembers it for the next frame's choice.
    /// </summary>
    private int DetailOf(ShapeRenderer s, in Matrix4x4 toWorld, Vector3 middle, Vector3 eye, bool tall)
    {
        var across = MathF.Max(Axis(toWorld.M11, toWorld.M12, toWorld.M13), Axis(toWorld.M31, toWorld.M32, toWorld.M33));
        if (tall) across = MathF.Max(across, Axis(toWorld.M21, toWorld.M22, toWorld.M23));
        var pixels = RoundDetail.ScreenRadius(0.5f * MathF.Sqrt(across), Vector3.Distance(middle, eye), pixelsPerTangent);
        // Stored one up, so that a shape not seen before reads as -1.
        ref var last = ref CollectionsMarshal.GetValueRefOrAddDefault(details, s, out _);
        var detail = RoundDetail.Choose(pixels, last - 1);
        last = detail + 1;
        return detail;
    }

    private void AddModel(ShapeRenderer s, Matrix4x4 toWorld, RColor color, Vector3 eye)
    {
        if (models.Get(s.Mesh) is not { } m) return;
        cullable = false;
        for (var i = 0; i < m.MeshCount; i++) Add(m.Meshes[i], toWorld, color, eye);
        cullable = true;
    }

    /// <summary>The world's scene content: a mesh file stays loaded while a scene that uses it does.</summary>
    public SceneContent? Content
    {
        get => models.Content;
        set => models.Content = value;
    }

    private Model? LoadModel(string mesh)
    {
        if (!ContentPaths.TryResolveFile(ContentRoot, mesh, out var path))
        {
            log?.Warning($"Mesh '{mesh}' is not a file under {ContentRoot}; the shapes that use it are not drawn.");
            return null;
        }
        var model = Raylib.LoadModel(path);
        if (model.MeshCount == 0)
        {
            log?.Warning($"Mesh file '{mesh}' has no meshes; the shapes that use it are not drawn.");
            Raylib.UnloadModel(model);
            return null;
        }
        return model;
    }

    private SurfaceMaterial surface;
    private float surfaceScale = 1f;
    private bool castsShadow = true;

    private static bool IsFlat(ShapeRenderer s) => s.Shape == ShapeKind.Plane || s.WorldBounds.Size.Y < 0.05f;

    /// <summary>Files a mesh to draw under the view's opaque, see-through or out-of-view shapes; <paramref name="reach"/> is how far it reaches from its origin, in half diagonals of the unit cube.</summary>
    private void Add(Mesh mesh, Matrix4x4 toWorld, RColor color, Vector3 eye, float reach = 1f)
    {
        var center = toWorld.Translation;
        var item = new DrawItem
        {
            Mesh = mesh,
            // Our matrices act on row vectors; raylib's act on column vectors.
            Transform = Matrix4x4.Transpose(toWorld),
            Color = color,
            Depth = Vector3.DistanceSquared(center, eye),
            Center = center,
            // The unit primitives fit in a sphere of half the axes' diagonal; a mesh file's extent is not known here.
            Radius = cullable
                ? reach * 0.5f * MathF.Sqrt(Axis(toWorld.M11, toWorld.M12, toWorld.M13) + Axis(toWorld.M21, toWorld.M22, toWorld.M23) + Axis(toWorld.M31, toWorld.M32, toWorld.M33))
                : float.PositiveInfinity,
            Surface = surface,
            SurfaceScale = surfaceScale,
            CastsShadow = castsShadow,
        };
        // A mesh file's extent is not known here, so it is always drawn.
        if (mesh.VertexCount > 0 && cullable && !frustum.Sees(center, item.Radius))
        {
            if (color.A == 255) outOfView.Add(item);
        }
        else if (color.A < 255) seeThrough.Add(item);
        else opaque.Add(item);
    }

    private bool cullable = true;

    private static float Axis(float x, float y, float z) => x * x + y * y + z * z;

    /// <summary>A glowing shape lights the room round it; the ones nearest the focus are kept.</summary>
    private void AddGlowLight(ShapeRenderer s, Vector3 focus)
    {
        var bounds = s.WorldBounds;
        var at = bounds.Center;
        var distance = Vector3.DistanceSquared(at, focus);
        var slot = NearestFirst.Slot(lightDistances, lightCount, distance, out var grew);
        if (slot < 0) return;
        if (grew) lightCount++;
        var size = bounds.Size;
        lightPositions[slot] = at;
        lightColors[slot] = new Vector3(s.Color.R, s.Color.G, s.Color.B) * 0.9f;
        lightRanges[slot] = 2.5f + 1.5f * MathF.Max(size.X, MathF.Max(size.Y, size.Z));
    }

    /// <summary>The camera's view volume, tested against bounding spheres.</summary>
    private readonly struct Frustum
    {
        private readonly Vector3 eye, forward, right, up;
        private readonly float tanV, tanH, far, secV, secH;

        public Frustum(Core.Transform camera, float fieldOfView, float aspect, float far)
        {
            eye = camera.Position;
            forward = camera.Forward;
            right = camera.Right;
            up = camera.Up;
            tanV = MathF.Tan(fieldOfView * MathF.PI / 360f);
            tanH = tanV * aspect;
            // A sphere reaches past a side plane by its radius over the plane's cosine.
            secV = MathF.Sqrt(1f + tanV * tanV);
            secH = MathF.Sqrt(1f + tanH * tanH);
            this.far = far;
        }

        public bool Sees(Vector3 center, float radius)
        {
            var d = center - eye;
            var z = Vector3.Dot(d, forward);
            if (z < -radius || z > far + radius) return false;
            if (MathF.Abs(Vector3.Dot(d, right)) > z * tanH + radius * secH) return false;
            return MathF.Abs(Vector3.Dot(d, up)) <= z * tanV + radius * secV;
        }
    }

    // Delegates made once: sorting with a comparer object wraps its method in a new delegate at every sort.
    private static readonly Comparison<DrawItem> ByProgramNearestFirst = (a, b) =>
    {
        var order = LitShader.DrawOrderOf(a.Surface).CompareTo(LitShader.DrawOrderOf(b.Surface));
        if (order != 0) return order;
        if (a.Surface != b.Surface) return a.Surface.CompareTo(b.Surface);
        if (a.SurfaceScale != b.SurfaceScale) return a.SurfaceScale.CompareTo(b.SurfaceScale);
        return a.Depth.CompareTo(b.Depth);
    };

    private static readonly Comparison<DrawItem> FarthestFirst = (a, b) => b.Depth.CompareTo(a.Depth);
}
