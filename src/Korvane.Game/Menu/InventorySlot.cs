using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.UI;

namespace Korvane.Menu;

/// <summary>One slot of the hat grid: the item's icon, and a tick while it is the worn hat. Tapping it puts the hat on or takes it off.</summary>
public sealed class InventorySlot : Behaviour
{
    /// <summary>The item in this slot, or none.</summary>
    public CosmeticItemData? CurItem;

    /// <summary>Shows the item's icon.</summary>
    public Image? IconImage;

    /// <summary>Tick mark, shown while this slot's item is the worn hat.</summary>
    public GameObject? Check;

    /// <summary>The customiser that created the slot.</summary>
    public CharacterCustomizer? Cc;

    /// <summary>Redraws the slot: its item's icon (none without an item) and the tick.</summary>
    public void Refresh()
    {
        if (Exists(IconImage))
        {
            if (CurItem is not null)
            {
                IconImage.Sprite = AssetCatalog.Current.TryGetSprite(CurItem.Icon, out var sprite) ? sprite : null;
                IconImage.Enabled = true;
            }
            else
            {
                IconImage.Enabled = false;
            }
        }

        Check?.SetActive(CurItem is not null && IsWorn(CurItem));
    }

    /// <summary>Puts this slot's item on, or takes it off when it is worn; a slot without an item does nothing.</summary>
    public void Select()
    {
        if (CurItem is not null && Exists(Cc))
        {
            Cc.Equip(CurItem);
        }
    }

    private static bool IsWorn(CosmeticItemData item)
    {
        int hat = DataCarrier.ChosenHat;
        var hats = ItemDatabase.Instance?.Hats;
        return hats is not null && hat >= 0 && hat < hats.Count && hats[hat] == item;
    }
}
