namespace Game.Npc;

/// <summary>
/// The sequence-aware task chooser: follows a level's scripted order of tasks, chains of tasks
/// that must follow one another, and falls back to a free-standing task; it makes each chosen
/// task by instantiating the template "Tasks/" + the task's name and placing it under itself.
/// </summary>
/// <remarks>
/// The random fallbacks remove from <see cref="allTasksMeta"/> itself every entry they cannot
/// choose (a task with a step in the order, a predecessor or a successor; in the first fallback
/// also a level-specific task), so later calls no longer find those tasks by name.
/// </remarks>
public sealed class TaskManager : Component
{
    /// <summary>The resource folder of the task templates.</summary>
    public const string TaskPathPrefix = "Tasks/";

    /// <summary>Choose uniformly from all meta records, ignoring the order and the chains.</summary>
    public bool shouldPerformRandomTasks;

    public Transform? playerTransform;
    private float maxDistanceFromPlayer = 100f;

    /// <summary>Number of the last step of the order that was asked for.</summary>
    public int taskNumber;

    public List<TaskMeta?> allTasksMeta = new();
    private List<EnemyTasksInLevel>? specificTasksInLevel;

    /// <summary>Tasks done, in the order done; a new empty list at start-up.</summary>
    public List<Task> trackOfDoneTasks = new();

    private List<TaskMeta?> temporaryAllTaskMeta = new();
    private TaskMeta? taskToSend;
    private bool repeatTasksInLevel;
    private Vector3 pos;
    private SceneObject? newTask;

    /// <summary>Carried for level content; no choice measures it.</summary>
    public float MaxDistanceFromPlayer => maxDistanceFromPlayer;

    protected override void OnStart() => trackOfDoneTasks = new List<Task>();

    /// <summary>Stores the level's scripted order and whether its steps are picked at random rather than by number.</summary>
    public void SetLevelSpecificTasks(List<EnemyTasksInLevel> tasks, bool repeatTasksInLevel)
    {
        specificTasksInLevel = tasks;
        this.repeatTasksInLevel = repeatTasksInLevel;
    }

    public void UpdateDoneTasksList(Task taskToAdd) => trackOfDoneTasks.Add(taskToAdd);

    /// <summary>Index of the first occurrence of <paramref name="task"/> among the done tasks, or -1.</summary>
    public int GetTaskNumberInSequence(Task task) => trackOfDoneTasks.IndexOf(task);

    public int GetNumberOfTasksDone() => trackOfDoneTasks.Count;

    /// <summary>True when a done task carries the same name as <paramref name="taskToCheck"/>.</summary>
    public bool CheckTaskExistInDone(TaskMeta taskToCheck)
    {
        foreach (var done in trackOfDoneTasks)
            if (done.Exists() && done.taskName == taskToCheck.taskName) return true;
        return false;
    }

    /// <summary>Never refuses a task: no distance to the player is measured.</summary>
    public bool CheckTaskPrefNearPlayerOnAILevelBase() => true;

    /// <summary>
    /// Chooses the next task and makes it: the <see cref="Task"/> of a new task object placed under
    /// this object. Null, with a warning that says why, when no task can be chosen or made.
    /// </summary>
    public Task? GetNextTask()
    {
        temporaryAllTaskMeta = allTasksMeta;
        if (shouldPerformRandomTasks)
        {
            if (allTasksMeta.Count == 0) return Fail("random mode has no task kinds in allTasksMeta");
            taskToSend = allTasksMeta[Draw(allTasksMeta.Count)];
            if (!taskToSend.Exists()) return Fail("random mode drew an empty entry of allTasksMeta");
            return MakeTask();
        }

        taskToSend = null;
        if (specificTasksInLevel == null) return Fail("the level's order was never given (SetLevelSpecificTasks) and random mode is off");

        if (trackOfDoneTasks.Count == 0)
        {
            taskNumber++;
            var step = StepOfOrder();
            if (step != null && !TryFindPlaced(step.taskName, "a step of the order")) return null;
            if (taskToSend == null) FallbackA();
            if (taskToSend == null) return Fail("no free-standing task is left for the first choice");
            if (taskToSend.previousTask != TaskName.None && !TryFindPlaced(taskToSend.previousTask, "a previousTask")) return null;
            return MakeTask();
        }

        var lastDone = trackOfDoneTasks[^1];
        if (!lastDone.Exists()) return Fail("the last done task is destroyed");
        var lastName = lastDone.taskName;
        var lastMeta = Find(lastName);
        if (lastMeta == null) return Fail($"allTasksMeta has no entry for the last done task {lastName}");

        if (lastMeta.nextTask != TaskName.None)
        {
            for (var i = 0; i < allTasksMeta.Count; i++)
            {
                var entry = allTasksMeta[i];
                if (!entry.Exists() || entry.taskName != lastName) continue;
                if (!TryFindPlaced(entry.nextTask, "a chain's nextTask")) return null;
            }
            return MakeTask();
        }

        taskNumber++;
        var next = StepOfOrder();
        if (next != null && !TryFindPlaced(next.taskName, "a step of the order")) return null;
        if (taskToSend == null) FallbackB(lastName);
        if (taskToSend == null) return Fail("no free-standing task is left to follow the last one");
        if (taskToSend.previousTask != TaskName.None && taskToSend.previousTask != lastName &&
            !TryFindPlaced(taskToSend.previousTask, "a previousTask")) return null;
        return MakeTask();
    }

    /// <summary>The step of the order asked for: a random one when steps repeat, else the one numbered <see cref="taskNumber"/>.</summary>
    private EnemyTasksInLevel? StepOfOrder()
    {
        var order = specificTasksInLevel!;
        if (repeatTasksInLevel) return order.Count == 0 ? null : order[Draw(order.Count)];
        foreach (var step in order)
            if (step != null && step.taskNumberInSequence == taskNumber) return step;
        return null;
    }

    /// <summary>
    /// First choice without a scripted step: removes every entry it draws that belongs to the
    /// order or a chain or is level-specific, and keeps drawing after a success, so the last
    /// free-standing draw wins.
    /// </summary>
    private void FallbackA()
    {
        for (var i = 0; i < temporaryAllTaskMeta.Count; i++)
        {
            var r = Draw(temporaryAllTaskMeta.Count);
            var m = temporaryAllTaskMeta[r];
            if (!m.Exists() || InOrder(m.taskName) || m.nextTask != TaskName.None || m.previousTask != TaskName.None || m.isLevelSpecificTask)
                temporaryAllTaskMeta.RemoveAt(r);
            else
                taskToSend = m;
        }
    }

    /// <summary>
    /// Later choice without a scripted step: removes entries of the order or a chain, rejects the
    /// task just done, level-specific tasks and one-time tasks already done, and stops at the
    /// first success.
    /// </summary>
    private void FallbackB(TaskName lastName)
    {
        for (var i = 0; i < temporaryAllTaskMeta.Count; i++)
        {
            var r = Draw(temporaryAllTaskMeta.Count);
            var m = temporaryAllTaskMeta[r];
            if (!m.Exists() || InOrder(m.taskName) || m.nextTask != TaskName.None || m.previousTask != TaskName.None)
            {
                temporaryAllTaskMeta.RemoveAt(r);
                continue;
            }
            if (m.taskName == lastName || m.isLevelSpecificTask || (!m.isIterative && CheckTaskExistInDone(m))) continue;
            taskToSend = m;
            return;
        }
    }

    private bool InOrder(TaskName name)
    {
        foreach (var step in specificTasksInLevel!)
            if (step != null && step.taskName == name) return true;
        return false;
    }

    /// <summary>The first meta of the list named <paramref name="name"/>, or null.</summary>
    private TaskMeta? Find(TaskName name)
    {
        foreach (var m in allTasksMeta)
            if (m.Exists() && m.taskName == name) return m;
        return null;
    }

    /// <summary>Takes the meta named <paramref name="name"/> as the task to send, placed at its position; false (reported) when the list has none.</summary>
    private bool TryFindPlaced(TaskName name, string askedBy)
    {
        var meta = Find(name);
        if (meta == null)
        {
            Fail($"allTasksMeta has no entry for {name}, asked for by {askedBy}");
            return false;
        }
        taskToSend = meta;
        pos = meta.Transform.Position;
        return true;
    }

    /// <summary>
    /// Instantiates the template of <see cref="taskToSend"/> at <see cref="pos"/> under this object.
    /// Random mode and the fallbacks set no position, so their task lands where the previous one
    /// was placed (the origin at first).
    /// </summary>
    private Task? MakeTask()
    {
        var path = TaskPathPrefix + taskToSend!.taskName;
        var library = World.GetService<ContentLibrary>();
        if (library == null) return Fail($"there is no content library to load '{path}' from");
        try
        {
            if (!library.TryLoad(path, out var template)) return Fail($"there is no task template at '{path}'");
            newTask = template.Instantiate(World);
        }
        catch (ContentException e)
        {
            return Fail(e.Message);
        }
        newTask.Transform.Position = pos;
        newTask.Transform.SetParent(Transform, keepWorld: true);
        var task = newTask.GetComponent<Task>();
        if (task == null) return Fail($"the template '{path}' carries no Task");
        return task;
    }

    private int Draw(int count) => World.Random.Range(0, count);

    private Task? Fail(string why)
    {
        Logger.LogWarning($"TaskManager on '{Name}' makes no task: {why}.");
        return null;
    }
}
