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

    private const float RearmPause = 0.1f;
    private static readonly Action<RedirectToMe> EndOf = static p => p.EndDistraction();
    private static readonly Action<RedirectToMe> RearmOf = static p => p.RearmPrevious();
    private readonly Action<AudioClip> startHooks;

    public RedirectToMe()
    {
        startHooks = StartBackgroundSoundHooks;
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
    public static bool IsSet(RedirectToMe? point) => point.Exists() && !point.IsBlank;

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
        PointActions.SwitchAll(this, objectsToEnableOnNavStart, timeForEnableObjectsOnNavStart, true);
        PointActions.SwitchAll(this, objectsToDisableOnNavStart, timeForDisableObjectsOnNavStart, false);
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
        PointActions.SwitchAll(this, objectsToEnableOnNavEnd, timeForEnableObjectsOnNavEnd, true);
        PointActions.SwitchAll(this, objectsToDisableOnNavEnd, timeForDisableObjectsOnNavEnd, false);
        if (IsSet(previousRedirectPoint) || shouldContinueMovementOnReachNavigation)
            Run(OnDistractEnd(timeForDoingTask), nameof(OnDistractEnd));
    }

    /// <summary>
    /// Waits <paramref name="delay"/> seconds, then, when a clip is given, says the line (the clip
    /// plays with its subtitle) and runs the HUD's background-sound hooks on this point for its length.
    /// </summary>
    public IEnumerator<Wait> PlayDialogueWithWait(AudioClip? audioDialogue, float delay, bool isLoop) =>
        audioDialogue == null ? DelayedCall.Pause(delay) : DelayedCall.After(delay, startHooks, audioDialogue);

    /// <summary>Content entry point: ends the distraction at once.</summary>
    public void CallDistractEnd() => Run(OnDistractEnd(0f), nameof(OnDistractEnd));

    /// <summary>
    /// The end, after <paramref name="delay"/>: the NPC's distraction ends and its loop makes one
    /// new choice; a previous point is then armed again with no delay (off, 0.1 s, volume on, on),
    /// and pulls the NPC back.
    /// </summary>
    private IEnumerator<Wait> OnDistractEnd(float delay) => DelayedCall.After(delay, EndOf, this);

    private void EndDistraction()
    {
        var movement = Movement();
        // Another point pulled the NPC away during this one's stay: that pull is not this point's to end.
        if (movement != null && movement.GetCurrentRedirectPoint() is var current && IsSet(current) && current != this) return;
        movement?.DistractEnd(true);
        // The previous point is tested now, not at arrival.
        if (DisarmPrevious()) Run(DelayedCall.After(RearmPause, RearmOf, this), nameof(OnDistractEnd));
    }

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
        if (NPCController.Exists() && NPCController.wayPointMovement.Exists()) return NPCController.wayPointMovement;
        World.Log.Warning($"RedirectToMe on '{Name}' has no NPCController naming the NPC's WayPointMovement; it cannot pull the NPC.");
        return null;
    }

    private void ChangeState(NPC_States state, float speed) =>
        PointActions.ChangeState(NPCController.Exists() ? NPCController.animationController : null, state, speed);

    /// <summary>A blank point belongs to no object, so it runs nothing.</summary>
    private void Run(IEnumerator<Wait> routine, string name)
    {
        if (IsBlank)
        {
            routine.Dispose();
            return;
        }
        StartRoutine(routine, name);
    }

    /// <summary>The line said, and the HUD's hooks around it, started on the point after the dialogue's delay.</summary>
    private void StartBackgroundSoundHooks(AudioClip clip)
    {
        DialogueVoice.Speak(clip);
        var game = GameManager.Instance;
        var hud = game.Exists() ? game.mhud : null;
        if (!hud.Exists()) return;
        Run(hud.LowerTheBgSound(), nameof(HUD.LowerTheBgSound));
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
}
