using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.UI;

namespace Korvane.Combat;

/// <summary>
/// A previous/next picker over a fixed list of options (the custom-game screen's map and player count).
/// Without <see cref="loop"/> the buttons grey out at the ends; with it they wrap around.
/// </summary>
public sealed class SelectorUI : Behaviour
{
    /// <summary>The options.</summary>
    public Item[] items = [];

    /// <summary>Next after the last goes to the first, Prev before the first to the last.</summary>
    public bool loop;

    /// <summary>Goes to the next option; its click is bound to <see cref="Next"/> by the screen.</summary>
    public Button? next;

    /// <summary>Goes to the previous option; its click is bound to <see cref="Prev"/> by the screen.</summary>
    public Button? prev;

    /// <summary>Shows the current option's name, when set.</summary>
    public Label? nameText;

    /// <summary>Shows the current option's value, when set.</summary>
    public Label? valueText;

    /// <summary>Shows the current option's icon, when set.</summary>
    public Image? preview;

    /// <summary>Raised after every change of selection.</summary>
    public readonly CallbackList onChangeSelected = new();

    /// <summary>Index of the current option.</summary>
    public int curSelected;

    /// <summary>One option.</summary>
    public sealed class Item
    {
        /// <summary>Shown name.</summary>
        public string name = "";

        /// <summary>Value the screen reads (a player count, say).</summary>
        public int value;

        /// <summary>Sprite name of its picture; empty for none.</summary>
        public string icon = "";
    }

    /// <summary>The option at <see cref="curSelected"/>, or null when there are none.</summary>
    public Item? GetSelectedItem => curSelected >= 0 && curSelected < items.Length ? items[curSelected] : null;

    /// <summary>Selects the next option (wrapping with <see cref="loop"/>); nothing happens at the end otherwise.</summary>
    public void Next()
    {
        if (curSelected < items.Length - 1)
        {
            curSelected++;
        }
        else if (loop && items.Length > 0)
        {
            curSelected = 0;
        }
        else
        {
            return;
        }

        onChangeSelected.Raise();
    }

    /// <summary>Selects the previous option (wrapping with <see cref="loop"/>); nothing happens at the start otherwise.</summary>
    public void Prev()
    {
        if (curSelected >= 1)
        {
            curSelected--;
        }
        else if (loop && items.Length > 0)
        {
            curSelected = items.Length - 1;
        }
        else
        {
            return;
        }

        onChangeSelected.Raise();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        curSelected = 0;
        if (next)
        {
            next!.Interactable = true;
        }

        if (prev)
        {
            prev!.Interactable = true;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (items.Length == 0 || GetSelectedItem is not { } item)
        {
            return;
        }

        if (nameText)
        {
            nameText!.Text = item.name;
        }

        if (valueText)
        {
            valueText!.Text = item.value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (preview)
        {
            preview!.Sprite = string.IsNullOrEmpty(item.icon) ? null : AssetCatalog.Current.GetSprite(item.icon);
        }

        if (!loop)
        {
            if (next)
            {
                next!.Interactable = curSelected < items.Length - 1;
            }

            if (prev)
            {
                prev!.Interactable = curSelected > 0;
            }
        }
    }
}
