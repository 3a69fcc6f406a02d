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
    private readonly bool[] hiddenKeys = new bool[InputState.KeyCount];
    private readonly bool[] hiddenPads = new bool[InputState.GamepadButtonCount];
    private readonly bool[] hiddenKeyRelease = new bool[InputState.KeyCount];

    public IInputSource? Source { get; set; }

    /// <summary>Sees the devices' state each frame once the source has filled it (a run's recorder).</summary>
    public IInputObserver? Observer { get; set; }

    /// <summary>The rebindable actions of this world.</summary>
    public InputActions Actions { get; } = new();

    /// <summary>
    /// The device the player touched last: a key, a mouse button or the pointer moving mean the
    /// keyboard, a pad button or a stick pushed past half way the gamepad. Texts that name a
    /// control name it on this device.
    /// </summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Keyboard;

    /// <summary>Degrees of camera turn per pixel of mouse movement.</summary>
    public float MouseLookSensitivity { get; set; } = 0.15f;

    /// <summary>Degrees of camera turn per second at full stick.</summary>
    public float StickLookSpeed { get; set; } = 150f;

    public bool IsDown(Key key) => current.Keys[(int)key] && !hiddenKeys[(int)key];
    public bool WasPressed(Key key) => current.Keys[(int)key] && !previous.Keys[(int)key] && !hiddenKeys[(int)key];
    public bool WasReleased(Key key) => !current.Keys[(int)key] && previous.Keys[(int)key] && !hiddenKeyRelease[(int)key];

    public bool IsDown(MouseButton button) => current.MouseButtons[(int)button];
    public bool WasPressed(MouseButton button) => current.MouseButtons[(int)button] && !previous.MouseButtons[(int)button];
    public bool WasReleased(MouseButton button) => !current.MouseButtons[(int)button] && previous.MouseButtons[(int)button];

    public bool IsDown(GamepadButton button) => current.GamepadButtons[(int)button] && !hiddenPads[(int)button];
    public bool WasPressed(GamepadButton button) => current.GamepadButtons[(int)button] && !previous.GamepadButtons[(int)button] && !hiddenPads[(int)button];

    /// <summary>Held on any of the action's keys or its pad button.</summary>
    public bool IsDown(InputAction action) =>
        IsDown(action.Key(0)) || IsDown(action.Key(1)) || (action.Pad is { } pad && IsDown(pad));

    /// <summary>Went down this frame on one of its bindings while none of the others was already held.</summary>
    public bool WasPressed(InputAction action)
    {
        var pressed = WasPressed(action.Key(0)) || WasPressed(action.Key(1)) || (action.Pad is { } pad && WasPressed(pad));
        if (!pressed) return false;
        var held = WasHeld(action.Key(0)) || WasHeld(action.Key(1)) || (action.Pad is { } p && previous.GamepadButtons[(int)p]);
        return !held;
    }

    public Vector2 Pointer => current.Pointer;
    public Vector2 PointerDelta => current.PointerDelta;
    public bool HasPointer => current.HasPointer;
    public float Scroll => current.Scroll;

    /// <summary>
    /// The move input in -1..1 on each axis (x right, y forward) from four actions (by default
    /// WASD or arrows, or the pad's cross), else the left stick; never longer than 1.
    /// </summary>
    public Vector2 Axes(InputAction right, InputAction left, InputAction forward, InputAction back)
    {
        var v = Vector2.Zero;
        if (IsDown(right)) v.X += 1f;
        if (IsDown(left)) v.X -= 1f;
        if (IsDown(forward)) v.Y += 1f;
        if (IsDown(back)) v.Y -= 1f;
        if (v == Vector2.Zero) v = DeadZone(current.LeftStick);
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    /// <summary>The left stick alone, dead zone applied.</summary>
    public Vector2 LeftStick => DeadZone(current.LeftStick);

    /// <summary>
    /// Whether the mouse turns the camera only while the right button is held. The pointer also
    /// clicks the on-screen buttons, so a free pointer must not swing the view as it travels.
    /// </summary>
    public bool MouseLookNeedsRightButton { get; set; } = true;

    /// <summary>
    /// Asks the window to hide the pointer and keep it in place, so the mouse turns the camera
    /// without a button; its owner clears it whenever a menu or panel wants the pointer back.
    /// While it is set the UI takes no pointer input.
    /// </summary>
    public bool PointerLocked { get; set; }

    /// <summary>Camera tilt follows the pointer the other way round: moving the mouse or stick up looks down.</summary>
    public bool InvertLookY { get; set; }

    /// <summary>
    /// Camera turn this frame in degrees (x yaw, y pitch) from the mouse and the right stick. The
    /// first frame with a pointer counts no mouse movement: the window reports its jump from nowhere.
    /// </summary>
    public Vector2 LookDegrees(float unscaledDelta) => LookDegrees(unscaledDelta, Vector2.Zero);

    /// <summary>As <see cref="LookDegrees(float)"/>, with <paramref name="extraStick"/> (keys or buttons acting as a stick) added to the right stick.</summary>
    public Vector2 LookDegrees(float unscaledDelta, Vector2 extraStick)
    {
        var mouse = Vector2.Zero;
        if (previous.HasPointer && (PointerLocked || !MouseLookNeedsRightButton || IsDown(MouseButton.Right)))
            mouse = current.PointerDelta * MouseLookSensitivity;
        var stick = DeadZone(current.RightStick) + extraStick;
        if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
        var look = mouse + stick * (StickLookSpeed * unscaledDelta);
        if (InvertLookY) look.Y = -look.Y;
        return look;
    }

    /// <summary>
    /// Hides from every reader after this call the keys and pad buttons held now, each until it is
    /// let go (its release included), and this frame's sticks, wheel and pointer movement: for a
    /// screen over the game that has taken what it wanted of this frame's input (a full-screen ad),
    /// so that nothing reaches the game under it, nor moves it once the screen is gone.
    /// </summary>
    public void HideHeld()
    {
        for (var i = 0; i < hiddenKeys.Length; i++) hiddenKeys[i] |= current.Keys[i];
        for (var i = 0; i < hiddenPads.Length; i++) hiddenPads[i] |= current.GamepadButtons[i];
        current.LeftStick = Vector2.Zero;
        current.RightStick = Vector2.Zero;
        current.PointerDelta = Vector2.Zero;
        current.Scroll = 0f;
    }

    internal void BeginFrame()
    {
        previous.CopyFrom(current);
        if (Source == null)
        {
            Observer?.Observe(current);
            return;
        }
        current.PointerDelta = Vector2.Zero;
        current.Scroll = 0f;
        Source.Poll(current);
        Observer?.Observe(current);
        for (var i = 0; i < hiddenKeys.Length; i++)
        {
            hiddenKeyRelease[i] = hiddenKeys[i] && !current.Keys[i];
            hiddenKeys[i] &= current.Keys[i];
        }
        for (var i = 0; i < hiddenPads.Length; i++) hiddenPads[i] &= current.GamepadButtons[i];
        NoteDevice();
        if (Actions.Capture(this, out var key, out var pad))
        {
            // The press that completed a rebinding is spent: nothing else sees it go down.
            if (key != Key.None) previous.Keys[(int)key] = true;
            if (pad is { } p) previous.GamepadButtons[(int)p] = true;
        }
    }

    private void NoteDevice()
    {
        var pad = current.LeftStick.LengthSquared() >= 0.25f || current.RightStick.LengthSquared() >= 0.25f;
        for (var i = 0; i < InputState.GamepadButtonCount && !pad; i++) pad = current.GamepadButtons[i] && !previous.GamepadButtons[i];
        if (pad)
        {
            LastDevice = InputDevice.Gamepad;
            return;
        }
        var keyboard = current.PointerDelta != Vector2.Zero;
        for (var i = 1; i < InputState.KeyCount && !keyboard; i++) keyboard = current.Keys[i] && !previous.Keys[i];
        for (var i = 0; i < current.MouseButtons.Length && !keyboard; i++) keyboard = current.MouseButtons[i] && !previous.MouseButtons[i];
        if (keyboard) LastDevice = InputDevice.Keyboard;
    }

    private bool WasHeld(Key key) => key != Key.None && previous.Keys[(int)key] && IsDown(key);

    private static Vector2 DeadZone(Vector2 stick) => stick.Length() < StickDeadZone ? Vector2.Zero : stick;
}
