using Korvane.Bots;

namespace Korvane.Characters;

/// <summary>
/// A playable character: statistics, starting equipment and sounds. Read-only at run time; its
/// <see cref="Name"/> is the display name.
/// </summary>
public sealed class CharacterData
{
    /// <summary>Display name.</summary>
    public string Name = "";

    /// <summary>Picture in the menu (sprite name).</summary>
    public string Icon = "";

    /// <summary>Health at spawn and the cap of health power-ups.</summary>
    public int MaxHealth = 100;

    /// <summary>Walking speed × 10: full input moves <c>moveSpeed / 10</c> world units per second.</summary>
    public float MoveSpeed = 5;

    /// <summary>Vertical velocity of a jump, world units per second.</summary>
    public float JumpForce = 9;

    /// <summary>Weapon given at spawn; null spawns the character unarmed.</summary>
    public WeaponDefinition? StartingWeapon;

    /// <summary>Grenades at spawn.</summary>
    public int Grenades;

    /// <summary>Footstep sounds, one picked at random per step.</summary>
    public List<string> FootstepSFX = [];

    /// <summary>One is played at random on each jump; empty jumps silently.</summary>
    public List<string> JumpSFX = [];

    /// <summary>One is played at random on each landing.</summary>
    public List<string> LandingsSFX = [];

    /// <summary>How this character plays as a bot; null leaves the brain's defaults.</summary>
    public BotTuning? Bot;

    /// <summary>Animations and body points.</summary>
    public CharacterLook Look = new();

    /// <inheritdoc />
    public override string ToString() => Name;
}
