using System.Text;
using Korvane.Network.Protocol;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Korvane.Server;

/// <summary>
/// One connection to the deployment's Redis, shared by a node's directory, host and chat bus. Every call is
/// asynchronous: its answer is posted to the server's queue and handled on the server's own thread.
/// </summary>
internal sealed class RedisDeployment : IDisposable
{
    private readonly ConnectionMultiplexer redis;
    private readonly RedisKey[] prefixKey;

    private RedisDeployment(ConnectionMultiplexer redis, string deployment, ServerQueue queue, ILogger log)
    {
        this.redis = redis;
        Deployment = deployment;
        Prefix = "{" + deployment + "}:";
        prefixKey = [Prefix];
        Queue = queue;
        Log = log;
        Database = redis.GetDatabase();
        Subscriber = redis.GetSubscriber();
    }

    /// <summary>Connects to Redis at host:port; throws <see cref="RedisConnectionException"/> when it does not answer.</summary>
    public static RedisDeployment Connect(string endpoint, string deployment, ServerQueue queue, ILogger log)
    {
        var config = ConfigurationOptions.Parse(endpoint);
        // The password comes from the environment, never the command line (which any user may list).
        if (Environment.GetEnvironmentVariable("KORVANE_REDIS_PASSWORD") is { Length: > 0 } password)
        {
            config.Password = password;
        }
        config.AbortOnConnectFail = true;
        config.ConnectTimeout = 5000;
        config.ClientName = "korvane";
        return new RedisDeployment(ConnectionMultiplexer.Connect(config), deployment, queue, log);
    }

    public string Deployment { get; }

    /// <summary>Where Redis is, for log lines: the endpoints only, never a password given in the configuration.</summary>
    public static string Describe(string endpoint)
    {
        try
        {
            return string.Join(",", ConfigurationOptions.Parse(endpoint).EndPoints.Select(e => e is System.Net.DnsEndPoint d ? $"{d.Host}:{d.Port}" : e.ToString()));
        }
        catch (ArgumentException)
        {
            return "(unreadable Redis address)";
        }
    }

    public bool IsConnected => redis.IsConnected;

    /// <summary>The start of every key: the deployment's name as a hash tag, so a Redis Cluster keeps them together.</summary>
    public string Prefix { get; }

    public ServerQueue Queue { get; }

    public ILogger Log { get; }

    public IDatabase Database { get; }

    public ISubscriber Subscriber { get; }

    public RedisChannel Channel(string name) => RedisChannel.Literal(Prefix + name);

    private readonly object order = new();
    private readonly Dictionary<long, Action> finished = new();
    private long sent;
    private long delivered;

    /// <summary>
    /// Runs one of <see cref="RedisScripts"/>; the answer (or null when the store failed) comes back on the
    /// server's thread. Answers come back in the order the calls were made, which is the order Redis ran
    /// them (one connection, one pipeline): completions finish on pool threads in any order, and a node
    /// that learned of a room's creator after a joiner's claim would turn the joiner away.
    /// </summary>
    public void Run(string script, RedisValue[] args, Action<RedisResult?> done)
    {
        long seq = Interlocked.Increment(ref sent);
        Database.ScriptEvaluateAsync(script, prefixKey, args).ContinueWith(t =>
        {
            if (t.IsFaulted)
            {
                Log.LogWarning("directory call failed: {Error}", t.Exception?.GetBaseException().Message);
            }
            var result = t.IsCompletedSuccessfully ? t.Result : null;
            lock (order)
            {
                finished[seq] = () => done(result);
                while (finished.Remove(delivered + 1, out var next))
                {
                    delivered++;
                    Queue.Post(next);
                }
            }
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// The deployment's time in seconds: since its first node started, on Redis's clock, read with half the
    /// round trip added. Every node reads the same, whatever its own clock says.
    /// </summary>
    public double DeploymentTime()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long ms = (long)RunNow(RedisScripts.DeploymentTime);
        return ms / 1000.0 + watch.Elapsed.TotalSeconds / 2;
    }

    /// <summary>Runs a script and waits for it: for start-up and tests, never the server's loop.</summary>
    public RedisResult RunNow(string script, params RedisValue[] args) => Database.ScriptEvaluate(script, prefixKey, args);

    public void Dispose() => redis.Dispose();

    // ----- how rooms are written into the store -----

    /// <summary>Values that long are not matchable (no bucket, no check): they would only bloat the keys.</summary>
    private const int MaxMatchValueBytes = 96;

    /// <summary>
    /// A listed property as it is matched: key and encoded value in hex, or null when the value is too long.
    /// Equal values encode to equal bytes, so matching by text is matching by value.
    /// </summary>
    public static string? MatchTerm(string key, object? value)
    {
        if (value is null || !ValueCodec.IsSupported(value))
        {
            return null;
        }
        var w = new WireWriter(64);
        ValueCodec.Write(w, value);
        if (w.Length > MaxMatchValueBytes)
        {
            return null;
        }
        return Convert.ToHexString(Encoding.UTF8.GetBytes(key)) + "=" + Convert.ToHexString(w.Span);
    }

    /// <summary>The matchmaking buckets of a room: "*", one per matchable listed property, each also with its capacity.</summary>
    public static (string Buckets, string Match) Index(byte capacity, PropertyTable properties, string[] lobbyKeys)
    {
        var buckets = new StringBuilder("* *#").Append(capacity);
        var match = new StringBuilder("\n");
        foreach (var key in lobbyKeys)
        {
            if (properties.TryGetValue(key, out var v) && MatchTerm(key, v) is { } term)
            {
                buckets.Append(' ').Append(term).Append(' ').Append(term).Append('#').Append(capacity);
                match.Append(term).Append('\n');
            }
        }
        return (buckets.ToString(), match.ToString());
    }

    public static byte[] Listing(PropertyTable properties, string[] lobbyKeys)
    {
        var w = new WireWriter(128);
        int n = 0;
        foreach (var key in lobbyKeys)
        {
            if (properties.TryGetValue(key, out var v) && v is not null)
            {
                n++;
            }
        }
        w.WriteVarUInt((uint)n);
        foreach (var key in lobbyKeys)
        {
            if (properties.TryGetValue(key, out var v) && v is not null)
            {
                w.WriteString(key);
                ValueCodec.Write(w, v);
            }
        }
        return w.Span.ToArray();
    }

    public static List<KeyValuePair<string, object>> ReadListing(byte[] blob)
    {
        var r = new WireReader(blob, ProtocolLimits.Server);
        int n = (int)r.ReadVarUInt();
        var list = new List<KeyValuePair<string, object>>(n);
        for (int i = 0; i < n; i++)
        {
            string key = r.ReadString();
            if (ValueCodec.Read(ref r) is { } v)
            {
                list.Add(new(key, v));
            }
        }
        return list;
    }

    public static byte[] WriteSpec(RoomSpec spec)
    {
        var w = new WireWriter(256);
        w.WriteString(spec.Name);
        w.WriteByte(spec.Capacity);
        w.WriteByte((byte)((spec.IsVisible ? 1 : 0) | (spec.IsOpen ? 2 : 0) | (spec.CleanupOnLeave ? 4 : 0)));
        w.WriteVarUInt((uint)spec.EmptyTtlMs);
        ValueCodec.WriteTableBody(w, spec.Properties);
        w.WriteStringList(spec.LobbyKeys);
        w.WriteStringList(spec.MasterOnlyRoomKeys ?? []);
        w.WriteStringList(spec.MasterOnlyPlayerKeys ?? []);
        ValueCodec.WriteTableBody(w, spec.InitialPlayerProperties);
        w.WriteString(spec.Scene);
        return w.Span.ToArray();
    }

    public static RoomSpec ReadSpec(byte[] blob, string name)
    {
        var r = new WireReader(blob, ProtocolLimits.Server);
        r.ReadString();
        byte capacity = r.ReadByte();
        byte flags = r.ReadByte();
        int ttl = (int)r.ReadVarUInt();
        var props = ValueCodec.ReadTableBody(ref r);
        string[] keys = r.ReadStringList(1024);
        string[] masterRoomKeys = r.ReadStringList(1024);
        string[] masterPlayerKeys = r.ReadStringList(1024);
        var initialPlayer = ValueCodec.ReadTableBody(ref r);
        string scene = r.AtEnd ? "" : r.ReadString();
        return new RoomSpec(name, capacity, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, ttl, props, keys, masterRoomKeys, masterPlayerKeys, initialPlayer, scene);
    }

    public static string KindCode(OperationKind kind) => kind switch
    {
        OperationKind.CreateRoom => "c",
        OperationKind.JoinRandom => "r",
        _ => "n",
    };

    public static OperationKind KindOf(string? code) => code switch
    {
        "c" => OperationKind.CreateRoom,
        "r" => OperationKind.JoinRandom,
        "w" => OperationKind.WatchRoom,
        _ => OperationKind.JoinRoom,
    };

    public static ErrorCode CodeOf(string? code) => code switch
    {
        "ok" => ErrorCode.Ok,
        "notfound" => ErrorCode.RoomNotFound,
        "closed" => ErrorCode.RoomClosed,
        "full" => ErrorCode.RoomFull,
        "nomatch" => ErrorCode.NoMatchFound,
        "taken" => ErrorCode.NameTaken,
        "expired" => ErrorCode.ReservationExpired,
        "notallowed" => ErrorCode.NotAllowed,
        "notyet" => ErrorCode.ReservationExpired,
        "spectatorsfull" => ErrorCode.SpectatorsFull,
        _ => ErrorCode.ServerFull,
    };
}
