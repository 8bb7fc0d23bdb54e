/*
 * Checks what RoomServer passes on when players stream and call, and that doing so allocates next
 * to nothing. No network is involved: the tests call the server's ITransportHandler methods as a
 * transport would, move a ManualClock by hand and read the output from RecordingTransport. Room
 * builds the common start through the real handshake, from master connection to redirect token to
 * game connection. Streams go out in batches from server.Poll, so a test feeds its messages,
 * polls, and only then looks at the batches.
 */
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
        /// <summary>
        /// Holds just the latest message for each connection and first byte. The arrays are live
        /// buffers: a later message of the same length overwrites one in place, so compare before
        /// sending more.
        /// </summary>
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
            // Reusing a buffer of equal length keeps the recorder itself from allocating, which
            // the allocation test depends on; a new key or a changed length makes a new array.
            if (Last.TryGetValue(key, out var buffer) && buffer.Length == data.Length)
            {
                data.CopyTo(buffer);
            }
            else
            {
                Last[key] = data.ToArray();
            }
        }

        /// <summary>
        /// Throws so that a client dropped by the server fails the test instead of quietly reducing
        /// the number of receivers.
        /// </summary>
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

    /// <summary>A server on a recording transport with Ann (who owns view 1001) and five more players in room "r".</summary>
    private static (RoomServer Server, RecordingTransport Transport, ManualClock Clock, int Ann, List<int> Players) Room()
    {
        var transport = new RecordingTransport();
        var clock = new ManualClock();
        // The allocation test sends 20,000 messages within one simulated second, so the rate
        // limits are raised far out of reach.
        var server = new RoomServer(NetHarness.TestOptions with { MessagesPerSecond = 1e12, MessageBurst = 1e12, BytesPerSecond = 1e12, ByteBurst = 1e12 }, transport, clock);
        server.Start(1);
        ITransportHandler h = server;

        int next = 1;
        // Each entry uses two connection numbers, the master one first: Ann takes 1 and 2, P0
        // takes 3 and 4, and so on to P4 with 11 and 12. The game number is returned, so ann is 2
        // and players are 4, 6, 8, 10 and 12.
        int Enter(string nick, bool create)
        {
            int master = next++;
            h.OnConnected(master);
            h.OnReceive(master, RawPeer.Hello(nick, ServerRole.Master), Channel.Reliable);
            h.OnReceive(master, create
                ? Msg(MessageType.CreateRoom, w => { w.WriteString("r"); w.WriteByte(8); w.WriteByte(7); w.WriteVarUInt(0); w.WriteVarUInt(0); w.WriteVarUInt(0); w.WriteVarUInt(0); w.WriteVarUInt(0); w.WriteVarUInt(0); })
                : Msg(MessageType.JoinRoom, w => w.WriteString("r")), Channel.Reliable);
            // The server answers within OnReceive, so the redirect is already recorded without a
            // poll; its last 8 bytes are the token that JoinGame presents.
            var redirect = transport.Last[(master, (byte)MessageType.Redirect)];
            ulong token = BitConverter.ToUInt64(redirect, redirect.Length - 8);
            int game = next++;
            h.OnConnected(game);
            h.OnReceive(game, RawPeer.Hello(nick), Channel.Reliable);
            h.OnReceive(game, Msg(MessageType.JoinGame, w => w.WriteUInt64(token)), Channel.Reliable);
            return game;
        }
        int ann = Enter("Ann", create: true);
        // ToList makes the five entries happen here, one after another, so all six players are in
        // the room before the views are created.
        var players = Enumerable.Range(0, 5).Select(i => Enter($"P{i}", create: false)).ToList();
        h.OnReceive(ann, Instantiate(1001), Channel.Reliable);
        h.OnReceive(players[0], Instantiate(2001), Channel.Reliable);
        return (server, transport, clock, ann, players);
    }

    private static byte[] Instantiate(int viewId) => Msg(MessageType.Instantiate, w =>
    {
        w.WriteVarUInt((uint)viewId);
        w.WriteString("Player");
        w.WriteVector3(Vector3.Zero);
        w.WriteQuaternion(Quaternion.Identity);
        w.WriteByte(0);
        w.WriteBool(false);
        ValueCodec.WriteList(w, [0, 1]);
    });

    private static byte[] Stream(int viewId) => Msg(MessageType.Stream, w =>
    {
        w.WriteVarUInt((uint)viewId);
        w.WriteUInt16(1234);
        ValueCodec.Write(w, new Vector2(1, 2));
        ValueCodec.Write(w, new Vector2(3, 4));
        ValueCodec.Write(w, true);
        ValueCodec.Write(w, false);
        ValueCodec.Write(w, 0.5f);
    });

    [Fact]
    public void Streams_of_several_senders_in_one_poll_reach_a_receiver_in_one_batch()
    {
        var (server, transport, _, ann, players) = Room();
        ITransportHandler h = server;
        // Read after Room, because the handshakes add to Sent too.
        long before = transport.Sent;
        h.OnReceive(ann, Stream(1001), Channel.Sequenced);
        h.OnReceive(players[0], Stream(2001), Channel.Sequenced);
        server.Poll();
        // Ann and P0 get one packet each (from the other), the four others one batch of both.
        Assert.Equal(6, transport.Sent - before);
        var batch = transport.Last[(players[1], (byte)MessageType.StreamBatch)];
        var a = Stream(1001);
        var b = Stream(2001);
        // A batch is its type byte, then for each stream one length byte and the stream without
        // its own type byte, in order of arrival.
        Assert.Equal([(byte)MessageType.StreamBatch, (byte)(a.Length - 1), .. a[1..], (byte)(b.Length - 1), .. b[1..]], batch);
    }

    [Fact]
    public void A_relayed_call_and_stream_reach_every_receiver_as_the_same_bytes()
    {
        var (server, transport, clock, ann, players) = Room();
        ITransportHandler h = server;
        var rpc = Msg(MessageType.Rpc, w =>
        {
            w.WriteByte((byte)RpcTarget.Others);
            w.WriteVarUInt(1001);
            w.WriteString("Shoot");
            ValueCodec.WriteList(w, [new Vector2(1, 1), 7]);
        });
        var stream = Stream(1001);
        // The snapshot is taken before a poll's flush, so it counts what the poll before handled.
        for (int i = 0; i < 2; i++)
        {
            // Two rounds, so that the second one's snapshot includes the setup messages and
            // handled is a settled baseline.
            clock.Advance(0.3);
            server.Poll();
        }
        long handled = server.Stats.MessagesHandled;
        h.OnReceive(ann, rpc, Channel.Reliable);
        h.OnReceive(ann, stream, Channel.Sequenced);
        server.Poll();

        var calls = players.Select(p => transport.Last[(p, (byte)MessageType.RpcEvent)]).ToList();
        var batches = players.Select(p => transport.Last[(p, (byte)MessageType.StreamBatch)]).ToList();
        Assert.All(calls, c => Assert.Equal(calls[0], c));
        Assert.All(batches, b => Assert.Equal([(byte)MessageType.StreamBatch, (byte)(stream.Length - 1), .. stream[1..]], b));
        Assert.False(transport.Last.ContainsKey((ann, (byte)MessageType.RpcEvent)));

        // Both messages were timed from their receipt to the flush that sent them.
        clock.Advance(0.3);
        server.Poll();
        clock.Advance(0.3);
        server.Poll();
        // One call and one stream make 2: a message counts once on receipt, not once for each of
        // its five receivers.
        Assert.Equal(handled + 2, server.Stats.MessagesHandled);
    }

    [Fact]
    public void Relaying_streams_and_calls_allocates_nothing_per_message()
    {
        var (server, transport, clock, ann, players) = Room();
        ITransportHandler h = server;
        var stream = Stream(1001);
        var rpc = Msg(MessageType.Rpc, w =>
        {
            w.WriteByte((byte)RpcTarget.AllViaServer);
            w.WriteVarUInt(1001);
            w.WriteString("Shoot");
            ValueCodec.WriteList(w, [new Vector3(1, 2, 3), new Vector2(1, 1), new Vector2(0, 0)]);
        });

        // Polls after each pair, so a stream is never batched with the next one and the sends can
        // be counted exactly. The clock moves 0.1 ms a round, so 10,000 rounds cover 1 s and few
        // timers fire.
        void Burst(int n)
        {
            for (int i = 0; i < n; i++)
            {
                clock.Advance(0.0001);
                h.OnReceive(ann, stream, Channel.Sequenced);
                h.OnReceive(ann, rpc, Channel.Reliable);
                server.Poll();
            }
        }
        // A warm-up, so that one-time allocations such as the recorder's buffers fall before the
        // baseline.
        Burst(100);
        long sentBefore = transport.Sent;
        // This counter covers the current thread, on which the test calls the server's handlers
        // and Poll directly.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Burst(10_000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A stream goes to the 5 others and an AllViaServer call to all 6, its sender included: 11
        // sends a round, 110,000 in all. This shows that the messages were relayed, so a low byte
        // count cannot come from dropped work.
        Assert.Equal(10_000 * (5 + 6), transport.Sent - sentBefore);
        // The timers of 10,000 polls publish a few stats snapshots; one object per message would be
        // at least 24 bytes each, 480 KB in all.
        Assert.True(allocated < 16 * 1024, $"{allocated} bytes allocated for 20,000 relayed messages");
        // A stream goes out as the bytes that came in, in the receiver's batch for the poll.
        h.OnReceive(ann, stream, Channel.Sequenced);
        server.Poll();
        Assert.Equal([(byte)MessageType.StreamBatch, (byte)(stream.Length - 1), .. stream[1..]], transport.Last[(players[0], (byte)MessageType.StreamBatch)]);
    }
}
