namespace Game.Npc;

/// <summary>
/// What every point the NPC goes to carries: how it sets off towards the point (speed, animation,
/// dialogue, objects switched on the way) and what it does on reaching it. Base of
/// <see cref="Task"/> and <see cref="RedirectToMe"/>; never placed on its own.
/// </summary>
/// <remarks>
/// Object lists pair with their time lists by the first occurrence of an object: an object listed
/// twice is switched twice, both times after the delay of its first entry.
/// </remarks>
public abstract class WayPoint : Component
{
    /// <summary>How long the NPC stays after arriving (for a distraction point: the delay before the distraction ends).</summary>
    public float timeForDoingTask;

    [NotNegative]
    public float navAgentSpeedToStartNavigation = 1f;
    [NotNegative]
    public float animationSpeedToStartNavigation = 1f;
    public NPC_States animationOnStartNavigation;
    [NotNegative]
    public float navAgentSpeedOnReachNavigationPoint = 1f;
    [NotNegative]
    public float animationSpeedOnReachNavigationPoint = 1f;
    public NPC_States animationOnReachNavigationPoint;
    public bool shouldDetectOnStartNavigation;
    public bool shouldDetectOnReachNavigationPoint;

    /// <summary>Read by distraction points only: end the distraction by itself after <see cref="timeForDoingTask"/>.</summary>
    public bool shouldContinueMovementOnReachNavigation;

    public float waitToPlayStartDialogue;
    public bool isStartDialogueInLoop;
    public AudioClip? startDialogue;
    public float waitToPlayEndDialogue;
    public bool isEndDialogueInLoop;
    public AudioClip? endDialogue;
    public List<SceneObject?> objectsToEnableOnNavStart = new();
    public List<SceneObject?> objectsToDisableOnNavStart = new();
    public List<float> timeForEnableObjectsOnNavStart = new();
    public List<float> timeForDisableObjectsOnNavStart = new();
    public List<SceneObject?> objectsToEnableOnNavEnd = new();
    public List<SceneObject?> objectsToDisableOnNavEnd = new();
    public List<float> timeForEnableObjectsOnNavEnd = new();
    public List<float> timeForDisableObjectsOnNavEnd = new();

    protected override void OnCreate()
    {
        CheckPairing(objectsToEnableOnNavStart, timeForEnableObjectsOnNavStart, nameof(objectsToEnableOnNavStart), nameof(timeForEnableObjectsOnNavStart));
        CheckPairing(objectsToDisableOnNavStart, timeForDisableObjectsOnNavStart, nameof(objectsToDisableOnNavStart), nameof(timeForDisableObjectsOnNavStart));
        CheckPairing(objectsToEnableOnNavEnd, timeForEnableObjectsOnNavEnd, nameof(objectsToEnableOnNavEnd), nameof(timeForEnableObjectsOnNavEnd));
        CheckPairing(objectsToDisableOnNavEnd, timeForDisableObjectsOnNavEnd, nameof(objectsToDisableOnNavEnd), nameof(timeForDisableObjectsOnNavEnd));
    }

    /// <summary>
    /// The delay of <paramref name="objects"/>[<paramref name="index"/>] by the pairing rule: the
    /// time at the index where that object first occurs. An object without a time (a list the
    /// designer left short, reported at creation) is switched at once.
    /// </summary>
    public static float PairedDelay(List<SceneObject?> objects, List<float> times, int index)
    {
        var first = objects.IndexOf(objects[index]);
        return first < times.Count ? times[first] : 0f;
    }

    /// <summary>The point's box trigger volume switched on or off; a point without one has nothing to switch.</summary>
    public void SetBoxVolume(bool on)
    {
        var box = SceneObject.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = on;
    }

    private void CheckPairing(List<SceneObject?> objects, List<float> times, string objectsName, string timesName)
    {
        if (times.Count >= objects.Count) return;
        World.Log.Error($"{GetType().Name} on '{Name}': {objectsName} lists {objects.Count} objects but {timesName} only {times.Count} delays; the objects without a delay are switched at once.");
    }
}

/// <summary>
/// A task point of the NPC's loop. Its object carries the tag "WayPoint" and a box trigger volume,
/// which the loop switches on when the point becomes the NPC's destination and off on arrival.
/// </summary>
public sealed class Task : WayPoint
{
    public TaskName taskName;
    public bool isIterative;
}
