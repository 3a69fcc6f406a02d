using Engine.Input;

namespace Game.Playtest.Bot;

/// <summary>
/// Plays a level through the player's controls only. Each decision it looks at what the level
/// offers now (<see cref="IBotLevel.GatherTargets"/>), walks to the nearest target by path
/// length on the navigation surface, steps into its volume and presses the button that became
/// pressable, then decides again. Targets behind a locked door wait until nothing else is left;
/// a target that makes no progress is set aside for a while and another is tried. Closed doors
/// on the way are opened with the interact button. Installed as the world's input source, it
/// thinks at the start of every frame on what the previous frame left, so a run with the same
/// seed replays exactly.
/// <para>Where the level has a resident who watches, the bot keeps out of her way as a player
/// watching her would (<see cref="BotEvasion"/>), unless it plays <see cref="Careless"/>ly.</para>
/// </summary>
public sealed class PlaytestBot : IInputSource
{
    /// <summary>Seconds without getting closer before the bot tries something else.</summary>
    public const float StuckSeconds = 4f;

    /// <summary>Seconds a target that could not be reached or used is left alone.</summary>
    public const float SetAsideSeconds = 10f;

    private const float ReplanSeconds = 0.5f;
    private const float ReactionSeconds = 0.12f;
    private const float PressWaitSeconds = 0.6f;
    private const float NudgeSeconds = 1.2f;
    private const float BackOffSeconds = 0.8f;
    private const float DoorPressCooldown = 2.5f;
    private const float DoorBlockedSeconds = 1f;
    private const float ProgressStep = 0.4f;
    private const float LockedDoorPenalty = 1000f;
    private const int AttemptsPerTarget = 3;
    private const int DismissEveryFrames = 10;

    private readonly World world;
    private readonly IBotLevel level;
    private readonly BotInput input = new();
    private readonly BotSteering steering = new();
    private readonly Random random;
    private readonly List<BotTarget> targets = new(64);
    private readonly List<BotDoor> doors = new(32);
    private readonly NavPath probe = new();
    private readonly BotEvasion evasion;
    // Sized up front so that remembering things mid-level allocates nothing.
    private readonly HashSet<Component> visited = new(64);
    private readonly Dictionary<Component, double> setAside = new(64);
    private readonly Dictionary<Component, double> doorPressedAt = new(32);

    private Phase phase;
    private BotTarget current;
    private bool hasTarget;
    private double phaseStarted;
    private double nextReplan;
    private double lastProgressAt;
    private float bestRemaining;
    private int attempts;
    private Vector3 backOffFrom;
    private int frozenFrames;
    private double doorBlockedSince;
    private Component? touchingTarget;
    private double touchingSince;

    public PlaytestBot(World world, IBotLevel level, int seed)
    {
        this.world = world;
        this.level = level;
        random = new Random(seed);
        Screens = new SdkScreenAnswers(world);
        evasion = new BotEvasion(world, level, input, steering, doors, b => Press(b));
    }

    private enum Phase
    {
        Approach,
        Nudge,
        AfterPress,
        BackOff,
        Wiggle,
    }

    /// <summary>Plays as a player who pays the resident no heed: the shortest way to each step, at a run, never hiding nor calling her away.</summary>
    public bool Careless { get; init; }

    /// <summary>How the bot answers the SDKs' consent form and ads.</summary>
    public SdkScreenAnswers Screens { get; }

    /// <summary>The controls as the bot holds them.</summary>
    public BotInput Input => input;

    /// <summary>The target being worked on, if any.</summary>
    public Component? CurrentTarget => hasTarget ? current.Source : null;

    /// <summary>Targets reached and used so far (collected, placed, visited).</summary>
    public int TargetsDone { get; private set; }

    /// <summary>Presses of HUD buttons so far.</summary>
    public int Presses { get; private set; }

    /// <summary>True once <see cref="Stop"/> was called: the bot lets go of the controls for good.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Lets go of every control and thinks no more.</summary>
    public void Stop()
    {
        Stopped = true;
        input.Release();
    }

    public void Poll(InputState state)
    {
        if (!Stopped && !Screens.Answer(input)) Think();
        input.Poll(state);
    }

    private double Now => world.Clock.Time;

    private void Think()
    {
        if (level.Outcome != BotOutcome.Playing)
        {
            input.Release();
            return;
        }
        if (world.Clock.TimeScale == 0f)
        {
            // A prompt has stopped the game: read it (a few frames), then close it as a player would.
            input.Release();
            if (++frozenFrames % DismissEveryFrames == 0 && level.DismissButton.Pressable) Press(level.DismissButton);
            return;
        }
        frozenFrames = 0;
        var player = level.Player;
        if (player == null)
        {
            input.Release();
            return;
        }
        var position = player.Position;
        level.GatherTargets(targets);
        level.GatherDoors(doors);
        OpenDoorsOnTheWay();
        if (!Careless && level.TryGetWatcher(out var watcher) && evasion.Step(player, watcher, hasTarget && phase == Phase.Approach))
        {
            HoldProgress();
            return;
        }

        if (hasTarget && !StillOffered(current.Source, out current)) FinishTarget();
        if (evasion.SteeredAside)
        {
            // Back from a detour round the resident: the old path starts somewhere else.
            evasion.SteeredAside = false;
            if (hasTarget && phase == Phase.Approach) StartApproach(position);
        }
        if (!hasTarget || (phase == Phase.Approach && Now >= nextReplan)) Plan(position);
        if (!hasTarget)
        {
            input.Move = Vector2.Zero;
            return;
        }

        var forward = level.MoveForward;
        switch (phase)
        {
            case Phase.Approach:
                if (Touches(current))
                {
                    if (current.Kind == BotTargetKind.Visit)
                    {
                        visited.Add(current.Source);
                        FinishTarget();
                        input.Move = Vector2.Zero;
                        return;
                    }
                    if (TryPress(current.Kind)) return;
                }
                input.Move = steering.Steer(position, forward);
                TrackProgress(position);
                if (steering.Arrived) Enter(Phase.Nudge);
                break;

            case Phase.Nudge:
                // The walkable point nearest the volume can fall just short of it (an item on a table).
                if (current.Kind != BotTargetKind.Visit && Touches(current) && TryPress(current.Kind)) return;
                if (current.Kind == BotTargetKind.Visit && Touches(current))
                {
                    visited.Add(current.Source);
                    FinishTarget();
                    return;
                }
                input.Move = BotSteering.Toward(position, current.Volume.Center, forward) * 0.5f;
                if (Now - phaseStarted > NudgeSeconds) Retry();
                break;

            case Phase.AfterPress:
                input.Move = Vector2.Zero;
                if (Now - phaseStarted > PressWaitSeconds) Retry();
                break;

            case Phase.BackOff:
                // Leaving the volume and coming back binds the button again (an item collected while inside it).
                input.Move = BotSteering.Axes(position - backOffFrom, forward);
                if (Now - phaseStarted > BackOffSeconds) StartApproach(position);
                break;

            case Phase.Wiggle:
                if (Now - phaseStarted > BackOffSeconds) StartApproach(position);
                break;
        }
    }

    /// <summary>Time spent keeping out of her way is not time stuck.</summary>
    private void HoldProgress()
    {
        lastProgressAt = Now;
        phaseStarted = Now;
    }

    private bool Touches(in BotTarget target)
    {
        var with = target.Kind == BotTargetKind.Visit ? level.PlayerBody : level.PlayerReach;
        var touching = with.Intersects(target.Volume);
        if (!touching || touchingTarget != target.Source)
        {
            touchingTarget = touching ? target.Source : null;
            touchingSince = Now;
        }
        return touching;
    }

    private bool TryPress(BotTargetKind kind)
    {
        var button = kind == BotTargetKind.Place ? level.PlaceButton : level.InteractButton;
        if (!button.Pressable) return false;
        // A player reacts to reaching a thing, not on the frame he reaches it; the game binds the
        // button at its next physics step, and a press before that works whatever the button held
        // before (a door behind him), the sooner the higher the frame rate.
        if (Now - touchingSince < ReactionSeconds) return false;
        Press(button);
        input.Move = Vector2.Zero;
        Enter(Phase.AfterPress);
        return true;
    }

    private void Press(in BotButton button)
    {
        if (button.Key != Key.None) input.Tap(button.Key);
        else if (button.HasWindowPoint) input.Click(button.WindowPoint);
        else return;
        Presses++;
    }

    private void OpenDoorsOnTheWay()
    {
        var reach = level.PlayerReach;
        var blocked = false;
        for (var i = 0; i < doors.Count; i++)
        {
            var door = doors[i];
            if (door.IsOpen || door.IsLocked || !reach.Intersects(door.Volume)) continue;
            if (doorPressedAt.TryGetValue(door.Source, out var at) && Now - at < DoorPressCooldown) continue;
            var button = level.InteractButton;
            var bound = level.BoundDoor;
            if (!button.Pressable || (bound != null && bound != door.Source))
            {
                // The button is cleared, or works another door (its prompt stands over that one):
                // only leaving this door's volume and coming back binds the button to it again.
                blocked = true;
                if (Now - doorBlockedSince > DoorBlockedSeconds && hasTarget && phase == Phase.Approach)
                {
                    backOffFrom = door.Volume.Center;
                    Enter(Phase.BackOff);
                    // Counted again from when the bot is back at the door.
                    doorBlockedSince = Now + BackOffSeconds;
                }
                continue;
            }
            Press(button);
            doorPressedAt[door.Source] = Now;
            return;
        }
        if (!blocked) doorBlockedSince = Now;
    }

    private bool StillOffered(Component source, out BotTarget fresh)
    {
        for (var i = 0; i < targets.Count; i++)
        {
            if (targets[i].Source != source) continue;
            fresh = targets[i];
            return true;
        }
        fresh = current;
        return false;
    }

    private void FinishTarget()
    {
        if (phase == Phase.AfterPress || current.Kind == BotTargetKind.Visit) TargetsDone++;
        hasTarget = false;
        attempts = 0;
    }

    private void Plan(Vector3 position)
    {
        var navigation = world.GetSystem<NavigationSystem>();
        var bestCost = float.MaxValue;
        var best = -1;
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.Kind == BotTargetKind.Visit && visited.Contains(t.Source)) continue;
            // Calling her away is minding her.
            if (Careless && t.Lure) continue;
            if (setAside.TryGetValue(t.Source, out var until) && Now < until) continue;
            if (!PathTo(navigation, position, t, probe)) continue;
            var cost = probe.Length;
            if (CrossesLockedDoor(probe)) cost += LockedDoorPenalty;
            // Keeping the current target on a near tie stops the bot dithering between two.
            if (hasTarget && t.Source == current.Source) cost -= 0.5f;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = i;
            }
        }
        nextReplan = Now + ReplanSeconds;
        if (best < 0)
        {
            hasTarget = false;
            return;
        }
        var chosen = targets[best];
        var same = hasTarget && chosen.Source == current.Source;
        current = chosen;
        hasTarget = true;
        if (!same)
        {
            attempts = 0;
            StartApproach(position);
        }
        else
        {
            PathTo(navigation, position, current, steering.Path);
            steering.Begin(doors, navigation.Surface);
        }
    }

    private void StartApproach(Vector3 position)
    {
        var navigation = world.GetSystem<NavigationSystem>();
        if (!PathTo(navigation, position, current, steering.Path))
        {
            SetAside();
            return;
        }
        steering.Begin(doors, navigation.Surface);
        Enter(Phase.Approach);
        bestRemaining = steering.Remaining(position);
        lastProgressAt = Now;
        nextReplan = Now + ReplanSeconds;
    }

    /// <summary>A path to the walkable point nearest the target's volume; false when the volume is out of reach from here.</summary>
    private bool PathTo(NavigationSystem navigation, Vector3 from, in BotTarget target, NavPath path)
    {
        var centre = target.Volume.Center;
        if (!navigation.FindPath(from, centre, path) || path.Count == 0) return false;
        var end = path.End;
        var reach = level.PlayerReach.Extents;
        var slack = MathF.Max(reach.X, reach.Z) + 0.5f;
        var gap = target.Volume.ClosestPoint(new Vector3(end.X, centre.Y, end.Z));
        return BotSteering.Flat(gap, end) <= slack;
    }

    private bool CrossesLockedDoor(NavPath path)
    {
        for (var d = 0; d < doors.Count; d++)
        {
            if (!doors[d].IsLocked) continue;
            var box = doors[d].Volume;
            for (var i = 1; i < path.Count; i++)
                if (BotSteering.Crosses(path[i - 1], path[i], box)) return true;
        }
        return false;
    }

    private void TrackProgress(Vector3 position)
    {
        var remaining = steering.Remaining(position);
        if (remaining < bestRemaining - ProgressStep)
        {
            bestRemaining = remaining;
            lastProgressAt = Now;
            return;
        }
        if (Now - lastProgressAt < StuckSeconds) return;
        attempts++;
        if (attempts >= AttemptsPerTarget)
        {
            SetAside();
            return;
        }
        // Something in the way that the surface does not know about (the resident, a door leaf): step aside and try again.
        var angle = random.NextSingle() * MathF.Tau;
        input.Move = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        Enter(Phase.Wiggle);
    }

    private void Retry()
    {
        attempts++;
        if (attempts >= AttemptsPerTarget)
        {
            SetAside();
            return;
        }
        backOffFrom = current.Volume.Center;
        Enter(Phase.BackOff);
    }

    private void SetAside()
    {
        setAside[current.Source] = Now + SetAsideSeconds;
        hasTarget = false;
        attempts = 0;
        input.Move = Vector2.Zero;
    }

    private void Enter(Phase next)
    {
        phase = next;
        phaseStarted = Now;
    }
}
