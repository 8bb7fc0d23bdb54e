using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Match;

/// <summary>
/// One participant of the match, human or bot, as every client keeps it: who it is, how it looks and how
/// it is doing. Only the master client changes the counters and publishes them; every client, the master
/// included, then takes the published values back.
/// </summary>
public sealed class PlayerInstance
{
    /// <summary>Participant number: a human's player number in the room (1 up); a bot's <see cref="BotNumbers.Of"/> its roster index (−1 down).</summary>
    public int PlayerId;

    /// <summary>A human's nickname or a bot's roster name.</summary>
    public string PlayerName;

    /// <summary>Index into the character catalogue.</summary>
    public int Character;

    /// <summary>Hat (−1 = none) and backpack (always −1 in matches).</summary>
    public Cosmetics CosmeticItems;

    /// <summary>Kills scored.</summary>
    public int Kills;

    /// <summary>Times died, suicides included.</summary>
    public int Deaths;

    /// <summary>Points other than kills: multi-kill bonuses, one point taken per suicide; may be negative.</summary>
    public int OtherScore;

    /// <summary>A human record with all counters at 0.</summary>
    public PlayerInstance(int id, string name, bool isMine, bool bot, int character, Cosmetics cosmeticItems, INetworkPlayer? thePlayer)
        : this(id, name, isMine, bot, character, cosmeticItems, 0, 0, 0, thePlayer)
    {
    }

    /// <summary>A record with the given counters.</summary>
    public PlayerInstance(int id, string name, bool isMine, bool bot, int character, Cosmetics cosmeticItems, int kills, int deaths, int otherScore, INetworkPlayer? thePlayer)
    {
        PlayerId = id;
        PlayerName = name ?? "";
        this.IsMine = isMine;
        IsBot = bot;
        this.Character = character;
        this.CosmeticItems = cosmeticItems ?? Cosmetics.None;
        this.Kills = kills;
        this.Deaths = deaths;
        this.OtherScore = otherScore;
        NetworkPlayer = thePlayer;
    }

    /// <summary>A human's player in the room; null for a bot.</summary>
    public INetworkPlayer? NetworkPlayer { get; set; }

    /// <summary>True for bot records.</summary>
    public bool IsBot { get; set; }

    /// <summary>True only for the record of this client's own human player.</summary>
    public bool IsMine { get; set; }

    /// <summary>Kills plus other score; deaths lower it only through the suicide penalty.</summary>
    public int Score => Kills + OtherScore;

    /// <summary>Replaces the three counters; publishes them when <paramref name="upload"/> is set.</summary>
    public void SetStats(int kills, int deaths, int otherScore, bool upload)
    {
        this.Kills = kills;
        this.Deaths = deaths;
        this.OtherScore = otherScore;
        if (upload)
        {
            UploadStats();
        }
    }

    /// <summary>Adds to the three counters; publishes them when <paramref name="upload"/> is set.</summary>
    public void AddStats(int kills, int deaths, int otherScore, bool upload)
    {
        this.Kills += kills;
        this.Deaths += deaths;
        this.OtherScore += otherScore;
        if (upload)
        {
            UploadStats();
        }
    }

    /// <summary>
    /// Publishes the counters; only the master client does, anywhere else this does nothing. A human's
    /// counters go into that player's properties, a bot's into the room's "botScores" (all bots at once).
    /// </summary>
    /// <remarks>
    /// A human's update leaves out a counter that is 0 and whose published value is 0 too, so an upload
    /// that changes nothing sends no key (and no message at all). A counter that came back to 0 (other
    /// score after a bonus and a suicide, say) is sent: leaving it out would keep the old value published,
    /// and every client, the master included, would read the old value back with the next change.
    /// </remarks>
    public void UploadStats()
    {
        var network = NetworkService.Current;
        if (network is null || !network.IsMasterClient)
        {
            return;
        }

        if (IsBot)
        {
            GameManager.Instance?.Roster.UpdateBotStats();
            return;
        }

        if (NetworkPlayer is null)
        {
            Helper.LogError(this, $"record {PlayerId} \"{PlayerName}\" is human but has no network player; its counters stay unpublished.");
            return;
        }

        var published = NetworkPlayer.Properties;
        var changes = new Properties();
        AddIfNeeded(changes, published, PlayerKeys.Kills, Kills);
        AddIfNeeded(changes, published, PlayerKeys.Deaths, Deaths);
        AddIfNeeded(changes, published, PlayerKeys.OtherScore, OtherScore);
        if (changes.Count > 0)
        {
            network.SetPlayerProperties(NetworkPlayer, changes);
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"{PlayerId} {PlayerName} ({Kills}/{Deaths}/{OtherScore}{(IsBot ? ", bot" : "")}{(IsMine ? ", mine" : "")})";

    private static void AddIfNeeded(Properties changes, Properties published, string key, int value)
    {
        bool publishedZero = !published.TryGetValue(key, out var old) || old is 0 || old is null;
        if (value != 0 || !publishedZero)
        {
            changes[key] = value;
        }
    }
}
