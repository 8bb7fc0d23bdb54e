using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Korvane.Game.Tests.Scenarios;
using Korvane.Hud;
using Korvane.Player;

namespace Korvane.Game.Tests.Hud;

/// <summary>The look back at a death: two players in a real match, one killing the other.</summary>
public sealed class KillCamScenarios
{
    [Fact]
    public void After_a_kill_the_victim_sees_the_last_seconds_again_following_the_killer_until_a_key_skips_it_or_the_respawn_ends_it()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann");
        var bob = h.NewClient("bob");

        // Bob plays headless, as a bot or load client does: nobody watches it, so it records nothing.
        bob.Context.Headless = true;
        h.UntilStarted(2, [ann, bob]);
        PlayerController? On(GameClient client, string name) => client.As(() =>
            client.Gm!.Roster.PlayerControllers.FirstOrDefault(p => p && !p.IsDead && p.PlayerInstance?.PlayerName == name));
        h.Until(() => On(ann, "bob") is not null && On(bob, "ann") is { Invulnerable: false }, "both characters are in play on both sides");

        // Bob runs about meanwhile, so the recording has somewhere to follow him.
        var bobKeys = bob.Context.Input.State;
        bobKeys.SetKey(Key.D, true);
        h.Run(3);
        bobKeys.SetKey(Key.D, false);
        bobKeys.SetKey(Key.A, true);
        h.Run(3);
        bobKeys.SetKey(Key.A, false);

        // Ann's buffer holds the last seconds, no more: about five seconds of frames, both characters in each.
        var cam = ann.As(() => KillCam.Instance!);
        var buffer = cam.Buffer;
        Assert.InRange(buffer.NewestTime - buffer.OldestTime, KillCamBuffer.Seconds - 0.1, KillCamBuffer.Seconds + MatchHarness.FrameSeconds);
        Assert.InRange(buffer.Count, (int)(KillCamBuffer.Seconds * KillCamBuffer.SamplesPerSecond * 0.9), (int)(KillCamBuffer.Seconds * KillCamBuffer.SamplesPerSecond) + 1);
        var newest = buffer.Between(buffer.NewestTime, buffer.NewestTime).Single();
        Assert.Equal(2, newest.Characters.Length);
        Assert.NotEmpty(newest.Sprites);
        Assert.Equal(0, bob.As(() => KillCam.Instance!).Buffer.Count);
        int bobId = bob.As(() => On(bob, "bob")!.PlayerInstance!.PlayerId);
        var bobPath = buffer.Between(buffer.OldestTime, buffer.NewestTime).Select(f => f.Characters.Single(c => c.PlayerId == bobId).Position.X).ToList();
        Assert.True(bobPath.Max() - bobPath.Min() > 1, "bob's recorded character moves");

        // Bob kills ann.
        bob.As(() =>
        {
            On(bob, "ann")!.ApplyDamage(bobId, 10_000, gun: false);
            return 0;
        });
        h.Until(() => ann.Gm!.Dead, "ann is dead");
        h.Frame();
        Assert.True(cam.Pending);
        Assert.Equal(bobId, cam.KillerId);
        double deathTime = ann.As(() => Time.ElapsedTime);

        h.Until(() => cam.Playing, "the kill-cam starts", timeout: 2);
        var liveBob = On(ann, "bob")!;
        var shown = cam.Shown!;
        Assert.InRange(shown.Time, deathTime - KillCam.ReplaySeconds - 0.1, deathTime);
        Assert.Equal(shown.Characters.Single(c => c.PlayerId == bobId).Position, ann.As(() => CameraController.Instance!.Focus));
        Assert.Contains("Killed by bob", cam.KillerText!.Text, StringComparison.Ordinal);
        Assert.True(cam.Banner!.GameObject.ActiveSelf);

        // The live characters are hidden; copies of the recorded sprites stand in.
        Assert.All(liveBob.GetComponentsInChildren<SpriteRenderer>(), r => Assert.False(r.Visible));
        var stand = cam.GetComponentsInChildren<SpriteRenderer>().Select(r => (r.Sprite, r.Transform.Position)).ToList();
        Assert.Equal(shown.Sprites.Length, stand.Count);
        Assert.Equal(shown.Sprites.Select(s => ((Sprite?)s.Sprite, s.Position)), stand);

        // It plays on, still following bob as he was drawn.
        h.Run(1);
        var later = cam.Shown!;
        Assert.InRange(later.Time - shown.Time, 0.8, 1.2);
        var bobThen = later.Characters.Single(c => c.PlayerId == bobId).Position;
        Assert.Equal(bobThen, ann.As(() => CameraController.Instance!.Focus));

        // A key skips it: the live world is back and the camera is the match's again.
        var annKeys = ann.Context.Input.State;
        annKeys.SetKey(Key.K, true);
        h.Frame();
        annKeys.SetKey(Key.K, false);
        Assert.False(cam.Playing);
        Assert.Null(ann.As(() => CameraController.Instance!.Focus));
        h.Frame();
        Assert.All(liveBob.GetComponentsInChildren<SpriteRenderer>(), r => Assert.True(r.Visible));
        Assert.DoesNotContain(cam.GetComponentsInChildren<SpriteRenderer>(), r => r.GameObject.ActiveInHierarchy);
        Assert.False(cam.Banner.GameObject.ActiveSelf);

        // After the respawn, a second death that nobody skips: the look back ends by the respawn at the latest.
        h.Until(() => !ann.Gm!.Dead && On(bob, "ann") is { Invulnerable: false }, "ann is back in play", timeout: 10);
        Assert.False(cam.Playing);
        bob.As(() =>
        {
            On(bob, "ann")!.ApplyDamage(bobId, 10_000, gun: false);
            return 0;
        });
        h.Until(() => cam.Playing, "the second kill-cam starts", timeout: 5);
        h.Until(() => !ann.Gm!.Dead, "ann respawns", timeout: 10);
        h.Frame();
        Assert.False(cam.Playing);
        Assert.Null(ann.As(() => CameraController.Instance!.Focus));
        Assert.Empty(ann.Log.Lines(LogLevel.Error));
    }
}
