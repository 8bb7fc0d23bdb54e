using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Menu;

/// <summary>
/// The hat screen of the main menu: a live, inert copy of the chosen character wearing the current hat,
/// and one slot per inventory item. Tapping a hat puts it on; tapping the worn one takes it off.
/// </summary>
public sealed class CharacterCustomizer : Behaviour
{
    /// <summary>The player object template the preview is made from.</summary>
    public string PlayerTemplate = CharacterTemplates.PlayerTemplateName;

    /// <summary>Template of one slot (an <see cref="InventorySlot"/>).</summary>
    public string SlotTemplate = "";

    /// <summary>Parent of the preview character.</summary>
    public Transform? PlayerPreviewHandler;

    /// <summary>Parent of the slots.</summary>
    public UIElement? SlotHandler;

    /// <summary>The slots, in inventory order.</summary>
    public List<InventorySlot> CurSlots = [];

    /// <summary>The current preview character.</summary>
    public PlayerController? Preview;

    /// <summary>
    /// Shows a fresh preview of the chosen character wearing the chosen hat (the previous preview goes)
    /// and redraws the slots. Called whenever the screen is opened.
    /// </summary>
    public void Open()
    {
        if (Exists(Preview))
        {
            // Hidden at once: its object is only gone at the end of the frame.
            Preview.GameObject.SetActive(false);
            Destroy(Preview.GameObject);
        }

        Preview = null;
        var at = PlayerPreviewHandler?.Position ?? System.Numerics.Vector2.Zero;
        var copy = Templates.Instantiate(PlayerTemplate, at, 0, PlayerPreviewHandler);
        Preview = copy.GetComponent<PlayerController>();
        if (Preview is null)
        {
            Helper.LogError(this, $"the template \"{PlayerTemplate}\" has no PlayerController.");
            Destroy(copy);
        }
        else
        {
            Preview.ForPreview = true;
            Preview.SetAsPreview();
        }

        RefreshSlots();
        RefreshPreviewHat();
    }

    /// <summary>Puts the items of the scene's inventory into the slots, in order, and redraws them.</summary>
    public void RefreshSlots()
    {
        var items = SampleInventory.Instance?.Items;
        for (int i = 0; i < CurSlots.Count; i++)
        {
            var slot = CurSlots[i];
            if (!slot)
            {
                continue;
            }

            slot.CurItem = items is not null && i < items.Count ? items[i] : null;
            slot.Refresh();
        }
    }

    /// <summary>
    /// Puts a hat on, or takes it off when it is the worn one; an item that is not in the hat list takes
    /// the hat off. The slots and the preview follow; the choice holds until the game closes.
    /// </summary>
    public void Equip(CosmeticItemData item)
    {
        if (item is null)
        {
            return;
        }

        if (item.ItemType == CosmeticType.Hat)
        {
            int i = ItemDatabase.Instance?.Hats.IndexOf(item) ?? -1;
            DataCarrier.ChosenHat = i == DataCarrier.ChosenHat ? -1 : i;
        }

        RefreshSlots();
        RefreshPreviewHat();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (Exists(SlotHandler))
        {
            var old = new List<Transform>(SlotHandler.Transform.Children);
            foreach (var child in old)
            {
                child.GameObject.SetActive(false);
                Destroy(child.GameObject);
            }

            int count = SampleInventory.Instance?.Items.Count ?? 0;
            for (int i = 0; i < count; i++)
            {
                var slot = Templates.Instantiate(SlotTemplate, SlotHandler.Transform.Position, 0, SlotHandler.Transform).GetComponent<InventorySlot>();
                if (slot is null)
                {
                    Helper.LogError(this, $"the slot template \"{SlotTemplate}\" has no InventorySlot.");
                    break;
                }

                slot.Cc = this;
                CurSlots.Add(slot);
            }

            SlotHandler.GetComponent<LayoutGroup>()?.RefreshLayout();
            GetComponentInChildren<ScrollList>()?.RefreshLayout();
        }

        RefreshSlots();
    }

    private void RefreshPreviewHat()
    {
        if (Exists(Preview) && Exists(Preview.CosmeticsManager))
        {
            Preview.CosmeticsManager.Refresh(new Cosmetics(DataCarrier.ChosenHat, -1));
        }
    }
}
