using System.Numerics;
using Korvane.Bots;
using Korvane.Engine;
using Korvane.Game.Tests.Fakes;
using Korvane.Lobby;
using Korvane.Match;
using Korvane.Player;


namespace Korvane.Game.Tests.Bots;

/// <summary>
/// Bots pass to the new master client when the old one leaves: the characters it already has must move
/// under their brains, the dead must go, and no bot may come back twice.
/// </summary>
public sealed class BotHandoverTests
{
    private static List<BotSpawner> Spawners(BotRig rig) =>
        rig.Client.Context.SceneManager.ActiveScene.FindObjectsOfType<BotSpawner>().ToList();

    /// <summary>The rig's bots, as another client (the master) controls them.</summary>
    private static FakePlayer HandToAnotherMaster(BotRig rig)
    {
        var other = rig.Network.AddJoinedPlayer(2, "Host", score: 0);
        rig.Network.Room.MasterClientNumber = 2;
        return other;
    }

    private static void TakeOver(BotRig rig)
    {
        using var scope = rig.Client.Context.MakeCurrent();
        rig.Network.SwitchMaster(rig.Network.Room.Players.Single(p => p.Number == 1));
    }

    private static List<PlayerController> LiveCharactersOf(BotRig rig, int bot) =>
        rig.Gm.Roster.PlayerControllers.Where(p => p && p.IsBot && !p.IsDead && p.PlayerInstance?.PlayerId == bot).ToList();

    [Fact]
    public void A_bot_handed_to_this_client_gets_its_physics_back_and_walks_under_its_brain()
    {
        using var rig = new BotRig(bots: 1);
        rig.Box(new Vector2(-30, -1), new Vector2(30, 0));
        var bot = rig.Bot;
        var body = bot.MovementController!.Rg!;
        float ownMass = body.Mass, ownGravity = body.GravityScale;
        rig.Destination(new Vector2(8, 0.05f));

        // Controlled elsewhere, the copy is weightless and heavy, held where the stream puts it.
        HandToAnotherMaster(rig);
        rig.Place(bot, new Vector2(0, 3));
        rig.Run(0.5);
        Assert.Equal((MovementController.RemoteMass, 0f), (body.Mass, body.GravityScale));
        Assert.InRange(bot.MovementController.Position.Y, 2.9f, 3.1f);

        TakeOver(rig);
        rig.Run(0.1);
        Assert.Equal((ownMass, ownGravity), (body.Mass, body.GravityScale));
        Assert.True(bot.MovementController.IsMine);
        rig.Run(1.9);
        Assert.True(bot.MovementController.IsGrounded, "the body falls to the floor");
        Assert.True(bot.MovementController.Position.X > 1, $"the brain walks it towards its destination (x = {bot.MovementController.Position.X})");
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void The_new_master_removes_a_dead_bot_the_old_one_left_behind_and_brings_it_back_once()
    {
        using var rig = new BotRig(bots: 1, started: false, configure: g => g.Rules = g.Rules with { RespawnTime = 2 });
        rig.Box(new Vector2(-30, -1), new Vector2(30, 0));
        rig.Gm.GameStarted = true;
        int bot = rig.Bot.PlayerInstance!.PlayerId;
        var spawner = Spawners(rig).Single();
        HandToAnotherMaster(rig);
        var corpse = rig.Bot;
        using (rig.Client.Context.MakeCurrent())
        {
            corpse.Health = 0;
        }

        // The old master left before its removal of the character arrived: the corpse stays.
        rig.Run(3);
        Assert.True(corpse && corpse.IsDead);
        Assert.False(spawner.Dead);

        TakeOver(rig);
        rig.Run(1.1);
        Assert.False(corpse);
        Assert.True(spawner.Dead);
        rig.Run(2.5);
        Assert.Single(LiveCharactersOf(rig, bot));
        Assert.Equal(1, spawner.Respawns);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_new_master_respawns_no_bot_that_the_old_master_already_brought_back(int bots)
    {
        using var rig = new BotRig(bots: bots, started: false, configure: g => g.Rules = g.Rules with { RespawnTime = 2 });
        rig.Box(new Vector2(-30, -1), new Vector2(30, 0));
        rig.Gm.GameStarted = true;
        HandToAnotherMaster(rig);

        // Every bot dies once on the other master, which removes the character and makes the next one.
        foreach (var pc in rig.Bots)
        {
            using var scope = rig.Client.Context.MakeCurrent();
            pc.Health = 0;
        }

        rig.Run(0.2);
        using (rig.Client.Context.MakeCurrent())
        {
            foreach (var pc in rig.Gm.Roster.PlayerControllers.Where(p => p.IsBot).ToList())
            {
                EngineObject.Destroy(pc.GameObject);
            }
        }

        rig.Run(0.2);
        Assert.All(Spawners(rig), s => Assert.True(s.Dead));
        using (rig.Client.Context.MakeCurrent())
        {
            // The other master's new characters arrive here (the fake creates them as if it were that master).
            rig.Network.Room.MasterClientNumber = 1;
            for (int i = 0; i < bots; i++)
            {
                rig.Network.InstantiateRoomObject(rig.Gm.PlayerTemplate, new Vector2(i, 0.05f), 0, [BotNumbers.Of(i)]);
            }

            rig.Network.Room.MasterClientNumber = 2;
        }

        rig.Run(0.5);
        Assert.All(Spawners(rig), s => Assert.False(s.Dead));
        foreach (var pc in rig.Bots)
        {
            BotRig.Brain(pc).Enabled = false; // no fights: any respawn below would be a second character
        }

        // Then that master leaves; this client takes over well after the respawn time.
        rig.Run(3);
        TakeOver(rig);
        rig.Run(4);
        for (int i = 0; i < bots; i++)
        {
            Assert.Single(LiveCharactersOf(rig, BotNumbers.Of(i)));
        }

        Assert.All(Spawners(rig), s => Assert.Equal(0, s.Respawns));
        Assert.Equal(bots, rig.Gm.Roster.PlayerControllers.Count(p => p && p.IsBot));
    }
}
