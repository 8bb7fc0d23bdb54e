using Korvane.Engine;
using Korvane.Characters;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Combat;

/// <summary>
/// Weapon ids: the int that names a weapon across the room. 0 or more indexes the active map's
/// spawnable weapons; a negative id v names the starting weapon of body <c>~v</c> (bitwise complement),
/// so the starting weapon of body i is −(i + 1).
/// </summary>
public static class WeaponIds
{
    /// <summary>The id of body <paramref name="body"/>'s starting weapon.</summary>
    public static int StartingWeapon(int body) => ~body;

    /// <summary>
    /// The name of the weapon <paramref name="id"/> names, or null when it names nothing. Negative ids are
    /// resolved against <paramref name="bodies"/> (a character's bodies), or the catalogue's characters
    /// when no bodies are given.
    /// </summary>
    public static WeaponDefinition? Definition(int id, GameManager? gm, IReadOnlyList<PlayerController.Character>? bodies = null)
    {
        if (id >= 0)
        {
            var map = EngineObject.Exists(gm) ? gm.ActiveMap : null;
            if (map is null || id >= map.SpawnableWeapons.Count)
            {
                return null;
            }

            string name = map.SpawnableWeapons[id];
            return Armory.Current.GetWeapon(name)?.Definition ?? new WeaponDefinition { Name = name };
        }

        int body = ~id;
        if (bodies is { Count: > 0 })
        {
            return body < bodies.Count ? bodies[body].Data?.StartingWeapon : null;
        }

        var characters = Catalogue.Current.Characters;
        return body < characters.Count ? characters[body].StartingWeapon : null;
    }

    /// <summary>
    /// The damage of one hit of the weapon <paramref name="id"/> names: the armory's figure for that gun,
    /// else the definition's own; 0 when the id names nothing.
    /// </summary>
    public static int Damage(int id, GameManager? gm, IReadOnlyList<PlayerController.Character>? bodies = null)
    {
        var definition = Definition(id, gm, bodies);
        if (definition is null)
        {
            Helper.LogError(typeof(WeaponIds), $"weapon id {id} names no weapon of the active map or of a body; it deals no damage.");
            return 0;
        }

        return Armory.Current.GetWeapon(definition.Name)?.Damage ?? definition.Damage;
    }
}
