using System.Numerics;
using Korvane.Network.Protocol;
using Korvane.Server;

namespace Korvane.Network.Tests;

/// <summary>The relay path of the server must not allocate per message: it runs for every stream packet of every client.</summary>
public class RelayAllocationTests
{
    /// <summary>A transport that only remembers what was last sent to each connection.</summary>
    private sealed class RecordingTransport : ITransport
    {
        public Dictionary<(int Connection, byte Type), byte[]> Last { get; } = new();
        public long Sent;

        public ITransportHandler? Handler { get; set; }
        public int LocalPort => 1;
        public TransportStatistics Statistics => default;
        public bool Listen(int port) => true;
        public int Connect(string host, int port) => throw new NotSupportedException();

        public void Send(int connection, ReadOnlySpan<byte> data, Channel channel)
        {
            Sent++;
            var key = (connection, data[0]);
            if (Last.TryGetValue(key, out var buffer) && buffer.Length == data.Length)
            {
                data.CopyTo(buffer);
            }
            else
            {
                Last[key] = data.ToArray();
            }
        }

        public void Disconnect(int connection, ReadOnlySpan<byte> reason) => throw new InvalidOperationException("nobody should be dropped here");
        public void Poll() { }
        public void Flush() { }
        public double RoundTripMs(int connection) => 0;
        public bool RoundTripIsPollIndependent => false;
        public void Stop(ReadOnlySpan<byte> reason) { }
        public void Dispose() { }
    }

    private static byte[] Msg(MessageType type, Action<WireWriter>? body = null)
    {
        var w = new WireWriter().Begin(type);
        body?.Invoke(w);
        return w.Span.ToArray();
    }

    [Fact]
    public void Relaying_streams_and_calls_allocates_nothing_per_message()
    {
        var transport = new RecordingTransport();
        var clock = new ManualClock();
        var server = new RoomServer(NetHarness.TestOptions with { MessagesPerSecond = 1e12, MessageBurst = 1e12 }, transport, clock);
        server.Start(1);
        ITransportHandler h = server;

        int next = 1;
        int Enter(string nick, bool create)
        {
            int master = next++;
            h.OnConnected(master);
            h.OnReceive(master, RawPeer.Hello(nick, ServerRole.Master), Channel.Reliable);
            h.OnReceive(master, create
                ? Msg(MessageType.CreateRoom, w => { w.WriteString("r"); w.WriteByte(8); w.WriteByte(7); w.WriteVarUInt(0); w.WriteVarUInt(0); w.WriteVarUInt(0); })
                : Msg(MessageType.JoinRoom, w => w.WriteString("r")), Channel.Reliable);
            var redirect = transport.Last[(master, (byte)MessageType.Redirect)];
            ulong token = BitConverter.ToUInt64(redirect, redirect.Length - 8);
            int game = next++;
            h.OnConnected(game);
            h.OnReceive(game, RawPeer.Hello(nick), Channel.Reliable);
            h.OnReceive(game, Msg(MessageType.JoinGame, w => w.WriteUInt64(token)), Channel.Reliable);
            return game;
        }
        int ann = Enter("Ann", create: true);
        var players = Enumerable.Range(0, 5).Select(i => Enter($"P{i}", create: false)).ToList();
        h.OnReceive(ann, Msg(MessageType.Instantiate, w =>
        {
            w.WriteVarUInt(1001);
            w.WriteString("Player");
            w.WriteVector3(Vector3.Zero);
            w.WriteQuaternion(Quaternion.Identity);
            w.WriteByte(0);
            w.WriteBool(false);
            ValueCodec.WriteList(w, [0, 1]);
        }), Channel.Reliable);

        var stream = Msg(MessageType.Stream, w =>
        {
            w.WriteVarUInt(1001);
            w.WriteUInt32(1234);
            ValueCodec.Write(w, new Vector2(1, 2));
            ValueCodec.Write(w, new Vector2(3, 4));
            ValueCodec.Write(w, true);
            ValueCodec.Write(w, false);
            ValueCodec.Write(w, 0.5f);
        });
        var rpc = Msg(MessageType.Rpc, w =>
        {
            w.WriteByte((byte)RpcTarget.AllViaServer);
            w.WriteVarUInt(1001);
            w.WriteString("Shoot");
            ValueCodec.WriteList(w, [new Vector3(1, 2, 3), new Vector2(1, 1), new Vector2(0, 0)]);
        });

        void Burst(int n)
        {
            for (int i = 0; i < n; i++)
            {
                clock.Advance(0.0001);
                h.OnReceive(ann, stream, Channel.Sequenced);
                h.OnReceive(ann, rpc, Channel.Reliable);
            }
        }
        Burst(100);
        long sentBefore = transport.Sent;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Burst(10_000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(10_000 * (5 + 6), transport.Sent - sentBefore);
        Assert.True(allocated < 1024, $"{allocated} bytes allocated for 20,000 relayed messages");
        // Streams go out as the very bytes that came in.
        h.OnReceive(ann, stream, Channel.Sequenced);
        Assert.Equal(stream, transport.Last[(players[0], (byte)MessageType.Stream)]);
    }
}
