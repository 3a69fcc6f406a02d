namespace Game.Stealth;

/// <summary>
/// What a <see cref="Watcher"/> moves: her day's loop (<see cref="WayPointMovement"/>), her
/// navigation agent and her animation. The watcher decides; this takes her off her day and back,
/// sends her somewhere at a pace, turns her body and tells which point she is minding now.
/// </summary>
public sealed class WatcherBody
{
    private WayPointMovement? movement;
    private NavAgent? agent;
    private NPCAnimationController? animation;
    private bool wasDistracted;
    private RedirectToMe? seenRedirect;

    /// <summary>Her day's loop; null when the watcher stands alone.</summary>
    public WayPointMovement? Movement => movement;

    /// <summary>Finds her parts beside <paramref name="watcher"/>.</summary>
    public void Attach(Component watcher)
    {
        movement = watcher.GetComponent<WayPointMovement>();
        agent = watcher.GetComponent<NavAgent>();
        var controller = watcher.GetComponent<NPCController>();
        animation = controller.Exists() && controller.animationController.Exists() ? controller.animationController : watcher.GetComponent<NPCAnimationController>();
    }

    /// <summary>The way her body faces (her body mesh when she has one), on the ground.</summary>
    public Vector3 Facing(Transform own)
    {
        var body = movement.Exists() && movement.bodyMesh.Exists() ? movement.bodyMesh!.Transform : own;
        var f = body.Forward;
        f.Y = 0f;
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Angles.Forward;
    }

    /// <summary>Her body's rotation now, to turn back to later.</summary>
    public bool TryBodyRotation(out Quaternion rotation)
    {
        rotation = default;
        if (!movement.Exists() || !movement.bodyMesh.Exists()) return false;
        rotation = movement.bodyMesh!.Transform.Rotation;
        return true;
    }

    /// <summary>Takes her off her day (once), noting the distraction she was on, if any.</summary>
    public void LeaveDay()
    {
        if (!movement.Exists() || !movement.isActive) return;
        movement.Deactivate();
        NotePull();
    }

    /// <summary>Back to her day, to the point she was going to.</summary>
    public void ReturnToDay()
    {
        if (!movement.Exists()) return;
        movement.Activate();
        movement.StartMovementAfterChaseEnd();
    }

    /// <summary>
    /// True once since a distraction pulled her (or let her go) after <see cref="LeaveDay"/>: the pull
    /// set her speed, path and animation, which the watcher takes back.
    /// </summary>
    public bool PullChanged()
    {
        if (!movement.Exists()) return false;
        var distracted = movement.GetDistractStatus();
        var point = distracted ? movement.GetCurrentRedirectPoint() : null;
        if (distracted == wasDistracted && point == seenRedirect) return false;
        NotePull();
        return true;
    }

    /// <summary>Sets her off at <paramref name="speed"/>, with no path yet when <paramref name="destination"/> is null.</summary>
    public void Go(Vector3? destination, float speed)
    {
        if (!agent.Exists()) return;
        agent.Enabled = true;
        agent.IsStopped = false;
        agent.Speed = speed;
        if (destination is { } d) agent.SetDestination(d);
        else agent.ResetPath();
    }

    public void SetDestination(Vector3 destination) => agent?.SetDestination(destination);

    public void SetSpeed(float speed)
    {
        if (agent.Exists()) agent.Speed = speed;
    }

    public void Stop()
    {
        if (agent.Exists()) agent.IsStopped = true;
    }

    /// <summary>Still on her way: a path being found or walked.</summary>
    public bool Walking => agent.Exists() && (agent.PathPending || agent.HasPath);

    /// <summary>Nowhere left to walk to (also without an agent).</summary>
    public bool Arrived => !agent.Exists() || (!agent.PathPending && !agent.HasPath);

    public void Animate(NPC_States state, float speed)
    {
        if (animation.Exists()) animation.ChangeAnimationState(state, speed);
    }

    /// <summary>Turns her body to face <paramref name="target"/> over <paramref name="seconds"/>.</summary>
    public void TurnTo(Vector3 own, Vector3 target, float seconds)
    {
        var to = target - own;
        if (to.X * to.X + to.Z * to.Z < 1e-6f) return;
        var yaw = MathF.Atan2(-to.X, -to.Z) * Angles.Rad2Deg;
        movement?.lookAtTarget(new Vector3(0f, yaw, 0f), seconds, false);
    }

    /// <summary>Turns her body to <paramref name="euler"/>, relative to her own facing when <paramref name="local"/>.</summary>
    public void Turn(Vector3 euler, float seconds, bool local) => movement?.lookAtTarget(euler, seconds, local);

    /// <summary>
    /// Whether the point she walks to (by its start flag) or stays at (by its reach flag) has her
    /// eyes open; distraction points included. Without a day's loop she always watches.
    /// </summary>
    public bool PointWatches()
    {
        if (!movement.Exists()) return true;
        var point = CurrentPoint();
        if (point == null) return false;
        return Walking ? point.shouldDetectOnStartNavigation : point.shouldDetectOnReachNavigationPoint;
    }

    /// <summary>Her pace when she goes to look: at least <paramref name="least"/>, her point's own pace about the place when that is quicker.</summary>
    public float LookingPace(float least)
    {
        var point = CurrentPoint();
        // Each point says how briskly she moves about once she is there; looking is moving about.
        return point != null && point.navAgentSpeedOnReachNavigationPoint > 0f ? MathF.Max(point.navAgentSpeedOnReachNavigationPoint, least) : least;
    }

    /// <summary>
    /// While she walks to a point of her day: where it stands and the way she will face there, as
    /// anyone who has watched her a while knows.
    /// </summary>
    public bool TryNextStop(out Vector3 position, out Vector3 look)
    {
        var point = Walking ? CurrentPoint() : null;
        if (point == null)
        {
            position = look = default;
            return false;
        }
        position = point.Transform.Position;
        var f = point.Transform.Forward;
        f.Y = 0f;
        look = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Angles.Forward;
        return true;
    }

    private WayPoint? CurrentPoint()
    {
        if (!movement.Exists()) return null;
        WayPoint? point = movement.GetDistractStatus() ? movement.GetCurrentRedirectPoint() : movement.NextTask;
        return point != null && point.Exists() ? point : null;
    }

    private void NotePull()
    {
        wasDistracted = movement!.GetDistractStatus();
        seenRedirect = wasDistracted ? movement.GetCurrentRedirectPoint() : null;
    }
}
