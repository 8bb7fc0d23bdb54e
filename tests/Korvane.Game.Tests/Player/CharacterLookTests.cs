/*
 * Checks how a character appears by stepping a CharacterRig and reading the names of the sprites
 * its renderers hold. Each test changes the input, the floor or the health, runs frames so the
 * change can reach the renderer, and then mostly compares a name prefix, so that whichever frame
 * of an animation is showing will match. The steps within a test build on each other and must keep
 * their order.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Player;

namespace Korvane.Game.Tests.Player;

public class CharacterLookTests
{
    private static string Drawn(PlayerController pc) =>
        pc.CurCharacter!.Animator!.GetComponent<SpriteRenderer>()!.Sprite!.Name;

    [Fact]
    public void The_body_draws_idle_run_fall_and_dead_frames_of_its_own_character_and_wears_its_hat()
    {
        using var rig = new CharacterRig(character: 2, hat: 0);
        var pc = rig.Mine;
        rig.Frames(30);
        Assert.StartsWith("char.zip.idle.", Drawn(pc));
        var renderer = pc.CurCharacter!.Animator!.GetComponent<SpriteRenderer>()!;
        Assert.False(renderer.Sprite!.IsPlaceholder);

        // Single also fails when the hat was spawned twice.
        var hat = pc.CosmeticsManager!.SpawnedItems.Single();
        Assert.Equal("hat.crown", hat.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.False(hat.GetComponent<SpriteRenderer>()!.Sprite!.IsPlaceholder);

        var keys = rig.Client.Context.Input.State;
        keys.SetKey(Key.A, true);
        rig.Frames(20);
        Assert.StartsWith("char.zip.run.", Drawn(pc));
        Assert.Equal(-1f, pc.Transform.LocalScale.X);
        Assert.Contains(pc.AudioSource!.History, s => s.StartsWith("step.zip.", StringComparison.Ordinal));

        keys.SetKey(Key.A, false);
        // Without its collider nothing holds the character up, so it starts to fall.
        rig.Floor.SetActive(false);
        rig.Frames(20);
        Assert.Equal("char.zip.fall.0", Drawn(pc));

        rig.Floor.SetActive(true);
        // It has dropped by now, so it goes back just above the floor's top at y = 0 before it
        // dies.
        pc.Teleport(new Vector3(pc.Transform.Position.X, 0.02f, 0));
        pc.Health = 0;
        rig.Frames(30);
        Assert.StartsWith("char.zip.dead.", Drawn(pc));
    }

    [Fact]
    public void The_invulnerability_shimmer_shows_until_the_protection_runs_out_and_landing_dust_is_drawn()
    {
        // Starting 1.5 units up makes sure there is a landing to raise dust.
        using var rig = new CharacterRig(spawnAt: new Vector2(0, 1.5f));
        var pc = rig.Mine;
        rig.Frames(3);
        var shimmer = pc.InvulnerabilityIndicator!;
        Assert.True(shimmer.ActiveInHierarchy);
        Assert.StartsWith("fx.shimmer.", shimmer.GetComponent<SpriteRenderer>()!.Sprite!.Name);

        var pool = rig.Pooler.FindPool(PlayerController.LandDustPool)!;
        // Waits at most 60 frames; if no dust appeared, Single below fails.
        for (int i = 0; i < 60 && !pool.PooledObjects.Any(o => o.ActiveSelf); i++)
        {
            rig.Frame();
        }

        rig.Frame();
        var dust = pool.PooledObjects.Single(o => o.ActiveSelf);
        Assert.StartsWith("fx.dust.", dust.GetComponent<SpriteRenderer>()!.Sprite!.Name);

        rig.Frames(60 * 3);
        Assert.False(shimmer.ActiveSelf);
        Assert.False(dust.ActiveSelf);
    }
}
