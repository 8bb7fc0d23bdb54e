using System.Numerics;
using Korvane.Network.Protocol;
using Korvane.Server;

namespace Korvane.Fuzz;

/// <summary>
/// A room server on a transport of this process, with a legitimate room (Ann, its master client, and Bob)
/// and four connections that speak for an attacker: a lobby connection, a member of Ann's room, a chat
/// connection and one that never said hello. <see cref="Feed"/> hands the server what the attacker sends;
/// anything but a decode error escaping the server is a fault, and so is the room no longer being served
/// (<see cref="CheckRoom"/>).
/// </summary>
/// <remarks>
/// An input is a series of frames: a byte whose low two bits pick the attacker's connection (0 lobby, 1
/// room member, 2 chat, 3 no hello) and whose bit 2 sends it unreliable, then a 16-bit little-endian length
/// and that many bytes (cut at the end of the input). A connection the server dropped comes back before its
/// next frame, as a client that tries again would.
/// </remarks>
public sealed class ServerFuzzTarget : IDisposable
{
    public const string RoomName = "arena";

    private readonly SinkTransport transport = new();
    private readonly ManualClock clock = new();
    private readonly RoomServer server;
    private readonly ITransportHandler handler;
    private readonly int[] slots = new int[4];
    private int nextConnection = 1;
    private int ann;
    private int bob;
    private int annCharacter;
    private long checks;

    public ServerFuzzTarget()
    {
        // Generous rates: the input, not the clock, decides how much arrives; the limits themselves are tested elsewhere.
        server = new RoomServer(new ServerOptions { StatsIntervalSeconds = 0, MessageBurst = 1e9, ByteBurst = 1e12 }, transport, clock);
        handler = server;
        server.Start(1);
        ann = Enter("Ann", create: true);
        bob = Enter("Bob", create: false);
        annCharacter = (1 * WireProtocol.ViewIdsPerPlayer) + 1;
        Receive(ann, Instantiate(annCharacter));
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = Open(i);
        }
        CheckRoom();
    }

    /// <summary>Messages the server sent, in all (a measure of work done).</summary>
    public long Sent => transport.Sent;

    /// <summary>Hands one input to the server; then checks the room now and then.</summary>
    public void Feed(ReadOnlySpan<byte> input)
    {
        int at = 0;
        while (at < input.Length)
        {
            byte head = input[at++];
            int length = at + 1 < input.Length ? input[at] | (input[at + 1] << 8) : 0;
            at = Math.Min(input.Length, at + 2);
            length = Math.Min(length, input.Length - at);
            int slot = head & 3;
            if (transport.IsClosed(slots[slot]))
            {
                slots[slot] = Open(slot);
            }
            var channel = (head & 4) != 0 ? Channel.Sequenced : Channel.Reliable;
            var frame = input.Slice(at, length);
            Receive(slots[slot], frame, channel);
            DecodeAsClient(frame);
            at += length;
            clock.Advance(0.002);
            server.Poll();
        }
        if (++checks % 16 == 0)
        {
            CheckRoom();
        }
    }

    /// <summary>The legitimate room is still there and served: Ann's call reaches Bob, Bob's reaches Ann.</summary>
    public void CheckRoom()
    {
        if (transport.IsClosed(ann) || transport.IsClosed(bob))
        {
            throw new InvalidOperationException("a member of the legitimate room was disconnected");
        }
        long before = transport.SentTo(bob, MessageType.RpcEvent);
        Receive(ann, Rpc(annCharacter, "Emote", 3));
        Receive(bob, Message(MessageType.TimeRequest, w => w.WriteDouble(1)));
        server.Poll();
        if (transport.SentTo(bob, MessageType.RpcEvent) != before + 1)
        {
            throw new InvalidOperationException("Ann's call did not reach Bob");
        }
        if (transport.SentTo(bob, MessageType.TimeResponse) == 0)
        {
            throw new InvalidOperationException("Bob's time request was not answered");
        }
    }

    public void Dispose() => server.Stop();

    /// <summary>The value codec as a client uses it (with the client's wider limits) on the same bytes: it may refuse them, never fail otherwise.</summary>
    private static void DecodeAsClient(ReadOnlySpan<byte> frame)
    {
        if (frame.Length > ProtocolLimits.Client.MaxMessageBytes)
        {
            return;
        }
        try
        {
            var r = new WireReader(frame, ProtocolLimits.Client);
            ValueCodec.Read(ref r);
        }
        catch (DecodeException)
        {
        }
        try
        {
            var r = new WireReader(frame, ProtocolLimits.Client);
            ValueCodec.ReadTableBody(ref r);
        }
        catch (DecodeException)
        {
        }
    }

    private void Receive(int connection, ReadOnlySpan<byte> data, Channel channel = Channel.Reliable) =>
        handler.OnReceive(connection, data, channel);

    private int Connect()
    {
        int id = nextConnection++;
        handler.OnConnected(id);
        return id;
    }

    private int Open(int slot)
    {
        switch (slot)
        {
            case 0:
            {
                int id = Connect();
                Receive(id, Hello("Mallory", ServerRole.Master));
                return id;
            }
            case 1:
                return Enter("Mallory", create: false);
            case 2:
            {
                int id = Connect();
                Receive(id, Hello("Mallory", ServerRole.Chat, GameIdentity.ChatAppId));
                return id;
            }
            default:
                return Connect();
        }
    }

    /// <summary>Through the master into the room, as a client does: reservation, redirect, join on the game side.</summary>
    private int Enter(string nick, bool create)
    {
        int master = Connect();
        Receive(master, Hello(nick, ServerRole.Master));
        Receive(master, create
            ? Message(MessageType.CreateRoom, w =>
            {
                w.WriteString(RoomName);
                w.WriteByte(8);
                w.WriteByte(7);
                w.WriteVarUInt(0);
                ValueCodec.WriteTableBody(w, new PropertyTable { ["map"] = 1, ["rankings"] = new[] { "Ann" } });
                w.WriteStringList(["map"]);
                w.WriteStringList(["rankings", "Next*"]);
                w.WriteStringList(["kills"]);
                ValueCodec.WriteTableBody(w, new PropertyTable { ["kills"] = 0 });
            })
            : Message(MessageType.JoinRoom, w => w.WriteString(RoomName)));
        server.Poll();
        var redirect = transport.LastTo(master, MessageType.Redirect)
            ?? throw new InvalidOperationException($"{nick} got no place in the room");
        ulong token = BitConverter.ToUInt64(redirect, redirect.Length - 8);
        handler.OnDisconnected(master, TransportDisconnectReason.ClosedByRemote, [(byte)DisconnectCause.Redirected, 0]);
        int game = Connect();
        Receive(game, Hello(nick, ServerRole.Game));
        Receive(game, Message(MessageType.JoinGame, w => w.WriteUInt64(token)));
        server.Poll();
        if (transport.LastTo(game, MessageType.Joined) is null)
        {
            throw new InvalidOperationException($"{nick} did not get into the room");
        }
        return game;
    }

    internal static byte[] Message(MessageType type, Action<WireWriter> body)
    {
        var w = new WireWriter().Begin(type);
        body(w);
        return w.Span.ToArray();
    }

    internal static byte[] Hello(string nick, ServerRole role, string app = GameIdentity.AppId) => Message(MessageType.Hello, w =>
    {
        w.WriteByte(WireProtocol.Version);
        w.WriteByte((byte)role);
        w.WriteString(app);
        w.WriteString("0.1");
        w.WriteString("");
        w.WriteString(nick);
    });

    private static byte[] Instantiate(int viewId) => Message(MessageType.Instantiate, w =>
    {
        w.WriteVarUInt((uint)viewId);
        w.WriteString("Player");
        w.WriteVector3(Vector3.Zero);
        w.WriteQuaternion(Quaternion.Identity);
        w.WriteByte(0);
        w.WriteBool(false);
        ValueCodec.WriteList(w, [0, -1]);
    });

    private static byte[] Rpc(int viewId, string method, params object?[] args) => Message(MessageType.Rpc, w =>
    {
        w.WriteByte((byte)RpcTarget.Others);
        w.WriteVarUInt((uint)viewId);
        w.WriteString(method);
        ValueCodec.WriteList(w, args);
    });

    /// <summary>A transport that delivers nothing anywhere: it counts what the server sends and remembers whom it dropped.</summary>
    private sealed class SinkTransport : ITransport
    {
        private readonly Dictionary<(int, byte), long> counts = new();
        private readonly Dictionary<(int, byte), byte[]> last = new();
        private readonly HashSet<int> closed = new();

        public long Sent { get; private set; }

        public ITransportHandler? Handler { get; set; }

        public int LocalPort => 1;

        public TransportStatistics Statistics => default;

        public bool RoundTripIsPollIndependent => false;

        public bool IsClosed(int connection) => closed.Contains(connection);

        public long SentTo(int connection, MessageType type) => counts.GetValueOrDefault((connection, (byte)type));

        public byte[]? LastTo(int connection, MessageType type) => last.GetValueOrDefault((connection, (byte)type));

        public bool Listen(int port) => true;

        public int Connect(string host, int port) => throw new NotSupportedException();

        public void Send(int connection, ReadOnlySpan<byte> data, Channel channel)
        {
            Sent++;
            if (data.Length == 0)
            {
                throw new InvalidOperationException("the server sent an empty message");
            }
            var key = (connection, data[0]);
            counts[key] = counts.GetValueOrDefault(key) + 1;
            if (data[0] is (byte)MessageType.Redirect or (byte)MessageType.Joined)
            {
                last[key] = data.ToArray();
            }
        }

        public void Disconnect(int connection, ReadOnlySpan<byte> reason) => closed.Add(connection);

        public void Poll()
        {
        }

        public void Flush()
        {
        }

        public double RoundTripMs(int connection) => 0;

        public void Stop(ReadOnlySpan<byte> reason)
        {
        }

        public void Dispose()
        {
        }
    }
}
