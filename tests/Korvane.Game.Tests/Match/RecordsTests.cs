/*
 * Checks the roster of player and bot records: how it is built from network properties, kept in
 * step with them, and how counters travel back. Most tests fill a FakeClient's room first and then
 * add the game manager, because the records are built from what the room holds at that point.
 * Later changes are queued with a Set call and take effect on Deliver, while entering and leaving
 * players need no such call. Record identity matters throughout, since other objects hold on to a
 * record, so many checks use Same rather than equal values. RecordingHud turns the match's HUD
 * calls into text lines that can be compared.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Game.Tests.Fakes;
using Korvane.Hud;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Game.Tests.Match;

public sealed class RecordsTests
{
    /// <summary>
    /// Builds a room of ann, bob and cyd, numbered 1 to 3. Ann is the master in both variants; the
    /// flag decides whether the local client is ann or bob. The caller owns the returned client and
    /// must dispose it.
    /// </summary>
    private static FakeClient ThreePlayers(bool localIsMaster = true)
    {
        var client = new FakeClient();
        var net = client.Network;
        net.AddJoinedPlayer(1, "ann", local: localIsMaster, character: 2, hat: 5);
        net.AddJoinedPlayer(2, "bob", local: !localIsMaster, character: 1);
        net.AddJoinedPlayer(3, "cyd");
        net.Room.MasterClientNumber = 1;
        return client;
    }

    [Fact]
    public void Human_records_are_built_in_player_list_order_from_the_joining_keys()
    {
        using var client = ThreePlayers();
        var gm = client.AddGameManager();

        Assert.Equal([1, 2, 3], gm.Roster.Players.Select(p => p.PlayerId));
        var ann = gm.Roster.Players[0];
        Assert.Equal(("ann", 2, 5, -1, true, false), (ann.PlayerName, ann.Character, ann.CosmeticItems.Hat, ann.CosmeticItems.Backpack, ann.IsMine, ann.IsBot));
        Assert.False(gm.Roster.Players[1].IsMine);
        Assert.Same(client.Network.Room.Players[0], ann.NetworkPlayer);
        Assert.False(gm.Roster.HasBots);
        // With no bots the combined list is the human list itself, not a copy, so sorting or
        // editing one changes the other.
        Assert.Same(gm.Roster.Players, gm.Roster.GetPlayerList());
        Assert.Empty(client.Errors);
    }

    [Fact]
    public void Bot_records_are_numbered_down_from_minus_one_in_roster_order_and_round_scores_half_to_even()
    {
        using var client = new FakeClient();
        var net = client.Network;
        net.AddJoinedPlayer(1, "ann", local: true);
        net.Room.MaxPlayers = 6;
        net.Room.Properties[RoomKeys.BotNames] = new[] { "Rex", "Ivy" };
        // The halves are chosen to tell rounding modes apart: 2.5 gives 2, 3.5 gives 4, -0.5 gives
        // 0 and -1.5 gives -2. Rounding away from zero would give 3 and -1 for the first and
        // third, and truncation would give 3 for the second.
        net.Room.Properties[RoomKeys.BotScores] = new[] { new Vector3(2.5f, 3.5f, -0.5f), new Vector3(1.4f, 0.6f, -1.5f) };
        net.Room.Properties[RoomKeys.BotCharacters] = new[] { 3, 4 };
        net.Room.Properties[RoomKeys.BotHats] = new[] { -1, 7 };

        var gm = client.AddGameManager();

        Assert.True(gm.Roster.HasBots);
        Assert.Equal([-1, -2], gm.Roster.Bots.Select(b => b.PlayerId));
        Assert.Equal(("Rex", 3, -1, true, (INetworkPlayer?)null), (gm.Roster.Bots[0].PlayerName, gm.Roster.Bots[0].Character, gm.Roster.Bots[0].CosmeticItems.Hat, gm.Roster.Bots[0].IsBot, gm.Roster.Bots[0].NetworkPlayer));
        Assert.Equal((2, 4, 0), (gm.Roster.Bots[0].Kills, gm.Roster.Bots[0].Deaths, gm.Roster.Bots[0].OtherScore));
        Assert.Equal((1, 1, -2), (gm.Roster.Bots[1].Kills, gm.Roster.Bots[1].Deaths, gm.Roster.Bots[1].OtherScore));
        Assert.Equal(7, gm.Roster.Bots[1].CosmeticItems.Hat);
        // Bots are appended after the humans, in roster order.
        Assert.Equal(["ann", "Rex", "Ivy"], gm.Roster.GetPlayerList().Select(p => p.PlayerName));
    }

    [Fact]
    public void BotScores_alone_refreshes_counters_without_adding_records()
    {
        using var client = new FakeClient();
        var net = client.Network;
        net.AddJoinedPlayer(1, "ann", local: true);
        net.Room.Properties[RoomKeys.BotNames] = new[] { "Rex" };
        net.Room.Properties[RoomKeys.BotScores] = new[] { Vector3.Zero };
        net.Room.Properties[RoomKeys.BotCharacters] = new[] { 0 };
        net.Room.Properties[RoomKeys.BotHats] = new[] { -1 };
        var gm = client.AddGameManager();
        var rex = gm.Roster.Bots[0];

        // Another client's roster grew meanwhile, but only scores changed in this notice.
        net.Room.Properties[RoomKeys.BotNames] = new[] { "Rex", "Ivy" };
        // The notice carries two score entries while this client holds one bot record. Entry 0
        // updates Rex and entry 1 has no record to go to, so it must neither add a bot nor fail,
        // even though the room's name list already shows Ivy.
        net.SetRoomProperties(new Properties { [RoomKeys.BotScores] = new[] { new Vector3(4, 1, 2), new Vector3(9, 9, 9) } });
        net.Deliver();

        Assert.Same(rex, Assert.Single(gm.Roster.Bots));
        Assert.Equal((4, 1, 2), (rex.Kills, rex.Deaths, rex.OtherScore));
    }

    [Fact]
    public void A_player_entering_mid_match_gets_a_record_and_everyone_else_keeps_theirs()
    {
        using var client = ThreePlayers();
        var gm = client.AddGameManager();
        var ann = gm.Roster.GetPlayerInstance(1);

        client.Network.EnterPlayer(4, "dee", character: 3);

        Assert.Equal([1, 2, 3, 4], gm.Roster.Players.Select(p => p.PlayerId));
        // Index 0 must still be the object fetched before dee entered; a rebuilt record with equal
        // values would fail here.
        Assert.Same(ann, gm.Roster.Players[0]);
        Assert.Equal(("dee", 3, false), (gm.Roster.Players[3].PlayerName, gm.Roster.Players[3].Character, gm.Roster.Players[3].IsMine));
        Assert.Empty(client.Errors);
    }

    /// <summary>Bot names at the start (null: no roster) and after one update of all four lists.</summary>
    public static TheoryData<string[]?, string[]> RosterChanges() => new()
    {
        { ["Rex"], ["Rex", "Ivy"] },
        { ["Rex", "Ivy", "Max"], ["Rex"] },
        { ["Rex", "Ivy"], ["Rex", "Uma"] },
        { null, ["Rex", "Ivy"] },
    };

    /// <summary>
    /// The four cases cover growth, shrinkage, a replaced name in the same slot, and a roster that
    /// appears where no bot keys existed.
    /// </summary>
    [Theory]
    [MemberData(nameof(RosterChanges))]
    public void A_roster_that_grows_shrinks_changes_or_first_appears_mid_match_is_followed_without_an_error_line(string[]? before, string[] after)
    {
        using var client = new FakeClient();
        var net = client.Network;
        net.AddJoinedPlayer(1, "ann", local: true);
        net.Room.MaxPlayers = 4;
        if (before is not null)
        {
            foreach (var kv in BotLists(before))
            {
                net.Room.Properties[kv.Key] = kv.Value;
            }
        }

        var gm = client.AddGameManager();
        // A copy is taken because the roster's own list changes with the update, and the loop
        // below needs the records from before it.
        var old = gm.Roster.Bots.ToList();

        net.SetRoomProperties(BotLists(after));
        net.Deliver();

        Assert.True(gm.Roster.HasBots);
        Assert.Equal(after, gm.Roster.Bots.Select(b => b.PlayerName));
        // Number and kills both follow the slot, not the name. For Rex and Uma the expected pairs
        // are (-1, 1) and (-2, 2), so Uma takes over the number that Ivy had.
        Assert.Equal(Enumerable.Range(0, after.Length).Select(i => (BotNumbers.Of(i), i + 1)), gm.Roster.Bots.Select(b => (b.PlayerId, b.Kills)));
        foreach (var record in old)
        {
            int at = gm.Roster.Bots.FindIndex(b => b.PlayerName == record.PlayerName);
            // A record survives if the same name sits in the same slot before and after. Going
            // from Rex, Ivy to Rex, Uma, Rex is found at 0 and kept, while Ivy is not found (-1)
            // and must be among the departed. With a null start there are no old records, so the
            // loop body never reads before.
            if (at >= 0 && before![at] == record.PlayerName)
            {
                Assert.Same(record, gm.Roster.Bots[at]); // characters keep the record they hold
            }
            else
            {
                Assert.Contains(record, gm.Roster.DepartedPlayers); // a kill it made is still named
            }
        }

        Assert.Empty(client.Errors);

        // Every list has an entry per bot, and the counters of bot i are (i + 1, 0, 0).
        static Properties BotLists(string[] names) => new()
        {
            [RoomKeys.BotNames] = names,
            [RoomKeys.BotScores] = names.Select((_, i) => new Vector3(i + 1, 0, 0)).ToArray(),
            [RoomKeys.BotCharacters] = names.Select(_ => 0).ToArray(),
            [RoomKeys.BotHats] = names.Select(_ => -1).ToArray(),
        };
    }

    [Fact]
    public void Refresh_walks_every_record_and_pairs_it_with_the_player_of_the_same_number_after_a_sort()
    {
        using var client = ThreePlayers();
        var gm = client.AddGameManager();
        var net = client.Network;
        (net.Room.Players[0].Properties[PlayerKeys.Kills], net.Room.Players[1].Properties[PlayerKeys.Kills], net.Room.Players[2].Properties[PlayerKeys.Kills]) = (1, 5, 9);
        gm.Roster.NetworkPlayersAll = new List<INetworkPlayer>(net.PlayerList);
        // Raising cyd's record by hand makes the sort move it to the front, while the room still
        // lists ann first. Pairing records and players by position would then give cyd ann's 1
        // kill instead of 9.
        gm.Roster.Players[2].Kills = 9;
        gm.Roster.SortPlayersByScore();
        Assert.Equal(3, gm.Roster.Players[0].PlayerId); // the sort reordered the list in place

        var same = gm.Roster.GeneratePlayerInstances(false);

        Assert.Same(gm.Roster.Players, same);
        Assert.Equal(3, same.Count);
        // The expected value is read from the table of the player with the record's own number.
        // The default of -1 makes a missing key show up as a mismatch rather than pass as zero.
        Assert.All(same, r => Assert.Equal(PropertyReader.ReadInt(net.GetPlayer(r.PlayerId)!.Properties, PlayerKeys.Kills, -1, "t"), r.Kills));
        Assert.Equal(5, gm.Roster.GetPlayerInstance("bob")!.Kills); // the last player in the list is refreshed too
    }

    [Fact]
    public void A_player_leaving_rebuilds_the_list_but_keeps_the_record_objects_of_those_who_stay()
    {
        using var client = ThreePlayers();
        var hud = new RecordingHud();
        var gm = client.AddGameManager(g => g.Ui = hud);
        var ann = gm.Roster.GetPlayerInstance(1);
        var net = client.Network;
        // The value goes straight into cyd's table with no change notice, so the record can pick
        // it up only when the roster is refreshed after bob leaves.
        net.Room.Players[2].Properties[PlayerKeys.Kills] = 4;

        net.RemovePlayer(net.Room.Players[1]);

        Assert.Equal([1, 3], gm.Roster.Players.Select(p => p.PlayerId));
        Assert.Same(ann, gm.Roster.Players[0]);
        Assert.Equal(4, gm.Roster.Players[1].Kills);
        Assert.Contains("LeftTheGame: bob left the match", hud.Lines);
        Assert.Contains("boards", hud.Lines);
    }

    [Fact]
    public void A_property_change_refreshes_the_record_of_that_player_even_when_names_repeat()
    {
        using var client = new FakeClient();
        var net = client.Network;
        net.AddJoinedPlayer(1, "Player", local: true);
        // Both players share a name, so the change has to find its record by number. A lookup by
        // name would put the 3 kills on player 1.
        var second = net.AddJoinedPlayer(2, "Player");
        var gm = client.AddGameManager();

        net.SetPlayerProperties(second, new Properties { [PlayerKeys.Kills] = 3 });
        net.Deliver();

        Assert.Equal(0, gm.Roster.Players[0].Kills);
        Assert.Equal(3, gm.Roster.Players[1].Kills);
        Assert.Same(gm.Roster.Players[0], gm.Roster.GetPlayerInstance("Player")); // name lookups still return the first match
    }

    [Fact]
    public void Lookups_search_humans_before_bots()
    {
        using var client = new FakeClient();
        var net = client.Network;
        net.AddJoinedPlayer(1, "Rex", local: true);
        net.Room.MaxPlayers = 1;
        net.Room.Properties[RoomKeys.BotNames] = new[] { "Rex" };
        net.Room.Properties[RoomKeys.BotScores] = new[] { Vector3.Zero };
        net.Room.Properties[RoomKeys.BotCharacters] = new[] { 0 };
        net.Room.Properties[RoomKeys.BotHats] = new[] { -1 };
        var gm = client.AddGameManager();

        Assert.False(gm.Roster.GetPlayerInstance("Rex")!.IsBot);
        Assert.False(gm.Roster.GetPlayerInstance(1)!.IsBot);
        Assert.True(gm.Roster.GetPlayerInstance(BotNumbers.Of(0))!.IsBot); // bot numbers never meet a player's
        // A number or name that matches nobody gives null, which callers have to handle.
        Assert.Null(gm.Roster.GetPlayerInstance(99));
        Assert.Null(gm.Roster.GetPlayerInstance("nobody"));
    }

    [Fact]
    public void Deaths_are_counted_and_published_on_the_master_client_only()
    {
        using var client = ThreePlayers();
        var hud = new RecordingHud();
        var gm = client.AddGameManager(g => g.Ui = hud);
        var net = client.Network;
        // Writes made while the room and match were set up are dropped, so the exact list below
        // covers just the two deaths.
        net.PlayerWrites.Clear();

        // The dying player comes first and the killer second. Equal numbers mean a suicide, which
        // costs one death and one point of other score and earns no kill.
        gm.SomeoneDied(2, 1); // ann kills bob
        gm.SomeoneDied(3, 3); // cyd kills herself

        Assert.Equal((1, 0, 0), Stats(gm.Roster.GetPlayerInstance(1)!));
        Assert.Equal((0, 1, 0), Stats(gm.Roster.GetPlayerInstance(2)!));
        Assert.Equal((0, 1, -1), Stats(gm.Roster.GetPlayerInstance(3)!));
        // Each write names only the counters that moved, and cyd's two go out together in one
        // write.
        Assert.Equal(["1:{kills=1}", "2:{deaths=1}", "3:{deaths=1, otherScore=-1}"], net.PlayerWrites.Select(w => $"{w.Player}:{w.Changes}"));
        Assert.Equal(["kill bob by ann", "kill cyd by cyd"], hud.Lines.Where(l => l.StartsWith("kill", StringComparison.Ordinal)));

        net.Deliver();
        // The master counted at once, before delivery. When its own write comes back the values
        // are set, not added, so cyd stays at one death.
        Assert.Equal((0, 1, -1), Stats(gm.Roster.GetPlayerInstance(3)!)); // the echo agrees with the master's copy
    }

    [Fact]
    public void A_client_that_is_not_master_counts_nothing_but_still_feeds_the_hud()
    {
        using var client = ThreePlayers(localIsMaster: false);
        var hud = new RecordingHud();
        var gm = client.AddGameManager(g => g.Ui = hud);
        client.Network.PlayerWrites.Clear();

        gm.SomeoneDied(2, 1);

        // Ann's kill is not counted here because the local client is bob; the counters would have
        // to arrive from the master as properties.
        Assert.Equal((0, 0, 0), Stats(gm.Roster.GetPlayerInstance(1)!));
        Assert.Empty(client.Network.PlayerWrites);
        Assert.Equal(["kill bob by ann"], hud.Lines);
    }

    [Fact]
    public void An_upload_sends_only_counters_that_change_what_is_published()
    {
        using var client = ThreePlayers();
        var gm = client.AddGameManager();
        var net = client.Network;
        var ann = gm.Roster.GetPlayerInstance(1)!;
        net.PlayerWrites.Clear();

        ann.UploadStats(); // all zero, all published as zero
        Assert.Empty(net.PlayerWrites);

        gm.AddScore(ann, false, false, 2); // multi-kill bonus
        net.Deliver();
        // The bonus has been delivered, so 2 is published. The suicide makes the local other score
        // 1 and the next call makes it 0, with no delivery in between. The last upload therefore
        // still differs from the published values in both counters and sends deaths=1 again with
        // otherScore=0. A zero must be sent when it replaces a 2.
        gm.SomeoneDied(1, 1); // suicide: other score back to 1
        gm.AddScore(ann, false, false, -1); // and down to 0
        net.Deliver();

        Assert.Equal("{deaths=1, otherScore=0}", net.PlayerWrites[^1].Changes.ToString());
        Assert.Equal(0, net.Room.Players[0].Properties[PlayerKeys.OtherScore]);
        Assert.Equal((0, 1, 0), Stats(ann));
    }

    [Fact]
    public void Bot_counters_travel_as_the_whole_botScores_list_of_floats()
    {
        using var client = new FakeClient();
        var net = client.Network;
        net.AddJoinedPlayer(1, "ann", local: true);
        net.Room.MaxPlayers = 2;
        net.Room.Properties[RoomKeys.BotNames] = new[] { "Rex", "Ivy" };
        net.Room.Properties[RoomKeys.BotScores] = new[] { Vector3.Zero, Vector3.Zero };
        net.Room.Properties[RoomKeys.BotCharacters] = new[] { 0, 0 };
        net.Room.Properties[RoomKeys.BotHats] = new[] { -1, -1 };
        var gm = client.AddGameManager();

        gm.SomeoneDied(-2, -1); // Rex kills Ivy

        // The scores share one room key, so a write replaces the whole array. Both bots' entries
        // have to be in it, in slot order: Rex's kill at 0 and Ivy's death at 1.
        var write = net.RoomWrites.Last(w => w.ContainsKey(RoomKeys.BotScores));
        Assert.Equal(new[] { new Vector3(1, 0, 0), new Vector3(0, 1, 0) }, (Vector3[])write[RoomKeys.BotScores]!);
        net.Deliver();
        Assert.Equal((1, 0, 0), Stats(gm.Roster.Bots[0]));
    }

    /// <summary>
    /// In 3, 3, 2, 3 the last equal pair must not bring the draw back after the mismatch. One
    /// participant or none is no draw, although nothing differs.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3, 3 }, true)]
    [InlineData(new[] { 0, 0 }, true)]
    [InlineData(new[] { 3, 3, 2, 3 }, false)]
    [InlineData(new[] { 2, 3 }, false)]
    [InlineData(new[] { 5 }, false)]
    [InlineData(new int[0], false)]
    public void Draw_holds_only_for_two_or_more_participants_with_one_score(int[] scores, bool draw)
    {
        using var client = new FakeClient();
        var net = client.Network;
        for (int i = 0; i < scores.Length; i++)
        {
            net.AddJoinedPlayer(i + 1, "p" + i, local: i == 0);
        }

        if (scores.Length == 0)
        {
            // With no scores a local player is added and the room is then emptied, so the match
            // starts with an empty roster.
            net.AddPlayer(9, "me", local: true);
            net.Room.Players.Clear();
        }

        var gm = client.AddGameManager();
        for (int i = 0; i < scores.Length; i++)
        {
            // Deaths and other score stay at zero, so each Score equals the kills set here.
            gm.Roster.Players[i].Kills = scores[i];
        }

        // What the end of the match does with the flag.
        GameManager.IsDraw = true;
        // The flag is raised first, and with two or more records the sort alone decides whether it
        // stays up. Shorter lists have no pair to compare, so the count check afterwards clears
        // it.
        var sorted = gm.Roster.SortPlayersByScore();
        if (sorted.Count < 2)
        {
            GameManager.IsDraw = false;
        }

        Assert.Equal(draw, GameManager.IsDraw);
        Assert.Equal(scores.OrderDescending(), sorted.Select(p => p.Score));
    }

    [Fact]
    public void The_draw_flag_belongs_to_each_client()
    {
        using var a = new FakeClient();
        GameManager.IsDraw = true;
        using (var b = new FakeClient())
        {
            // The flag is read through a static member but follows the current client. Creating b
            // makes a fresh flag current, and disposing b brings back a's, which is still true.
            Assert.False(GameManager.IsDraw);
        }

        Assert.True(GameManager.IsDraw);
    }

    /// <summary>
    /// The order is kills, deaths, other score, as in the expected tuples.
    /// </summary>
    private static (int, int, int) Stats(PlayerInstance p) => (p.Kills, p.Deaths, p.OtherScore);
}

/// <summary>Records what the match flow tells the HUD.</summary>
public sealed class RecordingHud : IMatchHud
{
    /// <summary>
    /// All three kinds of call share one list in call order, so a test can compare the whole list
    /// or filter it by the start of the line.
    /// </summary>
    public List<string> Lines { get; } = new();

    public void SomeoneKilledSomeone(PlayerInstance dying, PlayerInstance killer) => Lines.Add($"kill {dying.PlayerName} by {killer.PlayerName}");

    public void UpdateBoards() => Lines.Add("boards");

    public void DisplayMessage(string message, MessageType typeOfMessage) => Lines.Add($"{typeOfMessage}: {message}");
}
