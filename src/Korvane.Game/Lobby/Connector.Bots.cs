using System.Numerics;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Lobby;

/// <summary>The room's bot roster, decided on the master client while the players wait in the menu.</summary>
/// <remarks>
/// The roster is published as four parallel room properties ("botNames", "botScores", "botCharacters",
/// "botHats"), always written together in one update, so every client can count the bots and the match
/// can build their records. In a quick-match room a chain of delayed calls adds one bot after another
/// until the room is full and the game scene replaces the menu (which ends the chain with this
/// component); a custom game fills every free place at once when its host starts it.
/// </remarks>
public sealed partial class Connector
{
    /// <summary>Running bot numbers are drawn in [0, this).</summary>
    public const int BotNumberLimit = 9999;

    /// <summary>The roster in creation order: the master client's working copy, elsewhere the last copy read back.</summary>
    public List<Bot> CurBots = new();

    /// <summary>The number behind the next bot's name, once every name stem is taken.</summary>
    public int Bnp;

    /// <summary>Starts a chain of timed bot additions (run as the delayed call "StartCreatingBots").</summary>
    public void StartCreatingBots()
    {
        Bnp = GameRandom.Current.Range(0, BotNumberLimit);
        Invoke(nameof(CreateABot), GameRandom.Current.Range(MinBotCreationTime, MaxBotCreationTime));
    }

    /// <summary>
    /// Adds one bot and publishes the whole roster; in a quick-match room it also arms the next addition.
    /// Only the master client writes the roster, and never past the room's capacity: a call that finds
    /// this client no longer master, or the room full, adds nothing and ends its chain.
    /// </summary>
    public void CreateABot()
    {
        var network = Network;
        var room = Room;
        if (network is null || !network.InRoom || room is null || !network.IsMasterClient)
        {
            return;
        }

        UpdatePlayerCount();
        if (room.MaxPlayers > 0 && TotalPlayerCount >= room.MaxPlayers)
        {
            return;
        }

        var random = GameRandom.Current;
        var roster = new List<Bot>(CurBots.Count + 1);
        roster.AddRange(CurBots);
        roster.Add(new Bot
        {
            Name = NextBotName(roster, network.PlayerList.Select(p => p.NickName), random),
            CharacterUsing = random.Range(0, PlayableCharacterCount),
            Hat = random.Range(-1, HatCount), // −1 (no hat) is as likely as each single hat
            Scores = Vector3.Zero,
        });
        CurBots = roster;
        Bnp++;

        PublishRoster(network, roster);

        if (!IsInCustomGame)
        {
            Invoke(nameof(CreateABot), random.Range(MinBotCreationTime, MaxBotCreationTime));
        }
    }

    /// <summary>Writes the whole roster as the room's four bot properties, in one update.</summary>
    private static void PublishRoster(INetworkService network, IReadOnlyList<Bot> roster) =>
        network.SetRoomProperties(new Properties
        {
            [RoomKeys.BotNames] = roster.Select(b => b.Name).ToArray(),
            [RoomKeys.BotScores] = roster.Select(b => b.Scores).ToArray(),
            [RoomKeys.BotCharacters] = roster.Select(b => b.CharacterUsing).ToArray(),
            [RoomKeys.BotHats] = roster.Select(b => b.Hat).ToArray(),
        });

    /// <summary>Ends the pending bot additions of this client, if any.</summary>
    private void StopBotChain()
    {
        CancelInvoke(nameof(StartCreatingBots));
        CancelInvoke(nameof(CreateABot));
    }

    /// <summary>
    /// A name for the next bot: a stem from <see cref="BotPrefixes"/> that no bot of <paramref name="roster"/>
    /// (nor a player in <paramref name="players"/>) already goes by, so the kill feed never shows two look-alike
    /// names; only when every stem is taken does a stem get the running number <see cref="Bnp"/> behind it.
    /// </summary>
    public string NextBotName(IReadOnlyList<Bot> roster, IEnumerable<string?>? players, GameRandom random)
    {
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var bot in roster)
        {
            taken.Add(NameStem(bot.Name));
            names.Add(bot.Name);
        }

        foreach (var nick in players ?? [])
        {
            if (!string.IsNullOrEmpty(nick))
            {
                taken.Add(NameStem(nick));
                names.Add(nick);
            }
        }

        var stems = BotPrefixes.Count > 0 ? BotPrefixes : ["Bot"];
        var free = stems.Where(s => !taken.Contains(NameStem(s))).Distinct(StringComparer.OrdinalIgnoreCase).ToList();
        if (free.Count > 0)
        {
            return free[random.Range(0, free.Count)];
        }

        string stem = stems[random.Range(0, stems.Count)];
        string name;
        for (int tries = 0; ; tries++)
        {
            name = stem + Bnp.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!names.Contains(name) || tries > BotNumberLimit)
            {
                return name;
            }

            Bnp++;
        }
    }

    /// <summary>A name without the digits at its end ("Ada12" → "Ada").</summary>
    public static string NameStem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "";
        }

        int end = name.Length;
        while (end > 0 && char.IsAsciiDigit(name[end - 1]))
        {
            end--;
        }

        return name[..end];
    }

    /// <summary>The roster as the room's properties hold it (empty when the room has none).</summary>
    public List<Bot> GetBotList()
    {
        var props = Room?.Properties;
        if (props is null || !props.ContainsKey(RoomKeys.BotNames))
        {
            return new List<Bot>();
        }

        const string Table = PropertyReader.RoomTable;
        var names = PropertyReader.ReadStringList(props, RoomKeys.BotNames, Table);
        var scores = PropertyReader.ReadFloatTripleList(props, RoomKeys.BotScores, Table);
        var characters = PropertyReader.ReadIntList(props, RoomKeys.BotCharacters, Table);
        var hats = PropertyReader.ReadIntList(props, RoomKeys.BotHats, Table);
        var roster = new List<Bot>(names.Count);
        for (int i = 0; i < names.Count; i++)
        {
            roster.Add(new Bot
            {
                Name = names[i],
                Scores = i < scores.Count ? scores[i] : Vector3.Zero,
                CharacterUsing = i < characters.Count ? characters[i] : 0,
                Hat = i < hats.Count ? hats[i] : -1,
            });
        }

        return roster;
    }

    /// <summary>Playable characters: the selector's list, which it hands to <see cref="DataCarrier.Characters"/>.</summary>
    private static int PlayableCharacterCount => DataCarrier.Characters.Count;

    /// <summary>Hats of the live hat list, or of the catalogue when the menu has none.</summary>
    private static int HatCount => ItemDatabase.Instance?.Hats.Count ?? Catalogue.Current.Hats.Count;
}
