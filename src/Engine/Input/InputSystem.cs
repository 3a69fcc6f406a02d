using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What the game reads of the player's devices: held, pressed-this-frame and released-this-frame
/// keys and buttons, the pointer, and the move and look axes that merge keyboard, mouse and
/// gamepad. The same code runs with the window's devices or a bot's.
/// </summary>
public sealed class InputSystem
{
    /// <summary>Sticks inside this radius read as centred.</summary>
    public const float StickDeadZone = 0.15f;

    private readonly InputState current = new();
    private readonly InputState previous = new();

    public IInputSource? Source { get; set; }

    /// <summary>Degrees of camera turn per pixel of mouse movement.</summary>
    public float MouseLookSensitivity { get; set; } = 0.15f;

    /// <summary>Degrees of camera turn per second at full stick.</summary>
    public float StickLookSpeed { get; set; } = 150f;

    public bool IsDown(Key key) => current.Keys[(int)key];
    public bool WasPressed(Key key) => current.Keys[(int)key] && !previous.Keys[(int)key];
    public bool WasReleased(Key key) => !current.Keys[(int)key] && previous.Keys[(int)key];

    public bool IsDown(MouseButton button) => current.MouseButtons[(int)button];
    public bool WasPressed(MouseButton button) => current.MouseButtons[(int)button] && !previous.MouseButtons[(int)button];
    public bool WasReleased(MouseButton button) => !current.MouseButtons[(int)button] && previous.MouseButtons[(int)button];

    public bool IsDown(GamepadButton button) => current.GamepadButtons[(int)button];
    public bool WasPressed(GamepadButton button) => current.GamepadButtons[(int)button] && !previous.GamepadButtons[(int)button];

    public Vector2 Pointer => current.Pointer;
    public Vector2 PointerDelta => current.PointerDelta;
    public bool HasPointer => current.HasPointer;
    public float Scroll => current.Scroll;

    /// <summary>
    /// The move input in -1..1 on each axis (x right, y forward): WASD or arrows, else the left
    /// stick; never longer than 1.
    /// </summary>
    public Vector2 Move
    {
        get
        {
            var v = Vector2.Zero;
            if (IsDown(Key.D) || IsDown(Key.Right)) v.X += 1f;
            if (IsDown(Key.A) || IsDown(Key.Left)) v.X -= 1f;
            if (IsDown(Key.W) || IsDown(Key.Up)) v.Y += 1f;
            if (IsDown(Key.S) || IsDown(Key.Down)) v.Y -= 1f;
            if (v == Vector2.Zero) v = DeadZone(current.LeftStick);
            return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
        }
    }

    /// <summary>
    /// Whether the mouse turns the camera only while the right button is held. The pointer also
    /// clicks the on-screen buttons, so a free pointer must not swing the view as it travels.
    /// </summary>
    public bool MouseLookNeedsRightButton { get; set; } = true;

    /// <summary>
    /// Camera turn this frame in degrees (x yaw, y pitch) from the mouse and the right stick. The
    /// first frame with a pointer counts no mouse movement: the window reports its jump from nowhere.
    /// </summary>
    public Vector2 LookDegrees(float unscaledDelta)
    {
        var mouse = Vector2.Zero;
        if (previous.HasPointer && (!MouseLookNeedsRightButton || IsDown(MouseButton.Right)))
            mouse = current.PointerDelta * MouseLookSensitivity;
        return mouse + DeadZone(current.RightStick) * (StickLookSpeed * unscaledDelta);
    }

    internal void BeginFrame()
    {
        previous.CopyFrom(current);
        if (Source == null) return;
        current.PointerDelta = Vector2.Zero;
        current.Scroll = 0f;
        Source.Poll(current);
    }

    private static Vector2 DeadZone(Vector2 stick) => stick.Length() < StickDeadZone ? Vector2.Zero : stick;
}
