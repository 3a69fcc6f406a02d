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
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// A frame's shapes filed for drawing: each live shape placed, given the detail its size on screen
/// needs, and sorted into the opaque ones in view, the see-through ones and the opaque ones out of
/// view (which still cast shadows into it); still boxes into merged batches, a body's moving parts
/// into its figure (<see cref="FigureDraws"/>), glowing shapes into the few point lights. Shapes
/// the orbiting camera lists as in the way are cut down or faded. Use it from the window's thread.
/// </summary>
internal sealed unsafe class SceneShapes : IDisposable
{
    private readonly LitShader shader;
    private readonly ShapeMeshes meshes;
    private readonly StaticBatches batches;
    private readonly StillShapes stillShapes = new();
    private readonly AssetCache<Model> models;
    private readonly Dictionary<ShapeRenderer, int> details = new();
    private readonly Dictionary<ShapeRenderer, SceneObject?> bodies = new();
    private readonly List<DrawItem> batched = new();
    private readonly Vector3[] lightPositions = new Vector3[LitShader.MaxPointLights];
    private readonly Vector3[] lightColors = new Vector3[LitShader.MaxPointLights];
    private readonly float[] lightRanges = new float[LitShader.MaxPointLights];
    private readonly float[] lightDistances = new float[LitShader.MaxPointLights];
    private readonly string contentRoot;
    private readonly Log? log;
    private int lightCount;
    private Frustum frustum;
    private float pixelsPerTangent, texel;
    private SceneObject? body;

    public SceneShapes(LitShader shader, ShapeMeshes meshes, string contentRoot, Log? log)
    {
        (this.shader, this.meshes, this.contentRoot, this.log) = (shader, meshes, contentRoot, log);
        models = new AssetCache<Model>(LoadModel, Raylib.UnloadModel);
        batches = new StaticBatches(meshes.Cube);
    }

    /// <summary>Opaque shapes in view, in the order they were met.</summary>
    public List<DrawItem> Opaque { get; } = new();

    /// <summary>Shapes drawn see-through: faded occluders and shapes of translucent colours.</summary>
    public List<DrawItem> SeeThrough { get; } = new();

    /// <summary>Opaque shapes the view misses, whose shadows may still fall in it.</summary>
    public List<DrawItem> OutOfView { get; } = new();

    /// <summary>The bodies' moving parts, drawn together.</summary>
    public FigureDraws Figures { get; } = new();

    /// <summary>Opacity of shapes between a third-person camera and its character.</summary>
    public float OccluderAlpha = 0.25f;

    /// <summary>Whether a body's moving parts go to <see cref="Figures"/>; off, each is filed alone.</summary>
    public bool MergeFigures = true;

    /// <summary>This frame's point lights: the glowing shapes nearest the focus.</summary>
    public ReadOnlySpan<Vector3> LightPositions => lightPositions.AsSpan(0, lightCount);
    public ReadOnlySpan<Vector3> LightColors => lightColors.AsSpan(0, lightCount);
    public ReadOnlySpan<float> LightRanges => lightRanges.AsSpan(0, lightCount);

    /// <summary>
    /// Files the world's shapes seen through <paramref name="view"/> from <paramref name="eye"/>,
    /// whose half height over the tangent of half its field is <paramref name="viewPixelsPerTangent"/>;
    /// <paramref name="shadowTexel"/> is the sun's texel in metres, below which a body's part casts nothing.
    /// </summary>
    public void Gather(World world, in Frustum view, float viewPixelsPerTangent, float shadowTexel, Vector3 eye, Vector3 focus, ThirdPersonCamera? orbit)
    {
        (frustum, pixelsPerTangent, texel) = (view, viewPixelsPerTangent, shadowTexel);
        lightCount = 0;
        Collect(world, eye, focus, orbit);
        AddBatches(eye);
    }

    public void Dispose()
    {
        models.Dispose();
        Figures.Dispose();
        batches.Dispose();
    }

    private void Collect(World world, Vector3 eye, Vector3 focus, ThirdPersonCamera? orbit)
    {
        Opaque.Clear();
        SeeThrough.Clear();
        OutOfView.Clear();
        // The registry already holds the live shapes; walking the scene for them every frame would redo its work.
        var shapes = world.GetSystem<ShapeRegistry>().Live;
        stillShapes.Trim(shapes.Count);
        if (details.Count > 2 * shapes.Count + 64) details.Clear();
        if (bodies.Count > 2 * shapes.Count + 64) bodies.Clear();
        batches.Begin();
        Figures.Begin();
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
            still = stillShapes.Check(s, ref toWorld);
            // A moving part of a body is drawn with the body's other moving parts, in one draw.
            body = still || !MergeFigures ? null : BodyOf(s);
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
                        // The cut follows the camera, so its shadow is drawn afresh each frame.
                        still = false;
                        body = null;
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
                    var place = Matrix4x4.CreateScale(s.Size) * center * toWorld;
                    if (still && color.A == 255 && batches.TryAdd(place, color, surface, surfaceScale, castsShadow)) break;
                    partShadow = meshes.Cube;
                    Add(meshes.Cube, place, color, eye);
                    break;
                case ShapeKind.Plane:
                    partShadow = meshes.Plane;
                    Add(meshes.Plane, Matrix4x4.CreateScale(s.Size.X, 1f, s.Size.Z) * center * toWorld, color, eye);
                    break;
                case ShapeKind.Sphere:
                    var ball = Matrix4x4.CreateScale(s.Size.X) * center * toWorld;
                    var sphere = meshes.Sphere(DetailOf(s, ball, ball.Translation, eye, true));
                    partShadow = shadowDetail < 0 ? default : meshes.Sphere(shadowDetail);
                    Add(sphere, ball, color, eye);
                    break;
                case ShapeKind.Cylinder:
                    var tube = Cylinder(s.Size.X, s.Size.Y) * center * toWorld;
                    var cylinder = meshes.Cylinder(DetailOf(s, tube, Vector3.Transform(new Vector3(0f, 0.5f, 0f), tube), eye, false));
                    partShadow = shadowDetail < 0 ? default : meshes.Cylinder(shadowDetail);
                    Add(cylinder, tube, color, eye);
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
            if (frustum.Sees(item.Center, item.Radius)) Opaque.Add(item);
            else OutOfView.Add(item);
        }
    }

    /// <summary>The object whose collider <paramref name="s"/> moves with: the nearest one up its hierarchy, or null.</summary>
    private SceneObject? BodyOf(ShapeRenderer s)
    {
        ref var known = ref CollectionsMarshal.GetValueRefOrAddDefault(bodies, s, out var found);
        if (!found) known = s.SceneObject.GetComponentInParent<Collider>()?.SceneObject;
        return known;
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
        var length = diameter > 0f ? MathF.Max(height - diameter, 0f) / diameter : 0f;
        var end = 0.5f + 0.5f * length;
        var place = Matrix4x4.CreateScale(diameter) * toWorld;
        var capsule = meshes.Capsule(length, DetailOf(s, place, place.Translation, eye, true));
        partShadow = shadowDetail < 0 ? default : meshes.Capsule(length, shadowDetail);
        Add(capsule, place, color, eye, MathF.Sqrt((0.5f + end * end) / 0.75f));
    }

    private const float MovingShare = 0.5f;

    /// <summary>The detail the last <see cref="DetailOf"/> chose for the sun's pass of a body's part; -1 when it casts nothing.</summary>
    private int shadowDetail;

    /// <summary>The mesh the part being filed casts with, when it is part of a body.</summary>
    private Mesh partShadow;

    /// <summary>
    /// The detail a round shape is drawn at this frame, from the radius of its unit mesh under
    /// <paramref name="toWorld"/> (<paramref name="tall"/> when it is round along y as well) and the
    /// distance from its <paramref name="middle"/> to the eye; remembers it for the next frame's choice.
    /// A moving part of a body is chosen as if it were <see cref="MovingShare"/> of its size: its
    /// outline may stray a pixel from the true curve rather than half of one, which a walking figure
    /// never shows, and its corners are most of what a crowd costs.
    /// </summary>
    private int DetailOf(ShapeRenderer s, in Matrix4x4 toWorld, Vector3 middle, Vector3 eye, bool tall)
    {
        var across = MathF.Max(Axis(toWorld.M11, toWorld.M12, toWorld.M13), Axis(toWorld.M31, toWorld.M32, toWorld.M33));
        if (tall) across = MathF.Max(across, Axis(toWorld.M21, toWorld.M22, toWorld.M23));
        var radius = 0.5f * MathF.Sqrt(across);
        var pixels = RoundDetail.ScreenRadius(radius, Vector3.Distance(middle, eye), pixelsPerTangent);
        // Stored one up, so that a shape not seen before reads as -1.
        ref var last = ref CollectionsMarshal.GetValueRefOrAddDefault(details, s, out _);
        var detail = RoundDetail.Choose(body != null ? pixels * MovingShare : pixels, last - 1);
        // A body's part casts at the detail its size in the sun's texels needs, and not at all when smaller than one.
        var texels = radius / texel;
        shadowDetail = texels < 1f ? -1 : Math.Min(RoundDetail.Choose(texels * MovingShare, -1), RoundDetail.Levels - 1);
        shadowDetail = shadowDetail < 0 ? -1 : Math.Max(shadowDetail, RoundDetail.Shadow);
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
        if (!ContentPaths.TryResolveFile(contentRoot, mesh, out var path))
        {
            log?.Warning($"Mesh '{mesh}' is not a file under {contentRoot}; the shapes that use it are not drawn.");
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
    private bool still;

    private static bool IsFlat(ShapeRenderer s) => s.Shape == ShapeKind.Plane || s.WorldBounds.Size.Y < 0.05f;

    /// <summary>Files a mesh to draw under the view's Opaque, see-through or out-of-view shapes; <paramref name="reach"/> is how far it reaches from its origin, in half diagonals of the unit cube.</summary>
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
            Still = still,
        };
        if (body != null && cullable && color.A == 255 && mesh.VertexCount > 0)
        {
            var casts = castsShadow && partShadow.VertexCount > 0 && item.Radius >= texel;
            if (Figures.TryAdd(body, mesh, partShadow, toWorld, item.Radius, color, surface, surfaceScale, casts))
            {
                // Compiled as the body first shows, not in the middle of drawing it.
                shader.Require(surface, figure: true);
                return;
            }
        }
        // A mesh file's extent is not known here, so it is always drawn.
        if (mesh.VertexCount > 0 && cullable && !frustum.Sees(center, item.Radius))
        {
            if (color.A == 255) OutOfView.Add(item);
        }
        else if (color.A < 255) SeeThrough.Add(item);
        else Opaque.Add(item);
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
}
