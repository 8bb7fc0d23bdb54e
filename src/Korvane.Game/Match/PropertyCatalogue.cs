using Korvane.Bots;
using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Match;

/// <summary>The value types a room or player property can hold.</summary>
public enum PropertyType
{
    /// <summary><see cref="bool"/>.</summary>
    Bool,

    /// <summary>32-bit <see cref="int"/>.</summary>
    Int,

    /// <summary><see cref="double"/>; times are server time in seconds.</summary>
    Double,

    /// <summary>A list of strings (<c>string[]</c>).</summary>
    StringList,

    /// <summary>A list of ints (<c>int[]</c>).</summary>
    IntList,

    /// <summary>A list of float triples (<c>Vector3[]</c>).</summary>
    FloatTripleList,

    /// <summary>A <see cref="string"/>.</summary>
    String,
}

/// <summary>One entry of the property catalogue: a key, its value type, who writes it and who reads it.</summary>
/// <param name="Key">The literal key (for slot keys: the prefix).</param>
/// <param name="Type">The value type.</param>
/// <param name="Writer">Which component writes it, on which client, when.</param>
/// <param name="Reader">Who reads it and what a change triggers.</param>
/// <param name="ListedInLobby">Shown in the lobby's room list.</param>
public sealed record PropertyKey(string Key, PropertyType Type, string Writer, string Reader, bool ListedInLobby = false, bool MasterOnly = false, bool IsPrefix = false);

/// <summary>
/// Every room property key of the game. A key that is written is merged into the room's table (keys not
/// named in an update keep their values) and no key is ever removed; every match is played in a new room,
/// so nothing is reset between matches.
/// </summary>
public static class RoomKeys
{
    /// <summary>bool. Creating client: false on creation; master client: true when the countdown has run out.</summary>
    public const string Started = "started";

    /// <summary>int, index into the map list. Creating client, never changed. Listed in the lobby.</summary>
    public const string Map = "map";

    /// <summary>bool. Creating client: true for a matchmaking room, false for a custom game. Listed in the lobby.</summary>
    public const string IsInMatchmaking = "isInMatchmaking";

    /// <summary>bool. Creating client of a custom game: whether bots fill empty places.</summary>
    public const string CustomAllowBots = "customAllowBots";

    /// <summary>string. Master client of a custom game: its nickname, at creation and whenever the host changes. Listed in the lobby.</summary>
    public const string Host = "host";

    /// <summary>string list. Master client in the menu: the bot roster's names, the whole list with each bot.</summary>
    public const string BotNames = "botNames";

    /// <summary>float triple list (kills, deaths, other score) per bot. Master client: the whole list.</summary>
    public const string BotScores = "botScores";

    /// <summary>int list: character index per bot. Master client in the menu.</summary>
    public const string BotCharacters = "botCharacters";

    /// <summary>int list: hat index per bot (−1 = none). Master client in the menu.</summary>
    public const string BotHats = "botHats";

    /// <summary>int. Creating client, at creation: how hard the room's bots play, 0 easy, 1 normal, 2 hard (normal when absent).</summary>
    public const string BotDifficulty = "botDifficulty";

    /// <summary>double, server time. Master client: when the pre-match countdown ends.</summary>
    public const string GameStartsIn = "gameStartsIn";

    /// <summary>double, server time. Master client: when the match started; 0 ends a started match at once.</summary>
    public const string GameStartTime = "gameStartTime";

    /// <summary>int, seconds. Master client, with <see cref="GameStartsIn"/>: how long the match lasts by its rules.</summary>
    public const string GameLength = "gameLength";

    /// <summary>string list: participant names, best first. Master client at the end, with <see cref="Draw"/>.</summary>
    public const string Rankings = "rankings";

    /// <summary>bool. Master client, in the same update as <see cref="Rankings"/>.</summary>
    public const string Draw = "draw";

    /// <summary>Prefix of a weapon slot's next due time (double, server time); see <see cref="NextWeaponSpawn"/>.</summary>
    public const string NextWeaponSpawnPrefix = "NextWeaponSpawn";

    /// <summary>Prefix of a power-up slot's next due time (double, server time); see <see cref="NextPowerUpSpawn"/>.</summary>
    public const string NextPowerUpSpawnPrefix = "NextPowerUpSpawn";

    /// <summary>The room properties shown in the lobby, in the order rooms are created with.</summary>
    public static readonly IReadOnlyList<string> ListedInLobby = [Map, IsInMatchmaking, Host];

    /// <summary>The key of weapon slot <paramref name="slot"/>: the prefix followed by the slot in decimal ("NextWeaponSpawn10").</summary>
    public static string NextWeaponSpawn(int slot) => SlotKey(WeaponSpawnKeys, NextWeaponSpawnPrefix, slot);

    /// <summary>The key of power-up slot <paramref name="slot"/>: the prefix followed by the slot in decimal.</summary>
    public static string NextPowerUpSpawn(int slot) => SlotKey(PowerUpSpawnKeys, NextPowerUpSpawnPrefix, slot);

    // The slots' keys are looked up on every change of the room's properties: each is made once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> WeaponSpawnKeys = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> PowerUpSpawnKeys = new();

    private static string SlotKey(System.Collections.Concurrent.ConcurrentDictionary<int, string> keys, string prefix, int slot) =>
        keys.TryGetValue(slot, out var key) ? key : keys.GetOrAdd(slot, prefix + slot.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>
/// Every player property key of the game. Each player writes its own keys when it joins a room; afterwards
/// only the master client writes the statistics. Any change of any key of a player refreshes that player's
/// record on every client.
/// </summary>
public static class PlayerKeys
{
    /// <summary>int, readiness marker. Own client: −1 on joining; 0 on the game scene's first frame. Missing reads as 0 (ready).</summary>
    public const string Score = "score";

    /// <summary>int. Own client: 0 on joining; master client: the record's kills.</summary>
    public const string Kills = "kills";

    /// <summary>int. As <see cref="Kills"/>.</summary>
    public const string Deaths = "deaths";

    /// <summary>int. As <see cref="Kills"/>; may be negative.</summary>
    public const string OtherScore = "otherScore";

    /// <summary>int, index into the character catalogue. Own client on joining.</summary>
    public const string Character = "character";

    /// <summary>int list; element 0 is the hat index (−1 = none). Own client on joining.</summary>
    public const string Cosmetics = "cosmetics";
}

/// <summary>The whole catalogue as data: every room and player key with its type, writer and reader.</summary>
public static class PropertyCatalogue
{
    /// <summary>Room properties.</summary>
    public static readonly IReadOnlyList<PropertyKey> Room =
    [
        new(RoomKeys.Started, PropertyType.Bool, "connection controller (creating client): false at creation; match flow (master client): true when the countdown has run out", "match flow, every client: gameStarted follows it; the end check and item spawning wait for it", MasterOnly: true),
        new(RoomKeys.Map, PropertyType.Int, "connection controller (creating client): at creation, never changed", "match flow, every client, first frame: activates that map; room browser shows its name", ListedInLobby: true, MasterOnly: true),
        new(RoomKeys.IsInMatchmaking, PropertyType.Bool, "connection controller (creating client): at creation, never changed", "quick matchmaking joins only rooms where it is true; the room browser lists rooms where it is false", ListedInLobby: true, MasterOnly: true),
        new(RoomKeys.CustomAllowBots, PropertyType.Bool, "connection controller (creating client of a custom game)", "custom-game start: bots fill empty places only when true", MasterOnly: true),
        new(RoomKeys.Host, PropertyType.String, "connection controller (master client of a custom game): its nickname at creation and when it becomes master", "room browser: the host's name on the game's row", ListedInLobby: true, MasterOnly: true),
        new(RoomKeys.BotNames, PropertyType.StringList, "bot roster (master client, menu): whole list with each bot", "match flow, every client: its presence makes a match with bots; a change rebuilds or refreshes bot records", MasterOnly: true),
        new(RoomKeys.BotScores, PropertyType.FloatTripleList, "bot roster (master client, menu): zeros per new bot; participant records (master client, match): whole list on every change", "match flow, every client: refreshes bot counters", MasterOnly: true),
        new(RoomKeys.BotCharacters, PropertyType.IntList, "bot roster (master client, menu)", "match flow, every client: read at the start; a change rebuilds or refreshes bot records", MasterOnly: true),
        new(RoomKeys.BotHats, PropertyType.IntList, "bot roster (master client, menu)", "match flow, every client: read once at the start", MasterOnly: true),
        new(RoomKeys.BotDifficulty, PropertyType.Int, "connection controller (creating client): at creation of a custom game or a practice match, never changed; quick-match rooms leave it out (normal)", "bot brain, every client: the level its bots play at, so a new master client runs them the same way", MasterOnly: true),
        new(RoomKeys.GameStartsIn, PropertyType.Double, "match flow (master client): server time + preparation time once every player has loaded", "match flow, every client: the countdown has begun", MasterOnly: true),
        new(RoomKeys.GameStartTime, PropertyType.Double, "match flow (master client): at the start; any client on a master change when missing; any client seeing one participant left: 0", "match flow, every client: the match clock runs from it", MasterOnly: true),
        new(RoomKeys.GameLength, PropertyType.Int, "match flow (master client): its match length, with gameStartsIn", "match flow, every client: the clock counts down from it, so spectators, replays and clients set up otherwise show the master's length", MasterOnly: true),
        new(RoomKeys.Rankings, PropertyType.StringList, "match flow (master client): at the end, with draw", "match flow, every client: the match is over from the next frame", MasterOnly: true),
        new(RoomKeys.Draw, PropertyType.Bool, "match flow (master client): with rankings", "match flow, every client: the draw flag", MasterOnly: true),
        new(RoomKeys.NextWeaponSpawnPrefix, PropertyType.Double, "item spawner (master client): a weapon slot's next due time; key = prefix + slot index", "item spawner, every client: copies the time into its schedule", MasterOnly: true, IsPrefix: true),
        new(RoomKeys.NextPowerUpSpawnPrefix, PropertyType.Double, "item spawner (master client): a power-up slot's next due time; key = prefix + slot index", "item spawner, every client: copies the time into its schedule", MasterOnly: true, IsPrefix: true),
    ];

    /// <summary>
    /// The room keys the server lets only the master client change, as the room declares them at
    /// creation (prefix keys end in *). The creator is the master client, so its starting values pass.
    /// </summary>
    public static IReadOnlyList<string> MasterOnlyRoomKeys => Patterns(Room);

    /// <summary>The player keys only the master client may change: the statistics it counts.</summary>
    public static IReadOnlyList<string> MasterOnlyPlayerKeys => Patterns(Player);

    /// <summary>
    /// What every player's table starts with: zero statistics, so that a joining client restating them
    /// (which the server accepts, as it changes nothing) and a reader of a fresh player agree.
    /// </summary>
    public static Properties InitialPlayerProperties() => new()
    {
        [PlayerKeys.Kills] = 0,
        [PlayerKeys.Deaths] = 0,
        [PlayerKeys.OtherScore] = 0,
    };

    private static string[] Patterns(IReadOnlyList<PropertyKey> keys) =>
        keys.Where(k => k.MasterOnly).Select(k => k.IsPrefix ? k.Key + "*" : k.Key).ToArray();

    /// <summary>Player properties.</summary>
    public static readonly IReadOnlyList<PropertyKey> Player =
    [
        new(PlayerKeys.Score, PropertyType.Int, "own client: −1 on joining, 0 when the game scene has loaded", "match flow (master client): readiness poll"),
        new(PlayerKeys.Kills, PropertyType.Int, "own client: 0 on joining; master client: the record's kills", "participant records, every client", MasterOnly: true),
        new(PlayerKeys.Deaths, PropertyType.Int, "own client: 0 on joining; master client: the record's deaths", "participant records, every client", MasterOnly: true),
        new(PlayerKeys.OtherScore, PropertyType.Int, "own client: 0 on joining; master client: the record's other score", "participant records, every client", MasterOnly: true),
        new(PlayerKeys.Character, PropertyType.Int, "own client on joining", "participant records: the record's character"),
        new(PlayerKeys.Cosmetics, PropertyType.IntList, "own client on joining: [hat]", "participant records: element 0 is the record's hat"),
    ];
}
