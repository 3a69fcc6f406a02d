using System.Numerics;
using Engine.Input;
using Raylib_cs;
using EngineMouse = Engine.Input.MouseButton;
using RButton = Raylib_cs.GamepadButton;
using RMouse = Raylib_cs.MouseButton;

namespace Engine.Desktop;

/// <summary>
/// Reads the window's keyboard, mouse and first gamepad into the engine's input state. Sticks
/// follow the engine's axes: the left stick's y is +1 pushed forward (as W), the right stick's
/// y is +1 pulled down (as the mouse moving down the screen).
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private const int Gamepad = 0;

    private static readonly KeyboardKey[] KeyCodes = BuildKeyCodes();

    /// <summary>
    /// An entry's position is its index in InputState.GamepadButtons, so reordering this list
    /// remaps the buttons.
    /// </summary>
    private static readonly RButton[] ButtonCodes =
    [
        RButton.RightFaceDown, // South
        RButton.RightFaceRight, // East
        RButton.RightFaceLeft, // West
        RButton.RightFaceUp, // North
        RButton.LeftTrigger1,
        RButton.RightTrigger1,
        RButton.MiddleRight, // Start
        RButton.MiddleLeft, // Select
        RButton.LeftFaceUp,
        RButton.LeftFaceDown,
        RButton.LeftFaceLeft,
        RButton.LeftFaceRight,
    ];

    private static readonly Key[] KeysByCode = BuildKeysByCode();

    /// <summary>Put our press callback in front of raylib's where the window library allows it, so quick clicks are seen.</summary>
    public RaylibInput() => MouseButtonPresses.Install();

    /// <summary>Called each frame by the world before any component reads input.</summary>
    public void Poll(InputState state)
    {
        for (var i = 1; i < KeyCodes.Length; i++) state.Keys[i] = Raylib.IsKeyDown(KeyCodes[i]);
        // A key pressed and let go between two frames shows only in raylib's queue of presses:
        // such a tap reads as held for this one frame, so it is pressed now and released next.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (code > 0 && code < KeysByCode.Length && KeysByCode[code] != Key.None) state.Keys[(int)KeysByCode[code]] = true;

        // The same for a click: its press reads as held for this frame.
        state.MouseButtons[(int)EngineMouse.Left] = Raylib.IsMouseButtonDown(RMouse.Left) | MouseButtonPresses.TakePressed((int)RMouse.Left);
        state.MouseButtons[(int)EngineMouse.Right] = Raylib.IsMouseButtonDown(RMouse.Right) | MouseButtonPresses.TakePressed((int)RMouse.Right);
        state.MouseButtons[(int)EngineMouse.Middle] = Raylib.IsMouseButtonDown(RMouse.Middle) | MouseButtonPresses.TakePressed((int)RMouse.Middle);
        state.Pointer = Raylib.GetMousePosition();
        state.PointerDelta = Raylib.GetMouseDelta();
        state.Scroll = Raylib.GetMouseWheelMove();
        state.HasPointer = Raylib.IsCursorOnScreen();

        if (Raylib.IsGamepadAvailable(Gamepad))
        {
            state.LeftStick = new Vector2(Axis(GamepadAxis.LeftX), -Axis(GamepadAxis.LeftY));
            state.RightStick = new Vector2(Axis(GamepadAxis.RightX), Axis(GamepadAxis.RightY));
            for (var i = 0; i < ButtonCodes.Length; i++) state.GamepadButtons[i] = Raylib.IsGamepadButtonDown(Gamepad, ButtonCodes[i]);
        }
        else
        {
            state.LeftStick = Vector2.Zero;
            state.RightStick = Vector2.Zero;
            Array.Clear(state.GamepadButtons);
        }
    }

    /// <summary>The window's key for an engine key; <see cref="KeyboardKey.Null"/> for <see cref="Key.None"/>.</summary>
    public static KeyboardKey ToRaylib(Key key) => KeyCodes[(int)key];

    private static float Axis(GamepadAxis axis) => Raylib.GetGamepadAxisMovement(Gamepad, axis);

    private static Key[] BuildKeysByCode()
    {
        var highest = 0;
        foreach (var code in KeyCodes) highest = Math.Max(highest, (int)code);
        var keys = new Key[highest + 1];
        for (var k = 1; k < KeyCodes.Length; k++) keys[(int)KeyCodes[k]] = (Key)k;
        return keys;
    }

    private static KeyboardKey[] BuildKeyCodes()
    {
        // Sized by the number of keys and indexed by their values, so Key must run from 0 without
        // gaps.
        var codes = new KeyboardKey[Enum.GetValues<Key>().Length];
        // These runs rely on both enums listing the keys consecutively in the same order: Key.C is
        // two past Key.A, giving KeyboardKey.A + 2.
        for (var k = Key.A; k <= Key.Z; k++) codes[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.Digit0; k <= Key.Digit9; k++) codes[(int)k] = KeyboardKey.Zero + (k - Key.Digit0);
        for (var k = Key.F1; k <= Key.F12; k++) codes[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        codes[(int)Key.Space] = KeyboardKey.Space;
        codes[(int)Key.Enter] = KeyboardKey.Enter;
        codes[(int)Key.Escape] = KeyboardKey.Escape;
        codes[(int)Key.Tab] = KeyboardKey.Tab;
        codes[(int)Key.Backspace] = KeyboardKey.Backspace;
        codes[(int)Key.Up] = KeyboardKey.Up;
        codes[(int)Key.Down] = KeyboardKey.Down;
        codes[(int)Key.Left] = KeyboardKey.Left;
        codes[(int)Key.Right] = KeyboardKey.Right;
        codes[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        codes[(int)Key.RightShift] = KeyboardKey.RightShift;
        codes[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        codes[(int)Key.RightControl] = KeyboardKey.RightControl;
        codes[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        codes[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        // Unassigned entries still hold KeyboardKey.Null, so a key added to the enum without a
        // mapping fails at class initialisation instead of never registering as pressed.
        for (var i = 1; i < codes.Length; i++)
            if (codes[i] == KeyboardKey.Null) throw new InvalidOperationException($"Key {(Key)i} has no window key.");
        return codes;
    }
}
