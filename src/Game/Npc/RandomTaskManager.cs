namespace Game.Npc;

/// <summary>The NPC's random chooser: a uniform draw from the level's tasks that avoids repeating the last one.</summary>
public sealed class RandomTaskManager : Component
{
    /// <summary>Draws compared with the last choice before one is taken unchecked.</summary>
    public const int ComparedDraws = 30;

    private Task? currentTask;
    private Task? tempTask;

    /// <summary>The task objects of the level to choose from.</summary>
    public List<Task?> allTasksMeta = new();

    /// <summary>
    /// Up to <see cref="ComparedDraws"/> uniform draws, returning the first that is a different
    /// object from the last choice; if all of them hit it, a further draw is returned as drawn and
    /// not remembered. Null, with a warning, when there are no tasks to choose from.
    /// </summary>
    public Task? GetNextTask()
    {
        if (allTasksMeta.Count == 0)
        {
            Logger.LogWarning(NoTasksLine());
            return null;
        }
        for (var i = 0; i < ComparedDraws; i++)
        {
            tempTask = allTasksMeta[Draw()];
            if (!ReferenceEquals(tempTask, currentTask))
            {
                currentTask = tempTask;
                return currentTask;
            }
        }
        return allTasksMeta[Draw()];
    }

    private int Draw() => World.Random.Range(0, allTasksMeta.Count);

    private string NoTasksLine() => $"RandomTaskManager on '{Name}' has no tasks in allTasksMeta; the NPC stays where it is.";
}
