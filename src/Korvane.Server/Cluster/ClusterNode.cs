using Korvane.Network.Protocol;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvane.Server;

/// <summary>A node of a deployment that shares one Redis: a master, a game node, or both in one process.</summary>
public static class ClusterNode
{
    /// <summary>
    /// Connects to Redis at <paramref name="redisEndpoint"/> (host:port) and builds the node; the connection
    /// is closed with the server's disposal by the caller through the returned handle.
    /// </summary>
    public static ClusterServer Create(ServerOptions options, NodeRoles roles, string redisEndpoint, string nodeId,
        string deployment = "korvane", ITransport? transport = null, IClock? clock = null, ILogger? logger = null)
    {
        var log = logger ?? NullLogger.Instance;
        var queue = new ServerQueue();
        var redis = RedisDeployment.Connect(redisEndpoint, deployment, queue, log);
        var rooms = new NodeRooms();
        var parts = new NodeParts(
            roles,
            rooms,
            queue,
            (roles & NodeRoles.Master) != 0 ? new RedisRoomDirectory(redis, options) : null,
            (roles & NodeRoles.Game) != 0 ? new RedisRoomHost(redis, options, rooms, nodeId) : null,
            (roles & NodeRoles.Master) != 0 ? new RedisChatBus(redis, options) : null);
        var server = new RoomServer(options, transport, clock, logger, parts);
        server.AlignServerTime(redis.DeploymentTime());
        return new ClusterServer(server, redis);
    }
}

/// <summary>A cluster node's server and its connection to Redis: stopping it stops both.</summary>
public sealed class ClusterServer : IDisposable
{
    private readonly RedisDeployment redis;

    internal ClusterServer(RoomServer server, RedisDeployment redis)
    {
        Server = server;
        this.redis = redis;
    }

    public RoomServer Server { get; }

    /// <summary>Why the node cannot serve its deployment (Redis lost), or null.</summary>
    public string? Problem => redis.IsConnected ? null : "Redis unreachable";

    /// <summary>The Redis address as it may be logged (no password).</summary>
    public static string Describe(string redisEndpoint) => RedisDeployment.Describe(redisEndpoint);

    public void Dispose()
    {
        Server.Stop();
        redis.Dispose();
    }

    /// <summary>Drops the node's connection to Redis without a word, as a crash would: its heartbeat lapses.</summary>
    internal void Abandon() => redis.Dispose();
}
