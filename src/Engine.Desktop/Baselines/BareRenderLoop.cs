using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop.Baselines;

/// <summary>
/// What a hand-written raylib loop would cost for one recorded frame: the same shadow pass, the
/// same meshes with the same shader, the same contact shadows and the same heads-up display,
/// without walking a scene. The benchmarks divide our
/// frame rate by this one; it lives beside the window because nothing else may call raylib.
/// </summary>
internal sealed class BareRenderLoop
{
    private readonly List<DrawItem> items = new();
    private readonly List<DrawItem> casters = new();
    private static readonly List<DrawItem> NoCasters = new();
    private Camera3D sunView;
    private readonly System.Numerics.Vector4[] contactPlaces, contactSizes;
    private readonly List<UIDrawItem> hud = new();
    private readonly DesktopHost host;
    private Camera3D view;
    private Raylib_cs.Color background;
    private float near, far;

    /// <summary>Records the host's last drawn frame and the world's current display.</summary>
    public BareRenderLoop(DesktopHost host, World world)
    {
        this.host = host;
        host.Scene.CopyLastFrame(items);
        host.Scene.CopyLastShadows(casters, out sunView);
        contactPlaces = host.Scene.Contacts.Places.ToArray();
        contactSizes = host.Scene.Contacts.Sizes.ToArray();
        world.GetSystem<UISystem>().CollectDrawItems(hud);
        var camera = Camera.MainOf(world) ?? throw new InvalidOperationException("The world has no main camera to record a frame from.");
        view = new Camera3D
        {
            Position = camera.Transform.Position,
            Target = camera.Transform.Position + camera.Transform.Forward,
            Up = camera.Transform.Up,
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        background = new Raylib_cs.Color(
            (int)(camera.Background.R * 255f + 0.5f), (int)(camera.Background.G * 255f + 0.5f), (int)(camera.Background.B * 255f + 0.5f), 255);
        near = camera.NearClip;
        far = camera.FarClip;
    }

    /// <summary>How many meshes the recorded frame draws.</summary>
    public int MeshCount => items.Count;

    public unsafe void DrawFrame()
    {
        var scene = host.Scene;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
        // The same sun's depth pass over the same casters, drawn every frame as a plain loop would, then the same lit draws.
        if (casters.Count > 0)
        {
            scene.ShadowMap.Forget();
            scene.ShadowMap.Render(casters, NoCasters, sunView);
            scene.Lit.SetShadow(scene.ShadowMap.LightViewProjection, scene.ShadowMap.DepthTexture, scene.ShadowMap.Texel, scene.ShadowMap.Bias);
        }
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(view);
        SceneRenderer.DrawAll(items, scene.Lit);
        scene.Contacts.Draw(contactPlaces, contactSizes);
        Raylib.EndMode3D();
        // The display as recorded, painted the same way, so the ratio measures what walking the scene and the UI adds.
        UIRenderer.Paint(hud, host.Painter);
        Raylib.EndDrawing();
    }
}
