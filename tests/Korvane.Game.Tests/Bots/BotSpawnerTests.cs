/*
 * Checks the respawn path by killing bots in a small level and watching the scene's spawners and
 * the fake network's list of created objects. The tests set health to zero through Kill, run
 * frames, then compare the spawner's Dead flag and Respawns count with what the network created.
 * The first test stays master client throughout. The second hands that role to another player
 * before the kill and takes it back at the end.
 */
using System.Numerics;
using Korvane.Bots;
using Korvane.Engine;
using Korvane.Lobby;
using Korvane.Player;

namespace Korvane.Game.Tests.Bots;

/// <summary>Bots come back after they die, once per bot, and only the master client brings them back.</summary>
public sealed class BotSpawnerTests
{
    private static List<BotSpawner> Spawners(BotRig rig) =>
        rig.Client.Context.SceneManager.ActiveScene.FindObjectsOfType<BotSpawner>().ToList();

    private static void Kill(BotRig rig, PlayerController pc)
    {
        using var scope = rig.Client.Context.MakeCurrent();
        pc.Health = 0;
    }

    [Fact]
    public void Each_bot_gets_one_spawner_and_comes_back_after_the_respawn_time_however_often_it_dies()
    {
        using var rig = new BotRig(bots: 2, started: false, configure: g => g.Rules = g.Rules with { RespawnTime = 3 });
        rig.Box(new Vector2(-30, -1), new Vector2(30, 0));
        Assert.Equal(2, Spawners(rig).Count);
        Assert.Equal([-2, -1], Spawners(rig).Select(s => s.BotId).Order());
        rig.Gm.GameStarted = true;

        for (int death = 0; death < 2; death++)
        {
            // The bot is looked up afresh on each pass, because the previous pass replaced its
            // character.
            var old = rig.Bots.Single(b => BotRig.Brain(b).BotId == -2);
            Kill(rig, old);

            // The character object goes a second after the death; the respawn comes 3 s after that.
            double gone = -1, back = -1, t = 0;
            // Six seconds cover the one-second removal and the three-second wait, with about two
            // to spare.
            rig.Run(6, () =>
            {
                t += 1.0 / 60;
                // The reference itself stays non-null; the engine object tests false once it is
                // destroyed.
                if (gone < 0 && !old)
                {
                    gone = t;
                }

                // The corpse is still listed among the bots for about a second, so without
                // excluding it the bot would count as back at once.
                if (back < 0 && rig.Bots.Any(b => b != old && BotRig.Brain(b).BotId == -2))
                {
                    back = t;
                }
            });

            Assert.InRange(gone, 0.9, 1.1);
            Assert.InRange(back - gone, 3.0 - 0.02, 3.0 + 0.05);
            var fresh = rig.Bots.Single(b => BotRig.Brain(b).BotId == -2);
            Assert.NotSame(old, fresh);
            Assert.Equal(new Vector2(0, 0.05f), rig.Network.Spawned[^1].Position);
            Assert.Equal([-2], rig.Network.Spawned[^1].Data);
            Assert.True(rig.Network.Spawned[^1].RoomObject);
        }

        Assert.Equal(2, Spawners(rig).Count);
        Assert.Equal(2, Spawners(rig).Single(s => s.BotId == -2).Respawns);
        Assert.Null(BotRig.Brain(rig.Bots.Single(b => BotRig.Brain(b).BotId == -2)).Spawner);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_client_that_is_not_the_master_client_never_creates_characters()
    {
        using var rig = new BotRig(bots: 1, started: false, configure: g => g.Rules = g.Rules with { RespawnTime = 1 });
        rig.Box(new Vector2(-30, -1), new Vector2(30, 0));
        rig.Gm.GameStarted = true;
        var spawner = Spawners(rig).Single();
        rig.Network.AddJoinedPlayer(2, "Host", score: 0);
        rig.Network.Room.MasterClientNumber = 2;
        // Counted after the rig made its own characters, so any later creation shows up as a
        // difference.
        int created = rig.Network.Spawned.Count;

        Kill(rig, rig.Bot);
        using (rig.Client.Context.MakeCurrent())
        {
            // As a remote copy would be: its owner removes it.
            EngineObject.Destroy(rig.Bot.GameObject);
        }

        rig.Run(4);
        Assert.True(spawner.Dead);
        Assert.Equal(created, rig.Network.Spawned.Count);
        Assert.Equal(0, spawner.Respawns);

        // Made master client later, it brings the bot back at once: the wait has long passed.
        rig.Network.Room.MasterClientNumber = 1;
        // A single frame is enough only if the respawn time also ran while this client was not the
        // master.
        rig.Frame();
        Assert.False(spawner.Dead);
        Assert.Equal(1, spawner.Respawns);
    }
}
