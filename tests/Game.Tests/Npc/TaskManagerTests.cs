/*
 * Exercises how TaskManager picks and builds the next task, and what it logs when it makes none.
 * Meta adds candidates to allTasksMeta, and Order builds the numbered script for
 * SetLevelSpecificTasks, which has to be called before GetNextTask. A task comes from the
 * successor of the last done one, from the script's current step, or from a random draw whose
 * rules change once a task has been reported done. The tests tell these routes apart by
 * taskNumber, the entries left in the list and the log.
 */
using System.Numerics;
using Engine.Core;
using Game.Core;
using Game.Npc;
using Task = Game.Npc.Task;

namespace Game.Tests.Npc;

public sealed class TaskManagerTests
{
    // The game has one real task kind; a second kind (with no template) shows which kind a fallback picked.
    private const TaskName Other = (TaskName)2;

    private static (NpcRig Rig, TaskManager Manager) Scheduler()
    {
        var rig = new NpcRig();
        rig.TestContent();
        var manager = rig.World.CreateObject("Tasks").AddComponent<TaskManager>();
        // Away from the origin, so that a task placed at its entry, at the manager or at the world
        // origin can be told apart by position.
        manager.Transform.Position = new Vector3(0, 0, 50);
        rig.Host.RunFrame();
        return (rig, manager);
    }

    /// <summary>
    /// The defaults give a free-standing one-time task: no predecessor, no successor, not tied to
    /// the level and not iterative. Each test changes only the property it is about.
    /// </summary>
    private static TaskMeta Meta(NpcRig rig, TaskManager manager, TaskName name, Vector3 at, TaskName previous = TaskName.None,
        TaskName next = TaskName.None, bool levelSpecific = false, bool iterative = false)
    {
        var meta = rig.World.CreateObject($"Meta {name} {at}").AddComponent<TaskMeta>();
        meta.Transform.Position = at;
        meta.taskName = name;
        meta.previousTask = previous;
        meta.nextTask = next;
        meta.isLevelSpecificTask = levelSpecific;
        meta.isIterative = iterative;
        manager.allTasksMeta.Add(meta);
        return meta;
    }

    /// <summary>
    /// Steps may leave gaps: Order(1, 30) scripts only those two numbers, and the calls in between
    /// find no scripted task.
    /// </summary>
    private static List<EnemyTasksInLevel> Order(params int[] steps)
    {
        var order = new List<EnemyTasksInLevel>();
        foreach (var n in steps) order.Add(new EnemyTasksInLevel { taskName = TaskName.HappyIdle, taskNumberInSequence = n });
        return order;
    }

    [Fact]
    public void Steps_of_the_order_come_in_turn_then_the_first_fallback_removes_what_it_cannot_choose()
    {
        var (rig, manager) = Scheduler();
        using var _ = rig;
        // One entry serves all three steps, since a scripted choice does not use it up.
        var meta = Meta(rig, manager, TaskName.HappyIdle, new Vector3(3, 0, 1), levelSpecific: true);
        manager.SetLevelSpecificTasks(Order(1, 2, 3), false);

        for (var step = 1; step <= 3; step++)
        {
            var task = manager.GetNextTask();
            Assert.NotNull(task);
            Assert.Equal(TaskName.HappyIdle, task!.taskName);
            Assert.Equal(step, manager.taskNumber);
            Assert.Equal(meta.Transform.Position, task.Transform.Position);
            Assert.Same(manager.Transform, task.Transform.Parent);
            Assert.Equal(Game.Core.Constant.TAG.WayPoint, task.SceneObject.Tag);
        }

        // No step 4: fallback A draws the only entry, which belongs to the order, and removes it.
        Assert.Null(manager.GetNextTask());
        // The counter advances even when the call returns null, so a failed step is not tried
        // again.
        Assert.Equal(4, manager.taskNumber);
        Assert.Empty(manager.allTasksMeta);
        Assert.True(rig.Lines.Contains("no free-standing task is left for the first choice"));
        // The three tasks made earlier are still children of the manager, and the failed call
        // added none.
        Assert.Equal(3, manager.Transform.ChildCount);
    }

    [Fact]
    public void A_done_task_with_a_successor_is_followed_by_it_without_advancing_the_order()
    {
        var (rig, manager) = Scheduler();
        using var _ = rig;
        // The kind follows itself, so a single entry supplies both the first task and its
        // successor.
        var meta = Meta(rig, manager, TaskName.HappyIdle, new Vector3(-2, 0, 4), next: TaskName.HappyIdle);
        manager.SetLevelSpecificTasks(Order(1), false);
        var first = manager.GetNextTask()!;
        manager.UpdateDoneTasksList(first);

        var second = manager.GetNextTask();
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // Still 1: the successor was served outside the script and used up no step.
        Assert.Equal(1, manager.taskNumber);
        Assert.Equal(meta.Transform.Position, second!.Transform.Position);

        manager.UpdateDoneTasksList(second);
        manager.UpdateDoneTasksList(first);
        // The done list keeps repeats: first, second, first makes three records.
        Assert.Equal(3, manager.GetNumberOfTasksDone());
        // The position is zero-based and taken from the earliest record, so first gives 0 although
        // it also stands at 2.
        Assert.Equal(0, manager.GetTaskNumberInSequence(first));
        Assert.Equal(1, manager.GetTaskNumberInSequence(second));
        var stranger = rig.Task("Stranger", Vector3.Zero);
        // An object that was never reported done gives -1.
        Assert.Equal(-1, manager.GetTaskNumberInSequence(stranger));
        // The entry itself was never reported done, so this check does not go by object identity.
        Assert.True(manager.CheckTaskExistInDone(meta));
    }

    [Fact]
    public void The_first_fallback_keeps_free_standing_tasks_and_drops_the_rest()
    {
        var (rig, manager) = Scheduler();
        using var _ = rig;
        var free = Meta(rig, manager, TaskName.HappyIdle, new Vector3(1, 0, 0));
        var scripted = Meta(rig, manager, TaskName.HappyIdle, new Vector3(2, 0, 0), levelSpecific: true);
        var chained = Meta(rig, manager, TaskName.HappyIdle, new Vector3(3, 0, 0), next: TaskName.HappyIdle);
        var preceded = Meta(rig, manager, TaskName.HappyIdle, new Vector3(4, 0, 0), previous: TaskName.HappyIdle);
        // The script is empty and no task is reported done below, so each of the calls uses the
        // first fallback.
        manager.SetLevelSpecificTasks(new List<EnemyTasksInLevel>(), false);

        // A run of draws that misses the free task ends without one; the removals stay either way.
        var made = 0;
        for (var i = 0; i < 20; i++)
            if (manager.GetNextTask() != null) made++;
        // How many calls succeed depends on the draws. Unfit entries vanish as they are drawn, and
        // once only the free one is left a call cannot miss it.
        Assert.InRange(made, 1, 20);
        // The free entry stays after being drawn although it is not iterative: being chosen does
        // not remove it.
        Assert.Equal([free], manager.allTasksMeta);
        Assert.DoesNotContain(scripted, manager.allTasksMeta);
        Assert.DoesNotContain(chained, manager.allTasksMeta);
        Assert.DoesNotContain(preceded, manager.allTasksMeta);
        // All twenty calls count, including those that made nothing.
        Assert.Equal(20, manager.taskNumber);
    }

    [Fact]
    public void Where_the_order_has_a_gap_the_fallback_leaves_the_order_s_own_kinds_to_it()
    {
        var (rig, manager) = Scheduler();
        using var _ = rig;
        var idle = Meta(rig, manager, TaskName.HappyIdle, new Vector3(1, 0, 0), iterative: true);
        var other = Meta(rig, manager, Other, new Vector3(2, 0, 0), iterative: true);
        // HappyIdle is scripted again at step 30, which is what bars the fallback from taking it
        // in the gap.
        manager.SetLevelSpecificTasks(Order(1, 30), false);

        Assert.Equal(TaskName.HappyIdle, manager.GetNextTask()!.taskName);
        // Steps 2 to 29 have no scripted task: free draws, which never take a kind the order will send.
        for (var step = 2; step <= 20; step++) Assert.Null(manager.GetNextTask());
        Assert.True(rig.Lines.Contains("no task template at 'Tasks/2'"));
        // The other kind was drawn but could not be built for want of a template, and that failure
        // leaves its entry in the list. The idle entry was drawn and removed.
        Assert.Equal([other], manager.allTasksMeta);
        Assert.DoesNotContain(idle, manager.allTasksMeta);
    }

    [Fact]
    public void The_later_fallback_passes_over_the_task_just_done_and_keeps_level_specific_entries()
    {
        var (rig, manager) = Scheduler();
        using var _ = rig;
        var idle = Meta(rig, manager, TaskName.HappyIdle, new Vector3(1, 0, 0), iterative: true);
        var scripted = Meta(rig, manager, Other, new Vector3(2, 0, 0), levelSpecific: true);
        manager.SetLevelSpecificTasks(new List<EnemyTasksInLevel>(), false);
        // One done task switches to the later fallback, and its kind, HappyIdle, is the one to
        // pass over, even though the idle entry is iterative.
        manager.UpdateDoneTasksList(rig.Task("Done idle", Vector3.Zero));

        // Only the task just done and a level-specific one: nothing can follow, and neither is removed.
        Assert.Null(manager.GetNextTask());
        Assert.Equal(1, manager.taskNumber);
        Assert.Equal([idle, scripted], manager.allTasksMeta);
        Assert.True(rig.Lines.Contains("no free-standing task is left to follow the last one"));

        // A free-standing kind of its own is taken (it has no template here, and the failure names it).
        scripted.isLevelSpecificTask = false;
        // Null again, but for another reason: the entry is now chosen and only the building fails,
        // which the log line proves.
        Assert.Null(manager.GetNextTask());
        Assert.True(rig.Lines.Contains("no task template at 'Tasks/2'"));
    }

    [Fact]
    public void The_later_fallback_refuses_one_time_tasks_already_done_and_removes_chained_ones()
    {
        var (rig, manager) = Scheduler();
        using var _ = rig;
        var idle = Meta(rig, manager, TaskName.HappyIdle, new Vector3(1, 0, 0));
        var once = Meta(rig, manager, Other, new Vector3(2, 0, 0));
        var chained = Meta(rig, manager, Other, new Vector3(3, 0, 0), next: TaskName.HappyIdle);
        manager.SetLevelSpecificTasks(new List<EnemyTasksInLevel>(), false);
        // The order of these two reports matters. HappyIdle must be the last one done, so that
        // idle is refused as a repeat and once as a one-time task already done.
        manager.UpdateDoneTasksList(rig.Task("Done other", Vector3.Zero, taskName: Other));
        manager.UpdateDoneTasksList(rig.Task("Done idle", Vector3.Zero));

        // Repeated because the draws are random; within these calls the chained entry is drawn and
        // removed.
        for (var i = 0; i < 10; i++) Assert.Null(manager.GetNextTask());
        Assert.Equal([idle, once], manager.allTasksMeta);
        Assert.DoesNotContain(chained, manager.allTasksMeta);
        // No template lookup was logged, so the other kind was refused before any attempt to build
        // it.
        Assert.False(rig.Lines.Contains("Tasks/2"));

        // Done before, but iterative: it may come again, once a run of draws reaches it.
        once.isIterative = true;
        // Stops as soon as the lookup is logged. The result stays null because this kind has no
        // template.
        for (var i = 0; i < 10 && !rig.Lines.Contains("Tasks/2"); i++) Assert.Null(manager.GetNextTask());
        Assert.True(rig.Lines.Contains("no task template at 'Tasks/2'"));
    }

    [Fact]
    public void Failures_make_no_task_and_say_why()
    {
        var (rig, manager) = Scheduler();
        using var _ = rig;
        // No script has been set yet, and the log names the call that is missing.
        Assert.Null(manager.GetNextTask());
        Assert.True(rig.Lines.Contains("SetLevelSpecificTasks"));

        manager.SetLevelSpecificTasks(Order(1), false);
        // Here the script has a step 1 but the list holds no entry of that kind, which gets its
        // own message.
        Assert.Null(manager.GetNextTask());
        Assert.True(rig.Lines.Contains("allTasksMeta has no entry for HappyIdle"));

        manager.shouldPerformRandomTasks = true;
        Meta(rig, manager, TaskName.HappyIdle, new Vector3(5, 0, 5));
        var random = manager.GetNextTask();
        Assert.NotNull(random);
        // Random mode leaves the task at the origin, neither at its entry's (5, 0, 5) nor at the
        // manager's (0, 0, 50).
        Assert.Equal(new Vector3(0, 0, 0), random!.Transform.Position);
        Assert.True(manager.CheckTaskPrefNearPlayerOnAILevelBase());

        // A list entry the designer left empty, drawn in random mode, makes no task instead of throwing.
        manager.allTasksMeta.Clear();
        manager.allTasksMeta.Add(null);
        Assert.Null(manager.GetNextTask());
        Assert.True(rig.Lines.Contains("random mode drew an empty entry of allTasksMeta"));
    }
}
