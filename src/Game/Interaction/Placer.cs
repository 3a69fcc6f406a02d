namespace Game.Interaction;

/// <summary>A place where the player puts an item from the inventory; the interaction consumes it.</summary>
public class Placer : Interactables
{
    public ItemName requiredItemName;

    public override void OnInteraction()
    {
        var game = GameManager.Instance;
        if (game.Exists() && game.inventoryHandler.Exists()) game.inventoryHandler!.RemoveItemFromInventory(requiredItemName);
        base.OnInteraction();
    }
}
