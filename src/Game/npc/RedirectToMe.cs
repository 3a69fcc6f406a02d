namespace Game.Npc;

/// <summary>
/// A distraction point. Activating its object arms it: after <see cref="waitTimeBeforeAction"/>
/// seconds it pulls the NPC away from its loop (<see cref="ActionOnStart"/>); when the NPC (tag
/// "Enemy") enters its trigger volume it performs its reach actions (<see cref="ActionOnReach"/>)
/// and, depending on its fields, lets the NPC go after <see cref="WayPoint.timeForDoingTask"/>,
/// sends it back to <see cref="previousRedirectPoint"/>, or holds it until
/// <see cref="CallDistractEnd"/>.
/// </summary>
/// <remarks>
/// Its routines run on the point itself, so the NPC's <see cref="WayPointMovement.DistractStart"/>
/// does not stop them; deactivating the point's object does.
/// </remarks>
public class RedirectToMe : WayPoint, ITriggerReceiver
{
    public RedirectType myRedirectType;

    private NPCController? NPCController;

    public bool alterContextUpdation;

    /// <summary>Seconds between activation and the pull; set to 0 when a booster point arms this point again.</summary>
    public float waitTimeBeforeAction;

    /// <summary>The point the NPC is sent to when this point is done.</summary>
    public RedirectToMe? previousRedirectPoint;

    private readonly Stack<DelayRoutine> delays = new();
    private readonly Stack<DialogueRoutine> dialogues = new();
    private readonly Stack<SwitchRoutine> switches = new();
    private readonly Stack<EndRoutine> ends = new();

    public RedirectToMe()
    {
        navAgentSpeedToStartNavigation = 1f;
        animationSpeedToStartNavigation = 1f;
        navAgentSpeedOnReachNavigationPoint = 1f;
        animationSpeedOnReachNavigationPoint = 1f;
    }

    /// <summary>True for a point made in memory by <see cref="Blank"/>, attached to no object.</summary>
    public bool IsBlank { get; private set; }

    /// <summary>A blank simple point: the defaults, no previous point, attached to no object.</summary>
    public static RedirectToMe Blank() => new() { IsBlank = true };

    /// <summary>Whether <paramref name="point"/> is a real point: present, not destroyed and not blank.</summary>
    public static bool IsSet(RedirectToMe? point) => point.Exists() && !point!.IsBlank;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Taken at creation rather than at the first frame, so a point that starts the level
        // armed with no delay already knows the NPC when it pulls.
        NPCController = GetComponent<NPCController>();
    }

    protected override void OnEnabled() => CallLater(nameof(ActionOnStart), waitTimeBeforeAction);

    protected override void OnDisabled() => CancelCall(nameof(ActionOnStart));

    /// <summary>The pull, called by name when the armed delay ends.</summary>
    public virtual void ActionOnStart()
    {
        var movement = Movement();
        if (movement == null) return;
        var current = movement.GetCurrentRedirectPoint();
        if (current.myRedirectType == RedirectType.BoosterRedirect)
        {
            // The NPC belongs to a booster point: this point waits behind it.
            current.previousRedirectPoint = this;
            return;
        }
        // A blank current point means the NPC was going to no point: nothing to send it back to.
        if (movement.GetDistractStatus() && myRedirectType == RedirectType.BoosterRedirect)
            previousRedirectPoint = IsSet(current) ? current : null;
        movement.DistractStart(this);
        ChangeState(animationOnStartNavigation, animationSpeedToStartNavigation);
        Run(PlayDialogueWithWait(startDialogue, waitToPlayStartDialogue, false), nameof(PlayDialogueWithWait));
        SwitchObjects(objectsToEnableOnNavStart, timeForEnableObjectsOnNavStart, true);
        SwitchObjects(objectsToDisableOnNavStart, timeForDisableObjectsOnNavStart, false);
    }

    /// <summary>Any collider tagged "Enemy" entering the volume is the NPC's arrival.</summary>
    public virtual void OnTriggerEntered(Collider other)
    {
        if (!other.SceneObject.CompareTag(Constant.TAG.ENEMY)) return;
        NPCController = other.SceneObject.GetComponent<NPCController>();
        SetVolume(false);
        ActionOnReach();
    }

    public void OnTriggerExited(Collider other)
    {
    }

    /// <summary>The reach actions; then the end follows after the stay when the point has somewhere to send the NPC or ends by itself.</summary>
    public virtual void ActionOnReach()
    {
        var movement = Movement();
        movement?.lookAtTarget(Transform.EulerAngles, 1f, false);
        ChangeState(animationOnReachNavigationPoint, animationSpeedOnReachNavigationPoint);
        Run(PlayDialogueWithWait(endDialogue, waitToPlayEndDialogue, false), nameof(PlayDialogueWithWait));
        SwitchObjects(objectsToEnableOnNavEnd, timeForEnableObjectsOnNavEnd, true);
        SwitchObjects(objectsToDisableOnNavEnd, timeForDisableObjectsOnNavEnd, false);
        if (IsSet(previousRedirectPoint) || shouldContinueMovementOnReachNavigation)
            Run(OnDistractEnd(timeForDoingTask), nameof(OnDistractEnd));
    }

    /// <summary>
    /// Waits <paramref name="delay"/> seconds, then, when a clip is given, runs the HUD's
    /// background-sound hooks on this point for the clip's length. The clip itself is not played.
    /// </summary>
    public IEnumerator<Wait> PlayDialogueWithWait(AudioClip? audioDialogue, float delay, bool isLoop) =>
        audioDialogue == null ? DelayRoutine.Start(delays, delay) : DialogueRoutine.Start(dialogues, this, audioDialogue, delay);

    private IEnumerator<Wait> ObjectManipulation(SceneObject? obj, float time, bool enableStatus) => SwitchRoutine.Start(switches, obj, time, enableStatus);

    /// <summary>Content entry point: ends the distraction at once.</summary>
    public void CallDistractEnd() => Run(OnDistractEnd(0f), nameof(OnDistractEnd));

    private IEnumerator<Wait> OnDistractEnd(float delay) => EndRoutine.Start(ends, this, delay);

    /// <summary>Puts a blank point back to its defaults before it is handed out again.</summary>
    internal void ResetBlank()
    {
        myRedirectType = RedirectType.SimpleRedirect;
        previousRedirectPoint = null;
        waitTimeBeforeAction = 0f;
        navAgentSpeedToStartNavigation = 1f;
        animationSpeedToStartNavigation = 1f;
        navAgentSpeedOnReachNavigationPoint = 1f;
        animationSpeedOnReachNavigationPoint = 1f;
    }

    /// <summary>The NPC's loop, or null (reported) when this point has no way to reach it.</summary>
    private WayPointMovement? Movement()
    {
        if (NPCController.Exists() && NPCController!.wayPointMovement.Exists()) return NPCController.wayPointMovement;
        World.Log.Warning($"RedirectToMe on '{Name}' has no NPCController naming the NPC's WayPointMovement; it cannot pull the NPC.");
        return null;
    }

    private void ChangeState(NPC_States state, float speed)
    {
        if (NPCController.Exists() && NPCController!.animationController.Exists())
            NPCController.animationController!.ChangeAnimationState(state, speed);
    }

    private void SwitchObjects(List<SceneObject?> objects, List<float> times, bool enable)
    {
        for (var i = 0; i < objects.Count; i++)
            Run(ObjectManipulation(objects[i], PairedDelay(objects, times, i), enable), nameof(ObjectManipulation));
    }

    /// <summary>Routines need an active object; on an inactive point the routine is dropped, as deactivation would have stopped it.</summary>
    private void Run(IEnumerator<Wait> routine, string name)
    {
        if (IsDestroyed || IsBlank || !SceneObject.ActiveInHierarchy)
        {
            routine.Dispose();
            return;
        }
        StartRoutine(routine, name);
    }

    /// <summary>The HUD's hooks around a dialogue, started on the point after the dialogue's delay.</summary>
    private void StartBackgroundSoundHooks(AudioClip clip)
    {
        var game = GameManager.Instance;
        var hud = game.Exists() ? game!.mhud : null;
        if (!hud.Exists()) return;
        Run(hud!.LowerTheBgSound(), nameof(HUD.LowerTheBgSound));
        Run(hud.EnhanceBgSound(clip.Length), nameof(HUD.EnhanceBgSound));
    }

    /// <summary>The point's trigger volume, of whatever shape, switched on or off; a point without one has nothing to switch.</summary>
    internal void SetVolume(bool on)
    {
        var volume = SceneObject.GetComponent<Collider>();
        if (volume != null) volume.Enabled = on;
    }

    private bool DisarmPrevious()
    {
        if (!IsSet(previousRedirectPoint)) return false;
        previousRedirectPoint!.SceneObject.SetActive(false);
        return true;
    }

    private void RearmPrevious()
    {
        var previous = previousRedirectPoint;
        if (!IsSet(previous)) return;
        previous!.SetVolume(true);
        previous.waitTimeBeforeAction = 0f;
        previous.SceneObject.SetActive(true);
    }

    private sealed class DialogueRoutine : PooledRoutine<DialogueRoutine>
    {
        private RedirectToMe? owner;
        private AudioClip? clip;
        private float delay;

        public static DialogueRoutine Start(Stack<DialogueRoutine> pool, RedirectToMe owner, AudioClip clip, float delay)
        {
            var r = Rent(pool);
            r.owner = owner;
            r.clip = clip;
            r.delay = delay;
            return r;
        }

        protected override bool Step(int index, out Wait wait)
        {
            wait = Wait.Seconds(delay);
            if (index == 0) return true;
            owner!.StartBackgroundSoundHooks(clip!);
            return false;
        }

        protected override void Clear()
        {
            owner = null;
            clip = null;
        }
    }

    /// <summary>
    /// The end: the NPC's distraction ends and its loop makes one new choice; a previous point is
    /// then armed again with no delay (off, 0.1 s, volume on, on), and pulls the NPC back.
    /// </summary>
    private sealed class EndRoutine : PooledRoutine<EndRoutine>
    {
        private const float RearmPause = 0.1f;

        private RedirectToMe? owner;
        private float delay;

        public static EndRoutine Start(Stack<EndRoutine> pool, RedirectToMe owner, float delay)
        {
            var r = Rent(pool);
            r.owner = owner;
            r.delay = delay;
            return r;
        }

        protected override bool Step(int index, out Wait wait)
        {
            switch (index)
            {
                case 0:
                    wait = Wait.Seconds(delay);
                    return true;
                case 1:
                    owner!.Movement()?.DistractEnd(true);
                    // The previous point is tested now, not at arrival.
                    wait = Wait.Seconds(RearmPause);
                    return owner.DisarmPrevious();
                default:
                    owner!.RearmPrevious();
                    wait = default;
                    return false;
            }
        }

        protected override void Clear() => owner = null;
    }
}
