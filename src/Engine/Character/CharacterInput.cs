using System.Numerics;
using Engine.Input;

namespace Engine.Character;

/// <summary>What drives a character and its camera: the player's devices or a bot. Read once per frame.</summary>
public interface ICharacterInput
{
    /// <summary>Move axes in -1..1 (x right, y forward, relative to the camera), no longer than 1.</summary>
    Vector2 Move { get; }

    /// <summary>Held to walk instead of run.</summary>
    bool Walk { get; }

    /// <summary>Camera turn this frame in degrees: x turns right, y tilts down, as a pointer moves.</summary>
    Vector2 Look(float deltaTime);
}

/// <summary>
/// The character kit's rebindable actions, defined in a world's <see cref="InputActions"/> by
/// <see cref="Define"/>: four moves (WASD or arrows, the pad's cross), walk (shift, left
/// shoulder) and four camera turns (IJKL, no pad button: the right stick turns it too).
/// </summary>
public sealed class CharacterActions
{
    public const string MoveForward = "MoveForward";
    public const string MoveBack = "MoveBack";
    public const string MoveLeft = "MoveLeft";
    public const string MoveRight = "MoveRight";
    public const string Walk = "Walk";
    public const string CameraLeft = "CameraLeft";
    public const string CameraRight = "CameraRight";
    public const string CameraUp = "CameraUp";
    public const string CameraDown = "CameraDown";

    private CharacterActions(InputActions map)
    {
        Forward = map.Define(MoveForward, "Move forward", Key.W, Key.Up, GamepadButton.DPadUp);
        Back = map.Define(MoveBack, "Move back", Key.S, Key.Down, GamepadButton.DPadDown);
        Left = map.Define(MoveLeft, "Move left", Key.A, Key.Left, GamepadButton.DPadLeft);
        Right = map.Define(MoveRight, "Move right", Key.D, Key.Right, GamepadButton.DPadRight);
        WalkAction = map.Define(Walk, "Walk", Key.LeftShift, Key.RightShift, GamepadButton.LeftShoulder);
        TurnLeft = map.Define(CameraLeft, "Camera left", Key.J);
        TurnRight = map.Define(CameraRight, "Camera right", Key.L);
        TurnUp = map.Define(CameraUp, "Camera up", Key.I);
        TurnDown = map.Define(CameraDown, "Camera down", Key.K);
    }

    public InputAction Forward { get; }
    public InputAction Back { get; }
    public InputAction Left { get; }
    public InputAction Right { get; }
    public InputAction WalkAction { get; }
    public InputAction TurnLeft { get; }
    public InputAction TurnRight { get; }
    public InputAction TurnUp { get; }
    public InputAction TurnDown { get; }

    /// <summary>The kit's actions in <paramref name="map"/>, defined there on first use.</summary>
    public static CharacterActions Define(InputActions map) => new(map);
}

/// <summary>The player's keyboard, mouse and gamepad through the kit's actions: moves, walk, and the mouse, right stick or camera keys to look.</summary>
public sealed class DeviceCharacterInput(InputSystem input) : ICharacterInput
{
    private readonly CharacterActions actions = CharacterActions.Define(input.Actions);

    public Vector2 Move => input.Axes(actions.Right, actions.Left, actions.Forward, actions.Back);
    public bool Walk => input.IsDown(actions.WalkAction);

    public Vector2 Look(float deltaTime)
    {
        var keys = Vector2.Zero;
        if (input.IsDown(actions.TurnRight)) keys.X += 1f;
        if (input.IsDown(actions.TurnLeft)) keys.X -= 1f;
        // The look's y is a tilt down, as a pointer moving down the screen gives.
        if (input.IsDown(actions.TurnDown)) keys.Y += 1f;
        if (input.IsDown(actions.TurnUp)) keys.Y -= 1f;
        return input.LookDegrees(deltaTime, keys);
    }
}

/// <summary>Axes a bot or a test sets directly; they hold until changed.</summary>
public sealed class BotCharacterInput : ICharacterInput
{
    private Vector2 move;

    public Vector2 Move
    {
        get => move;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentException($"A move input needs finite axes, not {value}.", nameof(value));
            move = value.LengthSquared() > 1f ? Vector2.Normalize(value) : value;
        }
    }

    public bool Walk { get; set; }

    /// <summary>Camera turn in degrees per second of frame time (x right, y down).</summary>
    public Vector2 LookPerSecond { get; set; }

    public Vector2 Look(float deltaTime) => LookPerSecond * deltaTime;
}
