namespace Game.Core;

/// <summary>On the player's character: its camera, the point the NPC looks at, and its inventory.</summary>
public sealed class PlayerController : Component
{
    public SceneObject? playerCamera;
    public Transform? playerPointForRaycasrFromEnemy;

    /// <summary>The same component as <see cref="GameManager.inventoryHandler"/>.</summary>
    public InventoryHandler? myInventoryHandler;
}
