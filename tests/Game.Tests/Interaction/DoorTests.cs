/*
 * Checks how a DoorManual answers an NPC's volume, the player's button and a DoorLock, on a door
 * assembled in code instead of loaded from a template. The constructor builds the gameplay rig and
 * parks the player at x = -20, so the button comes into play only in tests that move him to the
 * door. Door wires a door at the origin and runs two frames before handing it over. A test that
 * moves an object runs frames before it asserts, so that volumes have met or parted by then.
 */
using System.Numerics;
using Engine.Core;
using Game.Core;
using Game.Interaction;

namespace Game.Tests.Interaction;

public sealed class DoorTests : GameRig
{
    /// <summary>
    /// The right leaf takes this negated, so the two leaves turn equally far in opposite
    /// directions.
    /// </summary>
    private static readonly Vector3 Open = new(0, 90, 0);

    public DoorTests()
    {
        BuildGameplay(rangeRadius: 0.5f);
        PlacePlayer(new Vector3(-20, 0, 0));
    }

    private DoorManual Door(bool withLeaves = true, bool isLevel4Door = false)
    {
        var door = Interactable<DoorManual>("Door", new Vector3(0, 0, 0), size: 2f);
        door.SceneObject.Tag = Constant.TAG.DOOR;
        door.IsLevel4Door = isLevel4Door;
        door.audioSource = door.SceneObject.AddComponent<Engine.Audio.AudioSource>();
        door.openSound = Clip("open");
        door.closeSound = Clip("close");
        if (withLeaves)
        {
            door.doorL = World.CreateObject("LeafL", door.Transform);
            door.doorR = World.CreateObject("LeafR", door.Transform);
            // A shut yaw of 10 instead of 0 lets a test tell a return to the authored pose from a
            // return to zero.
            door.doorL.Transform.LocalEulerAngles = new Vector3(0, 10, 0);
            door.doorLOpeningValue = Open;
            door.doorROpeningValue = -Open;
        }
        // Tests read the closing value and the level-dependent opening value as soon as this
        // returns, so every field must be set before these frames run.
        Host.RunFrames(2);
        return door;
    }

    private SceneObject Enemy(Vector3 at)
    {
        var npc = Volume("NPC", at, size: 0.5f, tag: Constant.TAG.ENEMY);
        Host.RunFrames(3);
        return npc;
    }

    private static float Yaw(SceneObject leaf) => Wrap(leaf.Transform.LocalEulerAngles.Y);

    [Fact]
    public void The_NPC_opens_a_door_by_walking_in_and_closes_it_behind_itself()
    {
        var door = Door();
        Assert.Equal(new Vector3(0, 10, 0), door.doorLClosingValue, new Vec3Near());

        var npc = Enemy(new Vector3(0, 0, 0));
        Assert.True(door.isOpen);
        Assert.Same(door.openSound, door.audioSource!.Clip);
        Assert.True(door.audioSource.IsPlaying);
        // Longer than a full swing, so the leaves are at rest when their yaw is read.
        Host.RunSeconds(2.1f);
        Assert.Equal(90f, Yaw(door.doorL!), 0.5f);
        Assert.Equal(-90f, Yaw(door.doorR!), 0.5f);

        npc.Transform.Position = new Vector3(10, 0, 0);
        Host.RunFrames(3);
        Assert.False(door.isOpen);
        Assert.Same(door.closeSound, door.audioSource.Clip);
        Assert.Equal(1f, door.audioSource.Volume);
        Host.RunSeconds(2.1f);
        Assert.Equal(10f, Yaw(door.doorL!), 0.5f);

        // The player's sound switch holds for the door's own sounds too.
        Prefs.SetInt(Game.Frontend.SoundManager.SoundKey, 0);
        // Walking in again makes the door play a sound under the new setting; the volume was 1 on
        // the close before it.
        npc.Transform.Position = new Vector3(0, 0, 0);
        Host.RunFrames(3);
        Assert.Equal(0f, door.audioSource.Volume);
    }

    [Fact]
    public void A_door_closed_half_way_swings_back_from_where_it_is()
    {
        var door = Door();
        door.OpenDoor();
        Host.RunSeconds(0.3f);
        var halfway = Yaw(door.doorL!);
        // The bounds stay a degree clear of both ends, 10 shut and 90 open, which proves the swing
        // was interrupted.
        Assert.InRange(halfway, 11f, 89f);
        door.CloseDoor();
        Host.RunFrames(2);
        // A closing swing that began from the fully open 90 would land above the halfway yaw and
        // fail here.
        Assert.InRange(Yaw(door.doorL!), 10f, halfway + 0.01f);
    }

    [Fact]
    public void A_locked_door_refuses_everyone_but_can_still_close()
    {
        var door = Door();
        door.OpenDoor();
        var doorLock = Volume("Lock", new Vector3(0, 0, 0), size: 3f).AddComponent<DoorLock>();
        Host.RunFrames(3);
        Assert.True(door.isLocked);

        // Locked while open: the player cannot toggle it, the NPC leaving still closes it.
        door.OnInteraction();
        Assert.True(door.isOpen);
        // Enemy runs three frames with the NPC inside the volume, so moving it away afterwards
        // counts as leaving.
        var npc = Enemy(new Vector3(0.5f, 0, 0));
        npc.Transform.Position = new Vector3(10, 0, 0);
        Host.RunFrames(3);
        Assert.False(door.isOpen);
        Assert.Same(door.closeSound, door.audioSource!.Clip);

        npc.Transform.Position = new Vector3(0.5f, 0, 0);
        Host.RunFrames(3);
        Assert.False(door.isOpen);
        door.OpenDoor();
        Assert.False(door.isOpen);

        doorLock.UnlockDoor();
        // No frame runs between unlocking and this call: the lock is lifted at once.
        door.OnInteraction();
        Assert.True(door.isOpen);
    }

    [Fact]
    public void A_door_without_leaves_or_sounds_still_toggles()
    {
        var door = Door(withLeaves: false);
        door.audioSource = null;
        door.OnInteraction();
        Assert.True(door.isOpen);
        door.OnInteraction();
        Assert.False(door.isOpen);
    }

    [Theory]
    [InlineData(3, true, -90f)]
    [InlineData(5, true, -90f)]
    [InlineData(4, true, 90f)]
    [InlineData(0, true, 90f)]
    [InlineData(3, false, 90f)]
    public void The_level_4_door_opens_its_left_leaf_the_other_way_on_levels_3_and_5(int level, bool isLevel4Door, float expected)
    {
        // Must precede Door, whose frames settle the opening value. On level 3 a left value of 90
        // becomes -90 if the door is flagged, and stays 90 if not.
        Constant.currentLevel = level;
        var door = Door(isLevel4Door: isLevel4Door);
        Assert.Equal(expected, door.doorLOpeningValue.Y);
        Assert.Equal(-90f, door.doorROpeningValue.Y);
        door.OpenDoor();
        Host.RunSeconds(2.1f);
        Assert.Equal(expected, Yaw(door.doorL!), 0.5f);
    }

    [Fact]
    public void The_player_s_button_opens_then_closes_and_stays_bound_in_range()
    {
        var door = Door();
        MovePlayer(new Vector3(0, 0, 0));
        var button = Hud.InteractionBtn!;
        Assert.Same(door, Hud.pCurrDoor);
        Assert.True(button.Press());
        Assert.True(door.isOpen);
        Assert.True(button.Press());
        Assert.False(door.isOpen);
        Assert.True(button.Interactable);

        MovePlayer(new Vector3(-20, 0, 0));
        Assert.False(button.Interactable);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void A_locked_door_binds_a_button_that_cannot_be_pressed_until_the_player_comes_back()
    {
        var door = Door();
        var doorLock = Volume("Lock", new Vector3(0, 0, 0), size: 3f).AddComponent<DoorLock>();
        Host.RunFrames(3);
        var button = Hud.InteractionBtn!;
        var pulse = button.GetComponent<Engine.Animation.Animator>()!;

        MovePlayer(new Vector3(0, 0, 0));
        Assert.Equal(1, button.OnClick.ListenerCount);
        Assert.False(button.Interactable);
        Assert.False(pulse.GetBool("Trigger"));

        doorLock.UnlockDoor();
        Host.RunFrames(3);
        // Unlocking alone leaves the bound button dead; leaving and re-entering the range binds it
        // afresh.
        Assert.False(button.Interactable);
        MovePlayer(new Vector3(-20, 0, 0));
        MovePlayer(new Vector3(0, 0, 0));
        Assert.True(button.Interactable);
        Assert.True(pulse.GetBool("Trigger"));
        Assert.True(button.Press());
        Assert.True(door.isOpen);
    }
}

internal sealed class Vec3Near : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
    /// <summary>
    /// Vectors within the tolerance count as equal and must share a hash code, which a constant
    /// guarantees.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
