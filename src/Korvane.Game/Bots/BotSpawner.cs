using System.Numerics;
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
    public int BotId;

    /// <summary>The bot's current character on this client; empty once its object is destroyed.</summary>
    public PlayerController? TheBot;

    /// <summary>The bot currently has no character.</summary>
    public bool Dead;

    /// <summary>Server time at which the missing character was noticed.</summary>
    public double LastDeathTime;

    /// <summary>Characters this spawner has created (for measurements and tests).</summary>
    public int Respawns { get; private set; }

    private static double ServerTime => NetworkService.Current?.ServerTime ?? 0;

    /// <summary>Binds the spawner to bot <paramref name="botNo"/> and its character <paramref name="botPlayer"/>.</summary>
    public void Initialize(int botNo, PlayerController botPlayer)
    {
        BotId = botNo;
        TheBot = botPlayer;
        Dead = false;
    }

    /// <summary>The bot's character is gone: stamps the time.</summary>
    public void Died()
    {
        LastDeathTime = ServerTime;
        Dead = true;
    }

    /// <summary>Creates the bot's next character as a room object at a random spawn point of the active map.</summary>
    public void Respawn()
    {
        var gm = GameManager.Instance;
        var network = NetworkService.Current;
        var map = Exists(gm) ? gm.ActiveMap : null;
        if (network is null || map is null || map.PlayerSpawnPoints.Count == 0 || !Exists(gm))
        {
            Helper.LogError(this, $"bot {BotId} cannot respawn: {(network is null ? "no network service" : "the active map has no player spawn points")}.");
            return;
        }

        var point = map.PlayerSpawnPoints[Random.Range(0, map.PlayerSpawnPoints.Count)];
        var view = network.InstantiateRoomObject(gm.PlayerTemplate, point ? point.Position : Vector2.Zero, 0, [BotId]);
        TheBot = Exists(view) ? view.GetComponent<PlayerController>() : null;
        Respawns++;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var gm = GameManager.Instance;
        var network = NetworkService.Current;
        bool master = network is { IsMasterClient: true };
        if (!TheBot || (Dead && Exists(gm)))
        {
            // The character watched is gone, or another may have appeared: follow the bot's live one.
            var live = Exists(gm) ? LiveCharacter(gm) : null;
            if (live is not null)
            {
                TheBot = live;
                Dead = false;
            }
        }

        if (!Dead)
        {
            if (!TheBot)
            {
                Died();
            }
            else if (master && Exists(gm))
            {
                RemoveExtraCharacters(gm!, network!);
            }
        }
        else if (master && Exists(gm) && ServerTime - LastDeathTime >= gm.Rules.RespawnTime)
        {
            Dead = false;
            Respawn();
        }
    }

    /// <summary>A live character of this spawner's bot (not dying), or null.</summary>
    private PlayerController? LiveCharacter(GameManager gm)
    {
        foreach (var pc in gm.Roster.PlayerControllers)
        {
            if (IsOfThisBot(pc) && !pc.IsDead)
            {
                return pc;
            }
        }

        return null;
    }

    private void RemoveExtraCharacters(GameManager gm, INetworkService network)
    {
        List<PlayerController>? extra = null;
        foreach (var pc in gm.Roster.PlayerControllers)
        {
            if (pc != TheBot && IsOfThisBot(pc) && !pc.IsDead && pc.IsOwned && Exists(pc.View))
            {
                (extra ??= new List<PlayerController>()).Add(pc);
            }
        }

        if (extra is null)
        {
            return;
        }

        foreach (var pc in extra)
        {
            Log.Warning($"bot {BotId} had a second live character; removing it.");
            network.Destroy(pc.View!);
        }
    }

    private bool IsOfThisBot(PlayerController pc) => pc && pc.IsBot && pc.PlayerInstance is { IsBot: true } record && record.PlayerId == BotId;
}
