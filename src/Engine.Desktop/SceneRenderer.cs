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
    public float OccluderAlpha
    {
        get => shapes.OccluderAlpha;
        set => shapes.OccluderAlpha = value;
    }

    /// <summary>
    /// Whether the sun may cast shadows, at the qualities that draw them; off, the scene is lit as if
    /// nothing stood in its way. The benchmarks turn it off to weigh the shadows alone.
    /// </summary>
    public bool Shadows = true;

    /// <summary>Whether a body's moving parts are drawn together (<see cref="FigureDraws"/>); off, each is drawn alone. The benchmarks compare the two.</summary>
    internal bool MergeFigures
    {
        get => shapes.MergeFigures;
        set => shapes.MergeFigures = value;
    }

    private readonly LitShader shader;
    private readonly ShadowMap shadowMap;
    private readonly List<DrawItem> casters = new();
    private readonly List<DrawItem> movingCasters = new();
    private Frustum frustum;
    private Camera3D sunView;
    private readonly ShapeMeshes meshes;
    private readonly ContactShadows contacts;
    private readonly SceneShapes shapes;
    // The shapes' lists, named here as the drawing meets them.
    private readonly List<DrawItem> opaque, seeThrough, outOfView;
    private readonly FigureDraws figures;

    public SceneRenderer(string contentRoot, Log? log = null)
    {
        ContentRoot = contentRoot;
        shader = new LitShader();
        shadowMap = new ShadowMap();
        meshes = new ShapeMeshes();
        contacts = new ContactShadows(meshes.Plane);
        shapes = new SceneShapes(shader, meshes, contentRoot, log);
        (opaque, seeThrough, outOfView, figures) = (shapes.Opaque, shapes.SeeThrough, shapes.OutOfView, shapes.Figures);
    }

    /// <summary>Folder that <see cref="ShapeRenderer.Mesh"/> paths are resolved in.</summary>
    public string ContentRoot { get; }

    /// <summary>Meshes drawn in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    internal Shader Shader => shader.Shader;

    internal LitShader Lit => shader;

    internal ShadowMap ShadowMap => shadowMap;

    internal ContactShadows Contacts => contacts;

    /// <summary>The world's scene content: a mesh file stays loaded while a scene that uses it does.</summary>
    public SceneContent? Content
    {
        get => shapes.Content;
        set => shapes.Content = value;
    }

    /// <summary>Copies the last frame's draws, opaque first.</summary>
    public void CopyLastFrame(List<DrawItem> into)
    {
        into.AddRange(opaque);
        figures.CopyParts(into, shadow: false);
        into.AddRange(seeThrough);
    }

    /// <summary>Copies the last frame's shadow casters and the sun's view they were drawn from; no casters when shadows were off.</summary>
    public void CopyLastShadows(List<DrawItem> into, out Camera3D view)
    {
        into.AddRange(casters);
        into.AddRange(movingCasters);
        figures.CopyParts(into, shadow: true);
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
        var camera = Camera.ViewOf(world);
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

        var quality = world.Screen.Quality;
        var shadows = Shadows && quality != RenderQuality.Low;
        shader.Configure(withPatterns: quality == RenderQuality.High, withShadows: shadows);
        var orbit = camera.GetComponent<ThirdPersonCamera>();
        var sun = SetLight(world, eye, new Vector3(background.R, background.G, background.B));
        // What the view is about: the orbited character, or a point ahead of a free camera.
        var focus = orbit?.Target is { } t && t.Exists() ? t.Position : eye + camera.Transform.Forward * 8f;
        var height = Math.Max(Raylib.GetScreenHeight(), 1);
        frustum = new Frustum(camera.Transform, camera.FieldOfView, Raylib.GetScreenWidth() / (float)height, camera.FarClip);
        var pixelsPerTangent = 0.5f * height / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        shapes.Gather(world, frustum, pixelsPerTangent, shadowMap.Extent / shadowMap.Size, eye, focus, orbit);
        shader.SetPointLights(shapes.LightPositions, shapes.LightColors, shapes.LightRanges);
        contacts.Collect(world, focus);

        casters.Clear();
        movingCasters.Clear();
        if (shadows && sun is { } direction)
        {
            // Centred a little ahead of the focus, where the camera looks.
            var ahead = camera.Transform.Forward;
            ahead.Y = 0f;
            if (ahead.LengthSquared() > 1e-6f) ahead = Vector3.Normalize(ahead) * (shadowMap.Extent * 0.2f);
            sunView = shadowMap.ViewFor(direction, focus + ahead);
            // Shapes out of view still throw their shadows into it.
            AddCasters(opaque);
            AddCasters(outOfView);
            figures.End(frustum, shadowMap);
            shadowMap.Render(casters, movingCasters, sunView, figures);
            shader.SetShadow(shadowMap.LightViewProjection, shadowMap.DepthTexture, shadowMap.Texel, shadowMap.Bias);
        }
        else
        {
            figures.End(frustum, null);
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
        figures.Draw(shader);
        contacts.Draw(contacts.Places, contacts.Sizes);
        if (seeThrough.Count > 0)
        {
            seeThrough.Sort(FarthestFirst);
            Rlgl.DisableDepthMask();
            DrawAll(seeThrough, shader);
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        LastDrawCount = opaque.Count + figures.DrawCount + seeThrough.Count;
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
            (item.Still ? casters : movingCasters).Add(item);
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
        shapes.Dispose();
        contacts.Dispose();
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

    // Delegates made once: sorting with a comparer object wraps its method in a new delegate at every sort.
    private static readonly Comparison<DrawItem> ByProgramNearestFirst = (a, b) =>
    {
        var order = LitShader.DrawOrderOf(a.Surface).CompareTo(LitShader.DrawOrderOf(b.Surface));
        if (order != 0) return order;
        // As numbers: an enum's own CompareTo takes an object, and boxing it allocates at every call.
        if (a.Surface != b.Surface) return ((int)a.Surface).CompareTo((int)b.Surface);
        if (a.SurfaceScale != b.SurfaceScale) return a.SurfaceScale.CompareTo(b.SurfaceScale);
        return a.Depth.CompareTo(b.Depth);
    };

    private static readonly Comparison<DrawItem> FarthestFirst = (a, b) => b.Depth.CompareTo(a.Depth);
}
