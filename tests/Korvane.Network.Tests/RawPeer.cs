using Korvane.Network.Protocol;

namespace Korvane.Network.Tests;

/// <summary>Speaks to the server with hand-made bytes, for checking how it treats bad clients.</summary>
public sealed class RawPeer : ITransportHandler
{
    private readonly ITransport transport;
    private readonly int connection;

    /// <param name="address">The machine it seems to come from (simulated network only).</param>
    public RawPeer(NetHarness net, string? address = null)
    {
        transport = net.NewRawTransport();
        if (address is not null)
        {
            ((MemoryTransport)transport).Address = address;
        }
        transport.Handler = this;
        connection = transport.Connect("127.0.0.1", net.Port);
    }

    /// <summary>Goes through the master server into a room by hand and returns the game-server connection.</summary>
    public static RawPeer JoinRoom(NetHarness net, string nick, string room) =>
        Arrive(net, nick, Reserve(net, nick, room, create: false));

    /// <summary>Asks the master server for a place in a room (creating it if asked) and returns the token.</summary>
    public static ulong Reserve(NetHarness net, string nick, string room, bool create, string? address = null)
    {
        var master = new RawPeer(net, address);
        net.Until(() => master.Connected, "raw master connection");
        master.Send(Hello(nick, ServerRole.Master));
        var w = new WireWriter().Begin(create ? MessageType.CreateRoom : MessageType.JoinRoom);
        w.WriteString(room);
        if (create)
        {
            w.WriteByte(4);
            w.WriteByte(7);
            w.WriteVarUInt(0); // empty-room TTL
            w.WriteVarUInt(0); // properties
            w.WriteVarUInt(0); // lobby keys
            w.WriteVarUInt(0); // master-only room keys
            w.WriteVarUInt(0); // master-only player keys
            w.WriteVarUInt(0); // initial player properties
        }
        master.Send(w.Span.ToArray());
        net.Until(() => master.Received.Any(m => m[0] == (byte)MessageType.Redirect), "redirect");
        var redirect = master.Received.First(m => m[0] == (byte)MessageType.Redirect);
        return BitConverter.ToUInt64(redirect, redirect.Length - 8);
    }

    /// <summary>Sends one operation to the master server by hand and waits for its answer (a redirect or a failure).</summary>
    public static RawPeer Ask(NetHarness net, string nick, MessageType type, Action<WireWriter> body)
    {
        var master = new RawPeer(net);
        net.Until(() => master.Connected, "raw master connection");
        master.Send(Hello(nick, ServerRole.Master));
        var w = new WireWriter().Begin(type);
        body(w);
        master.Send(w.Span.ToArray());
        net.Until(() => master.Received.Any(m => m[0] is (byte)MessageType.Redirect or (byte)MessageType.OperationFailed), $"answer to {type}");
        return master;
    }

    /// <summary>Takes a reserved place on the game server.</summary>
    public static RawPeer Arrive(NetHarness net, string nick, ulong token, bool expectJoined = true, string? address = null)
    {
        var game = new RawPeer(net, address);
        net.Until(() => game.Connected, "raw game connection");
        game.Send(Hello(nick, ServerRole.Game));
        var j = new WireWriter().Begin(MessageType.JoinGame);
        j.WriteUInt64(token);
        game.Send(j.Span.ToArray());
        net.Until(() => game.Received.Any(m => m[0] == (byte)(expectJoined ? MessageType.Joined : MessageType.OperationFailed)), "answer to the join");
        return game;
    }

    public int Count(MessageType type) => Received.Count(m => m.Length > 0 && m[0] == (byte)type);

    public bool Connected { get; private set; }

    public bool Closed { get; private set; }

    public DisconnectCause Cause { get; private set; }

    public string Reason { get; private set; } = "";

    public List<byte[]> Received { get; } = new();

    public void Send(byte[] bytes, Channel channel = Channel.Reliable)
    {
        transport.Send(connection, bytes, channel);
        transport.Flush();
    }

    public static byte[] Hello(string nick, ServerRole role = ServerRole.Game, string app = "korvane")
    {
        var w = new WireWriter();
        w.Begin(MessageType.Hello);
        w.WriteByte(WireProtocol.Version);
        w.WriteByte((byte)role);
        w.WriteString(app);
        w.WriteString("0.1");
        w.WriteString("");
        w.WriteString(nick);
        return w.Span.ToArray();
    }

    /// <summary>Hangs up as a client that simply leaves.</summary>
    public void Disconnect()
    {
        transport.Disconnect(connection, [(byte)DisconnectCause.ClientDisconnect, 0]);
        transport.Flush();
        Closed = true;
    }

    public void OnConnected(int conn) => Connected = true;

    public void OnDisconnected(int conn, TransportDisconnectReason reason, ReadOnlySpan<byte> data)
    {
        Closed = true;
        if (data.Length > 0)
        {
            var r = new WireReader(data, ProtocolLimits.Client);
            Cause = (DisconnectCause)r.ReadByte();
            Reason = r.ReadString();
        }
    }

    public void OnReceive(int conn, ReadOnlySpan<byte> data, Channel channel) => Received.Add(data.ToArray());
}
