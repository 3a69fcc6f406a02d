using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Navigation;

/// <summary>
/// Walks its object along a shortest smoothed path on the world's walkable surface at
/// <see cref="Speed"/> in scaled time, keeping it on the floor and turning it at
/// <see cref="AngularSpeed"/> to face where it goes. It moves in the navigation system's late
/// phase, after routines and late updates; a time scale of 0 freezes it. A disabled agent keeps
/// its destination and stands still; enabled again, it walks on from where it is.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Metres per second along the path.</summary>
    public float Speed = 3.5f;

    /// <summary>Degrees per second the agent turns towards its direction of travel.</summary>
    public float AngularSpeed = 360f;

    /// <summary>The agent stops when this little of its path is left.</summary>
    public float StoppingDistance;

    private readonly NavPath path = new();
    private NavigationSystem? system;
    private Vector3 requested;
    private int next;
    private bool walking;
    private float remaining;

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
        position.Y = surface.TryGetFloorHeight(position, out var floor) ? floor : path.End.Y;
        Transform.Position = position;

        var moved = position - start;
        Velocity = walking ? moved / dt : Vector3.Zero;
        var flat = new Vector3(moved.X, 0f, moved.Z);
        if (flat.LengthSquared() > 1e-10f)
            Transform.Rotation = Angles.RotateTowards(Transform.Rotation, Angles.LookRotation(flat), AngularSpeed * dt);
    }

    private float Remaining(Vector3 from)
    {
        if (next >= path.Count) return 0f;
        var total = NavPath.Flat(from, path[next]);
        for (var i = next + 1; i < path.Count; i++) total += NavPath.Flat(path[i - 1], path[i]);
        return total;
    }
}
