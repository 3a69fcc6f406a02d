using System.Numerics;
using Engine.Navigation;

namespace Game.Bot;

/// <summary>
/// Walks a path by the move stick: aims at the next corner and turns the world direction into
/// move axes relative to the camera's forward, slowing for the last corner so as not to overshoot.
/// </summary>
public sealed class BotSteering
{
    /// <summary>A corner closer than this on the ground counts as passed.</summary>
    public const float CornerReach = 0.3f;

    /// <summary>The final corner closer than this counts as arrived.</summary>
    public const float ArriveReach = 0.12f;

    private const float SlowRadius = 0.6f;
    private const float MinimumStick = 0.35f;

    private readonly NavPath path = new();
    private int next;

    public NavPath Path => path;

    /// <summary>Whether the path was walked to its end.</summary>
    public bool Arrived { get; private set; }

    /// <summary>Ground distance left along the path from <paramref name="position"/>.</summary>
    public float Remaining(Vector3 position)
    {
        if (path.Count == 0) return 0f;
        var total = Flat(position, path[Math.Min(next, path.Count - 1)]);
        for (var i = next + 1; i < path.Count; i++) total += Flat(path[i - 1], path[i]);
        return total;
    }

    /// <summary>Starts walking the path just filled into <see cref="Path"/>.</summary>
    public void Begin()
    {
        next = path.Count > 1 ? 1 : 0;
        Arrived = path.Count == 0;
    }

    /// <summary>The move axes for this frame from <paramref name="position"/>, with the camera looking along <paramref name="forward"/>.</summary>
    public Vector2 Steer(Vector3 position, Vector3 forward)
    {
        if (Arrived || path.Count == 0) return Vector2.Zero;
        while (next < path.Count - 1 && Flat(position, path[next]) < CornerReach) next++;
        var corner = path[next];
        var distance = Flat(position, corner);
        var last = next == path.Count - 1;
        if (last && distance < ArriveReach)
        {
            Arrived = true;
            return Vector2.Zero;
        }
        var strength = last ? Math.Clamp(distance / SlowRadius, MinimumStick, 1f) : 1f;
        return Toward(position, corner, forward) * strength;
    }

    /// <summary>Distance between two points on the ground plane.</summary>
    public static float Flat(Vector3 a, Vector3 b)
    {
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Full-stick move axes towards <paramref name="point"/> on the ground.</summary>
    public static Vector2 Toward(Vector3 position, Vector3 point, Vector3 forward)
    {
        var direction = new Vector3(point.X - position.X, 0f, point.Z - position.Z);
        return Axes(direction, forward);
    }

    /// <summary>A world direction on the ground as move axes, x right and y forward of <paramref name="forward"/>.</summary>
    public static Vector2 Axes(Vector3 direction, Vector3 forward)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-10f) return Vector2.Zero;
        direction = Vector3.Normalize(direction);
        forward.Y = 0f;
        forward = forward.LengthSquared() < 1e-10f ? -Vector3.UnitZ : Vector3.Normalize(forward);
        var right = Vector3.Cross(forward, Vector3.UnitY);
        return new Vector2(Vector3.Dot(direction, right), Vector3.Dot(direction, forward));
    }
}
