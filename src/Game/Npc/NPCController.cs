namespace Game.Npc;

/// <summary>
/// The hub of references to the NPC's components. The NPC carries one, and so does every
/// distraction point, naming the same components.
/// </summary>
public sealed class NPCController : Component
{
    public RandomTaskManager? taskManager;
    public NPCAnimationController? animationController;
    public WayPointMovement? wayPointMovement;
}
