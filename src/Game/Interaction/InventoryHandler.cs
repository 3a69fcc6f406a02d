namespace Game.Interaction;

/// <summary>
/// The player's items in the order collected, for the current level only. Items fill the HUD's
/// slots as they arrive; items past the last slot are held but not shown.
/// </summary>
public sealed class InventoryHandler : Component
{
    public InventoryItems? allInventoryItems;
    public List<ItemName> itemsInMyInventory = new();

    /// <summary>Adds an item the catalogue knows and shows it in the first free slot; an unknown kind is not added.</summary>
    public void AddItemToInventory(ItemName itemName)
    {
        var entry = Find(itemName);
        if (entry == null) return;
        itemsInMyInventory.Add(itemName);
        var slots = Slots;
        if (slots.Exists()) slots.OccupySlot(itemName, entry.thumbnail);
    }

    /// <summary>Removes one item of the kind, if held, and empties the first slot showing it.</summary>
    public void RemoveItemFromInventory(ItemName itemName)
    {
        if (!itemsInMyInventory.Remove(itemName)) return;
        var slots = Slots;
        if (slots.Exists()) slots.UnOccupySlot(itemName);
    }

    public bool HasItemInInventory(ItemName itemName) => itemsInMyInventory.Contains(itemName);

    private InventoryItemData? Find(ItemName itemName)
    {
        if (allInventoryItems == null)
        {
            Logger.LogWarning($"{Name}: no item catalogue is set, so {itemName} cannot be collected.");
            return null;
        }
        foreach (var entry in allInventoryItems.inventoryItemData)
            if (entry != null && entry.ItemName == itemName) return entry;
        return null;
    }

    private static InventoryUIHandler? Slots
    {
        get
        {
            var game = GameManager.Instance;
            var hud = game.Exists() ? game.mhud : null;
            return hud.Exists() ? hud.inventoryUIHandler : null;
        }
    }
}
