using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Korvane.Benchmarks.Network;

/// <summary>
/// The baseline: LiteNetLib with no protocol on top. Packets are as long as the ones the game's
/// client library sends for the same traffic, so both runs move the same bytes.
/// </summary>
internal static class EchoPacket
{
    public const byte Stream = 1;
    public const byte Rpc = 2;
    public const byte Ping = 3;
    public const byte Pong = 4;


    /// <summary>A "Shoot" RPC message: type, target, view id (2), method name (6), argument list of three 2D vectors (28).</summary>
    public const int RpcBytes = 38;

    /// <summary>A time request: type and a double.</summary>
    public const int PingBytes = 9;

    /// <summary>A time answer: type and two doubles.</summary>
    public const int PongBytes = 17;

    /// <summary>Builds a manager exactly as the game's transport does: manual mode, statistics on.</summary>
    public static EchoManager NewManager(ILiteNetEventListener listener) => new(listener)
    {
        DisconnectTimeout = 5000,
        EnableStatistics = true,
        AutoRecycle = false,
        ReuseAddress = false,
        IPv6Enabled = false,
        UpdateTime = 15,
        PingInterval = 1000,
        MaxPacketPerManualReceive = Korvane.Network.Protocol.LiteNetTransport.MaxDatagramsPerPoll,
    };
}

/// <summary>A raw LiteNetLib client with the same traffic as <see cref="RelayClient"/>.</summary>
internal sealed class EchoClient : IBenchClient, ILiteNetEventListener
{
    private readonly RunContext context;
    private readonly int index;
    private readonly int room;
    private readonly LatencyHistogram latency;
    private readonly EchoManager manager;
    private readonly byte[] buffer = new byte[128];

    /// <summary>As long as the relay client's stream message of the same run.</summary>
    private readonly int streamBytes;
    private readonly double rpcInterval;
    private LiteNetPeer? peer;
    private bool started;
    private bool connected;
    private long lastTick = -1;
    private double nextRpc;
    private double nextPing;
    private int sequence;
    private long lastUpdate;
    private ClientCounters counters;

    public EchoClient(RunContext context, int index, int threadIndex)
    {
        this.context = context;
        this.index = index;
        room = index / context.Settings.Players;
        latency = context.Latency[threadIndex];
        manager = EchoPacket.NewManager(this);
        streamBytes = CharacterStream.MessageBytes(context.Settings.FullStream);
        rpcInterval = context.Settings.RpcRate > 0 ? 1.0 / context.Settings.RpcRate : double.PositiveInfinity;
        nextRpc = rpcInterval * ((index * 0.618034) % 1.0);
        // The room's members tick together, rooms apart, as the client library's rooms do.
        phase = Korvane.Network.NetworkClient.PhaseOf($"{context.Settings.RoomPrefix}-{context.Settings.FirstRoom + room}");
    }

    private readonly double phase;

    public bool Ready => connected;

    public Socket? Socket => started ? manager.Socket : null;

    /// <summary>Once connected: the next stream tick, RPC or ping, or within the library's update period for its timers.</summary>
    public double NextDue { get; private set; }

    public ClientCounters Counters => counters;

    public (long PacketsSent, long PacketsReceived, long BytesSent, long BytesReceived) Transport
    {
        get
        {
            var s = manager.Statistics;
            return (s.PacketsSent, s.PacketsReceived, s.BytesSent, s.BytesReceived);
        }
    }

    public void Step(long now)
    {
        if (!started)
        {
            started = true;
            lastUpdate = now;
            if (!manager.StartInManualMode(0))
            {
                context.Fail($"echo client {index}: no socket");
                return;
            }
            Span<byte> hello = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(hello, context.Settings.FirstRoom + room);
            peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, context.Settings.Port), hello);
        }
        Update(now);
        manager.PollEvents();
        double t = context.Elapsed(now);
        if (connected && peer is not null)
        {
            long tick = (long)Math.Floor(t * context.Settings.Rate - phase);
            if (tick != lastTick)
            {
                lastTick = tick;
                int seq = ++sequence;
                Send(EchoPacket.Stream, seq, streamBytes, DeliveryMethod.Sequenced);
                context.Log.Sent(index, seq, Stopwatch.GetTimestamp());
                counters.StreamsSent++;
            }
            if (t >= nextRpc)
            {
                nextRpc += rpcInterval;
                Send(EchoPacket.Rpc, 0, EchoPacket.RpcBytes, DeliveryMethod.ReliableOrdered);
                counters.RpcsSent++;
            }
            if (t >= nextPing)
            {
                nextPing = t + 1;
                Send(EchoPacket.Ping, 0, EchoPacket.PingBytes, DeliveryMethod.ReliableOrdered);
            }
        }
        Update(Stopwatch.GetTimestamp());
        NextDue = connected
            ? Math.Min(Math.Min(nextRpc, nextPing), Math.Min((lastTick + 1 + phase) / context.Settings.Rate, ClientThreads.TimerDue(t)))
            : t;
    }

    private void Update(long now)
    {
        manager.ManualUpdate((float)((now - lastUpdate) * 1000.0 / Stopwatch.Frequency));
        lastUpdate = now;
    }

    private void Send(byte kind, int seq, int length, DeliveryMethod method)
    {
        buffer[0] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(1), index);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(5), seq);
        peer!.Send(buffer.AsSpan(0, length), method);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer from, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        long now = Stopwatch.GetTimestamp();
        var data = reader.GetRemainingBytesSpan();
        if (data.Length >= 9)
        {
            if (data[0] == EchoPacket.Stream)
            {
                counters.StreamsReceived++;
                int sender = BinaryPrimitives.ReadInt32LittleEndian(data[1..]);
                int seq = BinaryPrimitives.ReadInt32LittleEndian(data[5..]);
                long sentAt = context.Log.SentAt(sender, seq);
                if (context.Measuring && sentAt > 0)
                {
                    latency.Add(now - sentAt);
                }
            }
            else if (data[0] == EchoPacket.Rpc)
            {
                counters.RpcsReceived++;
            }
        }
        reader.Recycle();
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer p) => connected = true;

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer p, DisconnectInfo info)
    {
        connected = false;
        context.Fail($"echo client {index}: disconnected: {info.Reason}");
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latencyMs)
    {
    }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress)
    {
    }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData)
    {
    }

    public void Dispose()
    {
        connected = false;
        manager.Stop(true);
    }
}

/// <summary>
/// The bare relay: each packet a client sends goes unchanged to the other members of its room
/// (streams sequenced, RPCs reliable); a ping is answered to its sender. The plain manual-mode loop:
/// receive and handle everything waiting, one library update to send, sleep 1 ms.
/// </summary>
internal sealed class EchoServer : ILiteNetEventListener
{
    private readonly EchoManager manager;
    private readonly Dictionary<int, List<LiteNetPeer>> rooms = new();
    private readonly byte[] pong = new byte[EchoPacket.PongBytes];

    /// <summary>Timed as the room server times its messages: from receipt to the end of the update that sent them.</summary>
    private readonly Korvane.Server.HandlingClock handling = new();
    private long messagesIn;
    private long messagesOut;
    private long bytesIn;
    private long bytesOut;

    private EchoServer() => manager = EchoPacket.NewManager(this);

    public static int Run(int port, double statsInterval)
    {
        // Named like the room server's poll thread, so the benchmark reads the same thread's run-queue wait.
        Thread.CurrentThread.Name = "Korvane room echo";
        NetDebug.Logger = new QuietLog();
        var server = new EchoServer();
        if (!server.manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, port))
        {
            Console.WriteLine($"echo server cannot listen on port {port}");
            return 2;
        }
        // The same receive buffer as the room server's transport asks for.
        server.manager.GrowReceiveBuffer(8 << 20);
        Console.WriteLine($"echo server listening on port {port}");
        var watch = Stopwatch.StartNew();
        double lastUpdate = 0;
        double lastStats = 0;
        long loops = 0;
        double updateMs = 0, pollMs = 0;
        long lastIn = 0, lastOut = 0, lastBytesIn = 0, lastBytesOut = 0;
        while (true)
        {
            double a = watch.Elapsed.TotalMilliseconds;
            server.manager.PollEvents();
            double b = watch.Elapsed.TotalMilliseconds;
            double now = watch.Elapsed.TotalMilliseconds;
            server.manager.ManualUpdate((float)(now - lastUpdate));
            server.handling.Flushed();
            lastUpdate = now;
            double c = watch.Elapsed.TotalMilliseconds;
            loops++;
            pollMs += b - a;
            updateMs += c - b;
            double seconds = c / 1000;
            if (seconds - lastStats >= statsInterval)
            {
                double dt = seconds - lastStats;
                Console.WriteLine($"stats: {server.rooms.Count} rooms, in {(server.messagesIn - lastIn) / dt:F0} msg/s {(server.bytesIn - lastBytesIn) / dt:F0} B/s, out {(server.messagesOut - lastOut) / dt:F0} msg/s {(server.bytesOut - lastBytesOut) / dt:F0} B/s");
                Console.WriteLine($"loop: {loops / dt:F0} polls/s, receiving and handling {pollMs / loops:F3} ms, sending {updateMs / loops:F3} ms per poll");
                Console.WriteLine($"handling histogram: {server.handling.Interval.ToText()}");
                server.handling.Interval.Clear();
                loops = 0;
                updateMs = 0;
                pollMs = 0;
                lastStats = seconds;
                lastIn = server.messagesIn;
                lastOut = server.messagesOut;
                lastBytesIn = server.bytesIn;
                lastBytesOut = server.bytesOut;
            }
            Thread.Sleep(1);
        }
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        if (request.Data.AvailableBytes != 4)
        {
            request.Reject();
            return;
        }
        int room = request.Data.GetInt();
        var peer = request.Accept();
        if (peer is null)
        {
            return;
        }
        peer.Tag = room;
        if (!rooms.TryGetValue(room, out var members))
        {
            rooms[room] = members = new List<LiteNetPeer>();
        }
        members.Add(peer);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer from, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        handling.Received();
        var data = reader.GetRemainingBytesSpan();
        messagesIn++;
        bytesIn += data.Length;
        if (data.Length > 0 && from.Tag is int room && rooms.TryGetValue(room, out var members))
        {
            if (data[0] == EchoPacket.Ping)
            {
                pong[0] = EchoPacket.Pong;
                from.Send(pong, DeliveryMethod.ReliableOrdered);
                messagesOut++;
                bytesOut += pong.Length;
            }
            else
            {
                // Streams go on to the receivers unacknowledged, as the room server sends them, so
                // both servers put the same datagrams on the wire and receive the same ones back.
                var method = data[0] == EchoPacket.Stream ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered;
                foreach (var p in members)
                {
                    if (p != from)
                    {
                        p.Send(data, method);
                        messagesOut++;
                        bytesOut += data.Length;
                    }
                }
            }
        }
        reader.Recycle();
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is int room && rooms.TryGetValue(room, out var members))
        {
            members.Remove(peer);
            if (members.Count == 0)
            {
                rooms.Remove(room);
            }
        }
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }
}

/// <summary>The library's manager with access to its socket, to give the echo server the receive buffer the room server asks for.</summary>
internal sealed class EchoManager(ILiteNetEventListener listener) : LiteNetManager(listener)
{
    public Socket? Socket => _udpSocketv4;

    public void GrowReceiveBuffer(int bytes)
    {
        try
        {
            if (_udpSocketv4 is { } socket && socket.ReceiveBufferSize < bytes)
            {
                socket.ReceiveBufferSize = bytes;
            }
        }
        catch (SocketException)
        {
        }
    }
}

internal sealed class QuietLog : INetLogger
{
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
    }
}
