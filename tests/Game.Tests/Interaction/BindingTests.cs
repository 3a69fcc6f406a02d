/*
 * Checks how interactable volumes bind themselves to the HUD's two shared buttons as the player
 * enters and leaves, and how a step trigger advances the instructions. The constructor builds the
 * gameplay rig, a running level and a player parked far away, so each test adds its objects first
 * and then moves the player into them. Item, Interactable and Volume create the objects;
 * MovePlayer runs the frames that physics needs before anything is asserted. Listener counts,
 * pulse flags and the instruction text are the evidence.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Physics;
using Engine.UI;
using Game.Core;
using Game.Interaction;
using StepTrigger = Game.Interaction.Interaction;

namespace Game.Tests.Interaction;

public sealed class BindingTests : GameRig
{
    /// <summary>
    /// Far outside the volumes the tests place, so moving here means leaving all of them.
    /// </summary>
    private static readonly Vector3 Away = new(-30, 0, 0);

    /// <summary>
    /// xUnit creates a new instance for each test, so each starts from a fresh world. The five
    /// instructions have indexes 0 to 4, with "A" showing first.
    /// </summary>
    public BindingTests()
    {
        BuildGameplay(rangeRadius: 0.5f);
        RunningLevel("A", "B", "C", "D", "E");
        PlacePlayer(Away);
        Host.RunFrames(2);
    }

    private Button Interact => Hud.InteractionBtn!;
    private Button Place => Hud.placerBtn!;
    private static bool Pulsing(Button b) => b.GetComponent<Animator>()!.GetBool("Trigger");

    /// <summary>
    /// A size of 2 reaches 1 m either side of the given point, which is what makes the neighbouring
    /// items below overlap.
    /// </summary>
    private Collectables Item(string name, ItemName item, Vector3 at, int step = 0)
    {
        var c = Interactable<Collectables>(name, at, size: 2f);
        c.itemName = item;
        c.StepNum = step;
        return c;
    }

    [Fact]
    public void Two_overlapping_collectables_are_collected_by_one_press_which_clears_the_button()
    {
        Item("Apple", ItemName.Apple, new Vector3(0, 0, 0));
        Item("Cake", ItemName.Cake, new Vector3(0.5f, 0, 0));
        // Apple spans x from -1 to 1 and Cake from -0.5 to 1.5, so 0.2 lies in both.
        MovePlayer(new Vector3(0.2f, 0, 0));
        // Two volumes account for four listeners, two for each.
        Assert.Equal(4, Interact.OnClick.ListenerCount);
        Assert.True(Interact.Interactable);
        Assert.True(Pulsing(Interact));

        Assert.True(Interact.Press());
        // Checked before another frame runs, so the press itself has to clear the button.
        Assert.Equal(0, Interact.OnClick.ListenerCount);
        Assert.False(Interact.Interactable);
        Assert.False(Pulsing(Interact));
        // The inventory is read after a short run, which allows collecting to finish later than
        // the press. The list also fixes the order: Apple, then Cake.
        Host.RunSeconds(0.3f);
        Assert.Equal(new[] { ItemName.Apple, ItemName.Cake }, Inventory.itemsInMyInventory);
    }

    [Fact]
    public void A_door_and_a_collectable_share_one_press_and_the_door_is_then_unbound()
    {
        var door = Interactable<DoorManual>("Door", new Vector3(0, 0, 0), size: 2f);
        Item("Book", ItemName.Book, new Vector3(0.5f, 0, 0));
        MovePlayer(new Vector3(0.2f, 0, 0));

        Assert.True(Interact.Press());
        Assert.True(door.isOpen);
        Host.RunSeconds(0.3f);
        Assert.True(Inventory.HasItemInInventory(ItemName.Book));
        // Press returns false once nothing is bound, and the door stays as the first press left
        // it.
        Assert.False(Interact.Press());
        Assert.True(door.isOpen);
    }

    [Fact]
    public void Leaving_a_collectable_s_volume_stops_the_interact_button_s_pulse()
    {
        Item("Apple", ItemName.Apple, new Vector3(0, 0, 0));
        MovePlayer(new Vector3(0, 0, 0));
        Assert.True(Pulsing(Interact));
        MovePlayer(Away);
        Assert.False(Pulsing(Interact));
        Assert.False(Interact.Interactable);
    }

    [Fact]
    public void Leaving_one_of_two_overlapping_volumes_clears_the_shared_button()
    {
        Item("Apple", ItemName.Apple, new Vector3(0, 0, 0));
        Item("Cake", ItemName.Cake, new Vector3(1.5f, 0, 0));
        MovePlayer(new Vector3(0.75f, 0, 0));
        Assert.Equal(4, Interact.OnClick.ListenerCount);
        // Apple ends at x = 1 and Cake spans 0.5 to 2.5. At 2 the 0.5 m range reaches back to 1.5,
        // so the player has left Apple but still stands in Cake, and yet Cake's listeners go too.
        MovePlayer(new Vector3(2f, 0, 0));
        Assert.Equal(0, Interact.OnClick.ListenerCount);
        Assert.False(Interact.Interactable);
    }

    [Fact]
    public void A_placer_binds_only_when_its_item_is_held_on_entry()
    {
        var table = Interactable<Placer>("Table", new Vector3(0, 0, 0), size: 2f);
        table.requiredItemName = ItemName.CupCake;
        table.StepNum = 1;
        MovePlayer(new Vector3(0, 0, 0));
        // Nothing is held yet, so entering leaves the button hidden.
        Assert.False(Place.SceneObject.ActiveSelf);

        // The item arrives while the player is inside: still nothing until the player comes back.
        Inventory.AddItemToInventory(ItemName.CupCake);
        // Frames pass with the player inside, to show that holding the item is tested on entry and
        // not while staying.
        Host.RunFrames(3);
        Assert.False(Place.SceneObject.ActiveSelf);
        MovePlayer(Away);
        MovePlayer(new Vector3(0, 0, 0));
        Assert.True(Place.SceneObject.ActiveSelf);
        Assert.True(Place.Interactable);
        Assert.True(Pulsing(Place));

        Assert.True(Place.Press());
        Assert.False(Inventory.HasItemInInventory(ItemName.CupCake));
        // Placing completes step 1, so the text moves on to index 2, which is "C".
        Assert.Equal("C", InstructionText.Content);
        Assert.False(Place.SceneObject.ActiveSelf);
        Assert.False(Place.Interactable);
        Assert.Equal(0, Place.OnClick.ListenerCount);
    }

    [Fact]
    public void Leaving_a_placer_s_volume_without_placing_takes_its_button_away()
    {
        var table = Interactable<Placer>("Table", new Vector3(0, 0, 0), size: 2f);
        table.requiredItemName = ItemName.CupCake;
        table.StepNum = 1;
        Inventory.AddItemToInventory(ItemName.CupCake);
        MovePlayer(new Vector3(0, 0, 0));
        Assert.True(Place.Interactable);
        Assert.True(Pulsing(Place));

        MovePlayer(Away);
        Assert.False(Place.SceneObject.ActiveSelf);
        Assert.False(Place.Interactable);
        Assert.False(Pulsing(Place));
        Assert.Equal(0, Place.OnClick.ListenerCount);
        Assert.False(Place.Press());
        // Leaving drops the binding but not the item, so the player can come back and place it.
        Assert.True(Inventory.HasItemInInventory(ItemName.CupCake));
    }

    [Fact]
    public void A_plain_interactable_binds_nothing()
    {
        // The base type on its own adds no listeners to either button; the binding seen in the
        // other tests comes from the derived types.
        Interactable<Interactables>("Statue", new Vector3(0, 0, 0), size: 2f);
        MovePlayer(new Vector3(0, 0, 0));
        Assert.Equal(0, Interact.OnClick.ListenerCount);
        Assert.Equal(0, Place.OnClick.ListenerCount);
    }

    [Fact]
    public void A_step_trigger_completes_its_step_for_the_player_only_and_always_enables_its_collider()
    {
        var wall = World.CreateObject("Wall").AddComponent<BoxCollider>();
        // Starts disabled so that the trigger's enabling of it can be seen.
        wall.Enabled = false;
        var on = World.CreateObject("On", active: false);
        var off = World.CreateObject("Off");
        var step = Volume("Step", new Vector3(10, 0, 0), size: 2f).AddComponent<StepTrigger>();
        step.stepNum = 2;
        step.enableobject = wall;
        step.disableThis = true;
        step.otherEnableObject = new[] { on };
        step.otherDisableObject = new[] { off };

        var npc = Volume("NPC", new Vector3(-10, 0, 0), size: 0.5f, tag: Constant.TAG.ENEMY);
        // Created elsewhere and then moved in, so that it enters the volume as the player would.
        // With the enemy tag it switches the wall on, but the text stays at "A" and the other
        // objects are untouched.
        npc.Transform.Position = new Vector3(10, 0, 0);
        Host.RunFrames(3);
        Assert.True(wall.Enabled);
        Assert.Equal("A", InstructionText.Content);
        Assert.True(off.ActiveSelf);

        MovePlayer(new Vector3(10, 0, 0));
        // Step 2 is completed, so the text shows index 3, "D". Only now do the object lists switch
        // and, because of disableThis, the trigger turn itself off.
        Assert.Equal("D", InstructionText.Content);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        Assert.False(step.SceneObject.ActiveSelf);
    }
}
