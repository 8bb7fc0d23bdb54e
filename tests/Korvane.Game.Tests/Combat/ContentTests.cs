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

        var effects = armory.effects.Select(e => e.name).ToHashSet();
        foreach (var w in armory.weapons)
        {
            Sprite(w.name, w.sprite);
            Sprite(w.name, w.hudIcon);
            Sounds(w.name, w.shoot.Concat(w.dry));
            if (w.shoot.Count == 0 || armory.GetProjectile(w.projectile) is null)
            {
                problems.Add($"{w.name}: no shot sound or no projectile \"{w.projectile}\"");
            }

            if (!art.GetSprite(w.sprite).TryGetPointOffset("muzzle", out _))
            {
                problems.Add($"{w.name}: its sprite has no muzzle point");
            }
        }

        foreach (var p in armory.projectiles)
        {
            Sprite(p.name, p.sprite, p.animated);
            foreach (var fx in new[] { p.bodyHitVFX, p.explosionVFX, p.obstacleHitVFX, p.shieldHitVFX }.Where(fx => !effects.Contains(fx)))
            {
                problems.Add($"{p.name}: no effect pool \"{fx}\"");
            }
        }

        foreach (var e in armory.effects)
        {
            Sprite(e.name, e.animation, animation: true);
            Sounds(e.name, e.sounds);
        }

        foreach (var p in armory.powerUps)
        {
            Sprite(p.name, p.icon);
            Sounds(p.name, [p.sound]);
        }

        Assert.Empty(problems);
        Assert.Empty(client.Errors);
    }

    [Fact]
    public void The_guns_play_differently_and_the_first_maps_slots_draw_from_them()
    {
        var client = new HeadlessClient();
        using var scope = client.Use();
        var armory = Armory.Current;
        Assert.True(armory.weapons.Count >= 6);
        Assert.Contains(armory.weapons, w => w.rateOfFire >= 8 && w.damage < 10);                                   // fast, light
        Assert.Contains(armory.weapons, w => w.numberOfProjectilesPerShot > 1 && w.spread > 0);                     // a fan
        Assert.Contains(armory.weapons, w => w.sightRange >= 12 && w.damage >= 50);                                  // long reach, heavy hits
        Assert.Contains(armory.weapons, w => armory.GetProjectile(w.projectile) is { explosionRadius: > 0, keepVelocityAboveZero: true } && w.projectileAcceleration < 0);
        foreach (var c in Catalogue.Current.characters)
        {
            var gun = armory.GetWeapon(c.startingWeapon?.name);
            Assert.NotNull(gun);
            Assert.Equal(c.startingWeapon!.damage, gun!.damage);
        }

        var maps = MapLoader.LoadFolder(ContentFolder.File("maps")!);
        var arena = maps.Single(m => m.Id == "arena");
        Assert.All(arena.SpawnableWeapons, w => Assert.NotNull(armory.GetWeapon(w)));
        Assert.All(arena.SpawnablePowerUps, p => Assert.NotNull(armory.GetPowerUp(p)));
        Assert.Contains(arena.WeaponSlots, s => s.FixedItem is not null);
        Assert.All(arena.WeaponSlots.Where(s => s.FixedItem is not null), s => Assert.Contains(s.FixedItem, arena.SpawnableWeapons));
        foreach (var name in new[] { "health", "fullhealth", "shield", "grenades", "ammo" })
        {
            Assert.NotNull(armory.GetPowerUp(name));
        }

        Assert.Equal(CombatTemplates.DeadZoneSplashTemplate, arena.DeadZoneVFX);
        var table = CombatTemplates.MultiKillTable();
        Assert.Equal(["", "Double Kill!", "Triple Kill!", "Multi Kill!"], table.Select(k => k.message));
        Assert.Equal([0, 1, 2, 3], table.Select(k => k.bonusScore));
        Assert.False(table[0].notify);
    }
}
