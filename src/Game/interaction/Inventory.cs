namespace Game.Interaction;

/// <summary>The kinds of item the player can carry; <see cref="None"/> marks an empty HUD slot.</summary>
public enum ItemName
{
    None = 0,
    Cake = 1,
    Magazine = 2,
    Key = 3,
    Book = 4,
    Apple = 5,
    MReport = 6,
    CupCake = 7,
    KeyCard = 8,
    Medicine = 9,
    Fuse = 10,
}

/// <summary>One entry of the item catalogue: an item kind and its picture.</summary>
public class InventoryItemData
{
    public ItemName ItemName;

    /// <summary>Path of the item's picture inside the content folder.</summary>
    public string thumbnail = "";
}

public sealed class Items : InventoryItemData
{
}

/// <summary>The item catalogue. When two entries share a kind, the first one wins.</summary>
[ContentAsset]
public sealed class InventoryItems
{
    public List<InventoryItemData> inventoryItemData = new();
}

/// <summary>One HUD slot: whether it shows an item, which one, and the picture whose parent is the visible slot.</summary>
public sealed class SlotsData
{
    public bool active;
    public ItemName itemName;
    public Image? thumbnail;
}
