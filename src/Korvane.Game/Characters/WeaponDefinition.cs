namespace Korvane.Characters;

/// <summary>
/// What a character carries at spawn: the name of the weapon template to give it and the damage that
/// template deals. The weapon behaviour itself is built on the combat side; characters only name it here.
/// </summary>
public sealed class WeaponDefinition
{
    /// <summary>Template (and display) name of the weapon, for example "pistol".</summary>
    public string Name = "";

    /// <summary>Damage of one projectile.</summary>
    public int Damage;

    /// <summary>Sprite of the weapon in hand.</summary>
    public string Sprite = "";

    /// <summary>HUD and selection-screen picture.</summary>
    public string Icon = "";
}
