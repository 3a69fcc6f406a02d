/*
 * Drives redirect points that pull an NPC off its task loop, and checks which point holds it, for
 * how long and how the loop gets it back. Each test starts from Walking, activates points and
 * steps the rig's time. Activation starts a point's delay, arrival shows as its volume going off,
 * and a resumed loop shows as one more in Choices. Simple points replace one another, while a
 * booster keeps the displaced or waiting point in previousRedirectPoint and sends the NPC there
 * when it ends.
 */
using System.Numerics;
using Engine.Core;
using Game.Npc;
using Task = Game.Npc.Task;

namespace Game.Tests.Npc;

public sealed class RedirectToMeTests
{
    /// <summary>An NPC walking back and forth between two far tasks, so its loop is busy when a point pulls.</summary>
    private static (NpcRig Rig, CountingMovement Movement) Walking()
    {
        var rig = new NpcRig();
        rig.Floor(40f);
        var east = rig.Task("East", new Vector3(15, 0, 0), stay: 1f);
        var west = rig.Task("West", new Vector3(-15, 0, 0), stay: 1f);
        var movement = rig.Spawn<CountingMovement>(Vector3.Zero, east, west);
        // The first choice falls one second after the start, so 1.5 s leaves the NPC half a second
        // into its walk with a count of 1, the baseline for the tests below.
        rig.Run(1.5f);
        Assert.Equal(1, movement.Choices);
        // The rig is handed over undisposed; the caller owns it and disposes it through its own
        // using variable.
        return (rig, movement);
    }

    [Fact]
    public void A_simple_point_pulls_after_its_delay_turns_the_body_and_hands_the_npc_back()
    {
        var (rig, movement) = Walking();
        using var _ = rig;
        var point = rig.Point("Bell", new Vector3(0, 0, 8), RedirectType.SimpleRedirect, delay: 2f, stay: 1.5f, yaw: -90f);
        point.SceneObject.SetActive(true);
        // 1.9 s stays just short of the 2 s delay, and the next 0.2 s crosses it.
        rig.Run(1.9f);
        Assert.False(movement.GetDistractStatus());
        rig.Run(0.2f);
        Assert.True(movement.GetDistractStatus());
        Assert.Same(point, movement.GetCurrentRedirectPoint());
        Assert.Equal(NPC_States.Run, rig.State);
        Assert.Equal(1.5f, rig.Animator.Speed);

        rig.RunUntil(() => !NpcRig.VolumeOn(point), 6f, "the arrival at the bell");
        Assert.Equal(NPC_States.LookAround, rig.State);
        // Reaching a redirect point is no task choice; the count moves only when the loop resumes.
        Assert.Equal(1, movement.Choices);
        // The turn is over well inside the 1.5 s stay. A yaw of -90 reads back as 270 because the
        // angle is reported as a positive one.
        rig.Run(1.05f);
        Assert.Equal(270f, rig.Body.Transform.EulerAngles.Y, 0);

        // 1.05 s plus 0.5 s passes the 1.5 s stay, so the NPC has been handed back by now.
        rig.Run(0.5f);
        Assert.False(movement.GetDistractStatus());
        Assert.Equal(2, movement.Choices);
        // One resumption: no second choice is pending behind it.
        rig.Run(0.5f);
        Assert.Equal(2, movement.Choices);
    }

    [Fact]
    public void A_point_without_an_end_holds_the_npc_until_CallDistractEnd()
    {
        var (rig, movement) = Walking();
        using var _ = rig;
        var point = rig.Point("Phone", new Vector3(0, 0, 5), RedirectType.SimpleRedirect, stay: 1f, continues: false);
        point.SceneObject.SetActive(true);
        rig.RunUntil(() => !NpcRig.VolumeOn(point), 5f, "the arrival at the phone");
        // Ten times the point's stay, to show that time alone does not release the NPC.
        rig.Run(10f);
        Assert.True(movement.GetDistractStatus());
        Assert.Equal(1, movement.Choices);
        Assert.True(rig.DistanceTo(point) < 1.2f);

        point.CallDistractEnd();
        // The call itself makes no choice; the loop picks its next task in the frames that follow.
        Assert.Equal(1, movement.Choices);
        rig.Host.RunFrames(2);
        Assert.False(movement.GetDistractStatus());
        Assert.Equal(2, movement.Choices);
    }

    [Fact]
    public void Simple_points_replace_each_other()
    {
        var (rig, movement) = Walking();
        using var _ = rig;
        // Stays of 30 s keep both points from ending during the test, so a change of the current
        // point can only be a replacement.
        var first = rig.Point("First", new Vector3(0, 0, 10), RedirectType.SimpleRedirect, stay: 30f);
        var second = rig.Point("Second", new Vector3(0, 0, -10), RedirectType.SimpleRedirect, delay: 0.5f, stay: 30f);
        first.SceneObject.SetActive(true);
        second.SceneObject.SetActive(true);
        rig.Host.RunFrame();
        Assert.Same(first, movement.GetCurrentRedirectPoint());
        rig.Run(0.6f);
        Assert.Same(second, movement.GetCurrentRedirectPoint());
        // A simple point that displaces another simple point does not remember it, so nothing
        // leads back to the first.
        Assert.Null(second.previousRedirectPoint);

        rig.RunUntil(() => !NpcRig.VolumeOn(second), 6f, "the arrival at the second point");
        // The first point's volume is still on because the NPC was drawn away before reaching it.
        Assert.True(NpcRig.VolumeOn(first));
        rig.Run(5f);
        Assert.True(rig.DistanceTo(second) < 1.2f);
    }

    [Fact]
    public void A_point_whose_stay_ends_after_another_pulled_the_npc_leaves_that_pull_alone()
    {
        var (rig, movement) = Walking();
        using var _ = rig;
        var bell = rig.Point("Bell", new Vector3(0, 0, 4), RedirectType.SimpleRedirect, stay: 2f);
        var phone = rig.Point("Phone", new Vector3(0, 0, -12), RedirectType.SimpleRedirect, stay: 1f);
        bell.SceneObject.SetActive(true);
        rig.RunUntil(() => !NpcRig.VolumeOn(bell), 6f, "the arrival at the bell");
        phone.SceneObject.SetActive(true);
        rig.Host.RunFrame();
        Assert.Same(phone, movement.GetCurrentRedirectPoint());

        // The bell's stay runs out while she is on her way to the phone.
        rig.Run(2.5f);
        // 2.5 s outlasts the bell's 2 s stay. An end that did not check who holds the NPC would
        // clear the phone's pull here.
        Assert.Same(phone, movement.GetCurrentRedirectPoint());
        rig.RunUntil(() => !NpcRig.VolumeOn(phone), 10f, "the arrival at the phone");
        Assert.True(rig.DistanceTo(phone) < 1.2f);
    }

    [Fact]
    public void A_booster_takes_over_and_sends_the_npc_back_to_the_simple_point()
    {
        var (rig, movement) = Walking();
        using var _ = rig;
        var simple = rig.Point("Simple", new Vector3(0, 0, 12), RedirectType.SimpleRedirect, stay: 1f);
        // Without a previous point, continues: false would hold the NPC until CallDistractEnd. The
        // displaced simple point is what lets this booster end after its stay.
        var booster = rig.Point("Booster", new Vector3(-4, 0, -4), RedirectType.BoosterRedirect, delay: 1f, stay: 2f, continues: false);
        simple.SceneObject.SetActive(true);
        rig.Host.RunFrame();
        Assert.Same(simple, movement.GetCurrentRedirectPoint());

        booster.SceneObject.SetActive(true);
        rig.Run(1.05f);
        Assert.Same(booster, movement.GetCurrentRedirectPoint());
        Assert.Same(simple, booster.previousRedirectPoint);

        rig.RunUntil(() => !NpcRig.VolumeOn(booster), 8f, "the arrival at the booster");
        // The count is read at arrival, so the checks below do not depend on how many choices came
        // before.
        var choices = movement.Choices;
        // The booster's stay, then its end: one choice of the loop, and 0.1 s later the simple point pulls again.
        rig.Run(1.9f);
        Assert.True(movement.GetDistractStatus());
        // 1.9 s plus 0.15 s passes the 2 s stay and gives the loop's choice; another 0.1 s passes
        // the short gap before the simple point pulls.
        rig.Run(0.15f);
        Assert.Equal(choices + 1, movement.Choices);
        rig.Run(0.1f);
        Assert.True(simple.SceneObject.ActiveSelf);
        Assert.Equal(0f, simple.waitTimeBeforeAction);
        Assert.Same(simple, movement.GetCurrentRedirectPoint());

        rig.RunUntil(() => !NpcRig.VolumeOn(simple), 8f, "the return to the simple point");
        Assert.True(rig.DistanceTo(simple) < 1.2f);
        // The simple point's own rules: it ends by itself after its stay and the loop resumes.
        rig.Run(1.1f);
        Assert.False(movement.GetDistractStatus());
        Assert.Equal(choices + 2, movement.Choices);
    }

    [Fact]
    public void A_point_armed_behind_a_booster_waits_for_the_booster_to_end()
    {
        var (rig, movement) = Walking();
        using var _ = rig;
        var booster = rig.Point("Booster", new Vector3(0, 0, 6), RedirectType.BoosterRedirect, stay: 1f, continues: false);
        var late = rig.Point("Late", new Vector3(0, 0, -6), RedirectType.SimpleRedirect, stay: 1f);
        booster.SceneObject.SetActive(true);
        rig.Host.RunFrame();
        late.SceneObject.SetActive(true);
        rig.Host.RunFrame();
        // A simple point whose delay ends while a booster holds the NPC does not take over; it is
        // stored as the booster's previous point.
        Assert.Same(booster, movement.GetCurrentRedirectPoint());
        Assert.Same(late, booster.previousRedirectPoint);

        // At arrival the booster has a previous point, so it ends after its stay and sends the NPC there.
        rig.RunUntil(() => !NpcRig.VolumeOn(booster), 5f, "the arrival at the booster");
        // Covers the 1 s stay and the 0.1 s gap before the late point pulls, with some margin.
        rig.Run(1.3f);
        Assert.Same(late, movement.GetCurrentRedirectPoint());
        rig.RunUntil(() => !NpcRig.VolumeOn(late), 8f, "the arrival at the late point");
    }

    [Fact]
    public void Deactivating_an_armed_point_cancels_its_pull()
    {
        var (rig, movement) = Walking();
        using var _ = rig;
        var point = rig.Point("Bell", new Vector3(0, 0, 8), RedirectType.SimpleRedirect, delay: 1f);
        point.SceneObject.SetActive(true);
        rig.Run(0.5f);
        // Half of the 1 s delay has passed; the 2 s that follow would be ample for a pull that was
        // still pending.
        point.SceneObject.SetActive(false);
        rig.Run(2f);
        Assert.False(movement.GetDistractStatus());
    }

    [Fact]
    public void Any_enemy_entering_the_volume_counts_as_the_arrival()
    {
        var (rig, movement) = Walking();
        using var _ = rig;
        // Twenty units away, so the walking NPC cannot be the one that enters the volume during
        // this short test.
        var point = rig.Point("Bell", new Vector3(0, 0, 20), RedirectType.SimpleRedirect, stay: 0.5f);
        var lamp = rig.World.CreateObject("Lamp", active: false);
        point.objectsToEnableOnNavEnd.Add(lamp);
        point.timeForEnableObjectsOnNavEnd.Add(0f);
        point.SceneObject.SetActive(true);
        rig.Host.RunFrame();

        var stranger = rig.World.CreateObject("Stranger");
        stranger.Tag = Game.Core.Constant.TAG.ENEMY;
        // The stranger's controller refers to the walking NPC's movement, so its arrival ends the
        // distraction of that NPC.
        stranger.AddComponent<NPCController>().wayPointMovement = movement;
        stranger.AddComponent<Engine.Physics.SphereCollider>();
        stranger.Transform.Position = point.Transform.Position + new Vector3(0, 1, 0);
        rig.Run(0.1f);
        Assert.False(NpcRig.VolumeOn(point));
        // The lamp's delay is 0, so it shows at once that the arrival actions ran.
        Assert.True(lamp.ActiveSelf);
        rig.Run(0.6f);
        Assert.False(movement.GetDistractStatus());
    }
}
