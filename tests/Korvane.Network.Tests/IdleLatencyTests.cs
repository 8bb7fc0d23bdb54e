using System.Diagnostics;
using System.Numerics;
using Korvane.Network.Protocol;

namespace Korvane.Network.Tests;

/// <summary>
/// A state packet crossing an idle room server on loopback must arrive about as soon as the same
/// packet relayed by a bare transport loop: whatever the protocol adds (decoding, the room's checks,
/// batching per receiver) is small against the network's own path. Both paths run side by side in the
/// same loop, so a busy machine slows both; the figure compared is their ratio, never a time.
/// </summary>
public class IdleLatencyTests
{
    /// <summary>The bare relay: the room server's own loop (poll, flush, sleep) with nothing but forwarding in between.</summary>
    private sealed class EchoRelay : ITransportHandler, IDisposable
    {
        private readonly LiteNetTransport transport = new(16);
        private readonly List<int> connections = new();
        private readonly Thread thread;
        private volatile bool stop;

        public EchoRelay(int pollIntervalMs)
        {
            transport.Handler = this;
            Assert.True(transport.Listen(0));
            thread = new Thread(() =>
            {
                while (!stop)
                {
                    transport.Poll();
                    transport.Flush();
                    Thread.Sleep(pollIntervalMs);
                }
            }) { IsBackground = true, Name = "echo relay" };
            thread.Start();
        }

        public int Port => transport.LocalPort;

        public void OnConnected(int connection) => connections.Add(connection);

        public void OnDisconnected(int connection, TransportDisconnectReason reason, ReadOnlySpan<byte> data) => connections.Remove(connection);

        public void OnReceive(int connection, ReadOnlySpan<byte> data, Channel channel)
        {
            foreach (int other in connections)
            {
                if (other != connection)
                {
                    transport.Send(other, data, channel);
                }
            }
        }

        public void Dispose()
        {
            stop = true;
            thread.Join();
            transport.Dispose();
        }
    }

    /// <summary>A game client's own kind of transport (its library threads on), counting what arrives.</summary>
    private sealed class EchoEnd : ITransportHandler
    {
        public readonly LiteNetTransport Transport = new(4, ownThreads: true);
        public int Connection = -1;
        public bool Connected;
        public Action<ReadOnlySpan<byte>>? Received;

        public EchoEnd(int port)
        {
            Transport.Handler = this;
            Connection = Transport.Connect("127.0.0.1", port);
        }

        public void OnConnected(int connection) => Connected = true;

        public void OnDisconnected(int connection, TransportDisconnectReason reason, ReadOnlySpan<byte> data) => Connected = false;

        public void OnReceive(int connection, ReadOnlySpan<byte> data, Channel channel) => Received?.Invoke(data);
    }

    [Fact]
    public void A_stream_packet_crosses_an_idle_server_about_as_fast_as_a_bare_relay()
    {
        using var h = new UdpHarness();
        using var echo = new EchoRelay(h.Server.Options.PollIntervalMs);
        var ann = h.NewClient("Ann");
        var bob = h.NewClient("Bob");
        ann.SerializationRate = 25;
        h.Create(ann, "idle");
        h.Join(bob, "idle");
        var mine = ann.Instantiate("Character", Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(mine);
        h.Until(() => bob.Objects.ContainsKey(mine!.ViewId), "Bob sees Ann's object");

        var sender = new EchoEnd(echo.Port);
        var receiver = new EchoEnd(echo.Port);
        h.Until(() =>
        {
            sender.Transport.Poll();
            receiver.Transport.Poll();
            return sender.Connected && receiver.Connected;
        }, "both ends of the bare relay connected");

        // Every state Ann writes also leaves on the bare relay at the same instant, with the same bytes.
        const int Samples = 60;
        var sentAt = new Dictionary<int, long>();
        var echoSentAt = new Dictionary<int, long>();
        var relay = new List<double>();
        var bare = new List<double>();
        int sequence = 0;
        var payload = new WireWriter(64);
        ann.StreamWriting += (o, w) =>
        {
            int seq = ++sequence;
            w.Write(new Vector2(seq, 1));
            w.Write(new Vector2(2, 3));
            w.Write(true);
            w.Write((float)seq);
            sentAt[seq] = Stopwatch.GetTimestamp();
            payload.Reset();
            payload.WriteByte(0);
            payload.WriteUInt32((uint)seq);
            payload.WriteBytes(new byte[20]);
            echoSentAt[seq] = Stopwatch.GetTimestamp();
            sender.Transport.Send(sender.Connection, payload.Span, Channel.Sequenced);
            sender.Transport.Flush();
        };
        bob.StreamReceived += (o, r, info) =>
        {
            long now = Stopwatch.GetTimestamp();
            r.ReadVector2();
            r.ReadVector2();
            r.ReadBool();
            int seq = (int)r.ReadFloat();
            if (sentAt.Remove(seq, out long at))
            {
                relay.Add(Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
            }
        };
        receiver.Received = data =>
        {
            long now = Stopwatch.GetTimestamp();
            int seq = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[1..]);
            if (echoSentAt.Remove(seq, out long at))
            {
                bare.Add(Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
            }
        };
        h.Until(() =>
        {
            sender.Transport.Poll();
            receiver.Transport.Poll();
            return relay.Count >= Samples && bare.Count >= Samples;
        }, $"{Samples} packets each way (relay {relay.Count}, bare {bare.Count})", timeout: 60);
        sender.Transport.Dispose();
        receiver.Transport.Dispose();

        double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        double relayMedian = Median(relay);
        double bareMedian = Median(bare);
        // A relayed packet that waited for a timer of its own (a send rate, a library update period,
        // a longer sleep) would take several times the bare path's median.
        Assert.True(relayMedian <= 2 * bareMedian,
            $"relay median {relayMedian:F2} ms against the bare relay's {bareMedian:F2} ms (samples: {relay.Count} and {bare.Count})");
    }
}
