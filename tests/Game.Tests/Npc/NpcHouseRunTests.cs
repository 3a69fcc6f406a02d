using System.Numerics;
using Game.Npc;

namespace Game.Tests.Npc;

public sealed class NpcHouseRunTests
{
    /// <summary>A small house: a floor, an inner wall with a doorway, four task points and a distraction point armed by a task.</summary>
    public static NpcRig House(int seed = 5)
    {
        var rig = new NpcRig(seed);
        rig.Floor(24f);
        rig.Wall(new Vector3(0, 0, -6), 0.3f, 12f);
        rig.Wall(new Vector3(0, 0, 8), 0.3f, 8f);
        var kitchen = rig.Task("Kitchen", new Vector3(-8, 0, -8), stay: 3f, yaw: 180f);
        var sofa = rig.Task("Sofa", new Vector3(-7, 0, 7), stay: 4f, yaw: 90f);
        var bed = rig.Task("Bed", new Vector3(8, 0, 8), stay: 5f);
        var desk = rig.Task("Desk", new Vector3(7, 0, -7), stay: 2f, yaw: -90f);
        rig.Spawn(new Vector3(-3, 0, 0), kitchen, sofa, bed, desk);
        var bell = rig.Point("Doorbell", new Vector3(3, 0, 1), RedirectType.SimpleRedirect, delay: 1f, stay: 2f);
        // The desk rings the doorbell a moment after the NPC first sets off for it; a rung bell stays spent.
        desk.objectsToEnableOnNavStart.Add(bell.SceneObject);
        desk.timeForEnableObjectsOnNavStart.Add(1.5f);
        return rig;
    }

    [Fact]
    public void Two_minutes_of_play_reach_waypoints_and_log_each_arrival()
    {
        using var rig = House();
        rig.Run(120f);
        var reached = rig.Lines.Count(WayPointMovement.WaypointReachedLine);
        Assert.True(reached >= 3, $"The NPC reached {reached} waypoints in 120 s.");
        Assert.Equal(1, rig.Lines.Count("Doorbell (SphereCollider)"));
    }
}
