/*
 * Checks animation state changes, the pairing of switch delays with objects, and guide markers
 * that hand over to one another. Each test builds its own rig and disposes it at the end. The
 * first two read the result straight after the call, while the marker test must run the rig,
 * because markers react to colliders entering their trigger volumes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Npc;

namespace Game.Tests.Npc;

public sealed class NpcRecordsTests
{
    [Fact]
    public void Changing_the_state_sets_the_speed_logs_the_number_and_writes_State()
    {
        using var rig = new NpcRig();
        rig.Spawn(Vector3.Zero);
        // With the log emptied, the last line read below can only come from the state change.
        rig.Lines.Clear();
        rig.Animation.ChangeAnimationState(NPC_States.Run, 1.5f);
        Assert.Equal(1.5f, rig.Animator.Speed);
        Assert.Equal(2, rig.Animator.GetInteger("State"));
        Assert.Equal("2", rig.Lines.Lines[^1].Message);
    }

    [Fact]
    public void An_object_listed_twice_is_switched_twice_after_its_first_delay()
    {
        using var rig = new NpcRig();
        var lamp = rig.World.CreateObject("Lamp");
        var door = rig.World.CreateObject("Door");
        var objects = new List<SceneObject?> { lamp, door, lamp, null };
        var times = new List<float> { 1f, 2f, 3f, 4f };
        // The lamp at index 2 gets 1, not 3, because the delay is taken from the object's first
        // place in the list; the null at index 3 keeps its own 4.
        Assert.Equal([1f, 2f, 1f, 4f], [WayPoint.PairedDelay(objects, times, 0), WayPoint.PairedDelay(objects, times, 1),
            WayPoint.PairedDelay(objects, times, 2), WayPoint.PairedDelay(objects, times, 3)]);
        // A time list left short switches the extra objects at once; the point says so when it is made.
        Assert.Equal(0f, WayPoint.PairedDelay(objects, [1f], 1));
        // Created inactive so that the lists are filled before activation, which is when their
        // lengths are compared.
        var point = rig.World.CreateObject("Short", active: false).AddComponent<Game.Npc.Task>();
        point.objectsToEnableOnNavEnd.AddRange([lamp, door]);
        point.timeForEnableObjectsOnNavEnd.Add(1f);
        point.SceneObject.SetActive(true);
        Assert.True(rig.Lines.Contains("objectsToEnableOnNavEnd lists 2 objects but timeForEnableObjectsOnNavEnd only 1 delays"));
    }

    [Fact]
    public void Guide_markers_show_the_next_one_when_the_player_reaches_them()
    {
        using var rig = new NpcRig();
        var markers = new WaypointCollider[3];
        for (var i = 0; i < markers.Length; i++)
        {
            var obj = rig.World.CreateObject($"Marker {i}", active: i == 0);
            obj.Transform.Position = new Vector3(i * 5, 0, 0);
            obj.AddComponent<SphereCollider>().IsTrigger = true;
            markers[i] = obj.AddComponent<WaypointCollider>();
        }
        markers[0].nextWaypoint = markers[1].SceneObject;
        markers[1].nextWaypoint = markers[2].SceneObject;

        var enemy = rig.World.CreateObject("NPC");
        enemy.Tag = Game.Core.Constant.TAG.ENEMY;
        enemy.AddComponent<SphereCollider>();
        // A collider with the enemy tag must not use up the first marker.
        rig.Run(0.1f);
        Assert.True(markers[0].SceneObject.ActiveSelf);
        enemy.SetActive(false);

        var player = rig.World.CreateObject("Player");
        player.Tag = "Player";
        player.AddComponent<SphereCollider>();
        for (var i = 0; i < markers.Length; i++)
        {
            player.Transform.Position = markers[i].Transform.Position;
            rig.Run(0.1f);
            Assert.False(markers[i].SceneObject.ActiveSelf);
            // The last marker has no successor, so reaching it only switches it off.
            if (i + 1 < markers.Length) Assert.True(markers[i + 1].SceneObject.ActiveSelf);
        }
    }
}
