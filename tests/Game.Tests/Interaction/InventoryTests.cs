/*
 * Checks the inventory's two views of the same items: the list of what the player holds, and the
 * row of slots that show it. The constructor builds the gameplay scene, each test then adds or
 * removes items, and Shown turns the slots into an array that can be compared in one step. Several
 * tests compare both views, because an item can be held without having a slot.
 */
using Game.Interaction;

namespace Game.Tests.Interaction;

public sealed class InventoryTests : GameRig
{
    /// <summary>
    /// xUnit makes a new instance for each test method, so items added in one test are not in the
    /// next test's inventory.
    /// </summary>
    public InventoryTests() => BuildGameplay();

    /// <summary>
    /// Reads the slots in order, free ones included, so the array is as long as the row and a gap
    /// appears as ItemName.None.
    /// </summary>
    private ItemName[] Shown()
    {
        var shown = new ItemName[Slots.slotsData.Count];
        for (var i = 0; i < shown.Length; i++) shown[i] = Slots.slotsData[i].itemName;
        return shown;
    }

    [Fact]
    public void Items_fill_the_first_free_slot_and_a_placed_item_frees_its_own()
    {
        Inventory.AddItemToInventory(ItemName.Cake);
        Inventory.AddItemToInventory(ItemName.Key);
        Inventory.AddItemToInventory(ItemName.Cake);
        Assert.Equal(new[] { ItemName.Cake, ItemName.Key, ItemName.Cake }, Inventory.itemsInMyInventory);
        Assert.Equal(new[] { ItemName.Cake, ItemName.Key, ItemName.Cake }, Shown());

        var first = Slots.slotsData[0].thumbnail!;
        Assert.True(first.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Equal("Pictures/Cake.png", first.Sprite);
        Assert.Equal(new Engine.Mathematics.Color(0.2f, 0.4f, 0.6f, 1f), first.Color);

        // Two Cakes are held. One removal takes one copy and clears the first slot showing it, so
        // slot 0 empties while slot 2 keeps its Cake.
        Inventory.RemoveItemFromInventory(ItemName.Cake);
        Assert.True(Inventory.HasItemInInventory(ItemName.Cake));
        Assert.Equal(new[] { ItemName.None, ItemName.Key, ItemName.Cake }, Shown());
        Assert.False(first.Transform.Parent.SceneObject.ActiveSelf);
        Assert.Equal("", first.Sprite);
        // Only alpha drops from 1 to 0; red, green and blue keep the values checked before the
        // removal.
        Assert.Equal(new Engine.Mathematics.Color(0.2f, 0.4f, 0.6f, 0f), first.Color);

        // Apple goes into the gap at slot 0, and the items already shown do not move.
        Inventory.AddItemToInventory(ItemName.Apple);
        Assert.Equal(new[] { ItemName.Apple, ItemName.Key, ItemName.Cake }, Shown());
    }

    [Fact]
    public void Removing_an_item_not_held_changes_nothing()
    {
        Inventory.AddItemToInventory(ItemName.Book);
        Inventory.RemoveItemFromInventory(ItemName.Key);
        Assert.Equal(new[] { ItemName.Book }, Inventory.itemsInMyInventory);
        Assert.Equal(new[] { ItemName.Book, ItemName.None, ItemName.None }, Shown());
    }

    [Fact]
    public void Items_beyond_the_slots_are_held_unseen_and_the_catalogue_decides_what_is_known()
    {
        // With its catalogue entry gone, MReport is unknown to the inventory, so adding it leaves
        // the held list empty.
        Inventory.allInventoryItems!.inventoryItemData.RemoveAll(e => e.ItemName == ItemName.MReport);
        Inventory.AddItemToInventory(ItemName.MReport);
        Assert.Empty(Inventory.itemsInMyInventory);

        foreach (var item in new[] { ItemName.Cake, ItemName.Key, ItemName.Book, ItemName.Apple })
            Inventory.AddItemToInventory(item);
        Assert.Equal(4, Inventory.itemsInMyInventory.Count);
        Assert.Equal(new[] { ItemName.Cake, ItemName.Key, ItemName.Book }, Shown());

        // Freeing slot 1 does not bring the unseen Apple forward: it stays held and the slot shows
        // None.
        Inventory.RemoveItemFromInventory(ItemName.Key);
        Assert.True(Inventory.HasItemInInventory(ItemName.Apple));
        Assert.Equal(new[] { ItemName.Cake, ItemName.None, ItemName.Book }, Shown());
    }

    [Fact]
    public void The_first_catalogue_entry_of_a_kind_gives_the_picture()
    {
        // Index 0 puts this entry ahead of the Key entry already in the catalogue, so the lookup
        // has two matches to choose from.
        Inventory.allInventoryItems!.inventoryItemData.Insert(0, new Items { ItemName = ItemName.Key, thumbnail = "Pictures/gold key.png" });
        Inventory.AddItemToInventory(ItemName.Key);
        Assert.Equal("Pictures/gold key.png", Slots.slotsData[0].thumbnail!.Sprite);
    }
}
