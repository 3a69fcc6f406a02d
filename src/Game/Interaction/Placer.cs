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

    /// <summary>The place button shows for it only while the player holds its item as he comes; it is cleared and hidden after the press.</summary>
    public override void BindTo(InteractionHandler hand)
    {
        if (hand.PlaceButton is { } button && hand.HoldsItem(requiredItemName)) hand.Offer(button, OnInteraction, hand.ClearAfterPlacing, pressable: true);
    }

    public override void UnbindFrom(InteractionHandler hand) => hand.UnBindPlacerInteraction();
}
