using Korvane.Engine;
using Korvane.Player;

namespace Korvane.Hud;

/// <summary>
/// What the HUD and the camera read from the weapon in a character's hand. The weapon behaviour
/// implements it; a character holding something else reads as unarmed for these purposes.
/// </summary>
public interface IHudWeapon
{
    /// <summary>How far the weapon sees, world units: the camera looks ahead and zooms out by it.</summary>
    float SightRange { get; }

    /// <summary>Rounds left.</summary>
    int CurAmmo { get; }

    /// <summary>Fire-rate progress, counting up to 1 between shots.</summary>
    float CurFireRate { get; }

    /// <summary>Sprite name of the weapon's HUD picture.</summary>
    string HudIcon { get; }
}

/// <summary>Finds the <see cref="IHudWeapon"/> of a character's weapon.</summary>
public static class HudWeapon
{
    /// <summary>The weapon in <paramref name="player"/>'s hand as the HUD sees it, or null.</summary>
    public static IHudWeapon? Of(PlayerController? player)
    {
        if (!EngineObject.Exists(player) || !EngineObject.Exists(player.CurWeapon))
        {
            return null;
        }

        var held = player.CurWeapon;
        return held as IHudWeapon ?? held.GameObject.GetComponent<IHudWeapon>();
    }
}
