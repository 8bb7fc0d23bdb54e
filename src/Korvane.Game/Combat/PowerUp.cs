namespace Korvane.Combat;

/// <summary>
/// A power-up, shared by reference: what a character that takes it receives. Health and shield are
/// added and then kept within the character's maxima (or refilled to them); grenades have no upper limit.
/// </summary>
public sealed class PowerUp
{
    /// <summary>The name maps list among their spawnable power-ups.</summary>
    public string Name = "";

    /// <summary>Picture shown on the pickup.</summary>
    public string Icon = "";

    /// <summary>Effect template cloned where the pickup is taken.</summary>
    public string PickUpEffect = CombatTemplates.PickupEffectTemplate;

    /// <summary>Sound played where the pickup is taken.</summary>
    public string Sound = "";

    /// <summary>Added to health (negative lowers it, never below 0).</summary>
    public int AddedHealth;

    /// <summary>Health becomes the character's maximum instead.</summary>
    public bool FullRefillHealth;

    /// <summary>Added to shield (negative lowers it, never below 0).</summary>
    public int AddedShield;

    /// <summary>Shield becomes the character's maximum instead.</summary>
    public bool FullRefillShield;

    /// <summary>Added to the grenade count.</summary>
    public int AddedGrenade;

    /// <summary>Refills the ammunition of the weapon in hand.</summary>
    public bool FullRefillAmmo;

    /// <inheritdoc />
    public override string ToString() => Name;
}
