/*
 * Checks that combat outcomes agree between the clients ann, bob and cat in one room. Each test
 * begins with StartedMatch, which returns once all three see three characters and a running match,
 * and owns the returned harness through using. CopyOf then picks the copy that one client holds of
 * another client's character. Tests act on one client, mostly inside As, let time pass with Run,
 * Frame or Until, and then compare the copies on all three.
 */
using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Game.Tests.Scenarios;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Game.Tests.Combat;

/// <summary>Three clients in one process fighting over the real room server (simulated network with latency and loss).</summary>
public sealed class OnlineCombatScenarios
{
    private static readonly Vector2 AnnStand = new(-16, -9.98f);
    private static readonly Vector2 BobStand = new(-12, -9.98f);

    /// <summary>
    /// Gives an empty list while the client has no game manager, so it can be polled during
    /// loading. Destroyed characters, dead ones and those without a player instance are left out,
    /// and ToList evaluates the filter inside As.
    /// </summary>
    private static List<PlayerController> Characters(GameClient c) => c.As(() => c.Gm is { } gm ? gm.Roster.PlayerControllers.Where(p => p && !p.IsDead && p.PlayerInstance is not null).ToList() : []);

    /// <summary>
    /// Single throws when the owner's character is dead or missing, because Characters filters
    /// those out. A test that watches a death must therefore take its reference beforehand.
    /// </summary>
    private static PlayerController CopyOf(GameClient on, GameClient owner) =>
        Characters(on).Single(p => p.PlayerInstance!.PlayerName == owner.Nick);

    /// <summary>
    /// Joins and loads all three clients, with ann first in the array, then waits in two stages.
    /// The caller must dispose the returned harness.
    /// </summary>
    private static MatchHarness StartedMatch(out GameClient ann, out GameClient bob, out GameClient cat)
    {
        var h = MatchHarness.InMemory();
        // With a duration of 0, hits count straight after the spawn instead of being absorbed. The
        // with expression makes a changed copy of the rules for this manager.
        static void NoProtection(GameManager gm) => gm.Rules = gm.Rules with { InvulnerabilityDuration = 0 };
        ann = h.NewClient("ann", NoProtection);
        bob = h.NewClient("bob", NoProtection);
        cat = h.NewClient("cat", NoProtection);
        var all = new[] { ann, bob, cat };
        h.JoinRoom(3, joining: all);
        h.LoadGame(ann, all);
        // This wait also ensures that Gm is set on every client, since Characters is empty without
        // it, so the next wait may dereference it.
        h.Until(() => all.All(c => Characters(c).Count == 3), "every client sees three characters");
        h.Until(() => all.All(c => c.Gm!.GameStarted), "the match has started everywhere", timeout: 15);
        return h;
    }

    /// <summary>
    /// The owner's character is put at <paramref name="at"/> on every client at once, as a portal does (a
    /// remote copy steered there would be stopped by the platforms in between); the stream carries on.
    /// </summary>
    private static void Place(GameClient owner, Vector2 at, params GameClient[] all)
    {
        foreach (var c in all)
        {
            c.As(() =>
            {
                var pc = CopyOf(c, owner);
                pc.Teleport(new Vector3(at, 0));
                // Only the owner's copy has its velocity cleared, so that speed gathered before
                // the move does not carry the character off its new spot.
                if (c == owner)
                {
                    pc.MovementController!.Velocity = Vector2.Zero;
                }

                return 0;
            });
        }
    }

    [Fact]
    public void A_shot_fired_on_one_client_hits_on_another_and_every_client_agrees_on_health_shield_and_the_kill()
    {
        using var h = StartedMatch(out var ann, out var bob, out var cat);
        var all = new[] { ann, bob, cat };
        Place(ann, AnnStand, all);
        Place(bob, BobStand, all);
        // Gives bob a shield of 20 on every client. The health and shield expected after the first
        // shot are computed from that 20.
        bob.As(() => PlayerController.UpdateOthersRpc.Send(CopyOf(bob, bob), RpcTarget.All, 100, 20));
        h.Run(1.5);
        // Confirms the placement before firing, so that a later miss cannot come from a copy
        // standing elsewhere.
        Assert.All(all, c => Assert.True(Vector2.Distance(CopyOf(c, bob).Transform.Position, BobStand) < 0.1f, $"{c.Nick} sees bob at {CopyOf(c, bob).Transform.Position}"));

        // Taken while bob is alive and kept, because CopyOf would throw once he is dead and the
        // firing loop still has to read IsDead.
        var bobOwn = CopyOf(bob, bob);
        int damage = Armory.Current.GetWeapon("pistol")!.Damage;
        int fullHealth = bobOwn.Health;
        void Fire() => ann.As(() =>
        {
            var shooter = CopyOf(ann, ann);
            // Bob stands 4 units to the right of ann at the same height. The aim is raised by 0.8
            // to meet his body rather than his feet.
            shooter.MousePos = new Vector3(BobStand + new Vector2(0, 0.8f), 0);
            shooter.OwnerShootCommand();
            return 0;
        });

        Fire();
        h.Run(0.6);
        foreach (var c in all)
        {
            var copy = CopyOf(c, bob);
            // The shield absorbs damage first and only the rest reaches health. A weapon damage of
            // 30 would leave no shield and take 10 health; a damage of 15 would leave 5 shield and
            // full health.
            Assert.Equal((fullHealth - Math.Max(0, damage - 20), Math.Max(0, 20 - damage)), (copy.Health, copy.Shield));
            Assert.Equal("ann", copy.LastDamageDealer?.PlayerName);
        }

        // Keep firing until bob falls: every client sees him die, and the kill is counted once.
        for (int shot = 0; shot < 12 && !bob.As(() => bobOwn.IsDead); shot++)
        {
            Fire();
            // The pause lets a shot fly and its hit take effect before IsDead is read again. The
            // loop ends after twelve shots at the latest, so a bob who survives fails the next
            // assertion instead of hanging the test.
            h.Run(0.4);
        }

        Assert.True(bob.As(() => bobOwn.IsDead), "bob died on his own client");
        // Leaves time for the kill count and the removal of the body to reach every client.
        h.Run(1.5);
        foreach (var c in all)
        {
            var records = c.As(() => c.Gm!.Roster.GetPlayerList().ToDictionary(p => p.PlayerName));
            Assert.Equal((1, 0), (records["ann"].Kills, records["ann"].Deaths));
            Assert.Equal((0, 1), (records["bob"].Kills, records["bob"].Deaths));
            Assert.Equal((0, 0), (records["cat"].Kills, records["cat"].Deaths));
            Assert.DoesNotContain(c.As(() => c.Gm!.Roster.PlayerControllers.ToList()), p => p && p.IsDead);   // the corpse was removed everywhere
        }

        // Only error lines naming these combat classes fail the test; other errors are ignored
        // here.
        Assert.All(all, c => Assert.DoesNotContain(c.Log.Lines(LogLevel.Error), l => l.Contains("PlayerController") || l.Contains("Projectile") || l.Contains("Weapon")));
    }

    [Fact]
    public void A_member_that_forges_a_fall_statistics_or_the_result_changes_nothing_for_anybody()
    {
        using var h = StartedMatch(out var ann, out var bob, out var cat);
        var all = new[] { ann, bob, cat };
        // The scenario depends on ann being the master client: cat then neither owns bob's
        // character nor may write match properties.
        Assert.True(ann.Service.IsMasterClient);
        h.Run(0.5);
        // Counts over the whole log, so the test takes a snapshot first and later compares the
        // difference.
        int warningsBefore(GameClient c) => c.Log.Lines(LogLevel.Warning).Count(l => l.Contains("TriggerDeadZone"));
        var before = all.ToDictionary(c => c, warningsBefore);

        // Cat says bob fell into the dead zone; only bob's own client may say that.
        cat.As(() => PlayerController.TriggerDeadZoneRpc.Send(CopyOf(cat, bob), RpcTarget.All, new Vector2(0, -100)));
        // Cat counts kills for itself and ends the match with its own result; only the master client writes those.
        cat.As(() => cat.Service.SetPlayerProperties(cat.Service.LocalPlayer!, new Properties { [PlayerKeys.Kills] = 99 }));
        cat.As(() => cat.Service.SetRoomProperties(new Properties { [RoomKeys.Rankings] = new[] { "cat", "ann", "bob" }, [RoomKeys.Draw] = false }));
        // Zero is chosen so that a write that got through would fail the StartTime > 0 check
        // below.
        cat.As(() => cat.Service.SetRoomProperties(new Properties { [RoomKeys.GameStartTime] = 0.0 }));
        h.Run(1.5);

        foreach (var c in all)
        {
            Assert.False(c.As(() => CopyOf(c, bob).IsDead), $"{c.Nick} sees bob alive");
            var records = c.As(() => c.Gm!.Roster.GetPlayerList().ToDictionary(p => p.PlayerName));
            Assert.All(records.Values, r => Assert.Equal((0, 0), (r.Kills, r.Deaths)));
            Assert.False(c.Gm!.IsGameOver, $"{c.Nick}: the match goes on");
            Assert.True(c.Gm.StartTime > 0, $"{c.Nick}: the match clock is untouched");
            // One message sent to All gives one warning on each client, the sender included. The
            // property writes do not count here, as the filter matches only TriggerDeadZone.
            Assert.Equal(1, warningsBefore(c) - before[c]);
        }
    }

    [Fact]
    public void A_hit_reported_in_another_players_or_a_bots_name_hurts_nobody_and_ones_own_hit_still_counts()
    {
        using var h = StartedMatch(out var ann, out var bob, out var cat);
        var all = new[] { ann, bob, cat };
        h.Run(0.5);
        int full = bob.As(() => CopyOf(bob, bob).Health);
        int annId = ann.As(() => CopyOf(ann, ann).PlayerInstance!.PlayerId);
        int catId = cat.As(() => CopyOf(cat, cat).PlayerInstance!.PlayerId);
        // Counts from the start of the log without a snapshot, so setup must not produce such a
        // warning itself.
        int dropped(GameClient c) => c.Log.Lines(LogLevel.Warning).Count(l => l.Contains("\"Hurt\"") && l.Contains("in the name of"));

        // Cat, not the master client, reports hits on Bob as Ann's and as a bot's.
        cat.As(() => PlayerController.HurtRpc.Send(CopyOf(cat, bob), RpcTarget.AllBuffered, annId, 40, false));
        cat.As(() => PlayerController.HurtRpc.Send(CopyOf(cat, bob), RpcTarget.AllBuffered, -1, 40, false));
        h.Run(1);
        foreach (var c in all)
        {
            Assert.Equal(full, c.As(() => CopyOf(c, bob).Health));
            // Two reports were sent, and every client, cat's included, refuses and logs each of
            // them once.
            Assert.Equal(2, dropped(c));
        }

        // Her own hit counts everywhere.
        cat.As(() => PlayerController.HurtRpc.Send(CopyOf(cat, bob), RpcTarget.AllBuffered, catId, 40, false));
        // This report differs from the two refused ones only in its id, so the name given decides,
        // not the target or the amount.
        h.Until(() => all.All(c => c.As(() => CopyOf(c, bob).Health) < full), "Cat's own hit lands on every copy");
    }

    [Fact]
    public void Two_characters_on_one_pickup_only_the_one_the_master_client_saw_first_gets_it()
    {
        using var h = StartedMatch(out var ann, out var bob, out var cat);
        var all = new[] { ann, bob, cat };
        var slot = new Vector2(0, -5);
        h.Until(() => all.All(c => c.As(() => c.Gm!.GameObject.Scene.FindObjectsOfType<WeaponPickup>().Any(p => Vector2.Distance(p.Transform.Position, slot) < 0.01f))), "the bridge's weapon lies on every client");
        h.Run(0.2);
        // Read before anybody touches the pickup, since it is gone from the scene afterwards.
        string item = ann.As(() => ann.Gm!.GameObject.Scene.FindObjectsOfType<WeaponPickup>().Single(p => Vector2.Distance(p.Transform.Position, slot) < 0.01f).ItemHandled!);
        var catWeapon = cat.As(() => CopyOf(cat, cat).OriginalWeapon!.Name);
        // Keeps the gun objects themselves, in the order of all, for the identity checks at the
        // end.
        var gunsBefore = all.Select(c => (Bob: CopyOf(c, bob).CurWeapon, Cat: CopyOf(c, cat).CurWeapon)).ToArray();

        Place(bob, new Vector2(0.2f, -5.98f), all);
        // Bob gets a head start of 0.3 s, so that his touch is the first the master client sees
        // when cat arrives on the other side of the slot.
        h.Run(0.3);
        Place(cat, new Vector2(-0.2f, -5.98f), all);
        h.Run(1.5);

        foreach (var c in all)
        {
            Assert.Equal(item, c.As(() => CopyOf(c, bob).OriginalWeapon!.Name));
            Assert.Equal(catWeapon, c.As(() => CopyOf(c, cat).OriginalWeapon!.Name));
            Assert.DoesNotContain(c.As(() => c.Gm!.GameObject.Scene.FindObjectsOfType<WeaponPickup>()), p => Vector2.Distance(p.Transform.Position, slot) < 0.01f);
        }

        for (int i = 0; i < all.Length; i++)
        {
            // The name check alone would not reveal a swap if the pickup held the weapon bob
            // already had, so the objects are compared too.
            Assert.NotSame(gunsBefore[i].Bob, CopyOf(all[i], bob).CurWeapon);     // a new gun in bob's hand
            Assert.Same(gunsBefore[i].Cat, CopyOf(all[i], cat).CurWeapon);        // cat still holds his own
        }

        int id = ann.As(() => CopyOf(ann, bob).LastWeaponId);
        Assert.All(all, c => Assert.Equal(id, c.As(() => CopyOf(c, bob).LastWeaponId)));
    }

    [Fact]
    public void A_fall_into_the_dead_zone_kills_on_every_client_and_counts_as_a_suicide()
    {
        using var h = StartedMatch(out var ann, out var bob, out var cat);
        var all = new[] { ann, bob, cat };
        // Taken before the fall, because CopyOf cannot find a dead character.
        var copies = all.Select(c => CopyOf(c, ann)).ToArray();
        Place(ann, new Vector2(-23, -12), all);          // open air beside the left ground: nothing stops the fall
        var sawDeath = new bool[all.Length];
        var sawSplash = new bool[all.Length];
        h.Until(() =>
        {
            for (int i = 0; i < all.Length; i++)
            {
                // The flags latch with |=, since body and splash may be gone again before the last
                // client shows them. The first operand guards against reading a body that has
                // already been destroyed.
                sawDeath[i] |= copies[i] && copies[i].IsDead;
                sawSplash[i] |= all[i].As(() => all[i].Gm!.GameObject.Scene.FindObjectsOfType<SpriteLook>().Any(l => l.GameObject.Name == CombatTemplates.DeadZoneSplashTemplate));
            }

            return sawDeath.All(d => d) && sawSplash.All(d => d);
        }, "every client sees ann die in the dead zone", timeout: 5);

        h.Run(1.5);
        foreach (var c in all)
        {
            var record = c.As(() => c.Gm!.Roster.GetPlayerInstance("ann")!);
            // A suicide gives no kill, one death and an OtherScore of -1.
            Assert.Equal((0, 1, -1), (record.Kills, record.Deaths, record.OtherScore));
        }

        // An engine object converts to false once destroyed, so this checks that the old bodies
        // are gone.
        Assert.All(copies, copy => Assert.False(copy));

        // The match flow brings ann back after the respawn time, full of health, on every client.
        h.Until(() => all.All(c => Characters(c).Any(p => p.PlayerInstance!.PlayerName == "ann")), "ann is back everywhere", timeout: ann.Gm!.Rules.RespawnTime + 3);
        // CopyOf is called afresh here because the references in copies belong to the destroyed
        // bodies.
        Assert.All(all, c => Assert.Equal(CopyOf(c, ann).CurCharacter!.Data!.MaxHealth, CopyOf(c, ann).Health));
    }

    [Fact]
    public void A_thrown_grenade_flies_on_every_client_close_to_the_throwers_copy_and_bursts_everywhere()
    {
        using var h = StartedMatch(out var ann, out var bob, out var cat);
        var all = new[] { ann, bob, cat };
        Place(ann, AnnStand, all);
        Place(bob, BobStand, all);
        h.Run(1);
        ann.As(() =>
        {
            CopyOf(ann, ann).OwnerThrowGrenade();
            return 0;
        });

        GrenadeController? Grenade(GameClient c) => c.As(() => c.Gm!.GameObject.Scene.FindObjectOfType<GrenadeController>());
        h.Until(() => all.All(c => Grenade(c) is not null), "the grenade exists everywhere");
        // Held through the whole flight, so that Exploded can still be read after the scene no
        // longer yields the grenade.
        var owned = Grenade(ann)!;
        Assert.True(owned.IsOwned);
        Assert.Equal("ann", owned.Owner?.PlayerName);
        float facing = ann.As(() => CopyOf(ann, ann).Transform.LocalScale.X);
        // The sign of the scale is the facing, so the product is positive when both point the same
        // way: facing -1 with a velocity of -5 gives 5.
        Assert.True(owned.Rg!.Velocity.X * facing > 1, $"thrown the way ann faces ({facing}): {owned.Rg.Velocity}");
        float worst = 0;
        float last = 0;
        while (!owned.Exploded)
        {
            h.Frame();
            // The frame just run may have burst the grenade, and the remote copies may then be
            // gone, so nothing is compared any more.
            if (owned.Exploded)
            {
                break;
            }

            foreach (var c in new[] { bob, cat })
            {
                var copy = Grenade(c);
                Assert.NotNull(copy);
                Assert.False(copy!.IsOwned);
                // worst keeps the maximum over the whole flight, while last is overwritten and
                // ends with a distance from the final frame before the burst.
                worst = MathF.Max(worst, Vector2.Distance(copy.Transform.Position, owned.Transform.Position));
                last = Vector2.Distance(copy.Transform.Position, owned.Transform.Position);
            }
        }

        // A copy trails the thrower's grenade by about a network round of flight, never by much more, and
        // it has caught up by the time the fuse runs out (the grenade has come to rest).
        Assert.True(worst < 1.5f, $"remote copies strayed up to {worst} from the thrower's grenade");
        Assert.True(last < 0.3f, $"a remote copy was {last} from the thrower's grenade when it burst");
        h.Run(0.5);
        Assert.All(all, c => Assert.Null(Grenade(c)));
        // The explosion effect must still be present after the 0.5 s above, so that wait cannot be
        // lengthened beyond its life.
        Assert.All(all, c => Assert.Contains(c.As(() => c.Gm!.GameObject.Scene.FindObjectsOfType<SpriteLook>()), l => l.GameObject.Name == CombatTemplates.GrenadeExplosionTemplate));
        // Checks agreement with bob's own copy, not a particular loss. CopyOf also requires that
        // he survived the blast.
        Assert.All(all, c => Assert.Equal(CopyOf(bob, bob).Health, CopyOf(c, bob).Health));
    }
}
