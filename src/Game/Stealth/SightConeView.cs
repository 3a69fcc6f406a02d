using Engine.Rendering;

namespace Game.Stealth;

/// <summary>
/// Beside a <see cref="Watcher"/>: her view drawn faintly on the floor, a fan of thin slices from her
/// feet along the way she looks, each cut short where a wall or a shut door stops her eyes. Calm
/// it is pale; it warms towards red as her suspicion fills. "Show her view on the floor" in the
/// settings turns it off; it is also gone once the level is over.
/// </summary>
public sealed class SightConeView : Component
{
    /// <summary>The mesh of one slice: <see cref="SliceDegrees"/> wide and one metre long along -z.</summary>
    public string sliceMesh = "Meshes/SightWedge.obj";

    /// <summary>Slices across the view; more follow walls more closely.</summary>
    public int slices = 20;

    /// <summary>Height above her feet of the floor drawing, and of the line her eyes are traced along for walls.</summary>
    public float floorHeight = 0.03f;
    public float traceHeight = 1.2f;

    public Color calmColor = new(1f, 0.93f, 0.45f, 0.3f);
    public Color alarmedColor = new(0.95f, 0.25f, 0.15f, 0.42f);

    /// <summary>The angle the slice mesh spans, in degrees.</summary>
    public const float SliceDegrees = 5f;

    private readonly List<Transform> parts = new(32);
    private readonly List<ShapeRenderer> shapes = new(32);
    private Watcher? watcher;
    private PhysicsWorld? physics;
    private bool shown;

    /// <summary>Whether the view is drawn now.</summary>
    public bool Shown => shown;

    protected override void OnStart()
    {
        watcher = GetComponent<Watcher>();
        physics = World.GetSystem<PhysicsWorld>();
        var count = Math.Clamp(slices, 1, 64);
        for (var i = 0; i < count; i++)
        {
            // Children of the level, not of her: her body turns and bobs, the floor does not.
            var part = World.CreateObject("View slice", SceneObject.Transform.Parent);
            var shape = part.AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind.Mesh;
            shape.Mesh = sliceMesh;
            shape.Occludes = false;
            shape.Color = calmColor;
            part.SetActive(false);
            parts.Add(part.Transform);
            shapes.Add(shape);
        }
    }

    protected override void OnLateUpdate()
    {
        var show = watcher.Exists() && watcher.IsActiveAndEnabled && StealthSettings.ShowSightCone &&
                   !(LevelManager.Instance is { IsLevelOver: true }) && watcher.State != WatchState.Caught;
        if (show != shown) SetShown(show);
        if (show) Place(watcher!);
    }

    protected override void OnDisabled()
    {
        if (shown) SetShown(false);
    }

    private void SetShown(bool on)
    {
        shown = on;
        for (var i = 0; i < parts.Count; i++)
            if (parts[i].Exists()) parts[i].SceneObject.SetActive(on);
    }

    private void Place(Watcher w)
    {
        var look = w.LookDirection;
        var baseYaw = MathF.Atan2(-look.X, -look.Z);
        var count = parts.Count;
        var step = w.sightAngle / count * Angles.Deg2Rad;
        // The mesh spans SliceDegrees; each slice is widened or narrowed to its share of her view.
        var widen = MathF.Tan(step * 0.5f) / MathF.Tan(SliceDegrees * 0.5f * Angles.Deg2Rad);
        var feet = w.Transform.Position;
        var eye = feet + new Vector3(0f, traceHeight, 0f);
        var color = Color.Lerp(calmColor, alarmedColor, w.State == WatchState.Chasing ? 1f : w.SuspicionLevel);
        for (var i = 0; i < count; i++)
        {
            var yaw = baseYaw + (i + 0.5f - count * 0.5f) * step;
            var direction = new Vector3(-MathF.Sin(yaw), 0f, -MathF.Cos(yaw));
            var reach = w.sightRange;
            if (physics != null && physics.Raycast(eye, direction, out var hit, reach, ignore: w.Transform)) reach = hit.Distance;
            var part = parts[i];
            part.Position = new Vector3(feet.X, feet.Y + floorHeight, feet.Z);
            part.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            shapes[i].Size = new Vector3(reach * widen, 0.01f, reach);
            shapes[i].Color = color;
        }
    }
}
