namespace Game.Playtest.Bot;

/// <summary>
/// Walks a path by the move stick: aims at the next corner and turns the world direction into
/// move axes relative to the camera's forward, slowing for the last corner so as not to overshoot.
/// Where the path goes through a doorway it is bent to cross it down the middle, from one side
/// of the door's volume to the other: the surface does not know door leaves, and an open leaf
/// stands where a path hugging the wall would pass.
/// </summary>
public sealed class BotSteering
{
    /// <summary>A corner closer than this on the ground counts as passed.</summary>
    public const float CornerReach = 0.3f;

    /// <summary>The final corner closer than this counts as arrived.</summary>
    public const float ArriveReach = 0.12f;

    private const float SlowRadius = 0.6f;
    private const float MinimumStick = 0.35f;
    private const float SampleStep = 0.2f;

    private readonly NavPath path = new();
    private readonly HashSet<Engine.Core.Component> crossed = new(16);
    private Vector3[] corners = new Vector3[64];
    private int count;
    private int next;

    /// <summary>The path as the navigation query filled it; call <see cref="Begin"/> after filling it.</summary>
    public NavPath Path => path;

    /// <summary>Corners being walked, doorway crossings included.</summary>
    public int CornerCount => count;

    public Vector3 Corner(int index) => corners[index];

    /// <summary>Whether the path was walked to its end.</summary>
    public bool Arrived { get; private set; }

    /// <summary>Ground distance left along the corners from <paramref name="position"/>.</summary>
    public float Remaining(Vector3 position)
    {
        if (count == 0) return 0f;
        var total = Flat(position, corners[Math.Min(next, count - 1)]);
        for (var i = next + 1; i < count; i++) total += Flat(corners[i - 1], corners[i]);
        return total;
    }

    /// <summary>Starts walking <see cref="Path"/>, crossing each unlocked door it passes through down the middle.</summary>
    public void Begin(List<BotDoor> doors, NavSurface surface)
    {
        count = 0;
        crossed.Clear();
        var end = path.Count > 0 ? path.End : default;
        for (var i = 0; i < path.Count; i++)
        {
            if (i > 0) AddCrossings(path[i - 1], path[i], end, doors, surface);
            Add(path[i]);
        }
        next = count > 1 ? 1 : 0;
        Arrived = count == 0;
    }

    /// <summary>The point <paramref name="distance"/> metres on along the corners from <paramref name="position"/>; the end when the path is shorter.</summary>
    public Vector3 Ahead(Vector3 position, float distance)
    {
        if (count == 0) return position;
        var from = position;
        for (var i = Math.Min(next, count - 1); i < count; i++)
        {
            var gap = Flat(from, corners[i]);
            if (gap >= distance) return Vector3.Lerp(from, corners[i], distance / MathF.Max(gap, 1e-6f));
            distance -= gap;
            from = corners[i];
        }
        return corners[count - 1];
    }

    /// <summary>The move axes for this frame from <paramref name="position"/>, with the camera looking along <paramref name="forward"/>.</summary>
    public Vector2 Steer(Vector3 position, Vector3 forward)
    {
        if (Arrived || count == 0) return Vector2.Zero;
        while (next < count - 1 && Flat(position, corners[next]) < CornerReach) next++;
        var corner = corners[next];
        var distance = Flat(position, corner);
        var last = next == count - 1;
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

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes over the box on the ground.</summary>
    public static bool Crosses(Vector3 a, Vector3 b, in Engine.Physics.Bounds box)
    {
        var steps = (int)MathF.Ceiling(Flat(a, b) / SampleStep) + 1;
        for (var s = 0; s <= steps; s++)
        {
            var p = Vector3.Lerp(a, b, s / (float)steps);
            if (p.X >= box.Min.X && p.X <= box.Max.X && p.Z >= box.Min.Z && p.Z <= box.Max.Z) return true;
        }
        return false;
    }

    private void AddCrossings(Vector3 a, Vector3 b, Vector3 end, List<BotDoor> doors, NavSurface surface)
    {
        for (var d = 0; d < doors.Count; d++)
        {
            var door = doors[d];
            var box = door.Volume;
            // Only a real passage: from outside the volume, through it, to a destination beyond it.
            if (door.IsLocked || crossed.Contains(door.Source) || Inside(a, box) || Inside(end, box) || !Crosses(a, b, box)) continue;
            crossed.Add(door.Source);
            // A door's volume is longest along the way through it; its two ends stand clear of the leaves.
            var c = new Vector3(box.Center.X, a.Y, box.Center.Z);
            var e = box.Extents;
            var along = e.X >= e.Z ? new Vector3(e.X, 0f, 0f) : new Vector3(0f, 0f, e.Z);
            var near = c - along;
            var far = c + along;
            if (Flat(a, far) < Flat(a, near)) (near, far) = (far, near);
            if (!surface.IsWalkable(near) || !surface.IsWalkable(far)) continue;
            Add(near);
            Add(far);
        }
    }

    private static bool Inside(Vector3 p, in Engine.Physics.Bounds box) =>
        p.X >= box.Min.X && p.X <= box.Max.X && p.Z >= box.Min.Z && p.Z <= box.Max.Z;

    private void Add(Vector3 corner)
    {
        if (count == corners.Length) Array.Resize(ref corners, corners.Length * 2);
        corners[count++] = corner;
    }
}
