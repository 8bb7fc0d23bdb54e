using Korvane.Bots;

namespace Korvane.Characters;

/// <summary>
/// A playable character: statistics, starting equipment and sounds. Read-only at run time; its
/// <see cref="name"/> is the display name.
/// </summary>
public sealed class CharacterData
{
    /// <summary>Display name.</summary>
    public string name = "";

    /// <summary>Picture in the menu (sprite name).</summary>
    public string icon = "";

    /// <summary>Health at spawn and the cap of health power-ups.</summary>
    public int maxHealth = 100;

    /// <summary>Walking speed × 10: full input moves <c>moveSpeed / 10</c> world units per second.</summary>
    public float moveSpeed = 5;

    /// <summary>Vertical velocity of a jump, world units per second.</summary>
    public float jumpForce = 9;

    /// <summary>Weapon given at spawn; null spawns the character unarmed.</summary>
    public WeaponDefinition? startingWeapon;

    /// <summary>Grenades at spawn.</summary>
    public int grenades;

    /// <summary>Footstep sounds, one picked at random per step.</summary>
    public List<string> footstepSFX = [];

    /// <summary>One is played at random on each jump; empty jumps silently.</summary>
    public List<string> jumpSFX = [];

    /// <summary>One is played at random on each landing.</summary>
    public List<string> landingsSFX = [];

    /// <summary>How this character plays as a bot; null leaves the brain's defaults.</summary>
    public BotTuning? bot;

    /// <summary>Animations and body points.</summary>
    public CharacterLook look = new();

    /// <inheritdoc />
    public override string ToString() => name;
}
