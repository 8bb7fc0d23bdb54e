using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Hud;

namespace Korvane.Menu;

/// <summary>
/// One entry of the character selection screen: name, picture, health and speed bars and the starting
/// weapon's icon. Tapping it picks the character.
/// </summary>
public sealed class CharacterSelectorItem : Behaviour
{
    /// <summary>The character shown.</summary>
    public CharacterData? data;

    /// <summary>The character's name.</summary>
    public Label? nameText;

    /// <summary>The character's picture.</summary>
    public Image? icon;

    /// <summary>Health bar (its value is the character's health; its maximum is set by the scene).</summary>
    public Fillbar? hp;

    /// <summary>Speed bar (its value is the character's walking speed).</summary>
    public Fillbar? ms;

    /// <summary>The starting weapon's HUD icon; empty for a character that starts unarmed.</summary>
    public Image? startingWeaponIcon;

    /// <summary>The selector that created this entry.</summary>
    public CharacterSelector? cs;

    /// <summary>Outline of the entry, in the accent colour while this character is the chosen one.</summary>
    public Panel? frame;

    /// <summary>Shown while this character is the chosen one.</summary>
    public GameObject? chosenMark;

    /// <summary>Colour of <see cref="frame"/>'s outline while chosen.</summary>
    public Color chosenOutline = Color.FromBytes(255, 176, 46);

    /// <summary>Colour of <see cref="frame"/>'s outline otherwise.</summary>
    public Color idleOutline = Color.Clear;

    /// <summary>Picks this entry's character.</summary>
    public void Select()
    {
        if (cs && data is not null)
        {
            cs!.SelectCharacter(data);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (data is null)
        {
            return;
        }

        if (nameText)
        {
            nameText!.Text = RichText.Escape(data.name);
        }

        if (icon)
        {
            icon!.Sprite = SpriteOrNull(data.icon);
        }

        if (hp)
        {
            hp!.value = data.maxHealth;
        }

        if (ms)
        {
            ms!.value = data.moveSpeed;
        }

        if (startingWeaponIcon)
        {
            var weaponIcon = data.startingWeapon is { } weapon ? SpriteOrNull(weapon.icon) : null;
            startingWeaponIcon!.Sprite = weaponIcon;
            startingWeaponIcon.Enabled = weaponIcon is not null;
        }

        ShowChosen();
    }

    /// <inheritdoc />
    protected override void Update() => ShowChosen();

    private void ShowChosen()
    {
        bool chosen = data is not null && DataCarrier.GetCharacter(DataCarrier.chosenCharacter) == data;
        if (frame)
        {
            frame!.OutlineColor = chosen ? chosenOutline : idleOutline;
        }

        if (chosenMark && chosenMark!.ActiveSelf != chosen)
        {
            chosenMark.SetActive(chosen);
        }
    }

    private static Sprite? SpriteOrNull(string name) =>
        !string.IsNullOrEmpty(name) && AssetCatalog.Current.TryGetSprite(name, out var sprite) ? sprite : null;
}
