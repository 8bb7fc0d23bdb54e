/*
 * Launches projectiles in a CombatRig and checks what stops them, whom they hurt, which effect
 * appears and how they return to the pool. Each test builds its own rig, puts walls, triggers or a
 * second character in the path, launches with a position, a direction of 1 or -1, a speed and a
 * lifetime, and then steps frames. Outcomes are read from the projectile's flags, the characters'
 * health, the number of active effects and the RPC names the rig's network recorded. Distances,
 * speeds and frame counts depend on one another, so changing one means recalculating the rest.
 */
using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Level;

namespace Korvane.Game.Tests.Combat;

public class ProjectileTests
{
    /// <summary>
    /// At 60 frames a second this is 0.5 units a frame, which is the basis for the frame counts
    /// below.
    /// </summary>
    private const float Speed = 30;

    [Fact]
    public void A_projectile_launched_inside_its_shooter_passes_through_it_and_stops_at_the_wall_behind()
    {
        using var rig = new CombatRig();
        var me = rig.Mine;
        rig.Frame();
        var wall = rig.Box(new Vector2(3, 0.8f), new Vector2(0.2f, 3));
        var p = rig.Launch("Bullet", new Vector2(0, 0.8f), 1, Speed, 2, me.PlayerInstance, ~0);
        // Eight frames cover 4 units, enough to reach the wall at x 3 from x 0.
        rig.Frames(8);

        Assert.True(p.DestroyNow, "stopped at the wall");
        Assert.True(p.Shot);
        Assert.Equal(100, me.Health);
        Assert.Null(me.LastDamageDealer);
        Assert.Equal(1, rig.Active("HitObstacle"));
        // No body effect means that the shooter was not even touched, which unchanged health alone
        // would not show.
        Assert.Equal(0, rig.Active("HitBody"));
        Assert.DoesNotContain("Hurt", rig.Network.Rpcs);
        _ = wall;
    }

    [Fact]
    public void A_hit_on_another_character_sends_the_weapon_id_and_the_receiver_deals_that_weapons_damage()
    {
        using var rig = new CombatRig();
        var me = rig.Mine;
        var other = rig.Other(new Vector2(3, 0.02f));
        // The weapon id is an index into the map's weapon list. The message carries the id, and
        // the damage is looked up from the weapon.
        int rifle = rig.Map.SpawnableWeapons.IndexOf("rifle");
        rig.Launch("RifleRound", new Vector2(0.5f, 0.8f), 1, Speed, 2, me.PlayerInstance, rifle);
        rig.Frames(6);

        Assert.Equal(other.CurCharacter!.Data!.MaxHealth - Armory.Current.GetWeapon("rifle")!.Damage, other.Health);
        Assert.Same(me.PlayerInstance, other.LastDamageDealer);
        Assert.Equal(1, rig.Active("HitBody"));
        Assert.Single(rig.Network.Rpcs, r => r == "Hurt");
    }

    [Fact]
    public void Only_the_client_that_speaks_for_the_shooter_turns_hits_into_damage_and_everyone_shows_the_impact()
    {
        using var rig = new CombatRig();
        var me = rig.Mine;
        var other = rig.Other(new Vector2(-3, 0.02f));
        // This one starts to the right of the local character and flies away from it. The next
        // starts at x -0.8 and flies into it, giving the single HitBody counted below.
        rig.Launch("Bullet", new Vector2(2, 0.8f), 1, Speed, 2, other.PlayerInstance, ~1);
        rig.Launch("Bullet", new Vector2(-0.8f, 0.8f), 1, Speed, 2, other.PlayerInstance, ~1);
        rig.Frames(8);

        Assert.Equal(me.CurCharacter!.Data!.MaxHealth, me.Health);     // the other client decides its hits
        Assert.DoesNotContain("Hurt", rig.Network.Rpcs);
        Assert.Equal(1, rig.Active("HitBody"));
    }

    [Fact]
    public void An_invulnerable_target_shows_the_shield_effect_and_loses_nothing()
    {
        // The protection has to outlast the six frames of flight.
        using var rig = new CombatRig(invulnerability: 3);
        var me = rig.Mine;
        var other = rig.Other(new Vector2(3, 0.02f));
        int health = other.Health;
        rig.Launch("RifleRound", new Vector2(0.5f, 0.8f), 1, Speed, 2, me.PlayerInstance, 1);
        rig.Frames(6);

        Assert.Equal(health, other.Health);
        Assert.Null(other.LastDamageDealer);
        Assert.Equal(1, rig.Active("HitShield"));
        Assert.Equal(0, rig.Active("HitBody"));
        Assert.DoesNotContain("Hurt", rig.Network.Rpcs);
    }

    [Fact]
    public void Pickups_and_portals_are_flown_through()
    {
        using var rig = new CombatRig();
        var me = rig.Mine;
        rig.Frame();
        rig.Box(new Vector2(1.5f, 0.8f), new Vector2(0.8f, 1), trigger: true, tag: Projectile.PickupTag);
        rig.Box(new Vector2(2.5f, 0.8f), new Vector2(0.8f, 1), trigger: true, tag: Portal.PortalTag);
        rig.Box(new Vector2(4, 0.8f), new Vector2(0.2f, 3));
        var p = rig.Launch("Bullet", new Vector2(0.8f, 0.8f), 1, Speed, 2, me.PlayerInstance, ~0);
        // Three frames take the projectile from 0.8 to about 2.3, past the pickup's centre and
        // into the portal. Four more would take it to 4.3, so the wall at 4 must stop it.
        rig.Frames(3);
        Assert.False(p.DestroyNow);
        rig.Frames(4);

        Assert.True(p.DestroyNow);
        // The bound of 3.8 lies beyond both triggers, which rules out a stop at the portal.
        Assert.True(p.Transform.Position.X > 3.8f, $"stopped at {p.Transform.Position}, not at the wall");
    }

    [Fact]
    public void Running_out_of_lifetime_shows_the_obstacle_effect_and_leaving_the_map_shows_nothing()
    {
        using var rig = new CombatRig();
        var me = rig.Mine;
        rig.Frame();
        var timed = rig.Launch("Bullet", new Vector2(0, 6), 1, 2, 0.25f, me.PlayerInstance, ~0);
        // Starts near the map's edge and would be at 32.5 after 0.1 s. Its lifetime is 0, yet it
        // flies on until it leaves the map; the timed one has then used only 0.1 of its 0.25 s.
        var leaving = rig.Launch("Bullet", new Vector2(29.5f, 8), 1, Speed, 0, me.PlayerInstance, ~0);
        rig.Run(0.1);
        Assert.True(leaving.DestroyNow);
        Assert.False(timed.DestroyNow);
        Assert.Equal(0, rig.Active("HitObstacle"));

        rig.Run(0.2);
        Assert.True(timed.DestroyNow);
        // The count was 0 after the other projectile left the map, so this effect belongs to the
        // expired one.
        Assert.Equal(1, rig.Active("HitObstacle"));

        // Both hide their picture and return to the pool on the frame after (no linger time).
        rig.Frame();
        Assert.False(timed.GameObject.ActiveSelf);
        Assert.False(leaving.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_reused_projectile_flies_its_full_lifetime_after_a_flight_that_ended_early()
    {
        using var rig = new CombatRig();
        var me = rig.Mine;
        rig.Frame();
        var wall = rig.Box(new Vector2(2, 6), new Vector2(0.2f, 2));
        var first = rig.Launch("Bullet", new Vector2(1, 6), 1, Speed, 0.5f, me.PlayerInstance, ~0);
        rig.Frames(4);
        Assert.False(first.GameObject.ActiveSelf);
        EngineObject.Destroy(wall);

        var again = rig.Launch("Bullet", new Vector2(-10, 6), 1, 2, 0.5f, me.PlayerInstance, ~0);
        // The lifetime check means something only if the pool really handed out the same object.
        Assert.Same(first, again);
        // The first flight used at most four frames, about 0.07 s. A timer left running from it
        // would expire after some 0.43 s, before this check at 0.45 s.
        rig.Run(0.45);
        Assert.False(again.DestroyNow);
        rig.Run(0.1);
        Assert.True(again.DestroyNow);
    }

    [Fact]
    public void A_decelerating_projectile_stops_and_never_turns_back()
    {
        using var rig = new CombatRig();
        var me = rig.Mine;
        rig.Frame();
        var p = rig.Launch("Rocket", new Vector2(-10, 6), -1, 6, 0, me.PlayerInstance, 0);
        // Speed 6 falling by 12 a second reaches zero after 0.5 s and 1.5 units, near x -11.5. The
        // 1 s run therefore goes well past the stop, where a reversal would show.
        p.CurAcceleration = -12;
        rig.Run(1);
        Assert.Equal(0, p.CurSpeed);
        float x = p.Transform.Position.X;
        rig.Run(0.5);
        Assert.Equal(x, p.Transform.Position.X);
        Assert.True(x < -10.5f, $"went left before stopping: {x}");
    }
}
