/*
 * Drives custom games, the cached room list and failed joins through full menu clients that share
 * one in-memory room server. Each test builds a MatchHarness, adds named clients and waits in
 * UntilInLobby, then issues calls through Do or As and lets the harness run until the effect
 * shows. An effect on another client is therefore asserted after an Until or a Run, while an
 * assertion placed straight after a Do checks what the call did at once. The scripted theory also
 * keeps its own list of who is in the room, and its local functions compare the service's view
 * with that list.
 */
using Korvane.Game.Tests.Scenarios;
using Korvane.Lobby;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Game.Tests.Lobby;

/// <summary>Custom games, the room list cache and join failures, with the real menu and room server.</summary>
public sealed class CustomGameScenarios
{
    /// <summary>
    /// Six places and two humans leave 6 - 2 = 4 for bots. The count is checked on the host right
    /// after the start, then on bob's side through the room property and the roster, so the bots
    /// must also travel to the guest.
    /// </summary>
    [Fact]
    public void Starting_a_custom_game_with_bots_fills_every_free_place_in_one_frame_and_the_game_loads()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.MenuClient("ann");
        var bob = h.MenuClient("bob");
        h.UntilInLobby(ann, bob);

        ann.Do(k => k.CreateCustomGame(1, 6, allowBots: true));
        h.Until(() => ann.Service.InRoom, "ann hosts");
        Assert.True(ann.As(() => ann.Connector()!.IsInCustomGame));
        Assert.Equal("ann", ann.Service.CurrentRoom!.Name);
        Assert.Equal(true, ann.Service.CurrentRoom.Properties[RoomKeys.CustomAllowBots]);

        // Bob finds the game in the cached list and joins it by name.
        h.Until(() => bob.Connector()!.Rooms.Count == 1, "bob's list shows the custom game");
        var listing = bob.Connector()!.Rooms[0];
        // The keys are sorted before the comparison, so the expected list follows the sort order
        // of the key strings and not the order in which the room publishes them.
        Assert.Equal([RoomKeys.Host, RoomKeys.IsInMatchmaking, RoomKeys.Map], listing.Properties.Keys.Order()); // "customAllowBots" is not listed
        Assert.Equal("ann", listing.Properties[RoomKeys.Host]);
        bob.Do(k => k.JoinCustomGame(listing));
        // Read before any frame runs: the flag is up from the call itself and drops again once bob
        // has entered the room.
        Assert.True(bob.Connector()!.TryingToJoinCustom);
        // Waits for both sides, because bob being in the room does not yet mean that ann's
        // connector has counted him.
        h.Until(() => bob.Service.InRoom && ann.Connector()!.TotalPlayerCount == 2, "bob is in");
        Assert.False(bob.Connector()!.TryingToJoinCustom);
        Assert.True(bob.As(() => bob.Connector()!.IsInCustomGame));
        h.Frame();
        // Ann's logged errors serve as the failure message, so an exception swallowed into her log
        // while the panel opened is shown with the failed assertion.
        Assert.True(ann.Menu!.CustomGameRoomPanel!.ActiveSelf, string.Join("\n", ann.Log.Lines(Korvane.Engine.LogLevel.Error)));
        // Lets time pass so that bots added one after another, as in a quick match, would have had
        // a chance to appear before the list is checked.
        h.Run(5);
        Assert.Empty(ann.Connector()!.CurBots); // no chain in a custom game

        ann.Do(k => k.StartCustomGame());
        // No frame runs between the start and this line, so bots added over later frames would
        // fail here.
        Assert.Equal(4, ann.Connector()!.CurBots.Count); // all in the same call
        Assert.Equal(4, ann.Connector()!.CurBots.Select(b => b.Name).Distinct().Count());
        h.Until(() => ann.Gm is { ChosenMap: >= 0 } && bob.Gm is { ChosenMap: >= 0 }, "both have started the game scene");
        Assert.Equal(4, ((string[])bob.Service.CurrentRoom!.Properties[RoomKeys.BotNames]!).Length);
        Assert.Equal(1, bob.Gm!.ChosenMap);
        Assert.Equal(4, bob.Gm.Roster.Bots.Count);
    }

    /// <summary>
    /// A start without bots is remembered, not refused: at 2 of 4 nothing loads, and when g2 and g3
    /// bring the room to 4 the game loads without a second StartCustomGame.
    /// </summary>
    [Fact]
    public void A_custom_game_without_bots_started_at_two_of_four_waits_until_two_more_join()
    {
        using var h = MatchHarness.InMemory();
        var host = h.MenuClient("host");
        var guests = new[] { h.MenuClient("g1"), h.MenuClient("g2"), h.MenuClient("g3") };
        h.UntilInLobby([host, .. guests]);
        host.Do(k => k.CreateCustomGame(0, 4, allowBots: false));
        h.Until(() => host.Service.InRoom, "host is in");
        h.Until(() => guests[0].Connector()!.Rooms.Count == 1, "g1 sees the game");
        guests[0].Do(k => k.JoinCustomGame(k.Rooms[0]));
        h.Until(() => host.Connector()!.TotalPlayerCount == 2, "two in");

        host.Do(k => k.StartCustomGame());
        // An absence cannot be awaited with Until, so the test runs on for a while and then checks
        // that nothing has loaded.
        h.Run(3);
        Assert.Null(host.Gm);
        Assert.False(host.Connector()!.IsLoadingGameScene);
        Assert.False(host.Service.CurrentRoom!.Properties.ContainsKey(RoomKeys.BotNames));

        foreach (var g in guests.Skip(1))
        {
            // Each guest has a list cache of its own and must see the game there before Rooms[0]
            // can be read. The wait also proves that a started but unfilled game stays listed.
            h.Until(() => g.Connector()!.Rooms.Count == 1, $"{g.Nick} sees the game");
            g.Do(k => k.JoinCustomGame(k.Rooms[0]));
        }

        h.Until(() => host.Gm is not null && guests.All(g => g.Gm is not null), "the full room loads the game");
        Assert.Empty(host.Gm!.Roster.Bots);
        Assert.Equal(4, host.Gm.Roster.Players.Count);
    }

    /// <summary>
    /// Three quick-match rooms and one custom game make an update of 4, which is the number
    /// reported, while the cache holds just the custom game. A caller must not take the reported
    /// number for the length of Rooms.
    /// </summary>
    [Fact]
    public void The_room_list_cache_keeps_custom_games_and_reports_the_size_of_the_whole_update()
    {
        using var h = MatchHarness.InMemory();
        var watcher = h.MenuClient("watcher");
        var hosts = Enumerable.Range(0, 4).Select(i => h.MenuClient("host" + i, k => k.CreateBots = false)).ToArray();
        h.UntilInLobby([watcher, .. hosts]);
        var reported = new List<int>();
        watcher.Do(k => k.OnRoomListChange.Add(reported.Add));

        for (int i = 0; i < 3; i++)
        {
            // Each makes its own matchmaking room, as a quick match does when it finds none open.
            hosts[i].Do(k => k.OnJoinRandomFailed("no match found"));
        }

        hosts[3].Do(k => k.CreateCustomGame(0, 4, allowBots: false));
        // Looks at the newest report because the rooms may reach the watcher over several updates
        // with smaller numbers. The Count test comes first since indexing from the end of an empty
        // list throws.
        h.Until(() => reported.Count > 0 && reported[^1] == 4, "the watcher's lobby lists four rooms");
        var cached = watcher.Connector()!.Rooms;
        Assert.Single(cached);
        Assert.Equal("host3", cached[0].Name);
    }

    [Fact]
    public void A_failed_join_by_name_shows_the_message_and_falls_back_to_any_random_room_even_a_custom_game()
    {
        using var h = MatchHarness.InMemory();
        var host = h.MenuClient("host");
        var bob = h.MenuClient("bob");
        h.UntilInLobby(host, bob);
        host.Do(k => k.CreateCustomGame(0, 4, allowBots: false));
        h.Until(() => host.Service.InRoom, "host is in");
        h.Run(0.5);

        // Calls the service directly, past JoinCustomGame, so the connector is not marked as
        // joining a custom game and its failure handling goes on to a random room. The host's game
        // is the one room there is, so bob ends up in it.
        bob.As(() => bob.Service.JoinRoom("nowhere"));
        h.Until(() => bob.Service.InRoom, "bob lands somewhere");
        Assert.Equal("host", bob.Service.CurrentRoom!.Name);
        Assert.True(bob.Connector()!.InCustom);
        h.Frame();
        Assert.Contains("does not exist", bob.MenuMessage, StringComparison.Ordinal);

        // A failed custom-game join shows the message and tries nothing else.
        var carl = h.MenuClient("carl");
        h.UntilInLobby(carl);
        // The same kind of failure, but through the connector, which marks the join as custom.
        // Carl stays outside although the host's game still has two of its four places free.
        carl.Do(k => k.JoinCustomGame(new RoomListing("gone", 1, 4, true, new Properties())));
        h.Run(2);
        Assert.False(carl.Service.InRoom);
        Assert.Contains("does not exist", carl.MenuMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void After_a_departure_a_quick_match_room_stays_open_and_the_next_joiner_fills_it()
    {
        using var h = MatchHarness.InMemory();
        var clients = new[] { "ann", "bob", "cyd", "dan", "eve" }.Select(n => h.MenuClient(n, k => k.CreateBots = false)).ToArray();
        h.UntilInLobby(clients);
        foreach (var c in clients.Take(3))
        {
            c.As(() => { c.Menu!.FindMatch(); return 0; });
            // Waiting for each client before the next one searches fixes the join order, and with
            // it the player numbers 1, 2 and 3 that the last assertion relies on.
            h.Until(() => c.Service.InRoom, $"{c.Nick} is in");
        }

        // Numbers 1, 2, 3 in a room for 4; bob leaves, so the next joiners are numbers 4 and 5. No bot can
        // share them (bots count down from −1), so nothing needs closing and they fill the room.
        clients[1].Do(k => k.CancelMatchmaking());
        h.Until(() => clients[0].Service.PlayerList.Count == 2, "bob has gone");
        h.Run(1);
        Assert.True(clients[0].Service.CurrentRoom!.IsOpen);
        foreach (var c in clients.Skip(3))
        {
            c.As(() => { c.Menu!.FindMatch(); return 0; });
            h.Until(() => c.Service.InRoom, $"{c.Nick} is in a room");
            // Comparing room names shows that the newcomer filled the old room; being in some room
            // would also be true if it had made a new one.
            Assert.Equal(clients[0].Service.CurrentRoom!.Name, c.Service.CurrentRoom!.Name);
        }

        h.Until(() => new[] { clients[0], clients[2], clients[3], clients[4] }.All(c => c.Gm is not null), "the full room loads the game");
        // Bob's number 2 is not handed out again: ann and cyd keep 1 and 3, and dan and eve get 4
        // and 5.
        Assert.Equal([1, 3, 4, 5], clients[0].Gm!.Roster.Players.Select(p => p.PlayerId).Order());
    }

    /// <summary>
    /// Custom games with and without bots, players joining and leaving (the host too) in several orders,
    /// the current host pressing start somewhere in between. Afterwards the room has either loaded the
    /// game or is open, listed under its current host, and, when started, says it waits for players;
    /// fresh players then fill it and it loads. No order may lock a room.
    /// </summary>
    [Theory]
    [InlineData(4, false, "+g1 -g1 +g2 start", false)] // one departure plus one join used to close this room at 2/4
    [InlineData(4, false, "+g1 +g2 -g1 +g3 +g4 start", true)]
    [InlineData(4, false, "+g1 start -g1 +g2 +g3", false)]
    [InlineData(4, false, "+g1 +g2 -host +g3 start", false)] // the new host starts it
    [InlineData(2, false, "+g1 -g1 +g2 start", true)]
    [InlineData(4, true, "+g1 -g1 +g2 start", true)]
    [InlineData(3, true, "+g1 +g2 -g2 -g1 start", true)]
    [InlineData(4, true, "+g1 +g2 -host", false)]
    public void A_custom_game_fills_and_starts_or_shows_it_waits_and_never_locks(int capacity, bool bots, string script, bool loadsAtOnce)
    {
        using var h = MatchHarness.InMemory();
        var host = h.MenuClient("host");
        // Eight guests are more than any script names, so enough unused ones remain to fill the
        // room afterwards.
        var guests = Enumerable.Range(1, 8).Select(i => h.MenuClient("g" + i)).ToArray();
        var everyone = new[] { host }.Concat(guests).ToArray();
        h.UntilInLobby(everyone);
        host.Do(k => k.CreateCustomGame(0, capacity, allowBots: bots));
        h.Until(() => host.Service.InRoom, "the host is in");
        // inRoom mirrors who should be in the room now and must change with each join and leave,
        // since the waits compare player counts with it. used only grows, so a guest who has left
        // is not taken for a fresh one later.
        var inRoom = new List<GameClient> { host };
        var used = new HashSet<GameClient> { host };
        bool started = false;
        // Single throws unless exactly one client in the room is master, so each use also checks
        // that the role passed on when the host left.
        GameClient Master() => inRoom.Single(c => c.Service.IsMasterClient);
        GameClient Named(string nick) => everyone.Single(c => c.Nick == nick);

        void Join(GameClient c)
        {
            // Matching the player count skips a cached listing from before the last join or
            // departure, which could still name the former host.
            h.Until(() => c.Connector()!.Rooms.Any(r => r.IsOpen && r.PlayerCount == inRoom.Count), $"{c.Nick} sees the open game with {inRoom.Count} in it");
            var listing = c.Connector()!.Rooms.Single();
            Assert.Equal(Master().Nick, listing.Properties[RoomKeys.Host]); // the row names the current host
            c.Do(k => k.JoinCustomGame(listing));
            h.Until(() => c.Service.InRoom, $"{c.Nick} joins");
            inRoom.Add(c);
            used.Add(c);
            h.Until(() => inRoom.All(x => x.Service.PlayerList.Count == inRoom.Count), "everyone sees the arrival");
        }

        // A step is "start", "+nick" to join or "-nick" to leave. Start is pressed by whoever is
        // master at that point, not by the first host.
        foreach (var step in script.Split(' '))
        {
            if (step == "start")
            {
                Master().Do(k => k.StartCustomGame());
                started = true;
            }
            else if (step[0] == '+')
            {
                Join(Named(step[1..]));
            }
            else
            {
                var leaver = Named(step[1..]);
                leaver.As(() => leaver.Service.LeaveRoom());
                inRoom.Remove(leaver);
                h.Until(() => !leaver.Service.InRoom && inRoom.All(x => x.Service.PlayerList.Count == inRoom.Count), $"{leaver.Nick} has left");
            }

            h.Run(0.5);
        }

        if (loadsAtOnce)
        {
            h.Until(() => inRoom.All(c => c.Gm is not null), "the room loads the game");
        }
        else
        {
            h.Run(2);
            Assert.All(inRoom, c => Assert.Null(c.Gm));
            var master = Master();
            Assert.True(master.Service.CurrentRoom!.IsOpen);
            var start = master.As(() => master.Context.SceneManager.ActiveScene.FindObjectOfType<LobbyBrowserUI>()!.StartBTN!);
            string caption = start.GameObject.GetComponentInChildren<Korvane.Engine.UI.Label>()!.Text;
            Assert.Equal(started ? LobbyBrowserUI.WaitingForPlayersCaption : LobbyBrowserUI.StartCaption, caption);

            // Fresh players fill it (a room with bots gets them at the start), and it loads.
            if (!bots)
            {
                // For "+g1 start -g1 +g2 +g3" the host, g2 and g3 hold 3 of 4 places, so Take(1)
                // picks g4, as g1 is already used. ToList settles the choice before Join alters
                // used and inRoom.
                foreach (var fresh in guests.Where(g => !used.Contains(g)).Take(capacity - inRoom.Count).ToList())
                {
                    Join(fresh);
                }
            }

            // A start pressed during the script is not repeated, so the load must come from the
            // earlier press, even if players have come and gone since.
            if (!started)
            {
                Master().Do(k => k.StartCustomGame());
            }

            h.Until(() => inRoom.All(c => c.Gm is not null), "the filled room loads the game");
        }

        // Every participant of the match has a number of its own.
        var gm = inRoom[0].Gm!;
        var numbers = gm.Roster.GetPlayerList().Select(p => p.PlayerId).ToList();
        // The list has to cover bots as well as humans to reach the capacity. For "+g1 +g2 -host"
        // with bots, g1 and g2 remain and 4 - 2 = 2 bots join them.
        Assert.Equal(capacity, numbers.Count);
        Assert.Equal(numbers.Count, numbers.Distinct().Count());
        Assert.Equal(bots ? capacity - inRoom.Count : 0, gm.Roster.Bots.Count);
    }
}
