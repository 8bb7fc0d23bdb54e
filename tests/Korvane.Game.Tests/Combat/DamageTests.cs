/*
 * Follows damage from a hit to its score: Hurt changes shield and health, a later frame notices
 * the death, and the kill and death counts go out as network property writes. Tests that read the
 * roster's records run a frame and then call Network.Deliver, in that order, because the death
 * must be processed before its writes can arrive. Other tests inspect the captured writes
 * directly. Deaths by a hit, by falling, with no killer and after the match are covered, as are
 * kill streaks.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Hud;
using Korvane.Match;
using Korvane.Player;

namespace Korvane.Game.Tests.Combat;

public class DamageTests
{
    /// <summary>
    /// In the first row the shield absorbs 20 of 30 and health loses the other 10, leaving 90. In
    /// the last, 130 against 100 leaves -30: health is not clamped at zero.
    /// </summary>
    [Theory]
    [InlineData(20, 100, 30, 0, 90)]
    [InlineData(20, 100, 10, 10, 100)]
    [InlineData(0, 100, 130, 0, -30)]
    public void The_shield_takes_damage_first_and_the_popup_shows_the_whole_hit(int shield, int health, int damage, int shieldAfter, int healthAfter)
    {
        using var rig = new CombatRig();
        var me = rig.Mine;
        rig.Frame();
        me.Shield = shield;
        me.Health = health;
        me.Hurt(2, damage, false);

        Assert.Equal(shieldAfter, me.Shield);
        Assert.Equal(healthAfter, me.Health);
        // Single also requires that one hit shows exactly one popup, even when the damage is split
        // between shield and health.
        var popup = rig.Pooler.FindPool(PlayerController.DamagePopupPool)!.PooledObjects.Single(o => o.ActiveSelf).GetComponent<DamagePopup>()!;
        Assert.Equal(damage.ToString(System.Globalization.CultureInfo.InvariantCulture), popup.DamageText!.Text);
        Assert.Contains(me.AudioSource!.History, s => s.StartsWith("hurt.", StringComparison.Ordinal));
        Assert.Same(rig.Gm.Roster.GetPlayerInstance(2), me.LastDamageDealer);
    }

    [Fact]
    public void A_gun_hit_with_id_minus_one_deals_the_damage_of_body_zeros_starting_weapon()
    {
        using var rig = new CombatRig();
        var other = rig.Other(new Vector2(3, 0.02f));
        int before = other.Health;
        // With true as the last argument, the second is a weapon id and not an amount; -1 resolves
        // through body 0 to the armory's damage.
        other.Hurt(1, -1, true);
        Assert.Equal(before - Armory.Current.GetWeapon(Catalogue.Current.Characters[0].StartingWeapon!.Name)!.Damage, other.Health);
    }

    [Fact]
    public void A_hit_during_spawn_protection_or_after_the_match_changes_nothing_and_plays_nothing()
    {
        using var rig = new CombatRig(invulnerability: 3);
        var me = rig.Mine;
        rig.Frame();
        int sounds = me.AudioSource!.PlayCount;
        me.Hurt(2, 40, false);
        Assert.Equal(100, me.Health);
        Assert.Null(me.LastDamageDealer);
        Assert.Equal(sounds, me.AudioSource.PlayCount);

        // Protection lasts 3 seconds here and the counter is now at 5, past its end, so only the
        // finished match can stop the second hit.
        me.CurInvulnerability = 5;
        rig.Gm.IsGameOver = true;
        me.Hurt(2, 40, false);
        Assert.Equal(100, me.Health);
        Assert.Null(me.LastDamageDealer);
    }

    [Fact]
    public void A_death_disarms_reports_counts_starts_the_respawn_and_removes_the_character_a_second_later()
    {
        using var rig = new CombatRig();
        var me = rig.Mine;
        rig.Frame();
        var weapon = me.CurWeapon!;
        me.Hurt(2, 150, false);
        // Hurt only lowers the health; the death itself is handled in the next frame.
        rig.Frame();

        Assert.True(me.IsDead);
        Assert.False(weapon);
        Assert.True(rig.Gm.Dead);
        Assert.Contains("UpdateOthers", rig.Network.Rpcs);
        Assert.False(me.MovementController);
        Assert.All(me.GetComponentsInChildren<Korvane.Engine.Physics.Collider2D>(), c => Assert.False(c.Enabled));
        // The attacker's kill and the victim's death are separate writes to different players, so
        // each is looked for on its own.
        Assert.Contains(rig.Network.PlayerWrites, w => w.Player == 2 && w.Changes.TryGetValue(PlayerKeys.Kills, out var k) && k is 1);
        Assert.Contains(rig.Network.PlayerWrites, w => w.Player == 1 && w.Changes.TryGetValue(PlayerKeys.Deaths, out var d) && d is 1);

        // The two runs straddle the one-second removal: the body is still there after 0.9 seconds
        // and gone after 1.1.
        rig.Run(0.9);
        Assert.True(me);
        rig.Run(0.2);
        Assert.False(me);
    }

    [Fact]
    public void A_death_after_the_match_is_over_is_neither_reported_nor_removed()
    {
        using var rig = new CombatRig();
        var me = rig.Mine;
        rig.Frame();
        rig.Gm.IsGameOver = true;
        // Health is set directly because Hurt does nothing once the match is over. The two seconds
        // that follow are well past the usual removal time.
        me.Health = 0;
        rig.Frame();
        rig.Run(2);

        Assert.True(me.IsDead);
        Assert.True(me);
        Assert.False(rig.Gm.Dead);
        Assert.DoesNotContain(rig.Network.PlayerWrites, w => w.Changes.ContainsKey(PlayerKeys.Deaths));
    }

    [Fact]
    public void A_death_nobody_caused_counts_as_a_suicide()
    {
        using var rig = new CombatRig();
        var other = rig.Other(new Vector2(3, 0.02f));
        // Zeros name no killer, so nobody gains a kill and the victim's OtherScore drops by one.
        other.UpdateOthers(0, 0);
        rig.Frame();
        rig.Network.Deliver();

        Assert.True(other.IsDead);
        var record = rig.Gm.Roster.GetPlayerInstance(2)!;
        Assert.Equal((0, 1, -1), (record.Kills, record.Deaths, record.OtherScore));
    }

    [Fact]
    public void Falling_below_the_dead_zone_kills_as_a_suicide_with_a_splash_at_the_kill_line()
    {
        using var rig = new CombatRig();
        rig.Gm.Rules = rig.Gm.Rules with { DeadZone = true, DeadZoneOffset = -5 };
        rig.Map.DeadZoneVFX = CombatTemplates.DeadZoneSplashTemplate;
        var me = rig.Mine;
        rig.Frame();
        // The kill line is at -5, so a height of -6 puts the character one unit below it.
        me.Transform.Position = new Vector2(2, -6);
        rig.Frame();
        rig.Frame();
        rig.Network.Deliver();

        Assert.True(me.IsDead);
        Assert.True(me.DoneDeadZone);
        // A fall records the character's own player as the damage dealer, which is how it comes to
        // be scored as a suicide.
        Assert.Same(me.PlayerInstance, me.LastDamageDealer);
        // The character stays below the line for both frames, yet the RPC goes out once;
        // DoneDeadZone is set by then.
        Assert.Equal(1, rig.Network.Rpcs.Count(r => r == "TriggerDeadZone"));
        var record = me.PlayerInstance!;
        Assert.Equal((0, 1, -1), (record.Kills, record.Deaths, record.OtherScore));
        var splash = rig.Gm.GameObject.Scene.FindObjectsOfType<SpriteLook>().Single(l => l.Sprite == "fx.splash" && l.GameObject.Name == CombatTemplates.DeadZoneSplashTemplate);
        // The splash belongs at the line, -5, and not at the body's own height of -6 or lower.
        Assert.Equal(-5, splash.Transform.Position.Y, 3);
    }

    /// <summary>Kills of player 2's successive characters by the local player, as the master client counts them.</summary>
    [Theory]
    [InlineData(4, new[] { 0, 1, 3, 6 })]
    [InlineData(2, new[] { 0, 1, 2, 3 })]
    public void Streak_bonuses_follow_the_table_and_the_last_entry_serves_every_longer_streak(int entries, int[] otherScoreAfterKill)
    {
        using var rig = new CombatRig();
        // Four entries pay 0, 1, 2 and 3, which add up to 0, 1, 3 and 6. With two entries the last
        // repeats, paying 0, 1, 1 and 1, for totals of 0, 1, 2 and 3.
        rig.Gm.Rules = rig.Gm.Rules with { MultiKillMessages = CombatTemplates.MultiKillTable().Take(entries).ToList() };
        var me = rig.Mine;
        rig.Frame();
        for (int k = 0; k < otherScoreAfterKill.Length; k++)
        {
            // Player 2 gets a new character each round. A round takes two frames, so the streak
            // window stays open between kills.
            var victim = rig.Other(new Vector2(3, 0.02f));
            victim.Hurt(1, 500, false);
            rig.Frame();
            rig.Network.Deliver();
            Assert.True(victim.IsDead);
            Assert.Equal(k + 1, me.CurMultikill);
            Assert.Equal(otherScoreAfterKill[k], me.PlayerInstance!.OtherScore);
            Assert.Equal(k + 1, me.PlayerInstance.Kills);
        }

        // The window closes: the next kill starts a new streak and earns nothing.
        rig.Run(rig.Gm.Rules.MultikillDuration + 0.1);
        Assert.Equal(0, me.CurMultikill);
        var last = rig.Other(new Vector2(3, 0.02f));
        last.Hurt(1, 500, false);
        rig.Frame();
        rig.Network.Deliver();
        // The kill after the pause reads entry 0 again, so the bonus total stays where the loop
        // left it.
        Assert.Equal(otherScoreAfterKill[^1], me.PlayerInstance!.OtherScore);
        Assert.Equal(1, me.CurMultikill);
    }
}
