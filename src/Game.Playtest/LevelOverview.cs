using Engine.Rendering;

namespace Game.Playtest;

/// <summary>
/// The view a level's picture is taken from: every canvas off, and a camera of its own high
/// over the south-east corner of the level's building, looking at its middle. The same level
/// gives the same picture, so the selection screen's pictures can be made again at any time.
/// </summary>
public sealed class LevelOverview : Component
{
    private readonly List<Canvas> canvases = new();
    private readonly List<ShapeRenderer> shapes = new();
    private bool placed;

    /// <summary>Adds the overview to the running world; call once the level's scene is loaded.</summary>
    public static void Show(World world)
    {
        var obj = world.CreateObject("Level overview");
        obj.AddComponent<LevelOverview>();
    }

    protected override void OnLateUpdate()
    {
        // The HUD comes and goes with the level's steps: keep every canvas off, each frame.
        canvases.Clear();
        World.Objects.FindComponents(canvases);
        foreach (var canvas in canvases) canvas.Enabled = false;
        if (placed || LevelManager.Instance?.currentLevel == null) return;
        placed = true;
        Place();
    }

    private void Place()
    {
        var levels = LevelManager.Instance!;
        var building = levels.Home is { ActiveSelf: true } ? levels.Home : levels.Hospital;
        shapes.Clear();
        building?.GetComponentsInChildren(shapes);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var shape in shapes)
        {
            var half = shape.Transform.LossyScale * shape.Size * 0.5f;
            var middle = shape.Transform.TransformPoint(shape.Center);
            min = Vector3.Min(min, middle - half);
            max = Vector3.Max(max, middle + half);
        }
        if (shapes.Count == 0) min = max = Vector3.Zero;
        var centre = (min + max) * 0.5f;
        var reach = MathF.Max(MathF.Max(max.X - min.X, max.Z - min.Z), 4f);

        var camera = World.CreateObject("Overview camera");
        camera.Transform.Position = centre + new Vector3(0.4f, 0.85f, 0.66f) * reach;
        camera.Transform.LookAt(centre);
        var lens = camera.AddComponent<Camera>();
        lens.IsMain = true;
        lens.FieldOfView = 50f;
        lens.FarClip = reach * 4f;
        lens.Background = new Color(0.08f, 0.11f, 0.18f);
    }
}
