using System.Numerics;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Match;

/// <summary>
/// Who takes part in a match: the participant records of the humans and the bots, the records of those
/// who left, the raw bot lists the records are built from, and the live characters. It builds and
/// refreshes the records from the room's and players' properties and answers the lookups; the match
/// flow (<see cref="GameManager"/>) decides when.
/// </summary>
public sealed class MatchRoster
{
    private readonly object reporter;

    /// <summary>Creates an empty roster whose error lines name <paramref name="reporter"/>.</summary>
    public MatchRoster(object reporter) => this.reporter = reporter;

    /// <summary>Human records, in the order of the service's player list when built.</summary>
    public List<PlayerInstance> Players { get; set; } = new();

    /// <summary>Bot records, in roster order.</summary>
    public List<PlayerInstance> Bots { get; set; } = new();

    /// <summary>The room had a bot roster when the match scene started.</summary>
    public bool HasBots { get; set; }

    /// <summary>Bot names as last read from the room.</summary>
    public List<string> BotNames { get; set; } = new();

    /// <summary>Bot counters (kills, deaths, other score) as last read from the room.</summary>
    public List<Vector3> BotScores { get; set; } = new();

    /// <summary>Bot characters as last read from the room.</summary>
    public List<int> BotChars { get; set; } = new();

    /// <summary>Bot hats as last read from the room.</summary>
    public List<int> BotHats { get; set; } = new();

    /// <summary>The service's player list, copied at the start and whenever a player enters or leaves.</summary>
    public List<INetworkPlayer> NetworkPlayersAll { get; set; } = new();

    /// <summary>
    /// Records of players who left during the match, as they were when they left. A hit or a death that
    /// names a leaver still finds its name here, though the leaver no longer ranks.
    /// </summary>
    public List<PlayerInstance> DepartedPlayers { get; } = new();

    /// <summary>Every live character; each adds itself when enabled and removes itself when disabled or destroyed.</summary>
    public List<PlayerController> PlayerControllers { get; } = new();

    /// <summary>Other clients' characters that came before the record of their participant, hidden until it is there.</summary>
    private readonly List<PlayerController> awaitingRecord = new();

    /// <summary>Keeps <paramref name="character"/> hidden until its participant has a record.</summary>
    public void AwaitRecord(PlayerController character)
    {
        if (!awaitingRecord.Contains(character))
        {
            awaitingRecord.Add(character);
        }
    }

    /// <summary>Shows the waiting characters whose participants now have records.</summary>
    private void BindArrivedRecords()
    {
        if (awaitingRecord.Count > 0)
        {
            awaitingRecord.RemoveAll(pc => pc.TryBindArrivedRecord());
        }
    }

    /// <summary>Reads the four bot lists from <paramref name="room"/> and builds the bot records, when the room has a roster.</summary>
    public void ReadBots(Properties room)
    {
        HasBots = room.ContainsKey(RoomKeys.BotNames);
        if (!HasBots)
        {
            return;
        }

        const string Table = PropertyReader.RoomTable;
        BotNames = PropertyReader.ReadStringList(room, RoomKeys.BotNames, Table);
        BotScores = PropertyReader.ReadFloatTripleList(room, RoomKeys.BotScores, Table);
        BotChars = PropertyReader.ReadIntList(room, RoomKeys.BotCharacters, Table);
        BotHats = PropertyReader.ReadIntList(room, RoomKeys.BotHats, Table);
        Bots = GenerateBotPlayerInstances();
    }

    /// <summary>Follows a change of the room's bot lists (<paramref name="changed"/>), read from <paramref name="current"/>.</summary>
    /// <remarks>
    /// The lists are written together, so every changed one is read before the records are rebuilt once:
    /// rebuilding on the names alone would pair new names with the old counters. A roster that appears
    /// only now (the match started before its first bot) is followed too.
    /// </remarks>
    public void OnRoomPropertiesUpdate(Properties changed, Properties current)
    {
        const string Table = PropertyReader.RoomTable;
        bool names = changed.ContainsKey(RoomKeys.BotNames);
        bool scores = changed.ContainsKey(RoomKeys.BotScores);
        bool characters = changed.ContainsKey(RoomKeys.BotCharacters);
        bool hats = changed.ContainsKey(RoomKeys.BotHats);
        if (!names && !scores && !characters && !hats)
        {
            return;
        }

        if (names)
        {
            HasBots = true;
            BotNames = PropertyReader.ReadStringList(current, RoomKeys.BotNames, Table);
        }

        if (scores)
        {
            BotScores = PropertyReader.ReadFloatTripleList(current, RoomKeys.BotScores, Table);
        }

        if (characters)
        {
            BotChars = PropertyReader.ReadIntList(current, RoomKeys.BotCharacters, Table);
        }

        if (hats)
        {
            BotHats = PropertyReader.ReadIntList(current, RoomKeys.BotHats, Table);
        }

        Bots = GenerateBotPlayerInstances(names);
        BindArrivedRecords();
    }

    /// <summary>
    /// Follows a player entering: <paramref name="players"/> is the service's new player list. The human
    /// records are built afresh, so the newcomer has one and everyone else keeps theirs.
    /// </summary>
    public void OnPlayerEntered(List<INetworkPlayer> players)
    {
        NetworkPlayersAll = players;
        Players = GeneratePlayerInstances(true);
        BindArrivedRecords();
    }

    /// <summary>
    /// Follows a player leaving: <paramref name="players"/> is the service's new player list. Records of
    /// players no longer in it join <see cref="DepartedPlayers"/>; the human records are built afresh and
    /// the bot records refreshed.
    /// </summary>
    public void OnPlayerLeft(List<INetworkPlayer> players)
    {
        NetworkPlayersAll = players;
        foreach (var record in Players)
        {
            if (!NetworkPlayersAll.Any(p => p.Number == record.PlayerId) && !DepartedPlayers.Contains(record))
            {
                DepartedPlayers.Add(record);
            }
        }

        Players = GeneratePlayerInstances(true);
        if (HasBots)
        {
            Bots = GenerateBotPlayerInstances();
        }
    }

    /// <summary>
    /// Builds (<paramref name="fresh"/>, or when there are none yet) or refreshes the human records.
    /// </summary>
    /// <remarks>
    /// A build makes one record per player of <see cref="NetworkPlayersAll"/>, in that order, read from the
    /// player's properties. A player who already had a record keeps that same record object, re-read, so
    /// characters holding it stay linked to the participant after someone else leaves.
    /// A refresh re-reads the counters of every existing record from the player with the same player
    /// number (the list may have been reordered by a sort) and publishes them; records are neither added
    /// nor removed.
    /// </remarks>
    public List<PlayerInstance> GeneratePlayerInstances(bool fresh)
    {
        if (fresh || Players.Count == 0)
        {
            var previous = Players.ToDictionary(p => p.PlayerId);
            var built = new List<PlayerInstance>(NetworkPlayersAll.Count);
            foreach (var p in NetworkPlayersAll)
            {
                string table = PropertyReader.PlayerTable(p);
                var props = p.Properties;
                int character = PropertyReader.ReadInt(props, PlayerKeys.Character, 0, table);
                var cosmetics = PropertyReader.ReadIntList(props, PlayerKeys.Cosmetics, table);
                int hat = cosmetics.Count > 0 ? cosmetics[0] : -1;
                int k = PropertyReader.ReadInt(props, PlayerKeys.Kills, 0, table);
                int d = PropertyReader.ReadInt(props, PlayerKeys.Deaths, 0, table);
                int o = PropertyReader.ReadInt(props, PlayerKeys.OtherScore, 0, table);
                if (previous.TryGetValue(p.Number, out var record))
                {
                    record.PlayerName = p.NickName;
                    record.IsMine = p.IsLocal;
                    record.IsBot = false;
                    record.NetworkPlayer = p;
                    record.Character = character;
                    record.CosmeticItems = new Cosmetics(hat, -1);
                    record.SetStats(k, d, o, false);
                }
                else
                {
                    record = new PlayerInstance(p.Number, p.NickName, p.IsLocal, false, character, new Cosmetics(hat, -1), k, d, o, p);
                }

                built.Add(record);
            }

            return built;
        }

        foreach (var record in Players)
        {
            var p = NetworkPlayersAll.FirstOrDefault(n => n.Number == record.PlayerId);
            if (p is null)
            {
                continue;
            }

            string table = PropertyReader.PlayerTable(p);
            record.SetStats(
                PropertyReader.ReadInt(p.Properties, PlayerKeys.Kills, 0, table),
                PropertyReader.ReadInt(p.Properties, PlayerKeys.Deaths, 0, table),
                PropertyReader.ReadInt(p.Properties, PlayerKeys.OtherScore, 0, table),
                true);
        }

        return Players;
    }

    /// <summary>
    /// Builds (when there are none yet, or <paramref name="namesChanged"/>) or refreshes the bot records
    /// from the raw bot lists.
    /// </summary>
    /// <remarks>
    /// A build follows the names: a bot whose place and name are unchanged keeps its record object (the
    /// characters hold it), a bot that is new gets one, and the records of bots no longer in the roster
    /// join <see cref="DepartedPlayers"/>, so a kill they made is still named.
    /// </remarks>
    public List<PlayerInstance> GenerateBotPlayerInstances(bool namesChanged = false)
    {
        if (!HasBots)
        {
            return Bots;
        }

        if (Bots.Count == 0 || namesChanged)
        {
            var built = new List<PlayerInstance>(BotNames.Count);
            for (int i = 0; i < BotNames.Count; i++)
            {
                var s = ScoreOf(i);
                if (i < Bots.Count && string.Equals(Bots[i].PlayerName, BotNames[i], StringComparison.Ordinal))
                {
                    Bots[i].SetStats(GameRandom.RoundToInt(s.X), GameRandom.RoundToInt(s.Y), GameRandom.RoundToInt(s.Z), false);
                    built.Add(Bots[i]);
                    continue;
                }

                built.Add(new PlayerInstance(
                    BotNumbers.Of(i),
                    BotNames[i],
                    false,
                    true,
                    EntryOf(BotChars, i, 0, RoomKeys.BotCharacters),
                    new Cosmetics(EntryOf(BotHats, i, -1, RoomKeys.BotHats), -1),
                    GameRandom.RoundToInt(s.X),
                    GameRandom.RoundToInt(s.Y),
                    GameRandom.RoundToInt(s.Z),
                    null));
            }

            foreach (var gone in Bots)
            {
                if (!built.Contains(gone) && !DepartedPlayers.Contains(gone))
                {
                    DepartedPlayers.Add(gone);
                }
            }

            return built;
        }

        for (int i = 0; i < Bots.Count; i++)
        {
            var s = ScoreOf(i);
            Bots[i].SetStats(GameRandom.RoundToInt(s.X), GameRandom.RoundToInt(s.Y), GameRandom.RoundToInt(s.Z), false);
        }

        return Bots;
    }

    /// <summary>
    /// Refreshes one human record from its player's properties. The record is found by player number:
    /// two players may share a nickname, and a lookup by name would write one's counters into the other.
    /// </summary>
    public void SetPlayerInstance(INetworkPlayer forPlayer)
    {
        var record = Players.FirstOrDefault(p => p.PlayerId == forPlayer.Number);
        if (record is null)
        {
            return;
        }

        string table = PropertyReader.PlayerTable(forPlayer);
        var props = forPlayer.Properties;

        // A player who joins a running match publishes its character and hat after its record was made.
        if (props.ContainsKey(PlayerKeys.Character))
        {
            record.Character = PropertyReader.ReadInt(props, PlayerKeys.Character, 0, table);
        }

        if (props.ContainsKey(PlayerKeys.Cosmetics))
        {
            var cosmetics = PropertyReader.ReadIntList(props, PlayerKeys.Cosmetics, table);
            record.CosmeticItems = new Cosmetics(cosmetics.Count > 0 ? cosmetics[0] : -1, -1);
        }

        record.SetStats(
            PropertyReader.ReadInt(props, PlayerKeys.Kills, 0, table),
            PropertyReader.ReadInt(props, PlayerKeys.Deaths, 0, table),
            PropertyReader.ReadInt(props, PlayerKeys.OtherScore, 0, table),
            false);
    }

    /// <summary>Publishes the counters of every bot as the room's "botScores" (master client only).</summary>
    public void UpdateBotStats()
    {
        var triples = Bots.Select(b => new Vector3(b.Kills, b.Deaths, b.OtherScore)).ToList();
        BotScores = triples;
        var network = NetworkService.Current;
        if (network is { IsMasterClient: true })
        {
            network.SetRoomProperties(new Properties { [RoomKeys.BotScores] = triples.ToArray() });
        }
    }

    /// <summary>All participants: humans, then bots. Without bots this is <see cref="Players"/> itself.</summary>
    public List<PlayerInstance> GetPlayerList()
    {
        if (!HasBots)
        {
            return Players;
        }

        var all = new List<PlayerInstance>(Players.Count + Bots.Count);
        all.AddRange(Players);
        all.AddRange(Bots);
        return all;
    }

    /// <summary>
    /// The participants <paramref name="rankings"/> (a finished match's, by name) rank: everyone still
    /// here, and those who left once the match was over (a player whose game quit at the end), whose
    /// records are among <see cref="DepartedPlayers"/>. Whoever left earlier is not ranked and not listed.
    /// </summary>
    public List<PlayerInstance> RankedParticipants(IReadOnlyList<string> rankings)
    {
        ArgumentNullException.ThrowIfNull(rankings);
        var all = GetPlayerList().ToList();
        var names = new HashSet<string?>(all.Select(p => p.PlayerName));
        foreach (var gone in DepartedPlayers)
        {
            if (rankings.Contains(gone.PlayerName) && names.Add(gone.PlayerName))
            {
                all.Add(gone);
            }
        }

        return all;
    }

    /// <summary>The participant list sorted by score, highest first (without bots, <see cref="Players"/> is sorted in place).</summary>
    public List<PlayerInstance> SortPlayersByScore()
    {
        var list = GetPlayerList();
        list.Sort(new PlayerSorter());
        return list;
    }

    /// <summary>The record with participant number <paramref name="playerId"/>; humans are searched first.</summary>
    public PlayerInstance? GetPlayerInstance(int playerId)
    {
        // Asked on every hit and kill: a loop, not a query with a closure.
        var found = WithNumber(Players, playerId);
        if (found is null && HasBots)
        {
            found = WithNumber(Bots, playerId);
        }

        return found;
    }

    private static PlayerInstance? WithNumber(List<PlayerInstance> records, int playerId)
    {
        foreach (var p in records)
        {
            if (p.PlayerId == playerId)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>
    /// The record of participant <paramref name="playerId"/>, or of a player of that number who has left
    /// the match (see <see cref="DepartedPlayers"/>): for naming who dealt a hit or a kill.
    /// </summary>
    public PlayerInstance? GetParticipantRecord(int playerId) =>
        GetPlayerInstance(playerId) ?? WithNumber(DepartedPlayers, playerId);

    /// <summary>The first record named <paramref name="playerName"/> (ordinal); humans are searched first.</summary>
    public PlayerInstance? GetPlayerInstance(string playerName)
    {
        var found = Players.FirstOrDefault(p => string.Equals(p.PlayerName, playerName, StringComparison.Ordinal));
        if (found is null && HasBots)
        {
            found = Bots.FirstOrDefault(p => string.Equals(p.PlayerName, playerName, StringComparison.Ordinal));
        }

        return found;
    }

    /// <summary>The first live character whose record is <paramref name="player"/> (the same record), or null.</summary>
    public PlayerController? GetPlayerControllerOfPlayer(PlayerInstance player)
    {
        foreach (var pc in PlayerControllers)
        {
            if (pc && ReferenceEquals(pc.PlayerInstance, player))
            {
                return pc;
            }
        }

        return null;
    }

    /// <summary>The first live character whose record's name is <paramref name="name"/> (ordinal), or null.</summary>
    public PlayerController? GetPlayerControllerOfPlayer(string name)
    {
        foreach (var pc in PlayerControllers)
        {
            if (pc && pc.PlayerInstance is { } record && string.Equals(record.PlayerName, name, StringComparison.Ordinal))
            {
                return pc;
            }
        }

        return null;
    }

    private Vector3 ScoreOf(int i)
    {
        if (i < BotScores.Count)
        {
            return BotScores[i];
        }

        Helper.LogError(reporter, $"room property \"botScores\" has {BotScores.Count} entries, bot {i} has none; its counters read 0.");
        return Vector3.Zero;
    }

    private int EntryOf(List<int> list, int i, int fallback, string key)
    {
        if (i < list.Count)
        {
            return list[i];
        }

        Helper.LogError(reporter, $"room property \"{key}\" has {list.Count} entries, bot {i} has none; using {fallback}.");
        return fallback;
    }
}
