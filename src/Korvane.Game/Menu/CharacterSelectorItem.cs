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
    public CharacterData? Data;

    /// <summary>The character's name.</summary>
    public Label? NameText;

    /// <summary>The character's picture.</summary>
    public Image? Icon;

    /// <summary>Health bar (its value is the character's health; its maximum is set by the scene).</summary>
    public Fillbar? Hp;

    /// <summary>Speed bar (its value is the character's walking speed).</summary>
    public Fillbar? Ms;

    /// <summary>The starting weapon's HUD icon; empty for a character that starts unarmed.</summary>
    public Image? StartingWeaponIcon;

    /// <summary>The selector that created this entry.</summary>
    public CharacterSelector? Cs;

    /// <summary>Outline of the entry, in the accent colour while this character is the chosen one.</summary>
    public Panel? Frame;

    /// <summary>Shown while this character is the chosen one.</summary>
    public GameObject? ChosenMark;

    /// <summary>Colour of <see cref="Frame"/>'s outline while chosen.</summary>
    public Color ChosenOutline = Color.FromBytes(255, 176, 46);

    /// <summary>Colour of <see cref="Frame"/>'s outline otherwise.</summary>
    public Color IdleOutline = Color.Clear;

    /// <summary>Picks this entry's character.</summary>
    public void Select()
    {
        if (Exists(Cs) && Data is not null)
        {
            Cs.SelectCharacter(Data);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (Data is null)
        {
            return;
        }

        if (Exists(NameText))
        {
            NameText.Text = RichText.Escape(Data.Name);
        }

        if (Exists(Icon))
        {
            Icon.Sprite = SpriteOrNull(Data.Icon);
        }

        if (Exists(Hp))
        {
            Hp.Value = Data.MaxHealth;
        }

        if (Exists(Ms))
        {
            Ms.Value = Data.MoveSpeed;
        }

        if (Exists(StartingWeaponIcon))
        {
            var weaponIcon = Data.StartingWeapon is { } weapon ? SpriteOrNull(weapon.Icon) : null;
            StartingWeaponIcon.Sprite = weaponIcon;
            StartingWeaponIcon.Enabled = weaponIcon is not null;
        }

        ShowChosen();
    }

    /// <inheritdoc />
    protected override void Update() => ShowChosen();

    private void ShowChosen()
    {
        bool chosen = Data is not null && DataCarrier.GetCharacter(DataCarrier.ChosenCharacter) == Data;
        if (Exists(Frame))
        {
            Frame.OutlineColor = chosen ? ChosenOutline : IdleOutline;
        }

        if (Exists(ChosenMark) && ChosenMark.ActiveSelf != chosen)
        {
            ChosenMark.SetActive(chosen);
        }
    }

    private static Sprite? SpriteOrNull(string name) =>
        !string.IsNullOrEmpty(name) && AssetCatalog.Current.TryGetSprite(name, out var sprite) ? sprite : null;
}
