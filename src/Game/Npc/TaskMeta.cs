namespace Game.Npc;

/// <summary>One task kind the <see cref="TaskManager"/> may choose; its object's position is where the task is placed.</summary>
public sealed class TaskMeta : Component
{
    public TaskName taskName;

    /// <summary>The task that must come right before this one, or <see cref="TaskName.None"/>.</summary>
    public TaskName previousTask;

    /// <summary>The task that follows this one, or <see cref="TaskName.None"/>.</summary>
    public TaskName nextTask;

    /// <summary>The task belongs to a level's scripted order and is not chosen at random.</summary>
    public bool isLevelSpecificTask;

    /// <summary>The task may be done again after it was done once.</summary>
    public bool isIterative;
}
