using System.Diagnostics;
using System.Numerics;
using Korvane.Network;
using Korvane.Network.Protocol;

namespace Korvane.Benchmarks.Network;

/// <summary>
/// A player on the real client library: joins its room through the master, creates one character
/// and streams it as the game does (position, aim point, moving, falling, move input), and sends a
/// "Shoot" RPC to all a few times a second. The move input carries a sequence number, so a receiver
/// can find the packet's send time in the <see cref="SendLog"/>.
/// </summary>
internal sealed class RelayClient : IBenchClient
{
    private readonly RunContext context;
    private readonly int index;
    private readonly int room;
    private readonly int slot;
    private readonly LatencyHistogram latency;
    private readonly LatencyHistogram serverTimeLatency;
    private readonly NetworkClient net;
    private readonly double rpcInterval;
    private LiteNetTransport? transport;
    private NetworkObject? character;
    private bool started;
    private int sequence;
    private double nextRpc;
    private ClientCounters counters;

    public RelayClient(RunContext context, int index, int threadIndex)
    {
        this.context = context;
        this.index = index;
        room = index / context.Settings.Players;
        slot = index % context.Settings.Players;
        latency = context.Latency[threadIndex];
        serverTimeLatency = context.ServerTimeLatency[threadIndex];
        var settings = new ConnectionSettings { Host = "127.0.0.1", Port = context.Settings.Port };
        net = new NetworkClient(settings, () => transport = new LiteNetTransport(maxConnections: 4))
        {
            NickName = $"bench{index}",
            SendRate = context.Settings.Rate,
            SerializationRate = context.Settings.Rate,
        };
        rpcInterval = context.Settings.RpcRate > 0 ? 1.0 / context.Settings.RpcRate : double.PositiveInfinity;
        // Spread the RPCs of different clients over the interval.
        nextRpc = rpcInterval * ((index * 0.618034) % 1.0);

        net.ConnectedToMaster += OnConnectedToMaster;
        net.JoinedRoom += OnJoinedRoom;
        net.Instantiated += o =>
        {
            if (o.InstantiationData is [int sender, ..])
            {
                o.Tag = sender;
            }
        };
        net.CreateRoomFailed += (code, message) => context.Fail($"client {index}: create room failed: {code} {message}");
        net.JoinRoomFailed += (code, message) => context.Fail($"client {index}: join room failed: {code} {message}");
        net.Disconnected += (cause, message) =>
        {
            if (started)
            {
                context.Fail($"client {index}: disconnected: {cause} {message}");
            }
        };
        net.StreamWriting += OnStreamWriting;
        net.StreamReceived += OnStreamReceived;
        net.RpcReceived += call =>
        {
            if (call.SenderNumber != net.LocalPlayer?.Number)
            {
                counters.RpcsReceived++;
            }
        };
    }

    private string RoomName => $"{context.Settings.RoomPrefix}-{context.Settings.FirstRoom + room}";

    public bool Ready => net.InRoom && character is not null && net.Objects.Count >= context.Settings.Players;

    public ClientCounters Counters => counters;

    /// <summary>While in a room: step at the next stream tick, the next RPC, or within the library's update period for its timers; before that, always.</summary>
    public double NextDue { get; private set; }

    /// <summary>
    /// The socket of the transport in use. The library opens a new transport (and socket) for every
    /// connection, so the one of the master connection is closed once the client is on the game server.
    /// </summary>
    public System.Net.Sockets.Socket? Socket
    {
        get
        {
            if (!ReferenceEquals(socketOf, transport))
            {
                socketOf = transport;
                socket = SocketOf(transport);
            }
            return socket;
        }
    }

    private System.Net.Sockets.Socket? socket;
    private LiteNetTransport? socketOf;

    private static readonly System.Reflection.FieldInfo? ManagerField =
        typeof(LiteNetTransport).GetField("manager", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);

    private static readonly System.Reflection.FieldInfo? SocketField =
        typeof(LiteNetLib.LiteNetManager).GetField("_udpSocketv4", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);

    /// <summary>The harness only waits on the socket; it never reads or writes it.</summary>
    private static System.Net.Sockets.Socket? SocketOf(LiteNetTransport? t) =>
        t is not null && ManagerField?.GetValue(t) is { } m ? SocketField?.GetValue(m) as System.Net.Sockets.Socket : null;

    public (long PacketsSent, long PacketsReceived, long BytesSent, long BytesReceived) Transport =>
        transport is { } t ? (t.Statistics.PacketsSent, t.Statistics.PacketsReceived, t.Statistics.BytesSent, t.Statistics.BytesReceived) : default;

    public void Step(long now)
    {
        if (!started)
        {
            if (slot != 0 && !Volatile.Read(ref context.RoomCreated[room]))
            {
                return;
            }
            started = true;
            net.Connect();
        }
        if (character is not null && context.Elapsed(now) >= nextRpc)
        {
            nextRpc += rpcInterval;
            float t = (float)context.Elapsed(now);
            if (net.Rpc(character, "Shoot", RpcTarget.All, new Vector2(t, 1), new Vector2(MathF.Sin(t), 2), new Vector2(3, MathF.Cos(t))))
            {
                counters.RpcsSent++;
            }
        }
        net.Service();
        double elapsed = context.Elapsed(Stopwatch.GetTimestamp());
        if (character is null)
        {
            NextDue = elapsed;
        }
        else
        {
            double untilTick = net.NextStreamTime - net.ServerTime;
            NextDue = Math.Min(Math.Min(nextRpc, elapsed + untilTick), ClientThreads.TimerDue(elapsed));
        }
    }

    private void OnConnectedToMaster()
    {
        if (slot == 0)
        {
            net.CreateRoom(RoomName, new RoomOptions { MaxPlayers = (byte)context.Settings.Players });
        }
        else
        {
            net.JoinRoom(RoomName);
        }
    }

    private void OnJoinedRoom()
    {
        if (slot == 0)
        {
            Volatile.Write(ref context.RoomCreated[room], true);
        }
        character = net.Instantiate("Character", new Vector3(slot, 0, 0), Quaternion.Identity, 0, [index]);
        if (character is null)
        {
            context.Fail($"client {index}: could not create its character");
        }
    }

    private void OnStreamWriting(NetworkObject o, StateStreamWriter w)
    {
        if (o != character)
        {
            return;
        }
        int seq = ++sequence;
        float t = seq / (float)context.Settings.Rate;
        w.Write(new Vector2(slot + MathF.Sin(t), MathF.Cos(t)));
        w.Write(new Vector2(slot + 2, 1.5f));
        w.Write((seq & 1) == 0);
        w.Write((seq & 4) == 0);
        w.Write((float)seq);
        context.Log.Sent(index, seq, Stopwatch.GetTimestamp());
        counters.StreamsSent++;
    }

    private void OnStreamReceived(NetworkObject o, StateStreamReader r, StreamInfo info)
    {
        long now = Stopwatch.GetTimestamp();
        r.ReadVector2();
        r.ReadVector2();
        r.ReadBool();
        r.ReadBool();
        int seq = (int)r.ReadFloat();
        counters.StreamsReceived++;
        if (!context.Measuring || o.Tag is not int sender)
        {
            return;
        }
        long sentAt = context.Log.SentAt(sender, seq);
        if (sentAt > 0)
        {
            latency.Add(now - sentAt);
        }
        double viaServerTime = net.ServerTime - info.SentServerTime;
        serverTimeLatency.Add((long)(Math.Max(0, viaServerTime) * Stopwatch.Frequency));
    }

    public void Dispose() => net.Dispose();
}
