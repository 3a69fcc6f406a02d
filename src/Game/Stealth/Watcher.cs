using Engine.Character;

namespace Game.Stealth;

/// <summary>What the resident is doing about the player.</summary>
public enum WatchState
{
    /// <summary>Going about her day; her eyes follow the flags of the point she walks to or stays at.</summary>
    Calm,

    /// <summary>"!": she has spotted the player and runs after him; her day's loop is switched off.</summary>
    Chasing,

    /// <summary>"?": she walks to where she saw him last and looks around there, eyes open.</summary>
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
/// a noise).
/// <para>While she sees the player her suspicion fills (<see cref="Suspicion"/>: quicker near her,
/// in the middle of her view and when he runs). Half full, she stops her day and walks over to look
/// where she saw him ("?"); full, she startles for a moment and then runs after him ("!") at
/// <see cref="chaseSpeed"/>, slower than he runs. Only reaching him fails the level. Losing him, out
/// of her sight for <see cref="loseSightSeconds"/> or hidden unseen, sends her to search where she saw
/// him last; then <see cref="WayPointMovement.StartMovementAfterChaseEnd"/> sends her back to her
/// day. A distraction that pulls her during a chase is only followed once the chase is over.</para>
/// </summary>
public sealed class Watcher : Component
{
    /// <summary>Full angle of her view, in degrees.</summary>
    public float sightAngle = 100f;

    /// <summary>How far she sees, in metres.</summary>
    public float sightRange = 8f;

    /// <summary>Height of her eyes above her feet.</summary>
    public float eyeHeight = 1.6f;

    /// <summary>Seconds in view to be spotted at the edge of her reach, and right in front of her (walking, in the middle of her view).</summary>
    public float secondsToSpotFar = 2.4f;
    public float secondsToSpotNear = 0.6f;

    /// <summary>How many times longer it takes at the side edge of her view than in its middle.</summary>
    public float edgeSlowdown = 2f;

    /// <summary>How many times quicker a running player is spotted.</summary>
    public float runningSpeedup = 1.6f;

    /// <summary>Seconds out of view for her suspicion to drain from full.</summary>
    public float secondsToForget = 3f;

    /// <summary>Suspicion at which she stops her day and comes to look ("?").</summary>
    public float lookAt = 0.4f;

    /// <summary>A player running (not walking with Shift) this close is heard.</summary>
    public float hearingRange = 3.5f;

    /// <summary>Seconds she keeps her eyes open after turning to a noise, whatever her point says.</summary>
    public float lookAtNoiseSeconds = 3f;

    /// <summary>Seconds she stands startled at "!" before she runs: the player's moment to bolt.</summary>
    public float startleSeconds = 1f;

    /// <summary>Her agent's speed while chasing, and the animation's playback speed.</summary>
    public float chaseSpeed = 3f;
    public float chaseAnimationSpeed = 1.3f;

    /// <summary>Ground distance at which she has caught the player.</summary>
    public float catchDistance = 0.9f;

    /// <summary>Seconds without seeing the player before the chase turns into a search.</summary>
    public float loseSightSeconds = 2f;

    /// <summary>Metres within which, chasing, she keeps track of him all round; further off he must be in her view.</summary>
    public float chaseAwarenessRange = 3f;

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
    private readonly WatcherSenses senses = new();
    private readonly WatcherBody body = new();
    private PhysicsWorld? physics;
    private SightingLesson? lesson;

    private double alertUntil;
    private bool turnedToNoise;
    private Quaternion bodyBeforeNoise;
    private double lastSeenAt;
    private double nextRepath;
    private double runAt;
    private bool running;
    private double searchUntil;
    private bool searchArrived;
    private int searchSweep;
    private double nextSweepAt;
    private bool sawHide;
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

    /// <summary>Spotted, she stands startled and has not set off after him yet.</summary>
    public bool Startled => State == WatchState.Chasing && World.Clock.Time < runAt;

    /// <summary>How many times she has spotted the player in this level.</summary>
    public int TimesSpotted { get; private set; }

    /// <summary>Where she last saw the player.</summary>
    public Vector3 LastSeenPosition { get; private set; }

    /// <summary>Where her eyes are.</summary>
    public Vector3 EyePosition => Transform.Position + new Vector3(0f, eyeHeight, 0f);

    /// <summary>The way she looks: her body's facing on the ground.</summary>
    public Vector3 LookDirection => body.Facing(Transform);

    /// <summary>While she walks her day: the point she is on her way to and the way she will look once there.</summary>
    public bool TryNextStop(out Vector3 position, out Vector3 look) => body.TryNextStop(out position, out look);

    protected override void OnStart()
    {
        body.Attach(this);
        physics = World.GetSystem<PhysicsWorld>();
        startedAt = World.Clock.Time;
        lesson = World.Objects.FindComponent<SightingLesson>();
        if (!body.Movement.Exists()) World.Log.Warning($"Watcher on '{Name}' has no WayPointMovement beside it; she can look but not chase.");
        CopyTimings();
    }

    protected override void OnUpdate()
    {
        var dt = World.Clock.DeltaTime;
        if (dt <= 0f || over) return;
        if (LevelManager.Instance is { IsLevelOver: true })
        {
            over = true;
            SeesPlayer = false;
            return;
        }
        if (!senses.FindPlayer(World))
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
    public bool CanSee(Vector3 target, float rangeFactor = 1f, bool needCone = true) =>
        senses.CanSee(physics, EyePosition, LookDirection, sightAngle, sightRange * rangeFactor, target, needCone);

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
        DetectionOn = World.Clock.Time < alertUntil || body.PointWatches();
        if (turnedToNoise && World.Clock.Time >= alertUntil) TurnBackFromNoise();
        Look(dt);
        if (suspicion.IsSpotted) StartChase();
        else if (suspicion.Level >= lookAt) StartSearch(fromChase: false);
    }

    /// <summary>One look at the player with her eyes open: the meter rises while she sees him and drains while she does not.</summary>
    private void Look(float dt)
    {
        var seen = DetectionOn && !senses.PlayerHidden && CanSee(senses.AimPoint);
        SeesPlayer = seen;
        var eye = EyePosition;
        suspicion.Step(dt, seen, senses.Closeness(Transform.Position, sightRange), senses.Centred(eye, LookDirection, sightAngle), senses.PlayerRunning);
        if (seen) LastSeenPosition = senses.Player!.Transform.Position;
    }

    private void UpdateChase()
    {
        DetectionOn = true;
        var now = World.Clock.Time;
        var player = senses.Player!;
        var hidden = senses.PlayerHidden;
        var near = WatcherSenses.Flat(Transform.Position, player.Transform.Position) <= chaseAwarenessRange;
        var seen = !hidden && (near ? CanSee(senses.AimPoint, needCone: false) : CanSee(senses.AimPoint, ChaseSightFactor));
        // Seen slipping into a hiding place: she knows where he went.
        if (hidden && !sawHide && now - lastSeenAt <= SawHideSlack) sawHide = true;
        SeesPlayer = seen;
        if (seen)
        {
            lastSeenAt = now;
            LastSeenPosition = player.Transform.Position;
        }
        else if (sawHide)
        {
            LastSeenPosition = player.Transform.Position;
        }

        var reach = WatcherSenses.Flat(Transform.Position, player.Transform.Position);
        if (reach <= catchDistance && (!hidden || sawHide))
        {
            if (StealthSettings.RelaxedMode) LetGo();
            else Catch();
            return;
        }
        if (now < runAt)
        {
            // Startled: she stands and stares while he bolts; she starts to lose him only once she runs.
            body.TurnTo(Transform.Position, LastSeenPosition, 0.15f);
            return;
        }
        KeepChasePace();
        if (now >= nextRepath)
        {
            nextRepath = now + RepathSeconds;
            body.SetDestination(LastSeenPosition);
        }
        var lostFor = now - Math.Max(lastSeenAt, runAt);
        var atLastSeen = body.Arrived;
        if (!sawHide && (lostFor >= loseSightSeconds || (atLastSeen && lostFor > RepathSeconds))) StartSearch(fromChase: true);
    }

    private void UpdateSearch(float dt)
    {
        DetectionOn = true;
        Look(dt);
        if (suspicion.IsSpotted)
        {
            StartChase();
            return;
        }
        var now = World.Clock.Time;
        if (SeesPlayer && now >= nextRepath)
        {
            // Still in view: she keeps coming to where he is.
            nextRepath = now + RepathSeconds;
            body.SetDestination(LastSeenPosition);
            searchArrived = false;
        }
        if (!searchArrived)
        {
            if (body.Walking) return;
            searchArrived = true;
            searchUntil = now + searchSeconds;
            nextSweepAt = now;
            body.Animate(NPC_States.LookAround, 1f);
        }
        if (now >= nextSweepAt)
        {
            // Looks one way, then the other, then ahead again.
            nextSweepAt = now + searchSeconds / 3f;
            var yaw = searchSweep % 3 switch { 0 => 70f, 1 => -70f, _ => 0f };
            searchSweep++;
            body.Turn(new Vector3(0f, yaw, 0f), 0.6f, true);
        }
        if (now >= searchUntil) EndChase();
    }

    private void StartChase()
    {
        // The first level lets its first sighting go, to teach the way out.
        if (lesson.Exists() && lesson.TryTeach(this))
        {
            LetOff(lesson.mindsNotSeconds);
            return;
        }
        State = WatchState.Chasing;
        TimesSpotted++;
        suspicion.Set(1f);
        sawHide = false;
        turnedToNoise = false;
        lastSeenAt = World.Clock.Time;
        runAt = World.Clock.Time + startleSeconds;
        running = false;
        nextRepath = 0;
        LastSeenPosition = senses.Player!.Transform.Position;
        if (spottedSound != null && voice.Exists() && voice.IsActiveAndEnabled) voice.PlayOneShot(spottedSound);
        else if (spottedSound != null && SoundManager.instance.Exists()) SoundManager.instance.PlaySound(spottedSound);
        body.LeaveDay();
        body.Go(null, chaseSpeed);
        body.TurnTo(Transform.Position, LastSeenPosition, 0.15f);
        body.Animate(NPC_States.LookAround, 1f);
    }

    /// <summary>A distraction that pulls her mid-chase sets her speed, path and animation; the chase takes them back.</summary>
    private void KeepChasePace()
    {
        body.SetSpeed(chaseSpeed);
        if (!body.PullChanged() && running) return;
        running = true;
        nextRepath = 0;
        body.Animate(NPC_States.Run, chaseAnimationSpeed);
        body.Turn(Vector3.Zero, 0.2f, true);
    }

    /// <summary>Off to look where she saw him: from her day at "?" with her meter as it stands, or from a lost chase at half.</summary>
    private void StartSearch(bool fromChase)
    {
        State = WatchState.Searching;
        if (fromChase) suspicion.Set(0.5f);
        searchArrived = false;
        searchSweep = 0;
        nextRepath = World.Clock.Time + RepathSeconds;
        // Her pace is read off the point she was minding, before she leaves it.
        var pace = body.LookingPace(searchSpeed);
        body.LeaveDay();
        body.Go(LastSeenPosition, pace);
        body.Animate(NPC_States.Walk, 1f);
        body.Turn(Vector3.Zero, 0.2f, true);
    }

    private void EndChase()
    {
        State = WatchState.Calm;
        suspicion.Set(0f);
        body.ReturnToDay();
    }

    /// <summary>Back to her day, minding the player no more for <paramref name="seconds"/>.</summary>
    private void LetOff(float seconds)
    {
        unmindfulUntil = World.Clock.Time + seconds;
        SeesPlayer = false;
        if (State == WatchState.Calm)
        {
            suspicion.Set(0f);
            return;
        }
        EndChase();
    }

    /// <summary>Relaxed mode: she has reached him and lets it go; back to her day, and she minds him no more for a while.</summary>
    private void LetGo() => LetOff(relaxedLetGoSeconds);

    private void Catch()
    {
        State = WatchState.Caught;
        over = true;
        body.Stop();
        body.Animate(NPC_States.Idle, 1f);
        var screen = World.Objects.FindComponent<CaughtScreen>();
        if (screen.Exists()) screen.ShowCaught();
        else if (GameManager.Instance.Exists()) GameManager.Instance.LevelFail(0.5f);
    }

    /// <summary>A running player within earshot makes her turn to the noise and keep her eyes open a while.</summary>
    private void Listen()
    {
        if (!senses.PlayerRunning) return;
        var target = senses.Player!.Transform.Position;
        if (WatcherSenses.Flat(Transform.Position, target) > hearingRange) return;
        if (!turnedToNoise && body.TryBodyRotation(out bodyBeforeNoise)) turnedToNoise = true;
        alertUntil = World.Clock.Time + lookAtNoiseSeconds;
        suspicion.AtLeast(0.25f);
        body.TurnTo(Transform.Position, target, 0.3f);
    }

    private void TurnBackFromNoise()
    {
        turnedToNoise = false;
        body.Turn(Angles.ToEuler(bodyBeforeNoise), 0.4f, false);
    }

    private void CopyTimings()
    {
        suspicion.SecondsToSpotFar = secondsToSpotFar;
        suspicion.SecondsToSpotNear = secondsToSpotNear;
        suspicion.SecondsToForget = secondsToForget;
        suspicion.EdgeSlowdown = edgeSlowdown;
        suspicion.RunningSpeedup = runningSpeedup;
    }
}
