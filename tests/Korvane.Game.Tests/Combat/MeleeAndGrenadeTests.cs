/*
 * Exercises the two secondary attacks at two levels: directly on the weapon objects, and through
 * the owner's methods that apply recharge and ammunition before acting. Strikes are judged by the
 * target's health, the body-hit pool and the "MeleeAttack" RPC count. Grenades are created through
 * the fake network with a throw vector and the thrower's number as data, the same pair
 * OwnerThrowGrenade sends. Distances and times are chosen to fall clearly on one side of each
 * limit.
 */
using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;

namespace Korvane.Game.Tests.Combat;

public class MeleeAndGrenadeTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_strike_hits_fifty_in_front_of_the_facing_never_behind_and_never_the_attacker(float facing)
    {
        using var rig = new CombatRig();
        // Self-damage is allowed here, so the attacker's unchanged health comes from the strike
        // sparing its owner and not from the match rule.
        rig.Gm.Rules = rig.Gm.Rules with { AllowHurtingSelf = true };
        var me = rig.Mine;
        var ahead = rig.Other(new Vector2(0.8f * facing, 0.02f));
        var behind = rig.Other(new Vector2(-0.8f * facing, 0.02f));
        // The sign of the horizontal scale is the facing; the targets' positions use the same
        // sign, so both rows test a mirrored scene.
        me.Transform.LocalScale = new Vector2(facing, 1);
        int full = ahead.Health;

        var melee = (MeleeWeaponController)me.MeleeWeapon!;
        // True marks the attacker's owner, whose strike deals the damage; false plays the swing
        // alone.
        melee.Attack(true, me);
        rig.Frame();

        Assert.Equal(full - 50, ahead.Health);
        Assert.Equal(full, behind.Health);
        Assert.Equal(100, me.Health);
        Assert.Equal(1, rig.Active(MeleeWeaponController.BodyHitPool));
        Assert.Contains("melee.swing", me.AudioSource!.History);
        Assert.True(melee.IsAttacking);
        Assert.False(me.WeaponHandler!.GameObject.ActiveSelf);     // the gun hides during the strike
        rig.Run(0.3);
        Assert.False(melee.IsAttacking);
        Assert.True(me.WeaponHandler.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_strike_on_another_client_shows_the_swing_but_deals_nothing_and_spares_the_invulnerable()
    {
        using var rig = new CombatRig(invulnerability: 3);
        var me = rig.Mine;
        var target = rig.Other(new Vector2(0.8f, 0.02f));
        int full = target.Health;
        var melee = (MeleeWeaponController)me.MeleeWeapon!;

        melee.Attack(true, me);          // in the box but still protected
        melee.Attack(false, me);         // a copy that does not own the attacker
        rig.Frame();

        Assert.Equal(full, target.Health);
        Assert.Equal(0, rig.Active(MeleeWeaponController.BodyHitPool));
        Assert.DoesNotContain("Hurt", rig.Network.Rpcs);
        // Both calls make the swing sound, so neither protection nor missing ownership silences
        // the attack.
        Assert.Equal(2, me.AudioSource!.History.Count(s => s == "melee.swing"));
    }

    [Fact]
    public void The_recharge_allows_at_most_four_strikes_a_second_and_two_quick_presses_strike_once()
    {
        using var rig = new CombatRig();
        var me = rig.Mine;
        rig.Frame();
        int Strikes() => rig.Network.Rpcs.Count(r => r == "MeleeAttack");

        for (int i = 0; i < 120; i++)
        {
            // A strike is asked for in each frame, and OwnerMeleeAttack itself turns down those
            // that come before the recharge allows.
            me.OwnerMeleeAttack();
            rig.Frame();
        }

        // 120 frames are two seconds, which gives at most 8 strikes at four a second; 7 is
        // accepted because a recharge may end between frames.
        Assert.InRange(Strikes(), 7, 8);

        // A second's rest fills the recharge, so the first of the two presses is sure to strike.
        rig.Run(1);
        int before = Strikes();
        rig.Input.SetMouseButton(1, true);
        rig.Frame();
        rig.Input.SetMouseButton(1, false);
        // About 0.12 seconds separate the presses, less than the quarter second a strike costs, so
        // the second finds too little recharge.
        rig.Run(0.1);
        rig.Input.SetMouseButton(1, true);
        rig.Frame();
        rig.Input.SetMouseButton(1, false);
        Assert.Equal(before + 1, Strikes());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_grenade_bursts_after_its_fuse_hurting_those_around_and_its_thrower_only_when_allowed(bool allowHurtingSelf)
    {
        using var rig = new CombatRig();
        rig.Gm.Rules = rig.Gm.Rules with { AllowHurtingSelf = allowHurtingSelf };
        var me = rig.Mine;
        var near = rig.Other(new Vector2(1.2f, 0.02f));
        var far = rig.Other(new Vector2(8, 0.02f));
        int full = near.Health;
        rig.Frame();

        // A zero throw vector lets the grenade simply fall from 0.3 above the ground, and 1 names
        // the local player as thrower.
        var view = rig.Network.Instantiate(CombatTemplates.GrenadeTemplate, new Vector2(0.5f, 0.3f), 0, [Vector2.Zero, 1])!;
        var grenade = view.GetComponent<GrenadeController>()!;
        // The fuse is read from the grenade, so the checks at 0.1 seconds before and after it
        // still hold if Delay changes.
        rig.Run(grenade.Delay - 0.1);
        Assert.False(grenade.Exploded);
        Assert.Contains("CollisionSound", rig.Network.Rpcs);      // it dropped onto the floor
        rig.Run(0.2);

        Assert.True(grenade.Exploded);
        Assert.True(near.Health < full, "a character next to the grenade is hurt");
        Assert.Equal(full, far.Health);
        // The thrower stands half a unit from the grenade, well inside the burst, so only the rule
        // can spare them.
        Assert.Equal(allowHurtingSelf, me.Health < 100);
        Assert.Same(me.PlayerInstance, near.LastDamageDealer);
        rig.Frame();
        Assert.False(view);
    }

    [Fact]
    public void A_throw_spends_a_grenade_and_creates_it_at_the_grenade_point_thrown_away_from_the_holder()
    {
        using var rig = new CombatRig();
        var me = rig.Mine;
        rig.Frame();
        int count = me.CurGrenadeCount;
        Assert.True(count > 0);
        me.OwnerThrowGrenade();

        Assert.Equal(count - 1, me.CurGrenadeCount);
        var spawned = Assert.Single(rig.Network.Spawned, s => s.Template == CombatTemplates.GrenadeTemplate);
        Assert.Equal(me.GrenadePoint!.Position, spawned.Position);
        // The direction runs from the weapon handler to the grenade point, and its length scales
        // the throw along with GrenadeThrowForce. No frame has run since the throw, so both points
        // are unmoved.
        var expected = (me.GrenadePoint.Position - me.WeaponHandler!.Position) * me.GrenadeThrowForce;
        Assert.Equal(expected, (Vector2)spawned.Data[0]!);
        Assert.Equal(1, spawned.Data[1]);
        Assert.Contains("grenade.throw", me.AudioSource!.History);

        // With none left the call creates nothing, so the single spawn recorded earlier is still
        // the only one.
        me.CurGrenadeCount = 0;
        me.OwnerThrowGrenade();
        Assert.Single(rig.Network.Spawned, s => s.Template == CombatTemplates.GrenadeTemplate);
    }
}
