namespace Game.Npc;

/// <summary>
/// What a task point or a distraction point does around the NPC, shared by the loop and the
/// points: objects switched on or off after their paired delays, and the NPC's animation state.
/// The switches are routines on the component that starts them, so stopping its routines (or
/// deactivating it) cancels the switches that have not happened yet.
/// </summary>
internal static class PointActions
{
    /// <summary>The routine name every object switch runs under.</summary>
    public const string SwitchRoutineName = "ObjectManipulation";

    private static readonly Action<SceneObject?> Show = static o => { if (o.Exists()) o.SetActive(true); };
    private static readonly Action<SceneObject?> Hide = static o => { if (o.Exists()) o.SetActive(false); };

    /// <summary>A routine that waits <paramref name="delay"/> seconds, then activates <paramref name="target"/> or deactivates it (an empty entry switches nothing).</summary>
    public static IEnumerator<Wait> Switch(SceneObject? target, float delay, bool enable) => DelayedCall.After(delay, enable ? Show : Hide, target);

    /// <summary>Starts on <paramref name="owner"/> one switch per object, each after the delay paired with its first appearance in the list.</summary>
    public static void SwitchAll(Component owner, List<SceneObject?> objects, List<float> times, bool enable)
    {
        for (var i = 0; i < objects.Count; i++)
            owner.StartRoutine(Switch(objects[i], WayPoint.PairedDelay(objects, times, i), enable), SwitchRoutineName);
    }

    /// <summary>Plays <paramref name="state"/> on the NPC's animation controller at <paramref name="speed"/>, when there is one.</summary>
    public static void ChangeState(NPCAnimationController? animation, NPC_States state, float speed)
    {
        if (animation.Exists()) animation.ChangeAnimationState(state, speed);
    }
}
