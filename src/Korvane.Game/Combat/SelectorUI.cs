using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.UI;

namespace Korvane.Combat;

/// <summary>
/// A previous/next picker over a fixed list of options (the custom-game screen's map and player count).
/// Without <see cref="Loop"/> the buttons grey out at the ends; with it they wrap around.
/// </summary>
public sealed class SelectorUI : Behaviour
{
    /// <summary>The options.</summary>
    public Item[] Items = [];

    /// <summary>Next after the last goes to the first, Prev before the first to the last.</summary>
    public bool Loop;

    /// <summary>Goes to the next option; its click is bound to <see cref="Next"/> by the screen.</summary>
    public Button? NextButton;

    /// <summary>Goes to the previous option; its click is bound to <see cref="Prev"/> by the screen.</summary>
    public Button? PrevButton;

    /// <summary>Shows the current option's name, when set.</summary>
    public Label? NameText;

    /// <summary>Shows the current option's value, when set.</summary>
    public Label? ValueText;

    /// <summary>Shows the current option's icon, when set.</summary>
    public Image? Preview;

    /// <summary>Raised after every change of selection.</summary>
    public readonly CallbackList OnChangeSelected = new();

    /// <summary>Index of the current option.</summary>
    public int CurSelected;

    /// <summary>One option.</summary>
    public sealed class Item
    {
        /// <summary>Shown name.</summary>
        public string Name = "";

        /// <summary>Value the screen reads (a player count, say).</summary>
        public int Value;

        /// <summary>Sprite name of its picture; empty for none.</summary>
        public string Icon = "";
    }

    /// <summary>The option at <see cref="CurSelected"/>, or null when there are none.</summary>
    public Item? GetSelectedItem => CurSelected >= 0 && CurSelected < Items.Length ? Items[CurSelected] : null;

    /// <summary>Selects the next option (wrapping with <see cref="Loop"/>); nothing happens at the end otherwise.</summary>
    public void Next()
    {
        if (CurSelected < Items.Length - 1)
        {
            CurSelected++;
        }
        else if (Loop && Items.Length > 0)
        {
            CurSelected = 0;
        }
        else
        {
            return;
        }

        OnChangeSelected.Raise();
    }

    /// <summary>Selects the previous option (wrapping with <see cref="Loop"/>); nothing happens at the start otherwise.</summary>
    public void Prev()
    {
        if (CurSelected >= 1)
        {
            CurSelected--;
        }
        else if (Loop && Items.Length > 0)
        {
            CurSelected = Items.Length - 1;
        }
        else
        {
            return;
        }

        OnChangeSelected.Raise();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        CurSelected = 0;
        if (Exists(NextButton))
        {
            NextButton.Interactable = true;
        }

        if (Exists(PrevButton))
        {
            PrevButton.Interactable = true;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Items.Length == 0 || GetSelectedItem is not { } item)
        {
            return;
        }

        if (Exists(NameText))
        {
            NameText.Text = item.Name;
        }

        if (Exists(ValueText))
        {
            ValueText.Text = item.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (Exists(Preview))
        {
            Preview.Sprite = string.IsNullOrEmpty(item.Icon) ? null : AssetCatalog.Current.GetSprite(item.Icon);
        }

        if (!Loop)
        {
            if (Exists(NextButton))
            {
                NextButton.Interactable = CurSelected < Items.Length - 1;
            }

            if (Exists(PrevButton))
            {
                PrevButton.Interactable = CurSelected > 0;
            }
        }
    }
}
