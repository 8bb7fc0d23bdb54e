namespace Korvane.Combat;

/// <summary>
/// A power-up, shared by reference: what a character that takes it receives. Health and shield are
/// added and then kept within the character's maxima (or refilled to them); grenades have no upper limit.
/// </summary>
public sealed class PowerUp
{
    /// <summary>The name maps list among their spawnable power-ups.</summary>
    public string name = "";

    /// <summary>Picture shown on the pickup.</summary>
    public string icon = "";

    /// <summary>Effect template cloned where the pickup is taken.</summary>
    public string pickUpEffect = CombatTemplates.PickupEffectTemplate;

    /// <summary>Sound played where the pickup is taken.</summary>
    public string sound = "";

    /// <summary>Added to health (negative lowers it, never below 0).</summary>
    public int addedHealth;

    /// <summary>Health becomes the character's maximum instead.</summary>
    public bool fullRefillHealth;

    /// <summary>Added to shield (negative lowers it, never below 0).</summary>
    public int addedShield;

    /// <summary>Shield becomes the character's maximum instead.</summary>
    public bool fullRefillShield;

    /// <summary>Added to the grenade count.</summary>
    public int addedGrenade;

    /// <summary>Refills the ammunition of the weapon in hand.</summary>
    public bool fullRefillAmmo;

    /// <inheritdoc />
    public override string ToString() => name;
}
