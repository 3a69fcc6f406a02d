/*
 * Checks what follows an interaction: inventory changes, instruction text, delayed object switches
 * and the timed sequences that end a level. Objects sit 10 m from the player, outside its 1 m
 * range, and the tests call them directly, so button binding plays no part. Timed tests note Now
 * just before the call and let SecondsUntil run frames until a condition holds. Successive checks
 * share that start and continue from the current frame, so they must be written in the order the
 * events happen.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Physics;
using Game.Interaction;
using Timer = Game.UI.Timer;

namespace Game.Tests.Interaction;

public sealed class InteractablesTests : GameRig
{
    /// <summary>
    /// No level is set up here, because each test that needs one supplies its own instructions.
    /// </summary>
    public InteractablesTests()
    {
        BuildGameplay();
        PlacePlayer(new Vector3(0, 0, 0));
        Host.RunFrames(2);
    }

    [Fact]
    public void A_collectable_shows_its_instruction_at_the_press_and_reaches_the_inventory_0_2_s_later()
    {
        RunningLevel("A", "B", "C", "D");
        var cake = Interactable<Collectables>("Cake", new Vector3(10, 1, 0));
        cake.itemName = ItemName.Cake;
        cake.StepNum = 2;
        var start = Now;
        cake.OnInteraction();

        // StepNum 2 leads to the instruction at index 3. The text and the collider change within
        // the call, while the inventory is still empty.
        Assert.Equal("D", InstructionText.Content);
        Assert.False(cake.GetComponent<BoxCollider>()!.Enabled);
        Assert.Empty(Inventory.itemsInMyInventory);
        var took = SecondsUntil(() => Inventory.HasItemInInventory(ItemName.Cake), start);
        // Conditions are seen only at frame boundaries, so an event may be noticed up to one frame
        // (about 0.017 s) late: 0.2 to about 0.217 s. The 1e-6 absorbs rounding.
        Assert.InRange(took, 0.2 - 1e-6, 0.2 + Frame + 1e-6);
        Assert.False(cake.SceneObject.ActiveSelf);
        Assert.True(Slots.slotsData[0].active);
        // The object started at a height of 1, so it has risen before vanishing.
        Assert.True(cake.Transform.Position.Y > 1f);
    }

    [Fact]
    public void A_collectable_s_own_timed_switches_after_it_vanished_never_happen()
    {
        RunningLevel("A");
        var late = World.CreateObject("Late", active: false);
        var atOnce = World.CreateObject("AtOnce", active: false);
        var hidden = World.CreateObject("Hidden");
        var book = Interactable<Collectables>("Book", new Vector3(10, 0, 0));
        book.itemName = ItemName.Book;
        book.objectsToEnableAfterInteraction.AddRange(new[] { late, atOnce });
        // The collectable vanishes after 0.2 s, which ends its pending switches: the 0.5 s one is
        // lost, while those at 0 s and 0.1 s still happen. The third delay has no matching object
        // and is ignored.
        book.timeForObjectEnableAfterInteraction.AddRange(new[] { 0.5f, 0f, 7f });
        book.objectsToDisableAfterInteraction.Add(hidden);
        book.timeForObjectDisableAfterInteraction.Add(0.1f);

        book.OnInteraction();
        Host.RunSeconds(1f);
        Assert.False(late.ActiveSelf);
        Assert.True(atOnce.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
    }

    [Fact]
    public void A_placer_s_switches_run_to_the_end_because_its_object_stays()
    {
        RunningLevel("A", "B");
        var shelf = Interactable<Placer>("Shelf", new Vector3(10, 0, 0));
        shelf.requiredItemName = ItemName.Magazine;
        var magazine = World.CreateObject("Magazine on shelf", active: false);
        shelf.objectsToEnableAfterInteraction.Add(magazine);
        // The delay is far longer than the 0.2 s after which a collectable vanishes. It completes
        // here because the placer's object stays active.
        shelf.timeForObjectEnableAfterInteraction.Add(1.5f);
        Inventory.AddItemToInventory(ItemName.Magazine);

        shelf.OnInteraction();
        Assert.False(Inventory.HasItemInInventory(ItemName.Magazine));
        Assert.False(Slots.slotsData[0].active);
        // StepNum is left unset, so step 0 is completed and index 1 is shown.
        Assert.Equal("B", InstructionText.Content);
        Host.RunSeconds(1.6f);
        Assert.True(magazine.ActiveSelf);
    }

    [Fact]
    public void A_missing_delay_switches_at_once_and_is_reported()
    {
        RunningLevel("A");
        var lamp = World.CreateObject("Lamp", active: false);
        var thing = Interactable<Interactables>("Switch", new Vector3(10, 0, 0));
        // No delay is added to the matching list, so the switch is treated as immediate and a
        // message naming index 0 goes to the captured log.
        thing.objectsToEnableAfterInteraction.Add(lamp);
        thing.OnInteraction();
        Host.RunFrames(2);
        Assert.True(lamp.ActiveSelf);
        Assert.True(Lines.Contains("object 0 to enable has no delay"));
    }

    [Fact]
    public void A_key_s_child_collider_becomes_a_trigger_when_it_is_collected()
    {
        RunningLevel("A");
        var key = Interactable<keyCollectable>("Key", new Vector3(10, 0, 0));
        key.itemName = ItemName.Key;
        var child = World.CreateObject("KeyBlocker", key.Transform);
        key.colliderInChild = child.AddComponent<BoxCollider>();
        key.OnInteraction();
        // Checked before any frame runs: the child collider changes during the call, while the key
        // itself arrives only after the usual delay.
        Assert.True(key.colliderInChild.IsTrigger);
        Host.RunSeconds(0.3f);
        Assert.True(Inventory.HasItemInInventory(ItemName.Key));
    }

    [Fact]
    public void The_lock_stops_the_timer_at_once_drops_at_1_7_sounds_at_1_9_and_wins_at_3_9()
    {
        var sounds = Sounds();
        RunningLevel("A", "B");
        var timer = World.CreateObject("Timer").AddComponent<Timer>();
        timer.timeRemaining = 100f;
        var lockObject = Interactable<LockInteractable>("Lock", new Vector3(10, 2, 0));
        lockObject.requiredItemName = ItemName.Key;
        lockObject.AnimKey = World.CreateObject("KeyTurn", active: false);
        lockObject.audioClip = Clip("unlock");
        var body = lockObject.SceneObject.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the lock hangs in place until the sequence releases it.
        body.IsKinematic = true;
        body.UseGravity = false;
        Host.RunFrames(2);
        Inventory.AddItemToInventory(ItemName.Key);

        var start = Now;
        lockObject.OnInteraction();
        Assert.True(Levels.levelComplete);
        Assert.True(lockObject.AnimKey.ActiveSelf);
        Assert.False(Inventory.HasItemInInventory(ItemName.Key));
        // The level is marked complete within the call, but the timer needs a frame to react and
        // switch itself off.
        Host.RunFrame();
        Assert.False(timer.Enabled);

        Assert.InRange(SecondsUntil(() => !body.IsKinematic, start), 1.7 - 1e-6, 1.7 + Frame + 1e-6);
        Assert.True(body.UseGravity);
        Assert.InRange(SecondsUntil(() => sounds.soundSource!.Clip == lockObject.audioClip, start), 1.9 - 1e-6, 1.9 + Frame + 1e-6);
        Assert.True(sounds.soundSource!.IsPlaying);
        Assert.InRange(SecondsUntil(() => !Controls.ActiveSelf, start), 2.9 - 1e-6, 2.9 + Frame + 1e-6);
        // The win screen comes one second after the controls disappear at 2.9 s. Two waits in a
        // row can each overrun by a frame, hence the allowance of two frames.
        Assert.InRange(SecondsUntil(() => Hud.levelWinScreen!.ActiveSelf, start), 3.9 - 1e-6, 3.9 + 2 * Frame + 1e-6);
        // The lock began at a height of 2, so a lower position shows that it really fell once
        // released.
        Assert.True(lockObject.Transform.Position.Y < 2f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_valve_plays_its_end_then_completes_at_3_s(bool withCutScene)
    {
        var sounds = Sounds();
        var level = RunningLevel("A");
        // The level's closing cut scene is the only difference between the two cases, and it
        // decides what happens after 3 s.
        if (withCutScene) level.levelCompleteTimeLine = World.CreateObject("Closing", active: false);
        var valve = Interactable<ValvePlacer>("ValveSocket", new Vector3(10, 0, 0));
        valve.requiredItemName = ItemName.MReport;
        valve.valvePlacerTrigger = valve.GetComponent<BoxCollider>();
        valve.valve = World.CreateObject("Valve", active: false);
        var gate = World.CreateObject("Gate").AddComponent<Animator>();
        // Starts disabled so that the later check proves the interaction enabled it.
        gate.Enabled = false;
        valve.gateAnimation = gate;
        valve.endGameAnimations = new[] { World.CreateObject("Water").AddComponent<Animator>(), World.CreateObject("Steam").AddComponent<Animator>() };
        valve.endGameSound = Clip("end");
        Inventory.AddItemToInventory(ItemName.MReport);

        var start = Now;
        valve.OnInteraction();
        Assert.True(Levels.levelComplete);
        Assert.All(valve.endGameAnimations, a => Assert.True(a.GetBool("End")));
        Assert.Same(valve.endGameSound, sounds.soundSource!.Clip);
        Assert.False(valve.valvePlacerTrigger!.Enabled);
        Assert.True(valve.valve.ActiveSelf);
        Assert.True(gate.Enabled);

        Assert.InRange(SecondsUntil(() => !Controls.ActiveSelf, start), 3.0 - 1e-6, 3.0 + Frame + 1e-6);
        if (withCutScene)
        {
            Assert.True(level.levelCompleteTimeLine!.ActiveSelf);
            // Two more seconds reach about 5 s, well past the 4 s at which the win screen appears
            // without a cut scene, so its absence is not just a matter of timing.
            Host.RunSeconds(2f);
            Assert.False(Hud.levelWinScreen!.ActiveSelf);
        }
        else
        {
            Assert.InRange(SecondsUntil(() => Hud.levelWinScreen!.ActiveSelf, start), 4.0 - 1e-6, 4.0 + 2 * Frame + 1e-6);
        }
    }

    [Fact]
    public void End_animations_without_animators_still_play_the_end_sound()
    {
        var sounds = Sounds();
        var valve = Interactable<ValvePlacer>("ValveSocket", new Vector3(10, 0, 0));
        valve.endGameSound = Clip("end");
        // Called directly, with no animators assigned, no item held and no level running, to show
        // that the sound depends on none of them.
        valve.EndAnimations();
        Assert.Same(valve.endGameSound, sounds.soundSource!.Clip);
    }
}
