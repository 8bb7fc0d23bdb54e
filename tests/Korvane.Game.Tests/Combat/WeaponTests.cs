/*
 * Tests weapons from the fan formula and the copying of their data up to real shots in a
 * CombatRig. The rig tests fire either through the mouse button, which exercises rate of fire and
 * empty clicks, or by calling Shoot directly with chosen arguments. They then read the weapon's
 * ShotsFired and CurAmmo, the pooled projectiles and the recorded sounds or RPC names.
 */
using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Game.Tests.Characters;

namespace Korvane.Game.Tests.Combat;

public class WeaponTests
{
    /// <summary>
    /// The fan reaches from -spread to +spread and is cut into n equal slices. For n 3 and spread
    /// 10 a slice is 20 / 3 = 6.667 wide, so the first centre is -10 + 3.333 = -6.667. A single
    /// projectile flies straight whatever the spread.
    /// </summary>
    [Theory]
    [InlineData(1, 10f, new[] { 0f })]
    [InlineData(1, 0f, new[] { 0f })]
    [InlineData(3, 10f, new[] { -6.6667f, 0f, 6.6667f })]
    [InlineData(4, 14f, new[] { -10.5f, -3.5f, 3.5f, 10.5f })]
    public void The_fan_puts_each_projectile_at_the_centre_of_its_slice(int n, float spread, float[] expected)
    {
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(expected[i], Weapon.FanAngle(i, n, spread), 3);
        }
    }

    [Fact]
    public void Guns_built_from_one_content_record_hold_copies_of_it_with_lists_of_their_own()
    {
        var data = new WeaponData { Name = "testgun", Ammo = 7, RateOfFire = 4, Shoot = ["bang"] };
        _ = new HeadlessClient();
        var first = CombatTemplates.BuildWeapon(data).GetComponent<Weapon>()!;
        var second = CombatTemplates.BuildWeapon(data).GetComponent<Weapon>()!;

        // Changing a number shows that the record was copied, and adding to the list shows that
        // the list was copied too rather than shared.
        first.Data.Ammo = 99;
        first.Data.Shoot.Add("boom");

        Assert.Equal((7, 4f), (second.Data.Ammo, second.Data.RateOfFire));
        Assert.Equal(["bang"], second.Data.Shoot);
        Assert.Equal(["bang"], data.Shoot);
        // The definition, unlike the lists, is shared by reference between the record and its
        // guns.
        Assert.Same(data.Definition, first.Data.Definition);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_shot_leaves_from_the_muzzle_along_the_barrel_whichever_way_the_character_faces(float facing)
    {
        using var rig = new CombatRig();
        var pc = rig.Mine;
        rig.Frame();
        pc.MousePos = new Vector3(pc.WeaponHandler!.Position + new Vector2(facing * 3, 2), 0);
        pc.Shoot(pc.MousePos, pc.MovementController!.Position, Vector2.Zero);

        var bullet = rig.Pooler.FindPool("Bullet")!.PooledObjects.Single(o => o.ActiveSelf).GetComponent<Projectile>()!;
        // Start and barrel must both be read before the next frame, which moves the bullet.
        var start = bullet.Transform.Position;
        // The projectile left from the muzzle, and the gun has since been kicked back by its kickback amount.
        Assert.Equal(pc.CurWeapon!.Data.KickbackAmount, Vector2.Distance(start, pc.CurWeapon.ShootPoint!.Position), 3);
        // The kick is along negative local x for both facings, because the gun's local space is
        // mirrored with the character.
        Assert.Equal(new Vector2(-pc.CurWeapon.Data.KickbackAmount, 0), pc.CurWeapon.Transform.LocalPosition);
        // TransformNormal ignores the translation, leaving only the direction, with the mirroring
        // for the facing included.
        var barrel = Vector2.Normalize(Vector2.TransformNormal(Vector2.UnitX, pc.CurWeapon.Transform.LocalToWorldMatrix));
        rig.Frame();
        var flight = Vector2.Normalize(bullet.Transform.Position - start);
        // A dot product above 0.999 allows a deviation of about 2.5 degrees.
        Assert.True(Vector2.Dot(flight, barrel) > 0.999f, $"flight {flight}, barrel {barrel}");
        Assert.True(Vector2.Dot(flight, Vector2.Normalize(new Vector2(facing * 3, 2))) > 0.999f, $"aimed at ({facing * 3}, 2) from the holder, flew {flight}");
        Assert.Equal(facing, bullet.Transform.LocalScale.X);
    }

    [Fact]
    public void A_held_trigger_at_five_shots_a_second_fires_at_most_every_fifth_of_a_second_and_a_fresh_press_fires_at_once()
    {
        using var rig = new CombatRig();
        var weapon = rig.Mine.CurWeapon!;
        weapon.Data.RateOfFire = 5;
        // Enough rounds that the rate, not an empty magazine, limits the number of shots.
        weapon.Data.Ammo = weapon.CurAmmo = 100;
        var shotTimes = new List<double>();
        double t = 0;
        void Step()
        {
            int before = weapon.ShotsFired;
            rig.Frame();
            t += 1.0 / 60;
            if (weapon.ShotsFired > before)
            {
                shotTimes.Add(t);
            }
        }

        rig.Input.SetMouseButton(0, true);
        for (int i = 0; i < 120; i++)
        {
            Step();
        }

        // After 120 steps t is 2, so the expected value is 1/60, the time of the first step.
        Assert.Equal(t - (2 - (1.0 / 60)), shotTimes[0], 3);                       // the first frame held
        // With exactly 12 frames between shots they fall on frames 1, 13 and so on up to 109, ten
        // in all.
        Assert.InRange(shotTimes.Count, 9, 10);                                   // 2 s at most 5 a second
        Assert.All(shotTimes.Zip(shotTimes.Skip(1)), p => Assert.True(p.Second - p.First >= 0.2 - 1e-6, $"{p.First} → {p.Second}"));

        rig.Input.SetMouseButton(0, false);
        // Thirty frames are 0.5 s, longer than the 0.2 s interval, so the next press has no wait
        // left over.
        for (int i = 0; i < 30; i++)
        {
            Step();
        }

        shotTimes.Clear();
        rig.Input.SetMouseButton(0, true);
        double pressed = t + (1.0 / 60);
        Step();
        Assert.Equal(pressed, Assert.Single(shotTimes), 6);
        // ShotsFired covers both presses, so each shot must have cost exactly one round.
        Assert.Equal(100 - weapon.ShotsFired, weapon.CurAmmo);
    }

    [Fact]
    public void With_no_ammunition_each_trigger_press_clicks_once_and_fires_nothing()
    {
        using var rig = new CombatRig();
        var pc = rig.Mine;
        var weapon = pc.CurWeapon!;
        rig.Frame();
        weapon.CurAmmo = 0;
        int Clicks() => pc.AudioSource!.History.Count(s => s == "weapon.dry");

        for (int press = 1; press <= 2; press++)
        {
            rig.Input.SetMouseButton(0, true);
            rig.Run(1.5);
            // The count runs on over both presses, so it must equal the press number although the
            // trigger was held for 1.5 s.
            Assert.Equal(press, Clicks());
            rig.Input.SetMouseButton(0, false);
            rig.Run(0.2);
        }

        Assert.Equal(0, weapon.ShotsFired);
        Assert.DoesNotContain("Shoot", rig.Network.Rpcs);
        Assert.Equal(0, weapon.CurAmmo);
    }

    [Fact]
    public void A_shot_takes_the_aim_and_fires_from_where_the_copy_is_drawn_without_moving_or_pushing_it()
    {
        using var rig = new CombatRig();
        var other = rig.Other(new Vector2(4, 0.02f));
        Assert.NotNull(other.CurWeapon);
        var aim = new Vector3(9, 3, 0);
        // The position and velocity passed here differ from the copy's own, so applying either
        // would show in the checks below.
        other.Shoot(aim, new Vector2(5, 1), new Vector2(2, -1));

        Assert.Equal(aim, other.MousePos);
        Assert.Equal(aim, other.TargetMousePos);
        Assert.True(Vector2.Distance(new Vector2(4, 0.02f), other.MovementController!.Position) < 1e-3f, $"at {other.MovementController!.Position}");
        Assert.Equal(Vector2.Zero, other.MovementController.Velocity);
        Assert.Equal(1, other.CurWeapon!.ShotsFired);
        Assert.Equal(other.CurWeapon.Data.Ammo - 1, other.CurWeapon.CurAmmo);
        Assert.Equal(7, rig.Active("Pellet"));              // the body's starting shotgun: one shot, seven pellets
    }
}
