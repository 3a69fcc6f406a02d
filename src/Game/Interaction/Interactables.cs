namespace Game.Interaction;

/// <summary>
/// The base of everything the player acts on through a HUD button. Its interaction completes the
/// level step <see cref="StepNum"/>, plays <see cref="soundClip"/> and switches scene objects on and
/// off after their delays. The timed switches are routines of this component, so they die with its
/// object's deactivation.
/// </summary>
public class Interactables : Component, iInteractable
{
    public List<SceneObject> objectsToEnableAfterInteraction = new();

    /// <summary>Seconds before the object at the same index is activated.</summary>
    public List<float> timeForObjectEnableAfterInteraction = new();

    public List<SceneObject> objectsToDisableAfterInteraction = new();

    /// <summary>Seconds before the object at the same index is deactivated.</summary>
    public List<float> timeForObjectDisableAfterInteraction = new();

    public int StepNum;
    public bool shouldUpdateInstruction;
    public AudioClip? soundClip;

    /// <summary>Completes the step, plays the sound and starts the timed switches.</summary>
    public virtual void OnInteraction()
    {
        StepComp(StepNum);
        StartSwitches(objectsToEnableAfterInteraction, timeForObjectEnableAfterInteraction, true);
        StartSwitches(objectsToDisableAfterInteraction, timeForObjectDisableAfterInteraction, false);
    }

    /// <summary>
    /// Called when the player's interaction range enters this object's volume: an interactable
    /// of a kind puts its interaction on the HUD button of that kind. One of no kind binds nothing.
    /// </summary>
    public virtual void BindTo(InteractionHandler hand)
    {
    }

    /// <summary>Called when the player's interaction range leaves this object's volume: the button of its kind is cleared.</summary>
    public virtual void UnbindFrom(InteractionHandler hand)
    {
    }

    /// <summary>Activates or deactivates <paramref name="obj"/> after <paramref name="time"/> scaled seconds.</summary>
    protected IEnumerator<Wait> ObjectManipulation(SceneObject obj, float time, bool enableStatus)
    {
        yield return Wait.Seconds(time);
        if (obj.Exists()) obj.SetActive(enableStatus);
    }

    /// <summary>
    /// Starts the level-complete sequence: controls hidden, the level marked complete, then the
    /// closing cut-scene when the level has one, else the win screen after <paramref name="delay"/> seconds.
    /// </summary>
    public void LevelComplete(float delay)
    {
        var game = GameManager.Instance;
        if (game.Exists()) game.StopPlayerControls();
        var levels = LevelManager.Instance;
        if (levels.Exists()) levels.levelComplete = true;
        var level = levels.Exists() ? levels.currentLevel : null;
        if (level.Exists() && level.IsTimeLineAvailable()) level.LevelComplete();
        else StartRoutine(OnLevelComplete(delay));
    }

    /// <summary>Shows the win screen after <paramref name="delay"/> seconds. Called by the closing cut-scene when it ends.</summary>
    public void LevelEndScreen(float delay) => StartRoutine(OnLevelComplete(delay));

    public IEnumerator<Wait> OnLevelComplete(float delay)
    {
        yield return Wait.Seconds(delay);
        if (GameManager.Instance.Exists()) GameManager.Instance.LevelComplete();
    }

    /// <summary>Plays <paramref name="clip"/> on the sound manager when both are there.</summary>
    protected static void PlayClip(AudioClip? clip)
    {
        if (clip != null && SoundManager.instance.Exists()) SoundManager.instance.PlaySound(clip);
    }

    private void StepComp(int num)
    {
        var levels = LevelManager.Instance;
        if (levels.Exists() && levels.currentLevel.Exists()) levels.currentLevel!.OnStepComp(num);
        PlayClip(soundClip);
    }

    private void StartSwitches(List<SceneObject> objects, List<float> delays, bool enableStatus)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var delay = 0f;
            if (i < delays.Count) delay = delays[i];
            else Logger.LogWarning($"{Name}: object {i} to {(enableStatus ? "enable" : "disable")} has no delay; it switches without one.");
            var obj = objects[i];
            if (obj.Exists()) StartRoutine(ObjectManipulation(obj, delay, enableStatus));
        }
    }
}
