/*
 * Checks which actions player input can trigger and what a picked-up weapon changes on its holder,
 * by stepping a CombatRig frame by frame. The input tests set raw buttons and keys, run frames,
 * then read the RPC names recorded by the fake network and the character's XInput. The weapon test
 * calls GrabWeapon directly and compares the resulting id with the map's list. Frames must run
 * between an input change and its check, since the game reads input there.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Hud;
using Korvane.Match;

namespace Korvane.Game.Tests.Combat;

public class ActionsTests
{
    private sealed class MenuHud : IMatchHud
    {
        public bool IsMenuShown { get; set; }

        public int hurts { get; private set; }

        public void SomeoneKilledSomeone(PlayerInstance dying, PlayerInstance killer)
        {
        }

        public void UpdateBoards()
        {
        }

        public void DisplayMessage(string message, MessageType typeOfMessage)
        {
        }

        public void Hurt() => hurts++;
    }

    /// <summary>
    /// Button 1 strikes and D moves right (XInput 1); together the five inputs ask for a shot, a
    /// strike, a throw, an emote and a move.
    /// </summary>
    private static void PressEverything(CombatRig rig, bool down)
    {
        rig.Input.SetMouseButton(0, down);
        rig.Input.SetMouseButton(1, down);
        rig.Input.SetMouseButton(2, down);
        rig.Input.SetKey(Key.Digit2, down);
        rig.Input.SetKey(Key.D, down);
    }

    [Fact]
    public void Before_the_start_the_player_can_emote_but_not_move_shoot_strike_or_throw()
    {
        using var rig = new CombatRig();
        rig.Run(1);                      // the melee recharge fills
        rig.Gm.GameStarted = false;
        PressEverything(rig, true);
        rig.Frame();
        rig.Run(0.5);
        PressEverything(rig, false);

        Assert.Equal(["Emote"], rig.Network.Rpcs.Distinct());
        Assert.Equal(0, rig.Mine.XInput);
        Assert.Empty(rig.Errors);        // no bubble yet: the emote is dropped quietly
    }

    [Fact]
    public void With_the_menu_open_the_character_stands_still_holds_fire_and_ignores_the_emote_keys()
    {
        using var rig = new CombatRig();
        var hud = new MenuHud { IsMenuShown = true };
        rig.Gm.Ui = hud;
        rig.Run(1);
        PressEverything(rig, true);
        rig.Run(0.5);

        Assert.Empty(rig.Network.Rpcs);
        Assert.Equal(0, rig.Mine.XInput);

        // The inputs go up for one frame after the menu closes, so the next call is a fresh press
        // and not the hold that began behind the menu.
        hud.IsMenuShown = false;
        PressEverything(rig, false);
        rig.Frame();
        PressEverything(rig, true);
        rig.Run(0.3);
        Assert.Contains("Shoot", rig.Network.Rpcs);
        Assert.Contains("MeleeAttack", rig.Network.Rpcs);
        Assert.Contains("ThrowGrenade", rig.Network.Rpcs);
        Assert.Equal(1, rig.Mine.XInput);

        // With false as the last argument, the second is the damage itself: 5 points from player
        // 2.
        rig.Mine.Hurt(2, 5, false);
        Assert.Equal(1, hud.hurts);            // the local player's hit flashes the HUD
        var other = rig.Other(new Vector2(5, 0.02f));
        other.Hurt(1, 5, false);
        Assert.Equal(1, hud.hurts);            // another character's does not
    }

    [Fact]
    public void Grabbing_a_weapon_replaces_the_one_in_hand_for_the_rest_of_that_life()
    {
        using var rig = new CombatRig();
        var me = rig.Mine;
        rig.Frame();
        var starting = me.CurWeapon!;
        // ~0 is -1, the id of body 0's starting weapon; body 1's is ~1, which is -2.
        Assert.Equal(~0, me.LastWeaponId);
        me.GrabWeapon(rig.Map.SpawnableWeapons.IndexOf("shotgun"), -1);
        rig.Frame();

        // A destroyed engine object converts to false, so this shows the old weapon is gone.
        Assert.False(starting);
        Assert.Equal("shotgun", me.OriginalWeapon!.Name);
        Assert.Equal(rig.Map.SpawnableWeapons.IndexOf("shotgun"), me.LastWeaponId);
        Assert.Equal(7, me.CurWeapon!.Data.NumberOfProjectilesPerShot);
        Assert.Same(me, me.CurWeapon.Owner);
        Assert.Same(me.WeaponHandler, me.CurWeapon.Transform.Parent);
        Assert.Equal(me.CurWeapon.Data.Ammo, me.CurWeapon.CurAmmo);

        // A fixed-slot weapon that the map does not list gets id −1.
        rig.Map.WeaponSpawnPoints.Add(new WeaponSpawnPoint { Point = me.Transform, OnlySpawnThisHere = "sniper" });
        // The second argument selects the spawn point, whose fixed "sniper" outranks list index 0
        // from the first; IndexOf then finds no such name.
        me.GrabWeapon(0, 0);
        Assert.Equal(-1, me.LastWeaponId);
    }
}
