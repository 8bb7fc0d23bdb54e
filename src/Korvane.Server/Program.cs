/*
 * Turns the command line into a running server and keeps the process alive until it is told to
 * stop. The options are declared first, gathered into a root command, and read in its action,
 * which builds the server options, joins Redis if an endpoint is given, starts the server on its
 * own thread and then optionally starts monitoring. The main thread then sleeps on an event that
 * the signal handlers set. Startup steps run in order of dependence, and the using declarations
 * undo them in reverse. The exit code is 0 after a clean stop, 2 when a port cannot be opened and
 * 3 when Redis is missing or unreachable.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Korvane.Network.Protocol;
using Korvane.Server;
using Microsoft.Extensions.Logging;

var port = new Option<int>("--port") { Description = "UDP port to listen on", DefaultValueFactory = _ => GameIdentity.DefaultPort };
var region = new Option<string>("--region") { Description = "Region this server serves", DefaultValueFactory = _ => "eu" };
var appId = new Option<string>("--app-id") { Description = "Application identity of the room service", DefaultValueFactory = _ => GameIdentity.AppId };
var chatAppId = new Option<string>("--chat-app-id") { Description = "Application identity of the chat service", DefaultValueFactory = _ => GameIdentity.ChatAppId };
var gameVersion = new Option<string>("--game-version") { Description = "Game version clients must present", DefaultValueFactory = _ => GameIdentity.GameVersion };
var publicHost = new Option<string>("--public-host") { Description = "Host name clients reach the game server on (a game node's own public address; default: the host they reached the master on)", DefaultValueFactory = _ => "" };
var maxConnections = new Option<int>("--max-connections") { Description = "Most simultaneous connections", DefaultValueFactory = _ => 4096 };
var maxRooms = new Option<int>("--max-rooms") { Description = "Most rooms", DefaultValueFactory = _ => 2000 };
var rate = new Option<double>("--rate-limit") { Description = "Messages per second a client may send (sustained)", DefaultValueFactory = _ => 600 };
var burst = new Option<double>("--rate-burst") { Description = "Messages a client may send in a burst", DefaultValueFactory = _ => 1200 };
// The default is 65,536 bytes a second. Against the default of 600 messages a second, that leaves
// about 109 bytes per message for a client using both allowances in full.
var byteRate = new Option<double>("--byte-rate") { Description = "Bytes per second a client may send (sustained)", DefaultValueFactory = _ => 64 * 1024 };
var byteBurst = new Option<double>("--byte-burst") { Description = "Bytes a client may send in a burst", DefaultValueFactory = _ => 256 * 1024 };
var perAddress = new Option<int>("--max-connections-per-address") { Description = "Most connections from one address", DefaultValueFactory = _ => 32 };
// Without a default factory a switch reads as false when absent.
var limitLoopback = new Option<bool>("--limit-loopback") { Description = "Apply the per-address limits to connections from this machine too" };
var idleTimeout = new Option<double>("--idle-timeout") { Description = "Seconds a lobby or chat connection may stay silent before it is dropped", DefaultValueFactory = _ => 30 };
var maxMessage = new Option<int>("--max-message-bytes") { Description = "Largest message a client may send", DefaultValueFactory = _ => 8192 };
var maxString = new Option<int>("--max-string-bytes") { Description = "Longest string in a message, in UTF-8 bytes", DefaultValueFactory = _ => 1024 };
var maxList = new Option<int>("--max-list") { Description = "Most elements of a list value", DefaultValueFactory = _ => 256 };
var maxTable = new Option<int>("--max-table") { Description = "Most entries of a property table in one message", DefaultValueFactory = _ => 64 };
var statsInterval = new Option<double>("--stats-interval") { Description = "Seconds between two stats lines (0: none)", DefaultValueFactory = _ => 5 };
var statsHistogram = new Option<bool>("--stats-histogram") { Description = "Follow each stats line with the interval's histogram of message handling times" };
var singleUpdate = new Option<bool>("--single-update") { Description = "Walk all connections once per poll instead of twice: less CPU, up to 1 ms more latency" };
var pollInterval = new Option<int>("--poll-interval") { Description = "Shortest time from one poll's start to the next, milliseconds (a longer poll is followed at once)", DefaultValueFactory = _ => 1 };
// The default is taken from ServerOptions itself, so changing it there changes the command line
// too.
var streamGather = new Option<double>("--stream-gather-seconds") { Description = "Longest a stream packet waits for the rest of its room's tick (0: sent at the end of the poll it arrived in)", DefaultValueFactory = _ => new ServerOptions().StreamGatherSeconds };
var chatHistory = new Option<int>("--chat-history") { Description = "Messages kept per chat channel", DefaultValueFactory = _ => 100 };
var chatRate = new Option<double>("--chat-rate") { Description = "Chat lines per second one sender may publish to a channel (sustained); over it they are refused", DefaultValueFactory = _ => 1 };
var chatBurst = new Option<double>("--chat-burst") { Description = "Chat lines one sender may publish to a channel in a burst", DefaultValueFactory = _ => 8 };
var role = new Option<string>("--role") { Description = "all (one process, no Redis), master (lobby, matchmaking, chat) or game (rooms)", DefaultValueFactory = _ => "all" };
// Other values are rejected while parsing, before the action runs, so the role switch further down
// can treat whatever is neither master nor game as all.
role.AcceptOnlyFromAmong("all", "master", "game");
var redisEndpoint = new Option<string>("--redis") { Description = "host:port of the Redis the deployment shares (needed by --role master and game); its password, if any, from KORVANE_REDIS_PASSWORD", DefaultValueFactory = _ => "" };
var nodeId = new Option<string>("--node-id") { Description = "Name of this node in the deployment (default: host name and port)", DefaultValueFactory = _ => "" };
var deployment = new Option<string>("--deployment") { Description = "Name of the deployment: the prefix of its keys in Redis", DefaultValueFactory = _ => "korvane" };
var publicPort = new Option<int>("--public-port") { Description = "Port a game node's clients reach it on (default: --port)", DefaultValueFactory = _ => 0 };
var metricsPort = new Option<int>("--metrics-port") { Description = "TCP port of /metrics (Prometheus) and /health; 0: none", DefaultValueFactory = _ => 0 };
var heartbeat = new Option<double>("--heartbeat") { Description = "Seconds between a game node's heartbeats; three missed ones and it is taken for dead", DefaultValueFactory = _ => 1 };

// An option is recognised on the command line only when it is listed here; declaring it above is
// not enough, so a new one needs both, plus a line in the action that reads it.
var root = new RootCommand("Korvane room, lobby and chat server")
{
    port, region, appId, chatAppId, gameVersion, publicHost, maxConnections, maxRooms, rate, burst,
    byteRate, byteBurst, perAddress, limitLoopback, idleTimeout,
    maxMessage, maxString, maxList, maxTable, statsInterval, statsHistogram, chatHistory, chatRate, chatBurst, singleUpdate, pollInterval, streamGather,
    role, redisEndpoint, nodeId, deployment, publicPort, heartbeat, metricsPort,
};

// What this action returns becomes the process's exit code. Early returns still dispose what was
// declared with using up to that point.
root.SetAction(parse =>
{
    // A few values are clamped here and the rest pass through as given. A heartbeat of 0 becomes
    // 0.1 s, a chat rate of 0 becomes 0.01 (one line in 100 seconds), a chat burst below 1 becomes
    // 1, and negative poll intervals or gather times become 0.
    var options = new ServerOptions
    {
        Region = parse.GetValue(region)!,
        AppId = parse.GetValue(appId)!,
        ChatAppId = parse.GetValue(chatAppId)!,
        GameVersion = parse.GetValue(gameVersion)!,
        GameServerHost = parse.GetValue(publicHost)!,
        GameServerPort = parse.GetValue(publicPort),
        HeartbeatSeconds = Math.Max(0.1, parse.GetValue(heartbeat)),
        MaxConnections = parse.GetValue(maxConnections),
        MaxRooms = parse.GetValue(maxRooms),
        MessagesPerSecond = parse.GetValue(rate),
        MessageBurst = parse.GetValue(burst),
        BytesPerSecond = parse.GetValue(byteRate),
        ByteBurst = parse.GetValue(byteBurst),
        MaxConnectionsPerAddress = parse.GetValue(perAddress),
        LimitLoopback = parse.GetValue(limitLoopback),
        ReturnMemoryAfterBursts = true,
        IdleTimeoutSeconds = parse.GetValue(idleTimeout),
        StatsIntervalSeconds = parse.GetValue(statsInterval),
        StatsHistogram = parse.GetValue(statsHistogram),
        ChatHistoryPerChannel = parse.GetValue(chatHistory),
        ChatMessagesPerSecond = Math.Max(0.01, parse.GetValue(chatRate)),
        ChatMessageBurst = Math.Max(1, parse.GetValue(chatBurst)),
        SingleTransportUpdatePerPoll = parse.GetValue(singleUpdate),
        PollIntervalMs = Math.Max(0, parse.GetValue(pollInterval)),
        StreamGatherSeconds = Math.Max(0, parse.GetValue(streamGather)),
        Limits = Korvane.Network.Protocol.ProtocolLimits.Server with
        {
            MaxMessageBytes = parse.GetValue(maxMessage),
            MaxStringBytes = parse.GetValue(maxString),
            MaxListCount = parse.GetValue(maxList),
            MaxTableEntries = parse.GetValue(maxTable),
        },
    };
    // Declared first and therefore disposed last, so the server and the monitoring can still log
    // while they shut down.
    using var loggerFactory = LoggerFactory.Create(b => b.AddSimpleConsole(o =>
    {
        o.SingleLine = true;
        o.TimestampFormat = "HH:mm:ss ";
    }));
    var logger = loggerFactory.CreateLogger("Korvane.Server");
    int listenPort = parse.GetValue(port);
    var roles = parse.GetValue(role) switch
    {
        "master" => NodeRoles.Master,
        "game" => NodeRoles.Game,
        _ => NodeRoles.All,
    };
    string redis = parse.GetValue(redisEndpoint)!;
    // Checked before anything is opened. The role all may run without Redis, but the other two
    // depend on it to find each other.
    if (roles != NodeRoles.All && redis.Length == 0)
    {
        logger.LogError("--role {Role} needs --redis host:port: masters and game nodes meet in Redis", parse.GetValue(role));
        return 3;
    }
    // Stays null when no Redis endpoint is given; the code below then runs a plain RoomServer. The
    // endpoint decides this, not the role, so all with --redis also creates a cluster node.
    ClusterServer? cluster = null;
    string id = parse.GetValue(nodeId)!;
    if (id.Length == 0)
    {
        // On a machine called alpha listening on port 7000 this gives "alpha:7000", so two nodes
        // on one machine get different names. It uses the listening port, not --public-port.
        id = $"{Environment.MachineName}:{listenPort}";
    }
    if (redis.Length > 0)
    {
        try
        {
            cluster = ClusterNode.Create(options, roles, redis, id, parse.GetValue(deployment)!, logger: logger);
        }
        catch (StackExchange.Redis.RedisConnectionException e)
        {
            // A failed connection at startup ends the process with 3 instead of falling back to a
            // server without Redis.
            logger.LogError("cannot reach Redis at {Redis}: {Error}", ClusterServer.Describe(redis), e.Message);
            return 3;
        }
        logger.LogInformation("node {Node}: {Roles} of deployment {Deployment}, Redis at {Redis}", id, parse.GetValue(role), parse.GetValue(deployment), ClusterServer.Describe(redis));
    }
    // Using accepts null, so this does nothing without a cluster. Being declared before the
    // server, the cluster is disposed after it.
    using var owner = cluster;
    // In a cluster the server comes from the cluster node, which was given the same options;
    // otherwise one is built here.
    using var server = cluster?.Server ?? new RoomServer(options, logger: logger);
    // Returns once the server has started, leaving this thread free for the steps below. False is
    // taken to mean the port is in use.
    if (!server.StartBackground(listenPort))
    {
        logger.LogError("cannot listen on port {Port}: it is in use", listenPort);
        return 2;
    }
    Monitoring? monitoring = null;
    // The pattern tests and names the value in one go; zero and negative ports skip monitoring.
    if (parse.GetValue(metricsPort) is > 0 and int mport)
    {
        try
        {
            // The lambda reads the cluster's problem afresh at each health check, on the thread
            // that answers it. Without a cluster it yields null, which counts as healthy.
            monitoring = new Monitoring(server, mport, parse.GetValue(role)!, id, () => cluster?.Problem, logger);
            logger.LogInformation("metrics on http://*:{Port}/metrics, health on /health", mport);
        }
        catch (System.Net.HttpListenerException e)
        {
            logger.LogError("cannot serve metrics on port {Port}: {Error}", mport, e.Message);
            // The game server is already running here, yet a node that cannot serve the metrics it
            // was asked for exits; leaving the action disposes the server.
            return 2;
        }
    }
    // Declared after the server so that it is disposed before it, and its thread does not outlive
    // the server it reads from.
    using var monitor = monitoring;
    // Created before the signal handlers are registered and disposed after they are removed,
    // because they set it from another thread.
    using var stop = new ManualResetEventSlim();
    // Ctrl+C and termination requests shut down cleanly: clients are told before the socket closes.
    void OnSignal(PosixSignalContext context)
    {
        // Cancelling suppresses the platform's default response, which would end the process
        // before the shutdown below could run.
        context.Cancel = true;
        stop.Set();
    }
    // The registrations are held in variables because disposing one removes its handler; both must
    // last until the wait is over.
    using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
    using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    stop.Wait();
    logger.LogInformation("shutting down");
    // Stopped explicitly while the monitoring, the cluster and the logger still exist; those are
    // disposed when the action returns.
    server.Stop();
    return 0;
});

// Parse errors and help requests are answered by Invoke without running the action.
return root.Parse(args).Invoke();
