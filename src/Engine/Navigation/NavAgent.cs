using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Navigation;

/// <summary>
/// Walks its object along a shortest smoothed path on the world's walkable surface at
/// <see cref="Speed"/> in scaled time, keeping it on the floor and turning it at
/// <see cref="AngularSpeed"/> to face where it goes. It moves in the navigation system's late
/// phase, after routines and late updates; a time scale of 0 freezes it. A disabled agent keeps
/// its destination and stands still; enabled again, it walks on from where it is. Moving
/// obstacles (<see cref="NavObstacle"/>) that stand on the way ahead are walked round by a step
/// aside, after which the path is found again; while one fills the way, the agent waits, for at
/// most <see cref="Patience"/> seconds, then walks on through it. One standing at the destination is
/// walked up to and waited for.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Metres per second along the path.</summary>
    public float Speed = 3.5f;

    /// <summary>Degrees per second the agent turns towards its direction of travel.</summary>
    public float AngularSpeed = 360f;

    /// <summary>The agent stops when this little of its path is left.</summary>
    public float StoppingDistance;

    /// <summary>Metres the agent's body keeps from a <see cref="NavObstacle"/>, besides the obstacle's own radius.</summary>
    public float AvoidanceRadius = 0.3f;

    /// <summary>
    /// Seconds the agent waits for a moving obstacle that fills its way before it walks on through
    /// it, as bodies that do not collide can; by default it waits for as long as the way stays full.
    /// </summary>
    public float Patience = float.PositiveInfinity;

    private const float LookAhead = 1.5f;
    private const float SideMargin = 0.2f;

    private readonly NavPath path = new();
    private NavigationSystem? system;
    private Vector3 requested;
    private int next;
    private bool walking;
    private float remaining;
    private bool steppingAside;
    private Vector3 asideTarget;
    private float waited;
    private bool passing;

    /// <summary>Where the agent is going: the point it was sent to or, once the path is found, the nearest point it can reach.</summary>
    public Vector3 Destination { get; private set; }

    /// <summary>The agent has corners left to walk; false once it arrives, and after <see cref="ResetPath"/>.</summary>
    public bool HasPath => walking;

    /// <summary>
    /// True only for a destination set while the surface waits for its bake (during a scene
    /// build, or after a floor changed); the path is found in this frame's late phase, before the
    /// agent moves.
    /// </summary>
    public bool PathPending { get; private set; }

    /// <summary>Distance left along the path; infinity while the path is pending, 0 without a destination.</summary>
    public float RemainingDistance => PathPending ? float.PositiveInfinity : remaining;

    /// <summary>Holds the agent where it stands without dropping its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>True while a moving obstacle fills the way and the agent waits for it to move.</summary>
    public bool IsBlocked { get; private set; }

    /// <summary>World velocity of the last move, in metres per second; zero once arrived, while standing or frozen.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The path being walked, for drawing and tests.</summary>
    public NavPath Path => path;

    private NavigationSystem System => system ??= World.GetSystem<NavigationSystem>();

    protected internal override void OnCreate()
    {
        if (!(Speed >= 0f)) throw new InvalidOperationException($"NavAgent on '{Name}': Speed must be 0 or more, not {Speed}.");
        if (!(AngularSpeed >= 0f)) throw new InvalidOperationException($"NavAgent on '{Name}': AngularSpeed must be 0 or more, not {AngularSpeed}.");
        if (!(StoppingDistance >= 0f)) throw new InvalidOperationException($"NavAgent on '{Name}': StoppingDistance must be 0 or more, not {StoppingDistance}.");
        if (!(AvoidanceRadius >= 0f)) throw new InvalidOperationException($"NavAgent on '{Name}': AvoidanceRadius must be 0 or more, not {AvoidanceRadius}.");
        if (!(Patience >= 0f)) throw new InvalidOperationException($"NavAgent on '{Name}': Patience must be 0 or more, not {Patience}.");
    }

    protected internal override void OnEnabled()
    {
        System.Register(this);
        if (walking && !System.IsBakePending) Replan(System.Surface);
    }

    protected internal override void OnDisabled()
    {
        Velocity = Vector3.Zero;
        system?.Unregister(this);
    }

    /// <summary>
    /// Sends the agent towards <paramref name="destination"/>; a point off the surface, or out of
    /// reach, becomes the nearest point the agent can reach. The path is found at once unless the
    /// surface awaits its bake (see <see cref="PathPending"/>). False when there is nothing to walk on.
    /// </summary>
    public bool SetDestination(Vector3 destination)
    {
        requested = destination;
        Destination = destination;
        if (System.IsBakePending)
        {
            PathPending = true;
            walking = false;
            path.Clear();
            remaining = 0f;
            return true;
        }
        return Plan(System.Surface);
    }

    /// <summary>Moves the agent at once to the nearest walkable point to <paramref name="position"/> and drops its path; false when there is nothing to walk on.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        if (!System.SamplePosition(position, out var onSurface)) return false;
        Transform.Position = onSurface;
        return true;
    }

    /// <summary>Drops the path and any pending destination; the agent stands where it is.</summary>
    public void ResetPath()
    {
        path.Clear();
        walking = false;
        PathPending = false;
        remaining = 0f;
        next = 0;
        Velocity = Vector3.Zero;
    }

    internal void Resolve(NavSurface surface)
    {
        PathPending = false;
        Plan(surface);
    }

    internal void Replan(NavSurface surface)
    {
        if (walking) Plan(surface);
    }

    private bool Plan(NavSurface surface)
    {
        PathPending = false;
        next = 0;
        if (!surface.FindPath(Transform.Position, requested, path))
        {
            walking = false;
            remaining = 0f;
            return false;
        }
        Destination = path.End;
        remaining = Remaining(Transform.Position);
        walking = remaining > StoppingDistance;
        return true;
    }

    /// <summary>One late-phase step of <paramref name="dt"/> scaled seconds.</summary>
    internal void Move(NavSurface surface, float dt)
    {
        if (!walking || IsStopped || dt <= 0f)
        {
            Velocity = Vector3.Zero;
            return;
        }
        var start = Transform.Position;
        IsBlocked = false;
        var obstacles = System.Obstacles;
        if (obstacles.Count > 0)
        {
            if (steppingAside)
            {
                // Part way round it: the way on is found from here, so the path ahead starts where the agent is.
                Plan(surface);
                if (!walking) return;
            }
            var avoid = Avoid(surface, start, obstacles, out var aside);
            if (avoid == Avoidance.Clear) passing = false;
            waited = avoid == Avoidance.Wait ? waited + dt : 0f;
            if (avoid == Avoidance.Wait && waited > Patience) passing = true;
            if (passing && avoid != Avoidance.WaitThere)
            {
                // Out of patience: it walks its path as if the way were clear, through the obstacle and out the other side.
                avoid = Avoidance.Clear;
            }
            else if (avoid is Avoidance.Wait or Avoidance.WaitThere)
            {
                IsBlocked = true;
                Velocity = Vector3.Zero;
                return;
            }
            if (avoid == Avoidance.StepAside)
            {
                steppingAside = true;
                asideTarget = aside;
                var step = MathF.Max(0f, Speed) * dt;
                var gap = NavPath.Flat(start, aside);
                var t = gap <= step || gap < 1e-6f ? 1f : step / gap;
                Settle(surface, start, new Vector3(start.X + (aside.X - start.X) * t, start.Y, start.Z + (aside.Z - start.Z) * t), dt);
                return;
            }
            steppingAside = false;
        }
        var position = start;
        var budget = MathF.Min(MathF.Max(0f, Speed) * dt, MathF.Max(0f, remaining - StoppingDistance));
        while (next < path.Count)
        {
            var corner = path[next];
            var gap = NavPath.Flat(position, corner);
            if (gap <= budget)
            {
                budget -= gap;
                position = new Vector3(corner.X, position.Y, corner.Z);
                next++;
                continue;
            }
            var t = budget / gap;
            position = new Vector3(position.X + (corner.X - position.X) * t, position.Y, position.Z + (corner.Z - position.Z) * t);
            break;
        }
        remaining = Remaining(position);
        if (next >= path.Count || remaining <= StoppingDistance + 1e-4f)
        {
            walking = false;
            // Rounding along the corners must not leave the agent a hair short of its destination.
            if (StoppingDistance <= 0f)
            {
                position = path.End;
                next = path.Count;
                remaining = 0f;
            }
        }
        Settle(surface, start, position, dt);
    }

    /// <summary>Puts the agent at <paramref name="position"/> on the floor, turned towards where it went.</summary>
    private void Settle(NavSurface surface, Vector3 start, Vector3 position, float dt)
    {
        position.Y = surface.TryGetFloorHeight(position, out var floor) ? floor : path.End.Y;
        Transform.Position = position;

        var moved = position - start;
        Velocity = walking ? moved / dt : Vector3.Zero;
        var flat = new Vector3(moved.X, 0f, moved.Z);
        if (flat.LengthSquared() > 1e-10f)
            Transform.Rotation = Angles.RotateTowards(Transform.Rotation, Angles.LookRotation(flat), AngularSpeed * dt);
    }

    private enum Avoidance
    {
        Clear,
        StepAside,
        Wait,

        /// <summary>At the destination and the obstacle stands on it: no patience runs out.</summary>
        WaitThere,
    }

    /// <summary>
    /// What the nearest moving obstacle on the next <see cref="LookAhead"/> metres of the path asks:
    /// nothing, a step to the side point beside it (the side the path leans to, else the other, if
    /// the way there is walkable), or a wait. An obstacle at the destination is walked up to, no closer.
    /// </summary>
    private Avoidance Avoid(NavSurface surface, Vector3 from, IReadOnlyList<NavObstacle> obstacles, out Vector3 aside)
    {
        aside = default;
        var found = false;
        var bestAlong = float.PositiveInfinity;
        Vector2 centre = default, closest = default, direction = default;
        var reach = 0f;
        for (var i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o.SceneObject == SceneObject || !o.IsActiveAndEnabled) continue;
            var p = o.Transform.Position;
            var c = new Vector2(p.X, p.Z);
            var r = o.Radius + AvoidanceRadius;
            var end = path.Count > 0 ? path.End : Destination;
            if (Vector2.Distance(new Vector2(end.X, end.Z), c) < r)
            {
                if (Vector2.Distance(new Vector2(from.X, from.Z), c) <= r + 0.02f) return Avoidance.WaitThere;
                continue;
            }
            if (!PassesAhead(from, c, r, out var along, out var point, out var dir) || along >= bestAlong) continue;
            found = true;
            bestAlong = along;
            centre = c;
            closest = point;
            direction = dir;
            reach = r + SideMargin;
        }
        if (!found) return Avoidance.Clear;
        var here = new Vector2(from.X, from.Z);
        var off = here - centre;
        if (off.Length() < reach - SideMargin - 0.05f)
        {
            // Already too close (the obstacle came up to the agent): back off straight away from it first.
            var away = off.LengthSquared() > 1e-8f ? Vector2.Normalize(off) : -direction;
            var back = centre + away * reach;
            var backTo = new Vector3(back.X, from.Y, back.Y);
            if (WalkableLine(surface, from, backTo))
            {
                aside = backTo;
                return Avoidance.StepAside;
            }
        }
        var side = new Vector2(-direction.Y, direction.X);
        if (Vector2.Dot(side, closest - centre) < 0f) side = -side;
        // Going round it already: keep to that side rather than swap sides from one frame to the next.
        if (steppingAside && Vector2.Dot(side, new Vector2(asideTarget.X, asideTarget.Z) - centre) < 0f) side = -side;
        for (var attempt = 0; attempt < 4; attempt++)
        {
            // Beside it and a little on, so that from there the way on leaves it behind; else just beside it.
            var way = attempt % 2 == 0 ? direction * reach * 0.8f : Vector2.Zero;
            var spot = centre + (attempt < 2 ? side : -side) * reach + way;
            var candidate = new Vector3(spot.X, from.Y, spot.Y);
            if (NavPath.Flat(from, candidate) < 0.02f || !WalkableLine(surface, from, candidate)) continue;
            aside = candidate;
            return Avoidance.StepAside;
        }
        return Avoidance.Wait;
    }

    /// <summary>Whether the path ahead (from <paramref name="from"/>, for <see cref="LookAhead"/> metres) comes within <paramref name="r"/> of <paramref name="c"/>.</summary>
    private bool PassesAhead(Vector3 from, Vector2 c, float r, out float along, out Vector2 point, out Vector2 direction)
    {
        along = 0f;
        point = default;
        direction = default;
        var a = new Vector2(from.X, from.Z);
        var travelled = 0f;
        for (var i = next; i < path.Count && travelled < LookAhead; i++)
        {
            var b = new Vector2(path[i].X, path[i].Z);
            var ab = b - a;
            var length = ab.Length();
            if (length > 1e-5f)
            {
                var usable = MathF.Min(length, LookAhead - travelled);
                var d = ab / length;
                var t = Math.Clamp(Vector2.Dot(c - a, d), 0f, usable);
                var q = a + d * t;
                if (Vector2.Distance(q, c) < r)
                {
                    along = travelled + t;
                    point = q;
                    direction = d;
                    return true;
                }
                travelled += length;
            }
            a = b;
        }
        return false;
    }

    private static bool WalkableLine(NavSurface surface, Vector3 from, Vector3 to)
    {
        var steps = Math.Max(1, (int)MathF.Ceiling(NavPath.Flat(from, to) / MathF.Max(surface.CellSize * 0.5f, 0.05f)));
        for (var k = 1; k <= steps; k++)
            if (!surface.IsWalkable(Vector3.Lerp(from, to, k / (float)steps))) return false;
        return true;
    }

    private float Remaining(Vector3 from)
    {
        if (next >= path.Count) return 0f;
        var total = NavPath.Flat(from, path[next]);
        for (var i = next + 1; i < path.Count; i++) total += NavPath.Flat(path[i - 1], path[i]);
        return total;
    }
}
