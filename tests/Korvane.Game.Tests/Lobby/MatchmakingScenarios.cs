/*
 * Runs quick matchmaking from the real menu against the in-memory room server, covering joining,
 * bot filling, a join that races the last bot, and a change of master client. Each test opens
 * clients with the Quick timings plus its own overrides, waits until they are in the lobby, and
 * then lets FindMatch create or join a room. Clients learn of changes at different moments, so the
 * tests wait on each client's own view before asserting. The master client adds the bots, and the
 * others read them from the published roster.
 */
using Korvane.Characters;
using Korvane.Game.Tests.Scenarios;
using Korvane.Lobby;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Game.Tests.Lobby;

/// <summary>Quick matchmaking and the bot roster with the real menu, client library and room server.</summary>
public sealed class MatchmakingScenarios
{
    [Fact]
    public void A_quick_match_with_no_open_room_creates_one_that_a_second_quick_match_joins()
    {
        using var h = MatchHarness.InMemory();
        // With bots off for ann and bob, the player counts below come from humans alone. Eve never
        // searches, so she stays in the lobby and can observe the room list.
        var ann = h.MenuClient("ann", k => k.CreateBots = false);
        var bob = h.MenuClient("bob", k => k.CreateBots = false);
        var eve = h.MenuClient("eve");
        h.UntilInLobby(ann, bob, eve);

        ann.As(() => { ann.Menu!.FindMatch(); return 0; });
        h.Until(() => ann.Service.InRoom, "ann is in a room");
        var room = ann.Service.CurrentRoom!;
        Assert.Equal(4, room.MaxPlayers);
        // The value is an index into the three maps set by Quick, hence 0 to 2.
        Assert.InRange((int)room.Properties[RoomKeys.Map]!, 0, 2);
        Assert.Equal(false, room.Properties[RoomKeys.Started]);
        Assert.Equal(true, room.Properties[RoomKeys.IsInMatchmaking]);
        Assert.True(ann.Service.IsMasterClient);

        // The lobby lists only the two lobby keys.
        h.Until(() => eve.Service.RoomList.Count == 1, "eve sees the room");
        // Both sides are sorted because the order of the keys does not matter, only that no other
        // room property reaches the lobby.
        Assert.Equal(new[] { RoomKeys.Map, RoomKeys.IsInMatchmaking }.Order(), eve.Service.RoomList[0].Properties.Keys.Order());

        bob.As(() => { bob.Menu!.FindMatch(); return 0; });
        // Bob's own state and ann's count change separately, so the wait covers both sides.
        h.Until(() => bob.Service.InRoom && ann.Connector()!.TotalPlayerCount == 2, "bob joins ann's room");
        Assert.Equal(room.Name, bob.Service.CurrentRoom!.Name);
        Assert.False(bob.Connector()!.InCustom);

        // Each client published its joining keys: readiness −1 and the five statistics and looks.
        h.Until(() => ann.Service.PlayerList.All(p => p.Properties.ContainsKey(PlayerKeys.Cosmetics)), "ann sees everybody's keys");
        foreach (var p in ann.Service.PlayerList)
        {
            Assert.Equal(-1, p.Properties[PlayerKeys.Score]);
            Assert.Equal(0, p.Properties[PlayerKeys.Kills]);
            Assert.Equal(0, p.Properties[PlayerKeys.Deaths]);
            Assert.Equal(0, p.Properties[PlayerKeys.OtherScore]);
            Assert.Equal(0, p.Properties[PlayerKeys.Character]);
            Assert.Equal([-1], (int[])p.Properties[PlayerKeys.Cosmetics]!);
        }

        // The menu in a matchmaking room: no entry buttons, the count and the capacity, the cancel button.
        h.Frame();
        var menu = bob.Menu!;
        // Being in a room is not the lobby state, so the status line shows the searching text even
        // though bob is connected.
        Assert.Equal("Finding network...", menu.ConnectionStatusText!.Text);
        Assert.False(menu.FindMatchBTN!.Interactable);
        Assert.False(menu.CustomMatchBTN!.Interactable);
        Assert.Equal("2/4", menu.MatchmakingPlayerCountText!.Text);
        Assert.True(menu.FindingMatchPanel!.ActiveSelf);
        Assert.True(menu.FindMatchCancelButtonObj!.ActiveSelf);

        // Cancel: back in the lobby with the panel closed and the count down on the other side.
        bob.Do(k => k.CancelMatchmaking());
        h.Until(() => bob.Service.InLobby && ann.Connector()!.TotalPlayerCount == 1, "bob is back in the lobby");
        h.Frame();
        Assert.False(bob.Menu!.FindingMatchPanel!.ActiveSelf);
        Assert.True(bob.Menu.FindMatchBTN!.Interactable);
        Assert.StartsWith("Connected! (test-region) | Ping: ", bob.Menu.ConnectionStatusText!.Text);
    }

    [Fact]
    public void Bots_fill_a_quick_match_room_at_random_intervals_and_the_master_client_loads_the_game_scene()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.MenuClient("ann");
        h.UntilInLobby(ann);
        ann.As(() => { ann.Menu!.FindMatch(); return 0; });
        h.Until(() => ann.Service.InRoom, "ann is in her new room");
        double joined = h.Now;

        var arrivals = new List<double>();
        var rosters = new List<List<Bot>>();
        // The condition doubles as a sampler: each time it is evaluated it may record a new bot,
        // and it ends the wait only once the connector has gone with the menu scene.
        h.Until(
            () =>
            {
                var k = ann.Connector();
                if (k is null)
                {
                    return true; // the menu is gone: the game scene replaced it
                }

                // One roster is stored per bot seen, so its count is the number already recorded.
                // With one stored and two bots present, the second arrival is noted.
                if (k.CurBots.Count > rosters.Count)
                {
                    arrivals.Add(h.Now);
                    rosters.Add(k.CurBots);
                }

                return false;
            },
            "the room fills and the game loads",
            timeout: 20);
        h.Until(() => ann.Gm is not null, "ann is in the game scene");

        Assert.Equal(3, rosters.Count);
        // The first bot comes after the 2 second start delay plus an interval of 1 to 3 seconds,
        // so 3 to 5 seconds after joining. The 0.1 absorbs the steps in which time is sampled.
        Assert.InRange(arrivals[0] - joined, 3 - 0.1, 5 + 0.1);
        for (int i = 1; i < 3; i++)
        {
            // Later bots have no start delay, only the 1 to 3 second interval since the previous
            // one.
            Assert.InRange(arrivals[i] - arrivals[i - 1], 1 - 0.05, 3 + 0.05);
        }

        var bots = rosters[^1];
        Assert.True(LobbySteps.StemsDiffer(bots), string.Join(", ", bots.Select(b => b.Name)));
        var room = ann.Service.CurrentRoom!;
        h.Until(() => !room.IsOpen, "the room is closed");
        Assert.Equal(bots.Select(b => b.Name), (string[])room.Properties[RoomKeys.BotNames]!);
        Assert.Equal(3, ((int[])room.Properties[RoomKeys.BotCharacters]!).Length);
        Assert.Equal(3, ((int[])room.Properties[RoomKeys.BotHats]!).Length);
        Assert.Equal(3, ((System.Numerics.Vector3[])room.Properties[RoomKeys.BotScores]!).Length);
        Assert.Equal(3, ann.Gm!.Roster.Bots.Count);
        // Bots take negative ids in roster order.
        Assert.Equal([-1, -2, -3], ann.Gm.Roster.Bots.Select(b => b.PlayerId));
    }

    [Fact]
    public void A_player_who_joins_as_the_master_client_adds_the_last_bot_takes_that_bots_place()
    {
        using var h = MatchHarness.InMemory();
        void NoChain(Connector k)
        {
            // Bots come only when the test adds them; a chained addition never falls due.
            k.CreateBots = false;
            k.MinBotCreationTime = k.MaxBotCreationTime = 1000;
        }

        var ann = h.MenuClient("ann", NoChain);
        var bob = h.MenuClient("bob", NoChain);
        h.UntilInLobby(ann, bob);
        ann.As(() => { ann.Menu!.FindMatch(); return 0; });
        h.Until(() => ann.Service.InRoom, "ann is in her new room");
        ann.Do(k => { k.CreateABot(); k.CreateABot(); });
        // One human and two bots make 3, one short of the 4 required, so the next bot fills the
        // room by ann's count.
        h.Until(() => ann.Connector()!.TotalPlayerCount == 3, "ann counts herself and two bots");
        // The names are copied out now, since the menu and its connector are gone by the time they
        // are compared.
        var firstTwo = ann.Connector()!.CurBots.Select(b => b.Name).ToList();

        // The server lets Bob in (it counts members only) before Ann has heard of him, and Ann adds the
        // bot that fills the room by her count.
        bob.As(() => { bob.Menu!.FindMatch(); return 0; });
        // Only bob is passed to this wait, so ann still counts 3 when he gets in. Waiting on both
        // would let her hear of him and remove the race.
        h.Until([bob], () => bob.Service.InRoom, "the server lets bob into ann's room");
        // Ann now reaches 3 + 1 = 4 by her count, while two humans and three bots would make 5.
        // The newest bot has to go to keep the capacity of 4.
        ann.Do(k => k.CreateABot());
        h.Until(() => ann.Gm is { Roster.Bots.Count: > 0 } && bob.Gm is { Roster.Bots.Count: > 0 }, "both are in the game scene", timeout: 15);
        h.Run(2); // a roster change after the load would show by now

        var room = ann.Service.CurrentRoom!;
        Assert.Equal(room.Name, bob.Service.CurrentRoom!.Name);
        Assert.False(room.IsOpen);
        Assert.Equal(2, room.PlayerCount);
        foreach (var c in new[] { ann, bob })
        {
            // Exactly the room's capacity, and the same two bots (the newest one gave way) everywhere.
            var gm = c.Gm!;
            // Capacity 4 minus the two humans leaves two bots, and each client must arrive at this
            // in its own roster.
            Assert.Equal(2, gm.Roster.Bots.Count);
            Assert.Equal(firstTwo, gm.Roster.Bots.Select(b => b.PlayerName));
            Assert.Equal(["ann", "bob"], gm.Roster.Players.Where(p => !p.IsBot).Select(p => p.PlayerName).Order());
            Assert.Equal([-1, -2], gm.Roster.Bots.Select(b => b.PlayerId));
            Assert.Equal(2, ((string[])c.Service.CurrentRoom!.Properties[RoomKeys.BotNames]!).Length);
        }
    }

    [Fact]
    public void After_the_master_client_leaves_the_new_master_continues_the_published_roster()
    {
        using var h = MatchHarness.InMemory();
        // Requiring 8 players keeps the room from filling: the test peaks at two humans with two
        // bots, then one human with four. With the usual 4, the match would start before ann
        // leaves.
        var ann = h.MenuClient("ann", k => k.RequiredPlayers = 8);
        var bob = h.MenuClient("bob", k => k.RequiredPlayers = 8);
        h.UntilInLobby(ann, bob);
        ann.As(() => { ann.Menu!.FindMatch(); return 0; });
        h.Until(() => ann.Service.InRoom, "ann's room");
        bob.As(() => { bob.Menu!.FindMatch(); return 0; });
        // Ann, as master client, creates these bots, so bob seeing them shows that the roster was
        // published to him.
        h.Until(() => bob.Service.InRoom && bob.Connector()!.CurBots.Count == 2, "bob sees two bots", timeout: 15);
        // Names, characters and hats are copied as values, so the later comparison does not depend
        // on the Bot objects staying the same.
        var before = bob.Connector()!.CurBots.Select(b => (b.Name, b.CharacterUsing, b.Hat)).ToList();
        Assert.Equal(4, bob.Connector()!.TotalPlayerCount);

        ann.Do(k => k.CancelMatchmaking());
        h.Until(() => bob.Service.IsMasterClient, "bob is the master client");
        h.Until(() => bob.Connector()!.CurBots.Count == 4, "bob adds two bots", timeout: 15);

        var after = bob.Connector()!.CurBots;
        // The new master appends to the roster it received, so the first two entries must be
        // unchanged and in the same order.
        Assert.Equal(before, after.Take(2).Select(b => (b.Name, b.CharacterUsing, b.Hat)));
        // Quick supplies four name prefixes, and this roster has four bots, two from each master.
        // The new master must therefore take account of the names it inherited.
        Assert.True(LobbySteps.StemsDiffer(after), string.Join(", ", after.Select(b => b.Name)));
        // Ann has left, so the total is 1 + 4 = 5.
        h.Until(() => bob.Connector()!.TotalPlayerCount == 5, "bob counts himself and four bots");

        // Ann's chain found her outside the room and ended; her menu added nothing anywhere.
        h.Run(4);
        // The 4 seconds just run exceed the longest interval of 3, so an addition still pending
        // for ann would have come due by now.
        Assert.Empty(ann.Connector()!.CurBots);
        Assert.False(ann.Connector()!.IsInvoking(nameof(Connector.CreateABot)));
    }
}
