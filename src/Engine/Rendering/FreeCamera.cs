using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.Rendering;

/// <summary>
/// A camera an onlooker flies with devices of his own, apart from the world's input: dragging the
/// mouse or the right stick turns it, W A S D or the arrows and the left stick move it along the
/// view, Q and E (the pad's shoulders) lower and raise it, Shift moves faster. It becomes the
/// window's view (<see cref="CameraRegistry.Onlooker"/>) while it is enabled and takes nothing
/// from the game, which goes on with its own main camera.
/// </summary>
public sealed class FreeCamera : Component
{
    /// <summary>Degrees per pixel of a mouse drag.</summary>
    public float DegreesPerPixel = 0.25f;

    /// <summary>Degrees per second at full right stick.</summary>
    public float StickDegreesPerSecond = 100f;

    /// <summary>Metres per second; three times as fast with Shift.</summary>
    public float Speed = 5f;

    private Camera? camera;
    private float yaw;
    private float pitch;

    /// <summary>Starts where <paramref name="from"/> stands and looks, with its field of view and background.</summary>
    public void StartAt(Camera? from)
    {
        camera ??= SceneObject.GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
        camera.IsMain = false;
        if (from != null)
        {
            Transform.Position = from.Transform.Position;
            var forward = from.Transform.Forward;
            yaw = MathF.Atan2(-forward.X, -forward.Z) * 180f / MathF.PI;
            pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * 180f / MathF.PI;
            camera.FieldOfView = from.FieldOfView;
            camera.Background = from.Background;
            camera.FarClip = from.FarClip;
        }
        Aim();
        World.GetSystem<CameraRegistry>().Onlooker = camera;
    }

    /// <summary>Moves by what <paramref name="devices"/> hold over <paramref name="seconds"/> of real time.</summary>
    public void Steer(InputState devices, float seconds)
    {
        var dragging = devices.MouseButtons[0] || devices.MouseButtons[1] || devices.MouseButtons[2];
        var turn = (dragging ? devices.PointerDelta * DegreesPerPixel : Vector2.Zero) + Dead(devices.RightStick) * new Vector2(1f, -1f) * (StickDegreesPerSecond * seconds);
        yaw -= turn.X;
        pitch = Math.Clamp(pitch - turn.Y, -85f, 85f);
        Aim();

        var move = Dead(devices.LeftStick);
        if (Held(devices, Key.W) || Held(devices, Key.Up)) move.Y += 1f;
        if (Held(devices, Key.S) || Held(devices, Key.Down)) move.Y -= 1f;
        if (Held(devices, Key.D) || Held(devices, Key.Right)) move.X += 1f;
        if (Held(devices, Key.A) || Held(devices, Key.Left)) move.X -= 1f;
        var rise = 0f;
        if (Held(devices, Key.E) || devices.GamepadButtons[(int)GamepadButton.RightShoulder]) rise += 1f;
        if (Held(devices, Key.Q) || devices.GamepadButtons[(int)GamepadButton.LeftShoulder]) rise -= 1f;
        var fast = Held(devices, Key.LeftShift) || Held(devices, Key.RightShift) ? 3f : 1f;
        var t = Transform;
        t.Position += (t.Forward * move.Y + t.Right * move.X + Vector3.UnitY * rise) * (Speed * fast * seconds);
    }

    protected internal override void OnDisabled()
    {
        var registry = World.GetSystem<CameraRegistry>();
        if (camera != null && registry.Onlooker == camera) registry.Onlooker = null;
    }

    private void Aim() =>
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f);

    private static bool Held(InputState devices, Key key) => devices.Keys[(int)key];

    private static Vector2 Dead(Vector2 stick) => stick.Length() < InputSystem.StickDeadZone ? Vector2.Zero : stick;
}
