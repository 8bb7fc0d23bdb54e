/*
 * Tests PlayerController from spawn to death in a CharacterRig, which supplies a game, a floor and
 * one locally controlled character, rig.Mine. Remote copies come from rig.RemoteCopy and are fed
 * by hand: a test builds a packet with TestStream and passes it to OnStreamRead with the time it
 * was sent. In the other direction OnStreamWrite fills a TestStream that the test decodes. Tests
 * of the playback of a track must advance rig.Network.ServerTime together with the frames, because
 * packet times are on that clock. The other tests just step frames, 60 to the second by default.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Game.Tests.Player;

public class PlayerControllerTests
{
    [Fact]
    public void The_spawn_sequence_binds_the_record_body_statistics_hat_and_match_list()
    {
        // Two different numbers, neither of them 0, so a swapped or defaulted index would show.
        using var rig = new CharacterRig(character: 2, hat: 3);
        var pc = rig.Mine;
        var zip = DataCarrier.Characters[2];

        Assert.Same(rig.Gm.Roster.Players.Single(p => p.PlayerId == 1), pc.PlayerInstance);
        Assert.True(pc.IsPlayerOurs);
        Assert.False(pc.IsBot);
        Assert.Equal(2, pc.CurCharacterId);
        Assert.Same(zip, pc.CurCharacter!.Data);
        for (int i = 0; i < pc.Characters.Count; i++)
        {
            // Exactly one body is active, the one at the chosen index.
            Assert.Equal(i == 2, pc.Characters[i].Animator!.GameObject.ActiveSelf);
        }

        Assert.Equal(zip.MaxHealth, pc.Health);
        Assert.Equal(zip.MoveSpeed, pc.MovementController!.MoveSpeed);
        Assert.Equal(zip.JumpForce, pc.MovementController.JumpForce);
        Assert.Equal(zip.Grenades, pc.CurGrenadeCount);
        Assert.True(pc.MovementController.IsMine);
        // The starting weapon is recorded as the complement of the character's number: ~2 = -3.
        // Character 0 gives -1, so the value stays distinct from the 0 of an unarmed character.
        Assert.Equal(~2, pc.LastWeaponId);
        Assert.Same(zip.StartingWeapon, pc.OriginalWeapon);

        var hat = Assert.Single(pc.CosmeticsManager!.SpawnedItems);
        Assert.Equal(Catalogue.Current.Hats[3].ObjectTemplate, hat.Name);
        // The hat hangs on the chosen body's own hat point with no offset, so it moves with that
        // body.
        Assert.Same(pc.CurCharacter.HatPoint, hat.Transform.Parent);
        Assert.Equal(Vector2.Zero, hat.Transform.LocalPosition);

        Assert.Contains(pc, rig.Gm.Roster.PlayerControllers);
        Assert.Same(pc, rig.Gm.Roster.GetPlayerControllerOfPlayer(pc.PlayerInstance!));
        Assert.Same(pc, rig.Gm.Roster.GetPlayerControllerOfPlayer("Me"));
        Assert.Empty(rig.Errors);

        // The destruction takes effect in the next frame, and the roster must have let go of the
        // character by then.
        EngineObject.Destroy(pc.GameObject);
        rig.Frame();
        Assert.Empty(rig.Gm.Roster.PlayerControllers);
    }

    [Fact]
    public void A_body_without_starting_weapon_spawns_unarmed_and_one_without_jump_sounds_jumps_silently()
    {
        // The entry names neither a weapon nor sounds, so both are missing from the parsed
        // character.
        var plain = Catalogue.Parse("""{ "characters": [ { "name": "Plain", "moveSpeed": 40, "jumpForce": 10 } ], "hats": [] }""")!;
        using var rig = new CharacterRig(character: 0, catalogue: plain);
        var pc = rig.Mine;
        rig.Frames(20);
        Assert.Null(pc.OriginalWeapon);
        Assert.Equal(0, pc.LastWeaponId);
        Assert.True(pc.MovementController!.IsGrounded);
        // Counted after the character has settled on the floor, so that a landing sound is not
        // mistaken for a jump sound.
        int played = pc.AudioSource!.PlayCount;

        pc.Jump();

        Assert.Equal(10f, pc.MovementController.Velocity.Y);
        Assert.Equal(played, pc.AudioSource.PlayCount);
    }

    [Fact]
    public void A_participant_without_hat_wears_nothing()
    {
        using var rig = new CharacterRig(character: 0, hat: -1);
        Assert.Empty(rig.Mine.CosmeticsManager!.SpawnedItems);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_character_without_a_record_is_removed_where_it_is_controlled_and_waits_hidden_elsewhere_until_the_record_comes()
    {
        using var rig = new CharacterRig();
        // The roster has no player 9 yet, which stands for a character that arrives before the
        // news of its player.
        var remote = rig.RemoteCopy(owner: 9, at: new Vector2(3, 1));
        rig.Frame();

        // Another client's copy can come before the news of its player: hidden, no error.
        Assert.False(remote.GameObject.ActiveSelf);
        Assert.DoesNotContain(remote, rig.Gm.Roster.PlayerControllers);
        Assert.Empty(rig.Errors);

        // The record arrives while the copy is hidden. One frame later it must have found the
        // record, shown itself and joined the roster's list.
        rig.Network.EnterPlayer(9, "Nia", character: 1);
        rig.Frame();
        Assert.True(remote.GameObject.ActiveSelf);
        Assert.Contains(remote, rig.Gm.Roster.PlayerControllers);
        Assert.Same(rig.Gm.Roster.GetPlayerInstance(9), remote.PlayerInstance);
        Assert.Equal(1, remote.CurCharacterId);
        Assert.Empty(rig.Errors);

        // On the client that controls it, a character without a record is removed. A player who has left
        // the room leaves its character to the master client: that is the end of a departure, no error.
        var leftBehind = NetworkView.Spawn(new TestObject(900, CharacterTemplates.PlayerTemplateName, [0, 0], owner: 10, isMine: true), Vector2.Zero, 0);
        // Player 10 is not in the room, and isMine makes this client the controller, so waiting
        // would be pointless. Two frames leave time for the failed lookup and the deferred
        // destruction.
        rig.Frames(2);
        Assert.False(leftBehind);
        Assert.Empty(rig.Errors);
        Assert.Contains(rig.Client.Log.Lines(LogLevel.Info), l => l.Contains("player 10 has left the room", StringComparison.Ordinal));

        // A bot the roster does not know is a fault: removed, with an error.
        var unknownBot = NetworkView.Spawn(new TestObject(901, CharacterTemplates.PlayerTemplateName, [BotNumbers.Of(7), 0], owner: 0, isMine: true), Vector2.Zero, 0);
        // A bot is told apart by the number in its spawn data, where a human's character has 0.
        // Such a number cannot belong to a player who left, so the missing record is logged as an
        // error.
        rig.Frames(2);
        Assert.False(unknownBot);
        Assert.Contains(rig.Errors, e => e.Contains($"no participant record for number {BotNumbers.Of(7)}", StringComparison.Ordinal));
    }

    [Fact]
    public void Facing_follows_the_aim_and_the_weapon_holder_points_at_it_upright_both_ways()
    {
        using var rig = new CharacterRig();
        // On a remote copy the test can set the aim target itself, without local input.
        var pc = rig.RemoteCopy(owner: 2, at: new Vector2(0, 0.02f));
        rig.Frame();
        var holder = pc.WeaponHandler!;

        // One aim in each quadrant, as seen from the weapon, with the horizontal scale it should
        // give: the sign follows the aim's x and ignores its height.
        var cases = new (Vector2 Aim, float Scale)[]
        {
            (new Vector2(5, 6), 1),
            (new Vector2(-5, 6), -1),
            (new Vector2(-5, -3), -1),
            (new Vector2(5, -3), 1),
        };
        foreach (var (aim, scale) in cases)
        {
            pc.TargetMousePos = new Vector3(aim, 0);
            rig.Frame(0.05);                      // a long frame snaps the smoothed aim
            Assert.Equal(new Vector3(aim, 0), pc.MousePos);
            Assert.Equal(new Vector2(scale, 1), pc.Transform.LocalScale);

            // The world matrix includes the mirrored scale of the character, so barrel and up axis
            // are checked as they appear on screen.
            var m = holder.LocalToWorldMatrix;
            var barrel = Vector2.Normalize(Vector2.TransformNormal(Vector2.UnitX, m));
            var up = Vector2.TransformNormal(Vector2.UnitY, m);
            var wanted = Vector2.Normalize(aim - holder.Position);
            // A dot product above 0.999 means the barrel is within about 2.6 degrees of the aim.
            Assert.True(Vector2.Dot(barrel, wanted) > 0.999f, $"aim {aim}: barrel {barrel}, wanted {wanted}");
            Assert.True(up.Y > 0, $"aim {aim}: the gun is upside down ({up})");
        }

        pc.TargetMousePos = new Vector3(-5, 6, 0);
        rig.Frame(0.05);
        float angleFacingLeft = pc.WeaponHandler!.Rotation;
        // The aim is straight above the character, neither left nor right. The facing must stay at
        // -1 as before, while the holder still turns upwards.
        pc.TargetMousePos = new Vector3(pc.Transform.Position.X, 10, 0);
        rig.Frame(0.05);
        Assert.Equal(new Vector2(-1, 1), pc.Transform.LocalScale);
        Assert.NotEqual(angleFacingLeft, pc.WeaponHandler.Rotation);
    }

    [Fact]
    public void The_owner_streams_its_state_and_the_one_before_it_and_a_dead_character_streams_the_origin()
    {
        using var rig = new CharacterRig();
        var pc = rig.Mine;
        rig.Frames(5);
        pc.MousePos = new Vector3(4, 5, 9);
        pc.Moving = true;
        pc.XInput = -0.5f;
        // Keeps what earlier packets said. The second packet below is not a keyframe, so it is
        // decoded with the same receiver that read the first.
        var receiver = new CharacterStreamReceiver();
        var first = new TestStream();
        pc.OnStreamWrite(first);
        Assert.False(first.Character(receiver).HasPrevious);      // nothing streamed before: no previous state
        var before = pc.MovementController!.Position;
        // 0.0625 s is one sixteenth of a second, and it comes back below as the age of the
        // previous state.
        rig.Network.ServerTime += 0.0625;
        // Moves the character between two packets, so the new and the previous position differ and
        // the teleport count goes up by one.
        pc.Teleport(new Vector3(1, 0.02f, 0));

        var stream = new TestStream { IsKeyframe = false };
        pc.OnStreamWrite(stream);
        var state = stream.Character(receiver);

        // Positions travel on a grid of 1/256 unit: within half a step of the owner's.
        static void Near(Vector2 expected, Vector2 streamed) =>
            Assert.True(Vector2.Distance(expected, streamed) <= 0.5f / 256 * 1.5f, $"{streamed} is not within half a step of {expected}");
        // Half a grid step on both axes is a distance of 1.41 half steps, hence the factor 1.5.
        // The limit comes to about 0.003 units.
        Near(pc.MovementController!.Position, state.Position);
        // The aim travels more coarsely than the position, so the tolerance is wider; its z is not
        // compared.
        Assert.True(Vector2.Distance(new Vector2(4, 5), state.Aim) < 0.13f, $"aim {state.Aim}");
        Assert.True(state.Moving);
        Assert.Equal(pc.IsFalling, state.Falling);
        Assert.Equal(-0.5f, state.Input, 2);
        // Compares the difference, so the test does not depend on how many teleports the spawn
        // itself counted.
        Assert.Equal(1, state.Teleports - first.Character().Teleports);   // one teleport since the first packet
        Assert.True(state.HasPrevious);
        Near(before, state.PreviousPosition);                    // the state before, 62.5 ms older, before the teleport
        Assert.Equal(0.0625f, state.PreviousAge, 3);
        Assert.True(state.TeleportedSincePrevious);

        pc.Health = 0;
        // Setting the health is not enough: the controller turns it into a death while frames run.
        rig.Frames(2);
        Assert.True(pc.IsDead);
        var after = new TestStream();
        pc.OnStreamWrite(after);
        // The origin is what receivers see of a dead character; they must not take it for a place
        // to go to.
        Assert.Equal(Vector2.Zero, after.Character().Position);
    }

    [Fact]
    public void A_remote_copy_follows_the_streamed_track_at_the_owners_pace_a_delay_behind()
    {
        using var rig = new CharacterRig();
        var pc = rig.RemoteCopy(owner: 2, at: new Vector2(0, 0.02f));
        void Frame()
        {
            // Clock and frame advance by the same 0.02 s, so the track plays at its true pace.
            rig.Network.ServerTime += 0.02;
            rig.Frame(0.02);
        }

        for (int i = 0; i < 5; i++)
        {
            Frame();
        }

        Assert.True(Vector2.Distance(new Vector2(0, 0.02f), pc.MovementController!.Position) < 1e-3f);   // no packet yet: stays at its spawn point

        // The owner runs 19.2 units in 0.48 s and stops; each packet arrives 30 ms after it was sent.
        double start = rig.Network.ServerTime;
        // Stamped 30 ms in the past, like the later packets, to imitate a constant delay on the
        // way.
        pc.OnStreamRead(TestStream.Packet(new Vector2(0, 0.02f), Vector2.One), start - 0.03);
        var steps = new List<float>();
        bool ran = false;
        var last = pc.MovementController.Position;
        for (int i = 1; i <= 60; i++)
        {
            Frame();
            double sent = i * 0.02;
            // A packet every third frame, that is every 0.06 s. The copy has to fill the two
            // frames between them by itself.
            if (i % 3 == 0)
            {
                // The run ends at 0.48 s: 40 × 0.48 = 19.2 units. Later packets repeat that
                // position with the running flag off.
                bool running = sent <= 0.48;
                var at = new Vector2((float)(40 * Math.Min(sent, 0.48)), 0.02f);
                pc.OnStreamRead(TestStream.Packet(at, Vector2.One, moving: running, input: running ? 1 : 0), start + sent - 0.03);
                if (running)
                {
                    // The input is taken over as soon as the packet is read, with no frame in
                    // between, whereas the position follows with the delay.
                    Assert.Equal(1f, pc.XInput);
                }
            }

            // Collected over the whole loop, because the running pose is over by the time the loop
            // ends.
            ran |= pc.Moving;
            var now = pc.MovementController.Position;
            steps.Add(now.X - last.X);
            last = now;
        }

        Assert.True(ran);                      // the run pose while it ran
        Assert.False(pc.Moving);
        // The last packet was sent at frame 60, 60 × 0.02 = 1.2 s, and the one before at frame 57,
        // 1.14 s. The times kept are those of sending, not of arrival.
        Assert.Equal(start + 1.2 - 0.03, pc.CurrentPacketTime, 6);
        Assert.Equal(start + 1.14 - 0.03, pc.LastPacketTime, 6);

        // While it runs the copy covers 40 units a second (0.8 a frame, give or take the delay's adjustment); the
        // first frame starts and the last one ends part way.
        var runSteps = steps.Where(d => d > 0.01f).ToList();
        // 19.2 units at 0.8 a frame take 24 frames, so more than 15 rules out a copy that covers
        // the way in a few leaps.
        Assert.True(runSteps.Count > 15, $"{runSteps.Count} frames of running");
        // 6 percent either way: 0.752 to 0.848 units a frame.
        Assert.All(runSteps.Skip(1).SkipLast(1), d => Assert.InRange(d, 0.8f * 0.94f, 0.8f * 1.06f));
        Assert.InRange(pc.MovementController.Position.X, 19.2f - (0.5f / 256), 19.2f + (0.5f / 256));   // on the stream's grid
        // A leftover velocity would carry the copy on past the end of its track.
        Assert.Equal(Vector2.Zero, pc.MovementController.Velocity);
    }

    [Fact]
    public void A_remote_copy_ignores_the_origin_and_drops_a_packet_with_the_same_time_or_an_older_one()
    {
        using var rig = new CharacterRig();
        var pc = rig.RemoteCopy(owner: 2, at: new Vector2(2, 0.02f));
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                rig.Network.ServerTime += 0.02;
                rig.Frame(0.02);
            }
        }

        Frames(1);
        double t = rig.Network.ServerTime;
        pc.OnStreamRead(TestStream.Packet(new Vector2(2, 0.02f), Vector2.One), t);
        pc.OnStreamRead(TestStream.Packet(new Vector2(4, 0.02f), Vector2.One), t + 0.25);
        pc.OnStreamRead(TestStream.Packet(new Vector2(4, 0.02f), Vector2.One), t + 0.3);
        // 30 frames are 0.6 s, past the newest packet at t + 0.3 by more than the delay, so the
        // copy has reached x = 4.
        Frames(30);
        Assert.Equal(4f, pc.MovementController!.Position.X, 3);
        // The baseline for the dropped packets: PacketsRead must not count them.
        int read = pc.PacketsRead;

        // A packet stamped with the same time as the previous one, and one sent before it: both dropped.
        pc.OnStreamRead(TestStream.Packet(new Vector2(9, 0.02f), Vector2.One, moving: true), t + 0.25);
        // The newest accepted time is t + 0.3, so both stamps are too old. Their x of 9 and 7
        // would show up in the checks if either were used.
        pc.OnStreamRead(TestStream.Packet(new Vector2(7, 0.02f), Vector2.One, moving: true), t + 0.2);
        Frames(10);
        Assert.Equal(read, pc.PacketsRead);
        Assert.Equal(4f, pc.NetworkPos.X, 3);
        Assert.Equal(4f, pc.MovementController.Position.X, 3);
        // Two packets with the same time have an interval of zero, and a division by it could put
        // NaN into the position.
        Assert.All(new[] { pc.NetworkPos.X, pc.NetworkPos.Y }, v => Assert.False(float.IsNaN(v)));

        // The owner died: its packets carry the origin, which is never drawn towards.
        pc.OnStreamRead(TestStream.Packet(Vector2.Zero, Vector2.One), t + 0.5);
        // Stamped t + 0.5, this packet is newer than the accepted ones, so its age is no reason to
        // drop it: the copy stays at 4 because the position is the origin.
        Frames(20);
        Assert.Equal(4f, pc.MovementController.Position.X, 3);
    }

    [Fact]
    public void Landing_after_more_than_a_tenth_of_a_second_in_the_air_plays_once_and_a_short_hop_plays_nothing()
    {
        using var rig = new CharacterRig(character: 0);
        var pc = rig.Mine;
        pc.MovementController!.Rg!.GravityScale = 0;   // hold it in place while the floor comes and goes
        var floor = rig.Floor.GetComponent<BoxCollider2D>()!;
        // Lets the landing from the spawn pass before the sounds are counted.
        rig.Frames(10);
        // A function rather than a number, so that the history is counted afresh at each check.
        var landSounds = () => pc.AudioSource!.History.Count(c => c.StartsWith("land.", StringComparison.Ordinal));
        // Counts the dust objects in use at the moment; an object that has gone back to the pool
        // is inactive and no longer counts.
        var dust = () => rig.Pooler.FindPool(PlayerController.LandDustPool)!.PooledObjects.Count(o => o.ActiveSelf);
        int soundsBefore = landSounds();

        floor.Enabled = false;
        // 5 / 60 = 0.083 s stays under the tenth of a second that makes a landing, and the 12
        // frames further down, 0.2 s, are over it.
        rig.Frames(5);                   // 0.083 s without ground
        floor.Enabled = true;
        // Gives the ground check time to find the floor again before the sounds are compared.
        rig.Frames(3);
        Assert.Equal(soundsBefore, landSounds());
        Assert.Equal(0, dust());

        floor.Enabled = false;
        rig.Frames(12);                  // 0.2 s without ground
        floor.Enabled = true;
        rig.Frames(3);
        Assert.Equal(soundsBefore + 1, landSounds());
        Assert.Equal(1, dust());
        Assert.Equal("land.rookie", pc.AudioSource!.History.Last(c => c.StartsWith("land.", StringComparison.Ordinal)));
        // Standing on must not repeat the landing.
        rig.Frames(10);
        Assert.Equal(soundsBefore + 1, landSounds());
    }

    [Fact]
    public void Teleport_places_the_character_and_its_target_without_touching_velocity()
    {
        using var rig = new CharacterRig();
        var pc = rig.Mine;
        rig.Frames(3);
        // Not zero, so a teleport that reset the velocity would be noticed.
        pc.MovementController!.Velocity = new Vector2(3, 2);

        pc.Teleport(new Vector3(10, 12, 5));

        // Checked without a frame in between: Teleport sets the target and the transform at once.
        // A target left at the old place would draw the character back. The z of 5 is dropped.
        Assert.Equal(new Vector2(10, 12), pc.NetworkPos);
        Assert.Equal(new Vector2(10, 12), pc.Transform.Position);
        Assert.Equal(new Vector2(3, 2), pc.MovementController.Velocity);
    }

    [Fact]
    public void Update_others_sets_health_and_shield_on_the_receiving_copy()
    {
        using var rig = new CharacterRig();
        var pc = rig.Mine;
        // Hands the call straight to the view, bypassing the network. The method is named by a
        // string, so renaming it breaks this at run time, not at compile time. The arguments are
        // health, then shield.
        pc.View!.ReceiveRpc("UpdateOthers", [37, 12], new RpcInfo(null, pc.View.OwnerNumber));
        Assert.Equal(37, pc.Health);
        Assert.Equal(12, pc.Shield);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Before_the_start_the_local_player_neither_moves_nor_loses_invulnerability()
    {
        using var rig = new CharacterRig(started: false);
        var pc = rig.Mine;
        // An input from before the start, which the controller must reset to 0.
        pc.XInput = 1;
        // 240 frames are 4 s, longer than the roughly 3 s of protection, so a counter that ran
        // before the start would already have used it up.
        rig.Frames(240);
        Assert.Equal(0f, pc.XInput);
        // This counts the time used up, not the time left: 0 means that the full protection is
        // still ahead.
        Assert.Equal(0f, pc.CurInvulnerability);
        Assert.True(pc.InvulnerabilityIndicator!.ActiveSelf);

        rig.Gm.GameStarted = true;
        // Three seconds plus five frames of slack for the protection to run out once the match has
        // started.
        rig.Frames(60 * 3 + 5);
        Assert.False(pc.Invulnerable);
        Assert.False(pc.InvulnerabilityIndicator.ActiveSelf);
    }

    [Fact]
    public void A_preview_shows_the_locally_chosen_body_and_is_inert()
    {
        using var rig = new CharacterRig();
        // A preview has no participant record to name its body, so the number comes from this
        // local choice.
        DataCarrier.ChosenCharacter = 3;
        // ForPreview is set in the same callback that instantiates the template, before
        // SetAsPreview and before a frame has run.
        var preview = EngineContext.RequireCurrent().Build(() =>
        {
            var go = Templates.Instantiate(CharacterTemplates.PlayerTemplateName, new Vector2(50, 50));
            var pc = go.GetComponent<PlayerController>()!;
            pc.ForPreview = true;
            return pc;
        });
        preview.SetAsPreview();
        rig.Frames(10);

        Assert.Equal(3, preview.CurCharacterId);
        Assert.True(preview.Characters[3].Animator!.GameObject.ActiveSelf);
        Assert.False(preview.Characters[0].Animator!.GameObject.ActiveSelf);
        // Body and network view are gone, so the preview can neither fall nor take part in the
        // match.
        Assert.Null(preview.GetComponent<Rigidbody2D>());
        Assert.Null(preview.GetComponent<NetworkView>());
        Assert.Null(preview.PlayerInstance);
        // There is no floor at this height to hold it up; it stays because it has no body for
        // gravity to act on.
        Assert.Equal(new Vector2(50, 50), preview.Transform.Position);
        // Unlike a networked character without a record, a preview without one is normal and must
        // not log an error.
        Assert.Empty(rig.Errors);
    }
}
