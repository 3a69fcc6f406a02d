using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The raw state of the player's devices for one frame, written by an <see cref="IInputSource"/>
/// (the window, or a bot) and read through <see cref="InputSystem"/>.
/// </summary>
public sealed class InputState
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;

    public readonly bool[] Keys = new bool[KeyCount];
    public readonly bool[] MouseButtons = new bool[3];
    public readonly bool[] GamepadButtons = new bool[GamepadButtonCount];

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 Pointer;

    /// <summary>Pointer movement this frame in pixels.</summary>
    public Vector2 PointerDelta;

    public float Scroll;
    public Vector2 LeftStick;
    public Vector2 RightStick;
    public bool HasPointer;

    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Array.Clear(GamepadButtons);
        PointerDelta = Vector2.Zero;
        Scroll = 0f;
        LeftStick = Vector2.Zero;
        RightStick = Vector2.Zero;
    }

    public void CopyFrom(InputState other)
    {
        Array.Copy(other.Keys, Keys, KeyCount);
        Array.Copy(other.MouseButtons, MouseButtons, 3);
        Array.Copy(other.GamepadButtons, GamepadButtons, GamepadButtonCount);
        Pointer = other.Pointer;
        PointerDelta = other.PointerDelta;
        Scroll = other.Scroll;
        LeftStick = other.LeftStick;
        RightStick = other.RightStick;
        HasPointer = other.HasPointer;
    }
}
