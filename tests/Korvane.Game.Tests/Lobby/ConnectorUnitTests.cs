/*
 * Tests when the connector connects, what it tells the player and how it fills rooms with bots.
 * Each test opens a menu through MenuClient over a fake service, where the setup callback decides
 * the connection state the menu finds as it opens. The tests then advance the clock with Run, or
 * call the connector's own callbacks as the service would, and read the recorded connects, calls
 * and DataCarrier.Message. State on the fake is set by hand before a callback is called, because
 * the connector looks at both.
 */
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Game.Tests.Fakes;
using Korvane.Lobby;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Game.Tests.Lobby;

/// <summary>The connector's timing and decisions against a service whose state the test sets.</summary>
public sealed class ConnectorUnitTests
{
    [Fact]
    public void An_offline_client_tries_as_the_menu_opens_then_at_doubling_intervals_up_to_ten_seconds_and_clearing_auto_reconnect_allows_only_the_attempt_already_waiting()
    {
        using var c = new MenuClient();
        c.Run(60.01);
        // The waits are 2, 4, 8 and then 10 each time, where doubling would give 16. Times are
        // rounded because an attempt falls on the first frame after its wait ends.
        Assert.Equal([0, 2, 6, 14, 24, 34, 44, 54], c.Network.Connects.Select(t => Math.Round(t)));

        c.Run(1); // 61 s: the wait that ends at 64 s has begun
        c.Connector.AutoReconnect = false;
        c.Run(30);
        // Eight attempts from before plus the one at 64. The wait that was already running still
        // ends in a connect, but no further wait follows.
        Assert.Equal(64, Math.Round(c.Network.Connects.Last()));
        Assert.Equal(9, c.Network.Connects.Count);
    }

    [Fact]
    public void A_lost_connection_is_retried_within_two_seconds_then_at_growing_intervals_and_the_player_is_told_once()
    {
        // Opening already in the lobby means the menu makes no first attempt, so the connects
        // counted later all come from the loss.
        using var c = new MenuClient(network: n =>
        {
            n.State = ConnectionState.JoinedLobby;
            n.IsConnected = true;
        });
        c.Connector.OnConnectedToMaster();
        c.Run(10);
        Assert.Empty(c.Network.Connects);

        // The server goes away: the menu says so, with the reason the service gave.
        double lostAt = c.Clock.Now;
        // The state changes before the callback, in the order a real loss would show it.
        c.Network.State = ConnectionState.Disconnected;
        c.Network.IsConnected = false;
        c.Connector.OnDisconnected("Timeout: the server stopped answering");
        Assert.Equal("Connection to the server lost (the server stopped answering).", DataCarrier.Message);
        c.Frame();
        Assert.Equal("", DataCarrier.Message); // shown by the menu's pop-up

        // Attempts that fail are no news; the waits between them grow.
        c.Connector.OnDisconnected("ConnectionFailed: could not reach 127.0.0.1:5055");
        Assert.Equal("", DataCarrier.Message);
        c.Run(16);
        // Counted from the loss, not from the start of the menu.
        var waits = c.Network.Connects.Select(t => Math.Round(t - lostAt)).ToList();
        Assert.InRange(waits[0], 0, 2);
        // Two gaps mean exactly three attempts. If the first comes at 2 s, the others come at 6
        // and 14 s, and the next would fall outside the 16 s.
        Assert.Equal([4, 8], waits.Zip(waits.Skip(1), (a, b) => b - a));

        // Connected again: the next loss is news again.
        c.Network.State = ConnectionState.JoinedLobby;
        // A successful connect resets what the connector remembers, so the same kind of loss gives
        // a message again.
        c.Network.IsConnected = true;
        c.Connector.OnConnectedToMaster();
        c.Connector.OnDisconnected("ServerShutdown");
        Assert.Equal("Connection to the server lost (the server shut down).", DataCarrier.Message);
    }

    /// <summary>
    /// The text after the colon is used where there is one, and a bare known cause gets a standard
    /// reason. An unknown or empty cause leaves the sentence without one, while null means that
    /// nothing is shown at all.
    /// </summary>
    [Theory]
    [InlineData("Timeout: the server stopped answering", "Connection to the server lost (the server stopped answering).")]
    [InlineData("ServerShutdown: server shutting down", "Connection to the server lost (server shutting down).")]
    [InlineData("Timeout", "Connection to the server lost (the server stopped answering).")]
    [InlineData("ProtocolError", "Connection to the server lost.")]
    [InlineData("", "Connection to the server lost.")]
    [InlineData("ClientDisconnect: disconnected by the client", null)] // the client hung up itself: nothing was lost
    public void The_lost_connection_message_gives_the_reason_where_one_is_known(string cause, string? expected) =>
        Assert.Equal(expected, ConnectionLost.For(cause));

    [Fact]
    public void A_menu_opened_on_a_client_already_connected_to_the_master_server_joins_the_lobby()
    {
        // Back from a match: the connection to the master server was made while the loading scene was up.
        using var c = new MenuClient(network: n =>
        {
            n.State = ConnectionState.ConnectedToMaster;
            n.IsConnected = true;
        });
        // No further connect callback will come for a connection that is already up, so the menu
        // has to join the lobby by itself as it opens.
        Assert.Contains("JoinLobby", c.Network.Calls);

        // A lost connection is news from the start: the session did not begin in this menu.
        c.Network.State = ConnectionState.Disconnected;
        c.Connector.OnDisconnected("Timeout");
        Assert.StartsWith(ConnectionLost.Message, DataCarrier.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// In both cases the client has never been connected, so there is nothing the player could have
    /// lost.
    /// </summary>
    [Theory]
    [InlineData(ConnectionState.Disconnected)]       // the menu's own first try, made as it opens
    [InlineData(ConnectionState.ConnectingToMaster)] // a try begun before the menu opened
    public void A_first_connect_that_fails_is_no_news(ConnectionState before)
    {
        using var c = new MenuClient(network: n =>
        {
            n.State = before;
            // Makes the fake move on to connecting when the menu tries, so both cases stand at the
            // same point when the failure arrives.
            n.StateOnConnect = ConnectionState.ConnectingToMaster;
        });
        // The menu tries only if nobody else has begun. An attempt under way is left to finish.
        Assert.Equal(before == ConnectionState.Disconnected ? 1 : 0, c.Network.Connects.Count);
        c.Network.State = ConnectionState.Disconnected;
        c.Connector.OnDisconnected("ConnectionFailed: could not reach 127.0.0.1:5055");
        Assert.Equal("", DataCarrier.Message);
    }

    [Theory]
    [InlineData(ConnectionState.ConnectingToMaster, true, 2)]   // stuck while connecting: a fresh connect at each (growing) wait
    [InlineData(ConnectionState.Disconnected, false, 3)]        // one as the menu opens, then at each wait
    [InlineData(ConnectionState.JoinedLobby, true, 0)]
    [InlineData(ConnectionState.Joined, true, 0)]
    public void The_reconnect_routine_connects_only_when_not_connected_or_stuck_connecting(ConnectionState state, bool connected, int expected)
    {
        using var c = new MenuClient(network: n =>
        {
            n.State = state;
            n.IsConnected = connected;
        });
        // Waits end at 2 and 6 s, and the next at 14 s. That gives two connects for the stuck
        // client and three for the offline one, which also tries at 0.
        c.Run(10.01);
        Assert.Equal(expected, c.Network.Connects.Count);
    }

    /// <summary>
    /// Loading needs all three: the master client, a full room and a quick match. Each row after
    /// the first takes one of them away.
    /// </summary>
    [Theory]
    [InlineData(true, 4, 4, false, true)]    // full quick-match room on the master client: closed and loaded
    [InlineData(false, 4, 4, false, false)]  // the same count on another client: never loads
    [InlineData(true, 3, 4, false, false)]   // not full
    [InlineData(true, 4, 4, true, false)]    // full custom game the host has not started
    public void The_per_frame_check_loads_the_game_scene_only_on_the_master_client_of_a_full_room(bool master, int count, int capacity, bool custom, bool loads)
    {
        using var c = new MenuClient(k => k.GameSceneName = "Game");
        var room = new FakeRoom { MaxPlayers = capacity };
        room.Properties[RoomKeys.IsInMatchmaking] = !custom;
        // One human is added below, so count - 1 bots bring the total to count: three bots for a
        // count of 4. The four lists describe the same bots by position and must be equally long.
        room.Properties[RoomKeys.BotNames] = Enumerable.Range(0, count - 1).Select(i => "Bot" + i).ToArray();
        room.Properties[RoomKeys.BotScores] = new System.Numerics.Vector3[count - 1];
        room.Properties[RoomKeys.BotCharacters] = new int[count - 1];
        room.Properties[RoomKeys.BotHats] = new int[count - 1];
        room.Players.Add(new FakePlayer(new FakeNetwork(), 1, "ann", true));
        c.Network.Room = room;
        c.Network.State = ConnectionState.Joined;
        c.Network.IsConnected = true;
        c.Network.Master = master;
        c.Connector.InCustom = custom;
        // Only the master client keeps the bots itself. The other case leaves the total to be
        // worked out from the room properties.
        if (master)
        {
            c.Connector.CurBots = c.Connector.GetBotList();
        }

        c.Connector.UpdatePlayerCount();
        Assert.Equal(count, c.Connector.TotalPlayerCount);
        // The decision is made in the per-frame check, so frames have to run before the result
        // shows.
        c.Run(0.5);

        Assert.Equal(loads ? 1 : 0, c.Network.Calls.Count(x => x == "LoadLevel Game"));
        Assert.Equal(!loads, room.IsOpen);
        Assert.Equal(loads, c.Connector.IsLoadingGameScene);
        // True just for the second row: a client that is not the master notes that the quick match
        // is full but loads nothing itself.
        Assert.Equal(count >= capacity && !custom && !master, c.Connector.LoadNow);
    }

    [Fact]
    public void With_no_hats_every_bot_goes_bare_headed_and_a_stem_gets_numbers_only_once_the_list_runs_out()
    {
        using var c = new MenuClient(k => k.BotPrefixes = ["Bot", "Ada"]);
        var room = new FakeRoom { MaxPlayers = 8 };
        room.Properties[RoomKeys.IsInMatchmaking] = false;
        c.Network.Room = room;
        c.Network.State = ConnectionState.Joined;
        c.Connector.InCustom = true;
        // The item database is shared by the whole process, so the hats are put back in the
        // finally block even if a bot cannot be made.
        var hats = ItemDatabase.Instance!.Hats;
        ItemDatabase.Instance.Hats = [];
        try
        {
            // The number moves on once per bot, named with it or not: 41 and 42 pass with the two
            // plain names, so the third to fifth bots get 43 to 45.
            c.Connector.Bnp = 41;
            for (int i = 0; i < 5; i++)
            {
                c.Connector.CreateABot();
            }
        }
        finally
        {
            ItemDatabase.Instance.Hats = hats;
        }

        var names = c.Connector.CurBots.Select(b => b.Name).ToList();
        // Stems are drawn in random order, so the first two names are sorted before the
        // comparison.
        Assert.Equal(["Ada", "Bot"], names.Take(2).Order());
        Assert.All(names.Skip(2), n => Assert.Matches("^(Ada|Bot)4[3-5]$", n));
        Assert.Equal(5, names.Distinct().Count());
        Assert.All(c.Connector.CurBots, b => Assert.Equal(-1, b.Hat));
        Assert.All(c.Connector.CurBots, b => Assert.InRange(b.CharacterUsing, 0, DataCarrier.Characters.Count - 1));

        // One update per bot, each with all four lists, and nothing re-armed in a custom game.
        Assert.Equal(5, c.Network.Calls.Count(x => x == "SetRoomProperties botNames,botScores,botCharacters,botHats"));
        // In a quick match the creation would be scheduled again; here bots come only when asked
        // for.
        Assert.False(c.Connector.IsInvoking(nameof(Connector.CreateABot)));
    }

    /// <summary>
    /// The first case has no humans, the second needs ten stems, and the third has almost as many
    /// humans as bots.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(7, 3)]
    [InlineData(3, 2)]
    public void No_two_bots_of_a_room_share_a_name_stem_nor_a_players_name(int bots, int humans)
    {
        using var c = new MenuClient();
        var room = new FakeRoom { MaxPlayers = 16 };
        room.Properties[RoomKeys.IsInMatchmaking] = false;
        c.Network.Room = room;
        c.Network.State = ConnectionState.Joined;
        c.Connector.InCustom = true;
        var stems = MainMenuScene.BotNameStems;
        for (int h = 0; h < humans; h++)
        {
            // The humans take the first stems of the list as their names, which makes those stems
            // unusable for bots.
            c.Network.Players.Add(new Human(h + 1, stems[h]));
        }

        // A short list runs out: then, and only then, stems come back with numbers, still unique names.
        c.Connector.BotPrefixes = bots > stems.Count ? [.. stems] : [.. stems.Take(bots + humans)];
        // The list holds just enough stems: with 7 bots and 3 humans it has ten, three are taken
        // by players, and the bots need all the remaining seven.
        for (int i = 0; i < bots; i++)
        {
            c.Connector.CreateABot();
        }

        var names = c.Connector.CurBots.Select(b => b.Name).ToList();
        Assert.Equal(bots, names.Count);
        // Comparing stems rather than names is stricter, since Ada and Ada43 are different names
        // with one stem.
        Assert.Equal(bots, names.Select(Connector.NameStem).Distinct().Count());
        Assert.All(names, n => Assert.DoesNotMatch("[0-9]", n));
        Assert.All(names, n => Assert.DoesNotContain(n, stems.Take(humans)));

        c.Connector.BotPrefixes = ["Ada", "Bruno"];
        c.Connector.CurBots = [];
        // Four bots from two stems must reuse them, so at least two names carry a number.
        for (int i = 0; i < 4; i++)
        {
            c.Connector.CreateABot();
        }

        var fromTwo = c.Connector.CurBots.Select(b => b.Name).ToList();
        Assert.Equal(4, fromTwo.Distinct().Count());
        // Plain names left over are those no human uses: 2 with no humans, 0 with two or more.
        // This counts on Ada and Bruno being the first two of BotNameStems.
        Assert.Equal(Math.Max(0, 2 - Math.Min(humans, 2)), fromTwo.Count(n => !n.Any(char.IsAsciiDigit)));
    }

    [Fact]
    public void A_bots_hat_is_no_hat_as_often_as_any_single_hat()
    {
        using var c = new MenuClient();
        var room = new FakeRoom { MaxPlayers = 255 };
        room.Properties[RoomKeys.IsInMatchmaking] = false;
        c.Network.Room = room;
        c.Network.State = ConnectionState.Joined;
        c.Connector.InCustom = true;
        int hats = ItemDatabase.Instance!.Hats.Count;
        Assert.True(hats > 1, "the catalogue has hats");
        // One slot more than there are hats: slot 0 counts the value -1, no hat, and slot n + 1
        // counts hat n.
        var counts = new int[hats + 1];
        for (int i = 0; i < 6000; i++)
        {
            // Clearing the list keeps the room from filling up over 6000 rounds and makes entry 0
            // the bot just created.
            c.Connector.CurBots = [];
            c.Connector.CreateABot();
            counts[c.Connector.CurBots[0].Hat + 1]++;
        }

        // No hat counts as one more equal choice. With 5 hats, for example, each slot would expect
        // 1000 and accept 800 to 1200.
        double expected = 6000.0 / (hats + 1);
        Assert.All(counts, n => Assert.InRange(n, expected * 0.8, expected * 1.2));
    }

    [Fact]
    public void A_failed_random_join_makes_a_room_only_when_ready_and_a_failed_creation_clears_the_custom_attempt()
    {
        // More than a byte can hold, on purpose, for the capacity check further down.
        using var c = new MenuClient(k => k.RequiredPlayers = 300);
        int created = 0;
        c.Connector.CreateRoomFailed.Add(() => created++);

        // The client is still offline here, so the connector may log the failure but must not ask
        // for a room.
        c.Connector.OnJoinRandomFailed("no match found");
        Assert.DoesNotContain(c.Network.Calls, x => x.StartsWith("CreateRoom", StringComparison.Ordinal));
        // Finding no room is the normal start of a quick match: an information line, never an error.
        Assert.Contains(c.Log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("no match found", StringComparison.Ordinal));
        Assert.DoesNotContain(c.Log.Entries, e => e.Level >= LogLevel.Warning);

        c.Network.State = ConnectionState.JoinedLobby;
        c.Connector.OnJoinRandomFailed("no match found");
        // 300 is capped at 255. A plain cast to a byte would have wrapped it to 44.
        Assert.Equal("CreateRoom (none) 255", c.Network.Calls.Last()); // capacity handed over as a byte

        c.Connector.JoinCustomGame(new RoomListing("ann", 1, 4, true, new Properties()));
        Assert.True(c.Connector.TryingToJoinCustom);
        c.Connector.OnCreateRoomFailed("name taken");
        Assert.False(c.Connector.TryingToJoinCustom);
        // Only the failed creation raises the event; the two failed random joins before it do not.
        Assert.Equal(1, created);
    }

    /// <summary>
    /// The loop that adds players numbers them from 1, so the first human is both the local player
    /// and the master client.
    /// </summary>
    private sealed class Human(int number, string nick) : INetworkPlayer
    {
        public int Number { get; } = number;

        public string NickName { get; } = nick;

        public bool IsLocal => Number == 1;

        public bool IsMasterClient => Number == 1;

        public Properties Properties { get; } = new();
    }
}
