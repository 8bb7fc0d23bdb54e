/*
 * Tests the match manager on one client over a fake network, covering the readiness poll, map
 * choice, start and end of the match, respawning, emotes and the way back to the menu. Solo
 * prepares the client and its room, and Match then adds a manager with maps, so Solo has to come
 * first. Three things move separately: Loop.RunFor runs frames, net.ServerTime changes when a test
 * sets it, and room writes take effect when Deliver is called. Tests hold back one of them to look
 * at the state between a write and its echo.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Game.Tests.Fakes;
using Korvane.Level;
using Korvane.Lobby;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Game.Tests.Match;

public sealed class GameManagerTests
{
    private static readonly string Arena = Path.Combine(ContentFolder.Path!, "maps", "arena.tmj");

    /// <summary>
    /// Registers the character template before the manager exists, because the manager spawns
    /// "TestCharacter" in its first frame. The arena data is built once per requested map, giving
    /// separate map objects with the same layout, whose index in gm.Maps is the number the room
    /// property refers to.
    /// </summary>
    private static GameManager Match(FakeClient client, int maps = 1)
    {
        client.Context.Templates.Register("TestCharacter", () => new GameObject("TestCharacter") { Tag = "Player" });
        Assert.True(MapLoader.TryLoad(Arena, out var data, out var error), error);
        return client.AddGameManager(gm =>
        {
            for (int i = 0; i < maps; i++)
            {
                gm.Maps.Add(MapBuilder.Build(data!));
            }
        });
    }

    /// <summary>
    /// Ann is the local player and the sole one in the room, which names map 0. Her score starts at
    /// -1, so the manager's first frame still has a score of 0 to publish.
    /// </summary>
    private static FakeClient Solo(int capacity = 2)
    {
        var client = new FakeClient();
        client.Network.AddJoinedPlayer(1, "ann", local: true, score: -1);
        client.Network.Room.MaxPlayers = capacity;
        client.Network.Room.Properties[RoomKeys.Map] = 0;
        return client;
    }

    [Fact]
    public void The_readiness_poll_runs_first_after_one_second_then_every_half_second()
    {
        using var client = Solo();
        var gm = Match(client);
        // Counts the countdown writes. As their echo is held back, each poll publishes again, so
        // this number equals the polls made.
        int Polls() => client.Network.RoomWrites.Count(w => w.ContainsKey(RoomKeys.GameStartsIn));

        client.Loop.RunFor(0.1, 0.05);
        client.Network.Deliver(); // "score" 0 from the first frame; the countdown's echo stays back from here on
        // Loop time is now 0.9 s, just short of the first poll. The next two steps reach 1.05 s
        // and 1.55 s, past the polls due at 1.0 s and 1.5 s.
        client.Loop.RunFor(0.8, 0.05);
        Assert.Equal(0, Polls());
        client.Loop.RunFor(0.15, 0.05);
        Assert.Equal(1, Polls());
        client.Loop.RunFor(0.5, 0.05);
        Assert.Equal(2, Polls());
        Assert.Equal(client.Network.ServerTime + 3, (double)client.Network.RoomWrites.Last(w => w.ContainsKey(RoomKeys.GameStartsIn))[RoomKeys.GameStartsIn]!);
    }

    [Fact]
    public void Only_the_map_the_room_names_is_active()
    {
        using var client = Solo();
        // Index 1 of three differs from both the first and the last map, so a manager that ignored
        // the property would be noticed.
        client.Network.Room.Properties[RoomKeys.Map] = 1;
        var gm = Match(client, maps: 3);

        client.Loop.RunFor(0.05, 0.05);

        Assert.Equal(1, gm.ChosenMap);
        Assert.Equal([false, true, false], gm.Maps.Select(m => m.GameObject.ActiveSelf));
        Assert.Same(gm.Maps[1], gm.ActiveMap);
        Assert.True(gm.Rules.DeadZone);
        Assert.Equal(-17, gm.Rules.DeadZoneOffset);
    }

    [Fact]
    public void The_start_sends_started_and_then_the_start_time_as_a_second_update()
    {
        using var client = Solo();
        var gm = Match(client);
        var net = client.Network;
        // The first frame publishes ann's score and the delivery brings it back. The next second
        // then includes a poll that finds her ready, and delivering its write starts the
        // countdown.
        client.Loop.RunFor(0.05, 0.05);
        net.Deliver();
        client.Loop.RunFor(1.0, 0.05);
        net.Deliver();
        Assert.True(gm.StartingCountdownStarted);

        // Server time is moved by hand past the three seconds of countdown, as running the loop
        // does not advance it.
        net.ServerTime += 3;
        client.Loop.RunFor(0.1, 0.05);

        // Earlier writes such as the countdown are skipped, so the list begins with the start
        // itself. Nothing is delivered during the two frames, which would reveal a repeated send.
        var writes = net.RoomWrites.SkipWhile(w => !w.ContainsKey(RoomKeys.Started)).ToList();
        Assert.Equal(["{started=True}", $"{{gameStartTime={net.ServerTime}}}"], writes.Take(2).Select(w => w.ToString()));
        Assert.Equal(2, writes.Count); // sent once, not again while waiting for the echo
        Assert.False(gm.IsInvoking("CheckIfAllPlayersReady"));
    }

    [Fact]
    public void A_frame_between_started_and_the_start_time_does_not_end_the_match()
    {
        using var client = Solo();
        var gm = Match(client);
        var net = client.Network;
        // With no start time in the room, reading it as 0 would make the match look 5000 s old and
        // long over.
        net.ServerTime = 5000; // a server that has run for a while
        net.SetRoomProperties(new Properties { [RoomKeys.Started] = true });
        net.Deliver();

        client.Loop.RunFor(0.5, 0.05);

        Assert.True(gm.GameStarted);
        Assert.DoesNotContain(net.RoomWrites, w => w.ContainsKey(RoomKeys.Rankings));
    }

    [Fact]
    public void A_cleared_start_time_ends_a_started_match_but_not_one_that_has_yet_to_start()
    {
        using var client = Solo();
        var gm = Match(client);
        var net = client.Network;
        // A start time of 0 arrives while the match has not started, so it must not count as an
        // end. The same value further down does, because by then the match has started with a real
        // time.
        net.SetRoomProperties(new Properties { [RoomKeys.GameStartTime] = 0.0 });
        net.Deliver();
        net.SetRoomProperties(new Properties { [RoomKeys.Started] = true });
        net.SetRoomProperties(new Properties { [RoomKeys.GameStartTime] = net.ServerTime });
        net.Deliver();
        client.Loop.RunFor(0.2, 0.05);
        Assert.DoesNotContain(net.RoomWrites, w => w.ContainsKey(RoomKeys.Rankings));

        net.SetRoomProperties(new Properties { [RoomKeys.GameStartTime] = 0.0 });
        net.Deliver();
        client.Loop.RunFor(0.05, 0.05);

        var end = Assert.Single(net.RoomWrites, w => w.ContainsKey(RoomKeys.Rankings));
        Assert.Equal("{rankings=[ann], draw=False}", end.ToString());
        Assert.False(net.Room.IsVisible);
    }

    [Fact]
    public void A_dead_local_player_respawns_at_a_spawn_point_after_the_respawn_time()
    {
        using var client = Solo();
        var gm = Match(client);
        var net = client.Network;
        // A fixed seed makes the choice of spawn point repeatable.
        client.Context.Random.Reseed(3);
        client.Loop.RunFor(0.05, 0.05);
        var spawnPoints = gm.ActiveMap!.PlayerSpawnPoints.Select(t => t.Position).ToList();
        Assert.Single(net.Spawned);

        gm.Dead = true;
        client.Loop.RunFor(0.05, 0.05);
        // DeathTime holds the server time at which the respawn is due, five seconds ahead, and not
        // the moment of death.
        Assert.Equal(net.ServerTime + 5, gm.DeathTime);
        Assert.Equal(5f, gm.CurRespawnTime);
        net.ServerTime += 4.5;
        client.Loop.RunFor(0.05, 0.05);
        // 4.5 of the 5 seconds have passed, leaving 0.5, and no second character has been spawned
        // yet.
        Assert.Equal(0.5f, gm.CurRespawnTime, 3);
        Assert.Single(net.Spawned);

        // Exactly 5 seconds have now passed, and reaching the due time is enough to respawn.
        net.ServerTime += 0.5;
        client.Loop.RunFor(0.05, 0.05);

        Assert.False(gm.Dead);
        Assert.Equal(0, gm.DeathTime);
        Assert.Equal(2, net.Spawned.Count);
        var (template, position, data, roomObject) = net.Spawned[1];
        Assert.Equal(("TestCharacter", false), (template, roomObject));
        Assert.Contains(position, spawnPoints);
        Assert.Equal(new object?[] { 0, -1 }, data);
        Assert.Same(gm.OurPlayer!.Object, gm.OurPlayer.Object);
    }

    [Fact]
    public void An_emote_is_sent_only_for_a_living_local_character()
    {
        using var client = Solo();
        var gm = Match(client);
        client.Loop.RunFor(0.05, 0.05);
        var emotes = new List<int>();

        // The emote is a call of the character's; the probe beside it hears the call arrive.
        gm.OurPlayer!.GameObject.AddComponent<PlayerController>();
        gm.OurPlayer.GameObject.AddComponent<EmoteProbe>().Heard = emotes;

        // Emote 2 goes out. Emote 3 is dropped because the player is dead, and emote 4 because the
        // character has been destroyed, although Dead is false again.
        gm.DoEmote(2);
        gm.Dead = true;
        gm.DoEmote(3);
        gm.Dead = false;
        EngineObject.Destroy(gm.OurPlayer.GameObject);
        client.Loop.RunFor(0.05, 0.05);
        gm.DoEmote(4);

        Assert.Equal([2], emotes);
        Assert.Equal(["Emote"], client.Network.Rpcs);
    }

    [Fact]
    public void A_master_change_publishes_a_start_time_only_when_none_exists()
    {
        using var client = Solo();
        var bob = client.Network.AddJoinedPlayer(2, "bob");
        Match(client);
        var net = client.Network;

        net.SwitchMaster(bob);
        // The change of master finds no start time and writes one. Once that is delivered the room
        // has a value, so the change back adds no second write.
        Assert.Equal($"{{gameStartTime={net.ServerTime}}}", Assert.Single(net.RoomWrites).ToString());

        net.Deliver();
        net.SwitchMaster(net.Me);
        Assert.Single(net.RoomWrites, w => w.ContainsKey(RoomKeys.GameStartTime));
    }

    [Fact]
    public void Leaving_and_disconnection_go_to_the_menu_through_the_loading_scene()
    {
        using var client = Solo();
        var gm = Match(client);
        MainMenuScene.RegisterIfMissing(client.Context);
        client.Loop.RunFor(0.05, 0.05);

        DataCarrier.Message = "old";
        // Quitting replaces the old message with an empty one and stores the menu as the scene to
        // load. The active scene is first the loading screen.
        gm.QuitMatch();
        client.Network.Deliver();
        Assert.Equal(("", "MainMenu"), (DataCarrier.Message, DataCarrier.SceneToLoad));
        client.Loop.RunFor(0.05, 0.05);
        Assert.Equal("LoadingScreen", client.Context.SceneManager.ActiveScene.Name);

        var other = Match(client);
        client.Network.RaiseDisconnected();
        Assert.Equal("Connection to the server lost.", DataCarrier.Message); // the fake gives no reason
    }

    /// <summary>
    /// Sits on the character's own object and receives the network call by its method name, Emote,
    /// adding each id to the list the test handed over.
    /// </summary>
    private sealed class EmoteProbe : Behaviour
    {
        public List<int> Heard = new();

        [NetworkRpc]
        private void Emote(int id) => Heard.Add(id);
    }
}
