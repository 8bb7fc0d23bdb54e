using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Bots;

/// <summary>
/// Brings a bot back after it dies. One per bot on every client, created by the bot's first brain before
/// the match starts; it follows the bot's current character on every client and, on the master client
/// only, creates the bot's next character at a random spawn point once the match's respawn time of
/// server time has passed since the last one went.
/// </summary>
/// <remarks>
/// Every client keeps its spawner on the bot's live character, whoever created it: when the character it
/// watches is gone it looks among the match's characters for a live one of the same bot and follows that
/// instead. So a client that becomes master client (the old one left) respawns only bots that really
/// have no character, and never a second one beside a character the old master client made; should
/// two live characters of one bot meet all the same, the master client removes the extra one.
/// </remarks>
public sealed class BotSpawner : Behaviour
{
    /// <summary>Participant id of the bot.</summary>
    public int botId;

    /// <summary>The bot's current character on this client; empty once its object is destroyed.</summary>
    public PlayerController? theBot;

    /// <summary>The bot currently has no character.</summary>
    public bool dead;

    /// <summary>Server time at which the missing character was noticed.</summary>
    public double lastDeathTime;

    /// <summary>Characters this spawner has created (for measurements and tests).</summary>
    public int respawns { get; private set; }

    private static double ServerTime => NetworkService.Current?.ServerTime ?? 0;

    /// <summary>Binds the spawner to bot <paramref name="botNo"/> and its character <paramref name="botPlayer"/>.</summary>
    public void Initialize(int botNo, PlayerController botPlayer)
    {
        botId = botNo;
        theBot = botPlayer;
        dead = false;
    }

    /// <summary>The bot's character is gone: stamps the time.</summary>
    public void Died()
    {
        lastDeathTime = ServerTime;
        dead = true;
    }

    /// <summary>Creates the bot's next character as a room object at a random spawn point of the active map.</summary>
    public void Respawn()
    {
        var gm = GameManager.instance;
        var network = NetworkService.Current;
        var map = gm ? gm!.getActiveMap : null;
        if (network is null || map is null || map.playerSpawnPoints.Count == 0)
        {
            Helper.LogError(this, $"bot {botId} cannot respawn: {(network is null ? "no network service" : "the active map has no player spawn points")}.");
            return;
        }

        var point = map.playerSpawnPoints[Random.Range(0, map.playerSpawnPoints.Count)];
        var view = network.InstantiateRoomObject(gm!.playerTemplate, point ? point.Position : Vector2.Zero, 0, [botId]);
        theBot = view ? view!.GetComponent<PlayerController>() : null;
        respawns++;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var gm = GameManager.instance;
        var network = NetworkService.Current;
        bool master = network is { IsMasterClient: true };
        if (!theBot || (dead && gm))
        {
            // The character watched is gone, or another may have appeared: follow the bot's live one.
            var live = gm ? LiveCharacter(gm!) : null;
            if (live is not null)
            {
                theBot = live;
                dead = false;
            }
        }

        if (!dead)
        {
            if (!theBot)
            {
                Died();
            }
            else if (master && gm)
            {
                RemoveExtraCharacters(gm!, network!);
            }
        }
        else if (master && gm && ServerTime - lastDeathTime >= gm!.respawnTime)
        {
            dead = false;
            Respawn();
        }
    }

    /// <summary>A live character of this spawner's bot (not dying), or null.</summary>
    private PlayerController? LiveCharacter(GameManager gm)
    {
        foreach (var pc in gm.playerControllers)
        {
            if (IsOfThisBot(pc) && !pc.isDead)
            {
                return pc;
            }
        }

        return null;
    }

    private void RemoveExtraCharacters(GameManager gm, INetworkService network)
    {
        List<PlayerController>? extra = null;
        foreach (var pc in gm.playerControllers)
        {
            if (pc != theBot && IsOfThisBot(pc) && !pc.isDead && pc.isOwned && pc.view)
            {
                (extra ??= new List<PlayerController>()).Add(pc);
            }
        }

        foreach (var pc in extra ?? [])
        {
            Log.Warning($"bot {botId} had a second live character; removing it.");
            network.Destroy(pc.view!);
        }
    }

    private bool IsOfThisBot(PlayerController pc) => pc && pc.isBot && pc.playerInstance is { isBot: true } record && record.playerID == botId;
}
