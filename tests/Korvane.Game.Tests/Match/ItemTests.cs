/*
 * Checks weapon and power-up pickups from spawn slot to character, using a combat rig with a fake
 * network. Items builds the map's slots and the spawner; the tests then set server time, run
 * frames and deliver messages. The master client fills slots and publishes each slot's next due
 * time as a room property, which lets a later master carry on from the same times. Touching a
 * pickup needs a few frames, then a delivery for the network calls, then often one more frame
 * before the result can be read. The last tests skip the touch and call ReceivePowerUp directly.
 */
using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Game.Tests.Combat;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Game.Tests.Match;

public class ItemTests
{
    /// <summary>
    /// The combat rig's map with two weapon slots (slot 1 always offers the sniper, which is also in the
    /// spawnable list) and two power-up slots, and an item spawner.
    /// </summary>
    private static (CombatRig Rig, ItemSpawner Spawner) Items(bool master = true)
    {
        var rig = new CombatRig();
        var map = rig.Map;
        map.SpawnableWeapons.Clear();
        // The order matters, since items are sent as indexes into these lists: "sniper" is weapon
        // 3, "health" is power-up 0 and "ammo" is 4.
        map.SpawnableWeapons.AddRange(["smg", "shotgun", "rifle", "sniper"]);
        map.SpawnablePowerUps.AddRange(["health", "fullhealth", "shield", "grenades", "ammo"]);
        map.WeaponSpawnPoints.Add(new WeaponSpawnPoint { Point = Point(new Vector2(6, 0)) });
        map.WeaponSpawnPoints.Add(new WeaponSpawnPoint { Point = Point(new Vector2(-6, 0)), OnlySpawnThisHere = "sniper" });
        map.PowerUpSpawnPoints.Add(new PowerUpSpawnPoint { Point = Point(new Vector2(10, 0)) });
        map.PowerUpSpawnPoints.Add(new PowerUpSpawnPoint { Point = Point(new Vector2(-10, 0)), OnlySpawnThisHere = "shield" });
        if (!master)
        {
            // Gives the master role to player number 2, so the local client starts as an ordinary
            // one and must not fill slots.
            rig.Network.Room.MasterClientNumber = 2;
        }

        var spawner = new GameObject("Item Spawner").AddComponent<ItemSpawner>();
        rig.Gm.ItemSpawner = spawner;
        return (rig, spawner);
    }

    private static Transform Point(Vector2 at)
    {
        var t = new GameObject("Slot").Transform;
        t.Position = at;
        return t;
    }

    /// <summary>
    /// Counts the spawns ever made from a template, including pickups that have since been taken,
    /// so a replacement raises the number.
    /// </summary>
    private static int Created(CombatRig rig, string template) => rig.Network.Spawned.Count(s => s.Template == template);

    /// <summary>
    /// Finds a pickup by its place, within 0.01 of the slot. Single also makes the test fail if a
    /// slot is empty or has been filled twice.
    /// </summary>
    private static T PickupAt<T>(CombatRig rig, Vector2 at)
        where T : Behaviour =>
        rig.Gm.GameObject.Scene.FindObjectsOfType<T>().Single(p => Vector2.Distance(p.Transform.Position, at) < 0.01f);

    [Fact]
    public void The_master_fills_every_slot_on_its_first_started_frame_and_publishes_one_due_time_per_slot()
    {
        var (rig, spawner) = Items();
        using var _ = rig;
        rig.Frame();

        Assert.Equal(2, Created(rig, CombatTemplates.WeaponPickupTemplate));
        Assert.Equal(2, Created(rig, CombatTemplates.PowerUpPickupTemplate));
        foreach (var key in new[] { "NextWeaponSpawn0", "NextWeaponSpawn1", "NextPowerUpSpawn0", "NextPowerUpSpawn1" })
        {
            Assert.Single(rig.Network.RoomWrites, w => w.ContainsKey(key));
        }

        // The next look at a slot is due 10 s after filling for weapons and 6 s for power-ups.
        Assert.Equal(rig.Network.ServerTime + 10, (double)rig.Network.RoomWrites.Single(w => w.ContainsKey("NextWeaponSpawn0"))["NextWeaponSpawn0"]!);
        Assert.Equal(rig.Network.ServerTime + 6, (double)rig.Network.RoomWrites.Single(w => w.ContainsKey("NextPowerUpSpawn1"))["NextPowerUpSpawn1"]!);

        // An occupied slot is examined again after its interval and republished, but not filled twice.
        rig.Network.ServerTime += 10;
        rig.Frame();
        Assert.Equal(2, Created(rig, CombatTemplates.WeaponPickupTemplate));
        // The second write is the new due time of the slot that was still occupied; the number of
        // weapons created above has stayed at two.
        Assert.Equal(2, rig.Network.RoomWrites.Count(w => w.ContainsKey("NextWeaponSpawn0")));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_fixed_slot_shows_and_gives_its_own_weapon_with_its_id_in_the_spawnable_list()
    {
        var (rig, _) = Items();
        using var __ = rig;
        rig.Frame();
        var fixedPickup = PickupAt<WeaponPickup>(rig, new Vector2(-6, 0));
        // One more frame lets the pickup set up its item and graphic before they are read.
        rig.Frame();
        Assert.Equal("sniper", fixedPickup.ItemHandled);
        Assert.Equal("weapon.sniper", fixedPickup.ItemGraphic!.Sprite);
        // The second value of the spawn data is the slot's index, here 1 for the fixed sniper
        // slot.
        Assert.Equal(1, (int)rig.Network.Spawned.Single(s => s.Position == new Vector2(-6, 0)).Data[1]!);

        var me = rig.Mine;
        // Stands the character on the slot, a little above the ground. The frames that follow
        // register the touch, the delivery brings the answer, and the last frame removes the
        // pickup.
        me.Transform.Position = new Vector2(-6, 0.02f);
        rig.Frames(3);
        rig.Network.Deliver();
        rig.Frame();

        Assert.Equal("sniper", me.OriginalWeapon!.Name);
        // The sniper is fourth in the spawnable list, hence id 3, even though it came from a fixed
        // slot.
        Assert.Equal(3, me.LastWeaponId);
        Assert.Equal(Armory.Current.GetWeapon("sniper")!.Ammo, me.CurWeapon!.CurAmmo);
        Assert.False(fixedPickup);
    }

    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 6)]
    public void A_taken_pickup_is_replaced_at_the_first_master_frame_one_interval_after_it_was_picked(bool weapon, double interval)
    {
        var (rig, _) = Items();
        using var __ = rig;
        rig.Frame();
        string template = weapon ? CombatTemplates.WeaponPickupTemplate : CombatTemplates.PowerUpPickupTemplate;
        var at = weapon ? new Vector2(6, 0) : new Vector2(10, 0);

        // The interval counts from this pick at 103: the weapon is due again at 113 and the
        // power-up at 109. A look 0.05 s earlier must find nothing new.
        rig.Network.ServerTime = 103;
        rig.Mine.Transform.Position = at + new Vector2(0, 0.02f);
        rig.Frames(3);
        rig.Network.Deliver();
        rig.Frame();
        Assert.DoesNotContain(rig.Gm.GameObject.Scene.FindObjectsOfType<Behaviour>(), b => (b is WeaponPickup or PowerUpPickup) && Vector2.Distance(b.Transform.Position, at) < 0.01f);
        // The character steps off the slot so that it does not touch the replacement as soon as it
        // appears.
        rig.Mine.Transform.Position = new Vector2(0, 0.02f);
        rig.Frames(3);

        rig.Network.ServerTime = 103 + interval - 0.05;
        rig.Frame();
        Assert.Equal(2, Created(rig, template));
        rig.Network.ServerTime = 103 + interval;
        rig.Frame();
        // Two pickups of this kind came from the first fill, and the third is the replacement.
        Assert.Equal(3, Created(rig, template));
    }

    [Fact]
    public void Pickups_outlive_their_master_and_the_next_master_keeps_the_slots_it_finds_filled()
    {
        var (rig, spawner) = Items();
        using var _ = rig;
        rig.Frame();
        // Pickups are spawned as room objects, which tie them to the room and not to the client
        // that was master at the time.
        Assert.All(rig.Network.Spawned.Where(s => s.Template.Contains("Pickup", StringComparison.Ordinal)), s => Assert.True(s.RoomObject));
        var weapon = PickupAt<WeaponPickup>(rig, new Vector2(6, 0));
        var given = PickupAt<PowerUpPickup>(rig, new Vector2(10, 0));
        int created = rig.Network.Spawned.Count;

        // Another client is master for a while: a touch it never answered hid the weapon here, and it
        // gave the power-up away ("Picked" arrived) but left before removing it.
        var other = rig.Network.AddJoinedPlayer(2, "other", score: 0);
        rig.Network.SwitchMaster(other);
        weapon.AllowPickup = false;
        given.Picked();
        rig.Network.Deliver();
        // Read after the pick has been delivered, so this is the due time that the pick set for
        // the emptied slot.
        double due = spawner.NextPowerUpSpawnIn[0];

        rig.Network.SwitchMaster(rig.Network.Me);
        rig.Frame();
        // The new master offers the untaken weapon again and removes the power-up that was already
        // given away.
        Assert.True(weapon && weapon.AllowPickup);
        Assert.False(given);
        Assert.Equal(created, rig.Network.Spawned.Count); // the filled slots are not filled twice

        // The emptied slot is filled when its published time comes.
        rig.Network.ServerTime = due;
        rig.Frame();
        Assert.Equal(created + 1, rig.Network.Spawned.Count);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_client_that_becomes_master_fills_slots_at_the_published_times_not_at_once()
    {
        var (rig, spawner) = Items(master: false);
        using var _ = rig;
        rig.Frame();
        Assert.Equal(0, Created(rig, CombatTemplates.WeaponPickupTemplate) + Created(rig, CombatTemplates.PowerUpPickupTemplate));

        // Stands in for the times an earlier master published. At 110 nothing is due, while at 125
        // the power-ups (120) are and the weapons (150) are not.
        rig.Network.SetRoomProperties(new Properties
        {
            ["NextWeaponSpawn0"] = 150.0, ["NextWeaponSpawn1"] = 150.0,
            ["NextPowerUpSpawn0"] = 120.0, ["NextPowerUpSpawn1"] = 120.0,
        });
        rig.Network.Deliver();
        rig.Network.SwitchMaster(rig.Network.Me);
        rig.Network.ServerTime = 110;
        rig.Frame();
        Assert.Equal(0, Created(rig, CombatTemplates.WeaponPickupTemplate) + Created(rig, CombatTemplates.PowerUpPickupTemplate));

        rig.Network.ServerTime = 125;
        rig.Frame();
        Assert.Equal(2, Created(rig, CombatTemplates.PowerUpPickupTemplate));
        Assert.Equal(0, Created(rig, CombatTemplates.WeaponPickupTemplate));
        // Taking over as master must leave the weapon times that have not come yet as they were
        // published.
        Assert.Equal(new[] { 150.0, 150.0 }, spawner.NextWeaponSpawnIn);
    }

    [Fact]
    public void Two_characters_on_one_pickup_in_the_same_step_only_the_first_touch_gets_it()
    {
        var (rig, _) = Items();
        using var __ = rig;
        rig.Frame();
        // Both characters stand 0.1 from the slot at x = 6, one on either side, so they touch the
        // pickup in the same step.
        var other = rig.Other(new Vector2(6.1f, 0.02f));
        var (myGun, othersGun) = (rig.Mine.CurWeapon, other.CurWeapon);
        rig.Mine.Transform.Position = new Vector2(5.9f, 0.02f);
        rig.Frames(3);
        rig.Network.Deliver();

        Assert.Equal(1, rig.Network.Rpcs.Count(r => r == "GrabWeapon"));
        Assert.Equal(1, rig.Network.Rpcs.Count(r => r == "Picked"));
        // Each side of the exclusive or tells whether that character's weapon changed, so the
        // check fails if both or neither did.
        Assert.True(!ReferenceEquals(myGun, rig.Mine.CurWeapon) ^ !ReferenceEquals(othersGun, other.CurWeapon), "exactly one of the two took the weapon");
    }

    /// <summary>
    /// Health adds 40: 30 becomes 70, while 90 stops at the maximum of 100. Shield stops at 100 as
    /// well, and the grenade row adds 2 to 9.
    /// </summary>
    [Theory]
    [InlineData("health", 30, 10, 2, 70, 10, 2)]
    [InlineData("health", 90, 10, 2, 100, 10, 2)]
    [InlineData("fullhealth", 10, 10, 2, 100, 10, 2)]
    [InlineData("shield", 50, 80, 2, 50, 100, 2)]
    [InlineData("grenades", 50, 0, 9, 50, 0, 11)]
    public void A_power_up_adds_within_the_maxima_and_tells_the_other_clients(string powerUp, int health, int shield, int grenades, int healthAfter, int shieldAfter, int grenadesAfter)
    {
        var (rig, _) = Items();
        using var __ = rig;
        var me = rig.Mine;
        rig.Frame();
        (me.Health, me.Shield, me.CurGrenadeCount) = (health, shield, grenades);
        // The power-up is passed as its index in the map's list, and slot -1 means that no fixed
        // slot overrides it.
        me.ReceivePowerUp(rig.Map.SpawnablePowerUps.IndexOf(powerUp), -1);

        Assert.Equal((healthAfter, shieldAfter, grenadesAfter), (me.Health, me.Shield, me.CurGrenadeCount));
        // The character's owner sends its new values last, after they have been changed.
        Assert.Equal("UpdateOthers", rig.Network.Rpcs[^1]);
    }

    [Fact]
    public void A_power_up_on_a_copy_of_another_clients_character_sends_no_correction()
    {
        var (rig, _) = Items();
        using var __ = rig;
        rig.Frame();
        var other = rig.Other(new Vector2(-6f, 0.02f));
        rig.Frame();
        other.Health = 40;
        // Marks where the earlier calls end, so that just those caused by the power-up are
        // examined.
        int before = rig.Network.Rpcs.Count;

        other.ReceivePowerUp(rig.Map.SpawnablePowerUps.IndexOf("health"), -1);

        // The copy still applies the 40 points itself, from 40 to 80, but sending the values is
        // left to the owning client.
        Assert.Equal(80, other.Health);
        Assert.DoesNotContain("UpdateOthers", rig.Network.Rpcs.Skip(before));
    }

    [Fact]
    public void The_ammunition_power_up_refills_the_weapon_in_hand_and_a_fixed_power_up_slot_gives_its_own()
    {
        var (rig, _) = Items();
        using var __ = rig;
        var me = rig.Mine;
        rig.Frame();
        me.CurWeapon!.CurAmmo = 1;
        me.ReceivePowerUp(rig.Map.SpawnablePowerUps.IndexOf("ammo"), -1);
        Assert.Equal(me.CurWeapon.Data.Ammo, me.CurWeapon.CurAmmo);

        // Emptied first, so that the shield afterwards equals exactly what the power-up adds.
        me.Shield = 0;
        me.ReceivePowerUp(0, 1);                  // index 0 is "health", but slot 1 always offers the shield
        Assert.Equal(Armory.Current.GetPowerUp("shield")!.AddedShield, me.Shield);
    }
}
