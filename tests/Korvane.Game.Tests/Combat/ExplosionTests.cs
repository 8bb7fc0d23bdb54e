using System.Numerics;
using Korvane.Characters;
using Korvane.Combat;
using Korvane.Level;

namespace Korvane.Game.Tests.Combat;

public class ExplosionTests
{
    /// <summary>
    /// An explosive shot bursts at the origin with radius 2.6 and the launcher's 90 damage. Characters
    /// above the centre are measured at their feet (the ray towards their position meets them there).
    /// </summary>
    [Fact]
    public void Explosion_damage_falls_off_from_full_at_the_surface_to_none_at_the_radius_and_nothing_beyond_along_the_ray()
    {
        using var rig = new CombatRig();
        var me = rig.Mine;
        me.Transform.Position = new Vector2(-12, 0.02f);
        var inside = rig.Other(new Vector2(0, -0.5f));           // the centre lies inside it: full
        var oneUp = rig.Other(new Vector2(0, 1.3f));             // surface 1.3 away: (1 - 0.5) × 90
        var nearEdge = rig.Other(new Vector2(1.56f, 2.08f));     // surface 2.6 × 1.0: nothing left
        var farAlongRay = rig.Other(new Vector2(2.4f, -2.2f));   // overlaps the circle, surface beyond it along the ray
        var dead = rig.Other(new Vector2(-1, 0.3f));
        dead.IsDead = true;
        int full = Armory.Current.GetWeapon("launcher")!.Damage;
        int max = inside.Health;

        var rocket = rig.Launch("Rocket", new Vector2(-0.1f, 0), 1, 6, 0, me.PlayerInstance, rig.Map.SpawnableWeapons.IndexOf("launcher"));
        rig.Frame();

        Assert.True(rocket.DestroyNow);
        Assert.Equal(max - full, inside.Health);
        Assert.Equal(max - 45, oneUp.Health);
        Assert.Equal(max, nearEdge.Health);
        Assert.Equal(max, farAlongRay.Health);
        Assert.Null(farAlongRay.LastDamageDealer);
        Assert.Equal(max, dead.Health);
        Assert.Equal(100, me.Health);
        Assert.Equal(1, rig.Active("Explosion"));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 90)]
    public void An_explosion_hurts_its_own_shooter_only_when_the_match_allows_it(bool allowHurtingSelf, int expectedLoss)
    {
        using var rig = new CombatRig();
        rig.Gm.Rules = rig.Gm.Rules with { AllowHurtingSelf = allowHurtingSelf };
        var me = rig.Mine;
        rig.Frame();

        // It meets a trigger first, so the sweep no longer ignores the shooter, then it bursts inside it.
        rig.Box(new Vector2(0.6f, 0.8f), new Vector2(0.1f, 0.1f), trigger: true, tag: Portal.PortalTag);
        var rocket = rig.Launch("Rocket", new Vector2(0.7f, 0.8f), -1, 30, 0, me.PlayerInstance, rig.Map.SpawnableWeapons.IndexOf("launcher"));
        rig.Frames(2);

        Assert.True(rocket.DestroyNow);
        Assert.Equal(me.CurCharacter!.Data!.MaxHealth - expectedLoss, me.Health);
    }

    [Fact]
    public void A_starting_weapon_id_resolves_to_that_bodys_weapon_damage()
    {
        using var rig = new CombatRig();
        var me = rig.Mine;
        var other = rig.Other(new Vector2(3, 0.02f));
        var bodies = other.Characters;
        Assert.Equal(Armory.Current.GetWeapon(bodies[0].Data!.StartingWeapon!.Name)!.Damage, WeaponIds.Damage(-1, rig.Gm, bodies));
        Assert.Equal(Armory.Current.GetWeapon(bodies[1].Data!.StartingWeapon!.Name)!.Damage, WeaponIds.Damage(-2, rig.Gm, bodies));

        // Every starting weapon of the catalogue exists as a gun, with the damage the catalogue states.
        foreach (var c in Catalogue.Current.Characters)
        {
            var gun = Armory.Current.GetWeapon(c.StartingWeapon!.Name);
            Assert.NotNull(gun);
            Assert.Equal(c.StartingWeapon.Damage, gun!.Damage);
        }

        _ = me;
    }
}
