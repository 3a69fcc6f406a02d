namespace Game.Interaction;

/// <summary>The HUD's inventory slots, in display order. A slot's picture keeps its colour and only changes transparency.</summary>
public sealed class InventoryUIHandler : Component
{
    public List<SlotsData> slotsData = new();

    /// <summary>Shows the item in the first free slot; with every slot taken nothing is shown.</summary>
    public void OccupySlot(ItemName itemName, string thumbnailSprite)
    {
        foreach (var slot in slotsData)
        {
            if (slot.active) continue;
            var image = slot.thumbnail;
            if (image.Exists())
            {
                image.Transform.Parent?.SceneObject.SetActive(true);
                image.Sprite = thumbnailSprite;
                image.Color = image.Color.WithAlpha(1f);
            }
            slot.itemName = itemName;
            slot.active = true;
            return;
        }
    }

    /// <summary>Empties the first slot showing the item; nothing changes when none does.</summary>
    public void UnOccupySlot(ItemName itemName)
    {
        foreach (var slot in slotsData)
        {
            if (slot.itemName != itemName) continue;
            var image = slot.thumbnail;
            if (image.Exists())
            {
                image.Transform.Parent?.SceneObject.SetActive(false);
                image.Sprite = "";
                image.Color = image.Color.WithAlpha(0f);
            }
            slot.itemName = ItemName.None;
            slot.active = false;
            return;
        }
    }
}
