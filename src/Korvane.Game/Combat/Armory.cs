using System.Text.Json;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Platform;

namespace Korvane.Combat;

/// <summary>
/// The guns, projectiles, effects and power-ups of the game, read from <c>content/weapons/weapons.json</c>
/// and <c>content/powerups/powerups.json</c>. One armory is loaded per client (cached in the client's
/// services); its entries are read-only.
/// </summary>
public sealed class Armory
{
    /// <summary>Weapons file inside the content folder.</summary>
    public const string WeaponsFile = "weapons/weapons.json";

    /// <summary>Power-ups file inside the content folder.</summary>
    public const string PowerUpsFile = "powerups/powerups.json";

    private static readonly JsonSerializerOptions Options = ContentFolder.JsonOptions();

    /// <summary>Every gun.</summary>
    public List<WeaponData> Weapons = [];

    /// <summary>Every projectile pool.</summary>
    public List<ProjectileData> Projectiles = [];

    /// <summary>Every pooled effect.</summary>
    public List<EffectData> Effects = [];

    /// <summary>Every power-up.</summary>
    public List<PowerUp> PowerUps = [];

    /// <summary>The current client's armory, loaded from the content folder on first use (empty, with a logged error, when missing).</summary>
    public static Armory Current
    {
        get
        {
            var services = EngineContext.RequireCurrent().Services;
            var armory = services.Get<Armory>();
            if (armory is null)
            {
                armory = new Armory();
                if (ContentFolder.File(WeaponsFile) is { } weaponsPath && ContentFolder.ReadText(weaponsPath, typeof(Armory)) is { } weaponsJson)
                {
                    armory.MergeWeapons(weaponsJson, weaponsPath);
                }

                if (ContentFolder.File(PowerUpsFile) is { } powerUpsPath && ContentFolder.ReadText(powerUpsPath, typeof(Armory)) is { } powerUpsJson)
                {
                    armory.MergePowerUps(powerUpsJson, powerUpsPath);
                }

                services.Set(armory);
            }

            return armory;
        }
    }

    /// <summary>The gun named <paramref name="name"/> (ordinal), or null.</summary>
    public WeaponData? GetWeapon(string? name) => name is null ? null : Weapons.FirstOrDefault(w => string.Equals(w.Name, name, StringComparison.Ordinal));

    /// <summary>The power-up named <paramref name="name"/> (ordinal), or null.</summary>
    public PowerUp? GetPowerUp(string? name) => name is null ? null : PowerUps.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.Ordinal));

    /// <summary>The projectile pool named <paramref name="name"/>, or null.</summary>
    public ProjectileData? GetProjectile(string? name) => name is null ? null : Projectiles.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.Ordinal));

    /// <summary>Adds the weapons, projectiles and effects of a weapons file; <paramref name="source"/> names it in error lines.</summary>
    public bool MergeWeapons(string json, string source = "weapons")
    {
        var parsed = Parse<Armory>(json, source);
        if (parsed is null)
        {
            return false;
        }

        Weapons.AddRange((parsed.Weapons ?? []).Where(w => w is not null));
        Projectiles.AddRange((parsed.Projectiles ?? []).Where(p => p is not null));
        Effects.AddRange((parsed.Effects ?? []).Where(e => e is not null));
        foreach (var w in Weapons)
        {
            w.Shoot ??= [];
            w.Dry ??= [];
            if (!string.IsNullOrEmpty(w.Projectile) && GetProjectile(w.Projectile) is null)
            {
                Helper.LogError(typeof(Armory), $"{source}: weapon \"{w.Name}\" fires \"{w.Projectile}\", which no projectile is called.");
            }
        }

        foreach (var e in Effects)
        {
            e.Sounds ??= [];
        }

        return true;
    }

    /// <summary>Adds the power-ups of a power-ups file.</summary>
    public bool MergePowerUps(string json, string source = "powerups")
    {
        var parsed = Parse<Armory>(json, source);
        if (parsed is null)
        {
            return false;
        }

        PowerUps.AddRange((parsed.PowerUps ?? []).Where(p => p is not null));
        return true;
    }

    private static T? Parse<T>(string json, string source)
        where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(json, Options);
            if (value is null)
            {
                Helper.LogError(typeof(Armory), $"{source} is empty.");
            }

            return value;
        }
        catch (JsonException e)
        {
            Helper.LogError(typeof(Armory), $"{source} is not valid: {e.Message}");
            return null;
        }
    }
}
