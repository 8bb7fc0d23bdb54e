using System.Diagnostics;
using System.Numerics;
using Korvane.Network;
using Korvane.Network.Protocol;
using Korvane.Player;

namespace Korvane.Benchmarks.Network;

/// <summary>
/// A player on the real client library: joins its room through the master, creates one character
/// and streams it as the game's character does (see <see cref="CharacterStream"/>), and sends a
/// "Shoot" RPC to all a few times a second. The last value carries a sequence number, so a receiver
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
    private readonly CharacterStream stream = new();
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
        stream.Write(w, slot, seq, context.Settings.FullStream);
        context.Log.Sent(index, seq, Stopwatch.GetTimestamp());
        counters.StreamsSent++;
    }

    private void OnStreamReceived(NetworkObject o, StateStreamReader r, StreamInfo info)
    {
        long now = Stopwatch.GetTimestamp();
        int seq = CharacterStream.Read(r, context.Settings.FullStream);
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

/// <summary>
/// The game's character stream: the packed record its characters send (<see cref="CharacterStreamSender"/>,
/// keyframes where the client library asks for them), of a character running on a curve, then the
/// sequence number as one more value. With <c>fullStream</c> every field goes as a full float in a
/// tagged value of its own, as the game sent them before its packed record.
/// </summary>
internal sealed class CharacterStream
{
    private readonly CharacterStreamSender sender = new();
    private readonly byte[] record = new byte[Korvane.Player.CharacterStream.MaxBytes];

    public void Write(StateStreamWriter w, int slot, int seq, bool fullStream) => Write(w, w.IsKeyframe, slot, seq, fullStream);

    private void Write(StateStreamWriter w, bool keyframe, int slot, int seq, bool fullStream)
    {
        float t = seq / 16f;
        var position = new Vector2(slot * 3 + 10 * MathF.Sin(t), 4 + 2 * MathF.Cos(t));
        var previous = new Vector2(slot * 3 + 10 * MathF.Sin(t - 1 / 16f), 4 + 2 * MathF.Cos(t - 1 / 16f));
        var aim = position + new Vector2(5 * MathF.Cos(t), 3);
        float input = (seq & 8) == 0 ? 1 : -1;
        if (fullStream)
        {
            w.Write(position);
            w.Write(aim);
            w.Write((seq & 1) == 0);
            w.Write((seq & 4) == 0);
            w.Write(input);
            w.Write(seq / 200);
            w.Write(previous);
            w.Write(0.0625f);
        }
        else
        {
            var state = new CharacterState
            {
                Position = position,
                Aim = aim,
                Moving = true,
                Falling = (seq & 4) == 0,
                Input = input,
                Teleports = seq / 200,
                HasPrevious = true,
                PreviousPosition = previous,
                PreviousAge = 1 / 16f,
                TimeOffset = 0.004f * ((seq % 9) - 4),
            };
            int length = sender.Write(record, state, keyframe);
            w.WritePacked(record.AsSpan(0, length));
        }
        w.Write(seq);
    }

    /// <summary>Reads a packet of either form; returns its sequence number.</summary>
    public static int Read(StateStreamReader r, bool fullStream)
    {
        if (!fullStream)
        {
            Span<byte> into = stackalloc byte[63];
            r.ReadPacked(into);
            return r.ReadInt();
        }
        r.ReadVector2();
        r.ReadVector2();
        r.ReadBool();
        r.ReadBool();
        r.ReadFloat();
        r.ReadInt();
        r.ReadVector2();
        r.ReadFloat();
        return r.ReadInt();
    }

    /// <summary>
    /// Bytes of one stream message as the client sends it (type, view id, time stamp, values), for the
    /// echo's packets: the mean over a keyframe and the seven packets after it.
    /// </summary>
    public static int MessageBytes(bool fullStream)
    {
        var stream = new CharacterStream();
        int total = 0;
        const int Packets = 8;
        for (int i = 0; i < Packets; i++)
        {
            var w = new StateStreamWriter();
            stream.Write(w, i == 0, 3, 1000 + i, fullStream);
            total += w.Length;
        }
        return 1 + 2 + 2 + (int)Math.Round(total / (double)Packets);
    }
}
