/*
 * Tests the NPC's task loop: choose a task, walk to it, act on arrival, stay, choose again, along
 * with the calls that stop, restart or divert it. Spawn builds an NPC whose chooser holds the
 * given tasks, and CountingMovement counts the choices, so a lost or doubled resumption shows.
 * Time is stepped in seconds or single frames, and arrivals are read from the number of
 * WaypointReachedLine entries in the log. The first tests use the chooser alone, without an NPC.
 */
using System.Numerics;
using Engine.Core;
using Game.Npc;
using Task = Game.Npc.Task;

namespace Game.Tests.Npc;

public sealed class WayPointMovementTests
{
    [Fact]
    public void Chooser_alternates_two_tasks_and_repeats_a_single_one()
    {
        using var rig = new NpcRig(seed: 7);
        var a = rig.Task("A", new Vector3(3, 0, 0));
        var b = rig.Task("B", new Vector3(-3, 0, 0));
        // Same task name on both: the chooser compares objects, not names.
        var chooser = rig.World.CreateObject("Chooser").AddComponent<RandomTaskManager>();
        chooser.allTasksMeta.AddRange([a, b]);
        var draws = new List<Task?>();
        for (var i = 0; i < 40; i++) draws.Add(chooser.GetNextTask());
        // With two tasks, never repeating the last one means strict alternation, whichever comes
        // first.
        for (var i = 1; i < draws.Count; i++) Assert.NotSame(draws[i - 1], draws[i]);
        Assert.Contains(a, draws);
        Assert.Contains(b, draws);

        // The rule against repeats gives way when there is nothing else to choose.
        var single = rig.World.CreateObject("Single").AddComponent<RandomTaskManager>();
        single.allTasksMeta.Add(a);
        for (var i = 0; i < 5; i++) Assert.Same(a, single.GetNextTask());
    }

    [Fact]
    public void Seeded_worlds_draw_the_same_tasks()
    {
        // Each call builds a separate world, so equal results can only come from the seed. Names
        // are compared because the task objects differ between worlds.
        List<string> Run(int seed)
        {
            using var rig = new NpcRig(seed);
            var chooser = rig.World.CreateObject("Chooser").AddComponent<RandomTaskManager>();
            for (var i = 0; i < 4; i++) chooser.allTasksMeta.Add(rig.Task($"T{i}", new Vector3(i, 0, 0)));
            var names = new List<string>();
            for (var i = 0; i < 20; i++) names.Add(chooser.GetNextTask()!.Name);
            return names;
        }

        Assert.Equal(Run(3), Run(3));
        // Both seeds are fixed, so this inequality comes out the same on each run.
        Assert.NotEqual(Run(3), Run(4));
    }

    [Fact]
    public void Empty_task_list_leaves_the_npc_standing()
    {
        using var rig = new NpcRig();
        rig.Floor();
        var movement = rig.Spawn<CountingMovement>(new Vector3(1, 0, 1));
        rig.Run(3f);
        // The empty choice counts as one and is not retried during the remaining time.
        Assert.Equal(1, movement.Choices);
        Assert.Null(movement.NextTask);
        Assert.False(rig.Agent.HasPath);
        // Exact equality is intended: an NPC without a destination must not drift at all.
        Assert.Equal(new Vector3(1, 0, 1), rig.Npc.Transform.Position);
        Assert.True(rig.Lines.Contains("has no tasks in allTasksMeta"));
    }

    [Fact]
    public void First_choice_comes_one_second_after_the_components_start()
    {
        using var rig = new NpcRig();
        rig.Floor();
        var task = rig.Task("Sofa", new Vector3(5, 0, 0));
        var movement = rig.Spawn(Vector3.Zero, task);
        // Frame 1 starts the components; the wait begins there.
        rig.Host.RunFrames(60);
        // One frame starts the components and 59 have waited, one short of a second at 60 frames
        // per second; the next frame completes it.
        Assert.Null(movement.NextTask);
        // A task's volume stays off until the task is chosen, so walking through it earlier is no
        // arrival.
        Assert.False(NpcRig.VolumeOn(task));
        rig.Host.RunFrame();
        Assert.Same(task, movement.NextTask);
        Assert.True(NpcRig.VolumeOn(task));
        Assert.True(rig.Agent.HasPath);
        Assert.Equal(NPC_States.Walk, rig.State);
        Assert.Equal(task.navAgentSpeedToStartNavigation, rig.Agent.Speed);
    }

    [Fact]
    public void Arrival_runs_the_reach_actions_once_and_the_stay_ends_in_one_new_choice()
    {
        using var rig = new NpcRig();
        rig.Floor();
        var lamp = rig.World.CreateObject("Lamp", active: false);
        var radio = rig.World.CreateObject("Radio");
        // The 3 s stay leaves room for both switches, the lamp at 1 s and the radio at 2 s after
        // arrival.
        var first = rig.Task("Kitchen", new Vector3(6, 0, 0), stay: 3f, yaw: 90f);
        first.objectsToEnableOnNavEnd.Add(lamp);
        first.timeForEnableObjectsOnNavEnd.Add(1f);
        first.objectsToDisableOnNavEnd.Add(radio);
        first.timeForDisableObjectsOnNavEnd.Add(2f);
        var second = rig.Task("Hall", new Vector3(-6, 0, 0));
        var movement = rig.Spawn<CountingMovement>(Vector3.Zero, first);
        // The body starts turned by 30 degrees, so the 90 checked later must come from the
        // arrival's turn.
        movement.bodyMesh!.Transform.LocalEulerAngles = new Vector3(0, 30, 0);

        rig.RunUntil(() => rig.Lines.Count(WayPointMovement.WaypointReachedLine) == 1, 6f, "the arrival at the kitchen");
        // Added only after the arrival, so the first choice had to be the kitchen and the next
        // one, which may not repeat it, has to be the hall.
        rig.Chooser.allTasksMeta.Add(second);
        Assert.Equal(1, movement.Choices);
        Assert.False(NpcRig.VolumeOn(first));
        Assert.Equal(NPC_States.LookAround, rig.State);
        Assert.Equal(0.5f, rig.Animator.Speed);

        // Measured from the arrival, the checks fall at 0.5 s (turned, lamp still off), 1.1 s
        // (lamp on), 2.1 s (radio off) and 3.1 s (stay over, second choice).
        rig.Run(0.5f);
        Assert.Equal(90f, rig.Body.Transform.EulerAngles.Y, 1);
        Assert.False(lamp.ActiveSelf);
        rig.Run(0.6f);
        Assert.True(lamp.ActiveSelf);
        Assert.True(radio.ActiveSelf);
        rig.Run(1f);
        Assert.False(radio.ActiveSelf);
        Assert.Equal(1, movement.Choices);

        rig.Run(1f);
        Assert.Equal(2, movement.Choices);
        Assert.Same(second, movement.NextTask);
        // No second resumption is pending behind the first (the hall is 4 s away).
        rig.Run(3f);
        Assert.Equal(2, movement.Choices);
        Assert.Equal(1, rig.Lines.Count(WayPointMovement.WaypointReachedLine));
    }

    [Fact]
    public void A_task_without_a_stay_is_left_on_the_frame_after_arrival()
    {
        using var rig = new NpcRig();
        rig.Floor();
        var task = rig.Task("Door", new Vector3(4, 0, 0), stay: 0f);
        var movement = rig.Spawn<CountingMovement>(Vector3.Zero, task);
        rig.RunUntil(() => rig.Lines.Count(WayPointMovement.WaypointReachedLine) == 1, 5f, "the arrival");
        // Even with a stay of 0 the choice is not made within the arrival's own frame; it takes
        // the next one.
        Assert.Equal(1, movement.Choices);
        rig.Host.RunFrame();
        Assert.Equal(2, movement.Choices);
        // The same task again: its volume comes back on around the NPC, which counts as a new arrival.
        rig.RunUntil(() => rig.Lines.Count(WayPointMovement.WaypointReachedLine) == 2, 0.1f, "the arrival at the task chosen again");
        Assert.Equal(2, movement.Choices);
    }

    [Fact]
    public void Tagged_volumes_of_other_tasks_are_walked_through()
    {
        using var rig = new NpcRig();
        rig.Floor();
        var far = rig.Task("Far", new Vector3(8, 0, 0));
        var between = rig.Task("Between", new Vector3(4, 0, 0));
        // Switched on by hand, since only a chosen task gets its volume on. It lies at x = 4,
        // right on the way to x = 8.
        between.GetComponent<Engine.Physics.BoxCollider>()!.Enabled = true;
        var movement = rig.Spawn<CountingMovement>(Vector3.Zero, far);
        rig.RunUntil(() => rig.Lines.Count(WayPointMovement.WaypointReachedLine) == 1, 6f, "the arrival at the far task");
        Assert.True(rig.DistanceTo(far) < 1f);
        // An arrival would have switched this volume off, so its being on shows that the NPC
        // passed through without stopping.
        Assert.True(NpcRig.VolumeOn(between));
        Assert.Equal(1, movement.Choices);
    }

    [Fact]
    public void Deactivate_stops_the_loop_until_a_redo_restarts_it()
    {
        using var rig = new NpcRig();
        rig.Floor();
        var task = rig.Task("Sofa", new Vector3(3, 0, 0), stay: 1f);
        var movement = rig.Spawn<CountingMovement>(Vector3.Zero, task);
        rig.RunUntil(() => rig.Lines.Count(WayPointMovement.WaypointReachedLine) == 1, 5f, "the arrival");
        // Called during the 1 s stay, so the 3 s below would bring a second choice if the wait
        // were still running.
        movement.Deactivate();
        Assert.False(movement.Enabled);
        rig.Run(3f);
        Assert.Equal(1, movement.Choices);

        // Activating only enables the component again; the cancelled wait does not come back
        // without a redo.
        movement.Activate();
        rig.Run(3f);
        Assert.Equal(1, movement.Choices);

        movement.redowayPointsMovement();
        // The redo waits 5 s before choosing: nothing at 4.9 s, one choice by 5.1 s.
        rig.Run(4.9f);
        Assert.Equal(1, movement.Choices);
        rig.Run(0.2f);
        Assert.Equal(2, movement.Choices);

        // Ends the walk just begun, so the choice counted below can only come from the redo
        // without a wait.
        movement.Deactivate();
        movement.Activate();
        movement.redowayPointsMovementWithoutWait();
        // Read after the redo call, so the added choice must fall in the following frame and not
        // in the call.
        var before = movement.Choices;
        rig.Host.RunFrame();
        Assert.Equal(before + 1, movement.Choices);
    }

    [Fact]
    public void Resume_after_a_chase_sets_off_for_the_same_task_without_a_new_choice()
    {
        using var rig = new NpcRig();
        rig.Floor();
        var a = rig.Task("A", new Vector3(6, 0, 0));
        var b = rig.Task("B", new Vector3(-6, 0, 0));
        var movement = rig.Spawn<CountingMovement>(Vector3.Zero, a, b);
        rig.Run(1.5f);
        var heading = movement.NextTask!;
        // Clearing the path and lowering the speed stands in for what a chase leaves behind; both
        // must be restored by the resume.
        rig.Agent.ResetPath();
        movement.SetNavAgentSpeed(0.5f);
        Assert.Equal(0.5f, rig.Agent.Speed);
        movement.StartMovementAfterChaseEnd();
        // The NPC keeps the task it was heading for, and the chooser is not asked again.
        Assert.Same(heading, movement.NextTask);
        Assert.Equal(1, movement.Choices);
        Assert.True(rig.Agent.HasPath);
        Assert.Equal(heading.navAgentSpeedToStartNavigation, rig.Agent.Speed);

        movement.SetNavAgentSpeed(9f);
        movement.ResetNavAgentSpeed();
        // The reset goes back to 3 whatever speed was set before, here 9.
        Assert.Equal(3f, rig.Agent.Speed);
        Assert.True(movement.IsNavMeshActive());
        rig.Agent.Enabled = false;
        Assert.False(movement.IsNavMeshActive());
    }

    [Fact]
    public void A_disabled_agent_gets_no_destination_but_the_departure_still_runs()
    {
        using var rig = new NpcRig();
        rig.Floor();
        var chair = rig.World.CreateObject("Chair", active: false);
        var task = rig.Task("Sofa", new Vector3(5, 0, 0));
        task.objectsToEnableOnNavStart.Add(chair);
        task.timeForEnableObjectsOnNavStart.Add(0.5f);
        task.navAgentSpeedToStartNavigation = 2f;
        var movement = rig.Spawn(Vector3.Zero, task);
        rig.Host.RunFrame();
        // Disabled after the components have started but before the first choice, so the departure
        // itself meets a disabled agent.
        rig.Agent.Enabled = false;
        rig.Run(1.1f);
        Assert.Same(task, movement.NextTask);
        Assert.False(rig.Agent.HasPath);
        // The speed is still written to the disabled agent; only the destination is left out.
        Assert.Equal(2f, rig.Agent.Speed);
        Assert.Equal(NPC_States.Walk, rig.State);
        // The chair's 0.5 s run from the departure at about 1 s, so it is on by now.
        rig.Run(0.6f);
        Assert.True(chair.ActiveSelf);
    }

    [Fact]
    public void DistractStart_cancels_object_switches_that_have_not_happened()
    {
        using var rig = new NpcRig();
        rig.Floor();
        var early = rig.World.CreateObject("Early", active: false);
        var late = rig.World.CreateObject("Late", active: false);
        var kept = rig.World.CreateObject("Kept");
        var task = rig.Task("Sofa", new Vector3(8, 0, 0));
        task.objectsToEnableOnNavStart.AddRange([early, late]);
        // Counted from the departure at about 1 s, early falls due at 1.2 s and late at 3 s. The
        // distraction at 1.5 s lands between them.
        task.timeForEnableObjectsOnNavStart.AddRange([0.2f, 2f]);
        task.objectsToDisableOnNavStart.Add(kept);
        task.timeForDisableObjectsOnNavStart.Add(2f);
        var movement = rig.Spawn(Vector3.Zero, task);
        var point = rig.Point("Noise", new Vector3(0, 0, 6), Game.Npc.RedirectType.SimpleRedirect);
        rig.Run(1.5f);
        Assert.True(early.ActiveSelf);

        movement.DistractStart(point);
        Assert.True(movement.GetDistractStatus());
        Assert.Same(point, movement.GetCurrentRedirectPoint());
        Assert.Equal(NPC_States.Run, rig.State);
        Assert.Equal(5f, rig.Agent.Speed);
        // Runs to about 4.5 s, well past the 3 s at which late and kept would have switched.
        rig.Run(3f);
        Assert.False(late.ActiveSelf);
        Assert.True(kept.ActiveSelf);
        // The test calls DistractStart directly and never activates the point, so no arrival stops
        // the NPC at the edge of a volume and it walks to the exact spot.
        Assert.True(rig.DistanceTo(point) < 0.1f);
    }

    [Fact]
    public void A_finished_wait_while_distracted_sends_the_npc_to_the_point_again()
    {
        using var rig = new NpcRig();
        rig.Floor();
        var task = rig.Task("Sofa", new Vector3(8, 0, 0));
        var movement = rig.Spawn<CountingMovement>(Vector3.Zero, task);
        var point = rig.Point("Noise", new Vector3(0, 0, 6), Game.Npc.RedirectType.SimpleRedirect);
        // Off beforehand, so that finding it on later proves the redo issued the distraction
        // again.
        point.SceneObject.GetComponent<Engine.Physics.Collider>()!.Enabled = false;
        rig.Host.RunFrame();
        movement.DistractStart(point);
        // The start-up wait was cancelled; a redo issues the distraction again with its volume on.
        movement.redowayPointsMovementWithoutWait();
        rig.Host.RunFrames(2);
        // The count of 0 shows both that the start-up wait is gone and that the redo led to the
        // point, not to a task.
        Assert.Equal(0, movement.Choices);
        Assert.True(NpcRig.VolumeOn(point));
        Assert.True(movement.GetDistractStatus());
    }

    [Fact]
    public void Without_a_distraction_the_current_point_is_a_blank_simple_point()
    {
        using var rig = new NpcRig();
        rig.Floor();
        var movement = rig.Spawn(Vector3.Zero, rig.Task("Sofa", new Vector3(3, 0, 0)));
        rig.Host.RunFrame();
        // The result is not null without a distraction, so callers have to use IsBlank or IsSet to
        // tell whether a point really holds the NPC.
        var blank = movement.GetCurrentRedirectPoint();
        Assert.NotNull(blank);
        Assert.True(blank.IsBlank);
        Assert.False(RedirectToMe.IsSet(blank));
        Assert.Equal(Game.Npc.RedirectType.SimpleRedirect, blank.myRedirectType);
        Assert.Equal(1f, blank.navAgentSpeedToStartNavigation);
        Assert.Null(blank.previousRedirectPoint);

        // What a caller writes into the blank does not stick.
        var someone = rig.Point("Someone", Vector3.One, Game.Npc.RedirectType.SimpleRedirect);
        blank.myRedirectType = Game.Npc.RedirectType.BoosterRedirect;
        blank.previousRedirectPoint = someone;
        // A value that stuck would make the NPC look held by a booster with a point to return to.
        var again = movement.GetCurrentRedirectPoint();
        Assert.Equal(Game.Npc.RedirectType.SimpleRedirect, again.myRedirectType);
        Assert.Null(again.previousRedirectPoint);
    }
}
