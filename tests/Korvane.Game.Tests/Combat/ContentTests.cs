/*
 * Cross-checks the game's data tables, which refer to each other by name, so that a misspelt or
 * missing entry fails here and not during play. The first test walks the armory and looks up each
 * sprite, animation, sound, projectile and effect name; the second checks the spread of gun
 * styles, the starting weapons, the "arena" map's lists and the streak table. Both need a client
 * made current first, because the armory and catalogues are reached through static Current
 * properties.
 */
using Korvane.Characters;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Game.Tests.Characters;
using Korvane.Level;

namespace Korvane.Game.Tests.Combat;

/// <summary>The weapons, power-ups and the first map's item lists, checked against each other and the art.</summary>
public class ContentTests
{
    [Fact]
    public void Every_gun_projectile_effect_and_power_up_names_art_sounds_and_pools_that_exist()
    {
        var client = new HeadlessClient();
        using var scope = client.Use();
        var armory = Armory.Current;
        var art = AssetCatalog.Current;
        // Faults are collected and asserted once at the end, so one run reports all the broken
        // names with their owners.
        var problems = new List<string>();
        void Sprite(string owner, string name, bool animation = false)
        {
            if (animation ? !art.TryGetAnimation(name, out _) : !art.HasSprite(name))
            {
                problems.Add($"{owner}: no {(animation ? "animation" : "sprite")} \"{name}\"");
            }
        }

        void Sounds(string owner, IEnumerable<string> names)
        {
            foreach (var s in names.Where(s => !art.TryGetSound(s, out _)))
            {
                problems.Add($"{owner}: no sound \"{s}\"");
            }
        }

        // Projectiles refer to their hit and explosion effects by these names, so a set of them is
        // enough to check the links.
        var effects = armory.Effects.Select(e => e.Name).ToHashSet();
        foreach (var w in armory.Weapons)
        {
            Sprite(w.Name, w.Sprite);
            Sprite(w.Name, w.HudIcon);
            Sounds(w.Name, w.Shoot.Concat(w.Dry));
            if (w.Shoot.Count == 0 || armory.GetProjectile(w.Projectile) is null)
            {
                problems.Add($"{w.Name}: no shot sound or no projectile \"{w.Projectile}\"");
            }

            // The sprite must carry a named "muzzle" point as well as exist, so replacing a gun's
            // art means marking that point again.
            if (!art.GetSprite(w.Sprite).TryGetPointOffset("muzzle", out _))
            {
                problems.Add($"{w.Name}: its sprite has no muzzle point");
            }
        }

        foreach (var p in armory.Projectiles)
        {
            // Animated decides which table the name in Sprite is looked up in: animations when
            // true, still sprites when false.
            Sprite(p.Name, p.Sprite, p.Animated);
            foreach (var fx in new[] { p.BodyHitVFX, p.ExplosionVFX, p.ObstacleHitVFX, p.ShieldHitVFX }.Where(fx => !effects.Contains(fx)))
            {
                problems.Add($"{p.Name}: no effect pool \"{fx}\"");
            }
        }

        foreach (var e in armory.Effects)
        {
            Sprite(e.Name, e.Animation, animation: true);
            Sounds(e.Name, e.Sounds);
        }

        foreach (var p in armory.PowerUps)
        {
            Sprite(p.Name, p.Icon);
            Sounds(p.Name, [p.Sound]);
        }

        Assert.Empty(problems);
        // A lookup that only logs an error would leave the list empty, so the client's log is
        // checked too.
        Assert.Empty(client.Errors);
    }

    [Fact]
    public void The_guns_play_differently_and_the_first_maps_slots_draw_from_them()
    {
        var client = new HeadlessClient();
        using var scope = client.Use();
        var armory = Armory.Current;
        Assert.True(armory.Weapons.Count >= 6);
        Assert.Contains(armory.Weapons, w => w.RateOfFire >= 8 && w.Damage < 10);                                   // fast, light
        Assert.Contains(armory.Weapons, w => w.NumberOfProjectilesPerShot > 1 && w.Spread > 0);                     // a fan
        Assert.Contains(armory.Weapons, w => w.SightRange >= 12 && w.Damage >= 50);                                  // long reach, heavy hits
        // An explosive shot that slows in flight: its acceleration is negative, and the projectile
        // must have KeepVelocityAboveZero set along with it.
        Assert.Contains(armory.Weapons, w => armory.GetProjectile(w.Projectile) is { ExplosionRadius: > 0, KeepVelocityAboveZero: true } && w.ProjectileAcceleration < 0);
        foreach (var c in Catalogue.Current.Characters)
        {
            var gun = armory.GetWeapon(c.StartingWeapon?.Name);
            Assert.NotNull(gun);
            // The damage is stated in both the catalogue and the armory, so a change to one needs
            // the same change to the other.
            Assert.Equal(c.StartingWeapon!.Damage, gun!.Damage);
        }

        var maps = MapLoader.LoadFolder(ContentFolder.File("maps")!);
        var arena = maps.Single(m => m.Id == "arena");
        Assert.All(arena.SpawnableWeapons, w => Assert.NotNull(armory.GetWeapon(w)));
        Assert.All(arena.SpawnablePowerUps, p => Assert.NotNull(armory.GetPowerUp(p)));
        Assert.Contains(arena.WeaponSlots, s => s.FixedItem is not null);
        // A weapon's id is its index in SpawnableWeapons, so a fixed item missing from that list
        // would be grabbed with id -1.
        Assert.All(arena.WeaponSlots.Where(s => s.FixedItem is not null), s => Assert.Contains(s.FixedItem, arena.SpawnableWeapons));
        foreach (var name in new[] { "health", "fullhealth", "shield", "grenades", "ammo" })
        {
            Assert.NotNull(armory.GetPowerUp(name));
        }

        Assert.Equal(CombatTemplates.DeadZoneSplashTemplate, arena.DeadZoneVFX);
        var table = CombatTemplates.MultiKillTable();
        Assert.Equal(["", "Double Kill!", "Triple Kill!", "Multi Kill!"], table.Select(k => k.Message));
        // The index is the streak length minus one: a first kill reads entry 0 and earns nothing,
        // a second reads entry 1 and earns 1.
        Assert.Equal([0, 1, 2, 3], table.Select(k => k.BonusScore));
        Assert.False(table[0].Notify);
    }
}
