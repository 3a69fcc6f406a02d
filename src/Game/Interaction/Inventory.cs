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
    [ContentFile("picture", ".png")]
    public string thumbnail = "";
}

public sealed class Items : InventoryItemData
{
}

/// <summary>The item catalogue. When two entries share a kind, the first one wins.</summary>
[ContentAsset]
public sealed class InventoryItems : ICheckedAsset
{
    public List<InventoryItemData> inventoryItemData = new();

    /// <summary>Entries are whole: the code that looks an item up does not expect holes or nameless entries.</summary>
    public void Validate()
    {
        for (var i = 0; i < inventoryItemData.Count; i++)
        {
            var entry = inventoryItemData[i];
            if (entry == null) throw new InvalidDataException($"entry {i} of the item catalogue is empty");
            if (entry.ItemName == ItemName.None) throw new InvalidDataException($"entry {i} of the item catalogue names no item");
        }
    }

    /// <summary>Whether the catalogue has an entry for <paramref name="item"/>.</summary>
    public bool Knows(ItemName item) => inventoryItemData.Exists(e => e.ItemName == item);
}

/// <summary>One HUD slot: whether it shows an item, which one, and the picture whose parent is the visible slot.</summary>
public sealed class SlotsData
{
    public bool active;
    public ItemName itemName;
    public Image? thumbnail;
}
