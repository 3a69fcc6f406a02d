using Engine.Character;

namespace Game.Stealth;

/// <summary>What the resident is doing about the player.</summary>
public enum WatchState
{
    /// <summary>Going about her day; her eyes follow the flags of the point she walks to or stays at.</summary>
    Calm,

    /// <summary>Running after a player she spotted; her day's loop is switched off.</summary>
    Chasing,

    /// <summary>Lost him: she walks to where she saw him last and looks around there.</summary>
    Searching,

    /// <summary>She reached him: the level is lost.</summary>
    Caught,
}

/// <summary>
/// The resident's eyes and ears, beside her <see cref="WayPointMovement"/>. She sees in a cone
/// (<see cref="sightAngle"/>, <see cref="sightRange"/>) along her body's facing, through a clear line
/// in the physics world, and only while the point she walks to has
/// <see cref="WayPoint.shouldDetectOnStartNavigation"/> or the point she stays at has
/// <see cref="WayPoint.shouldDetectOnReachNavigationPoint"/> (or for a few seconds after she turned to
/// a noise). Suspicion rises while she sees the player; once full, <see cref="WayPointMovement.Deactivate"/>
/// stops her day and she runs after him at <see cref="chaseSpeed"/>. Reaching him fails the level;
/// losing him for <see cref="loseSightSeconds"/> sends her to search where she saw him last, then
/// <see cref="WayPointMovement.StartMovementAfterChaseEnd"/> sends her back to her day. A distraction
/// that pulls her during a chase is only followed once the chase is over.
/// </summary>
public sealed class Watcher : Component
{
    /// <summary>Full angle of her view, in degrees.</summary>
    public float sightAngle = 100f;

    /// <summary>How far she sees, in metres.</summary>
    public float sightRange = 8f;

    /// <summary>Height of her eyes above her feet.</summary>
    public float eyeHeight = 1.6f;

    /// <summary>Seconds in view to be spotted at the edge of her sight, and right in front of her.</summary>
    public float secondsToSpotFar = 1.6f;
    public float secondsToSpotNear = 0.35f;

    /// <summary>Seconds out of view for her suspicion to drain from full.</summary>
    public float secondsToForget = 3f;

    /// <summary>A player running (not walking with Shift) this close is heard.</summary>
    public float hearingRange = 3.5f;

    /// <summary>Seconds she keeps her eyes open after turning to a noise, whatever her point says.</summary>
    public float lookAtNoiseSeconds = 3f;

    /// <summary>Her agent's speed while chasing, and the animation's playback speed.</summary>
    public float chaseSpeed = 3f;
    public float chaseAnimationSpeed = 1.3f;

    /// <summary>Ground distance at which she has caught the player.</summary>
    public float catchDistance = 0.9f;

    /// <summary>Seconds without seeing the player before the chase turns into a search.</summary>
    public float loseSightSeconds = 3f;

    /// <summary>Seconds she looks around at the last place she saw him.</summary>
    public float searchSeconds = 5f;

    /// <summary>Her least walking speed to the place of the search; her point's <see cref="WayPoint.navAgentSpeedOnReachNavigationPoint"/> when that is quicker.</summary>
    public float searchSpeed = 1.4f;

    /// <summary>Seconds from the start of her day before her eyes and ears work, so the player can get his bearings.</summary>
    public float blindForSeconds;

    /// <summary>In relaxed mode, seconds after she has reached the player in which she minds him no more.</summary>
    public float relaxedLetGoSeconds = 8f;

    /// <summary>Played once each time she spots the player.</summary>
    public AudioClip? spottedSound;

    /// <summary>Her own source for <see cref="spottedSound"/>, so her cry neither cuts the effect playing nor is cut by the next; without one it goes through the sound manager.</summary>
    public AudioSource? voice;

    private const float RepathSeconds = 0.25f;
    private const float ChaseSightFactor = 1.25f;
    private const float SawHideSlack = 0.5f;

    private readonly Suspicion suspicion = new();
    private WayPointMovement? movement;
    private NavAgent? agent;
    private NPCAnimationController? animation;
    private SceneObject? player;
    private PlayerHiding? hiding;
    private ThirdPersonCharacter? character;
    private Transform? aimPoint;
    private PhysicsWorld? physics;

    private double alertUntil;
    private bool turnedToNoise;
    private Quaternion bodyBeforeNoise;
    private double lastSeenAt;
    private double nextRepath;
    private double searchUntil;
    private bool searchArrived;
    private int searchSweep;
    private double nextSweepAt;
    private bool sawHide;
    private bool wasDistracted;
    private RedirectToMe? seenRedirect;
    private bool over;
    private double startedAt;
    private double unmindfulUntil;

    public WatchState State { get; private set; }

    /// <summary>0 to 1: how sure she is that someone is there.</summary>
    public float SuspicionLevel => suspicion.Level;

    /// <summary>She saw the player in the last frame.</summary>
    public bool SeesPlayer { get; private set; }

    /// <summary>Her eyes take anything in right now (her point's flags, a noise, a chase or a search).</summary>
    public bool DetectionOn { get; private set; }

    /// <summary>How many times she has spotted the player in this level.</summary>
    public int TimesSpotted { get; private set; }

    /// <summary>Where she last saw the player.</summary>
    public Vector3 LastSeenPosition { get; private set; }

    /// <summary>Where her eyes are.</summary>
    public Vector3 EyePosition => Transform.Position + new Vector3(0f, eyeHeight, 0f);

    /// <summary>The way she looks: her body's facing on the ground.</summary>
    public Vector3 LookDirection
    {
        get
        {
            var body = movement.Exists() && movement.bodyMesh.Exists() ? movement.bodyMesh!.Transform : Transform;
            var f = body.Forward;
            f.Y = 0f;
            return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Angles.Forward;
        }
    }

    protected override void OnStart()
    {
        movement = GetComponent<WayPointMovement>();
        agent = GetComponent<NavAgent>();
        var controller = GetComponent<NPCController>();
        animation = controller.Exists() && controller.animationController.Exists() ? controller.animationController : GetComponent<NPCAnimationController>();
        physics = World.GetSystem<PhysicsWorld>();
        startedAt = World.Clock.Time;
        if (!movement.Exists()) World.Log.Warning($"Watcher on '{Name}' has no WayPointMovement beside it; she can look but not chase.");
        CopyTimings();
    }

    protected override void OnUpdate()
    {
        var dt = World.Clock.DeltaTime;
        if (dt <= 0f || over) return;
        if (LevelIsOver())
        {
            over = true;
            SeesPlayer = false;
            return;
        }
        if (!FindPlayer())
        {
            SeesPlayer = false;
            return;
        }
        CopyTimings();
        switch (State)
        {
            case WatchState.Calm:
                UpdateCalm(dt);
                break;
            case WatchState.Chasing:
                UpdateChase();
                break;
            case WatchState.Searching:
                UpdateSearch(dt);
                break;
        }
    }

    /// <summary>Whether she would see the player now, with her eyes open: in her cone, within reach and in a clear line.</summary>
    public bool CanSee(Vector3 target, float rangeFactor = 1f, bool needCone = true)
    {
        if (!player.Exists() || physics == null) return false;
        var eye = EyePosition;
        if (needCone && !SightCone.Contains(eye, LookDirection, sightAngle, sightRange * rangeFactor, target)) return false;
        if (!needCone && Flat(eye, target) > sightRange * rangeFactor) return false;
        return SightCone.HasLineOfSight(physics!, eye, target, player.Transform);
    }

    private void UpdateCalm(float dt)
    {
        if (World.Clock.Time - startedAt < blindForSeconds || World.Clock.Time < unmindfulUntil)
        {
            suspicion.Step(dt, false, 0f);
            DetectionOn = false;
            SeesPlayer = false;
            return;
        }
        Listen();
        DetectionOn = World.Clock.Time < alertUntil || PointWatches();
        if (turnedToNoise && World.Clock.Time >= alertUntil) TurnBackFromNoise();
        var seen = DetectionOn && SeesPlayerNow();
        SeesPlayer = seen;
        suspicion.Step(dt, seen, Closeness());
        if (seen) LastSeenPosition = player!.Transform.Position;
        if (suspicion.IsSpotted) StartChase();
    }

    private void UpdateChase()
    {
        DetectionOn = true;
        var now = World.Clock.Time;
        var hidden = hiding.Exists() && hiding.IsHidden;
        var seen = !hidden && CanSee(AimPoint, ChaseSightFactor, needCone: false);
        // Seen slipping into a hiding place: she knows where he went.
        if (hidden && !sawHide && now - lastSeenAt <= SawHideSlack) sawHide = true;
        SeesPlayer = seen;
        if (seen)
        {
            lastSeenAt = now;
            LastSeenPosition = player!.Transform.Position;
        }
        else if (sawHide)
        {
            LastSeenPosition = player!.Transform.Position;
        }

        KeepChasePace();
        if (now >= nextRepath)
        {
            nextRepath = now + RepathSeconds;
            agent?.SetDestination(LastSeenPosition);
        }

        var reach = Flat(Transform.Position, player!.Transform.Position);
        if (reach <= catchDistance && (!hidden || sawHide))
        {
            if (StealthSettings.RelaxedMode) LetGo();
            else Catch();
            return;
        }
        var lostFor = now - lastSeenAt;
        var atLastSeen = agent.Exists() && !agent.PathPending && !agent.HasPath;
        if (!sawHide && (lostFor >= loseSightSeconds || (atLastSeen && lostFor > RepathSeconds))) StartSearch();
    }

    private void UpdateSearch(float dt)
    {
        DetectionOn = true;
        var seen = SeesPlayerNow();
        SeesPlayer = seen;
        suspicion.Step(dt, seen, Closeness());
        if (seen) LastSeenPosition = player!.Transform.Position;
        if (suspicion.IsSpotted)
        {
            StartChase();
            return;
        }
        var now = World.Clock.Time;
        if (!searchArrived)
        {
            if (agent.Exists() && (agent.PathPending || agent.HasPath)) return;
            searchArrived = true;
            searchUntil = now + searchSeconds;
            nextSweepAt = now;
            SetAnimation(NPC_States.LookAround, 1f);
        }
        if (now >= nextSweepAt)
        {
            // Looks one way, then the other, then ahead again.
            nextSweepAt = now + searchSeconds / 3f;
            var yaw = searchSweep % 3 switch { 0 => 70f, 1 => -70f, _ => 0f };
            searchSweep++;
            movement?.lookAtTarget(new Vector3(0f, yaw, 0f), 0.6f, true);
        }
        if (now >= searchUntil) EndChase();
    }

    private void StartChase()
    {
        State = WatchState.Chasing;
        TimesSpotted++;
        suspicion.Set(1f);
        sawHide = false;
        turnedToNoise = false;
        lastSeenAt = World.Clock.Time;
        nextRepath = 0;
        LastSeenPosition = player!.Transform.Position;
        if (spottedSound != null && voice.Exists() && voice.IsActiveAndEnabled) voice.PlayOneShot(spottedSound);
        else if (spottedSound != null && SoundManager.instance.Exists()) SoundManager.instance.PlaySound(spottedSound);
        if (movement.Exists())
        {
            movement.Deactivate();
            wasDistracted = movement.GetDistractStatus();
            seenRedirect = wasDistracted ? movement.GetCurrentRedirectPoint() : null;
            movement.lookAtTarget(Vector3.Zero, 0.2f, true);
        }
        if (agent.Exists())
        {
            agent.Enabled = true;
            agent.IsStopped = false;
            agent.Speed = chaseSpeed;
        }
        SetAnimation(NPC_States.Run, chaseAnimationSpeed);
    }

    /// <summary>A distraction that pulls her mid-chase sets her speed, path and animation; the chase takes them back.</summary>
    private void KeepChasePace()
    {
        if (agent.Exists()) agent.Speed = chaseSpeed;
        if (!movement.Exists()) return;
        var distracted = movement.GetDistractStatus();
        var point = distracted ? movement.GetCurrentRedirectPoint() : null;
        if (distracted == wasDistracted && point == seenRedirect) return;
        wasDistracted = distracted;
        seenRedirect = point;
        nextRepath = 0;
        SetAnimation(NPC_States.Run, chaseAnimationSpeed);
        movement.lookAtTarget(Vector3.Zero, 0.2f, true);
    }

    private void StartSearch()
    {
        State = WatchState.Searching;
        suspicion.Set(0.5f);
        searchArrived = false;
        searchSweep = 0;
        if (agent.Exists())
        {
            agent.Speed = SearchSpeed();
            agent.SetDestination(LastSeenPosition);
        }
        SetAnimation(NPC_States.Walk, 1f);
        movement?.lookAtTarget(Vector3.Zero, 0.2f, true);
    }

    private void EndChase()
    {
        State = WatchState.Calm;
        suspicion.Set(0f);
        if (!movement.Exists()) return;
        movement.Activate();
        movement.StartMovementAfterChaseEnd();
    }

    /// <summary>Relaxed mode: she has reached him and lets it go; back to her day, and she minds him no more for a while.</summary>
    private void LetGo()
    {
        unmindfulUntil = World.Clock.Time + relaxedLetGoSeconds;
        EndChase();
    }

    private void Catch()
    {
        State = WatchState.Caught;
        over = true;
        if (agent.Exists()) agent.IsStopped = true;
        SetAnimation(NPC_States.Idle, 1f);
        var screen = World.Objects.FindComponent<CaughtScreen>();
        if (screen.Exists()) screen.ShowCaught();
        else if (GameManager.Instance.Exists()) GameManager.Instance.LevelFail(0.5f);
    }

    /// <summary>A running player within earshot makes her turn to the noise and keep her eyes open a while.</summary>
    private void Listen()
    {
        if (!character.Exists() || (hiding.Exists() && hiding.IsHidden)) return;
        var v = character.Velocity;
        var speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        if (speed <= character.WalkSpeed + 0.25f) return;
        var target = player!.Transform.Position;
        if (Flat(Transform.Position, target) > hearingRange) return;
        var now = World.Clock.Time;
        if (!turnedToNoise && movement.Exists() && movement.bodyMesh.Exists())
        {
            bodyBeforeNoise = movement.bodyMesh!.Transform.Rotation;
            turnedToNoise = true;
        }
        alertUntil = now + lookAtNoiseSeconds;
        suspicion.AtLeast(0.25f);
        var to = target - Transform.Position;
        var yaw = MathF.Atan2(-to.X, -to.Z) * Angles.Rad2Deg;
        movement?.lookAtTarget(new Vector3(0f, yaw, 0f), 0.3f, false);
    }

    private void TurnBackFromNoise()
    {
        turnedToNoise = false;
        if (movement.Exists()) movement.lookAtTarget(Angles.ToEuler(bodyBeforeNoise), 0.4f, false);
    }

    /// <summary>The flags of the point she is heading to (start) or staying at (reach), distraction points included.</summary>
    private bool PointWatches()
    {
        if (!movement.Exists()) return true;
        WayPoint? point = movement.GetDistractStatus() ? movement.GetCurrentRedirectPoint() : movement.NextTask;
        if (point == null || !point.Exists()) return false;
        var heading = agent.Exists() && (agent.PathPending || agent.HasPath);
        return heading ? point.shouldDetectOnStartNavigation : point.shouldDetectOnReachNavigationPoint;
    }

    private bool SeesPlayerNow() => (!hiding.Exists() || !hiding.IsHidden) && CanSee(AimPoint);

    private float Closeness()
    {
        if (!player.Exists()) return 0f;
        return 1f - Math.Clamp(Flat(Transform.Position, player.Transform.Position) / MathF.Max(sightRange, 0.01f), 0f, 1f);
    }

    private float SearchSpeed()
    {
        if (!movement.Exists()) return searchSpeed;
        WayPoint? point = movement.GetDistractStatus() ? movement.GetCurrentRedirectPoint() : movement.NextTask;
        // Each point says how briskly she moves about once she is there; searching is moving about.
        return point != null && point.Exists() && point.navAgentSpeedOnReachNavigationPoint > 0f ? MathF.Max(point.navAgentSpeedOnReachNavigationPoint, searchSpeed) : searchSpeed;
    }

    private Vector3 AimPoint => aimPoint.Exists() ? aimPoint!.Position : player!.Transform.Position + new Vector3(0f, 1.3f, 0f);

    private bool FindPlayer()
    {
        var levels = LevelManager.Instance;
        var found = levels.Exists() && levels.player.Exists() ? levels.player : player.Exists() ? player : World.Objects.FindWithTag(Constant.TAG.PLAYER);
        if (found != player)
        {
            player = found;
            hiding = player.Exists() ? player.GetComponent<PlayerHiding>() : null;
            character = player.Exists() ? player.GetComponent<ThirdPersonCharacter>() : null;
            var controller = player.Exists() ? player.GetComponent<PlayerController>() : null;
            aimPoint = controller.Exists() ? controller.playerPointForRaycasrFromEnemy : null;
        }
        if (!player.Exists() || !player.ActiveInHierarchy) return false;
        // The character kit's body may be fitted after the player object was found.
        if (!character.Exists()) character = player.GetComponent<ThirdPersonCharacter>();
        if (!hiding.Exists()) hiding = player.GetComponent<PlayerHiding>();
        return true;
    }

    private static bool LevelIsOver()
    {
        var levels = LevelManager.Instance;
        if (levels.Exists() && levels.levelComplete) return true;
        var game = GameManager.Instance;
        return game.Exists() && game.mhud.Exists() && game.mhud!.levelFailScreen is { ActiveInHierarchy: true };
    }

    private void SetAnimation(NPC_States state, float speed)
    {
        if (animation.Exists()) animation.ChangeAnimationState(state, speed);
    }

    private void CopyTimings()
    {
        suspicion.SecondsToSpotFar = secondsToSpotFar;
        suspicion.SecondsToSpotNear = secondsToSpotNear;
        suspicion.SecondsToForget = secondsToForget;
    }

    private static float Flat(Vector3 a, Vector3 b)
    {
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
