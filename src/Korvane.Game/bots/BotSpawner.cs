using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// Brings a bot back after it dies. One per bot on every client, created by the bot's first brain before
/// the match starts; it notices when the bot's character object has gone and, on the master client only,
/// creates the bot's next character at a random spawn point once the match's respawn time of server time
/// has passed since.
/// </summary>
/// <remarks>
/// A client that is not the master client never sees its spawner's new characters, so its spawner stays
/// dead after the first death; should that client become master client later, it respawns the bot as soon
/// as the respawn time has passed since it noticed the death.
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
        if (!dead)
        {
            if (!theBot)
            {
                Died();
            }
        }
        else if (NetworkService.Current is { IsMasterClient: true } && GameManager.instance is { } gm && ServerTime - lastDeathTime >= gm.respawnTime)
        {
            dead = false;
            Respawn();
        }
    }
}
