namespace Game.Interaction;

/// <summary>
/// An item to pick up. Pressed, it completes its step, rises, stops being enterable and reaches
/// the inventory 0.2 s later, when it also deactivates: its own later timed switches never happen.
/// </summary>
public class Collectables : Interactables
{
    public const float PickUpRise = 1.3f;
    public const float PickUpTime = 0.3f;
    public const float PickUpDelay = 0.2f;

    public ItemName itemName;

    public override void OnInteraction()
    {
        base.OnInteraction();
        StartRoutine(PickUp());
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
    }

    /// <summary>The interact button picks it up and is cleared after the press.</summary>
    public override void BindTo(InteractionHandler hand)
    {
        if (hand.InteractButton is { } button) hand.Offer(button, OnInteraction, hand.ClearAfterPickUp, pressable: true);
    }

    public override void UnbindFrom(InteractionHandler hand) => hand.UnBindCollectorInteraction();

    private IEnumerator<Wait> PickUp()
    {
        Tween.MoveTo(SceneObject, new TweenArgs
        {
            { "y", Transform.Position.Y + PickUpRise },
            { Constant.PRIMITIVES.TIME, PickUpTime },
        });
        yield return Wait.Seconds(PickUpDelay);
        var game = GameManager.Instance;
        if (game.Exists() && game.inventoryHandler.Exists()) game.inventoryHandler!.AddItemToInventory(itemName);
        SceneObject.SetActive(false);
    }
}
