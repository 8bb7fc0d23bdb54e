/*
 * Plays matches between several GameClients and compares an owner's character with the copies of
 * it on the other clients. StartedMatch brings three clients into a running match in memory, while
 * the UDP test sets up two by itself; CopyOf then finds one player's character as a given client
 * sees it. The tests act on the owner through keys, its health or a teleport, and move the whole
 * match on with the harness's Frame, Run or Until. Copies lag behind the owner, so comparisons
 * wait or leave time for them to catch up.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Game.Tests.Scenarios;
using Korvane.Match;
using Korvane.Player;

namespace Korvane.Game.Tests.Player;

/// <summary>Characters of several clients in one process, over the real room server.</summary>
public sealed class OnlineCharacterScenarios
{
    /// <summary>
    /// Gives an empty list while the client has no game manager yet, so a wait can poll it from the
    /// start. The filter drops destroyed controllers, which are still references but test as false.
    /// </summary>
    private static List<PlayerController> Characters(GameClient c) => c.As(() => c.Gm is { } gm ? gm.Roster.PlayerControllers.Where(p => p).ToList() : []);

    /// <summary>
    /// Single throws unless exactly one character bears the owner's nick, so call this after
    /// waiting until the characters have appeared.
    /// </summary>
    private static PlayerController CopyOf(GameClient on, GameClient owner) =>
        Characters(on).Single(p => p.PlayerInstance!.PlayerName == owner.Nick);

    /// <summary>
    /// Returns once all three clients see three characters and report the start. The caller owns
    /// the harness and must dispose of it.
    /// </summary>
    private static MatchHarness StartedMatch(out GameClient ann, out GameClient bob, out GameClient cat)
    {
        var h = MatchHarness.InMemory();
        ann = h.NewClient("ann");
        bob = h.NewClient("bob");
        cat = h.NewClient("cat");
        var all = new[] { ann, bob, cat };
        h.JoinRoom(3, joining: all);
        h.LoadGame(ann, all);
        h.Until(() => all.All(c => Characters(c).Count == 3), "every client sees three characters");
        h.Until(() => all.All(c => c.Gm!.GameStarted), "the match has started everywhere", timeout: 15);
        return h;
    }

    [Fact]
    public void Characters_appear_on_every_client_stream_16_times_a_second_and_remote_copies_follow_the_owners_track()
    {
        using var h = StartedMatch(out var ann, out var bob, out var cat);
        var annOwn = CopyOf(ann, ann);
        var annOnBob = CopyOf(bob, ann);
        var annOnCat = CopyOf(cat, ann);

        Assert.True(annOwn.IsOwned && annOwn.IsPlayerOurs);
        foreach (var copy in new[] { annOnBob, annOnCat })
        {
            Assert.False(copy.IsOwned);
            Assert.False(copy.IsPlayerOurs);
            Assert.Equal(0f, copy.MovementController!.Rg!.GravityScale);
            Assert.Equal(1000f, copy.MovementController.Rg.Mass);
            Assert.False(copy.MovementController.IsMine);
        }

        // Five seconds of ann walking right, then left, then standing: count packets and watch the copy's steps.
        int written = annOwn.PacketsWritten, read = annOnBob.PacketsRead;
        int writtenWalking = 0, writtenStanding = 0;
        double walkingSeconds = 0;
        float largestStep = 0;
        var last = annOnBob.Transform.Position;
        double start = h.Now;
        ann.Context.Input.State.SetKey(Key.D, true);
        while (h.Now - start < 5)
        {
            // Taken before the frame is stepped, so a frame is classed by its start: D is held up
            // to 0.8 s, A up to 1.6 s, then neither.
            double t = h.Now - start;
            ann.Context.Input.State.SetKey(Key.D, t < 0.8);
            ann.Context.Input.State.SetKey(Key.A, t >= 0.8 && t < 1.6);

            int before = annOwn.PacketsWritten;
            h.Frame();

            // Walking is the frames she really moves: where she spawns, a wall may stop her for a while.
            if (t < 1.6 && annOwn.MovementController!.Velocity.X != 0)
            {
                writtenWalking += annOwn.PacketsWritten - before;
                walkingSeconds += h.FrameStep;
            }

            // Standing is counted from 3 s to 5 s, well after the keys are released at 1.6 s. That
            // window of 2 s is the divisor in the check below.
            writtenStanding += t >= 3 ? annOwn.PacketsWritten - before : 0;
            var now = annOnBob.Transform.Position;
            largestStep = MathF.Max(largestStep, Vector2.Distance(now, last));
            last = now;
        }

        ann.Context.Input.State.SetKey(Key.A, false);
        double seconds = h.Now - start;
        int sent = annOwn.PacketsWritten - written;
        int received = annOnBob.PacketsRead - read;
        // 16 a second while she walks; standing still, only the keyframes (2 a second).
        Assert.True(walkingSeconds > 0.8, $"ann walked only {walkingSeconds:0.00} s");
        Assert.InRange(writtenWalking / walkingSeconds, 15.0, 17.0);
        // The band allows 3 to 5 packets in the two seconds.
        Assert.InRange(writtenStanding / 2.0, 1.5, 2.5);
        Assert.InRange(received, sent * 0.6, sent);        // the simulated network loses and reorders some on both hops

        // The copy runs along the owner's track at the owner's pace: no frame moves it by more than two
        // physics steps of a fast character would.
        Assert.True(largestStep <= 2 * 0.02f * 14f + 1e-3f, $"largest step {largestStep}");
        // Without this a copy that stood still would pass the limit above.
        Assert.True(largestStep > 0.05f, "the copy never moved");

        h.Until(() => annOwn.MovementController!.IsGrounded, "ann stands on a platform");
        // The copies play the track with a delay, so they need time after the owner has come to
        // rest.
        h.Run(1);
        Assert.True(Vector2.Distance(annOwn.Transform.Position, annOnBob.Transform.Position) < 0.05f,
            $"owner at {annOwn.Transform.Position}, copy at {annOnBob.Transform.Position}");
        Assert.True(Vector2.Distance(annOwn.Transform.Position, annOnCat.Transform.Position) < 0.05f);
        Assert.All(new[] { ann, bob, cat }, c => Assert.DoesNotContain(c.Log.Lines(LogLevel.Error), l => l.Contains("PlayerController")));
    }

    [Fact]
    public void Facing_and_the_weapon_holder_follow_the_owner_both_ways_on_remote_copies()
    {
        using var h = StartedMatch(out var ann, out var bob, out _);
        var annOwn = CopyOf(ann, ann);
        var annOnBob = CopyOf(bob, ann);

        // Left, right, left: the turn is tested in both directions, not just away from the
        // starting pose.
        foreach (var (key, facing) in new[] { (Key.A, -1f), (Key.D, 1f), (Key.A, -1f) })
        {
            ann.Context.Input.State.SetKey(key, true);
            h.Run(0.5);
            ann.Context.Input.State.SetKey(key, false);
            // Time for the last state to reach the copy. The facing must also outlast the released
            // key.
            h.Run(0.3);

            Assert.Equal(facing, annOwn.Transform.LocalScale.X);
            Assert.Equal(facing, annOnBob.Transform.LocalScale.X);
            var holder = annOnBob.WeaponHandler!;
            // TransformNormal leaves out the translation but keeps the mirroring of the parent's
            // scale, so this is the barrel's direction in the world. Above 0.99 means within about
            // 8 degrees of level.
            var barrel = Vector2.Normalize(Vector2.TransformNormal(Vector2.UnitX, holder.LocalToWorldMatrix));
            Assert.True(barrel.X * facing > 0.99f, $"facing {facing}: barrel {barrel}");
            // The holder's up axis must still point up, or the weapon would hang upside down when
            // facing left.
            Assert.True(Vector2.TransformNormal(Vector2.UnitY, holder.LocalToWorldMatrix).Y > 0);
        }
    }

    [Fact]
    public void A_landing_after_a_jump_plays_once_on_every_client_and_a_dead_owner_leaves_the_copies_where_they_were()
    {
        using var h = StartedMatch(out var ann, out var bob, out var cat);
        var annOwn = CopyOf(ann, ann);
        h.Until(() => annOwn.MovementController!.IsGrounded, "ann stands on a platform");
        // Lets the landing from the spawn sound on the copies too, before the counts are taken.
        h.Run(0.5);
        var copies = new[] { annOwn, CopyOf(bob, ann), CopyOf(cat, ann) };
        int Landings(PlayerController p) => p.AudioSource!.History.Count(s => s.StartsWith("land.", StringComparison.Ordinal));
        var before = copies.Select(Landings).ToArray();

        ann.Context.Input.State.SetKey(Key.Space, true);
        h.Frame();
        h.Frame();
        ann.Context.Input.State.SetKey(Key.Space, false);
        // Needed before the next wait, which would otherwise succeed at once while she is still
        // standing.
        h.Until(() => !annOwn.MovementController!.IsGrounded, "ann is in the air");
        h.Until(() => annOwn.MovementController!.IsGrounded, "ann is back on the ground");
        h.Run(1);

        for (int i = 0; i < copies.Length; i++)
        {
            // Exactly one more on the owner and on both copies: a missing landing fails as well as
            // a doubled one.
            Assert.Equal(before[i] + 1, Landings(copies[i]));
        }

        Assert.Contains("jump.rookie", annOwn.AudioSource!.History);
        Assert.DoesNotContain("jump.rookie", copies[1].AudioSource!.History);

        // Ann dies: her stream now carries the origin, which the copies never head for.
        var where = copies[1].Transform.Position;
        ann.As(() => annOwn.Health = 0);
        // Long enough for the death to arrive, short enough that the copies still exist; they are
        // gone after the further second below.
        h.Run(0.6);
        Assert.True(annOwn.IsDead);
        Assert.True(Vector2.Distance(where, copies[1].Transform.Position) < 0.05f);
        // The origin did arrive as the latest position, so the copy stayed put although it had
        // received it.
        Assert.Equal(Vector2.Zero, copies[1].LatestPos);

        h.Run(1);
        Assert.False(copies[1]);
        Assert.False(copies[2]);
    }

    [Fact]
    public void Over_loopback_udp_a_character_appears_on_the_other_client_and_its_copy_follows_it()
    {
        using var h = MatchHarness.OverUdp();
        var ann = h.NewClient("ann");
        var bob = h.NewClient("bob");
        h.JoinRoom(2, joining: [ann, bob]);
        h.LoadGame(ann, ann, bob);
        h.Until(() => Characters(bob).Count == 2 && Characters(ann).Count == 2, "both clients see both characters");
        var annOwn = CopyOf(ann, ann);
        var annOnBob = CopyOf(bob, ann);
        h.Until(() => annOwn.MovementController!.IsGrounded, "ann stands on a platform");

        // Whatever puts her elsewhere, the copy follows over the wire.
        var target = annOwn.Transform.Position + new Vector2(0, 2);
        ann.As(() => { annOwn.Teleport(new Vector3(target, 0)); return 0; });
        // Both conditions must hold in the same frame. Right after the teleport IsGrounded may
        // still be true, but the copy is then about 2 units away, so the wait cannot end too
        // early.
        h.Until(() => annOwn.MovementController!.IsGrounded && Vector2.Distance(annOnBob.Transform.Position, annOwn.Transform.Position) < 0.05f, "bob's copy of ann has caught up");
        Assert.False(annOnBob.IsOwned);
        Assert.True(annOnBob.PacketsRead > 0);
    }
}
