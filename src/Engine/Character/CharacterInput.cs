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

/// <summary>The player's keyboard, mouse and gamepad: WASD or arrows or the left stick, shift to walk, the mouse or right stick to look.</summary>
public sealed class DeviceCharacterInput(InputSystem input) : ICharacterInput
{
    public Vector2 Move => input.Move;
    public bool Walk => input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
    public Vector2 Look(float deltaTime) => input.LookDegrees(deltaTime);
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
