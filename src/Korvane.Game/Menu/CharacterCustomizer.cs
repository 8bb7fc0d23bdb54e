using Korvane.Characters;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Player;

namespace Korvane.Menu;

/// <summary>
/// The hat screen of the main menu: a live, inert copy of the chosen character wearing the current hat,
/// and one slot per inventory item. Tapping a hat puts it on; tapping the worn one takes it off.
/// </summary>
public sealed class CharacterCustomizer : Behaviour
{
    /// <summary>The player object template the preview is made from.</summary>
    public string playerTemplate = CharacterTemplates.PlayerTemplateName;

    /// <summary>Template of one slot (an <see cref="InventorySlot"/>).</summary>
    public string slotTemplate = "";

    /// <summary>Parent of the preview character.</summary>
    public Transform? playerPreviewHandler;

    /// <summary>Parent of the slots.</summary>
    public UIElement? slotHandler;

    /// <summary>The slots, in inventory order.</summary>
    public List<InventorySlot> curSlots = [];

    /// <summary>The current preview character.</summary>
    public PlayerController? preview;

    /// <summary>
    /// Shows a fresh preview of the chosen character wearing the chosen hat (the previous preview goes)
    /// and redraws the slots. Called whenever the screen is opened.
    /// </summary>
    public void Open()
    {
        if (preview)
        {
            // Hidden at once: its object is only gone at the end of the frame.
            preview!.GameObject.SetActive(false);
            Destroy(preview.GameObject);
        }

        preview = null;
        var at = playerPreviewHandler?.Position ?? System.Numerics.Vector2.Zero;
        var copy = Templates.Instantiate(playerTemplate, at, 0, playerPreviewHandler);
        preview = copy.GetComponent<PlayerController>();
        if (preview is null)
        {
            Helper.LogError(this, $"the template \"{playerTemplate}\" has no PlayerController.");
            Destroy(copy);
        }
        else
        {
            preview.forPreview = true;
            preview.SetAsPreview();
        }

        RefreshSlots();
        RefreshPreviewHat();
    }

    /// <summary>Puts the items of the scene's inventory into the slots, in order, and redraws them.</summary>
    public void RefreshSlots()
    {
        var items = SampleInventory.instance?.items;
        for (int i = 0; i < curSlots.Count; i++)
        {
            var slot = curSlots[i];
            if (!slot)
            {
                continue;
            }

            slot.curItem = items is not null && i < items.Count ? items[i] : null;
            slot.Refresh();
        }
    }

    /// <summary>
    /// Puts a hat on, or takes it off when it is the worn one; an item that is not in the hat list takes
    /// the hat off. The slots and the preview follow, and the choice is kept for the next run.
    /// </summary>
    public void Equip(CosmeticItemData item)
    {
        if (item is null)
        {
            return;
        }

        if (item.itemType == CosmeticType.Hat)
        {
            int i = ItemDatabase.instance?.hats.IndexOf(item) ?? -1;
            DataCarrier.chosenHat = i == DataCarrier.chosenHat ? -1 : i;
        }

        RefreshSlots();
        RefreshPreviewHat();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (slotHandler)
        {
            var old = new List<Transform>(slotHandler!.Transform.Children);
            foreach (var child in old)
            {
                child.GameObject.SetActive(false);
                Destroy(child.GameObject);
            }

            int count = SampleInventory.instance?.items.Count ?? 0;
            for (int i = 0; i < count; i++)
            {
                var slot = Templates.Instantiate(slotTemplate, slotHandler.Transform.Position, 0, slotHandler.Transform).GetComponent<InventorySlot>();
                if (slot is null)
                {
                    Helper.LogError(this, $"the slot template \"{slotTemplate}\" has no InventorySlot.");
                    break;
                }

                slot.cc = this;
                curSlots.Add(slot);
            }

            slotHandler.GetComponent<LayoutGroup>()?.RefreshLayout();
            GetComponentInChildren<ScrollList>()?.RefreshLayout();
        }

        RefreshSlots();
    }

    private void RefreshPreviewHat()
    {
        if (preview && preview!.cosmeticsManager)
        {
            preview.cosmeticsManager!.Refresh(new Cosmetics(DataCarrier.chosenHat, -1));
        }
    }
}
