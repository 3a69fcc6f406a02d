using Engine.Character;
using Engine.Rendering;

namespace Game.Playtest.Demo;

/// <summary>
/// Steers the character on its object round an ellipse on the floor, as a player would: it pushes
/// the character's move input towards a point a little ahead on the loop, relative to the main
/// camera, so the character kit does the walking, turning and wall sliding.
/// </summary>
public sealed class LoopWalker : Component
{
    public Vector3 Center;
    public Vector2 Radii = new(2f, 2f);

    /// <summary>How far ahead on the loop, in radians, the walker aims.</summary>
    public float Lead = 0.5f;

    /// <summary>Holds the pushes; give it to the character and nothing else.</summary>
    public BotCharacterInput Input { get; } = new() { Walk = true };

    /// <summary>How far round the loop the walker is, from 0 to 1, judged by where it stands.</summary>
    public float Lap
    {
        get
        {
            var offset = Transform.Position - Center;
            var angle = MathF.Atan2(offset.Z / Radii.Y, offset.X / Radii.X);
            return (angle < 0f ? angle + MathF.Tau : angle) / MathF.Tau;
        }
    }

    protected override void OnUpdate()
    {
        var aim = Lap * MathF.Tau + Lead;
        var (sin, cos) = MathF.SinCos(aim);
        var toward = Center + new Vector3(cos * Radii.X, 0f, sin * Radii.Y) - Transform.Position;
        toward.Y = 0f;
        if (toward.LengthSquared() < 1e-6f)
        {
            Input.Move = Vector2.Zero;
            return;
        }
        // Moves are read relative to the camera's heading, as the character kit turns them.
        var camera = Camera.MainOf(World)?.Transform;
        var forward = camera?.Forward ?? Angles.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Angles.Forward;
        var right = Vector3.Cross(forward, Vector3.UnitY);
        var direction = Vector3.Normalize(toward);
        Input.Move = new Vector2(Vector3.Dot(direction, right), Vector3.Dot(direction, forward));
    }
}
