namespace Game.Npc;

/// <summary>
/// The NPC's task loop: one second after the NPC's components start it asks its
/// <see cref="RandomTaskManager"/> for a task, walks there with its <see cref="NavAgent"/>, performs
/// the point's arrival actions, stays the task's <see cref="WayPoint.timeForDoingTask"/> and asks
/// again. Distraction points (<see cref="RedirectToMe"/>) interrupt it through
/// <see cref="DistractStart"/> and hand it back through <see cref="DistractEnd"/>.
/// </summary>
/// <remarks>
/// The loop's only clock is the <see cref="Move"/> routine; several may be pending at once, and
/// each continues the loop when its wait ends. Every routine of the loop runs on this component,
/// so <see cref="DistractStart"/> cancels the pending waits and object switches in one stroke.
/// </remarks>
public class WayPointMovement : Component, ITriggerReceiver
{
    /// <summary>Written through the game's log gate each time the NPC reaches the task it walked to.</summary>
    public const string WaypointReachedLine = "Waypoint has been reached";

    /// <summary>When false, a finished wait does not continue the loop.</summary>
    public bool isActive;

    public WayPoint?[] wayPointsData = [];

    private NavAgent? navAgent;
    private NPCController? NPCController;

    [DesignerField]
    protected SceneObject? player;

    /// <summary>True while a distraction point holds the NPC.</summary>
    protected bool isDistracted;

    protected RedirectToMe? distractPoint;

    /// <summary>The visible body, a child of the NPC; <see cref="lookAtTarget"/> turns it.</summary>
    public SceneObject? bodyMesh;

    private float navMeshDefaultSpeed;
    private NPCAnimationController? NPCAnimationController;
    private RandomTaskManager? taskManager;
    private Task? nextTask;

    private bool resolved;
    private RedirectToMe? blankPoint;
    private static readonly Action<WayPointMovement> ContinueLoopOf = static m => m.ContinueLoop();
    private readonly Dictionary<Collider, (string Name, string Text)> colliderTexts = new();

    /// <summary>The task being walked to or performed; null before the first choice.</summary>
    public Task? NextTask => nextTask;

    protected override void OnStart()
    {
        Resolve();
        Init(1f);
    }

    /// <summary>Switches the loop on and starts its first wait of <paramref name="startDelay"/> seconds.</summary>
    public void Init(float startDelay)
    {
        Activate();
        StartRoutine(Move(startDelay), nameof(Move));
    }

    /// <summary>Lets finished waits continue the loop, and enables this component and the agent.</summary>
    public void Activate()
    {
        Resolve();
        isActive = true;
        Enabled = true;
        if (navAgent.Exists()) navAgent.Enabled = true;
    }

    /// <summary>
    /// Stops the loop at its next finished wait. The agent keeps walking to its destination and
    /// pending routines keep running; <see cref="Activate"/> alone does not restart the loop.
    /// </summary>
    public void Deactivate()
    {
        isActive = false;
        Enabled = false;
    }

    /// <summary>A routine that waits <paramref name="waitTime"/> seconds of game time (0: until the next frame), then continues the loop.</summary>
    public IEnumerator<Wait> Move(float waitTime) =>
        // A wait of nothing still ends on a later frame, even when it began in the physics step before this frame's routine pass.
        DelayedCall.After(waitTime > 0f ? Wait.Seconds(waitTime) : Wait.NextFrame, ContinueLoopOf, this);

    /// <summary>Asks the chooser for the next task and sets off; with nothing to choose the NPC stays where it is.</summary>
    public virtual void MoveToNextTask()
    {
        Resolve();
        if (!taskManager.Exists())
        {
            Logger.LogWarning(NoChooserLine());
            return;
        }
        var chosen = taskManager.GetNextTask();
        if (!chosen.Exists()) return;
        nextTask = chosen;
        DoActionsBeforeStartNavigation();
    }

    /// <summary>Sets off towards the current task: its volume on, the agent sent, speed, animation, dialogue and departure objects.</summary>
    public void DoActionsBeforeStartNavigation()
    {
        Resolve();
        var task = nextTask;
        if (!task.Exists()) return;
        task.SetBoxVolume(true);
        // A disabled agent gets no destination; the rest of the departure still runs.
        if (navAgent.Exists() && navAgent.Enabled) navAgent.SetDestination(task.Transform.Position);
        lookAtTarget(Vector3.Zero, 0.2f, true);
        if (navAgent.Exists()) navAgent.Speed = task.navAgentSpeedToStartNavigation;
        ChangeState(task.animationOnStartNavigation, task.animationSpeedToStartNavigation);
        if (task.startDialogue != null) StartRoutine(PlayDialogueWithWait(task.startDialogue, task.waitToPlayStartDialogue, false), nameof(PlayDialogueWithWait));
        PointActions.SwitchAll(this, task.objectsToEnableOnNavStart, task.timeForEnableObjectsOnNavStart, true);
        PointActions.SwitchAll(this, task.objectsToDisableOnNavStart, task.timeForDisableObjectsOnNavStart, false);
    }

    /// <summary>
    /// The arrival at <paramref name="reachedWayPoint"/>: its volume off, its reach animation and
    /// dialogue, the body turned to its facing, then the stay of the current task and the current
    /// task's arrival objects.
    /// </summary>
    public void DoActionOnEndNavigation(WayPoint reachedWayPoint)
    {
        Resolve();
        if (!reachedWayPoint.Exists()) return;
        var reached = reachedWayPoint;
        reached.SetBoxVolume(false);
        ChangeState(reached.animationOnReachNavigationPoint, reached.animationSpeedOnReachNavigationPoint);
        if (reached.endDialogue != null) StartRoutine(PlayDialogueWithWait(reached.endDialogue, reached.waitToPlayEndDialogue, false), nameof(PlayDialogueWithWait));
        lookAtTarget(reached.Transform.EulerAngles, 0.2f, false);
        // The stay and the objects are the current task's; called by content with no task yet, the point's own.
        WayPoint task = nextTask.Exists() ? nextTask : reached;
        StartRoutine(Move(task.timeForDoingTask), nameof(Move));
        PointActions.SwitchAll(this, task.objectsToEnableOnNavEnd, task.timeForEnableObjectsOnNavEnd, true);
        PointActions.SwitchAll(this, task.objectsToDisableOnNavEnd, task.timeForDisableObjectsOnNavEnd, false);
    }

    /// <summary>
    /// The NPC's collider met a trigger volume. Reaching the current task's volume while not
    /// distracted is one arrival: its actions, one stay, then one new choice. Any "WayPoint"-tagged
    /// volume met while distracted clears the distraction flag. Other task volumes met on the way
    /// (left on by a departure that a distraction cut short) are walked through.
    /// </summary>
    public virtual void OnTriggerEntered(Collider other)
    {
        World.Log.Debug(TextOf(other));
        if (!other.SceneObject.CompareTag(Constant.TAG.WayPoint)) return;
        if (isDistracted)
        {
            isDistracted = false;
            return;
        }
        if (!nextTask.Exists() || other.SceneObject != nextTask.SceneObject) return;
        Logger.Log(WaypointReachedLine);
        DoActionOnEndNavigation(nextTask);
    }

    public void OnTriggerExited(Collider other)
    {
    }

    /// <summary>Sends the NPC on the current task again (no new choice) or, when distracted, to the distraction point again.</summary>
    public void StartMovementAfterChaseEnd()
    {
        // The loop heard no arrivals while it was off: the volume of the point she returns to is
        // switched off first, so that the departure switching it on meets her afresh if she stands in it.
        if (!isDistracted)
        {
            if (nextTask.Exists()) nextTask.SetBoxVolume(false);
            DoActionsBeforeStartNavigation();
            return;
        }
        if (RedirectToMe.IsSet(distractPoint)) distractPoint!.SetVolume(false);
        DistractAgain();
    }

    /// <summary>
    /// Hands the NPC to <paramref name="redirectPoint"/>: every routine of the loop is stopped
    /// (pending waits, dialogue waits, object switches that have not happened), then the NPC sets
    /// off with the point's start speed and animation, its destination set even with the agent disabled.
    /// </summary>
    public void DistractStart(RedirectToMe? redirectPoint)
    {
        Resolve();
        StopAllRoutines();
        distractPoint = redirectPoint;
        if (RedirectToMe.IsSet(redirectPoint))
        {
            ChangeState(redirectPoint!.animationOnStartNavigation, redirectPoint.animationSpeedToStartNavigation);
            if (navAgent.Exists())
            {
                navAgent.Speed = redirectPoint.navAgentSpeedToStartNavigation;
                navAgent.SetDestination(redirectPoint.Transform.Position);
            }
        }
        isDistracted = true;
        lookAtTarget(Vector3.Zero, 0.2f, true);
    }

    /// <summary>Ends the distraction; with <paramref name="shouldStartMovement"/> the loop makes one new choice on the next frame.</summary>
    public void DistractEnd(bool shouldStartMovement)
    {
        distractPoint = null;
        isDistracted = false;
        if (shouldStartMovement) StartRoutine(Move(0f), nameof(Move));
    }

    public bool GetDistractStatus() => isDistracted;

    /// <summary>
    /// The point the NPC is distracted by; when there is none, a blank simple point attached to no
    /// object, which every presence test (<see cref="RedirectToMe.IsSet"/>) reads as no point. The
    /// blank is reset to its defaults on each call, so what a caller writes into it affects nothing.
    /// </summary>
    public RedirectToMe GetCurrentRedirectPoint()
    {
        if (isDistracted && RedirectToMe.IsSet(distractPoint)) return distractPoint!;
        blankPoint ??= RedirectToMe.Blank();
        blankPoint.ResetBlank();
        return blankPoint;
    }

    /// <summary>Restarts the loop after 5 seconds.</summary>
    public void redowayPointsMovement() => StartRoutine(Move(5f), nameof(Move));

    /// <summary>Restarts the loop on the next frame.</summary>
    public void redowayPointsMovementWithoutWait() => StartRoutine(Move(0f), nameof(Move));

    /// <summary>Tweens the body to <paramref name="targetAngle"/> (Euler degrees) in <paramref name="time"/> seconds, in its parent's space when <paramref name="isLocal"/>.</summary>
    public void lookAtTarget(Vector3 targetAngle, float time, bool isLocal)
    {
        if (!bodyMesh.Exists()) return;
        Tween.RotateTo(bodyMesh, new TweenArgs
        {
            { Constant.PRIMITIVES.ROTATION, targetAngle },
            { Constant.PRIMITIVES.TIME, time },
            { "islocal", isLocal },
        });
    }

    public void SetNavAgentSpeed(float updatedSpeed)
    {
        Resolve();
        if (navAgent.Exists()) navAgent.Speed = updatedSpeed;
    }

    /// <summary>Gives the agent back the speed it had when the NPC's components started.</summary>
    public void ResetNavAgentSpeed()
    {
        Resolve();
        if (navAgent.Exists()) navAgent.Speed = navMeshDefaultSpeed;
    }

    public void SetNavAgentDestination(Vector3 destinationPos)
    {
        Resolve();
        if (navAgent.Exists()) navAgent.SetDestination(destinationPos);
    }

    /// <summary>True when the agent is enabled on an active object.</summary>
    public bool IsNavMeshActive()
    {
        Resolve();
        return navAgent.Exists() && navAgent.IsActiveAndEnabled;
    }

    /// <summary>Content entry point: completes the level through the running game manager.</summary>
    private void LevelComplete()
    {
        if (GameManager.Instance.Exists()) GameManager.Instance.LevelComplete();
    }

    /// <summary>
    /// Waits <paramref name="delay"/> seconds, then says the line: the clip plays (with its
    /// subtitle) and the dialogue wait goes on for the clip's length. The loop flag is not used.
    /// </summary>
    public IEnumerator<Wait> PlayDialogueWithWait(AudioClip? audioDialogue, float delay, bool isLoop) =>
        audioDialogue == null ? DelayedCall.Pause(delay) : DelayedCall.After(delay, SpeakOf, (this, audioDialogue));

    private static readonly Action<(WayPointMovement Movement, AudioClip Clip)> SpeakOf = static line =>
    {
        DialogueVoice.Speak(line.Clip);
        line.Movement.StartRoutine(DelayedCall.Pause(line.Clip.Length), nameof(PlayDialogueWithWait));
    };

    /// <summary>Waits <paramref name="time"/> seconds, then activates <paramref name="obj"/> or deactivates it.</summary>
    public IEnumerator<Wait> ObjectManipulation(SceneObject? obj, float time, bool enableStatus) => PointActions.Switch(obj, time, enableStatus);

    /// <summary>The end of a <see cref="Move"/> wait.</summary>
    private void ContinueLoop()
    {
        if (!isActive) return;
        if (isDistracted)
        {
            DistractAgain();
            return;
        }
        MoveToNextTask();
    }

    /// <summary>Sends the NPC to its distraction point again; the point's volume may have been switched off by an earlier arrival.</summary>
    private void DistractAgain()
    {
        DistractStart(distractPoint);
        if (RedirectToMe.IsSet(distractPoint)) distractPoint!.SetVolume(true);
    }

    private void ChangeState(NPC_States state, float speed) => PointActions.ChangeState(NPCAnimationController, state, speed);

    /// <summary>Takes the NPC's references once, at start-up or at the first hook that needs them, whichever comes first.</summary>
    private void Resolve()
    {
        if (resolved) return;
        resolved = true;
        navAgent = GetComponent<NavAgent>();
        NPCController = GetComponent<NPCController>();
        if (NPCController == null)
        {
            World.Log.Error($"WayPointMovement on '{Name}' has no NPCController on its object; it cannot choose tasks or animate.");
            return;
        }
        taskManager = NPCController.taskManager;
        NPCAnimationController = NPCController.animationController;
        navMeshDefaultSpeed = navAgent.Exists() ? navAgent.Speed : 0f;
    }

    private string NoChooserLine() => $"WayPointMovement on '{Name}': its NPCController names no task manager, so the NPC stays where it is.";

    /// <summary>The log text of a collider, made once per collider (and again if its object is renamed).</summary>
    private string TextOf(Collider collider)
    {
        var name = collider.SceneObject.Name;
        if (colliderTexts.TryGetValue(collider, out var cached) && ReferenceEquals(cached.Name, name)) return cached.Text;
        // Colliders of unloaded scenes would otherwise pile up here.
        if (colliderTexts.Count >= 512) colliderTexts.Clear();
        var text = collider.ToString();
        colliderTexts[collider] = (name, text);
        return text;
    }
}
