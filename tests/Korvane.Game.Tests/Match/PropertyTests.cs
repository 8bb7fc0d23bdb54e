/*
 * Checks how room and player properties are named, read and defaulted. The first tests pin key
 * names and the catalogue; the next call PropertyReader directly on hand-built tables, passing a
 * label that ends up in the log line. The last two drive the same reading through a game manager,
 * where the room has gone or a player has published few keys. A FakeClient collects the log lines
 * in the tests that read, so a silent read and a reported one can be told apart.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Game.Tests.Fakes;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Game.Tests.Match;

public sealed class PropertyTests
{
    [Fact]
    public void Slot_keys_are_the_prefix_and_the_decimal_index()
    {
        Assert.Equal("NextWeaponSpawn0", RoomKeys.NextWeaponSpawn(0));
        Assert.Equal("NextWeaponSpawn10", RoomKeys.NextWeaponSpawn(10));
        // The index has no padding or terminator, so key 1 is a leading part of key 10. The two
        // stay distinct under whole-string comparison, but a prefix match would confuse them.
        Assert.NotEqual(RoomKeys.NextWeaponSpawn(1), RoomKeys.NextWeaponSpawn(10));
        Assert.Equal("NextPowerUpSpawn3", RoomKeys.NextPowerUpSpawn(3));
    }

    [Fact]
    public void The_catalogue_names_every_key_once_and_lists_map_matchmaking_and_host_in_the_lobby()
    {
        // Room and player keys go into one list before counting, so a name used in both tables
        // fails as well as one repeated within a table.
        var keys = PropertyCatalogue.Room.Select(k => k.Key).Concat(PropertyCatalogue.Player.Select(k => k.Key)).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // Sequence equality compares order too, so the flagged catalogue entries must appear in
        // the same order as ListedInLobby.
        Assert.Equal(RoomKeys.ListedInLobby, PropertyCatalogue.Room.Where(k => k.ListedInLobby).Select(k => k.Key));
        Assert.Equal(["map", "isInMatchmaking", "host"], RoomKeys.ListedInLobby);
    }

    [Fact]
    public void Readers_return_the_value_or_log_and_return_the_default()
    {
        using var client = new FakeClient();
        var t = new Properties
        {
            ["i"] = 4,
            ["d"] = 2.5,
            ["di"] = 7,
            ["s"] = "text",
            ["list"] = new[] { "a", "b" },
            ["ints"] = new[] { 1, 2 },
            ["triples"] = new[] { new Vector3(1, 2, 3) },
        };

        Assert.Equal(4, PropertyReader.ReadInt(t, "i", -9, "t"));
        Assert.Equal(2.5, PropertyReader.ReadDouble(t, "d", -9, "t"));
        Assert.Equal(7.0, PropertyReader.ReadDouble(t, "di", -9, "t")); // int widens to double silently
        Assert.Equal(["a", "b"], PropertyReader.ReadStringList(t, "list", "t"));
        Assert.Equal([1, 2], PropertyReader.ReadIntList(t, "ints", "t"));
        Assert.Equal([new Vector3(1, 2, 3)], PropertyReader.ReadFloatTripleList(t, "triples", "t"));
        // Checking here shows that the six reads above logged nothing, so the exact list further
        // down holds just the lines of the four failing reads.
        Assert.Empty(client.Errors);

        Assert.Equal(-9, PropertyReader.ReadInt(t, "d", -9, "room properties")); // a double is not cut to an int
        Assert.Equal(-9, PropertyReader.ReadInt(t, "missing", -9, "room properties"));
        Assert.False(PropertyReader.ReadBool(t, "s", false, "room properties"));
        // List readers take no default argument; a string array read as an int list comes back
        // empty.
        Assert.Empty(PropertyReader.ReadIntList(t, "list", "room properties"));
        Assert.Equal(
            [
                "(Korvane.Match.PropertyReader) room properties: key \"d\" holds a Double, expected int; using the default.",
                "(Korvane.Match.PropertyReader) room properties: key \"missing\" is missing (expected int); using the default.",
                "(Korvane.Match.PropertyReader) room properties: key \"s\" holds a String, expected bool; using the default.",
                "(Korvane.Match.PropertyReader) room properties: key \"list\" holds a String[], expected int list; using the default.",
            ],
            client.Errors);
    }

    [Fact]
    public void An_optional_key_reads_its_default_silently_but_a_wrong_type_is_still_reported()
    {
        using var client = new FakeClient();
        var t = new Properties { ["score"] = "ready" };

        Assert.Equal(0, PropertyReader.ReadInt(new Properties(), "score", 0, "t", required: false));
        Assert.Empty(client.Errors);
        // Passing required: false excuses absence, not type. The table holds the string "ready"
        // under the key, so the read still returns 0 but adds one error.
        Assert.Equal(0, PropertyReader.ReadInt(t, "score", 0, "t", required: false));
        Assert.Single(client.Errors);
    }

    [Fact]
    public void A_match_scene_whose_room_went_before_its_first_frame_sets_up_nothing_and_logs_no_error()
    {
        using var client = new FakeClient();
        client.Network.AddPlayer(1, "ann", local: true);
        client.Network.Room.Properties[RoomKeys.Map] = 0;
        var gm = client.AddGameManager();

        // The connection goes in the frame after the scene started, before the match's first frame.
        client.Network.HasLeftRoom = true;
        client.Loop.RunFor(0.05, 0.05);

        Assert.Empty(client.Errors);
        // The room's table says map 0, so -1 shows that the map was not taken from it.
        Assert.Equal(-1, gm.ChosenMap);
        Assert.Contains(client.Log.Lines(LogLevel.Info), l => l.Contains("the room was gone", StringComparison.Ordinal));
    }

    [Fact]
    public void Records_built_from_a_player_with_missing_keys_get_defaults_and_a_named_log_line()
    {
        using var client = new FakeClient();
        var p = client.Network.AddPlayer(1, "ann", local: true);
        p.Properties[PlayerKeys.Kills] = 2;

        var gm = client.AddGameManager();

        var ann = Assert.Single(gm.Roster.Players);
        // Kills come from the single published key. The absent counters and character fall back to
        // 0, but an absent hat must become -1, because 0 would be a hat index.
        Assert.Equal((2, 0, 0, 0, -1), (ann.Kills, ann.Deaths, ann.OtherScore, ann.Character, ann.CosmeticItems.Hat));
        // A player's table may be read before the player has published it: a debug line, not an error.
        Assert.Empty(client.Errors);
        var debug = client.Log.Lines(LogLevel.Debug);
        Assert.Contains(debug, e => e.Contains("player properties of #1 ann: key \"character\" is missing", StringComparison.Ordinal));
        Assert.Contains(debug, e => e.Contains("key \"cosmetics\" is missing", StringComparison.Ordinal));
    }
}
