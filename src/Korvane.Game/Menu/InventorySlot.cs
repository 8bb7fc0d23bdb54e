using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.UI;

namespace Korvane.Menu;

/// <summary>One slot of the hat grid: the item's icon, and a tick while it is the worn hat. Tapping it puts the hat on or takes it off.</summary>
public sealed class InventorySlot : Behaviour
{
    /// <summary>The item in this slot, or none.</summary>
    public CosmeticItemData? curItem;

    /// <summary>Shows the item's icon.</summary>
    public Image? iconImage;

    /// <summary>Tick mark, shown while this slot's item is the worn hat.</summary>
    public GameObject? check;

    /// <summary>The customiser that created the slot.</summary>
    public CharacterCustomizer? cc;

    /// <summary>Redraws the slot: its item's icon (none without an item) and the tick.</summary>
    public void Refresh()
    {
        if (iconImage)
        {
            if (curItem is not null)
            {
                iconImage!.Sprite = AssetCatalog.Current.TryGetSprite(curItem.icon, out var sprite) ? sprite : null;
                iconImage.Enabled = true;
            }
            else
            {
                iconImage!.Enabled = false;
            }
        }

        check?.SetActive(curItem is not null && IsWorn(curItem));
    }

    /// <summary>Puts this slot's item on, or takes it off when it is worn; a slot without an item does nothing.</summary>
    public void Select()
    {
        if (curItem is not null && cc)
        {
            cc!.Equip(curItem);
        }
    }

    private static bool IsWorn(CosmeticItemData item)
    {
        int hat = DataCarrier.chosenHat;
        var hats = ItemDatabase.instance?.hats;
        return hats is not null && hat >= 0 && hat < hats.Count && hats[hat] == item;
    }
}
