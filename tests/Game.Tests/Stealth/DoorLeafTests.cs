/*
 * Checks that a swinging door leaf stops short of the player and finishes its swing once he moves
 * away. Door builds a one-leaf door together with the DoorLeafGuard that counts held leaves, and
 * each test then opens it by a call or by a resident stepping up to it. SegmentDistance measures
 * from the player to the line between the hinge and Tip, seen from above. The door's isOpen and
 * the leaf's actual rotation are checked apart, because a held leaf belongs to a door that already
 * counts as open.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Core;
using Game.Interaction;
using Game.Stealth;

namespace Game.Tests.Stealth;

/// <summary>Door leaves hold still rather than swing through the player, and swing on once he is clear.</summary>
public sealed class DoorLeafTests : IDisposable
{
    private readonly StealthRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>A one-leaf door at the origin: the hinge at x = -0.5, the leaf along +x, opening a quarter turn towards -z.</summary>
    private (DoorManual Door, SceneObject Leaf) Door()
    {
        var door = rig.Volume("Door", new Vector3(0, 1.1f, 0), size: 2.5f, tag: Constant.TAG.DOOR).AddComponent<DoorManual>();
        var leaf = rig.World.CreateObject("Leaf", door.Transform);
        // The door object is 1.1 above the floor, so -1.1 brings the leaf's origin down to floor
        // level, at the hinge.
        leaf.Transform.LocalPosition = new Vector3(-0.5f, -1.1f, 0);
        var box = leaf.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.98f, 2.1f, 0.06f);
        // Centred half a metre from the hinge, the box runs from x = 0.01 to 0.99, so turning the
        // leaf swings it about its edge and not its middle.
        box.Center = new Vector3(0.5f, 1.05f, 0);
        door.doorL = leaf;
        door.doorLOpeningValue = new Vector3(0, 90, 0);
        door.doorOpenTime = 1f;
        door.doorCloseTime = 1f;
        rig.World.CreateObject("Door leaves").AddComponent<DoorLeafGuard>();
        return (door, leaf);
    }

    /// <summary>The leaf's far edge on the ground.</summary>
    private static Vector3 Tip(SceneObject leaf) => leaf.Transform.TransformPoint(new Vector3(0.98f, 0, 0));

    /// <summary>
    /// The open leaf would lie along x = -0.5 from z = 0 to -0.98, and the player stands 0.05 from
    /// that line. The distance is taken on each of 120 frames, twice the opening time, so a leaf
    /// that brushed him in passing would be noticed too.
    /// </summary>
    [Fact]
    public void ALeafThatWouldSwingThroughThePlayerWaitsForHim()
    {
        var (door, leaf) = Door();
        // Standing where the open leaf would be.
        rig.PlacePlayer(new Vector3(-0.45f, 0, -0.6f));
        rig.Host.RunFrames(3);

        door.OpenDoor();
        var closest = float.MaxValue;
        for (var f = 0; f < 120; f++)
        {
            rig.Host.RunFrame();
            closest = MathF.Min(closest, SegmentDistance(rig.Player.Transform.Position, leaf.Transform.Position, Tip(leaf)));
        }

        Assert.True(door.isOpen);
        Assert.True(closest >= 0.3f, $"the leaf came within {closest:0.00} m of him");
        Assert.Equal(1, rig.World.Objects.FindComponent<DoorLeafGuard>()!.HeldLeaves);

        rig.MovePlayer(new Vector3(0, 0, 3f));
        // Longer than the one-second opening time, so the leaf can finish from wherever it was
        // held.
        rig.Host.RunSeconds(1.5f);
        Assert.True(GameRig.SameRotation(leaf.Transform.LocalRotation, new Vector3(0, 90, 0)));
    }

    [Fact]
    public void TheResidentWalkingInDoesNotSwingTheDoorOntoHim()
    {
        var (door, leaf) = Door();
        rig.PlacePlayer(new Vector3(-0.3f, 0, -0.5f));
        var resident = rig.World.CreateObject("Resident");
        resident.Tag = Constant.TAG.ENEMY;
        resident.Transform.Position = new Vector3(3f, 0, 3f);
        var capsule = resident.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Center = new Vector3(0, 0.9f, 0);
        rig.Host.RunFrames(3);

        // Moved from well outside to about 0.85 from the door's centre. Nothing here calls
        // OpenDoor, so the door opens because of her coming near.
        resident.Transform.Position = new Vector3(0.3f, 0, 0.8f);
        rig.Host.RunSeconds(1f);

        Assert.True(door.isOpen);
        Assert.True(SegmentDistance(rig.Player.Transform.Position, leaf.Transform.Position, Tip(leaf)) >= 0.3f);
    }

    [Fact]
    public void ALeafOutOfHisWaySwingsAsItsDoorSays()
    {
        var (door, leaf) = Door();
        // He stands on the +z side while the leaf opens towards -z, so the guard has no reason to
        // hold it.
        rig.PlacePlayer(new Vector3(0, 0, 2.5f));
        rig.Host.RunFrames(3);

        door.OpenDoor();
        rig.Host.RunSeconds(1.5f);

        Assert.Equal(0, rig.World.Objects.FindComponent<DoorLeafGuard>()!.HeldLeaves);
        Assert.True(GameRig.SameRotation(leaf.Transform.LocalRotation, new Vector3(0, 90, 0)));
    }

    /// <summary>
    /// Ignores height and clamps t to the segment, so beyond either end the distance is to that
    /// end. For p (-0.45, -0.6), a (-0.5, 0) and b (-0.5, -0.98), t is about 0.61 and the result
    /// 0.05. The small floor avoids dividing by zero when a and b coincide.
    /// </summary>
    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var pa = new Vector2(p.X - a.X, p.Z - a.Z);
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var t = Math.Clamp(Vector2.Dot(pa, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return (pa - ab * t).Length();
    }
}
