using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>A viewpoint looking along its object's forward (-Z). The window draws from the first enabled one marked main.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 200f;
    public bool IsMain = true;
    public Color Background = new(0.55f, 0.7f, 0.85f);

    /// <summary>
    /// Where the world point <paramref name="point"/> shows on the world's screen, in pixels from the top
    /// left, as the window draws this camera (a vertical field of view over the screen's aspect);
    /// false when the point is behind the camera or nearer than its near clip.
    /// </summary>
    public bool WorldToScreen(Vector3 point, out Vector2 pixel)
    {
        pixel = default;
        var t = Transform;
        var local = point - t.Position;
        var depth = Vector3.Dot(local, t.Forward);
        if (depth < NearClip) return false;
        var screen = World.Screen;
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = screen.Width / (float)Math.Max(screen.Height, 1);
        var x = Vector3.Dot(local, t.Right) / (depth * tan * aspect);
        var y = Vector3.Dot(local, t.Up) / (depth * tan);
        pixel = new Vector2((x + 1f) * 0.5f * screen.Width, (1f - y) * 0.5f * screen.Height);
        return true;
    }

    /// <summary>The first enabled main camera on an active object, or null.</summary>
    public static Camera? MainOf(World world) => world.GetSystem<CameraRegistry>().Main;

    /// <summary>The camera the window draws from: the onlooker's when one is set, else the main one.</summary>
    public static Camera? ViewOf(World world)
    {
        var registry = world.GetSystem<CameraRegistry>();
        return registry.Onlooker is { IsDestroyed: false, Enabled: true } onlooker ? onlooker : registry.Main;
    }

    /// <summary>
    /// Where <paramref name="worldPoint"/> falls on the screen, in pixels from the top-left corner
    /// (y down), by the same perspective the window draws with: vertical field of view
    /// <see cref="FieldOfView"/> over <paramref name="screen"/>'s aspect. False for a point behind
    /// the near clip plane, which has no place on the screen; a point off to a side still projects.
    /// </summary>
    public bool WorldToScreen(Vector3 worldPoint, Screen screen, out Vector2 pixel)
    {
        pixel = default;
        var t = Transform;
        var offset = worldPoint - t.Position;
        var depth = Vector3.Dot(offset, t.Forward);
        if (depth <= NearClip || screen.Width <= 0 || screen.Height <= 0) return false;
        var halfHeight = MathF.Tan(FieldOfView * 0.5f * Angles.Deg2Rad) * depth;
        var halfWidth = halfHeight * screen.Width / screen.Height;
        var x = Vector3.Dot(offset, t.Right) / halfWidth;
        var y = Vector3.Dot(offset, t.Up) / halfHeight;
        pixel = new Vector2((x + 1f) * 0.5f * screen.Width, (1f - y) * 0.5f * screen.Height);
        return true;
    }

    protected internal override void OnEnabled() => World.GetSystem<CameraRegistry>().Add(this);
    protected internal override void OnDisabled() => World.GetSystem<CameraRegistry>().Remove(this);
}

/// <summary>Cameras that are live, so finding the main one does not scan the scene.</summary>
public sealed class CameraRegistry : WorldSystem
{
    private readonly List<Camera> cameras = new();

    /// <summary>
    /// A camera the window draws from instead of the main one, which the game goes on using for
    /// everything else (a replay's free camera); null for none.
    /// </summary>
    public Camera? Onlooker { get; set; }

    public Camera? Main
    {
        get
        {
            foreach (var c in cameras)
                if (c.IsMain) return c;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    internal void Add(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void Remove(Camera c) => cameras.Remove(c);
}
