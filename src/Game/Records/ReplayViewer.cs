using System.Globalization;
using Engine.Input;
using Engine.Rendering;

namespace Game.Records;

/// <summary>
/// The onlooker's side of a best run played back in the window: a strip over the level's HUD
/// saying what plays, at which speed and how to change it, and a free camera. It listens to the
/// window's devices only (the recorded run has the world's input to itself): 1, 2 and 4 (or the
/// pad's Y, in turn) pick the speed, Escape (the pad's B) leaves, the mouse dragged and the keys
/// fly the camera. It lives outside the scenes, so nothing of it counts in the run's hash.
/// </summary>
public sealed class ReplayViewer : Component
{
    private static readonly float[] Speeds = [1f, 2f, 4f];
    private static readonly Color Lit = new(0.957f, 0.816f, 0.247f);
    private static readonly Color Dim = new(0.72f, 0.78f, 0.84f);

    private readonly InputState devices = new();
    private readonly InputState before = new();
    private IInputSource? source;
    private FreeCamera? free;
    private Text[] speedTexts = Array.Empty<Text>();
    private SceneObject? root;
    private bool leaving;

    /// <summary>The pace the run plays at: 1, 2 or 4 times as recorded.</summary>
    public float Speed { get; private set; } = 1f;

    /// <summary>The onlooker asked to leave.</summary>
    public bool Left { get; private set; }

    /// <summary>
    /// Builds the viewer for a run of <paramref name="level"/> (0-based) read from
    /// <paramref name="devices"/>. Call it before the level loads, so none of it belongs to the level.
    /// </summary>
    public static ReplayViewer Create(World world, int level, IInputSource devices)
    {
        var canvas = UIBuilder.Canvas(world, "Replay viewer", 1280f, 720f, 0.5f, sortOrder: 900, keepAcrossLoads: true);
        var viewer = canvas.SceneObject.AddComponent<ReplayViewer>();
        viewer.root = canvas.SceneObject;
        viewer.source = devices;
        // Low in the middle, between the HUD's captions and its control hints.
        var strip = UIBuilder.Rect(canvas.Transform, "Strip", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -38f), new Vector2(760f, 66f));
        UIBuilder.AddImage(strip.SceneObject, new Color(0.055f, 0.08f, 0.106f, 0.82f), catchesPointer: false);
        var title = UIBuilder.TopLeft(strip.Transform, "Title", 14f, 2f, 380f, 34f);
        UIBuilder.AddText(title.SceneObject, "REPLAY  Level " + (level + 1).ToString(CultureInfo.InvariantCulture) + " best run", 20f, Lit, TextAlignment.MiddleLeft, bold: true);
        var texts = new Text[Speeds.Length];
        for (var i = 0; i < Speeds.Length; i++)
        {
            var label = UIBuilder.TopLeft(strip.Transform, "Speed " + i.ToString(CultureInfo.InvariantCulture), 420f + i * 110f, 2f, 104f, 34f);
            var key = ((int)Speeds[i]).ToString(CultureInfo.InvariantCulture);
            texts[i] = UIBuilder.AddText(label.SceneObject, "[" + key + "]  " + key + "x", 20f, Dim, TextAlignment.MiddleCenter, bold: true);
        }
        viewer.speedTexts = texts;
        var help = UIBuilder.TopLeft(strip.Transform, "Help", 14f, 36f, 732f, 26f);
        UIBuilder.AddText(help.SceneObject, "Drag the mouse: turn    W A S D: move    Q / E: down / up    Shift: faster    Esc: leave", 15f, Dim, TextAlignment.MiddleCenter);
        var camera = world.CreateObject("Replay camera");
        world.KeepAcrossLoads(camera);
        viewer.free = camera.AddComponent<FreeCamera>();
        viewer.ShowSpeed();
        return viewer;
    }

    /// <summary>The level is up: the free camera starts where the level's own camera stands.</summary>
    public void Begin() => free?.StartAt(Camera.MainOf(World));

    /// <summary>One window frame of <paramref name="seconds"/>: reads the window's devices, picks the speed, leaves, flies the camera.</summary>
    public void Tick(float seconds)
    {
        if (source == null) return;
        before.CopyFrom(devices);
        devices.PointerDelta = Vector2.Zero;
        devices.Scroll = 0f;
        source.Poll(devices);
        if (Pressed(Key.Digit1)) SetSpeed(1f);
        if (Pressed(Key.Digit2)) SetSpeed(2f);
        if (Pressed(Key.Digit4)) SetSpeed(4f);
        if (Pressed(GamepadButton.North)) SetSpeed(Speed >= 4f ? 1f : Speed * 2f);
        // Left as the key comes up, so the level cards do not take the same press as their own back.
        if (Pressed(Key.Escape) || Pressed(GamepadButton.East)) leaving = true;
        if (leaving && !devices.Keys[(int)Key.Escape] && !devices.GamepadButtons[(int)GamepadButton.East]) Left = true;
        free?.Steer(devices, seconds);
    }

    /// <summary>Takes the viewer and its camera away.</summary>
    public void Close()
    {
        if (free.Exists()) World.Destroy(free!.SceneObject);
        if (root.Exists()) World.Destroy(root!);
    }

    public void SetSpeed(float speed)
    {
        Speed = speed;
        ShowSpeed();
    }

    private void ShowSpeed()
    {
        for (var i = 0; i < speedTexts.Length; i++) speedTexts[i].Color = Speeds[i] == Speed ? Lit : Dim;
    }

    private bool Pressed(Key key) => devices.Keys[(int)key] && !before.Keys[(int)key];

    private bool Pressed(GamepadButton button) => devices.GamepadButtons[(int)button] && !before.GamepadButtons[(int)button];
}
